using System.Numerics;
using Pillion.Packages.Paths;

namespace Pillion.Content.Data;

/// <summary>
/// The lanes of a scene's streets for traffic, walkers and routes. A junction is one node at its
/// centre; a street joins the junctions (or the roundabout's ring) at its two ends with a lane each
/// way, a quarter of its width right of its middle (one lane down the middle when one-way); a street
/// end that reaches nothing is a node of its own. The roundabout is a ring of one-way lanes between
/// the places where streets meet it, driven with the island on the left.
/// </summary>
public sealed class CityLanes
{
    /// <summary>The lanes.</summary>
    public LaneGraph Graph { get; } = new();

    /// <summary>Each street of the scene, in file order, and its lanes: the one from its start to its end first, then the one back unless it is one-way.</summary>
    public IReadOnlyList<(StreetRecord Street, int[] Lanes)> Streets => streets;

    /// <summary>The junction nodes (square junctions and the roundabout's ring places), with their centres, for giving way.</summary>
    public IReadOnlyList<(int Node, Vector3 Centre)> Junctions => junctions;

    readonly List<(StreetRecord, int[])> streets = [];
    readonly HashSet<int> places = [];
    readonly HashSet<int> streetLanes = [];
    readonly List<(int, Vector3)> junctions = [];

    sealed class Round(Vector3 centre, float radius, float ring)
    {
        public Vector3 Centre = centre;
        public float Radius = radius, Ring = ring;
        public readonly List<(float Angle, int Node)> Places = [];
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneData, CityLanes> made = new();

    /// <summary>
    /// The lanes of <paramref name="scene"/>, worked out once however many parts of a load ask
    /// (the lint, the traffic, the other vehicles' routes, the map and the autopilot). The graph
    /// is only searched after it is made, so the parts may share it.
    /// </summary>
    public static CityLanes Of(SceneData scene) => made.GetValue(scene, s => new CityLanes(s));

    public CityLanes(SceneData scene)
    {
        var squares = new List<(Vector3 Centre, float Reach, int Node)>();
        var rounds = new List<Round>();
        foreach (var (_, record) in scene.Objects)
            switch (record)
            {
                case JunctionRecord j:
                    var c = StandardKinds.V(j.Position);
                    int n = Graph.AddNode(c, j.Name);
                    squares.Add((c, j.Size / 2 + j.Pavement + 1f, n));
                    junctions.Add((n, c));
                    places.Add(n);
                    break;
                case RoundaboutRecord o:
                    rounds.Add(new Round(StandardKinds.V(o.Position), o.Radius, (o.Radius + o.Island) / 2));
                    break;
            }
        var loose = new List<(Vector3 At, int Node)>();
        int EndNode(Vector3 end)
        {
            foreach (var s in squares)
                if (MathF.Abs(end.X - s.Centre.X) <= s.Reach && MathF.Abs(end.Z - s.Centre.Z) <= s.Reach) return s.Node;
            foreach (var r in rounds)
            {
                var d = Flat(end - r.Centre);
                if (d.Length() > r.Radius + 1f) continue;
                float angle = MathF.Atan2(d.Y, d.X);
                foreach (var (a, node) in r.Places) if (MathF.Abs(a - angle) < 1e-3f) return node;
                var at = r.Centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * r.Ring;
                int made = Graph.AddNode(at with { Y = end.Y }, "Roundabout");
                r.Places.Add((angle, made));
                junctions.Add((made, at));
                places.Add(made);
                return made;
            }
            foreach (var (at, node) in loose) if (Flat(at - end).Length() < 1f) return node;
            int own = Graph.AddNode(end);
            loose.Add((end, own));
            return own;
        }
        foreach (var (_, record) in scene.Objects)
        {
            if (record is not StreetRecord s) continue;
            Vector3 from = StandardKinds.V(s.From), to = StandardKinds.V(s.To);
            int a = EndNode(from), b = EndNode(to);
            // the street's own ends lie between the nodes, so the lane runs straight along it
            var via = new List<Vector3>();
            if (Flat(Graph.Nodes[a].Position - from).Length() > 0.01f) via.Add(from);
            if (Flat(Graph.Nodes[b].Position - to).Length() > 0.01f) via.Add(to);
            var made = Graph.AddStreet(a, b, s.OneWay, s.Width / 4, via);
            streets.Add((s, made));
            streetLanes.UnionWith(made);
        }
        foreach (var r in rounds) Ring(r);
    }

    /// <summary>The ring's lanes, from each place to the next with the island on the left (+x round to +z).</summary>
    void Ring(Round r)
    {
        var places = r.Places.OrderBy(p => p.Angle).ToList();
        if (places.Count < 2) return;
        for (int i = 0; i < places.Count; i++)
        {
            var (a0, n0) = places[i];
            var (a1, n1) = places[(i + 1) % places.Count];
            if (a1 <= a0) a1 += 2 * MathF.PI;
            int steps = Math.Max(1, (int)MathF.Ceiling((a1 - a0) / (MathF.PI / 12)));
            var arc = new List<Vector3>();
            for (int k = 1; k < steps; k++)
            {
                float t = a0 + (a1 - a0) * k / steps;
                var on = r.Centre + new Vector3(MathF.Cos(t), 0, MathF.Sin(t)) * r.Ring;
                arc.Add(on with { Y = Graph.Nodes[n0].Position.Y });
            }
            Graph.AddLane(n0, n1, 0f, arc);
        }
    }

    /// <summary>
    /// A closed path along <paramref name="laneIds"/> (each starting where the one before ends) for
    /// traffic: across a junction it goes straight from where one street ends to where the next
    /// begins, not through the junction's centre, so a turn is one clean diagonal on the junction's
    /// asphalt. Lanes that do not join are an error naming them.
    /// </summary>
    public WaypointPath Loop(IReadOnlyList<int> laneIds)
    {
        Graph.PathAlong(laneIds, closed: true); // checks that the lanes join up
        var points = new List<Vector3>();
        foreach (int id in laneIds)
        {
            var lane = Graph.Lanes[id];
            bool street = lane.Points.Count > 2 && streetLanes.Contains(id);
            int first = street && places.Contains(lane.From) ? 1 : 0;
            int last = street && places.Contains(lane.To) ? lane.Points.Count - 2 : lane.Points.Count - 1;
            for (int i = first; i <= last; i++)
                if (points.Count == 0 || Vector3.DistanceSquared(points[^1], lane.Points[i]) > 1e-6f) points.Add(lane.Points[i]);
        }
        if (points.Count > 1 && Vector3.DistanceSquared(points[^1], points[0]) <= 1e-6f) points.RemoveAt(points.Count - 1);
        return new WaypointPath(points, closed: true);
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
