using System.Numerics;
using Pillion.Packages.Paths;

namespace Pillion.Packages.Tests;

/// <summary>Starting on the lane that runs one's way, and routes of several legs that go on without turning round.</summary>
public class LaneHeadingTests
{
    /// <summary>A two-way street A(0,0) to B(100,0) along x, lanes 2 m right of the middle, and B on to C(100,100).</summary>
    static (LaneGraph Graph, int A, int B, int C) Street()
    {
        var g = new LaneGraph();
        int a = g.AddNode(new(0, 0, 0), "A"), b = g.AddNode(new(100, 0, 0), "B"), c = g.AddNode(new(100, 0, 100), "C");
        g.AddStreet(a, b, laneOffset: 2f);
        g.AddStreet(b, c, laneOffset: 2f);
        return (g, a, b, c);
    }

    [Theory]
    [InlineData(1f, 0f, 0, 1)]   // riding towards B: the lane A -> B, whichever side is nearer
    [InlineData(-1f, 0f, 1, 0)]  // riding towards A: the lane B -> A
    public void The_Nearest_Point_By_Heading_Is_On_The_Lane_That_Runs_That_Way(float x, float z, int from, int to)
    {
        var (g, a, b, _) = Street();
        var nodes = new[] { a, b };
        // stand on the side of the other lane, so the nearest lane of all runs the other way
        var at = new Vector3(50, 0, x > 0 ? 2f : -2f);
        var point = g.NearestPoint(at, new Vector3(x, 0, z))!.Value;
        Assert.Equal(nodes[from], g.Lanes[point.Lane].From);
        Assert.Equal(nodes[to], g.Lanes[point.Lane].To);
        Assert.InRange(point.Distance, 48f, 52f);
    }

    [Fact]
    public void No_Lane_Runs_Across_The_Street()
    {
        var g = new LaneGraph();
        g.AddStreet(g.AddNode(Vector3.Zero), g.AddNode(new(100, 0, 0)), laneOffset: 2f);
        Assert.Null(g.NearestPoint(new Vector3(50, 0, 0), Vector3.UnitZ));
    }

    [Fact]
    public void A_Leg_From_A_Lane_Point_Goes_On_Its_Way_Rather_Than_Turning_Round()
    {
        var (g, a, b, c) = Street();
        // on A -> B halfway, heading for a place 20 m back towards A: on a two-way street the short
        // way would turn round; from the lane point it may not, and A to B has no way back but round the ends
        var on = g.NearestPoint(new Vector3(50, 0, 0), Vector3.UnitX)!.Value;
        var back = g.FindRouteFrom(on, new Vector3(30, 0, 0));
        Assert.NotNull(back);
        Assert.Equal(new[] { b }, back!.Nodes);
        Assert.Equal(g.Lanes[on.Lane].Id, back.Lanes.First());
        // and on to C it goes straight through B
        var on2 = g.FindRouteFrom(on, new Vector3(100, 0, 60))!;
        Assert.Equal(new[] { b }, on2.Nodes);
        Assert.InRange(on2.Length, 105f, 115f);
        Assert.NotEqual(c, g.Lanes[on2.Legs[0].Lane].To);
    }
}
