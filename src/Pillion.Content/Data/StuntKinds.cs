/*
 * Turns the records of a stunt course into scene objects, pairing each kind's name and JSON shape
 * with a builder and a check. Coins, rings, finish lines, fall zones, checkpoints and riding lines
 * go under their level's course object, which Course makes on first use, so records may come in
 * whatever order. Decks, banked turns and half-pipes carry no level and are built under the world
 * instead. The two curved kinds take their geometry from StuntShapes, gather quads through Face
 * into one mesh to draw and another to ride on, and hand both to Static. The checks report broken
 * rules through a callback, and the builders divide, normalise and size boxes on the strength of
 * those rules.
 */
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
        SceneKind.Of("banked-turn", StuntJson.Default.BankedTurnRecord, BankedTurn, Check),
        SceneKind.Of("half-pipe", StuntJson.Default.HalfPipeRecord, HalfPipe, Check),
        SceneKind.Of("line", StuntJson.Default.LineRecord, Line, Check),
    ];

    /// <summary>The name of the object holding level <paramref name="level"/>'s pieces.</summary>
    public static string CourseName(int level) => "Course_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The name of the empty object under a finish line where the end camera stands.</summary>
    public const string EndCamSpot = "EndCamSpot";

    static readonly Color Steel = new(0.55f, 0.58f, 0.62f);
    static readonly Color Gold = new(1f, 0.8f, 0.15f);
    static readonly Color RingColor = new(0.2f, 0.75f, 1f);
    static readonly Color Chequer = new(0.95f, 0.95f, 0.95f);
    static readonly Color KerbRed = new(0.85f, 0.18f, 0.15f);
    static readonly Color Asphalt = new(0.36f, 0.37f, 0.4f);
    static readonly Color PipeWall = new(0.3f, 0.5f, 0.75f);
    /// <summary>
    /// Keyed weakly by the build, so two builds never share course objects and a finished build can
    /// be collected along with its dictionary.
    /// </summary>
    static readonly ConditionalWeakTable<SceneBuild, Dictionary<int, GameObject>> courses = new();

    static Vector3 V(float[] xyz) => StandardKinds.V(xyz);

    /// <summary>The object holding level <paramref name="level"/>'s pieces in this build, made when first asked for.</summary>
    static GameObject Course(SceneBuild b, int level)
    {
        var byLevel = courses.GetOrCreateValue(b);
        // The name comes from CourseName, which other code can use to find the object again. A
        // level whose records ask for no course gets none.
        if (!byLevel.TryGetValue(level, out var course)) byLevel[level] = course = new GameObject(CourseName(level));
        return course;
    }

    static void Deck(SceneBuild b, DeckRecord r)
    {
        var size = V(r.Size);
        var colour = r.Color != null ? StandardKinds.C(r.Color) : Steel;
        // The record's position is the middle of the deck's top, so the box is centred half a
        // thickness lower: a deck 0.5 thick placed at height 10 has its centre at 9.75 and its top
        // at 10.
        var deck = SceneKit.Box(b.World, b.NameOf(r, "Deck", numbered: true), V(r.Position) - new Vector3(0, size.Y / 2, 0), size, colour, yawDegrees: r.Yaw);
        // yellow edges along the sides so the drop reads from the saddle
        foreach (float side in new[] { -1f, 1f })
            SceneKit.Box(deck, "Edge", new Vector3(side * (size.X / 2 - 0.15f), size.Y / 2 + 0.01f, 0), new Vector3(0.3f, 0.02f, size.Z), Gold, solid: false);
    }

    /// <summary>Each coin: the "fly" clip on the coin (up and out over the chase view), and its first child with the mesh and the trigger the bike touches.</summary>
    static void Coin(SceneBuild b, CoinRecord r)
    {
        var course = Course(b, r.Level);
        foreach (var at in r.At)
        {
            // One record places many coins. They share its yaw, but each has its own object,
            // animation and trigger, so each is collected separately.
            var coin = SceneKit.Child(course, b.NameOf(r, "Coin", numbered: true), V(at));
            if (r.Yaw != 0) coin.Transform.LocalRotation = MathUtil.Euler(0, r.Yaw, 0);
            coin.AddComponent<CoinCollected>();
            // The curve's path names the child made below, so that name and "Mesh" here must
            // change together. The coin object stays put while the child rises 6 in the first 0.3
            // of a second and 3 more by the end, taking its trigger along.
            coin.AddComponent<Animation>().Clips.Add(new AnimationClip
            {
                Name = "fly",
                Length = 1f,
                Curves = { new AnimationCurve { Path = "Mesh", Property = AnimatedProperty.LocalPosition, Keys = { new Keyframe(0, Vector3.Zero), new Keyframe(0.3f, new Vector3(0, 6, 0)), new Keyframe(1, new Vector3(0, 9, 0)) } } },
            });
            var mesh = SceneKit.Child(coin, "Mesh");
            var r2 = mesh.AddComponent<MeshRenderer>();
            // The quarter turn about X swings the cylinder's Y axis onto Z, so the coin stands on
            // edge. The gold goes in with the mesh and the material stays white.
            r2.Mesh = Mesh.Merge(new[] { (Mesh.Cylinder(0.45f, 0.1f, 14), Matrix4x4.CreateRotationX(MathF.PI / 2), Gold) }, "coin");
            r2.Material = new Material(Color.White, "coin");
            var box = mesh.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // Wider than the coin, which is 0.9 across, so a bike passing a little to the side
            // still touches it.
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
        // The distance between the centres of neighbouring pieces, a sixteenth of a turn apart on
        // the circle, plus 0.05 so that they overlap. A radius of 3 gives 1.17 + 0.05 = 1.22.
        float chord = 2 * r.Radius * MathF.Sin(MathF.PI / pieces) + 0.05f;
        for (int i = 0; i < pieces; i++)
        {
            float a = i * MathF.Tau / pieces;
            // The turn comes first and the move second, or the piece would swing about the ring's
            // centre. The extra quarter turn lays the long side along the circle: piece 0 sits at
            // (radius, 0) and stands upright.
            parts.Add((Mesh.Box(new Vector3(chord, 0.3f, 0.3f)), Matrix4x4.CreateRotationZ(a + MathF.PI / 2) * Matrix4x4.CreateTranslation(r.Radius * MathF.Cos(a), r.Radius * MathF.Sin(a), 0), RingColor));
        }
        var mesh = ring.AddComponent<MeshRenderer>();
        mesh.Mesh = Mesh.Merge(parts, "ring");
        mesh.Material = new Material(Color.White, "ring");
        var box = ring.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // A square reaching 0.8 of the radius to each side, as a box only approximates the round
        // opening. A radius of 3 gives 4.8 by 4.8.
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
        // Eight equal panels fill the span between the post centres, each placed by its own
        // middle. With a width of 8 they are 1 wide and centred at -3.5, -2.5 and so on to 3.5,
        // the even ones light.
        for (int i = 0; i < 8; i++) // the chequered banner
            parts.Add((Mesh.Box(new Vector3(w / 8, 0.6f, 0.1f)), Matrix4x4.CreateTranslation(-w / 2 + w / 16 + i * w / 8, 3.7f, 0), i % 2 == 0 ? Chequer : new Color(0.1f, 0.1f, 0.1f)));
        var mesh = line.AddComponent<MeshRenderer>();
        mesh.Mesh = Mesh.Merge(parts, "finish-line");
        mesh.Material = new Material(Color.White, "finish-line");
        var box = line.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(w, 4f, 1.5f);
        // The position is the foot of the gate, so the box is lifted by half its height to span 0
        // to 4 above it.
        box.Center = new Vector3(0, 2f, 0);
        // A child of the course and not of the line, so the line's position and yaw do not shift
        // it. It looks at a point 1 above the line's foot.
        var spot = SceneKit.Child(Course(b, r.Level), EndCamSpot, V(r.EndCam));
        spot.Transform.LookAt(V(r.Position) + Vector3.UnitY);
    }

    static void FallZone(SceneBuild b, FallZoneRecord r)
    {
        Vector3 min = V(r.Min), max = V(r.Max);
        // The object sits at the middle of the box, so the collider needs no centre of its own:
        // from (0, -5, 0) to (10, -1, 20) gives a middle of (5, -3, 10) and a size of (10, 4, 20).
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
        // The bar and the trigger sit on a child of their own, so the marker can go while the
        // posts on the gate stay standing.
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

    /// <summary>A banked turn: its surface in strips along the curve with kerbs at both edges, sides down to its foot, and the surface as its collider.</summary>
    static void BankedTurn(SceneBuild b, BankedTurnRecord r)
    {
        float length = StuntShapes.Length(r), w = r.Width;
        // Strips are at most 0.75 long, and there are at least four however short the turn. A
        // length of 20 gives 27 strips and 28 frames, one more than the strips because neighbours
        // share a frame.
        int steps = Math.Max(4, (int)MathF.Ceiling(length / 0.75f));
        var frames = Enumerable.Range(0, steps + 1).Select(i => StuntShapes.Frame(r, length * i / steps)).ToArray();
        // One foot height for the whole turn, 1 below the lowest edge found in any frame, so the
        // sides end level. The absolute value picks the lower edge whichever way the surface
        // leans.
        float foot = frames.Min(f => f.middle.Y - MathF.Abs(f.outward.Y) * w / 2) - 1f;
        var look = new MeshBuilder();
        var solid = new MeshBuilder();
        // The cap of a sixth keeps the two kerbs within a third of a narrow turn: a width of 3
        // gives kerbs of 0.5, and from 3.6 upwards they stay at 0.6.
        float kerb = MathF.Min(0.6f, w / 6);
        for (int i = 0; i < steps; i++)
        {
            var (m0, _, o0) = frames[i];
            var (m1, _, o1) = frames[i + 1];
            Vector3 At(Vector3 m, Vector3 o, float across) => m + o * across;
            // Integer division keeps a colour for two strips: 0 and 1 are red, 2 and 3 light, 4
            // and 5 red again.
            var stripe = i / 2 % 2 == 0 ? KerbRed : Chequer;
            float[] cuts = [-w / 2, -w / 2 + kerb, w / 2 - kerb, w / 2];
            for (int c = 0; c < 3; c++)
                Face(look, At(m0, o0, cuts[c]), At(m0, o0, cuts[c + 1]), At(m1, o1, cuts[c + 1]), At(m1, o1, cuts[c]), Vector3.UnitY, c == 1 ? Asphalt : stripe);
            // the collider in narrow columns, so the twist where the bank eases in and out stays smooth
            for (int c = 0; c < 4; c++)
            {
                float a0 = -w / 2 + w * c / 4, a1 = -w / 2 + w * (c + 1) / 4;
                Face(solid, At(m0, o0, a0), At(m0, o0, a1), At(m1, o1, a1), At(m1, o1, a0), Vector3.UnitY, null);
            }
            foreach (float side in new[] { -w / 2, w / 2 })
            {
                Vector3 a = At(m0, o0, side), d = At(m1, o1, side);
                // The outward direction with its slope removed, flipped for the negative edge, so
                // the wall faces level and away from the road. The check's limit of 60 degrees of
                // bank keeps the flattened vector from shrinking to nothing.
                var outside = Vector3.Normalize(new Vector3(o0.X, 0, o0.Z)) * MathF.Sign(side);
                // The walls go only into the drawn mesh; the collider holds just the riding
                // surface.
                Face(look, a, d, d with { Y = foot }, a with { Y = foot }, outside, Steel);
            }
        }
        // Placed without an offset because the vertices are already in world space.
        var go = SceneKit.Child(b.World, b.NameOf(r, "BankedTurn", numbered: true));
        Static(go, look.ToMesh("banked-turn"), solid.ToMesh("banked-turn-surface"));
    }

    /// <summary>A half-pipe: the floor, the curved walls and their rims as one extruded cross-section, solid sides and ends, and the riding surface as its collider.</summary>
    static void HalfPipe(SceneBuild b, HalfPipeRecord r)
    {
        var origin = V(r.Position);
        Vector3 across = StuntShapes.Across(r.Yaw), along = StuntShapes.Heading(r.Yaw);
        // Maps a cross-section point, X across and Y up, and a distance along the pipe to world
        // space. Both meshes are built through it, so they line up.
        Vector3 At(Vector2 p, float z) => origin + across * p.X + Vector3.UnitY * p.Y + along * z;
        var profile = StuntShapes.Profile(r);
        var look = new MeshBuilder();
        var solid = new MeshBuilder();
        const float under = 1f;
        for (int k = 1; k < profile.Count; k++)
        {
            Vector2 p0 = profile[k - 1], p1 = profile[k];
            var edge = p1 - p0;
            // The edge turned a quarter to the left, which points into the pipe as long as the
            // profile runs from the -across rim to the +across rim. A floor edge (1, 0) gives up
            // (0, 1), and a far wall edge (0, 1) gives (-1, 0), back towards the middle.
            var inward = Vector3.Normalize(across * -edge.Y + Vector3.UnitY * edge.X);
            bool rim = k == 1 || k == profile.Count - 1;
            // The first and last edges are the rims. An edge counts as floor only when both its
            // ends lie within half the width, with 0.01 allowed for rounding; the rest is wall.
            var colour = rim ? Gold : MathF.Abs(p0.X) < r.Width / 2 + 0.01f && MathF.Abs(p1.X) < r.Width / 2 + 0.01f ? Asphalt : PipeWall;
            Face(look, At(p0, 0), At(p1, 0), At(p1, r.Length), At(p0, r.Length), inward, colour);
            Face(solid, At(p0, 0), At(p1, 0), At(p1, r.Length), At(p0, r.Length), inward, null);
            // the ends, closed down to the foot
            foreach (var (z, facing) in new[] { (0f, -along), (r.Length, along) })
                Face(look, At(p0, z), At(p1, z), At(p1 with { Y = -under }, z), At(p0 with { Y = -under }, z), facing, Steel);
        }
        foreach (var (edge, facing) in new[] { (profile[0], -across), (profile[^1], across) })
            Face(look, At(edge, 0), At(edge, r.Length), At(edge with { Y = -under }, r.Length), At(edge with { Y = -under }, 0), facing, Steel);
        var go = SceneKit.Child(b.World, b.NameOf(r, "HalfPipe", numbered: true));
        Static(go, look.ToMesh("half-pipe"), solid.ToMesh("half-pipe-surface"));
    }

    /// <summary>A course's riding line: kept on the course for the autopilot and the intro's sweep.</summary>
    static void Line(SceneBuild b, LineRecord r)
    {
        var line = Course(b, r.Level).AddComponent<CourseLine>();
        foreach (var p in r.Points)
        {
            line.points.Add(V(p.P));
            // Points and speeds are filled in step, so an index means the same place in both.
            // Speeds are stored in metres per second, 72 km/h becoming 20, and infinity marks a
            // point that sets no limit.
            line.speeds.Add(p.Kmh is { } kmh ? kmh / 3.6f : float.PositiveInfinity);
        }
    }

    /// <summary>A static piece drawn with <paramref name="look"/> whose collider is <paramref name="surface"/> (both in world space).</summary>
    static void Static(GameObject go, Mesh look, Mesh surface)
    {
        go.IsStatic = true;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = look;
        renderer.Material = new Material(Color.White, look.Name);
        // The collider sits on a child so it can use the plain surface mesh, without the kerb
        // cuts, walls and ends that are only drawn.
        var collider = SceneKit.Child(go, "Surface");
        collider.IsStatic = true;
        collider.AddComponent<MeshCollider>().Mesh = surface;
    }

    /// <summary>A quad a-b-c-d facing the side of <paramref name="facing"/>, whichever way round its corners come.</summary>
    static void Face(MeshBuilder mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color? colour)
    {
        // Taken from triangle a-b-c, or from a-c-d when two corners coincide and the first has no
        // area. If both are empty the quad is dropped, since normalising a zero vector would give
        // NaN.
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-10f) n = Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-10f) return;
        n = Vector3.Normalize(n);
        // Swapping b and d reverses the winding without moving a corner. For (0,0,0), (1,0,0),
        // (1,0,1), (0,0,1) the cross product points down, so a quad meant to face up is swapped
        // and its normal negated.
        if (Vector3.Dot(n, facing) < 0) { (b, d) = (d, b); n = -n; }
        mesh.Quad(a, b, c, d, n, color: colour);
    }

    static void Check(BankedTurnRecord r, Action<string, string> problem)
    {
        if (r.Angle == 0 || MathF.Abs(r.Angle) > 270) problem("angle", "must be from -270 to 270 degrees, not 0");
        // Keeps the inner edge on its own side of the turn's centre: a width of 8 needs a radius
        // above 4. The negated comparison also catches NaN, as it does in the other checks written
        // this way.
        if (!(r.Radius > r.Width / 2)) problem("radius", "must be more than half the width");
        if (!(r.Width > 0)) problem("width", "must be more than 0");
        if (!(r.Bank >= 0 && r.Bank <= 60)) problem("bank", "must be from 0 to 60 degrees");
    }

    static void Check(HalfPipeRecord r, Action<string, string> problem)
    {
        if (!(r.Length > 0)) problem("length", "must be more than 0");
        if (!(r.Width > 0)) problem("width", "must be more than 0");
        if (!(r.Radius > 0)) problem("radius", "must be more than 0");
    }

    static void Check(LineRecord r, Action<string, string> problem)
    {
        Level(r.Level, problem);
        if (r.Points.Count < 2) problem("points", "must hold at least two points");
        // A missing speed is allowed and means no limit; only a speed that is given must be above
        // 0.
        if (r.Points.Any(p => p.Kmh is { } kmh && !(kmh > 0))) problem("points", "a speed must be more than 0 km/h");
    }

    static void Check(CheckpointRecord r, Action<string, string> problem)
    {
        Level(r.Level, problem);
        if (!(r.Width > 0)) problem("width", "must be more than 0");
    }

    static void Level(int level, Action<string, string> problem)
    {
        // Levels count from 1. StuntLint looks names up at level - 1 and skips level 0 when
        // counting pieces, and it is also what compares the number with the levels there are.
        if (level < 1) problem("level", "must be 1 or more");
    }

    static void Check(DeckRecord r, Action<string, string> problem)
    {
        // The length is tested first, so a wrong count of numbers gives one message whatever the
        // values are.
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
        // The smallest ring therefore has a trigger just over 0.8 wide.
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
        // Compared only when both corners have three numbers, so a short array is not read past
        // its end. Equal values are refused too, as they would leave the zone flat on that axis.
        if (r.Min.Length == 3 && r.Max.Length == 3 && !(r.Max[0] > r.Min[0] && r.Max[1] > r.Min[1] && r.Max[2] > r.Min[2])) problem("max", "must be above \"min\" on every axis");
    }
}
