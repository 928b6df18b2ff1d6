/*
 * Checks the street graph: routes between points on lanes, the nearest lane to a place, junctions,
 * and paths built from lanes. Most tests start from Block, whose single one-way side makes the
 * direction of travel matter, and look lanes up by their end nodes with LaneBetween. A point on a
 * lane is the lane's id and a distance from its start, so the same spot on the ground can be the
 * end of one lane and the start of another. The expected lengths follow from the node positions.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Paths;

namespace Pillion.Packages.Tests;

public class LaneGraphTests
{
    /// <summary>
    /// A block 100 m square: A(0,0) B(100,0) C(100,100) D(0,100) on the ground (x, z). Every side
    /// is two-way except D to A, which is one-way from D to A. Lanes sit 2 m right of the middle.
    /// </summary>
    static (LaneGraph Graph, int A, int B, int C, int D) Block()
    {
        var g = new LaneGraph();
        int a = g.AddNode(new(0, 0, 0), "A"), b = g.AddNode(new(100, 0, 0), "B");
        int c = g.AddNode(new(100, 0, 100), "C"), d = g.AddNode(new(0, 0, 100), "D");
        g.AddStreet(a, b, laneOffset: 2f);
        g.AddStreet(b, c, laneOffset: 2f);
        g.AddStreet(c, d, laneOffset: 2f);
        g.AddStreet(d, a, oneWay: true);
        return (g, a, b, c, d);
    }

    /// <summary>
    /// Single throws unless exactly one lane runs from the one node to the other, so a wrong layout
    /// fails here and not in a later comparison.
    /// </summary>
    static int LaneBetween(LaneGraph g, int from, int to) => g.Lanes.Single(l => l.From == from && l.To == to).Id;

    [Fact]
    public void OneWayStreet_ForcesTheLongWayRound_AndIsTakenTheOtherWay()
    {
        var (g, a, b, c, d) = Block();
        // 100 m along B->A is its end, at A, and 100 m along C->D is its end, at D. The route
        // therefore spends nothing on its first lane and then takes three sides of 100 m.
        Assert.True(g.TryFindRoute(g.PointOn(LaneBetween(g, b, a), 100f), g.PointOn(LaneBetween(g, c, d), 100f), out var detour));
        // from A to D: not back along the one-way D->A, but A->B->C->D
        Assert.Equal(new[] { a, b, c }, detour.Nodes);
        Assert.Equal(300f, detour.Length, 1);

        // This starts at D and ends at the very beginning of A->B, so the one-way side is the only
        // length that counts.
        Assert.True(g.TryFindRoute(g.PointOn(LaneBetween(g, c, d), 100f), g.PointOn(LaneBetween(g, a, b), 0f), out var direct));
        Assert.Equal(new[] { d, a }, direct.Nodes);
        Assert.Equal(100f, direct.Length, 1);
    }

    [Fact]
    public void ShortestOfTwoWays_IsChosen_ByLength()
    {
        var g = new LaneGraph();
        int s = g.AddNode(Vector3.Zero), t = g.AddNode(new(100, 0, 0)), m = g.AddNode(new(50, 0, 10)), far = g.AddNode(new(50, 0, 200));
        g.AddStreet(s, m); g.AddStreet(m, t);     // about 102 m
        g.AddStreet(s, far); g.AddStreet(far, t); // about 412 m
        var route = g.FindRoute(new(0, 0, 1), new(100, 0, 1))!;
        Assert.NotNull(route);
        // Both ways are open; through m each half is sqrt(50² + 10²), about 51 m, against about
        // 206 m for each half through far.
        Assert.Equal(new[] { m }, route.Nodes); // on s->m, through m, ending on m->t
        Assert.Equal(new[] { s, m }, route.Lanes.Select(l => g.Lanes[l].From));
        Assert.InRange(route.Length, 101f, 103f);
    }

    [Fact]
    public void Unreachable_GivesNoRoute_WithoutThrowing()
    {
        var (g, a, _, _, d) = Block();
        int e = g.AddNode(new(500, 0, 0)), f = g.AddNode(new(600, 0, 0));
        g.AddStreet(e, f);                      // an island
        int dead = g.AddNode(new(0, 0, -100));
        g.AddStreet(a, dead, oneWay: true);     // in, but no way out
        Assert.Null(g.FindRoute(new(50, 0, 0), new(550, 0, 0), reach: 0f));
        // The start is already on the lane into the dead end, and no lane leaves its far node, so
        // even a goal on the connected block can't be reached.
        Assert.False(g.TryFindRoute(g.PointOn(LaneBetween(g, a, dead), 10f), g.PointOn(LaneBetween(g, d, a), 10f), out _));
        // A graph without lanes answers null to both questions.
        Assert.Null(new LaneGraph().FindRoute(Vector3.Zero, Vector3.One));
        Assert.Null(new LaneGraph().NearestPoint(Vector3.Zero));
    }

    [Fact]
    public void BehindOnTheSameOneWayLane_MeansGoingRoundTheLoop()
    {
        var g = new LaneGraph();
        int a = g.AddNode(Vector3.Zero), b = g.AddNode(new(40, 0, 0)), c = g.AddNode(new(40, 0, 40));
        int ab = g.AddStreet(a, b, oneWay: true)[0];
        g.AddStreet(b, c, oneWay: true);
        g.AddStreet(c, a, oneWay: true);
        Assert.True(g.TryFindRoute(g.PointOn(ab, 10f), g.PointOn(ab, 30f), out var ahead));
        Assert.Equal(20f, ahead.Length, 3);
        Assert.Single(ahead.Legs);
        Assert.True(g.TryFindRoute(g.PointOn(ab, 30f), g.PointOn(ab, 10f), out var behind));
        // 10 m are left of the 40 m lane, then come b->c at 40 m, the diagonal c->a at about 56.57
        // m and 10 m of the first lane again: about 116.57 m.
        Assert.Equal(10f + 40f + 40f * MathF.Sqrt(2) + 10f, behind.Length, 2);
    }

    [Fact]
    public void NearestPoint_IsOnTheLaneOnItsSideOfTheStreet()
    {
        var (g, a, b, _, _) = Block();
        // A->B runs along +X: its right is -Z, so that lane lies at z = -2, the one back at z = +2
        var near = g.NearestPoint(new(30, 1, -3))!.Value;
        Assert.Equal(LaneBetween(g, a, b), near.Lane);
        // The lane starts level with A at x = 0, so the distance along it equals x.
        Assert.Equal(30f, near.Distance, 2);
        Assert.True(Vector3.Distance(new Vector3(30, 0, -2), near.Position) < 1e-4f, $"at {near.Position}");
        Assert.Equal(LaneBetween(g, b, a), g.NearestPoint(new(30, 0, 3))!.Value.Lane);
    }

    [Fact]
    public void Junctions_AreNodesWhereMoreThanTwoStreetsMeet()
    {
        var (g, a, b, c, d) = Block();
        // Each corner joins two streets. The two lanes of a two-way street must count as one
        // street, or every corner would pass as a junction.
        Assert.Empty(g.Junctions);
        int e = g.AddNode(new(200, 0, 0));
        g.AddStreet(b, e);
        Assert.Equal(new[] { b }, g.Junctions);
        // One lane leaves B for each of A, C and e; the lanes coming in are not counted.
        Assert.Equal(3, g.LanesFrom(b).Count);
    }

    [Fact]
    public void PathFromARoute_RunsFromStartToEnd_AndAFollowerArrivesWithTheEvent()
    {
        var (g, a, b, c, d) = Block();
        var route = g.FindRoute(new(50, 0, -2), new(50, 0, 102))!; // A->B side to the C->D side
        var path = route.ToPath("Arrived");
        Assert.Equal(route.Start.Position, path.Points[0].Position);
        Assert.Equal(route.End.Position, path.Points[^1].Position);
        Assert.Equal("Arrived", path.Points[^1].Event);
        // The route is 50 + 100 + 50 = 200 m. Its lanes stop short of each other at the corners,
        // and only the path, which has to be one unbroken line, includes those gaps.
        Assert.InRange(path.Length, route.Length, route.Length + 10f); // plus the hops between lane ends at corners

        using var host = new HeadlessHost();
        // Some 200 m at 20 m/s take about 10 s of game time; at four times the pace that is about
        // 2.5 s of real time.
        host.World.Clock.TimeScale = 4f;
        var go = new GameObject("car", host.World);
        var f = go.AddComponent<PathFollower>(x => { x.Path = path; x.Speed = 20f; x.AtEnd = PathEnd.Stop; });
        bool finished = false;
        f.Finished += _ => finished = true;
        host.RunUntil(() => finished, 10);
        Assert.True(finished);
        Assert.Equal(route.End.Position, go.Transform.Position);
    }

    [Fact]
    public void LoopOfLanes_MakesAClosedPath_AndLanesThatDoNotJoinAreNamed()
    {
        var (g, a, b, c, d) = Block();
        var loop = g.PathAlong(new[] { LaneBetween(g, a, b), LaneBetween(g, b, c), LaneBetween(g, c, d), LaneBetween(g, d, a) }, closed: true);
        Assert.True(loop.Closed);
        // Four lanes of 100 m make 400 m; the range leaves room for the corners.
        Assert.InRange(loop.Length, 395f, 410f);
        var e = Assert.Throws<ArgumentException>(() => g.PathAlong(new[] { LaneBetween(g, a, b), LaneBetween(g, c, d) }, closed: false));
        Assert.Contains($"Lane {LaneBetween(g, c, d)} does not start where lane {LaneBetween(g, a, b)} ends", e.Message);
        // A closed path needs its last lane to end where its first one starts, and A->B alone ends
        // at B.
        Assert.Throws<ArgumentException>(() => g.PathAlong(new[] { LaneBetween(g, a, b) }, closed: true));
        Assert.Throws<ArgumentOutOfRangeException>(() => g.AddLane(0, 99));
    }
}
