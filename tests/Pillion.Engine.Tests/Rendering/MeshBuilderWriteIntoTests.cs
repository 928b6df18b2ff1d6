/*
 * Checks that a MeshBuilder can write new geometry into an existing mesh, reusing the mesh's
 * arrays while they have room and replacing them when they do not. Strip refills the builder with
 * a row of unit quads, and WriteInto copies them to the mesh and returns the number of vertices
 * used. The arrays may be longer than that count, so the tests look at the used part and the spare
 * part separately.
 */
using Pillion.Tests.Common;
using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Rendering;

public class MeshBuilderWriteIntoTests
{
    /// <summary>
    /// Clears the builder first, so each call replaces the last strip. A quad takes 4 vertices and
    /// 6 indices, and its last corner is (x, 0, 1).
    /// </summary>
    static void Strip(MeshBuilder b, int quads, float x0)
    {
        b.Clear();
        for (int i = 0; i < quads; i++)
        {
            float x = x0 + i;
            b.Quad(new(x, 0, 0), new(x + 1, 0, 0), new(x + 1, 0, 1), new(x, 0, 1), Vector3.UnitY);
        }
    }

    [Theory]
    // the same size, smaller, and a little larger than the first (within the room it leaves)
    [InlineData(20, 20)]
    [InlineData(20, 7)]
    [InlineData(20, 26)]
    public void AMeshMadeAgainInItsOwnArraysAllocatesNothingAndHoldsTheNewGeometry(int first, int again)
    {
        var b = new MeshBuilder();
        var mesh = new Mesh();
        Strip(b, first, 0f);
        b.WriteInto(mesh);
        // Kept from the first write, so the Same check below covers both later writes. With 26
        // quads they must fit 104 vertices into arrays first made for 80.
        var vertices = mesh.Vertices;
        int version = mesh.Version;
        Strip(b, again, 100f);
        b.WriteInto(mesh); // the builder's lists have their room now

        Strip(b, again, 200f);
        int n = 0;
        // Only the write is measured; the strip was refilled before it.
        long allocated = ThreadAllocations.During(() => n = b.WriteInto(mesh));

        Assert.Equal(0, allocated);
        Assert.Same(vertices, mesh.Vertices);
        Assert.True(mesh.Version > version, "the backend is told the mesh changed");
        Assert.Equal(again * 4, n);
        // the new quads, then nothing: the spare indices make empty triangles
        Assert.Equal(new Vector3(200, 0, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(200 + again - 1, 0, 1), mesh.Vertices[n - 1]);
        for (int i = again * 6; i < mesh.Indices.Length; i++) Assert.Equal(0, mesh.Indices[i]);
        // Two equal indices would make a triangle empty, so the used triangles must differ there.
        for (int t = 0; t < again * 2; t++)
            Assert.True(mesh.Indices[t * 3] != mesh.Indices[t * 3 + 1], $"triangle {t} is empty");
        // Spare vertices must not count: with 7 quads the bounds run from x = 200 to 207 only.
        Assert.Equal(new Bounds(new Vector3(200, 0, 0), new Vector3(200 + again, 0, 1)), mesh.Bounds);
    }

    [Fact]
    public void AMeshOutgrowingItsArraysGetsLargerOnes()
    {
        var b = new MeshBuilder();
        var mesh = new Mesh();
        Strip(b, 4, 0f);
        b.WriteInto(mesh);
        var small = mesh.Vertices;
        Strip(b, 40, 0f);
        // 40 quads need 160 vertices and 240 indices, ten times the first strip.
        Assert.Equal(160, b.WriteInto(mesh));
        Assert.NotSame(small, mesh.Vertices);
        Assert.True(mesh.Vertices.Length >= 160 && mesh.Normals.Length == mesh.Vertices.Length && mesh.UVs.Length == mesh.Vertices.Length);
        Assert.True(mesh.Indices.Length >= 240);
        Assert.Null(mesh.Colors);
        Assert.Equal(new Vector3(39, 0, 1), mesh.Vertices[159]);
    }
}
