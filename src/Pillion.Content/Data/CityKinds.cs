using System.Numerics;
using Pillion.Engine;

namespace Pillion.Content.Data;

/// <summary>
/// The city's kinds of scene object: streets, junctions, a roundabout, blocks of buildings, a
/// park, water with quays, ramps and hills, and street furniture. Each builds low-poly meshes in
/// code with vertex colours, one static object per piece, so the renderer merges them into tiles.
/// </summary>
public static class CityKinds
{
    /// <summary>The city's kinds, registered with the game's others.</summary>
    public static SceneKind[] All { get; } =
    [
        SceneKind.Of("street", CityJson.Default.StreetRecord, Street, Check),
        SceneKind.Of("junction", CityJson.Default.JunctionRecord, Junction, Check),
        SceneKind.Of("roundabout", CityJson.Default.RoundaboutRecord, Roundabout, Check),
        SceneKind.Of<BlockRecord, BlockMeshes>("block", CityJson.Default.BlockRecord, MakeBlock, Block, Check),
        SceneKind.Of("park", CityJson.Default.ParkRecord, Park, Check),
        SceneKind.Of("water", CityJson.Default.WaterRecord, Water, Check),
        SceneKind.Of("ramp", CityJson.Default.RampRecord, Ramp, Check),
        SceneKind.Of("furniture", CityJson.Default.FurnitureRecord, Furniture, Check),
    ];

    /// <summary>Height of a pavement's top above the road, in metres.</summary>
    public const float Kerb = 0.12f;

    static readonly Color Asphalt = new(0.2f, 0.2f, 0.22f);
    static readonly Color Paving = new(0.58f, 0.57f, 0.55f);
    static readonly Color KerbStone = new(0.72f, 0.71f, 0.68f);
    static readonly Color Paint = new(0.92f, 0.92f, 0.88f);
    static readonly Color Yellow = new(0.95f, 0.78f, 0.2f);
    static readonly Color Grass = new(0.3f, 0.5f, 0.26f);
    /// <summary>The windows' glass.</summary>
    public static readonly Color Glass = new(0.2f, 0.26f, 0.34f);

    static Vector3 V(float[] xyz) => StandardKinds.V(xyz);

    /// <summary>A box part of a merged mesh: its size and centre in the piece's own space.</summary>
    static (Mesh, Matrix4x4, Color) Part(Vector3 size, Vector3 centre, Color color, float yawDegrees = 0) =>
        (Mesh.Box(size), Matrix4x4.CreateRotationY(yawDegrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(centre), color);

    /// <summary>A box part that stands on something (its underside never shows): its four sides and top.</summary>
    static (Mesh, Matrix4x4, Color) Standing(Vector3 size, Vector3 centre, Color color) =>
        (Shell(size), Matrix4x4.CreateTranslation(centre), color);

    /// <summary>A painted marking: one quad facing up, <paramref name="size"/>'s y left out.</summary>
    static (Mesh, Matrix4x4, Color) Mark(Vector3 size, Vector3 centre, Color color, float yawDegrees = 0) =>
        (Mesh.Plane(size.X, size.Z), Matrix4x4.CreateRotationY(yawDegrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(centre), color);

    /// <summary>One static piece of the world made of <paramref name="parts"/>, with a collider when <paramref name="solid"/> is given.</summary>
    static GameObject Piece(SceneBuild b, string name, Vector3 position, float yawDegrees, List<(Mesh, Matrix4x4, Color)> parts, (Vector3 size, Vector3 centre)? solid = null, Mesh? far = null)
    {
        var go = SceneKit.Child(b.World, name, position);
        go.IsStatic = true;
        if (yawDegrees != 0) go.Transform.LocalRotation = MathUtil.Euler(0, yawDegrees, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Merge(parts, name);
        r.FarMesh = far;
        r.Material = new Material(Color.White, name);
        if (solid is { } s) go.AddComponent<BoxCollider>(c => { c.Size = s.size; c.Center = s.centre; });
        return go;
    }

    /// <summary>A static solid box without a mesh of its own (the piece's mesh draws it).</summary>
    static void Solid(GameObject parent, string name, Vector3 localCentre, Vector3 size, float yawDegrees = 0)
    {
        var go = SceneKit.Child(parent, name, localCentre);
        go.IsStatic = true;
        if (yawDegrees != 0) go.Transform.LocalRotation = MathUtil.Euler(0, yawDegrees, 0);
        go.AddComponent<BoxCollider>().Size = size;
    }

    // ---- streets ----

    /// <summary>A street's centre line as a road segment (its top on the line).</summary>
    public static RoadSegment Segment(StreetRecord r) => new(V(r.From), V(r.To), r.Width);

    static void Street(SceneBuild b, StreetRecord r)
    {
        Vector3 from = V(r.From), to = V(r.To);
        var along = to - from;
        float length = along.Length();
        float yaw = MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg;
        float w = r.Width, y = from.Y;
        // built along +z in the street's own space, from its middle
        var parts = new List<(Mesh, Matrix4x4, Color)> { Part(new Vector3(w, 0.04f, length), new Vector3(0, y - 0.02f, 0), Asphalt) };
        float edge = w / 2 - 0.35f;
        parts.Add(Mark(new Vector3(0.15f, 0.01f, length), new Vector3(-edge, y + 0.005f, 0), Paint));
        parts.Add(Mark(new Vector3(0.15f, 0.01f, length), new Vector3(edge, y + 0.005f, 0), Paint));
        // the centre line (two-way) or the lane divider (one-way): dashes 3 m long every 6 m
        var dash = r.OneWay ? Paint : Yellow;
        for (float z = -length / 2 + 2; z + 3 <= length / 2 - 1; z += 6)
            parts.Add(Mark(new Vector3(0.15f, 0.01f, 3), new Vector3(0, y + 0.005f, z + 1.5f), dash));
        if (r.OneWay) // arrows painted every 30 m show the way
            for (float z = -length / 2 + 12; z < length / 2 - 8; z += 30)
                foreach (float x in new[] { -w / 4, w / 4 })
                {
                    parts.Add(Mark(new Vector3(0.3f, 0.01f, 2.4f), new Vector3(x, y + 0.006f, z), Paint));
                    parts.Add(Mark(new Vector3(0.25f, 0.01f, 1.2f), new Vector3(x - 0.3f, y + 0.006f, z + 1.3f), Paint, 35));
                    parts.Add(Mark(new Vector3(0.25f, 0.01f, 1.2f), new Vector3(x + 0.3f, y + 0.006f, z + 1.3f), Paint, -35));
                }
        var go = Piece(b, b.NameOf(r, "Street", numbered: true), (from + to) / 2 - Vector3.UnitY * y, yaw, parts);
        if (r.Pavement > 0)
        {
            var pavement = new List<(Mesh, Matrix4x4, Color)>();
            var farPavement = new List<(Mesh, Matrix4x4, Color)>();
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (w / 2 + r.Pavement / 2);
                pavement.Add(Part(new Vector3(r.Pavement - 0.25f, Kerb, length), new Vector3(x - side * 0.125f, y + Kerb / 2, 0), Paving));
                pavement.Add(Part(new Vector3(0.25f, Kerb + 0.01f, length), new Vector3(side * (w / 2 + 0.125f), y + Kerb / 2, 0), KerbStone));
                Solid(go, side < 0 ? "PavementLeft" : "PavementRight", new Vector3(x, y + Kerb / 2, 0), new Vector3(r.Pavement, Kerb, length));
                // from afar only the tops show
                farPavement.Add(Mark(new Vector3(r.Pavement - 0.25f, 0, length), new Vector3(x - side * 0.125f, y + Kerb, 0), Paving));
                farPavement.Add(Mark(new Vector3(0.25f, 0, length), new Vector3(side * (w / 2 + 0.125f), y + Kerb + 0.005f, 0), KerbStone));
            }
            Paved(go, "Pavements", pavement, farPavement);
        }
    }

    /// <summary>The raised pavement of a street or junction: its own static mesh under the piece (the colliders are its siblings), and its tops alone from afar.</summary>
    static void Paved(GameObject piece, string name, List<(Mesh, Matrix4x4, Color)> parts, List<(Mesh, Matrix4x4, Color)> far)
    {
        var paved = SceneKit.Child(piece, name);
        paved.IsStatic = true;
        var r = paved.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Merge(parts, name);
        r.FarMesh = Mesh.Merge(far, name + "-far");
        r.Material = new Material(Color.White, name);
    }

    static void Junction(SceneBuild b, JunctionRecord r)
    {
        var c = V(r.Position);
        float s = r.Size, p = r.Pavement;
        // the asphalt's top level with the streets', 2 cm above the ground
        var parts = new List<(Mesh, Matrix4x4, Color)> { Part(new Vector3(s, 0.04f, s), Vector3.Zero, Asphalt) };
        if (r.Crossings) // zebra stripes just inside each side
            for (int side = 0; side < 4; side++)
                for (float t = -s / 2 + 1; t <= s / 2 - 1; t += 1.2f)
                {
                    var across = new Vector3(t, 0.026f, s / 2 - 1.6f);
                    var m = Matrix4x4.CreateRotationY(side * MathF.PI / 2);
                    parts.Add(Mark(new Vector3(0.55f, 0.01f, 2.6f), Vector3.Transform(across, m), Paint, side * 90));
                }
        var go = Piece(b, b.NameOf(r, "Junction", numbered: true), c, 0, parts);
        if (p > 0)
        {
            var corners = new List<(Mesh, Matrix4x4, Color)>();
            var farCorners = new List<(Mesh, Matrix4x4, Color)>();
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sz in new[] { -1f, 1f })
                {
                    var at = new Vector3(sx * (s + p) / 2, Kerb / 2, sz * (s + p) / 2);
                    corners.Add(Part(new Vector3(p, Kerb, p), at, Paving));
                    farCorners.Add(Mark(new Vector3(p, 0, p), at with { Y = Kerb }, Paving));
                    Solid(go, "Corner", at, new Vector3(p, Kerb, p));
                }
            Paved(go, "Corners", corners, farCorners);
        }
    }

    static void Roundabout(SceneBuild b, RoundaboutRecord r)
    {
        var c = V(r.Position);
        const int sides = 24;
        var mb = new MeshBuilder();
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            Quad(mb, d0 * r.Island + Up(0.015f), d1 * r.Island + Up(0.015f), d1 * r.Radius + Up(0.015f), d0 * r.Radius + Up(0.015f), Asphalt); // just below the streets that run onto it
            float ring = (r.Island + r.Radius) / 2; // a dashed lane line halfway round
            if (i % 2 == 0) Quad(mb, d0 * (ring - 0.08f) + Up(0.026f), d1 * (ring - 0.08f) + Up(0.026f), d1 * (ring + 0.08f) + Up(0.026f), d0 * (ring + 0.08f) + Up(0.026f), Paint);
        }
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (mb.ToMesh("ring"), Matrix4x4.Identity, Color.White),
            (Mesh.Cylinder(r.Island, 0.3f, sides), Matrix4x4.CreateTranslation(0, 0.15f, 0), KerbStone),
            (Mesh.Cylinder(r.Island - 0.3f, 0.32f, sides), Matrix4x4.CreateTranslation(0, 0.17f, 0), Grass),
            (Mesh.Cylinder(0.6f, 3f, 8), Matrix4x4.CreateTranslation(0, 1.8f, 0), new Color(0.6f, 0.6f, 0.62f)),
            (Mesh.Sphere(1.1f, 4, 8), Matrix4x4.CreateTranslation(0, 3.8f, 0), new Color(0.75f, 0.6f, 0.3f)),
        };
        float inner = r.Island * 0.7f; // the island's collider: the square inside its circle
        Piece(b, b.NameOf(r, "Roundabout", numbered: true), c, 0, parts, (new Vector3(inner * 2, 0.6f, inner * 2), new Vector3(0, 0.3f, 0)));
    }

    static Vector3 Up(float y) => new(0, y, 0);

    static void Quad(MeshBuilder mb, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Color color)
    {
        int s = mb.Count;
        foreach (var v in new[] { a, bb, c, d }) mb.Vertex(v, Vector3.UnitY, new Vector2(v.X, v.Z), color);
        // wound so the face looks up whichever way the corners run
        var n = Vector3.Cross(bb - a, c - a);
        if (n.Y >= 0) { mb.Triangle(s, s + 1, s + 2); mb.Triangle(s, s + 2, s + 3); }
        else { mb.Triangle(s, s + 2, s + 1); mb.Triangle(s, s + 3, s + 2); }
    }

    // ---- blocks of buildings ----

    /// <summary>A palette: building colours, the trim for roof edges and ground floors, the roof.</summary>
    sealed record Palette(Color[] Walls, Color Trim, Color Roof);

    static readonly Dictionary<string, Palette> Palettes = new(StringComparer.Ordinal)
    {
        ["brick"] = new([new(0.6f, 0.32f, 0.26f), new(0.52f, 0.28f, 0.24f), new(0.68f, 0.42f, 0.32f), new(0.56f, 0.36f, 0.3f)], new(0.82f, 0.78f, 0.7f), new(0.3f, 0.28f, 0.28f)),
        ["stone"] = new([new(0.76f, 0.7f, 0.6f), new(0.7f, 0.66f, 0.58f), new(0.82f, 0.76f, 0.64f), new(0.66f, 0.62f, 0.56f)], new(0.55f, 0.5f, 0.45f), new(0.4f, 0.38f, 0.36f)),
        ["modern"] = new([new(0.62f, 0.66f, 0.7f), new(0.5f, 0.55f, 0.6f), new(0.78f, 0.8f, 0.82f), new(0.42f, 0.46f, 0.52f)], new(0.3f, 0.32f, 0.35f), new(0.35f, 0.36f, 0.38f)),
        ["pastel"] = new([new(0.86f, 0.74f, 0.58f), new(0.7f, 0.8f, 0.74f), new(0.86f, 0.64f, 0.6f), new(0.72f, 0.74f, 0.86f)], new(0.95f, 0.93f, 0.88f), new(0.5f, 0.36f, 0.3f)),
    };

    /// <summary>One building of a block: the centre of its foot, its size, its heading (its front faces the street) and its wall colour's number.</summary>
    public readonly record struct Lot(Vector3 Foot, Vector3 Size, float Yaw, int Colour);

    /// <summary>
    /// The block's buildings: a row along each edge of lots 12 to 24 m wide, each facing its
    /// street, the corners taken by the rows along z. The same record always gives the same lots.
    /// </summary>
    public static IReadOnlyList<Lot> Lots(BlockRecord r)
    {
        var rng = new Random(r.Seed);
        Vector3 min = V(r.Min), max = V(r.Max);
        float width = max.X - min.X, depth = max.Z - min.Z;
        float d = MathF.Min(r.Depth, MathF.Min(width, depth) / 2);
        var lots = new List<Lot>();
        float Height() => 3.2f * rng.Next(r.Floors[0], r.Floors[1] + 1) + 0.6f;
        void Row(Vector3 start, Vector3 dir, float length, float yaw, Vector3 inward)
        {
            float t = 0;
            while (length - t > 0.5f)
            {
                float w = length - t < 30 ? length - t : 12 + (float)rng.NextDouble() * 12;
                var foot = start + dir * (t + w / 2) + inward * (d / 2);
                var along = MathF.Abs(dir.X) > 0.5f ? new Vector3(w - 0.4f, Height(), d) : new Vector3(d, Height(), w - 0.4f);
                lots.Add(new Lot(foot with { Y = min.Y }, along, yaw, rng.Next(4)));
                t += w;
            }
        }
        Row(new Vector3(min.X, 0, min.Z), Vector3.UnitX, width, 180, Vector3.UnitZ);  // facing -z
        Row(new Vector3(min.X, 0, max.Z), Vector3.UnitX, width, 0, -Vector3.UnitZ);   // facing +z
        if (depth > 2 * d + 4)
        {
            Row(new Vector3(min.X, 0, min.Z + d), Vector3.UnitZ, depth - 2 * d, 270, Vector3.UnitX); // facing -x
            Row(new Vector3(max.X, 0, min.Z + d), Vector3.UnitZ, depth - 2 * d, 90, -Vector3.UnitX); // facing +x
        }
        return lots;
    }

    /// <summary>A block's buildings with their meshes, worked out before the block is placed (any thread).</summary>
    sealed record BlockMeshes(IReadOnlyList<(Lot Lot, Mesh Mesh, Mesh? Far)> Buildings);

    static BlockMeshes MakeBlock(BlockRecord r)
    {
        var palette = Palettes[r.Palette];
        var buildings = new List<(Lot, Mesh, Mesh?)>();
        foreach (var lot in Lots(r))
        {
            var mesh = r.Plain
                ? Mesh.Merge([(Upright(lot.Size), Matrix4x4.CreateTranslation(0, lot.Size.Y / 2, 0), palette.Walls[lot.Colour]), (Shell(new Vector3(lot.Size.X + 0.2f, 0.5f, lot.Size.Z + 0.2f)), Matrix4x4.CreateTranslation(0, lot.Size.Y, 0), palette.Trim)], "skyline")
                : BuildingMesh(lot.Size, palette.Walls[lot.Colour], palette, lot.Yaw);
            buildings.Add((lot, mesh, r.Plain ? null : FarBuildingMesh(lot.Size, palette.Walls[lot.Colour], palette, StreetSides(lot, V(r.Min), V(r.Max)))));
        }
        return new BlockMeshes(buildings);
    }

    static void Block(SceneBuild b, BlockRecord r, BlockMeshes meshes)
    {
        string name = b.NameOf(r, "Block", numbered: true);
        var block = SceneKit.Child(b.World, name);
        int n = 0;
        foreach (var (lot, mesh, far) in meshes.Buildings)
        {
            var go = SceneKit.Child(block, name + "_" + n++, lot.Foot);
            go.IsStatic = true;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            if (far != null) renderer.FarMesh = far;
            renderer.Material = new Material(Color.White, "building");
            go.AddComponent<BoxCollider>(c => { c.Size = lot.Size; c.Center = new Vector3(0, lot.Size.Y / 2, 0); });
        }
    }

    /// <summary>
    /// A building on its foot: the walls, a dark band of glass per floor cut into windows by piers,
    /// a door on its front (the side <paramref name="frontYaw"/> faces), the roof's edge and a plant
    /// room on top: about 130 triangles. Faces that never show are left out: the walls' top (under
    /// the roof's edge) and the undersides of what stands on the ground, on the plinth or on the
    /// roof, and of the glass bands (a 3 cm ledge); the roof's edge keeps its underside, seen from
    /// the street.
    /// </summary>
    static Mesh BuildingMesh(Vector3 size, Color wall, Palette palette, float frontYaw)
    {
        // What stands out from the walls goes first (the door, the glass bands, the plinth, the
        // roof's edge), so the walls' pixels behind it fail the depth test instead of being shaded
        // and then drawn over. The piers go after the walls: most of their faces are inside the
        // building, hidden by the walls drawn before them.
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        // the door on the front
        var front = Vector3.Transform(Vector3.UnitZ, Matrix4x4.CreateRotationY(frontYaw * MathUtil.Deg2Rad));
        float half = MathF.Abs(front.X) > 0.5f ? size.X / 2 : size.Z / 2;
        var doorSize = MathF.Abs(front.X) > 0.5f ? new Vector3(0.2f, 2.3f, 1.6f) : new Vector3(1.6f, 2.3f, 0.2f);
        parts.Add(Standing(doorSize, front * (half + 0.05f) + new Vector3(0, 1.15f, 0), new Color(0.25f, 0.18f, 0.12f)));
        int floors = (int)((size.Y - 0.6f) / 3.2f);
        for (int f = 0; f < floors; f++)
            parts.Add(Standing(new Vector3(size.X + 0.06f, 1.5f, size.Z + 0.06f), new Vector3(0, f * 3.2f + 1.6f, 0), Glass));
        parts.Add(Standing(new Vector3(size.X + 0.1f, 0.6f, size.Z + 0.1f), new Vector3(0, 0.3f, 0), palette.Trim));
        // the roof: an edge standing past the walls, and a plant room
        parts.Add(Part(new Vector3(size.X + 0.3f, 0.5f, size.Z + 0.3f), new Vector3(0, size.Y + 0.2f, 0), palette.Trim));
        parts.Add(Standing(new Vector3(MathF.Min(4, size.X / 3), 1.6f, MathF.Min(3, size.Z / 3)), new Vector3(size.X / 6, size.Y + 1.0f, -size.Z / 6), palette.Roof));
        parts.Add((Upright(size), Matrix4x4.CreateTranslation(0, size.Y / 2, 0), wall));
        float top = floors * 3.2f;
        // a pier down the middle of each face splits the bands into rows of windows
        parts.Add(Standing(new Vector3(0.8f, top, size.Z + 0.2f), new Vector3(0, top / 2 + 0.3f, 0), wall));
        parts.Add(Standing(new Vector3(size.X + 0.2f, top, 0.8f), new Vector3(0, top / 2 + 0.3f, 0), wall));
        return Mesh.Merge(parts, "building");
    }

    /// <summary>The outward normals of a lot's walls that face out of its block (to a street); the others face a neighbour or the block's yard.</summary>
    internal static List<Vector3> StreetSides(Lot lot, Vector3 blockMin, Vector3 blockMax)
    {
        var sides = new List<Vector3>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var outside = lot.Foot + n * (MathF.Abs(Vector3.Dot(n, lot.Size)) / 2 + 1);
            if (outside.X < blockMin.X || outside.X > blockMax.X || outside.Z < blockMin.Z || outside.Z > blockMax.Z) sides.Add(n);
        }
        return sides;
    }

    /// <summary>
    /// A building as it shows from afar: its walls, its glass bands on the walls that face a street
    /// (<paramref name="streetSides"/>, outward normals; the others look onto a neighbour or the
    /// block's yard) and its roof's edge, without the piers that split the bands into windows, the
    /// door, the ground floor's trim and the plant room.
    /// </summary>
    static Mesh FarBuildingMesh(Vector3 size, Color wall, Palette palette, List<Vector3> streetSides)
    {
        // the glass bands' street sides only (4 vertices each): their 3 cm ledges do not show from afar;
        // they and the roof's edge (without its underside) go before the walls' sides they stand out
        // from (the walls' top is under the edge, their foot on the ground), so the walls' pixels behind them are not shaded
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        var bands = new MeshBuilder();
        int floors = (int)((size.Y - 0.6f) / 3.2f);
        foreach (var n in streetSides)
        {
            var u = new Vector3(n.Z, 0, -n.X); // to the right seen from outside, so the quad faces out
            var c = n * (MathF.Abs(Vector3.Dot(n, size)) / 2 + 0.03f);
            var du = u * (MathF.Abs(Vector3.Dot(u, size)) / 2 + 0.03f);
            for (int f = 0; f < floors; f++)
            {
                var dv = Vector3.UnitY * 0.75f;
                var at = c + Vector3.UnitY * (f * 3.2f + 1.6f);
                bands.Quad(at - du - dv, at + du - dv, at + du + dv, at - du + dv, n);
            }
        }
        if (bands.Count > 0) parts.Add((bands.ToMesh("bands"), Matrix4x4.Identity, Glass));
        parts.Add((Shell(new Vector3(size.X + 0.3f, 0.5f, size.Z + 0.3f)), Matrix4x4.CreateTranslation(0, size.Y + 0.2f, 0), palette.Trim));
        parts.Add((Upright(size), Matrix4x4.CreateTranslation(0, size.Y / 2, 0), wall));
        return Mesh.Merge(parts, "building-far");
    }

    /// <summary>The four upright faces and the top of a box of <paramref name="size"/> round the origin (a box that stands on something: its underside never shows).</summary>
    static Mesh Shell(Vector3 size)
    {
        var b = Upright(size);
        var h = size * 0.5f;
        var top = Mesh.Plane(size.X, size.Z);
        return Mesh.Merge([(b, Matrix4x4.Identity, Color.White), (top, Matrix4x4.CreateTranslation(0, h.Y, 0), Color.White)], "shell");
    }

    /// <summary>The four upright faces of a box of <paramref name="size"/> round the origin, facing out.</summary>
    static Mesh Upright(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        foreach (var (n, u) in new[] { (Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitZ, -Vector3.UnitX) })
        {
            var c = n * h;
            var du = u * h;
            var dv = Vector3.UnitY * h;
            b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
        return b.ToMesh("sides");
    }

    // ---- the park, the water, ramps ----

    static void Park(SceneBuild b, ParkRecord r)
    {
        Vector3 min = V(r.Min), max = V(r.Max), c = (min + max) / 2, size = max - min;
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            Part(new Vector3(size.X, 0.06f, size.Z), new Vector3(0, 0.03f, 0), Grass),
            Part(new Vector3(3, 0.07f, size.Z), new Vector3(0, 0.035f, 0), new Color(0.7f, 0.64f, 0.5f)),
            Part(new Vector3(size.X, 0.07f, 3), new Vector3(0, 0.035f, 0), new Color(0.7f, 0.64f, 0.5f)),
        };
        var rng = new Random(r.Seed);
        var trunks = new List<Vector3>();
        for (int i = 0; i < r.Trees; i++)
        {
            var at = new Vector3(((float)rng.NextDouble() - 0.5f) * (size.X - 4), 0, ((float)rng.NextDouble() - 0.5f) * (size.Z - 4));
            if (MathF.Abs(at.X) < 3 || MathF.Abs(at.Z) < 3) continue; // off the paths
            float h = 2.5f + (float)rng.NextDouble() * 2;
            parts.Add((Mesh.Cylinder(0.22f, h, 6), Matrix4x4.CreateTranslation(at + Up(h / 2)), new Color(0.4f, 0.28f, 0.18f)));
            parts.Add((Mesh.Sphere(1.4f + (float)rng.NextDouble(), 4, 7), Matrix4x4.CreateTranslation(at + Up(h + 0.8f)), new Color(0.18f + 0.1f * (float)rng.NextDouble(), 0.42f, 0.18f)));
            trunks.Add(at);
        }
        var go = Piece(b, b.NameOf(r, "Park", numbered: true), c with { Y = min.Y }, 0, parts);
        foreach (var t in trunks) Solid(go, "Trunk", t + Up(1.5f), new Vector3(0.45f, 3, 0.45f));
    }

    static void Water(SceneBuild b, WaterRecord r)
    {
        Vector3 min = V(r.Min), max = V(r.Max), c = (min + max) / 2, size = max - min;
        var parts = new List<(Mesh, Matrix4x4, Color)> { Part(new Vector3(size.X, 0.04f, size.Z), new Vector3(0, 0.03f, 0), new Color(0.16f, 0.34f, 0.46f)) };
        var walls = new List<(Vector3 centre, Vector3 size)>();
        foreach (string side in r.Quays)
            walls.Add(side switch
            {
                "north" => (new Vector3(0, 0.35f, size.Z / 2 - 0.4f), new Vector3(size.X, 0.7f, 0.8f)),
                "south" => (new Vector3(0, 0.35f, -size.Z / 2 + 0.4f), new Vector3(size.X, 0.7f, 0.8f)),
                "east" => (new Vector3(size.X / 2 - 0.4f, 0.35f, 0), new Vector3(0.8f, 0.7f, size.Z)),
                _ => (new Vector3(-size.X / 2 + 0.4f, 0.35f, 0), new Vector3(0.8f, 0.7f, size.Z)),
            });
        foreach (var (wc, ws) in walls) parts.Add(Part(ws, wc, new Color(0.6f, 0.58f, 0.54f)));
        var go = Piece(b, b.NameOf(r, "Water", numbered: true), c with { Y = min.Y }, 0, parts);
        foreach (var (wc, ws) in walls) Solid(go, "Quay", wc, ws);
        // the water itself: a trigger that fails a job when the player's bike rides in
        var water = SceneKit.Child(go, "Surface");
        water.Tag = "Water";
        water.AddComponent<BoxCollider>(t => { t.IsTrigger = true; t.Size = new Vector3(size.X - 2, 2, size.Z - 2); t.Center = new Vector3(0, 1, 0); });
    }

    static void Ramp(SceneBuild b, RampRecord r)
    {
        var foot = V(r.Position);
        float angle = MathF.Atan2(r.Rise, r.Length), slope = MathF.Sqrt(r.Length * r.Length + r.Rise * r.Rise);
        const float thick = 0.6f;
        var concrete = new Color(0.62f, 0.6f, 0.56f);
        // slabs in the ramp's own space (+z up the slope); each is also a collider
        var slabs = new List<(Vector3 centre, Vector3 size, float pitch)>();
        Vector3 Sunk(Vector3 topMiddle, float pitch) => topMiddle - Vector3.Transform(Vector3.UnitY, Matrix4x4.CreateRotationX(pitch)) * (thick / 2);
        slabs.Add((Sunk(new Vector3(0, r.Rise / 2, r.Length / 2), -angle), new Vector3(r.Width, thick, slope), -angle));
        if (r.Top > 0)
        {
            slabs.Add((new Vector3(0, r.Rise / 2, r.Length + r.Top / 2), new Vector3(r.Width, r.Rise, r.Top), 0));
            slabs.Add((Sunk(new Vector3(0, r.Rise / 2, r.Length * 1.5f + r.Top), angle), new Vector3(r.Width, thick, slope), angle));
        }
        else slabs.Add((new Vector3(0, r.Rise / 2 - 0.05f, r.Length - 0.3f), new Vector3(r.Width, r.Rise - 0.1f, 0.6f), 0)); // the ramp's back wall
        var parts = slabs.Select(s => ((Mesh.Box(s.size), Matrix4x4.CreateRotationX(s.pitch) * Matrix4x4.CreateTranslation(s.centre), concrete))).ToList();
        // yellow edges so the lip reads from a distance
        parts.Add(Part(new Vector3(r.Width, 0.02f, 0.3f), new Vector3(0, r.Rise + 0.01f, r.Length - 0.15f), Yellow));
        var go = Piece(b, b.NameOf(r, "Ramp", numbered: true), foot, r.Yaw, parts);
        foreach (var s in slabs)
        {
            var slab = SceneKit.Child(go, "Slab", s.centre);
            slab.IsStatic = true;
            slab.Transform.LocalRotation = MathUtil.Euler(s.pitch * MathUtil.Rad2Deg, 0, 0);
            slab.AddComponent<BoxCollider>().Size = s.size;
        }
    }

    // ---- street furniture ----

    /// <summary>The furniture items: their parts, and the solid box a vehicle hits (none for light things).</summary>
    internal static readonly Dictionary<string, (List<(Mesh, Matrix4x4, Color)> parts, (Vector3 size, Vector3 centre)? solid)> Items = new(StringComparer.Ordinal)
    {
        ["lamp"] = ([Part(new Vector3(0.16f, 5.5f, 0.16f), Up(2.75f), new Color(0.25f, 0.27f, 0.3f)), Part(new Vector3(0.1f, 0.1f, 1.4f), new Vector3(0, 5.45f, 0.65f), new Color(0.25f, 0.27f, 0.3f)),
                     Part(new Vector3(0.35f, 0.15f, 0.6f), new Vector3(0, 5.35f, 1.25f), new Color(1f, 0.95f, 0.75f))], (new Vector3(0.25f, 5.5f, 0.25f), Up(2.75f))),
        ["bench"] = ([Part(new Vector3(1.8f, 0.08f, 0.5f), Up(0.45f), new Color(0.55f, 0.38f, 0.2f)), Part(new Vector3(1.8f, 0.5f, 0.08f), new Vector3(0, 0.75f, -0.25f), new Color(0.55f, 0.38f, 0.2f)),
                      Part(new Vector3(0.08f, 0.45f, 0.45f), new Vector3(-0.8f, 0.22f, 0), new Color(0.2f, 0.2f, 0.2f)), Part(new Vector3(0.08f, 0.45f, 0.45f), new Vector3(0.8f, 0.22f, 0), new Color(0.2f, 0.2f, 0.2f))],
                     (new Vector3(1.8f, 1f, 0.6f), Up(0.5f))),
        ["bin"] = ([(Mesh.Cylinder(0.3f, 0.9f, 8), Matrix4x4.CreateTranslation(Up(0.45f)), new Color(0.15f, 0.35f, 0.2f)), (Mesh.Cylinder(0.33f, 0.06f, 8), Matrix4x4.CreateTranslation(Up(0.92f)), new Color(0.1f, 0.1f, 0.1f))], null),
        ["cone"] = ([(Mesh.Cylinder(0.12f, 0.7f, 6), Matrix4x4.CreateTranslation(Up(0.35f)), new Color(1f, 0.45f, 0.1f)), Part(new Vector3(0.45f, 0.05f, 0.45f), Up(0.025f), new Color(0.1f, 0.1f, 0.1f)),
                     (Mesh.Cylinder(0.125f, 0.12f, 6), Matrix4x4.CreateTranslation(Up(0.45f)), new Color(0.95f, 0.95f, 0.95f))], null),
        ["fence"] = ([Part(new Vector3(3f, 0.08f, 0.06f), Up(0.95f), new Color(0.3f, 0.32f, 0.3f)), Part(new Vector3(3f, 0.08f, 0.06f), Up(0.5f), new Color(0.3f, 0.32f, 0.3f)),
                      Part(new Vector3(0.08f, 1f, 0.08f), new Vector3(-1.46f, 0.5f, 0), new Color(0.3f, 0.32f, 0.3f)), Part(new Vector3(0.08f, 1f, 0.08f), new Vector3(1.46f, 0.5f, 0), new Color(0.3f, 0.32f, 0.3f))],
                     (new Vector3(3f, 1f, 0.15f), Up(0.5f))),
        ["hydrant"] = ([(Mesh.Cylinder(0.14f, 0.7f, 8), Matrix4x4.CreateTranslation(Up(0.35f)), new Color(0.8f, 0.12f, 0.1f)), (Mesh.Sphere(0.15f, 3, 8), Matrix4x4.CreateTranslation(Up(0.72f)), new Color(0.8f, 0.12f, 0.1f)),
                        Part(new Vector3(0.45f, 0.1f, 0.1f), Up(0.45f), new Color(0.8f, 0.12f, 0.1f))], null),
        ["busStop"] = ([Part(new Vector3(3.2f, 0.08f, 1.4f), Up(2.4f), new Color(0.2f, 0.3f, 0.5f)), Part(new Vector3(3.2f, 1.9f, 0.05f), new Vector3(0, 1.3f, -0.65f), new Color(0.6f, 0.75f, 0.8f)),
                        Part(new Vector3(0.1f, 2.4f, 0.1f), new Vector3(-1.55f, 1.2f, -0.65f), new Color(0.25f, 0.27f, 0.3f)), Part(new Vector3(0.1f, 2.4f, 0.1f), new Vector3(1.55f, 1.2f, -0.65f), new Color(0.25f, 0.27f, 0.3f)),
                        Part(new Vector3(2.4f, 0.08f, 0.4f), new Vector3(0, 0.5f, -0.4f), new Color(0.55f, 0.38f, 0.2f)),
                        Part(new Vector3(0.08f, 2.8f, 0.08f), new Vector3(1.9f, 1.4f, 0.4f), new Color(0.25f, 0.27f, 0.3f)), Part(new Vector3(0.5f, 0.5f, 0.05f), new Vector3(1.9f, 2.8f, 0.4f), new Color(0.95f, 0.8f, 0.15f))],
                       (new Vector3(3.2f, 2.4f, 0.3f), new Vector3(0, 1.2f, -0.65f))),
    };

    static void Furniture(SceneBuild b, FurnitureRecord r)
    {
        var (itemParts, solid) = Items[r.Item];
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        foreach (var place in r.At)
        {
            var m = Matrix4x4.CreateRotationY(place.Yaw * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(V(place.P));
            foreach (var (mesh, local, color) in itemParts) parts.Add((mesh, local * m, color));
        }
        // too small to see from afar: left out there
        var go = Piece(b, b.NameOf(r, char.ToUpperInvariant(r.Item[0]) + r.Item[1..] + "s"), Vector3.Zero, 0, parts, far: new Mesh { Name = "none" });
        if (solid is { } s)
            foreach (var place in r.At)
                Solid(go, r.Item, V(place.P) + Vector3.Transform(s.centre, Matrix4x4.CreateRotationY(place.Yaw * MathUtil.Deg2Rad)), s.size, place.Yaw);
    }

    // ---- the rules across fields ----

    static void Check(StreetRecord r, Action<string, string> problem)
    {
        if (!(r.Width > 0)) problem("width", "must be more than 0");
        if (!(r.Pavement >= 0)) problem("pavement", "must be 0 or more");
        if (Vector3.Distance(V(r.From), V(r.To)) < 1f) problem("to", "must be at least 1 m from \"from\"");
    }

    static void Check(JunctionRecord r, Action<string, string> problem)
    {
        if (!(r.Size > 0)) problem("size", "must be more than 0");
        if (!(r.Pavement >= 0)) problem("pavement", "must be 0 or more");
    }

    static void Check(RoundaboutRecord r, Action<string, string> problem)
    {
        if (!(r.Island > 0)) problem("island", "must be more than 0");
        if (!(r.Radius > r.Island + 3)) problem("radius", "must be at least 3 m beyond the island");
    }

    static void Corners(float[] min, float[] max, Action<string, string> problem, float least)
    {
        if (!(max[0] - min[0] >= least && max[2] - min[2] >= least)) problem("max", $"must be at least {least} m beyond min on x and z");
    }

    static void Check(BlockRecord r, Action<string, string> problem)
    {
        Corners(r.Min, r.Max, problem, 10);
        if (!Palettes.ContainsKey(r.Palette)) problem("palette", $"\"{r.Palette}\" is not a palette (the palettes: {string.Join(", ", Palettes.Keys)})");
        if (r.Floors.Length != 2 || r.Floors[0] < 1 || r.Floors[1] < r.Floors[0]) problem("floors", "must be [low, high] with 1 <= low <= high");
        if (!(r.Depth >= 4)) problem("depth", "must be 4 or more");
    }

    static void Check(ParkRecord r, Action<string, string> problem)
    {
        Corners(r.Min, r.Max, problem, 10);
        if (r.Trees < 0) problem("trees", "must be 0 or more");
    }

    static readonly string[] Sides = ["north", "south", "east", "west"];

    static void Check(WaterRecord r, Action<string, string> problem)
    {
        Corners(r.Min, r.Max, problem, 4);
        for (int i = 0; i < r.Quays.Count; i++)
            if (!Sides.Contains(r.Quays[i])) problem($"quays[{i}]", $"\"{r.Quays[i]}\" must be \"north\", \"south\", \"east\" or \"west\"");
    }

    static void Check(RampRecord r, Action<string, string> problem)
    {
        if (!(r.Width > 0)) problem("width", "must be more than 0");
        if (!(r.Length > 0)) problem("length", "must be more than 0");
        if (!(r.Rise > 0 && r.Rise < r.Length)) problem("rise", "must be more than 0 and less than the length");
        if (!(r.Top >= 0)) problem("top", "must be 0 or more");
    }

    static void Check(FurnitureRecord r, Action<string, string> problem)
    {
        if (!Items.ContainsKey(r.Item))
        {
            string? near = DataFile.Nearest(r.Item, Items.Keys);
            problem("item", $"\"{r.Item}\" is not an item of street furniture{(near == null ? $" (the items: {string.Join(", ", Items.Keys)})" : $"; did you mean \"{near}\"?")}");
        }
        if (r.At.Count == 0) problem("at", "must list at least one place");
    }
}
