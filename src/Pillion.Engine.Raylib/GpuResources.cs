using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Pillion.Engine.Raylib;

/// <summary>An engine mesh on the GPU: one or more parts of at most 65,535 vertices (Raylib's indices are 16-bit).</summary>
sealed class GpuMesh
{
    public int Version;
    public RMesh[] Parts = Array.Empty<RMesh>();
}

/// <summary>An engine texture on the GPU.</summary>
sealed class GpuTexture
{
    public int Version;
    public Texture2D Texture;
}

/// <summary>
/// The GPU side of an engine render texture: the picture shown (<see cref="Target"/>) and the one
/// its camera draws into (see <see cref="ShownNextFrame{T}"/>).
/// </summary>
sealed class GpuRenderTarget
{
    public readonly ShownNextFrame<RenderTexture2D> Pictures;

    public GpuRenderTarget(int width, int height, TextureFilter filter)
    {
        RenderTexture2D Make()
        {
            var t = LoadRenderTexture(width, height);
            SetTextureFilter(t.Texture, filter);
            return t;
        }
        Pictures = new ShownNextFrame<RenderTexture2D>(Make);
    }

    /// <summary>The picture shown: the one drawn last before this frame.</summary>
    public RenderTexture2D Target => Pictures.Shown;

    public void Unload()
    {
        foreach (var t in Pictures.Made) UnloadRenderTexture(t);
    }
}

/// <summary>
/// Uploads engine meshes and textures when first drawn and again when their version changes, and
/// frees the GPU copies of ones the game no longer holds.
/// </summary>
sealed class GpuResources : IDisposable
{
    public const int MaxVertices = 65535;

    readonly List<(WeakReference<Mesh> owner, GpuMesh gpu)> meshes = new();
    readonly List<(WeakReference<Texture> owner, object gpu)> textures = new();
    readonly Texture2D white;

    public GpuResources()
    {
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Raylib's 1×1 white texture (for untextured surfaces).</summary>
    public Texture2D White => white;

    public GpuMesh Get(Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh gpu)
        {
            if (gpu.Version == mesh.Version) return gpu;
            if (UpdateInPlace(gpu, mesh)) return gpu;
            Unload(gpu);
        }
        else
        {
            gpu = new GpuMesh();
            mesh.BackendHandle = gpu;
            meshes.Add((new WeakReference<Mesh>(mesh), gpu));
        }
        gpu.Version = mesh.Version;
        FramePhases.Note(FrameEvent.MeshUpload);
        gpu.Parts = Upload(mesh.Vertices, mesh.Normals, mesh.UVs, mesh.Colors, mesh.Indices).ToArray();
        return gpu;
    }

    public Texture2D Get(Texture texture)
    {
        if (texture is RenderTexture rt) return GetTarget(rt).Target.Texture;
        if (texture.BackendHandle is GpuTexture gpu)
        {
            if (gpu.Version != texture.Version)
            {
                FramePhases.Note(FrameEvent.TextureUpload);
                unsafe
                {
                    fixed (byte* p = texture.Pixels) UpdateTexture(gpu.Texture, p);
                }
                if (texture.Smooth) GenTextureMipmaps(ref gpu.Texture);
                gpu.Version = texture.Version;
            }
            return gpu.Texture;
        }
        gpu = new GpuTexture { Version = texture.Version };
        FramePhases.Note(FrameEvent.TextureUpload);
        unsafe
        {
            fixed (byte* p = texture.Pixels)
            {
                uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.Texture = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        if (texture.Smooth)
        {
            GenTextureMipmaps(ref gpu.Texture);
            SetTextureFilter(gpu.Texture, TextureFilter.Trilinear);
        }
        else SetTextureFilter(gpu.Texture, TextureFilter.Point);
        SetTextureWrap(gpu.Texture, TextureWrap.Repeat);
        texture.BackendHandle = gpu;
        textures.Add((new WeakReference<Texture>(texture), gpu));
        return gpu.Texture;
    }

    public GpuRenderTarget GetTarget(RenderTexture texture)
    {
        if (texture.BackendHandle is GpuRenderTarget t) return t;
        t = new GpuRenderTarget(texture.Width, texture.Height, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        texture.BackendHandle = t;
        textures.Add((new WeakReference<Texture>(texture), t));
        return t;
    }

    /// <summary>Frees GPU copies whose engine objects have been collected.</summary>
    public void Sweep()
    {
        for (int i = meshes.Count - 1; i >= 0; i--)
            if (!meshes[i].owner.TryGetTarget(out _)) { Unload(meshes[i].gpu); meshes.RemoveAt(i); }
        for (int i = textures.Count - 1; i >= 0; i--)
            if (!textures[i].owner.TryGetTarget(out _)) { Unload(textures[i].gpu); textures.RemoveAt(i); }
    }

    public void Dispose()
    {
        foreach (var (owner, gpu) in meshes)
        {
            Unload(gpu);
            if (owner.TryGetTarget(out var m)) m.BackendHandle = null;
        }
        foreach (var (owner, gpu) in textures)
        {
            Unload(gpu);
            if (owner.TryGetTarget(out var t)) t.BackendHandle = null;
        }
        meshes.Clear();
        textures.Clear();
    }

    static void Unload(GpuMesh gpu)
    {
        foreach (var part in gpu.Parts) UnloadMesh(part);
        gpu.Parts = Array.Empty<RMesh>();
    }

    static void Unload(object gpu)
    {
        if (gpu is GpuTexture t) UnloadTexture(t.Texture);
        else if (gpu is GpuRenderTarget r) r.Unload();
    }

    /// <summary>
    /// Uploads triangles as Raylib meshes, splitting them into parts of at most
    /// <see cref="MaxVertices"/> vertices. Missing normals read as up, missing UVs as zero; no
    /// colours leaves the parts without a colour buffer (Raylib then uses white).
    /// </summary>
    public static List<RMesh> Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
    {
        var parts = new List<RMesh>();
        if (positions.Length == 0 || indices.Length < 3) return parts;
        bool hasColors = colors.Length > 0;
        int triangles = indices.Length / 3;

        // Most meshes fit in one part and keep their own vertex order.
        if (positions.Length <= MaxVertices)
        {
            var m = Allocate(positions.Length, triangles, hasColors);
            Fill(m, positions, normals, uvs, colors, indices);
            UploadMesh(ref m, false);
            parts.Add(m);
            return parts;
        }

        // Larger ones are cut into runs of whole triangles, each with its own vertices.
        var remap = new Dictionary<int, int>();
        var local = new List<int>();
        var order = new List<int>();
        int t = 0;
        while (t < triangles)
        {
            remap.Clear(); local.Clear(); order.Clear();
            while (t < triangles)
            {
                int needed = 0;
                for (int k = 0; k < 3; k++) if (!remap.ContainsKey(indices[t * 3 + k])) needed++;
                if (order.Count + needed > MaxVertices) break;
                for (int k = 0; k < 3; k++)
                {
                    int src = indices[t * 3 + k];
                    if (!remap.TryGetValue(src, out int dst)) { dst = order.Count; remap[src] = dst; order.Add(src); }
                    local.Add(dst);
                }
                t++;
            }
            var m = Allocate(order.Count, local.Count / 3, hasColors);
            var vs = m.VerticesAs<Vector3>(); var ns = m.NormalsAs<Vector3>(); var ts = m.TexCoordsAs<Vector2>();
            for (int i = 0; i < order.Count; i++)
            {
                int s = order[i];
                vs[i] = positions[s];
                ns[i] = s < normals.Length ? normals[s] : Vector3.UnitY;
                ts[i] = s < uvs.Length ? uvs[s] : Vector2.Zero;
            }
            if (hasColors)
            {
                var cs = m.ColorsAs<RColor>();
                for (int i = 0; i < order.Count; i++) cs[i] = order[i] < colors.Length ? Conv.ToRl(colors[order[i]]) : new RColor(255, 255, 255, 255);
            }
            var ix = m.IndicesAs<ushort>();
            for (int i = 0; i < local.Count; i++) ix[i] = (ushort)local[i];
            UploadMesh(ref m, false);
            parts.Add(m);
        }
        return parts;
    }

    /// <summary>Copies a mesh of one part into <paramref name="m"/>'s own arrays (of the same counts).</summary>
    static void Fill(RMesh m, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
    {
        var vs = m.VerticesAs<Vector3>(); var ns = m.NormalsAs<Vector3>(); var ts = m.TexCoordsAs<Vector2>();
        for (int i = 0; i < positions.Length; i++)
        {
            vs[i] = positions[i];
            ns[i] = i < normals.Length ? normals[i] : Vector3.UnitY;
            ts[i] = i < uvs.Length ? uvs[i] : Vector2.Zero;
        }
        if (colors.Length > 0)
        {
            var cs = m.ColorsAs<RColor>();
            for (int i = 0; i < positions.Length; i++) cs[i] = i < colors.Length ? Conv.ToRl(colors[i]) : new RColor(255, 255, 255, 255);
        }
        var ix = m.IndicesAs<ushort>();
        int n = indices.Length / 3 * 3;
        for (int i = 0; i < n; i++) ix[i] = (ushort)indices[i];
    }

    /// <summary>
    /// A changed mesh of one part whose vertex and triangle counts (and whether it has colours)
    /// stay the same is written over its GPU copy instead of being uploaded anew: a band made again
    /// in the same arrays (the minimap's route) costs neither a new buffer nor a managed allocation.
    /// </summary>
    static unsafe bool UpdateInPlace(GpuMesh gpu, Mesh mesh)
    {
        if (gpu.Parts.Length != 1) return false;
        var m = gpu.Parts[0];
        bool colors = mesh.Colors is { Length: > 0 };
        if (m.VertexCount != mesh.Vertices.Length || m.TriangleCount != mesh.Indices.Length / 3 || (m.Colors != null) != colors) return false;
        FramePhases.Note(FrameEvent.MeshUpload);
        Fill(m, mesh.Vertices, mesh.Normals, mesh.UVs, mesh.Colors, mesh.Indices);
        UpdateMeshBuffer(m, RMesh.VboIdIndexVertices, m.Vertices, m.VertexCount * sizeof(Vector3), 0);
        UpdateMeshBuffer(m, RMesh.VboIdIndexNormals, m.Normals, m.VertexCount * sizeof(Vector3), 0);
        UpdateMeshBuffer(m, RMesh.VboIdIndexTexCoords, m.TexCoords, m.VertexCount * sizeof(Vector2), 0);
        if (colors) UpdateMeshBuffer(m, RMesh.VboIdIndexColors, m.Colors, m.VertexCount * 4, 0);
        UpdateMeshBuffer(m, RMesh.VboIdIndexIndices, m.Indices, m.TriangleCount * 3 * sizeof(ushort), 0);
        gpu.Version = mesh.Version;
        return true;
    }

    static RMesh Allocate(int vertices, int triangles, bool colors)
    {
        var m = new RMesh(vertices, triangles);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        if (colors) m.AllocColors();
        m.AllocIndices();
        return m;
    }
}
