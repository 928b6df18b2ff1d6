using System.Numerics;
using Pillion.Engine;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>Static parts are drawn nearest first, but the ground under the whole city after the rest: what stands on it hides most of its pixels.</summary>
public sealed class GroundLastTests
{
    static Bounds Box(Vector3 min, Vector3 size) => new(min, min + size);

    [Theory]
    [InlineData(1200, 1, 1200, true)]      // the city's ground: a slab wider than two cells both ways
    [InlineData(1200, 12, 1200, true)]     // with a hill cut into the same cell
    [InlineData(600, 0.04f, 10, false)]    // a long street
    [InlineData(128, 0.2f, 128, false)]    // a cell's piece of the street network
    [InlineData(250, 30, 250, false)]      // a block of buildings, even a wide one
    [InlineData(1200, 1, 200, false)]      // wide one way only
    public void Only_a_part_wider_than_two_cells_both_ways_is_drawn_last(float x, float y, float z, bool last) =>
        Assert.Equal(last, StaticBatches.DrawsLast(Box(Vector3.Zero, new Vector3(x, y, z))));

    [Fact]
    public void The_ground_comes_after_the_rest_however_near_and_the_rest_nearest_first()
    {
        var batch = new StaticBatch();
        batch.PartBounds.Add(Box(new Vector3(-600, -1, -600), new Vector3(1200, 1, 1200))); // 0: the ground, under the eye
        batch.PartBounds.Add(Box(new Vector3(0, 0, 40), new Vector3(30, 20, 30)));          // 1: a block 40 m off
        batch.PartBounds.Add(Box(new Vector3(0, 0, 5), new Vector3(10, 0.1f, 100)));        // 2: the street 5 m off
        batch.PartBounds.Add(Box(new Vector3(0, 0, 200), new Vector3(30, 20, 30)));         // 3: a block 200 m off
        var parts = new List<(StaticBatch batch, int part, float distance)> { (batch, 3, 200 * 200), (batch, 0, 1.5f * 1.5f), (batch, 1, 40 * 40), (batch, 2, 5 * 5) };
        parts.Sort(StaticBatches.DrawOrder);
        Assert.Equal(new[] { 2, 1, 3, 0 }, parts.Select(p => p.part));
    }
}
