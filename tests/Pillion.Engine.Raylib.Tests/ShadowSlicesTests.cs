/*
 * Plays out shadow map redraws on ShadowSlices without drawing anything. A redraw begins with
 * Start, takes its casters through Add, then hands out one range of Parts per call of Next until
 * Building turns false. The tests sum the ranges to check that casters come out once, in order and
 * in fairly even shares, and that Cancel ends a redraw early.
 */
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

public sealed class ShadowSlicesTests
{
    [Theory]
    // many small casters of equal size
    [InlineData(new[] { 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100, 100 })]
    // a city's tiles: a few heavy ones among light ones
    [InlineData(new[] { 4000, 300, 5200, 800, 120, 6100, 2500, 90, 3300, 700, 4800, 1500, 60, 2900 })]
    // fewer casters than frames
    [InlineData(new[] { 900, 40 })]
    public void ARedrawDrawsEveryCasterOnceOverItsFramesInEqualShares(int[] vertices)
    {
        var slices = new ShadowSlices();
        slices.Start();
        for (int i = 0; i < vertices.Length; i++) slices.Add(i, 0, vertices[i]);

        // Holds each caster's batch number, which equals its place in the input, so the final
        // comparison catches a caster skipped, repeated or out of order.
        var drawn = new List<int>();
        long total = vertices.Sum(v => (long)v);
        int largest = vertices.Max();
        for (int frame = 1; frame <= ShadowSlices.Frames; frame++)
        {
            Assert.True(slices.Building);
            var (from, to, first, last) = slices.Next();
            Assert.Equal(frame == 1, first);
            Assert.Equal(frame == ShadowSlices.Frames, last);
            long share = 0;
            // The range is half open: to is not drawn, and from equal to to is a frame without
            // casters.
            for (int k = from; k < to; k++) { drawn.Add(slices.Parts[k].batch); share += slices.Parts[k].vertices; }
            // no frame draws much more than its share: at most one caster over it
            Assert.True(share <= total / ShadowSlices.Frames + largest, $"frame {frame} drew {share} of {total} vertices");
        }
        Assert.False(slices.Building);
        Assert.Equal(Enumerable.Range(0, vertices.Length), drawn);
    }

    [Fact]
    public void NoFrameOfARedrawOfManyCastersDrawsTheWholeMap()
    {
        var slices = new ShadowSlices();
        slices.Start();
        // Vertex counts run from 250 to 490 in steps of 40, uneven enough that casters per frame
        // may differ, hence the tolerance of 5 below.
        for (int i = 0; i < 200; i++) slices.Add(i / 10, i % 10, 250 + i % 7 * 40);
        var counts = new List<int>();
        while (slices.Building) { var (from, to, _, _) = slices.Next(); counts.Add(to - from); }
        Assert.Equal(ShadowSlices.Frames, counts.Count);
        Assert.All(counts, c => Assert.InRange(c, 200 / ShadowSlices.Frames - 5, 200 / ShadowSlices.Frames + 5));
    }

    [Fact]
    public void ACancelledRedrawStopsAndANewOneStartsAfresh()
    {
        var slices = new ShadowSlices();
        slices.Start();
        slices.Add(0, 0, 500);
        slices.Add(0, 1, 500);
        slices.Next();
        slices.Cancel();
        Assert.False(slices.Building);
        // Next throws when no redraw is under way, so callers have to look at Building first.
        Assert.Throws<InvalidOperationException>(() => slices.Next());

        slices.Start();
        slices.Add(3, 2, 10);
        var (from, to, first, _) = slices.Next();
        Assert.True(first);
        Assert.Equal((0, 1), (from, to));
        // The new caster sits at index 0, so Start dropped the two left from the cancelled redraw.
        Assert.Equal((3, 2, 10), slices.Parts[0]);
    }
}
