using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Pillion.Engine.Raylib;

/// <summary>
/// This frame's small moving renderers of one texture and surface settings, merged into one
/// dynamic mesh in world space (their colours in the vertices), so a crowd of cars, walkers and
/// coins costs a draw call per surface instead of one per part.
/// </summary>
sealed class MoverBatch
{
    public Texture? Texture;
    public bool Unlit, CastShadows;
    public Vector2 Offset, Scale;
    public int Layer;
    /// <summary>Whether this frame's pixels are all fully opaque (no texture, every vertex colour's alpha whole): drawn without blending.</summary>
    public bool Opaque;
    /// <summary>Vertices and triangles filled this frame (the mesh holds more).</summary>
    public int Vertices, Triangles;
    /// <summary>The first triangles, those of the movers in the shadow map's area (added before <see cref="MoverBatches.MarkShadowCasters"/>).</summary>
    public int ShadowTriangles;
    public Bounds Bounds;
    public RMesh Mesh;
    public bool Allocated;
    public int VertexCapacity, IndexCapacity;

    public bool Matches(MeshRenderer r)
    {
        var m = r.Material;
        return ReferenceEquals(Texture, m.MainTexture) && Unlit == m.Unlit && CastShadows == r.CastShadows
            && Offset == m.MainTextureOffset && Scale == m.MainTextureScale && Layer == r.GameObject.Layer;
    }
}

/// <summary>
/// Merges the frame's small, opaque, moving renderers into <see cref="MoverBatch"/>es: filled on
/// the CPU each frame (transforming their vertices) and sent with one buffer update per batch.
/// Meshes over <see cref="MaxMeshVertices"/> vertices are drawn on their own.
/// </summary>
sealed unsafe class MoverBatches : IDisposable
{
    public const int MaxMeshVertices = 2048;

    readonly List<MoverBatch> batches = new();
    int used;

    /// <summary>Batches filled this frame: the first <see cref="Count"/> of <see cref="this[int]"/>.</summary>
    public int Count => used;
    public MoverBatch this[int i] => batches[i];

    /// <summary>Whether <paramref name="r"/> (enabled, not static, with a mesh) is merged rather than drawn on its own.</summary>
    public static bool Mergeable(MeshRenderer r) =>
        r.Material.Color.A >= 0.999f && r.Mesh!.Vertices.Length is > 0 and <= MaxMeshVertices && r.Mesh.Indices.Length >= 3;

    public void Begin()
    {
        for (int i = 0; i < batches.Count; i++) { batches[i].Vertices = 0; batches[i].Triangles = 0; batches[i].ShadowTriangles = 0; }
        used = 0;
    }

    /// <summary>Notes that the renderers added so far lie in the shadow map's area: the shadow pass draws only their triangles.</summary>
    public void MarkShadowCasters()
    {
        for (int i = 0; i < used; i++) batches[i].ShadowTriangles = batches[i].Triangles;
    }

    /// <summary>Appends <paramref name="r"/> to the batch of its surface (a new one when that is full).</summary>
    public void Add(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        int n = mesh.Vertices.Length, tris = mesh.Indices.Length / 3;
        MoverBatch? batch = null;
        for (int i = 0; i < used; i++)
        {
            var b = batches[i];
            if (b.Vertices + n <= GpuResources.MaxVertices && b.Matches(r)) { batch = b; break; }
        }
        if (batch == null)
        {
            if (used == batches.Count) batches.Add(new MoverBatch());
            batch = batches[used++];
            var m = r.Material;
            batch.Texture = m.MainTexture;
            batch.Unlit = m.Unlit;
            batch.CastShadows = r.CastShadows;
            batch.Offset = m.MainTextureOffset;
            batch.Scale = m.MainTextureScale;
            batch.Layer = r.GameObject.Layer;
            batch.Bounds = r.WorldBounds;
            batch.Opaque = m.MainTexture == null;
        }
        else batch.Bounds = Bounds.Encapsulate(batch.Bounds, r.WorldBounds);
        Reserve(batch, batch.Vertices + n, batch.Triangles + tris);

        var world = r.Transform.LocalToWorldMatrix;
        var tint = r.Material.Color;
        int v = batch.Vertices;
        var positions = (Vector3*)batch.Mesh.Vertices + v;
        var normals = (Vector3*)batch.Mesh.Normals + v;
        var colors = (RColor*)batch.Mesh.Colors + v;
        var src = mesh.Vertices;
        for (int i = 0; i < n; i++) positions[i] = Vector3.Transform(src[i], world);
        WriteNormals(mesh, world, normals);
        // untextured batches are drawn by the build without texture coordinates: theirs are left as they are
        if (batch.Texture != null)
        {
            var uvs = (Vector2*)batch.Mesh.TexCoords + v;
            var srcUVs = mesh.UVs;
            int withUV = Math.Min(n, srcUVs.Length);
            for (int i = 0; i < withUV; i++) uvs[i] = srcUVs[i];
            for (int i = withUV; i < n; i++) uvs[i] = Vector2.Zero;
        }
        var srcColors = mesh.Colors;
        var plain = Conv.ToRl(tint);
        int coloured = srcColors == null ? 0 : Math.Min(n, srcColors.Length);
        for (int i = 0; i < coloured; i++)
        {
            var c = Conv.ToRl(srcColors![i] * tint);
            colors[i] = c;
            if (c.A < 255) batch.Opaque = false;
        }
        if (coloured < n)
        {
            for (int i = coloured; i < n; i++) colors[i] = plain;
            if (plain.A < 255) batch.Opaque = false;
        }
        var indices = new Span<ushort>(batch.Mesh.Indices, batch.IndexCapacity);
        int start = batch.Vertices, at = batch.Triangles * 3;
        var srcIndices = mesh.Indices;
        for (int i = 0; i < tris * 3; i++) indices[at + i] = (ushort)(start + srcIndices[i]);
        batch.Vertices += n;
        batch.Triangles += tris;
    }

    /// <summary>
    /// The unit normals of <paramref name="mesh"/>'s vertices placed by <paramref name="world"/> (up in
    /// place of missing ones). A turn and an even scale, the usual mover, keep them at right angles
    /// to the surface as they are, so they need only the scale taken out; any other transform goes
    /// through the inverse transpose and each normal is made unit again.
    /// </summary>
    internal static void WriteNormals(Mesh mesh, Matrix4x4 world, Vector3* output)
    {
        var source = mesh.Normals;
        int n = mesh.Vertices.Length;
        int known = Math.Min(n, source.Length);
        var x = new Vector3(world.M11, world.M12, world.M13);
        var y = new Vector3(world.M21, world.M22, world.M23);
        var z = new Vector3(world.M31, world.M32, world.M33);
        float sx = x.LengthSquared(), sy = y.LengthSquared(), sz = z.LengthSquared();
        bool even = sx > 1e-12f && MathF.Abs(sx - sy) <= 1e-5f * sx && MathF.Abs(sx - sz) <= 1e-5f * sx
            && MathF.Abs(Vector3.Dot(x, y)) <= 1e-5f * sx && MathF.Abs(Vector3.Dot(y, z)) <= 1e-5f * sx && MathF.Abs(Vector3.Dot(x, z)) <= 1e-5f * sx;
        if (even && AllUnit(mesh))
        {
            float inv = 1f / MathF.Sqrt(sx);
            for (int i = 0; i < known; i++) output[i] = Vector3.TransformNormal(source[i], world) * inv;
        }
        else
        {
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            for (int i = 0; i < known; i++)
            {
                var nrm = Vector3.TransformNormal(source[i], normalMatrix);
                float len = nrm.Length();
                output[i] = len > 1e-8f ? nrm / len : Vector3.UnitY;
            }
        }
        for (int i = known; i < n; i++) output[i] = Vector3.UnitY;
    }

    /// <summary>Whether every normal of <paramref name="mesh"/> is of unit length: checked once for each of its versions.</summary>
    static bool AllUnit(Mesh mesh)
    {
        var known = unitNormals.GetOrCreateValue(mesh);
        if (known.Version == mesh.Version && known.Checked) return known.Unit;
        bool unit = true;
        var normals = mesh.Normals;
        for (int i = 0; i < normals.Length && unit; i++) unit = MathF.Abs(normals[i].LengthSquared() - 1f) < 1e-4f;
        known.Version = mesh.Version;
        known.Checked = true;
        known.Unit = unit;
        return unit;
    }

    sealed class UnitCheck
    {
        public int Version;
        public bool Checked, Unit;
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, UnitCheck> unitNormals = new();

    /// <summary>Sends the filled part of every batch to the GPU; call after the last <see cref="Add"/>.</summary>
    public void End()
    {
        for (int i = 0; i < used; i++)
        {
            var b = batches[i];
            var m = b.Mesh;
            UpdateMeshBuffer(m, RMesh.VboIdIndexVertices, m.Vertices, b.Vertices * sizeof(Vector3), 0);
            if (b.Texture != null) UpdateMeshBuffer(m, RMesh.VboIdIndexTexCoords, m.TexCoords, b.Vertices * sizeof(Vector2), 0);
            UpdateMeshBuffer(m, RMesh.VboIdIndexNormals, m.Normals, b.Vertices * sizeof(Vector3), 0);
            UpdateMeshBuffer(m, RMesh.VboIdIndexColors, m.Colors, b.Vertices * 4, 0);
            UpdateMeshBuffer(m, RMesh.VboIdIndexIndices, m.Indices, b.Triangles * 3 * sizeof(ushort), 0);
            // Raylib draws the mesh's triangle count: only this frame's (and the frame's count of
            // vertices drawn reads the vertices filled, not the mesh's room)
            b.Mesh.TriangleCount = b.Triangles;
            b.Mesh.VertexCount = b.Vertices;
        }
    }

    /// <summary>Grows the batch's mesh (keeping what is filled) when it cannot hold the given counts.</summary>
    static void Reserve(MoverBatch b, int vertices, int triangles)
    {
        if (b.Allocated && b.VertexCapacity >= vertices && b.IndexCapacity >= triangles * 3) return;
        FramePhases.Note(FrameEvent.MoverGrow);
        int vcap = Math.Min(GpuResources.MaxVertices, Math.Max(1024, NextPow2(vertices)));
        int tcap = Math.Max(2048, NextPow2(triangles));
        var grown = new RMesh(vcap, tcap);
        grown.AllocVertices();
        grown.AllocNormals();
        grown.AllocTexCoords();
        grown.AllocColors();
        grown.AllocIndices();
        if (b.Allocated)
        {
            new Span<Vector3>(b.Mesh.Vertices, b.Vertices).CopyTo(grown.VerticesAs<Vector3>());
            new Span<Vector3>(b.Mesh.Normals, b.Vertices).CopyTo(grown.NormalsAs<Vector3>());
            new Span<Vector2>(b.Mesh.TexCoords, b.Vertices).CopyTo(grown.TexCoordsAs<Vector2>());
            new Span<RColor>(b.Mesh.Colors, b.Vertices).CopyTo(grown.ColorsAs<RColor>());
            new Span<ushort>(b.Mesh.Indices, b.Triangles * 3).CopyTo(grown.IndicesAs<ushort>());
            UnloadMesh(b.Mesh);
        }
        UploadMesh(ref grown, true);
        b.Mesh = grown;
        b.VertexCapacity = vcap;
        b.IndexCapacity = tcap * 3;
        b.Allocated = true;
    }

    static int NextPow2(int n)
    {
        int p = 1;
        while (p < n) p <<= 1;
        return p;
    }

    public void Dispose()
    {
        foreach (var b in batches) if (b.Allocated) UnloadMesh(b.Mesh);
        batches.Clear();
        used = 0;
    }
}
