using System.Numerics;
using Pillion.Engine;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>Static parts wholly outside the shadow map's area are drawn without shadow lookups; those it may reach, with them.</summary>
public sealed class ShadowReachTests
{
    // the map covers 45 m round the origin, the sun shining down and a little along +x
    static readonly ShadowView Sun = ShadowPlacement.Place(Vector3.Zero, Vector3.Normalize(new Vector3(0.3f, -1, 0.2f)), 45, 1024);

    [Theory]
    [InlineData(0, 0, 10, true)]        // a house in the middle of the covered area
    [InlineData(200, 0, 10, false)]     // a block 200 m away
    [InlineData(0, 300, 10, false)]     // and one 300 m along the street
    [InlineData(60, 0, 30, true)]       // partly in
    public void A_part_reads_the_map_only_where_the_map_may_reach(float x, float z, float half, bool reaches)
    {
        var b = new Bounds(new Vector3(x - half, 0, z - half), new Vector3(x + half, 20, z + half));
        Assert.Equal(reaches, ShadowPlacement.Reaches(new Frustum(Sun.ViewProjection), b, Sun.Texel * 1.5f));
    }

    [Fact]
    public void A_part_just_outside_the_map_by_less_than_the_lookups_offset_still_reads_it()
    {
        var frustum = new Frustum(Sun.ViewProjection);
        // walk a thin wall out along x until it leaves the map's area
        float x = 0;
        while (frustum.Intersects(new Bounds(new Vector3(x, 0, -1), new Vector3(x + 0.01f, 3, 1)))) x += 0.01f;
        var outside = new Bounds(new Vector3(x + 0.02f, 0, -1), new Vector3(x + 0.03f, 3, 1));
        Assert.False(frustum.Intersects(outside));
        Assert.True(ShadowPlacement.Reaches(frustum, outside, 0.05f));
        Assert.False(ShadowPlacement.Reaches(frustum, outside, 0.0f));
    }
}
