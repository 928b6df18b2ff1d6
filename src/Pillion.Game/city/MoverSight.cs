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
    [NonSerialized] readonly List<(Camera Camera, Plane[] Planes)> looking = new();
    [NonSerialized] readonly List<Plane[]> spare = new();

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

    /// <summary>The view of each camera that draws, as six planes facing in, taken once a frame.</summary>
    void Look(IReadOnlyList<Camera> cameras)
    {
        foreach (var (_, planes) in looking) spare.Add(planes);
        looking.Clear();
        // by index: a loop over the list as an interface would box its enumerator every frame
        for (int k = 0; k < cameras.Count; k++)
        {
            var cam = cameras[k];
            if (!cam.IsActiveAndEnabled) continue;
            var planes = spare.Count > 0 ? spare[^1] : new Plane[6];
            if (spare.Count > 0) spare.RemoveAt(spare.Count - 1);
            var m = cam.ViewMatrix * cam.ProjectionMatrix;
            var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            Span<Vector4> raw = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3];
            for (int i = 0; i < 6; i++) planes[i] = Plane.Normalize(new Plane(raw[i].X, raw[i].Y, raw[i].Z, raw[i].W));
            looking.Add((cam, planes));
        }
    }

    bool Seen(GameObject mover)
    {
        if (!mover.ActiveInHierarchy) return false;
        var centre = mover.Transform.Position + Vector3.UnitY;
        foreach (var (cam, planes) in looking)
        {
            if (!cam.Draws(mover)) continue;
            bool inside = true;
            foreach (var p in planes)
                if (Plane.DotCoordinate(p, centre) < -Reach) { inside = false; break; }
            if (inside) return true;
        }
        return false;
    }
}
