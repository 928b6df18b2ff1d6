using System.Numerics;
using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// Leaves out what only shows of the movers below its object (the cars' wheels turning, the
/// walkers' limbs swinging) while no camera that draws them sees them: each frame, once the
/// cameras stand where they draw from, a mover whose reach (its body and the shadow it casts) lies
/// outside every such camera's view is marked out of sight; one that comes into view is posed at
/// once, before it is drawn, so what a camera shows is what it showed before. Their paths, stops
/// and waits go on the same either way.
/// </summary>
public sealed class MoverSight : Component
{
    /// <summary>How far round a mover's middle its body and its shadow reach, in metres.</summary>
    public float Reach = 9f;

    [NonSerialized] TrafficCarController[] cars = [];
    [NonSerialized] WalkCycle[] walkers = [];
    [NonSerialized] RenderWorld? views;
    // the cameras that draw this frame; a camera's view is taken when a mover it draws is first
    // looked at (the map's camera draws none of them)
    [NonSerialized] readonly List<View> looking = new();
    [NonSerialized] readonly List<View> spare = new();

    sealed class View
    {
        public Camera Camera = null!;
        public readonly Plane[] Planes = new Plane[6];
        public bool Taken;
    }

    protected override void Start() => Gather();

    /// <summary>Finds the movers below the object again (the builder's, or a test's added later).</summary>
    public void Gather()
    {
        cars = GameObject.GetComponentsInChildren<TrafficCarController>();
        walkers = GameObject.GetComponentsInChildren<WalkCycle>();
    }

    /// <summary>Whether this sight keeps <paramref name="car"/>'s <see cref="TrafficCarController.OutOfSight"/> (a walker's too: it has one).</summary>
    public bool Watches(TrafficCarController car) => Array.IndexOf(cars, car) >= 0;

    protected override void OnEnable()
    {
        views = GameObject.World?.Rendering;
        if (views != null) views.ViewsPlaced += Settle;
    }

    protected override void OnDisable()
    {
        if (views != null) views.ViewsPlaced -= Settle;
        views = null;
        // left to themselves, they show everything again
        foreach (var c in cars) if (c is { IsDestroyed: false, OutOfSight: true }) { c.OutOfSight = false; c.Pose(); }
        foreach (var w in walkers) if (w is { IsDestroyed: false, OutOfSight: true }) { w.OutOfSight = false; w.Pose(); }
    }

    void Settle()
    {
        if (views == null) return;
        Look(views.Cameras);
        foreach (var c in cars)
        {
            if (c.IsDestroyed) continue;
            bool seen = Seen(c.GameObject);
            if (!seen) c.OutOfSight = true;
            else if (c.OutOfSight) { c.OutOfSight = false; c.Pose(); }
        }
        foreach (var w in walkers)
        {
            if (w.IsDestroyed) continue;
            bool seen = Seen(w.GameObject);
            if (!seen) w.OutOfSight = true;
            else if (w.OutOfSight) { w.OutOfSight = false; w.Pose(); }
        }
    }

    /// <summary>The cameras that draw this frame, their views not yet taken.</summary>
    void Look(IReadOnlyList<Camera> cameras)
    {
        spare.AddRange(looking);
        looking.Clear();
        // by index: a loop over the list as an interface would box its enumerator every frame
        for (int k = 0; k < cameras.Count; k++)
        {
            var cam = cameras[k];
            if (!cam.IsActiveAndEnabled) continue;
            var view = spare.Count > 0 ? spare[^1] : new View();
            if (spare.Count > 0) spare.RemoveAt(spare.Count - 1);
            view.Camera = cam;
            view.Taken = false;
            looking.Add(view);
        }
    }

    /// <summary>The camera's view as six planes facing in: left, right, bottom, top, near, far.</summary>
    static void Take(View view)
    {
        var cam = view.Camera;
        var m = cam.ViewMatrix * cam.ProjectionMatrix;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Span<Vector4> raw = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3];
        var planes = view.Planes;
        for (int i = 0; i < 6; i++) planes[i] = Plane.Normalize(new Plane(raw[i].X, raw[i].Y, raw[i].Z, raw[i].W));
        view.Taken = true;
    }

    bool Seen(GameObject mover)
    {
        if (!mover.ActiveInHierarchy) return false;
        var centre = mover.Transform.Position + Vector3.UnitY;
        for (int k = 0; k < looking.Count; k++)
        {
            var view = looking[k];
            if (!view.Camera.Draws(mover)) continue;
            if (!view.Taken) Take(view);
            var planes = view.Planes;
            // the near plane first: most movers out of view are behind the camera
            if (Plane.DotCoordinate(planes[4], centre) < -Reach || Plane.DotCoordinate(planes[0], centre) < -Reach
                || Plane.DotCoordinate(planes[1], centre) < -Reach || Plane.DotCoordinate(planes[2], centre) < -Reach
                || Plane.DotCoordinate(planes[3], centre) < -Reach || Plane.DotCoordinate(planes[5], centre) < -Reach) continue;
            return true;
        }
        return false;
    }
}
