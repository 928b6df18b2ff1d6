using System.Numerics;
using Pillion.Engine;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

public sealed class DrawDistanceTests
{
    static Bounds Tile(float x, float z, float height = 20f) => new(new Vector3(x, 0, z), new Vector3(x + 32, height, z + 32));

    [Theory]
    // a tile straight ahead: its near edge at 468 m is inside a 500 m fog, at 532 m past it
    [InlineData(0f, 468f, 500f, true)]
    [InlineData(0f, 532f, 500f, false)]
    // the near edge exactly at the fog's end is still drawn
    [InlineData(0f, 500f, 500f, true)]
    // behind the camera the depth is negative: never cut by distance (the frustum leaves it out)
    [InlineData(0f, -900f, 500f, true)]
    // far to the side but shallow along the view: the fog, which follows the view depth, is thin there
    [InlineData(700f, 100f, 500f, true)]
    public void ATileIsDrawnWhileItsNearestPointIsWithinTheFogsEnd(float x, float z, float far, bool drawn)
    {
        Assert.Equal(drawn, DrawDistance.Within(Tile(x, z), Vector3.Zero, Vector3.UnitZ, far));
    }

    [Fact]
    public void ATileSeenAtAnAngleIsMeasuredFromItsNearestCorner()
    {
        var look = Vector3.Normalize(new Vector3(1, 0, 1));
        // the tile's corner nearest along that view is (400, 0, 400): 565.7 m deep
        var tile = Tile(400, 400);
        Assert.True(DrawDistance.Within(tile, Vector3.Zero, look, 570f));
        Assert.False(DrawDistance.Within(tile, Vector3.Zero, look, 560f));
        // a tall tile looked down on: its top is nearer along a view tilted downwards
        var down = Vector3.Normalize(new Vector3(0, -1, 1));
        var tower = new Bounds(new Vector3(-16, 0, 380), new Vector3(16, 200, 412));
        Assert.True(DrawDistance.Within(tower, new Vector3(0, 100, 0), down, 210f));
        Assert.False(DrawDistance.Within(tower, new Vector3(0, 100, 0), down, 190f));
    }

    [Theory]
    [InlineData(true, 520f, 600f, 520f)]
    [InlineData(true, 520f, 300f, 300f)]
    [InlineData(false, 520f, 300f, float.PositiveInfinity)]
    public void TheCutIsTheFogsEndPulledInToTheDrawDistanceAndNoneWithoutFog(bool fog, float fogEnd, float drawDistance, float far)
    {
        Assert.Equal(far, DrawDistance.Far(fog, fogEnd, drawDistance));
    }

    [Theory]
    [InlineData(140f, 520f, 600f, 140f, 520f)]
    [InlineData(140f, 520f, 260f, 70f, 260f)]
    [InlineData(0f, 400f, 100f, 0f, 100f)]
    public void AShorterDrawDistanceEndsTheFogThereWithItsStartMovedInAlike(float start, float end, float drawDistance, float newStart, float newEnd)
    {
        var (s, e) = DrawDistance.Fog(start, end, drawDistance);
        Assert.Equal(newStart, s, 3);
        Assert.Equal(newEnd, e, 3);
    }
}
