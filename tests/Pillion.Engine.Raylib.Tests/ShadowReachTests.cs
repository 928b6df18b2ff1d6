using System.Numerics;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>Geometry wholly outside the sun's shadow map is drawn without the shadow lookups, and only such geometry.</summary>
public sealed class ShadowReachTests
{
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.4f, -0.75f, 0.52f));
    const float Radius = 45f;
    const int Size = 1024;
    static readonly ShadowView Map = ShadowPlacement.Place(Vector3.Zero, Sun, Radius, Size);
    static readonly float Offset = Map.Texel * 1.5f;

    [Theory]
    // a box at the map's middle, and one straddling its edge
    [InlineData(0f, 0f, 0f, 4f, true)]
    [InlineData(60f, 0f, 0f, 20f, true)]
    // a block 200 m to the side, and one sunk far below the map's far end
    [InlineData(200f, 0f, 0f, 10f, false)]
    [InlineData(0f, -400f, 0f, 10f, false)]
    // 15 m on the sun's side of the map's near end: the map holds casters up to the clip plane there, so it is looked up
    [InlineData(-87f, 163f, -113f, 3f, true)]
    public void Boxes(float x, float y, float z, float half, bool reaches)
    {
        var c = new Vector3(x, y, z);
        Assert.Equal(reaches, ShadowReach.Reaches(new Bounds(c - new Vector3(half), c + new Vector3(half)), Map.ViewProjection, Offset));
    }

    [Fact]
    public void ABoxJustOutsideTheSquare_ByLessThanTheNormalOffset_IsLookedUp()
    {
        // the map's right edge, found along its own x axis through the middle
        Matrix4x4.Invert(Map.ViewProjection, out var back);
        var edge = Vector4.Transform(new Vector4(1f, 0f, 0.5f, 1f), back);
        var right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, back));
        var near = new Vector3(edge.X, edge.Y, edge.Z) + right * (Offset * 0.5f + 0.01f);
        var tiny = new Vector3(0.001f);
        Assert.True(ShadowReach.Reaches(new Bounds(near - tiny, near + tiny), Map.ViewProjection, Offset));
        Assert.False(ShadowReach.Reaches(new Bounds(near - tiny, near + tiny), Map.ViewProjection, 0f));
    }

    /// <summary>
    /// For boxes all around the map: whenever a box is left without lookups, every point of it, moved
    /// along any direction by the normal offset as the shader moves it, is one the shader counts as lit
    /// (outside the map's square or past its far end).
    /// </summary>
    [Fact]
    public void ABoxLeftWithoutLookups_HasNoPointTheShaderWouldLookUp()
    {
        int left = 0, reached = 0;
        for (float x = -150f; x <= 150f; x += 12.5f)
            for (float z = -150f; z <= 150f; z += 12.5f)
                for (float y = -300f; y <= 200f; y += 50f)
                {
                    var min = new Vector3(x, y, z);
                    var box = new Bounds(min, min + new Vector3(9f, 30f, 7f));
                    if (ShadowReach.Reaches(box, Map.ViewProjection, Offset)) { reached++; continue; }
                    left++;
                    foreach (var p in Points(box))
                        for (int d = 0; d < 27; d++)
                        {
                            var dir = new Vector3(d % 3 - 1, d / 3 % 3 - 1, d / 9 - 1);
                            var moved = dir == Vector3.Zero ? p : p + Vector3.Normalize(dir) * Offset;
                            Assert.True(ShaderCountsLit(moved), $"{moved} is looked up but its box was left without lookups");
                        }
                }
        // the sweep has boxes of both kinds
        Assert.True(left > 100 && reached > 100, $"{left} left, {reached} reached");
    }

    static IEnumerable<Vector3> Points(Bounds b)
    {
        for (int i = 0; i <= 2; i++)
            for (int j = 0; j <= 2; j++)
                for (int k = 0; k <= 2; k++)
                    yield return b.Min + (b.Max - b.Min) * new Vector3(i, j, k) / 2f;
    }

    /// <summary>The scene shader's test: the point's map coordinates outside 0..1 across, or its depth at 1 or more.</summary>
    static bool ShaderCountsLit(Vector3 world)
    {
        var l = Vector4.Transform(new Vector4(world, 1f), Map.ViewProjection);
        var p = new Vector3(l.X, l.Y, l.Z) / l.W * 0.5f + new Vector3(0.5f);
        return p.X <= 0f || p.X >= 1f || p.Y <= 0f || p.Y >= 1f || p.Z >= 1f;
    }
}
