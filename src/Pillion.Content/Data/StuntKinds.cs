using System.Numerics;
using System.Runtime.CompilerServices;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Content.Data;

/// <summary>
/// The stunt courses' kinds of scene object: raised decks (the city's ramps make the slopes),
/// coins, rings, checkpoints, fall zones and the finish line. A level's pickups, zones and line are built
/// under "Course_N", which the stunt scene moves under its level "Level_N" so they show only
/// while that level is played.
/// </summary>
public static class StuntKinds
{
    /// <summary>The stunt kinds, registered with the game's others.</summary>
    public static SceneKind[] All { get; } =
    [
        SceneKind.Of("deck", StuntJson.Default.DeckRecord, Deck, Check),
        SceneKind.Of("coin", StuntJson.Default.CoinRecord, Coin, Check),
        SceneKind.Of("ring", StuntJson.Default.RingRecord, Ring, Check),
        SceneKind.Of("finish-line", StuntJson.Default.FinishLineRecord, FinishLine, Check),
        SceneKind.Of("fall-zone", StuntJson.Default.FallZoneRecord, FallZone, Check),
        SceneKind.Of("checkpoint", StuntJson.Default.CheckpointRecord, Checkpoint, Check),
    ];

    /// <summary>The name of the object holding level <paramref name="level"/>'s pieces.</summary>
    public static string CourseName(int level) => "Course_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The name of the empty object under a finish line where the end camera stands.</summary>
    public const string EndCamSpot = "EndCamSpot";

    static readonly Color Steel = new(0.55f, 0.58f, 0.62f);
    static readonly Color Gold = new(1f, 0.8f, 0.15f);
    static readonly Color RingColor = new(0.2f, 0.75f, 1f);
    static readonly Color Chequer = new(0.95f, 0.95f, 0.95f);
    static readonly ConditionalWeakTable<SceneBuild, Dictionary<int, GameObject>> courses = new();

    static Vector3 V(float[] xyz) => StandardKinds.V(xyz);

    /// <summary>The object holding level <paramref name="level"/>'s pieces in this build, made when first asked for.</summary>
    static GameObject Course(SceneBuild b, int level)
    {
        var byLevel = courses.GetOrCreateValue(b);
        if (!byLevel.TryGetValue(level, out var course)) byLevel[level] = course = new GameObject(CourseName(level));
        return course;
    }

    static void Deck(SceneBuild b, DeckRecord r)
    {
        var size = V(r.Size);
        var colour = r.Color != null ? StandardKinds.C(r.Color) : Steel;
        var deck = SceneKit.Box(b.World, b.NameOf(r, "Deck", numbered: true), V(r.Position) - new Vector3(0, size.Y / 2, 0), size, colour, yawDegrees: r.Yaw);
        // yellow edges along the sides so the drop reads from the saddle
        foreach (float side in new[] { -1f, 1f })
            SceneKit.Box(deck, "Edge", new Vector3(side * (size.X / 2 - 0.15f), size.Y / 2 + 0.01f, 0), new Vector3(0.3f, 0.02f, size.Z), Gold, solid: false);
    }

    /// <summary>Each coin: the "fly" clip on the coin, and its first child with the mesh and the trigger the bike touches.</summary>
    static void Coin(SceneBuild b, CoinRecord r)
    {
        var course = Course(b, r.Level);
        foreach (var at in r.At)
        {
            var coin = SceneKit.Child(course, b.NameOf(r, "Coin", numbered: true), V(at));
            if (r.Yaw != 0) coin.Transform.LocalRotation = MathUtil.Euler(0, r.Yaw, 0);
            coin.AddComponent<CoinCollected>();
            coin.AddComponent<Animation>().Clips.Add(new AnimationClip
            {
                Name = "fly",
                Length = 1f,
                Curves = { new AnimationCurve { Path = "Mesh", Property = AnimatedProperty.LocalPosition, Keys = { new Keyframe(0, Vector3.Zero), new Keyframe(0.3f, new Vector3(0, 3, 0)), new Keyframe(1, new Vector3(0, 4, 0)) } } },
            });
            var mesh = SceneKit.Child(coin, "Mesh");
            var r2 = mesh.AddComponent<MeshRenderer>();
            r2.Mesh = Mesh.Merge(new[] { (Mesh.Cylinder(0.45f, 0.1f, 14), Matrix4x4.CreateRotationX(MathF.PI / 2), Gold) }, "coin");
            r2.Material = new Material(Color.White, "coin");
            var box = mesh.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1.6f, 1.6f, 1.6f);
        }
    }

    /// <summary>A ring: its mesh and trigger on the ring, a glow as its first child.</summary>
    static void Ring(SceneBuild b, RingRecord r)
    {
        var ring = SceneKit.Child(Course(b, r.Level), b.NameOf(r, "Ring", numbered: true), V(r.Position));
        if (r.Yaw != 0) ring.Transform.LocalRotation = MathUtil.Euler(0, r.Yaw, 0);
        ring.AddComponent<RingsCollected>();
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        const int pieces = 16;
        float chord = 2 * r.Radius * MathF.Sin(MathF.PI / pieces) + 0.05f;
        for (int i = 0; i < pieces; i++)
        {
            float a = i * MathF.Tau / pieces;
            parts.Add((Mesh.Box(new Vector3(chord, 0.3f, 0.3f)), Matrix4x4.CreateRotationZ(a + MathF.PI / 2) * Matrix4x4.CreateTranslation(r.Radius * MathF.Cos(a), r.Radius * MathF.Sin(a), 0), RingColor));
        }
        var mesh = ring.AddComponent<MeshRenderer>();
        mesh.Mesh = Mesh.Merge(parts, "ring");
        mesh.Material = new Material(Color.White, "ring");
        var box = ring.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(r.Radius * 1.6f, r.Radius * 1.6f, 1.5f);
        var glow = SceneKit.Child(ring, "Glow");
        var disc = glow.AddComponent<MeshRenderer>();
        disc.Mesh = Mesh.Box(new Vector3(r.Radius * 1.3f, r.Radius * 1.3f, 0.02f));
        disc.Material = new Material(RingColor.WithAlpha(0.25f), "ring-glow") { Unlit = true };
        disc.CastShadows = false;
    }

    /// <summary>The finish line: the gate, the trigger across the way and the end camera's spot.</summary>
    static void FinishLine(SceneBuild b, FinishLineRecord r)
    {
        var line = SceneKit.Child(Course(b, r.Level), b.NameOf(r, "FinishLine"), V(r.Position));
        if (r.Yaw != 0) line.Transform.LocalRotation = MathUtil.Euler(0, r.Yaw, 0);
        line.AddComponent<Stunt_LevelComplete>();
        float w = r.Width;
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (Mesh.Box(new Vector3(0.3f, 4f, 0.3f)), Matrix4x4.CreateTranslation(-w / 2, 2f, 0), Chequer),
            (Mesh.Box(new Vector3(0.3f, 4f, 0.3f)), Matrix4x4.CreateTranslation(w / 2, 2f, 0), Chequer),
        };
        for (int i = 0; i < 8; i++) // the chequered banner
            parts.Add((Mesh.Box(new Vector3(w / 8, 0.6f, 0.1f)), Matrix4x4.CreateTranslation(-w / 2 + w / 16 + i * w / 8, 3.7f, 0), i % 2 == 0 ? Chequer : new Color(0.1f, 0.1f, 0.1f)));
        var mesh = line.AddComponent<MeshRenderer>();
        mesh.Mesh = Mesh.Merge(parts, "finish-line");
        mesh.Material = new Material(Color.White, "finish-line");
        var box = line.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(w, 4f, 1.5f);
        box.Center = new Vector3(0, 2f, 0);
        var spot = SceneKit.Child(Course(b, r.Level), EndCamSpot, V(r.EndCam));
        spot.Transform.LookAt(V(r.Position) + Vector3.UnitY);
    }

    static void FallZone(SceneBuild b, FallZoneRecord r)
    {
        Vector3 min = V(r.Min), max = V(r.Max);
        var zone = SceneKit.Child(Course(b, r.Level), b.NameOf(r, "FallZone", numbered: true), (min + max) / 2);
        zone.AddComponent<FallingFailure>();
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = max - min;
    }

    /// <summary>A checkpoint: two green posts, and the marker between them that the bike passes (it goes once passed).</summary>
    static void Checkpoint(SceneBuild b, CheckpointRecord r)
    {
        var gate = SceneKit.Child(Course(b, r.Level), b.NameOf(r, "Checkpoint", numbered: true), V(r.Position));
        if (r.Yaw != 0) gate.Transform.LocalRotation = MathUtil.Euler(0, r.Yaw, 0);
        float w = r.Width;
        var green = new Color(0.25f, 0.85f, 0.35f);
        var posts = gate.AddComponent<MeshRenderer>();
        posts.Mesh = Mesh.Merge(new[]
        {
            (Mesh.Box(new Vector3(0.25f, 3f, 0.25f)), Matrix4x4.CreateTranslation(-w / 2, 1.5f, 0), green),
            (Mesh.Box(new Vector3(0.25f, 3f, 0.25f)), Matrix4x4.CreateTranslation(w / 2, 1.5f, 0), green),
        }, "checkpoint");
        posts.Material = new Material(Color.White, "checkpoint");
        var marker = SceneKit.Child(gate, "Marker");
        marker.AddComponent<checkPointCollision>();
        var bar = marker.AddComponent<MeshRenderer>();
        bar.Mesh = Mesh.Box(new Vector3(w, 0.25f, 0.25f), new Vector3(0, 2.9f, 0));
        bar.Material = new Material(green, "checkpoint-bar") { Unlit = true };
        var box = marker.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(w, 3f, 1.5f);
        box.Center = new Vector3(0, 1.5f, 0);
    }

    static void Check(CheckpointRecord r, Action<string, string> problem)
    {
        Level(r.Level, problem);
        if (!(r.Width > 0)) problem("width", "must be more than 0");
    }

    static void Level(int level, Action<string, string> problem)
    {
        if (level < 1) problem("level", "must be 1 or more");
    }

    static void Check(DeckRecord r, Action<string, string> problem)
    {
        if (r.Size.Length != 3 || r.Size.Any(s => !(s > 0))) problem("size", "must be three numbers more than 0 [width, thickness, length]");
        StandardKinds.Colour(r.Color, problem);
    }

    static void Check(CoinRecord r, Action<string, string> problem)
    {
        Level(r.Level, problem);
        if (r.At.Count == 0) problem("at", "must hold at least one place");
        if (r.At.Any(p => p.Length != 3)) problem("at", "each place must be [x, y, z]");
    }

    static void Check(RingRecord r, Action<string, string> problem)
    {
        Level(r.Level, problem);
        if (!(r.Radius > 0.5f)) problem("radius", "must be more than 0.5");
    }

    static void Check(FinishLineRecord r, Action<string, string> problem)
    {
        Level(r.Level, problem);
        if (!(r.Width > 0)) problem("width", "must be more than 0");
    }

    static void Check(FallZoneRecord r, Action<string, string> problem)
    {
        Level(r.Level, problem);
        if (r.Min.Length == 3 && r.Max.Length == 3 && !(r.Max[0] > r.Min[0] && r.Max[1] > r.Min[1] && r.Max[2] > r.Min[2])) problem("max", "must be above \"min\" on every axis");
    }
}
