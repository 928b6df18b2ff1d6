using System.Numerics;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>Plain unshadowed surfaces of small triangles get their fog at the corners; a pixel then only writes its colour.</summary>
public sealed class VertexFogTests
{
    [Fact]
    public void APixelOfTheVertexFogBuildGetsItsColourAndAlphaOnly()
    {
        foreach (bool compare in new[] { false, true })
            foreach (bool worldSpace in new[] { false, true })
            {
                var fragment = Shaders.SceneFragment(0, false, compare, worldSpace, vertexFog: true);
                var vertex = Shaders.SceneVertex(0, false, compare, worldSpace, vertexFog: true);
                Assert.Equal("fragSky fragAlpha", string.Join(' ', SceneShaderInputsTests.Declared(fragment, "in")));
                Assert.Equal("fragSky fragAlpha", string.Join(' ', SceneShaderInputsTests.Declared(vertex, "out")));
                // the fog is blended in by the vertex stage, not by the pixel
                var pixel = string.Join('\n', SceneShaderInputsTests.Preprocess(fragment));
                Assert.DoesNotContain("mix(", pixel);
                Assert.Contains("mix(", string.Join('\n', SceneShaderInputsTests.Preprocess(vertex)));
            }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(16, false)]
    [InlineData(0, true)]
    public void OnlyAPlainUnshadowedSurfaceHasItsFogPerVertex(int taps, bool textured) =>
        Assert.Throws<ArgumentException>(() => Shaders.SceneFragment(taps, textured, false, true, vertexFog: true));

    /// <summary>A part's triangles as boxes (centre, size) and quads on the ground (side), and whether its fog goes per vertex.</summary>
    [Theory]
    [InlineData("box 0,2,0 6,4,5", true)]
    [InlineData("box 100,19,-40 7,38,6 box 0,2,0 6,4,5", true)]     // Boxes2000's tallest towers
    [InlineData("box 0,2,0 6,4,5 ground 1400", false)]             // the ground under the whole scene
    [InlineData("ground 40", true)]
    [InlineData("ground 60", false)]
    [InlineData("box 0,30,0 8,60,8", false)]                        // a tower taller than a triangle may be
    public void OnlyPartsOfSmallTrianglesHaveTheirFogPerVertex(string shapes, bool perVertex)
    {
        var b = new MeshBuilder();
        var words = shapes.Split(' ');
        for (int i = 0; i < words.Length; i++)
        {
            if (words[i] == "box")
            {
                var c = Vec(words[++i]);
                var s = Vec(words[++i]) / 2;
                var m = Mesh.Box(Vector3.One);
                int first = b.Count;
                for (int v = 0; v < m.Vertices.Length; v++) b.Vertex(c + m.Vertices[v] * s * 2, m.Normals[v], Vector2.Zero);
                foreach (int ix in m.Indices) b.Index(first + ix);
            }
            else
            {
                float h = float.Parse(words[++i]) / 2;
                b.Quad(new(-h, 0, h), new(h, 0, h), new(h, 0, -h), new(-h, 0, -h), Vector3.UnitY);
            }
        }
        var mesh = b.ToMesh("part");
        var indices = mesh.Indices.Select(i => (ushort)i).ToArray();
        Assert.Equal(perVertex, VertexFog.Fits(mesh.Vertices, indices));
    }

    static Vector3 Vec(string s)
    {
        var p = s.Split(',').Select(float.Parse).ToArray();
        return new Vector3(p[0], p[1], p[2]);
    }
}
