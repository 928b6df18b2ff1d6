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
    public Texture? Texture;
    public bool Unlit;
    public bool CastShadows;
    public Vector2 Offset, Scale = Vector2.One;
    public int Layer;
    /// <summary>Whether every pixel it draws is fully opaque (no texture, every vertex colour's alpha whole): drawn without blending.</summary>
    public bool Opaque;
    public readonly List<RMesh> Parts = new();
    public readonly List<Bounds> PartBounds = new();
}

/// <summary>
/// Static renderers (their object's <see cref="GameObject.IsStatic"/> set, opaque material) merged
/// into few meshes: grouped by texture, surface settings, layer and a 32 m tile of the world (so
/// whole tiles can be culled), colours baked into the vertices. Rebuilt when renderers join or
/// leave, and when a static renderer's mesh, material or transform changes.
/// </summary>
sealed class StaticBatches : IDisposable
{
    const float TileSize = 32f;
    /// <summary>Renderers wider than this are cut into squares of this size (four tiles: far parts left out, few more draw calls).</summary>
    internal const float CutSize = 4 * TileSize;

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

    void Rebuild(IReadOnlyList<MeshRenderer> renderers)
    {
        Clear();
        foreach (var (key, list) in Groups(renderers, merged))
        {
            var batch = new StaticBatch
            {
                Texture = key.Texture,
                Unlit = key.Unlit,
                CastShadows = key.CastShadows,
                Offset = key.Offset,
                Scale = key.Scale,
                Layer = key.Layer,
                Detail = key.Detail,
            };
            // near and far go by single tiles; a piece cut from a wide renderer without a far mesh covers the square of CutSize named by its first tile
            float span = key.Detail == Detail.Any && list.Exists(p => p.Triangles != null) ? CutSize : TileSize;
            batch.TileMin = new Vector2(key.TileX, key.TileZ) * TileSize;
            batch.TileMax = batch.TileMin + new Vector2(span);
            batch.Opaque = Merge(list, batch);
            batches.Add(batch);
        }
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

    /// <summary>Fills <paramref name="batch"/>'s parts; returns whether they are fully opaque (<see cref="Opaque"/>).</summary>
    static bool Merge(List<Piece> list, StaticBatch batch)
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
        foreach (var part in GpuResources.Upload(positions, normals, uvs, colors, indices))
        {
            batch.Parts.Add(part);
            batch.PartBounds.Add(BoundsOf(part));
        }
        return Opaque(batch.Texture, colors);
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
