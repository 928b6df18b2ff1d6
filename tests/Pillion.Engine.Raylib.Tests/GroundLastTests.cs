using System.Numerics;
using Pillion.Engine;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>The ground under the whole city is drawn after every other static part: what stands and lies on it hides most of its pixels.</summary>
public sealed class GroundLastTests
{
    static readonly Vector3 Eye = new(0f, 3f, 0f);

    static Bounds Box(Vector3 min, Vector3 size) => new(min, min + size);

    static readonly Bounds Street = Box(new Vector3(-5, 0, 5), new Vector3(10, 0.1f, 100));

    [Theory]
    [InlineData(1200, 1, 1200, true)]      // the city's ground: a slab wider than two cells both ways
    [InlineData(1200, 12, 1200, true)]     // with a hill cut into the same cell
    [InlineData(600, 0.04f, 10, false)]    // a long street
    [InlineData(128, 0.2f, 128, false)]    // a cell's piece of the street network
    [InlineData(250, 30, 250, false)]      // a block of buildings, even a wide one
    [InlineData(1200, 1, 200, false)]      // wide one way only
    public void OnlyAPartWiderThanTwoCellsBothWays_ComesAfterTheStreets(float x, float y, float z, bool last)
    {
        var part = Box(new Vector3(-x / 2, -y, -z / 2), new Vector3(x, y, z));
        foreach (bool shadowed in new[] { true, false })
            Assert.Equal(last, DrawOrder.Key(part, Eye, true, shadowed) > DrawOrder.Key(Street, Eye, true, shadowed: false));
    }

    [Fact]
    public void TheGroundComesAfterTheRestHoweverNear_AndTheRestNearestFirst()
    {
        var parts = new (int id, Bounds b)[]
        {
            (3, Box(new Vector3(0, 0, 200), new Vector3(30, 20, 30))),        // a block 200 m off
            (0, Box(new Vector3(-600, -12, -600), new Vector3(1200, 12, 1200))), // the ground with a hill, under the eye
            (1, Box(new Vector3(0, 0, 40), new Vector3(30, 20, 30))),         // a block 40 m off
            (2, Street),                                                      // the street 5 m off
        };
        var order = parts.OrderBy(p => DrawOrder.Key(p.b, Eye, true)).Select(p => p.id);
        Assert.Equal(new[] { 1, 3, 2, 0 }, order);
    }
}
