using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Rendering;

/// <summary>The UV sphere: a closed, outward-facing surface with no empty triangles at its poles.</summary>
public class SphereMeshTests
{
    [Theory]
    [InlineData(2, 3)]
    [InlineData(6, 8)]
    [InlineData(10, 16)]
    public void A_Sphere_Has_No_Empty_Triangles_And_Faces_Out(int rings, int segments)
    {
        const float radius = 0.5f;
        var m = Mesh.Sphere(radius, rings, segments);

        // two triangles per quad between rings, one per segment at each pole where a ring is a point
        Assert.Equal(2 * rings * segments - 2 * segments, m.TriangleCount);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.Length() > 1e-6f, $"triangle {t / 3} is empty");
            Assert.True(Vector3.Dot(cross, (a + b + c) / 3) > 0, $"triangle {t / 3} faces in");
        }
        // every edge is shared by two triangles in opposite directions: the surface is closed, with
        // the seam and the poles joined through vertices in the same places
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var key = (Round(m.Vertices[m.Indices[t + k]]), Round(m.Vertices[m.Indices[t + (k + 1) % 3]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var ((from, to), count) in edges)
            Assert.Equal(count, edges.GetValueOrDefault((to, from)));
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f, MathF.Round(v.Z, 4) + 0f);
}
