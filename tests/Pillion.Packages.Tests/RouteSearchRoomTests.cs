using Pillion.Tests.Common;
using System.Numerics;
using Pillion.Packages.Paths;

namespace Pillion.Packages.Tests;

/// <summary>A route found again and again in a search's own room (the map's route) gives the line a fresh search gives, and allocates nothing.</summary>
public class RouteSearchRoomTests
{
    /// <summary>Three blocks in a row, 100 m each, two-way streets but for the one-way middle cross street.</summary>
    static LaneGraph Streets()
    {
        var g = new LaneGraph();
        var n = new int[8];
        for (int i = 0; i < 4; i++)
        {
            n[i] = g.AddNode(new(i * 100, 0, 0));
            n[i + 4] = g.AddNode(new(i * 100, 0, 100));
        }
        for (int i = 0; i < 3; i++)
        {
            g.AddStreet(n[i], n[i + 1], laneOffset: 2f);
            g.AddStreet(n[i + 4], n[i + 5], laneOffset: 2f);
        }
        g.AddStreet(n[0], n[4], laneOffset: 2f);
        g.AddStreet(n[5], n[1], oneWay: true);
        g.AddStreet(n[2], n[6], laneOffset: 2f);
        g.AddStreet(n[3], n[7], laneOffset: 2f);
        return g;
    }

    [Theory]
    [InlineData(5f, 1f, 295f, 99f)]
    [InlineData(150f, 98f, 10f, 3f)]
    [InlineData(101f, 40f, 299f, 60f)]
    [InlineData(20f, 2f, 60f, 2f)]   // along one lane
    public void TheLineIsThatOfAFreshSearch_AndASearchAgainAllocatesNothing(float fx, float fz, float tx, float tz)
    {
        var g = Streets();
        Vector3 from = new(fx, 0, fz), to = new(tx, 0, tz);
        var expected = g.FindRoute(from, to)!.Points();

        var search = new RouteSearch();
        var points = new List<Vector3>();
        Assert.True(g.TryFindPoints(to, from, search, points)); // the room grows on another search first
        Assert.True(g.TryFindPoints(from, to, search, points));
        Assert.Equal(expected, points);

        bool again = false;
        long allocated = ThreadAllocations.During(() => again = g.TryFindPoints(from, to, search, points));
        Assert.True(again);
        Assert.Equal(0, allocated);
        Assert.Equal(expected, points);
    }

    [Fact]
    public void NoWayGivesNoPoints()
    {
        var g = Streets();
        int e = g.AddNode(new(900, 0, 0)), f = g.AddNode(new(1000, 0, 0));
        g.AddStreet(e, f, oneWay: true);
        var points = new List<Vector3> { Vector3.One };
        Assert.False(g.TryFindPoints(new(950, 0, 0), new(5, 0, 1), new RouteSearch(), points));
        Assert.Empty(points);
    }
}
