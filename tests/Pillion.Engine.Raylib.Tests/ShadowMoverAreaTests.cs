using System.Numerics;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

public sealed class ShadowMoverAreaTests
{
    // With no view at all, x and y in -1..1 are the map itself: on 100 texels, texel = (v + 1) * 50.
    [Theory]
    // well inside: 25..75, one texel more each side
    [InlineData(-0.5f, -0.5f, 0.5f, 0.5f, 24, 24, 52, 52)]
    // not on texel edges: rounded outwards
    [InlineData(0.101f, -0.299f, 0.219f, 0.0f, 54, 34, 8, 17)]
    // over the left and bottom edges: clipped to the map
    [InlineData(-3f, -1.5f, -0.91f, -0.81f, 0, 0, 6, 11)]
    // over the right and top edges
    [InlineData(0.91f, 0.97f, 7f, 2f, 94, 97, 6, 3)]
    // the whole map and more
    [InlineData(-5f, -5f, 5f, 5f, 0, 0, 100, 100)]
    // wholly off the map: nothing
    [InlineData(1.2f, -0.5f, 1.6f, 0.5f, 0, 0, 0, 0)]
    [InlineData(-0.5f, -9f, 0.5f, -1.1f, 0, 0, 0, 0)]
    public void ACastersBoxBecomesTheTexelsItCanCover(float x0, float y0, float x1, float y1, int x, int y, int w, int h)
    {
        var r = ShadowMoverArea.ToTexels(new Bounds(new Vector3(x0, y0, -0.3f), new Vector3(x1, y1, 0.4f)), Matrix4x4.Identity, 100);
        Assert.Equal(new TexelRect(x, y, w, h), r);
    }

    [Fact]
    public void EveryTexelAMoversTrianglesCoverLiesInItsRectangleUnderTheSunsView()
    {
        const int size = 512;
        var view = ShadowPlacement.Place(new Vector3(10f, 0f, -4f), new Vector3(-0.4f, -1f, 0.3f), 45f, size);
        var vp = view.ViewProjection;
        var rng = new Random(7);
        for (int n = 0; n < 200; n++)
        {
            var c = new Vector3(rng.NextSingle() * 80f - 30f, rng.NextSingle() * 6f, rng.NextSingle() * 80f - 44f);
            var e = new Vector3(0.2f + rng.NextSingle() * 2f, 0.2f + rng.NextSingle() * 1.5f, 0.2f + rng.NextSingle() * 3f);
            var r = ShadowMoverArea.ToTexels(new Bounds(c - e, c + e), vp, size);
            for (int k = 0; k < 8; k++)
            {
                var p = c + new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
                var q = Vector4.Transform(new Vector4(p, 1f), vp);
                float tx = (q.X + 1f) * size / 2f, ty = (q.Y + 1f) * size / 2f;
                if (tx < 0 || ty < 0 || tx >= size || ty >= size) continue;
                // the texel holding the corner and the one before it are inside (but for the map's edge)
                Assert.InRange((int)tx, r.X == 0 ? 0 : r.X + 1, r.Right - 1);
                Assert.InRange((int)ty, r.Y == 0 ? 0 : r.Y + 1, r.Top - 1);
            }
        }
    }

    public static TheoryData<(float x0, float y0, float x1, float y1)[], (int x, int y, int w, int h)[]> Frames => new()
    {
        // two movers far apart keep two rectangles
        { [(-0.91f, -0.91f, -0.79f, -0.79f), (0.51f, 0.51f, 0.59f, 0.59f)], [(3, 3, 9, 9), (74, 74, 7, 7)] },
        // overlapping movers merge into one
        { [(-0.21f, -0.21f, 0.09f, 0.09f), (0.01f, 0.01f, 0.29f, 0.19f)], [(38, 38, 28, 23)] },
        // a third one joins two that did not touch into one
        { [(-0.49f, 0.01f, -0.41f, 0.09f), (-0.09f, 0.01f, -0.01f, 0.09f), (-0.45f, 0.02f, -0.05f, 0.08f)], [(24, 49, 27, 7)] },
        // off the map: nothing to copy back
        { [(2f, 2f, 3f, 3f)], [] },
        // no movers
        { [], [] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void AFramesMoversAreWhatTheNextFrameCopiesBack((float x0, float y0, float x1, float y1)[] boxes, (int x, int y, int w, int h)[] expected)
    {
        var area = new ShadowMoverArea();
        area.Begin(Matrix4x4.Identity, 100);
        area.Commit();
        area.Begin(Matrix4x4.Identity, 100);
        foreach (var (x0, y0, x1, y1) in boxes) area.Add(new Bounds(new Vector3(x0, y0, 0f), new Vector3(x1, y1, 0f)));
        Assert.False(area.Whole);
        // what was drawn last frame (nothing) is what this frame copies back
        Assert.Empty(area.Drawn);
        area.Commit();
        Assert.False(area.Whole);
        Assert.Equal(expected.Select(e => new TexelRect(e.x, e.y, e.w, e.h)).OrderBy(r => r.X), area.Drawn.OrderBy(r => r.X));
    }

    [Fact]
    public void TheFirstFrameAndEveryChangeOfTheKeptMapCopyItWholeThenOnlyTheMovers()
    {
        var area = new ShadowMoverArea();
        var box = new Bounds(new Vector3(-0.11f, -0.11f, 0f), new Vector3(0.11f, 0.11f, 0f));
        Assert.True(area.Whole);
        area.Begin(Matrix4x4.Identity, 100);
        area.Add(box);
        area.Commit();
        Assert.False(area.Whole);
        Assert.Equal([new TexelRect(43, 43, 14, 14)], area.Drawn);

        // a frame with no movers leaves the map as it was: the same rectangles wait to be copied back
        area.Begin(Matrix4x4.Identity, 100);
        Assert.Equal([new TexelRect(43, 43, 14, 14)], area.Drawn);

        // the kept map is redrawn or swapped: everything comes back from it
        area.Invalidate();
        Assert.True(area.Whole);
        Assert.Empty(area.Drawn);
        area.Begin(Matrix4x4.Identity, 100);
        area.Add(box);
        area.Commit();
        Assert.False(area.Whole);
        Assert.Single(area.Drawn);
    }

    [Fact]
    public void ManyMoversStayWithinTheMostRectanglesAndAllAreCovered()
    {
        var area = new ShadowMoverArea();
        area.Begin(Matrix4x4.Identity, 1000);
        var boxes = new List<Bounds>();
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 10; j++)
            {
                var c = new Vector3(-0.9f + i * 0.19f, -0.9f + j * 0.19f, 0f);
                boxes.Add(new Bounds(c - new Vector3(0.01f), c + new Vector3(0.01f)));
            }
        foreach (var b in boxes) area.Add(b);
        area.Commit();
        Assert.InRange(area.Drawn.Count, 1, ShadowMoverArea.MaxRects);
        foreach (var b in boxes)
        {
            var r = ShadowMoverArea.ToTexels(b, Matrix4x4.Identity, 1000);
            Assert.Contains(area.Drawn, d => d.X <= r.X && d.Y <= r.Y && d.Right >= r.Right && d.Top >= r.Top);
        }
        // and the merged rectangles still leave most of the map alone
        Assert.True(area.Drawn.Sum(d => d.Area) < 1000L * 1000L / 2);
    }
}
