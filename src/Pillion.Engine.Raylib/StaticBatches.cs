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

    void Rebuild(IReadOnlyList<MeshRenderer> renderers)
    {
        Clear();
        var groups = new Dictionary<Key, List<MeshRenderer>>();
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || !Mergeable(r) || r.Mesh!.Vertices.Length == 0) continue;
            var c = r.WorldBounds.Center;
            var m = r.Material;
            var key = new Key(m.MainTexture, m.Unlit, r.CastShadows, m.MainTextureOffset, m.MainTextureScale, r.GameObject.Layer,
                (int)MathF.Floor(c.X / TileSize), (int)MathF.Floor(c.Z / TileSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new();
            list.Add(r);
            merged.Add(r);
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

    static void Merge(List<MeshRenderer> list, StaticBatch batch)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var r in list) { vertexCount += r.Mesh!.Vertices.Length; indexCount += r.Mesh.Indices.Length; }
        var positions = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var colors = new Color[vertexCount];
        var indices = new int[indexCount];
        int v = 0, ix = 0;
        foreach (var r in list)
        {
            var mesh = r.Mesh!;
            var m = r.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var tint = r.Material.Color;
            int start = v;
            var src = mesh.Vertices;
            for (int i = 0; i < src.Length; i++, v++)
            {
                positions[v] = Vector3.Transform(src[i], m);
                var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
                float len = n.Length();
                normals[v] = len > 1e-8f ? n / len : Vector3.UnitY;
                uvs[v] = i < mesh.UVs.Length ? mesh.UVs[i] : Vector2.Zero;
                colors[v] = mesh.Colors != null && i < mesh.Colors.Length ? mesh.Colors[i] * tint : tint;
            }
            foreach (int idx in mesh.Indices) indices[ix++] = start + idx;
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
