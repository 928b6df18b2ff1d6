using System.Numerics;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Pillion.Engine.Raylib;

/// <summary>At which distances a batch shows: always, only near its camera (full meshes that have a far one) or only far (those far meshes).</summary>
enum Detail { Any, Near, Far }

/// <summary>One merged run of static geometry sharing a texture and surface settings.</summary>
sealed class StaticBatch
{
    public Detail Detail;
    /// <summary>The ground square of the tile the batch belongs to (x and z), which decides near and far for every batch of the tile alike.</summary>
    public Vector2 TileMin, TileMax;
    /// <summary>Whether the batch belongs to a whole cell of <see cref="StaticBatches.CellSize"/> rather than to one tile.</summary>
    public bool Cell;
    /// <summary>The ground square of the cell the batch's tile lies in: while all of it is far, its one merged batch is drawn instead of its tiles'.</summary>
    public Vector2 CellMin, CellMax;
    public Texture? Texture;
    public bool Unlit;
    public bool CastShadows;
    public Vector2 Offset, Scale = Vector2.One;
    public int Layer;
    /// <summary>Whether every pixel it draws is fully opaque (no texture, every vertex colour's alpha whole): drawn without blending.</summary>
    public bool Opaque;
    public readonly List<RMesh> Parts = new();
    public readonly List<Bounds> PartBounds = new();
    /// <summary>By part: whether its triangles are small enough to have their fog worked out per vertex (see <see cref="VertexFog"/>).</summary>
    public readonly List<bool> PartVertexFog = new();
}

/// <summary>
/// Static renderers (their object's <see cref="GameObject.IsStatic"/> set, opaque material) merged
/// into few meshes: grouped by texture, surface settings, layer and a 32 m tile of the world (so
/// whole tiles can be culled), colours baked into the vertices. A tile draws one batch per surface
/// near the camera (its full meshes with those that have no far mesh) and one far (its far meshes
/// with the same); a cell of 4 x 4 tiles that lies wholly far draws one batch per surface for all
/// its tiles instead. Rebuilt when renderers join or leave, and when a static renderer's mesh,
/// material or transform changes.
/// </summary>
sealed class StaticBatches : IDisposable
{
    const float TileSize = 32f;
    /// <summary>Renderers wider than this are cut into squares of this size (four tiles: far parts left out, few more draw calls).</summary>
    internal const float CutSize = 4 * TileSize;
    /// <summary>The side of a cell of tiles whose far batches are merged into one (the wide renderers' pieces fill one each).</summary>
    internal const float CellSize = CutSize;

    readonly List<StaticBatch> batches = new();
    readonly HashSet<MeshRenderer> merged = new(ReferenceEqualityComparer.Instance);
    readonly StaticSetWatch watch = new();

    public IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>Whether <paramref name="r"/> is drawn by a batch (else it is drawn on its own).</summary>
    public bool IsMerged(MeshRenderer r) => merged.Contains(r);

    /// <summary>Whether a renderer belongs in a batch.</summary>
    public static bool Mergeable(MeshRenderer r) =>
        r.GameObject.IsStatic && r.Mesh != null && r.Material.Color.A >= 0.999f;

    /// <summary>Rebuilds the batches when the set of renderers or a static one changed; returns whether it did.</summary>
    public bool Update(RenderWorld rendering)
    {
        if (!watch.Changed(rendering)) return false;
        watch.Remember(rendering);
        Rebuild(rendering.Renderers);
        return true;
    }

    internal readonly record struct Key(Texture? Texture, bool Unlit, bool CastShadows, Vector2 Offset, Vector2 Scale, int Layer, int TileX, int TileZ, Detail Detail = Detail.Any);

    /// <summary>A renderer's triangles that go into one batch: all of <paramref name="Mesh"/>'s, or those listed (by first index).</summary>
    internal readonly record struct Piece(MeshRenderer Renderer, Mesh Mesh, List<int>? Triangles);

    /// <summary>Whether a tile whose ground square is <paramref name="min"/>..<paramref name="max"/> shows its full meshes to an eye at <paramref name="eye"/>.</summary>
    public static bool Near(Vector2 min, Vector2 max, Vector3 eye, float detailDistance)
    {
        var flat = new Vector2(eye.X, eye.Z);
        return Vector2.DistanceSquared(Vector2.Clamp(flat, min, max), flat) < detailDistance * detailDistance;
    }

    /// <summary>Whether <paramref name="b"/> is drawn for an eye that sees its tile near (or not).</summary>
    public static bool Shows(StaticBatch b, bool near) => b.Detail == Detail.Any || (b.Detail == Detail.Near) == near;

    /// <summary>
    /// Whether <paramref name="b"/> is drawn for an eye at <paramref name="eye"/>: a cell wholly
    /// farther than <paramref name="detailDistance"/> draws only its merged far batches, a cell partly
    /// nearer draws its tiles' batches (each near or far by its own square) and its wide pieces.
    /// Cameras that draw into textures (<paramref name="window"/> false) see every cell far.
    /// </summary>
    public static bool Shows(StaticBatch b, Vector3 eye, float detailDistance, bool window)
    {
        bool cellNear = window && Near(b.CellMin, b.CellMax, eye, detailDistance);
        if (b.Cell) return (b.Detail == Detail.Far) != cellNear;
        return cellNear && Shows(b, Near(b.TileMin, b.TileMax, eye, detailDistance));
    }

    void Rebuild(IReadOnlyList<MeshRenderer> renderers)
    {
        Clear();
        var plans = Plans(Groups(renderers, merged));
        // the vertices are worked out on every core (the city's load waits for them); the GPU takes them on this thread
        // (each transform's matrix is brought up to date here first, so the workers only read them)
        foreach (var plan in plans) foreach (var piece in plan.Pieces) _ = piece.Renderer.Transform.LocalToWorldMatrix;
        var geometry = new Geometry[plans.Count];
        Parallel.For(0, plans.Count, i => geometry[i] = Merge(plans[i].Pieces));
        for (int g = 0; g < plans.Count; g++)
        {
            var batch = Describe(plans[g]);
            Upload(geometry[g], batch);
            batch.Opaque = Opaque(batch.Texture, geometry[g].Colors);
            batches.Add(batch);
        }
    }

    /// <summary>The batch <paramref name="plan"/> makes, without its meshes: its surface, its detail and the squares of its tile and cell.</summary>
    internal static StaticBatch Describe(Plan plan)
    {
        var key = plan.Key;
        var batch = new StaticBatch
        {
            Texture = key.Texture,
            Unlit = key.Unlit,
            CastShadows = key.CastShadows,
            Offset = key.Offset,
            Scale = key.Scale,
            Layer = key.Layer,
            Detail = key.Detail,
            Cell = plan.Cell,
        };
        var (cx, cz) = CellOf(key.TileX, key.TileZ);
        batch.CellMin = new Vector2(cx, cz) * TileSize;
        batch.CellMax = batch.CellMin + new Vector2(CellSize);
        batch.TileMin = plan.Cell ? batch.CellMin : new Vector2(key.TileX, key.TileZ) * TileSize;
        batch.TileMax = plan.Cell ? batch.CellMax : batch.TileMin + new Vector2(TileSize);
        return batch;
    }

    const int TilesPerCell = (int)(CellSize / TileSize);

    /// <summary>The first tile of the cell tile (<paramref name="x"/>, <paramref name="z"/>) lies in.</summary>
    static (int x, int z) CellOf(int x, int z) =>
        ((int)MathF.Floor(x / (float)TilesPerCell) * TilesPerCell, (int)MathF.Floor(z / (float)TilesPerCell) * TilesPerCell);

    /// <summary>One batch to build: its surface and tile (for a cell, the cell's first tile), whether it is a cell's, and its pieces.</summary>
    internal sealed record Plan(Key Key, bool Cell, List<Piece> Pieces);

    /// <summary>
    /// The batches made of the groups: per surface and tile one batch near (its full meshes and its
    /// pieces without a far mesh) and one far (its far meshes and the same pieces), or one alone when
    /// nothing of the tile has a far mesh; per surface and cell the pieces of wide renderers (drawn
    /// while the cell is near) and one batch of all the cell draws far (its tiles' far batches and
    /// its wide pieces).
    /// </summary>
    internal static List<Plan> Plans(Dictionary<Key, List<Piece>> groups)
    {
        var tiles = new Dictionary<Key, (List<Piece> any, List<Piece> near, List<Piece> far)>();
        var wide = new Dictionary<Key, List<Piece>>();
        var cells = new Dictionary<Key, List<Piece>>();
        foreach (var (key, list) in groups)
        {
            var tile = key with { Detail = Detail.Any };
            if (!tiles.TryGetValue(tile, out var t)) tiles[tile] = t = (new(), new(), new());
            foreach (var p in list)
            {
                if (key.Detail == Detail.Near) t.near.Add(p);
                else if (key.Detail == Detail.Far) t.far.Add(p);
                else if (p.Triangles != null) Group(wide, CellKey(key)).Add(p); // a piece of a wide renderer fills a cell
                else t.any.Add(p);
            }
        }
        var plans = new List<Plan>();
        foreach (var (key, (any, near, far)) in tiles)
        {
            var cellFar = Group(cells, CellKey(key));
            if (near.Count == 0 && far.Count == 0)
            {
                if (any.Count > 0) plans.Add(new Plan(key, false, any));
                cellFar.AddRange(any);
                continue;
            }
            plans.Add(new Plan(key with { Detail = Detail.Near }, false, [.. any, .. near]));
            if (any.Count + far.Count > 0) plans.Add(new Plan(key with { Detail = Detail.Far }, false, [.. any, .. far]));
            cellFar.AddRange(any);
            cellFar.AddRange(far);
        }
        foreach (var (key, list) in wide)
        {
            plans.Add(new Plan(key with { Detail = Detail.Near }, true, list));
            Group(cells, key).AddRange(list);
        }
        foreach (var (key, list) in cells)
            if (list.Count > 0) plans.Add(new Plan(key with { Detail = Detail.Far }, true, list));
        return plans;
    }

    static Key CellKey(Key key)
    {
        var (x, z) = CellOf(key.TileX, key.TileZ);
        return key with { TileX = x, TileZ = z, Detail = Detail.Any };
    }

    /// <summary>
    /// The static renderers' meshes (noting those merged in <paramref name="merged"/>) grouped into
    /// batches: by surface and tile, and a renderer with a far mesh's full mesh and far mesh apart.
    /// </summary>
    internal static Dictionary<Key, List<Piece>> Groups(IReadOnlyList<MeshRenderer> renderers, HashSet<MeshRenderer> merged)
    {
        var groups = new Dictionary<Key, List<Piece>>();
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || !Mergeable(r) || r.Mesh!.Vertices.Length == 0) continue;
            var bounds = r.WorldBounds;
            var m = r.Material;
            merged.Add(r);
            // a renderer much wider than a tile (a whole street network, the ground) is cut up,
            // so what lies far away can be left out like the rest
            if (MathF.Max(bounds.Size.X, bounds.Size.Z) > CutSize * 1.5f)
            {
                // one with a far mesh (things strewn over the city) is cut by tile, so each tile turns far on its own
                var whole = new Key(m.MainTexture, m.Unlit, r.CastShadows, m.MainTextureOffset, m.MainTextureScale, r.GameObject.Layer, 0, 0);
                if (r.FarMesh == null)
                {
                    foreach (var (tile, triangles) in TrianglesByTile(r, r.Mesh!, CutSize))
                        Group(groups, whole with { TileX = tile.x, TileZ = tile.z }).Add(new Piece(r, r.Mesh!, triangles));
                    continue;
                }
                foreach (var (tile, triangles) in TrianglesByTile(r, r.Mesh!, TileSize))
                    Group(groups, whole with { TileX = tile.x, TileZ = tile.z, Detail = Detail.Near }).Add(new Piece(r, r.Mesh!, triangles));
                if (r.FarMesh.Vertices.Length > 0)
                    foreach (var (tile, triangles) in TrianglesByTile(r, r.FarMesh, TileSize))
                        Group(groups, whole with { TileX = tile.x, TileZ = tile.z, Detail = Detail.Far }).Add(new Piece(r, r.FarMesh, triangles));
                continue;
            }
            // the tile is the full mesh's, so the far mesh takes over in the same place
            var c = bounds.Center;
            var key = new Key(m.MainTexture, m.Unlit, r.CastShadows, m.MainTextureOffset, m.MainTextureScale, r.GameObject.Layer,
                (int)MathF.Floor(c.X / TileSize), (int)MathF.Floor(c.Z / TileSize));
            if (r.FarMesh == null) { Group(groups, key).Add(new Piece(r, r.Mesh, null)); continue; }
            Group(groups, key with { Detail = Detail.Near }).Add(new Piece(r, r.Mesh, null));
            if (r.FarMesh.Vertices.Length > 0) Group(groups, key with { Detail = Detail.Far }).Add(new Piece(r, r.FarMesh, null));
        }
        return groups;
    }

    static List<Piece> Group(Dictionary<Key, List<Piece>> groups, Key key)
    {
        if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
        return list;
    }

    /// <summary>The renderer's triangles (by first index) by the square of <see cref="CutSize"/> their centre lies in, named by its first tile.</summary>
    internal static Dictionary<(int x, int z), List<int>> TrianglesByTile(MeshRenderer r) => TrianglesByTile(r, r.Mesh!, CutSize);

    /// <summary>The triangles of <paramref name="mesh"/> (placed as <paramref name="r"/>'s) by the square of <paramref name="size"/> their centre lies in, named by its first tile.</summary>
    static Dictionary<(int x, int z), List<int>> TrianglesByTile(MeshRenderer r, Mesh mesh, float size)
    {
        var m = r.Transform.LocalToWorldMatrix;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var tiles = new Dictionary<(int, int), List<int>>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var c = Vector3.Transform((v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f, m);
            int per = (int)(size / TileSize);
            var tile = ((int)MathF.Floor(c.X / size) * per, (int)MathF.Floor(c.Z / size) * per);
            if (!tiles.TryGetValue(tile, out var list)) tiles[tile] = list = new();
            list.Add(t);
        }
        return tiles;
    }

    /// <summary>A batch's merged vertices and triangles, before they go to the GPU.</summary>
    readonly record struct Geometry(Vector3[] Positions, Vector3[] Normals, Vector2[] UVs, Color[] Colors, int[] Indices);

    static void Upload(Geometry g, StaticBatch batch)
    {
        foreach (var part in GpuResources.Upload(g.Positions, g.Normals, g.UVs, g.Colors, g.Indices))
        {
            batch.Parts.Add(part);
            batch.PartBounds.Add(BoundsOf(part));
            batch.PartVertexFog.Add(VertexFog.Fits(part.VerticesAs<Vector3>(), part.IndicesAs<ushort>()));
        }
    }

    static Geometry Merge(List<Piece> list)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var (_, mesh, tris) in list)
        {
            // a cut-up renderer's piece holds at most three vertices per triangle
            vertexCount += tris == null ? mesh.Vertices.Length : Math.Min(mesh.Vertices.Length, tris.Count * 3);
            indexCount += tris == null ? mesh.Indices.Length : tris.Count * 3;
        }
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = new Color[vertexCount];
        var indices = new int[indexCount];
        int v = 0, ix = 0;
        foreach (var (r, mesh, tris) in list)
        {
            var m = r.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var tint = r.Material.Color;
            int start = v;
            var src = mesh.Vertices;
            void Put(int i)
            {
                positions[v] = Vector3.Transform(src[i], m);
                var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
                float len = n.Length();
                normals[v] = len > 1e-8f ? n / len : Vector3.UnitY;
                uvs[v] = i < mesh.UVs.Length ? mesh.UVs[i] : Vector2.Zero;
                colors[v] = mesh.Colors != null && i < mesh.Colors.Length ? mesh.Colors[i] * tint : tint;
                v++;
            }
            if (tris == null)
            {
                for (int i = 0; i < src.Length; i++) Put(i);
                foreach (int idx in mesh.Indices) indices[ix++] = start + idx;
                continue;
            }
            // only the vertices these triangles use, each once
            var remap = new Dictionary<int, int>();
            foreach (int t in tris)
                for (int k = 0; k < 3; k++)
                {
                    int i = mesh.Indices[t + k];
                    if (!remap.TryGetValue(i, out int at)) { remap[i] = at = v; Put(i); }
                    indices[ix++] = at;
                }
        }
        if (v < vertexCount)
        {
            Array.Resize(ref positions, v);
            Array.Resize(ref normals, v);
            Array.Resize(ref uvs, v);
            Array.Resize(ref colors, v);
        }
        return new Geometry(positions, normals, uvs, colors, indices);
    }

    /// <summary>Whether a batch of this texture and these vertex colours draws only fully opaque pixels (so it may be drawn without blending).</summary>
    internal static bool Opaque(Texture? texture, ReadOnlySpan<Color> colors)
    {
        // a texture's texels may be see-through
        if (texture != null) return false;
        foreach (var c in colors) if (Conv.Byte(c.A) < 255) return false;
        return true;
    }

    static Bounds BoundsOf(RMesh part)
    {
        var vs = part.VerticesAs<Vector3>();
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in vs) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return new Bounds(min, max);
    }

    void Clear()
    {
        foreach (var b in batches) foreach (var p in b.Parts) UnloadMesh(p);
        batches.Clear();
        merged.Clear();
    }

    public void Dispose() => Clear();
}
