using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Rendering;

/// <summary>The cylinder mesh: a closed, outward-facing surface whose triangles share their vertices.</summary>
public class CylinderMeshTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(16)]
    public void A_Cylinder_Shares_Its_Vertices_And_Faces_Out_All_Round(int segments)
    {
        const float radius = 0.5f, height = 2f;
        var m = Mesh.Cylinder(radius, height, segments);

        // a bottom and a top vertex per edge (the first edge twice), a rim per end
        Assert.Equal(4 * segments + 2, m.Vertices.Length);
        // two triangles per side segment, a fan of two fewer than the segments on each end
        Assert.Equal(4 * segments - 4, m.TriangleCount);
        float area = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3;
            // counter-clockwise seen from outside, as the box's faces are
            Assert.True(Vector3.Dot(cross, centre) > 0, $"triangle {t / 3} faces in");
            area += cross.Length() / 2;
        }
        // the side's and the two ends' areas of the prism the segments make
        float sideArea = segments * 2 * radius * MathF.Sin(MathF.PI / segments) * height;
        float endArea = segments * radius * radius * MathF.Sin(MathF.Tau / segments) / 2;
        Assert.Equal(sideArea + 2 * endArea, area, 3);
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            var p = m.Vertices[i];
            var n = m.Normals[i];
            float across = new Vector2(p.X, p.Z).Length();
            if (MathF.Abs(n.Y) > 0.5f)
            {
                // an end: flat, at the top or the bottom
                Assert.Equal(MathF.Sign(p.Y) * 1f, n.Y, 4);
                Assert.Equal(radius, across, 4);
            }
            else
            {
                // the side: smooth, the normal pointing straight out from the axis
                Assert.Equal(radius, across, 4);
                Assert.True(Vector3.Distance(Vector3.Normalize(p with { Y = 0 }), n) < 1e-5f, $"normal {n} at {p}");
            }
            Assert.Equal(height / 2, MathF.Abs(p.Y), 4);
        }
    }
}
