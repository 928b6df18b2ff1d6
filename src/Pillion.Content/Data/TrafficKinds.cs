using System.ComponentModel;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pillion.Content.Sounds;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;

namespace Pillion.Content.Data;

/// <summary>Traffic as written.</summary>
[Description("Cars driving closed loops along the city's lanes, giving way at junctions and keeping their distance; each waits and sounds its horn while the player's bike is in front of it.")]
public sealed record TrafficRecord : SceneObjectRecord
{
    [Description("How many cars (30 by default), scaled by the player's traffic density setting.")]
    public int Count { get; set; } = 30;
    [Description("How many loops the cars share (8 by default).")]
    public int Loops { get; set; } = 8;
    [Description("Speed along the lanes in metres per second (8 by default).")]
    public float Speed { get; set; } = 8;
    [Description("The number the loops, the cars' places and their colours are drawn from (0 by default).")]
    public int Seed { get; set; }
}

/// <summary>Pedestrians as written.</summary>
[Description("Walkers going round the pavements of a street and across it at its ends; a walker waits while a car comes.")]
public sealed record PedestriansRecord : SceneObjectRecord
{
    [Description("How many walkers (40 by default), scaled by the player's traffic density setting.")]
    public int Count { get; set; } = 40;
    [Description("Walking speed in metres per second (1.4 by default; each walker varies it a little).")]
    public float Speed { get; set; } = 1.4f;
    [Description("The number the streets, places and clothes are drawn from (0 by default).")]
    public int Seed { get; set; }
}

/// <summary>Breakable props as written.</summary>
[Description("Props that fall apart when a vehicle drives into them: one kind at a list of places.")]
public sealed record BreakableRecord : SceneObjectRecord
{
    [JsonRequired, Description("\"cone\" or \"bin\".")]
    public string Item { get; set; } = "";
    [JsonRequired, Description("The places.")]
    public List<PlaceRecord> At { get; set; } = [];
}

/// <summary>The generated readers of the moving city's records.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(TrafficRecord))]
[JsonSerializable(typeof(PedestriansRecord))]
[JsonSerializable(typeof(BreakableRecord))]
public sealed partial class TrafficJson : JsonSerializerContext;

/// <summary>
/// What moves in the city: traffic on the lanes (<see cref="CityLanes"/>), walkers on the
/// pavements, and props that break. Cars and walkers are a few parts each, so the renderer merges
/// them per surface.
/// </summary>
public static class TrafficKinds
{
    /// <summary>The kinds, registered with the game's others.</summary>
    public static SceneKind[] All { get; } =
    [
        SceneKind.Of("traffic", TrafficJson.Default.TrafficRecord, Traffic, Check),
        SceneKind.Of("pedestrians", TrafficJson.Default.PedestriansRecord, Pedestrians, Check),
        SceneKind.Of("breakable", TrafficJson.Default.BreakableRecord, Breakable, Check),
    ];

    /// <summary>Tag of the walkers.</summary>
    public const string PedestrianTag = "Pedestrian";

    /// <summary>Length of the zone in front of a car where the bike holds it and the car in front keeps it back, in metres.</summary>
    public const float ZoneAhead = 6f;

    /// <summary>Half the length of a car's body, in metres.</summary>
    public const float HalfLength = 2.1f;

    /// <summary>Half the width of a car's body, in metres.</summary>
    public const float HalfWidth = 0.9f;

    /// <summary>Height of a car's roof above the lane, in metres.</summary>
    public const float Roof = 1.55f;

    static readonly Color[] Paints =
    [
        new(0.75f, 0.12f, 0.1f), new(0.12f, 0.3f, 0.65f), new(0.9f, 0.9f, 0.88f), new(0.15f, 0.15f, 0.17f),
        new(0.85f, 0.65f, 0.1f), new(0.2f, 0.5f, 0.3f), new(0.55f, 0.56f, 0.6f), new(0.45f, 0.2f, 0.45f),
    ];
    static readonly Color Glass = new(0.16f, 0.2f, 0.26f);
    static readonly Color Rubber = new(0.08f, 0.08f, 0.08f);
    static readonly Color HeadLight = new(1f, 0.96f, 0.8f);
    static readonly Color TailLight = new(0.8f, 0.05f, 0.05f);
    static readonly Color[] Clothes = [new(0.2f, 0.25f, 0.5f), new(0.6f, 0.15f, 0.15f), new(0.25f, 0.45f, 0.3f), new(0.8f, 0.7f, 0.5f), new(0.3f, 0.3f, 0.32f), new(0.85f, 0.5f, 0.2f)];
    static readonly Color[] Skins = [new(0.95f, 0.8f, 0.65f), new(0.75f, 0.55f, 0.4f), new(0.45f, 0.3f, 0.2f)];

    static (Mesh, Matrix4x4, Color) Part(Vector3 size, Vector3 centre, Color color) => (Mesh.Box(size), Matrix4x4.CreateTranslation(centre), color);

    // ---- traffic ----

    /// <summary>
    /// Closed loops along the lanes for <paramref name="count"/> cars: from a lane drawn at random,
    /// on along a lane drawn at each node (never straight back) until the way comes round to a node
    /// it passed; that round is a loop when it is at least <paramref name="least"/> metres long.
    /// </summary>
    public static List<int[]> Loops(LaneGraph graph, int count, int seed, float least = 300f)
    {
        var draw = new Random(seed);
        var loops = new List<int[]>();
        for (int attempt = 0; loops.Count < count && attempt < count * 50 && graph.Lanes.Count > 0; attempt++)
        {
            var way = new List<int> { draw.Next(graph.Lanes.Count) };
            var at = new Dictionary<int, int> { [graph.Lanes[way[0]].From] = 0 };
            while (way.Count < graph.Lanes.Count)
            {
                var last = graph.Lanes[way[^1]];
                if (at.TryGetValue(last.To, out int first))
                {
                    var loop = way.Skip(first).ToArray();
                    if (loop.Sum(l => graph.Lanes[l].Length) >= least && !loops.Any(l => l.SequenceEqual(loop))) loops.Add(loop);
                    break;
                }
                at[last.To] = way.Count;
                var on = graph.LanesFrom(last.To).Where(l => graph.Lanes[l].To != last.From).ToList();
                if (on.Count == 0) break;
                way.Add(on[draw.Next(on.Count)]);
            }
        }
        return loops;
    }

    /// <summary>The closed paths the cars of <paramref name="r"/> drive along <paramref name="lanes"/> (the same at every traffic density).</summary>
    public static List<WaypointPath> Paths(CityLanes lanes, TrafficRecord r) =>
        Loops(lanes.Graph, Math.Max(1, r.Loops), r.Seed).Select(lanes.Loop).ToList();

    static void Traffic(SceneBuild b, TrafficRecord r)
    {
        var lanes = CityLanes.Of(b.Data);
        var paths = Paths(lanes, r);
        int count = TrafficDensity.Scale(r.Count); // the player's traffic density
        if (paths.Count == 0 || count <= 0) return;
        var junctions = lanes.Junctions.Select(j => ((object)j.Node, j.Centre)).ToList();
        var rights = new JunctionRights();
        // the cars' random stops come from the world's draws: seeded here, so a ride through the city goes the same each time
        var world = World.RequireCurrent();
        if (world.Services.Get<Random>() == null) world.Services.Set(new Random(r.Seed));
        var parent = new GameObject(b.NameOf(r, "Traffic"));
        parent.AddComponent<MoverSight>(); // the wheels turn where a camera sees them
        parent.AddComponent<MoverBodies>(); // the cars and walkers far from the bike go without their bodies
        var draw = new Random(r.Seed + 1);
        var placed = new List<Vector3>();
        for (int i = 0; i < count; i++)
        {
            var path = paths[i % paths.Count];
            // spread along the loop, well clear of every car placed before
            int start = -1;
            int offset = draw.Next(path.Count);
            for (int k = 0; k < path.Count && start < 0; k++)
            {
                int p = (offset + k * 7) % path.Count;
                var at = path.Points[p].Position;
                if (placed.All(q => Vector3.Distance(q, at) > 3 * HalfLength + ZoneAhead)) start = p;
            }
            if (start < 0) continue;
            placed.Add(path.Points[start].Position);
            var car = Car(parent, $"TrafficCar_{i}", Paints[draw.Next(Paints.Length)]);
            car.AddComponent<PathFollower>(f => { f.Path = path; f.Speed = r.Speed; f.StartPoint = start; f.TurnSpeed = 270f; });
            car.Transform.Position = path.Points[start].Position;
            // a car waits with its nose short of the crossing lanes and keeps the junction until its tail is out of them
            car.AddComponent<GiveWay>(g => { g.Rights = rights; g.Approach = 8f; g.Clear = HalfLength + 6f; }).SetJunctions(junctions);
        }
    }

    /// <summary>
    /// A traffic car tagged "Traffic": a kinematic body with a solid box, a body and cabin with
    /// lights in one mesh, four wheels the <see cref="TrafficCarController"/> turns, the zone ahead
    /// (<see cref="TraficTrigger"/> for the bike, <see cref="TrafficGap"/> for the car in front) and
    /// its horn. The caller adds its follower.
    /// </summary>
    public static GameObject Car(GameObject? parent, string name, Color paint)
    {
        var root = SceneKit.Child(parent, name);
        root.Tag = "Traffic";
        root.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
        var shell = SceneKit.Child(root, "Body", Vector3.Zero);
        shell.Tag = "Traffic";
        var r = shell.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Merge(
        [
            Part(new Vector3(1.8f, 0.6f, 4.2f), new Vector3(0, 0.65f, 0), paint),
            Part(new Vector3(1.6f, 0.55f, 2.1f), new Vector3(0, 1.22f, -0.3f), Glass),
            Part(new Vector3(1.62f, 0.06f, 2.0f), new Vector3(0, 1.52f, -0.3f), paint),
            Part(new Vector3(0.35f, 0.16f, 0.05f), new Vector3(-0.6f, 0.75f, 2.1f), HeadLight),
            Part(new Vector3(0.35f, 0.16f, 0.05f), new Vector3(0.6f, 0.75f, 2.1f), HeadLight),
            Part(new Vector3(0.35f, 0.14f, 0.05f), new Vector3(-0.6f, 0.78f, -2.1f), TailLight),
            Part(new Vector3(0.35f, 0.14f, 0.05f), new Vector3(0.6f, 0.78f, -2.1f), TailLight),
        ], "TrafficCar");
        r.Material = new Material(Color.White, "TrafficCar");
        shell.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.8f, 1.2f, 2 * HalfLength); c.Center = new Vector3(0, 0.9f, 0); });
        var zone = root.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(2.4f, 2f, ZoneAhead);
        zone.Center = new Vector3(0, 1f, HalfLength + ZoneAhead / 2);
        var horn = root.AddComponent<AudioSource>(a => { a.Clip = SoundBank.Horn; a.Pitch = 0.75f; a.Volume = 0.6f; });
        root.AddComponent<TraficTrigger>().horn = horn;
        root.AddComponent<TrafficGap>();
        var controller = root.AddComponent<TrafficCarController>();
        var wheel = Mesh.Cylinder(0.34f, 0.24f, 10);
        var tyres = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            tyres[i] = SceneKit.Child(root, $"tyre_{i + 1}", new Vector3(i % 2 == 0 ? -0.85f : 0.85f, 0.34f, i < 2 ? 1.35f : -1.35f));
            // the wheel's axle runs along x, so the turn about x rolls it
            var w = SceneKit.Child(tyres[i], "Wheel");
            w.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
            var wr = w.AddComponent<MeshRenderer>();
            wr.Mesh = wheel;
            wr.Material = new Material(Rubber, "Tyre");
        }
        (controller.tyre_1, controller.tyre_2, controller.tyre_3, controller.tyre_4) = (tyres[0], tyres[1], tyres[2], tyres[3]);
        return root;
    }

    // ---- walkers ----

    static void Pedestrians(SceneBuild b, PedestriansRecord r)
    {
        var streets = b.Data.Objects.Select(o => o.Record).OfType<StreetRecord>().Where(s => s.Pavement > 0).ToList();
        int count = TrafficDensity.Scale(r.Count); // the player's traffic density
        if (streets.Count == 0 || count <= 0) return;
        var squares = b.Data.Objects.Select(o => o.Record).OfType<JunctionRecord>().ToList();
        var parent = new GameObject(b.NameOf(r, "Pedestrians"));
        parent.AddComponent<MoverSight>(); // the limbs swing where a camera sees them
        var draw = new Random(r.Seed);
        for (int i = 0; i < count; i++)
        {
            var path = Round(streets[draw.Next(streets.Count)], squares);
            var walker = Walker(parent, $"Pedestrian_{i}", Clothes[draw.Next(Clothes.Length)], Skins[draw.Next(Skins.Length)]);
            int start = draw.Next(path.Count);
            walker.Transform.Position = path.Points[start].Position;
            var follower = walker.GetComponent<PathFollower>()!;
            (follower.Path, follower.StartPoint, follower.Speed) = (path, start, r.Speed * (0.85f + 0.3f * (float)draw.NextDouble()));
        }
    }

    /// <summary>
    /// A walker's round of a street: along the middle of one pavement, across at the end (on the
    /// junction's zebra where the street meets one), back along the other pavement and across again.
    /// </summary>
    public static WaypointPath Round(StreetRecord s, IReadOnlyList<JunctionRecord> squares)
    {
        Vector3 from = StandardKinds.V(s.From), to = StandardKinds.V(s.To);
        var along = Vector3.Normalize((to - from) with { Y = 0 });
        var side = new Vector3(along.Z, 0, -along.X) * (s.Width / 2 + s.Pavement / 2);
        var up = Vector3.UnitY * CityKinds.Kerb;
        // a street end at a junction is crossed on its zebra, just inside the junction; elsewhere a step before the end
        float Cross(Vector3 end) => squares.Any(j => MathF.Abs(end.X - j.Position[0]) <= j.Size / 2 + 1 && MathF.Abs(end.Z - j.Position[2]) <= j.Size / 2 + 1) ? 1.5f : -2f;
        var a = from - along * Cross(from);
        var z = to + along * Cross(to);
        var start = from + along * 1f;
        var end = to - along * 1f;
        return new WaypointPath(
        [
            start + side + up, end + side + up, z + side, z - side, end - side + up, start - side + up, a - side, a + side,
        ], closed: true);
    }

    /// <summary>
    /// A walker tagged <see cref="PedestrianTag"/>: a kinematic body with a zone 4.5 m across, its first
    /// child a raised hand shown while something is near (see <see cref="CharacterManagerController"/>),
    /// then the figure with swinging legs and arms. The caller sets its follower's path.
    /// </summary>
    public static GameObject Walker(GameObject? parent, string name, Color clothes, Color skin)
    {
        var root = SceneKit.Child(parent, name);
        root.Tag = PedestrianTag;
        root.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
        // the zone stands clear of the ground and the kerbs, so only what comes near counts
        var zone = root.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(4.5f, 1.5f, 4.5f);
        zone.Center = new Vector3(0, 1.1f, 0);
        var hand = SceneKit.Child(root, "Hand", new Vector3(0.3f, 1.75f, 0.1f));
        SceneKit.BoxMesh(SceneKit.Child(hand, "Palm"), new Vector3(0.1f, 0.35f, 0.1f), skin, materialName: "Skin");
        hand.SetActive(false);
        root.AddComponent<PathFollower>(f => { f.Upright = true; f.TurnSpeed = 360f; });
        root.AddComponent<TrafficCarController>();
        root.AddComponent<CharacterManagerController>();
        WalkerFigure(root, clothes, skin);
        return root;
    }

    /// <summary>Hip and shoulder heights of <see cref="WalkerFigure"/>'s joints.</summary>
    public const float WalkerHips = 0.9f, WalkerShoulders = 1.48f;

    /// <summary>
    /// The walkers' figure under <paramref name="root"/>: a child "Figure" with the body and head, and
    /// the legs and arms on joints at the hips and shoulders ("LegL", "LegR", "ArmL", "ArmR") swung
    /// by a <see cref="WalkCycle"/> on the root while its follower moves.
    /// </summary>
    public static WalkCycle WalkerFigure(GameObject root, Color clothes, Color skin)
    {
        var figure = SceneKit.Child(root, "Figure");
        var body = figure.AddComponent<MeshRenderer>();
        body.Mesh = Mesh.Merge(
        [
            Part(new Vector3(0.42f, 0.6f, 0.24f), new Vector3(0, 1.2f, 0), clothes),
            (Mesh.Sphere(0.13f, 6, 8), Matrix4x4.CreateTranslation(0, 1.65f, 0), skin),
        ], "Walker");
        body.Material = new Material(Color.White, "Walker");
        var limbs = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            bool leg = i < 2;
            float x = (i % 2 == 0 ? -1 : 1) * (leg ? 0.11f : 0.27f);
            var joint = SceneKit.Child(figure, (leg ? "Leg" : "Arm") + (i % 2 == 0 ? "L" : "R"), new Vector3(x, leg ? WalkerHips : WalkerShoulders, 0));
            SceneKit.BoxMesh(joint, leg ? new Vector3(0.15f, 0.9f, 0.15f) : new Vector3(0.1f, 0.6f, 0.1f), leg ? new Color(0.2f, 0.2f, 0.25f) : clothes,
                new Vector3(0, leg ? -0.45f : -0.3f, 0), "Walker");
            limbs[i] = joint.Transform;
        }
        var cycle = root.AddComponent<WalkCycle>();
        cycle.Limbs = limbs;
        return cycle;
    }

    // ---- breakable props ----

    static void Breakable(SceneBuild b, BreakableRecord r)
    {
        var parent = SceneKit.Child(b.World, b.NameOf(r, char.ToUpperInvariant(r.Item[0]) + r.Item[1..] + "s"));
        var (parts, _) = CityKinds.Items[r.Item];
        int n = 0;
        foreach (var place in r.At)
        {
            var prop = SceneKit.Child(parent, $"{r.Item}_{n++}", StandardKinds.V(place.P));
            prop.Transform.LocalRotation = MathUtil.Euler(0, place.Yaw, 0);
            var zone = prop.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Size = new Vector3(1.4f, 1.5f, 1.4f);
            zone.Center = new Vector3(0, 0.75f, 0);
            int k = 0;
            foreach (var (mesh, local, color) in parts)
            {
                var bounds = mesh.Bounds.Transform(local);
                var centre = (bounds.Min + bounds.Max) / 2;
                var piece = SceneKit.Child(prop, $"Piece_{k++}", centre);
                var pr = piece.AddComponent<MeshRenderer>();
                pr.Mesh = mesh;
                pr.Material = new Material(color, r.Item);
                // the mesh sits where the part's own transform puts it, about the piece's centre
                piece.Transform.LocalRotation = Quaternion.CreateFromRotationMatrix(local);
                piece.AddComponent<BoxCollider>().Size = Vector3.Max(bounds.Max - bounds.Min, new Vector3(0.05f));
                piece.AddComponent<Rigidbody>(rb => { rb.IsKinematic = true; rb.Mass = 4f; });
            }
            prop.AddComponent<Distructable>();
        }
    }

    // ---- the rules across fields ----

    static void Check(TrafficRecord r, Action<string, string> problem)
    {
        if (r.Count < 0) problem("count", "must be 0 or more");
        if (r.Loops < 1) problem("loops", "must be 1 or more");
        if (!(r.Speed > 0)) problem("speed", "must be more than 0");
    }

    static void Check(PedestriansRecord r, Action<string, string> problem)
    {
        if (r.Count < 0) problem("count", "must be 0 or more");
        if (!(r.Speed > 0)) problem("speed", "must be more than 0");
    }

    static void Check(BreakableRecord r, Action<string, string> problem)
    {
        if (r.Item is not ("cone" or "bin")) problem("item", $"\"{r.Item}\" is not a breakable prop (the props: cone, bin)");
    }
}
