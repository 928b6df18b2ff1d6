using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Paths;

namespace Pillion.Game;

/// <summary>
/// Takes the bodies of the city's cars and walkers out of the physics while nothing that can
/// touch them is near (the player's bike, the level's other vehicle) and no camera sees them, and
/// gives them back before anything can reach them: a mover further than <see cref="FarReach"/>
/// metres from all of those and out of view (by its <see cref="MoverSight"/>) loses its rigid body
/// and colliders, one that comes within <see cref="NearReach"/> or into view gets them back before
/// the next physics step, so what a player sees answers its zone as before. Meanwhile its follower moves it along its path as before (by its
/// transform), and the waits its zones would make are kept by box tests of their own: a car holds
/// back while another car going its way is in the zone in front of it (<see cref="TrafficGap"/>), a
/// walker waits, and raises its hand, while a car is in its zone (<see cref="CharacterManagerController"/>).
/// A walker's hand answers everything that comes and goes in its zone (lamps, benches, other
/// walkers), which only its zone follows: one that comes into view shows it as its zone finds it
/// then, unless <see cref="WalkersKeepBodies"/>.
/// Those tests run for every pair of which one side has no body (a pair of movers that both have
/// their bodies is left to the triggers), so traffic keeps its gaps wherever it is.
/// </summary>
public sealed class MoverBodies : Component
{
    /// <summary>Within this many metres of something that can touch it a mover gets its body back.</summary>
    public float NearReach = 50f;
    /// <summary>Further than this many metres from everything that can touch it a mover gives its body up.</summary>
    public float FarReach = 60f;
    /// <summary>
    /// Whether walkers keep their bodies wherever they are, so their hands answer their zones' every
    /// comer even out of view (off: a walker coming into view shows its hand as its zone finds it then).
    /// </summary>
    public bool WalkersKeepBodies;
    /// <summary>Within this many metres of the main camera a mover in view keeps its body (further off, its zone's doings are too small to see).</summary>
    public float ViewReach = 120f;
    /// <summary>Seconds of game time a mover keeps its body after it was last in view.</summary>
    public float KeepSeen = 3f;
    /// <summary>What else can touch the movers, besides the player's vehicle and the level's other vehicle.</summary>
    [NonSerialized] public readonly List<GameObject> Reachers = new();

    /// <summary>A mover's zone or body as a box on the ground: middle, heading, half sizes across and along, and its height.</summary>
    struct Box
    {
        public Vector2 Middle, Along;
        public float HalfAcross, HalfAlong, Bottom, Top;
    }

    /// <summary>One car or walker.</summary>
    sealed class Mover
    {
        public GameObject Root = null!;
        public PathFollower? Follower;
        public Rigidbody? Body;
        public Collider[] Colliders = [];
        public BoxCollider? Zone, Shell;
        public TrafficGap? Gap;
        public CharacterManagerController? Crossing;
        /// <summary>The mover's controller whose sight a <see cref="MoverSight"/> keeps, or null when none does (then only the reach counts).</summary>
        public TrafficCarController? Sight;
        public bool Far, Held;
        /// <summary>Game time it was last in view near enough to keep its body.</summary>
        public float SeenAt = float.NegativeInfinity;
        /// <summary>Steps since it got its body back: its triggers report from the step after, so the box tests go on until then.</summary>
        public int Settling;
        public Box ZoneBox, ShellBox;
        public Vector3 At;
        public Quaternion Rotation;
        public Vector2 Heading;
        public bool Boxed, Headed;
        /// <summary>The zone's and the body's middles in the mover's own frame.</summary>
        public Vector3 ZoneMiddle, ShellMiddle;
        /// <summary>The next car in the same cell of the grid, or -1.</summary>
        public int NextInCell;
    }

    /// <summary>Further apart than this, middle to middle, two cars' zones and bodies never meet, in metres.</summary>
    const float CarReach = 20f;
    /// <summary>Side of a cell of the grid the cars are sorted into, in metres: twice the furthest reach, so what is within reach lies in the two cells nearest along each way.</summary>
    const float Cell = 2 * CarReach;
    /// <summary>The grid's cells by a hash of their place (two cells may share one), each the first of its cars or -1.</summary>
    [NonSerialized] readonly int[] cells = new int[CellCount];
    /// <summary>How many cells the grid's table holds: a power of two, so a place's hash picks its cell without a division.</summary>
    const int CellCount = 256;

    [NonSerialized] readonly List<Mover> cars = new(), walkers = new();
    [NonSerialized] readonly List<Vector3> touchers = new();
    [NonSerialized] bool gathered;

    /// <summary>Whether <paramref name="mover"/> is without its body now.</summary>
    public bool IsFar(GameObject mover)
    {
        foreach (var m in cars) if (m.Root == mover) return m.Far;
        foreach (var m in walkers) if (m.Root == mover) return m.Far;
        return false;
    }

    /// <summary>Finds the scene's movers again at the next step (every car with a <see cref="TrafficGap"/>, every walker with a <see cref="CharacterManagerController"/>, each on its own body).</summary>
    public void Gather() => gathered = false;

    void GatherNow()
    {
        gathered = true;
        foreach (var m in cars) { SetFar(m, false); Hold(m, false); }
        foreach (var m in walkers) { SetFar(m, false); Hold(m, false); }
        cars.Clear();
        walkers.Clear();
        foreach (var gap in GameObject.FindObjectsOfType<TrafficGap>(true))
            if (Describe(gap.GameObject, gap, null) is { } car) cars.Add(car);
        foreach (var crossing in GameObject.FindObjectsOfType<CharacterManagerController>(true))
            if (Describe(crossing.GameObject, null, crossing) is { } walker) walkers.Add(walker);
        var sights = GameObject.FindObjectsOfType<MoverSight>(true);
        foreach (var m in cars.Concat(walkers))
            if (m.Root.GetComponent<TrafficCarController>() is { } c && sights.Any(sight => sight.Watches(c))) m.Sight = c;
    }

    static Mover? Describe(GameObject root, TrafficGap? gap, CharacterManagerController? crossing)
    {
        // only a mover on a kinematic body of its own that a follower moves
        if (root.GetComponent<Rigidbody>() is not { IsKinematic: true } || root.GetComponent<PathFollower>() == null) return null;
        var m = new Mover
        {
            Root = root, Gap = gap, Crossing = crossing,
            Follower = root.GetComponent<PathFollower>(), Body = root.GetComponent<Rigidbody>(),
            Colliders = root.GetComponentsInChildren<Collider>(true),
        };
        foreach (var c in m.Colliders)
            if (c is BoxCollider box) { if (box.IsTrigger) m.Zone ??= box; else m.Shell ??= box; }
        // the boxes keep their place on the mover: their middles are worked out once, in its own frame
        if (m.Zone != null) m.ZoneMiddle = root.Transform.InverseTransformPoint(m.Zone.Transform.TransformPoint(m.Zone.Center));
        if (m.Shell != null) m.ShellMiddle = root.Transform.InverseTransformPoint(m.Shell.Transform.TransformPoint(m.Shell.Center));
        return m;
    }

    protected override void FixedUpdate()
    {
        if (!gathered) GatherNow();
        touchers.Clear();
        var world = GameObject.World;
        if (VehicleManagerController.PlayerVehicle is { ActiveInHierarchy: true } bike && bike.World == world) touchers.Add(bike.Transform.Position);
        if (VehicleManagerController.vmc?.otherVehicleGO is { ActiveInHierarchy: true } other && other.World == world) touchers.Add(other.Transform.Position);
        foreach (var r in Reachers) if (r is { IsDestroyed: false, ActiveInHierarchy: true }) touchers.Add(r.Transform.Position);
        Decide(cars);
        if (!WalkersKeepBodies) Decide(walkers);
        else foreach (var w in walkers) { if (w.Settling > 0) w.Settling--; SetFar(w, false); }
    }

    void Decide(List<Mover> movers)
    {
        float now = Time.GameTime;
        Vector3? camera = GameObject.World?.Rendering.MainCamera?.Transform.Position;
        foreach (var m in movers)
        {
            if (m.Settling > 0) m.Settling--;
            if (m.Root.IsDestroyed || m.Body == null) continue;
            float nearest = float.PositiveInfinity;
            var at = m.Root.Transform.Position;
            foreach (var t in touchers) nearest = Math.Min(nearest, Vector3.DistanceSquared(t, at));
            // in view near enough for its zone to show (a raised hand), and for a while after, so a
            // mover at the edge of the view does not come and go with every sway of the camera
            if (m.Sight is { IsDestroyed: false, OutOfSight: false } && camera is { } eye && Vector3.DistanceSquared(eye, at) < ViewReach * ViewReach) m.SeenAt = now;
            bool inView = now - m.SeenAt < KeepSeen;
            if (m.Far && (nearest < NearReach * NearReach || inView)) SetFar(m, false);
            else if (!m.Far && nearest > FarReach * FarReach && !inView) SetFar(m, true);
        }
    }

    void SetFar(Mover m, bool far)
    {
        if (m.Far == far || m.Root.IsDestroyed) return;
        m.Far = far;
        // the body and its colliders go and come together, so no collider is ever left without its body
        foreach (var c in m.Colliders) if (!c.IsDestroyed) c.Enabled = !far;
        if (m.Body is { IsDestroyed: false } body) body.Enabled = !far;
        if (!far) m.Settling = 2;
    }

    protected override void Update()
    {
        bool any = false;
        foreach (var m in cars) any |= m.Far || m.Settling > 0;
        foreach (var m in walkers) any |= m.Far || m.Settling > 0;
        if (!any)
        {
            foreach (var m in cars) Hold(m, false);
            foreach (var m in walkers) Hold(m, false);
            return;
        }
        Array.Fill(cells, -1);
        for (int i = 0; i < cars.Count; i++)
        {
            var m = cars[i];
            m.NextInCell = -1;
            if (m.Root.IsDestroyed || !m.Root.ActiveInHierarchy) continue;
            Measure(m);
            ref int head = ref cells[CellAt(cells, (int)MathF.Floor(m.At.X / Cell), (int)MathF.Floor(m.At.Z / Cell))];
            m.NextInCell = head;
            head = i;
        }
        foreach (var a in cars)
        {
            bool held = false;
            if (a.Root.ActiveInHierarchy && a.Zone != null && a.Gap is { } gap)
            {
                var around = new Around(a.At, CarReach);
                for (int k = 0; k < 4 && !held; k++)
                    for (int j = around.First(cells, k); j >= 0; j = cars[j].NextInCell)
                    {
                        var b = cars[j];
                        if (b == a || !Unwatched(a, b) || !Near(a, b, CarReach)) continue;
                        // the triggers' rule: a car going its way, in front of it
                        if (!TrafficGap.Holds(Ground(b.At - a.At), Ground(Heading(a)), Ground(Heading(b)), gap.SameWay)) continue;
                        Boxes(a); Boxes(b);
                        if (Overlap(a.ZoneBox, b.ShellBox, b.Shell != null) || Overlap(a.ZoneBox, b.ZoneBox, b.Zone != null)
                            || Overlap(a.ShellBox, b.ZoneBox, a.Shell != null && b.Zone != null)) { held = true; break; }
                    }
            }
            Hold(a, held);
        }
        foreach (var w in walkers)
        {
            bool waits = false;
            if (!w.Root.IsDestroyed && w.Root.ActiveInHierarchy && w.Zone != null)
            {
                Measure(w);
                var around = new Around(w.At, WalkerReach);
                for (int k = 0; k < 4 && !waits; k++)
                    for (int j = around.First(cells, k); j >= 0; j = cars[j].NextInCell)
                    {
                        var b = cars[j];
                        if (!Unwatched(w, b) || !Near(w, b, WalkerReach)) continue;
                        Boxes(w); Boxes(b);
                        if (Overlap(w.ZoneBox, b.ShellBox, b.Shell != null) || Overlap(w.ZoneBox, b.ZoneBox, b.Zone != null)) { waits = true; break; }
                    }
            }
            // traffic coming in raises the hand, as it does through the zone
            if (waits && !w.Held && w.Crossing is { } crossing && crossing.Transform.ChildCount > 0) crossing.Transform.GetChild(0).GameObject.SetActive(true);
            Hold(w, waits);
        }
    }

    /// <summary>Further apart than this, middle to middle, a walker's zone and a car's never meet, in metres.</summary>
    const float WalkerReach = 13f;

    static bool Near(Mover a, Mover b, float reach) => Vector2.DistanceSquared(Flat(a.At), Flat(b.At)) <= reach * reach;

    static int CellAt(int[] cells, int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) % CellCount);

    /// <summary>The at most four cells within <c>reach</c> (no more than half a cell) of a place, worked out once for the place.</summary>
    readonly struct Around(Vector3 at, float reach)
    {
        readonly int x0 = (int)MathF.Floor((at.X - reach) / Cell), z0 = (int)MathF.Floor((at.Z - reach) / Cell);
        readonly int x1 = (int)MathF.Floor((at.X + reach) / Cell), z1 = (int)MathF.Floor((at.Z + reach) / Cell);

        /// <summary>The first car of the <paramref name="k"/>th (0..3) of the cells, or -1 for a cell the reach does not take in.</summary>
        public int First(int[] cells, int k)
        {
            int x = x0 + (k & 1), z = z0 + (k >> 1);
            if (x > x1 || z > z1) return -1;
            return cells[CellAt(cells, x, z)];
        }
    }

    /// <summary>Whether the triggers leave the pair unwatched: one side has no body, or has only just got it back.</summary>
    static bool Unwatched(Mover a, Mover b) => a.Far || b.Far || a.Settling > 0 || b.Settling > 0;

    void Hold(Mover m, bool held)
    {
        if (held == m.Held || m.Follower is not { IsDestroyed: false } f) return;
        m.Held = held;
        if (held) f.Hold(this); else f.Release(this);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    static Vector3 Ground(Vector3 v) => v with { Y = 0 };
    static Vector3 Ground(Vector2 v) => new(v.X, 0, v.Y);

    /// <summary>Where the mover stands as its follower last placed it (its physics pose, which the triggers test), and its heading.</summary>
    static void Measure(Mover m)
    {
        Quaternion rotation;
        if (m.Follower is { IsDestroyed: false } f) (m.At, rotation) = f.Placed;
        else (m.At, rotation) = (m.Root.Transform.Position, m.Root.Transform.Rotation);
        m.Rotation = rotation;
        m.Boxed = m.Headed = false;
    }

    /// <summary>The mover's heading on the ground, worked out once a frame when a pair first needs it.</summary>
    static Vector2 Heading(Mover m)
    {
        if (m.Headed) return m.Heading;
        m.Headed = true;
        var heading = Flat(Vector3.Transform(Vector3.UnitZ, m.Rotation));
        return m.Heading = heading.LengthSquared() > 1e-8f ? Vector2.Normalize(heading) : Vector2.UnitY;
    }

    /// <summary>Works the mover's boxes out, once a frame, when a pair first needs them.</summary>
    static void Boxes(Mover m)
    {
        if (m.Boxed) return;
        m.Boxed = true;
        if (m.Zone != null) m.ZoneBox = BoxOf(m.Zone, m.At + Vector3.Transform(m.ZoneMiddle, m.Rotation), Heading(m));
        if (m.Shell != null) m.ShellBox = BoxOf(m.Shell, m.At + Vector3.Transform(m.ShellMiddle, m.Rotation), Heading(m));
    }

    static Box BoxOf(BoxCollider c, Vector3 middle, Vector2 heading)
    {
        var size = c.Size;
        return new Box
        {
            Middle = Flat(middle), Along = heading, HalfAcross = size.X / 2, HalfAlong = size.Z / 2,
            Bottom = middle.Y - size.Y / 2, Top = middle.Y + size.Y / 2,
        };
    }

    /// <summary>Whether two boxes on the ground overlap (and their heights meet); false when <paramref name="both"/> says one of them is missing.</summary>
    static bool Overlap(in Box a, in Box b, bool both)
    {
        if (!both || a.Top < b.Bottom || b.Top < a.Bottom) return false;
        var d = b.Middle - a.Middle;
        Span<Vector2> axes = [a.Along, new(a.Along.Y, -a.Along.X), b.Along, new(b.Along.Y, -b.Along.X)];
        foreach (var axis in axes)
        {
            if (MathF.Abs(Vector2.Dot(d, axis)) > Reach(a, axis) + Reach(b, axis)) return false;
        }
        return true;
    }

    static float Reach(in Box box, Vector2 axis) =>
        box.HalfAlong * MathF.Abs(Vector2.Dot(box.Along, axis)) + box.HalfAcross * MathF.Abs(Vector2.Dot(new Vector2(box.Along.Y, -box.Along.X), axis));

    protected override void OnDisable()
    {
        // switched off, every mover has its body again and nothing of this holds it
        foreach (var m in cars) { SetFar(m, false); Hold(m, false); }
        foreach (var m in walkers) { SetFar(m, false); Hold(m, false); }
    }
}
