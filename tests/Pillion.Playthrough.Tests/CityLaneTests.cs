/*
 * Checks the lane graph that CityLanes derives from the city's scene data, without loading a world
 * or running a frame. The scene data is read once into a static field, and each test builds its
 * own CityLanes from it. One test holds each street's lanes against the street record, one shows
 * that the graph has no dead ends or cut-off parts, and one checks which way the roundabout turns.
 * Directions and distances are measured on the ground plane, with height dropped.
 */
using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Packages.Paths;

namespace Pillion.Playthrough.Tests;

/// <summary>The city's lanes, derived from its streets, junctions and roundabout.</summary>
public class CityLaneTests
{
    static readonly SceneData City = SceneFile.LoadNamed(CityScene.SceneFile);

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
    static Vector3 V(float[] p) => new(p[0], p[1], p[2]);

    [Fact]
    public void Every_Street_Has_A_Lane_Each_Way_But_One_Way_Streets_One_Lane_Along_Their_Direction()
    {
        var lanes = new CityLanes(City);
        Assert.Equal(City.Objects.Count(o => o.Record is StreetRecord), lanes.Streets.Count);
        foreach (var (street, ids) in lanes.Streets)
        {
            var from = Flat(V(street.From));
            var to = Flat(V(street.To));
            var along = Vector2.Normalize(to - from);
            Assert.Equal(street.OneWay ? 1 : 2, ids.Length);
            for (int k = 0; k < ids.Length; k++)
            {
                var lane = lanes.Graph.Lanes[ids[k]];
                // Only the lane's two ends count here, so a bend where it joins a junction does
                // not upset the direction test.
                var run = Flat(lane.Points[^1]) - Flat(lane.Points[0]);
                // the first lane runs from the street's start to its end, the second back
                Assert.True(Vector2.Dot(run, along) > 0 == (k == 0), $"{lane} of the street {street.From[0]},{street.From[2]} runs the wrong way");
                // every point of the lane lies on the street's carriageway or in the places it joins
                foreach (var p in lane.Points)
                {
                    // Metres along the street from its start, with the distance from its centre
                    // line next. On a street 8 m wide running from (0,0) to (0,100), the point
                    // (3,50) gives 50 and 3, within the 4 m allowed. Points before the start or
                    // past the end belong to the joins and are not measured.
                    float t = Vector2.Dot(Flat(p) - from, along);
                    float side = MathF.Abs(Vector2.Dot(Flat(p) - from, new Vector2(along.Y, -along.X)));
                    if (t >= 0 && t <= Vector2.Distance(from, to)) Assert.True(side <= street.Width / 2, $"{lane} leaves its street by {side - street.Width / 2:0.#} m");
                }
            }
        }
    }

    [Fact]
    public void From_Every_Lane_Every_Other_Lane_Can_Be_Reached()
    {
        var graph = new CityLanes(City).Graph;
        // The flood from node 0 proves the way out to every node; the route searches below prove
        // the way back from the middle of each lane.
        var (reached, total) = Reach(graph, 0);
        Assert.Equal(total, reached);
        foreach (var lane in graph.Lanes)
            Assert.True(graph.TryFindRoute(graph.PointOn(lane.Id, lane.Length / 2), graph.PointOn(0, 1f), out _), $"{lane} has no way back to lane 0");
    }

    [Fact]
    public void The_Roundabout_Is_Driven_One_Way_With_The_Island_On_The_Left()
    {
        var lanes = new CityLanes(City);
        var round = City.Objects.Select(o => o.Record).OfType<RoundaboutRecord>().Single();
        var centre = Flat(V(round.Position));
        // A lane with even one point on or beyond the radius, such as an approach, is not counted
        // as part of the ring.
        var ring = lanes.Graph.Lanes.Where(l => l.Points.All(p => Vector2.Distance(Flat(p), centre) < round.Radius)).ToList();
        Assert.True(ring.Count >= 3, $"{ring.Count} ring lanes");
        foreach (var lane in ring)
        {
            Assert.DoesNotContain(lanes.Graph.Lanes, l => l.From == lane.To && l.To == lane.From && ring.Contains(l));
            // The cross product's sign tells the turn about the centre: going from (1,0) to (0,1)
            // gives +1, so the lane must turn from X towards Z.
            var a = Flat(lane.Points[0]) - centre; var b = Flat(lane.Points[1]) - centre;
            Assert.True(a.X * b.Y - a.Y * b.X > 0, $"{lane} turns the other way round");
        }
    }

    static (int Reached, int Total) Reach(LaneGraph graph, int node)
    {
        // The start node is in the set from the outset, so it counts as reached, and a node is
        // pushed only when first seen, which ends the walk on a graph full of loops.
        var seen = new HashSet<int> { node };
        var todo = new Stack<int>([node]);
        while (todo.TryPop(out int n))
            foreach (int l in graph.LanesFrom(n))
                if (seen.Add(graph.Lanes[l].To)) todo.Push(graph.Lanes[l].To);
        return (seen.Count, graph.Nodes.Count);
    }
}
