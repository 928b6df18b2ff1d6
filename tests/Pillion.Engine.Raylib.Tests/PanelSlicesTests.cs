using System.Numerics;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>
/// A plain rounded panel drawn from its cut coverage texture shows, at every pixel, the fill and
/// outline the rim shader works out for the panel's own size: the corners, the stretched edges and
/// middle, and panels too short for two corners (a pill) alike.
/// </summary>
public sealed class PanelSlicesTests
{
    [Theory]
    // the coin counter's pill: as high as its two corners, so cut only along its length
    [InlineData(20f, 18f, 200f, 56f, 28f, 0f)]
    // the minimap's frame, outlined
    [InlineData(20f, 468f, 232f, 232f, 18f, 2f)]
    // a round icon with a thick outline
    [InlineData(125f, 573f, 22f, 22f, 11f, 3f)]
    // a notice banner, its outline a fraction of a pixel wider than a whole one
    [InlineData(210f, 16f, 860f, 48f, 10f, 1.5f)]
    // square corners with an outline; a small mark
    [InlineData(40f, 40f, 120f, 30f, 0f, 2f)]
    [InlineData(132f, 564f, 8f, 12f, 3f, 0f)]
    public void EveryPixelShowsTheShadersCoverage(float x, float y, float w, float h, float radius, float outline)
    {
        var size = new Vector2(w, h);
        float r = PanelSlices.Radius(radius, size);
        int pad = PanelSlices.Pad(outline), corner = PanelSlices.Corner(r, outline);
        var xs = new PanelSlices.Segment[3];
        var ys = new PanelSlices.Segment[3];
        int nx = PanelSlices.Axis(w, pad, corner, xs, out int tw, out float bw);
        int ny = PanelSlices.Axis(h, pad, corner, ys, out int th, out float bh);
        var box = new Vector2(bw, bh);

        int covered = 0;
        for (int py = (int)y - pad - 2; py < y + h + pad + 2; py++)
            for (int px = (int)x - pad - 2; px < x + w + pad + 2; px++)
            {
                var local = new Vector2(px + 0.5f - x, py + 0.5f - y);
                var expected = PanelSlices.Coverage(local, size, r, outline);
                // the texel the pieces show at this pixel, or nothing outside them
                var tx = Texel(xs.AsSpan(0, nx), local.X + pad);
                var ty = Texel(ys.AsSpan(0, ny), local.Y + pad);
                if (tx == null || ty == null)
                {
                    Assert.Equal(0f, expected.fill);
                    Assert.Equal(0f, expected.outline);
                    continue;
                }
                Assert.InRange(tx.Value, 0, tw - 1);
                Assert.InRange(ty.Value, 0, th - 1);
                var shown = PanelSlices.Coverage(new Vector2(tx.Value - pad + 0.5f, ty.Value - pad + 0.5f), box, r, outline);
                Assert.True(MathF.Abs(shown.fill - expected.fill) < 1e-4f, $"fill at ({px}, {py}): {shown.fill} shown, {expected.fill} wanted");
                Assert.True(MathF.Abs(shown.outline - expected.outline) < 1e-4f, $"outline at ({px}, {py}): {shown.outline} shown, {expected.outline} wanted");
                if (expected.fill > 0 || expected.outline > 0) covered++;
            }
        Assert.True(covered > w * h / 2, "the panel's pixels were looked at");
    }

    [Fact]
    public void APanelLongEnoughForTwoCornersIsCutInThree()
    {
        var xs = new PanelSlices.Segment[3];
        int pad = PanelSlices.Pad(2f), corner = PanelSlices.Corner(18f, 2f);
        Assert.Equal(3, PanelSlices.Axis(232f, pad, corner, xs, out int length, out _));
        // the corners as they are, the middle stretched from one texel
        Assert.Equal(2 * corner + 1, length);
        Assert.Equal(0f, xs[1].SourceLength);
        Assert.Equal(232f + 2 * pad, xs[2].Dest + xs[2].DestLength);
        // too short for two: the texture is made for the whole length
        Assert.Equal(1, PanelSlices.Axis(2f * corner - 2 * pad - 1, pad, corner, xs, out _, out float box));
        Assert.Equal(2f * corner - 2 * pad - 1, box);
    }

    /// <summary>The texel (of the texture the segments cut) a pixel <paramref name="at"/> pixels from the padded edge shows, or null outside every piece.</summary>
    static int? Texel(ReadOnlySpan<PanelSlices.Segment> segments, float at)
    {
        foreach (var s in segments)
        {
            if (s.DestLength <= 0 || at < s.Dest || at >= s.Dest + s.DestLength) continue;
            float u = s.SourceLength == 0 ? s.Source : s.Source + (at - s.Dest) * s.SourceLength / s.DestLength;
            return (int)MathF.Floor(u);
        }
        return null;
    }
}
