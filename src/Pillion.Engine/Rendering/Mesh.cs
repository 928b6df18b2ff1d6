using System.Numerics;

namespace Pillion.Engine;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>The box around this one after <paramref name="m"/> (row-vector matrix).</summary>
    public Bounds Transform(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - ex, c + ex);
    }

    public bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    public static Bounds Encapsulate(Bounds a, Bounds b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));
}

/// <summary>
/// Triangle geometry made by code: positions, normals, texture coordinates, optional vertex
/// colours and indices (counter-clockwise seen from outside). The backend uploads it once and
/// again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();

    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get => vertices; set { vertices = value; RecalculateBounds(); Version++; } }
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours (multiplied with the material colour), or null.</summary>
    public Color[]? Colors { get; set; }
    public int[] Indices { get; set; } = Array.Empty<int>();
    /// <summary>Local bounds of the vertices.</summary>
    public Bounds Bounds { get; private set; }
    /// <summary>Grows with each change; the backend re-uploads on change.</summary>
    public int Version { get; set; }
    /// <summary>The drawing or sound backend keeps its uploaded copy here; game code leaves it alone.</summary>
    public object? BackendHandle { get; set; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Recomputes <see cref="Bounds"/> from the vertices.</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = new Bounds(min, max);
    }

    /// <summary>Marks the mesh changed after editing its arrays in place.</summary>
    public void MarkChanged() { RecalculateBounds(); Version++; }

    // ---- procedural shapes ----

    /// <summary>A box centred on the origin.</summary>
    public static Mesh Box(Vector3 size) => Box(size, Vector3.Zero);

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public static Mesh Box(Vector3 size, Vector3 center)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        // +X, -X, +Y, -Y, +Z, -Z faces: normal, and two axes spanning the face
        Face(b, center, h, Vector3.UnitX, Vector3.UnitZ * -1, Vector3.UnitY);
        Face(b, center, h, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(b, center, h, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ * -1);
        Face(b, center, h, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(b, center, h, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(b, center, h, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return b.ToMesh("box");

        static void Face(MeshBuilder b, Vector3 c, Vector3 h, Vector3 n, Vector3 u, Vector3 v)
        {
            var center = c + n * h;
            var du = u * h; var dv = v * h;
            b.Quad(center - du - dv, center + du - dv, center + du + dv, center - du + dv, n);
        }
    }

    /// <summary>A flat plane on the XZ plane facing up.</summary>
    public static Mesh Plane(float width, float depth, float uvScale = 1f)
    {
        var b = new MeshBuilder();
        float hw = width / 2, hd = depth / 2;
        b.Quad(new(-hw, 0, hd), new(hw, 0, hd), new(hw, 0, -hd), new(-hw, 0, -hd), Vector3.UnitY,
            new(0, 0), new(width * uvScale, 0), new(width * uvScale, depth * uvScale), new(0, depth * uvScale));
        return b.ToMesh("plane");
    }

    /// <summary>
    /// A closed cylinder along Y, centred on the origin: its side smooth, its ends flat. Neighbouring
    /// triangles share their vertices (4 per segment and 4 more), as every vertex costs on a software GL.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hh = height / 2;
        var down = new Vector3(0, -hh, 0);
        var up = new Vector3(0, hh, 0);
        Vector3 Rim(int i) { float a = i * MathF.Tau / segments; return new Vector3(MathF.Sin(a), 0, MathF.Cos(a)); }
        // the side: a bottom and a top vertex at each edge, the first edge twice for the texture's seam
        int side = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            var d = Rim(i % segments);
            b.Vertex(d * radius + down, d, new(i / (float)segments, 0));
            b.Vertex(d * radius + up, d, new(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int s = side + 2 * i;
            b.Triangle(s, s + 2, s + 3); b.Triangle(s, s + 3, s + 1);
        }
        // the ends: a fan from the first rim vertex of each (flat, so it shades as one from the
        // middle would, with a vertex and two triangles fewer)
        foreach (float y in new[] { hh, -hh })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int first = b.Count;
            for (int i = 0; i < segments; i++)
            {
                var d = Rim(i);
                b.Vertex(d * radius + new Vector3(0, y, 0), n, new(0.5f + d.X / 2, 0.5f + d.Z / 2));
            }
            for (int i = 1; i + 1 < segments; i++)
            {
                int a = first + i, c = first + i + 1;
                if (y > 0) b.Triangle(first, a, c); else b.Triangle(first, c, a);
            }
        }
        return b.ToMesh("cylinder");
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int rings = 10, int segments = 16)
    {
        rings = Math.Max(2, rings); segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.Vertex(n * radius, n, new(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                // the rows at the poles are one point: there each quad is one triangle
                if (r < rings - 1) b.Triangle(a, c, c + 1);
                if (r > 0) b.Triangle(a, c + 1, a + 1);
            }
        return b.ToMesh("sphere");
    }

    /// <summary>
    /// One mesh from many parts, each placed by a matrix and coloured (the colours go into the
    /// vertex colours). Used to merge static geometry so the renderer draws it in few calls.
    /// </summary>
    public static Mesh Merge(IEnumerable<(Mesh mesh, Matrix4x4 transform, Color color)> parts, string name = "merged")
    {
        var b = new MeshBuilder();
        foreach (var (mesh, m, color) in parts)
        {
            int start = b.Count;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                var n = i < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], normalMatrix)) : Vector3.UnitY;
                var c = mesh.Colors != null && i < mesh.Colors.Length ? mesh.Colors[i] * color : color;
                b.Vertex(Vector3.Transform(mesh.Vertices[i], m), n, i < mesh.UVs.Length ? mesh.UVs[i] : Vector2.Zero, c);
            }
            foreach (var idx in mesh.Indices) b.Index(start + idx);
        }
        return b.ToMesh(name);
    }
}

/// <summary>Collects vertices and triangles for a <see cref="Mesh"/>.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();
    bool hasColors;

    public int Count => positions.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color? color = null)
    {
        positions.Add(p); normals.Add(n); uvs.Add(uv);
        colors.Add(color ?? Color.White);
        hasColors |= color.HasValue;
        return positions.Count - 1;
    }

    public void Index(int i) => indices.Add(i);

    public void Triangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

    /// <summary>A flat triangle with its own vertices.</summary>
    public void Triangle3(Vector3 a, Vector3 b, Vector3 c, Vector3 n, Color? color = null)
    {
        int s = Vertex(a, n, Vector2.Zero, color); Vertex(b, n, Vector2.UnitX, color); Vertex(c, n, Vector2.One, color);
        Triangle(s, s + 1, s + 2);
    }

    /// <summary>A flat quad a-b-c-d, counter-clockwise seen from the side <paramref name="n"/> points to.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Vector2? uva = null, Vector2? uvb = null, Vector2? uvc = null, Vector2? uvd = null, Color? color = null)
    {
        int s = Vertex(a, n, uva ?? new(0, 0), color); Vertex(b, n, uvb ?? new(1, 0), color);
        Vertex(c, n, uvc ?? new(1, 1), color); Vertex(d, n, uvd ?? new(0, 1), color);
        Triangle(s, s + 1, s + 2); Triangle(s, s + 2, s + 3);
    }

    /// <summary>Forgets what was collected, keeping the room (a builder used again makes nothing new).</summary>
    public void Clear()
    {
        positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
        hasColors = false;
    }

    /// <summary>
    /// Puts the collected geometry into <paramref name="mesh"/>, in its own arrays while they have
    /// room: the vertices past the collected ones repeat the last of them and the indices past
    /// them make empty triangles (0, 0, 0) that draw nothing, so a mesh made again and again of
    /// about the same size allocates nothing and keeps its length (the backend then updates its
    /// copy in place). Arrays without room are made anew with half as much again. Returns the
    /// number of vertices collected.
    /// </summary>
    public int WriteInto(Mesh mesh)
    {
        int n = positions.Count, m = indices.Count;
        var vs = mesh.Vertices;
        bool room = vs.Length >= n && vs.Length > 0 && mesh.Indices.Length >= m && mesh.Normals.Length == vs.Length
            && mesh.UVs.Length == vs.Length && (hasColors ? mesh.Colors?.Length == vs.Length : mesh.Colors == null);
        if (!room)
        {
            int vcap = Math.Max(n + n / 2, 4), icap = Math.Max(m + m / 2, 6);
            vcap = Math.Max(vcap, vs.Length);
            icap = Math.Max(icap, mesh.Indices.Length);
            vs = new Vector3[vcap];
            mesh.Normals = new Vector3[vcap];
            mesh.UVs = new Vector2[vcap];
            mesh.Colors = hasColors ? new Color[vcap] : null;
            mesh.Indices = new int[icap];
        }
        positions.CopyTo(vs);
        normals.CopyTo(mesh.Normals);
        uvs.CopyTo(mesh.UVs);
        if (hasColors) colors.CopyTo(mesh.Colors!);
        indices.CopyTo(mesh.Indices);
        var lastVertex = n > 0 ? vs[n - 1] : Vector3.Zero;
        Array.Fill(vs, lastVertex, n, vs.Length - n);
        Array.Clear(mesh.Indices, m, mesh.Indices.Length - m);
        if (room) mesh.MarkChanged();
        else mesh.Vertices = vs;
        return n;
    }

    public Mesh ToMesh(string name) => new()
    {
        Name = name,
        Vertices = positions.ToArray(),
        Normals = normals.ToArray(),
        UVs = uvs.ToArray(),
        Colors = hasColors ? colors.ToArray() : null,
        Indices = indices.ToArray(),
    };
}
