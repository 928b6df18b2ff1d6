using System.Numerics;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Pillion.Engine.Raylib;

/// <summary>One merged run of static geometry sharing a texture and surface settings.</summary>
sealed class StaticBatch
{
    public Texture? Texture;
    public bool Unlit;
    public bool CastShadows;
    public Vector2 Offset, Scale = Vector2.One;
    public int Layer;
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

    readonly record struct Key(Texture? Texture, bool Unlit, bool CastShadows, Vector2 Offset, Vector2 Scale, int Layer, int TileX, int TileZ);

    /// <summary>A renderer's triangles that go into one batch: all of them, or those listed (by first index).</summary>
    readonly record struct Piece(MeshRenderer Renderer, List<int>? Triangles);

    void Rebuild(IReadOnlyList<MeshRenderer> renderers)
    {
        Clear();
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
                foreach (var (tile, triangles) in TrianglesByTile(r))
                    Group(groups, new Key(m.MainTexture, m.Unlit, r.CastShadows, m.MainTextureOffset, m.MainTextureScale, r.GameObject.Layer, tile.x, tile.z))
                        .Add(new Piece(r, triangles));
                continue;
            }
            var c = bounds.Center;
            Group(groups, new Key(m.MainTexture, m.Unlit, r.CastShadows, m.MainTextureOffset, m.MainTextureScale, r.GameObject.Layer,
                (int)MathF.Floor(c.X / TileSize), (int)MathF.Floor(c.Z / TileSize))).Add(new Piece(r, null));
        }
        foreach (var (key, list) in groups)
        {
            var batch = new StaticBatch
            {
                Texture = key.Texture,
                Unlit = key.Unlit,
                CastShadows = key.CastShadows,
                Offset = key.Offset,
                Scale = key.Scale,
                Layer = key.Layer,
            };
            Merge(list, batch);
            batches.Add(batch);
        }
    }

    static List<Piece> Group(Dictionary<Key, List<Piece>> groups, Key key)
    {
        if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
        return list;
    }

    /// <summary>The renderer's triangles (by first index) by the square of <see cref="CutSize"/> their centre lies in, named by its first tile.</summary>
    internal static Dictionary<(int x, int z), List<int>> TrianglesByTile(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        var m = r.Transform.LocalToWorldMatrix;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var tiles = new Dictionary<(int, int), List<int>>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var c = Vector3.Transform((v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f, m);
            int per = (int)(CutSize / TileSize);
            var tile = ((int)MathF.Floor(c.X / CutSize) * per, (int)MathF.Floor(c.Z / CutSize) * per);
            if (!tiles.TryGetValue(tile, out var list)) tiles[tile] = list = new();
            list.Add(t);
        }
        return tiles;
    }

    static void Merge(List<Piece> list, StaticBatch batch)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var (r, tris) in list)
        {
            // a cut-up renderer's piece holds at most three vertices per triangle
            vertexCount += tris == null ? r.Mesh!.Vertices.Length : Math.Min(r.Mesh!.Vertices.Length, tris.Count * 3);
            indexCount += tris == null ? r.Mesh.Indices.Length : tris.Count * 3;
        }
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = new Color[vertexCount];
        var indices = new int[indexCount];
        int v = 0, ix = 0;
        foreach (var (r, tris) in list)
        {
            var mesh = r.Mesh!;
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
