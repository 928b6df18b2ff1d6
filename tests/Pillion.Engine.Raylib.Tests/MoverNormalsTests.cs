using System.Numerics;
using Pillion.Engine;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>
/// A mover's normals in its batch: unit, at right angles to its placed surface, whether the
/// transform turns and scales evenly (the quick way) or stretches (the inverse transpose).
/// </summary>
public sealed unsafe class MoverNormalsTests
{
    [Theory]
    // a turn, a turn with an even scale, an even scale that mirrors
    [InlineData(0.7f, 1f, 1f, 1f)]
    [InlineData(2.1f, 2.5f, 2.5f, 2.5f)]
    [InlineData(-1.2f, -0.5f, -0.5f, -0.5f)]
    // stretched along one axis, squashed along another
    [InlineData(0.4f, 1f, 3f, 1f)]
    [InlineData(1.3f, 0.5f, 2f, 1.5f)]
    public void NormalsStayAtRightAnglesToThePlacedSurface(float turn, float sx, float sy, float sz)
    {
        var mesh = Mesh.Sphere(0.5f, 4, 6);
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromYawPitchRoll(turn, 0.3f * turn, -0.2f) * Matrix4x4.CreateTranslation(3, -1, 7);
        var output = new Vector3[mesh.Vertices.Length];
        fixed (Vector3* p = output) MoverBatches.WriteNormals(mesh, world, p);

        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // a direction along the surface at each corner, placed, is at right angles to the normal
            foreach (int i in new[] { a, b, c })
            {
                Assert.Equal(1f, output[i].Length(), 4);
                var along = Vector3.Cross(mesh.Normals[i], Vector3.UnitX) is var u && u.LengthSquared() > 1e-4f ? u : Vector3.Cross(mesh.Normals[i], Vector3.UnitZ);
                var placed = Vector3.TransformNormal(along, world);
                Assert.True(MathF.Abs(Vector3.Dot(output[i], placed)) < 1e-4f * placed.Length(), $"normal {output[i]} leans on the surface at vertex {i}");
            }
            // and it points out of the surface as the mesh's did
            var centre = Vector3.Transform(Vector3.Zero, world);
            Assert.True(Vector3.Dot(output[a], Vector3.Transform(mesh.Vertices[a], world) - centre) > 0, $"normal {a} points in");
        }
    }

    [Fact]
    public void MissingNormalsPointUp()
    {
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Normals = [Vector3.UnitX], Indices = [0, 1, 2] };
        var output = new Vector3[3];
        fixed (Vector3* p = output) MoverBatches.WriteNormals(mesh, Matrix4x4.CreateScale(2f), p);
        Assert.Equal(Vector3.UnitX, output[0]);
        Assert.Equal(Vector3.UnitY, output[1]);
        Assert.Equal(Vector3.UnitY, output[2]);
    }
}
