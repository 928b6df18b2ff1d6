using System.Numerics;

namespace Pillion.Packages.Paths;

/// <summary>A place where lanes meet or end.</summary>
public sealed record LaneNode(int Id, Vector3 Position, string? Name);

/// <summary>
/// One direction of travel from node <see cref="From"/> to node <see cref="To"/> along
/// <see cref="Points"/> (first and last near the two nodes, offset to the lane's own side of the
/// street). A two-way street is two lanes, a one-way street one.
/// </summary>
public sealed class Lane
{
    readonly WaypointPath line;

    internal Lane(int id, int from, int to, Vector3[] points)
    {
        Id = id;
        From = from;
        To = to;
        Points = points;
        line = new WaypointPath(points);
    }

    public int Id { get; }
    public int From { get; }
    public int To { get; }
    /// <summary>The lane's line, in the direction of travel.</summary>
    public IReadOnlyList<Vector3> Points { get; }
    /// <summary>Length in metres along <see cref="Points"/>.</summary>
    public float Length => line.Length;

    /// <summary>The point <paramref name="distance"/> metres along the lane (clamped to its ends).</summary>
    public Vector3 PositionAt(float distance) => line.PositionAt(distance);

    /// <summary>Adds to <paramref name="points"/> this stretch of the lane: its ends and the points strictly between them (none repeated).</summary>
    internal void AppendStretch(List<Vector3> points, float from, float to)
    {
        Route.Add(points, PositionAt(from));
        for (int i = 0; i < Points.Count; i++)
            if (line.DistanceOf(i) > from + 1e-4f && line.DistanceOf(i) < to - 1e-4f) Route.Add(points, Points[i]);
        Route.Add(points, PositionAt(to));
    }

    /// <summary>The nearest point of the lane to <paramref name="position"/>: how far along, and how far away.</summary>
    internal (float Along, float Away) Nearest(Vector3 position) => line.Nearest(position);

    public override string ToString() => $"lane {Id} ({From} -> {To}, {Length:0.#} m)";
}

/// <summary>A place on a lane: the lane and the distance along it.</summary>
public readonly record struct LanePoint(int Lane, float Distance, Vector3 Position);

/// <summary>One piece of a route: a stretch of one lane, in its direction of travel.</summary>
public readonly record struct RouteLeg(int Lane, float From, float To);

/// <summary>A way along the lanes from one lane point to another, in the direction each lane runs.</summary>
public sealed class Route
{
    internal Route(LaneGraph graph, IReadOnlyList<RouteLeg> legs, LanePoint start, LanePoint end)
    {
        Graph = graph;
        Legs = legs;
        Start = start;
        End = end;
        Length = legs.Sum(l => l.To - l.From);
    }

    public LaneGraph Graph { get; }
    public IReadOnlyList<RouteLeg> Legs { get; }
    public LanePoint Start { get; }
    public LanePoint End { get; }
    /// <summary>Metres along the lanes (the short hops across junctions between lane ends not counted).</summary>
    public float Length { get; }

    /// <summary>The lanes driven, in order.</summary>
    public IEnumerable<int> Lanes => Legs.Select(l => l.Lane);

    /// <summary>The nodes passed through, in order (the end of every leg but the last).</summary>
    public IEnumerable<int> Nodes => Legs.Take(Legs.Count - 1).Select(l => Graph.Lanes[l.Lane].To);

    /// <summary>The route as a line of points from start to end.</summary>
    public IReadOnlyList<Vector3> Points()
    {
        var points = new List<Vector3>();
        foreach (var leg in Legs) Graph.Lanes[leg.Lane].AppendStretch(points, leg.From, leg.To);
        return points;
    }

    /// <summary>A path for a follower: the route's points, the last one carrying <paramref name="arrivalEvent"/> when given.</summary>
    public WaypointPath ToPath(string? arrivalEvent = null)
    {
        var points = Points();
        return new WaypointPath(points.Select((p, i) => new Waypoint(p, i == points.Count - 1 ? arrivalEvent : null)));
    }

    internal static void Add(List<Vector3> points, Vector3 p)
    {
        if (points.Count == 0 || Vector3.DistanceSquared(points[^1], p) > 1e-6f) points.Add(p);
    }
}

/// <summary>
/// Room for route searches made again and again by one user (the map's route, found again
/// whenever the bike strays): with it a search allocates nothing once the room has grown. Never
/// shared between threads; the searches without one make their own.
/// </summary>
public sealed class RouteSearch
{
    internal float[] Cost = [];
    internal int[] Via = [], FromStart = [];
    internal readonly PriorityQueue<int, float> Queue = new();
    internal readonly List<(LanePoint Point, float Cost)> Starts = new(), Ends = new();
    internal readonly List<(float Along, float Away)> Near = new();
    /// <summary>The legs of the route found last, in riding order.</summary>
    internal readonly List<RouteLeg> Legs = new();

    internal void Fit(int nodes)
    {
        if (Cost.Length == nodes) return;
        Cost = new float[nodes];
        Via = new int[nodes];
        FromStart = new int[nodes];
    }
}

/// <summary>
/// The streets as a directed graph: nodes, and lanes between them in one direction each. Pure
/// data and searches; nothing here runs per frame. Routes are the shortest by length along the
/// lanes; a place that cannot be reached gives no route, never an exception.
/// </summary>
public sealed class LaneGraph
{
    readonly List<LaneNode> nodes = new();
    readonly List<Lane> lanes = new();
    readonly List<List<int>> outgoing = new();
    readonly List<int> degree = new();

    public IReadOnlyList<LaneNode> Nodes => nodes;
    public IReadOnlyList<Lane> Lanes => lanes;

    /// <summary>Adds a node; returns its id.</summary>
    public int AddNode(Vector3 position, string? name = null)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            throw new ArgumentException($"Node {name ?? nodes.Count.ToString()}: position {position} is not finite.");
        nodes.Add(new LaneNode(nodes.Count, position, name));
        outgoing.Add(new List<int>());
        degree.Add(0);
        return nodes.Count - 1;
    }

    /// <summary>
    /// Adds one lane from <paramref name="from"/> to <paramref name="to"/> through the
    /// <paramref name="via"/> points, shifted <paramref name="offset"/> metres to the right of the
    /// way it runs (seen from above). Returns its id.
    /// </summary>
    public int AddLane(int from, int to, float offset = 0f, IEnumerable<Vector3>? via = null)
    {
        CheckNode(from);
        CheckNode(to);
        if (from == to && via == null) throw new ArgumentException($"Lane {lanes.Count}: a lane from node {from} to itself needs points between.");
        var line = new List<Vector3> { nodes[from].Position };
        if (via != null) line.AddRange(via);
        line.Add(nodes[to].Position);
        var points = offset == 0f ? line.ToArray() : Shift(line, offset);
        lanes.Add(new Lane(lanes.Count, from, to, points));
        outgoing[from].Add(lanes.Count - 1);
        degree[from]++;
        degree[to]++;
        return lanes.Count - 1;
    }

    /// <summary>
    /// Adds a street between two nodes: one lane from <paramref name="a"/> to <paramref name="b"/>
    /// when one-way, else that and one back, each <paramref name="laneOffset"/> metres to its right
    /// of the middle. Returns the lanes made.
    /// </summary>
    public int[] AddStreet(int a, int b, bool oneWay = false, float laneOffset = 0f, IReadOnlyList<Vector3>? via = null)
    {
        int there = AddLane(a, b, oneWay ? 0f : laneOffset, via);
        if (oneWay) return new[] { there };
        int back = AddLane(b, a, laneOffset, via?.Reverse());
        return new[] { there, back };
    }

    /// <summary>Lanes leaving a node.</summary>
    public IReadOnlyList<int> LanesFrom(int node) { CheckNode(node); return outgoing[node]; }

    /// <summary>Whether more than two lane ends meet at the node counting both ways (a two-way street through a node is not a junction; a crossing or a fork is).</summary>
    public bool IsJunction(int node)
    {
        CheckNode(node);
        var neighbours = new HashSet<int>();
        foreach (var l in lanes)
        {
            if (l.From == node) neighbours.Add(l.To);
            if (l.To == node) neighbours.Add(l.From);
        }
        return neighbours.Count > 2;
    }

    /// <summary>Every junction node.</summary>
    public IEnumerable<int> Junctions => Enumerable.Range(0, nodes.Count).Where(IsJunction);

    /// <summary>The nearest point on any lane to <paramref name="position"/>; null when there are no lanes.</summary>
    public LanePoint? NearestPoint(Vector3 position)
    {
        LanePoint? best = null;
        float bestAway = float.MaxValue;
        foreach (var lane in lanes)
        {
            var (along, away) = lane.Nearest(position);
            if (away < bestAway) { bestAway = away; best = new LanePoint(lane.Id, along, lane.PositionAt(along)); }
        }
        return best;
    }

    /// <summary>
    /// The nearest point to <paramref name="position"/> on a lane that runs within 60 degrees of
    /// <paramref name="heading"/> there (on the ground), so a vehicle starts on its own side of the
    /// street; null when no lane does.
    /// </summary>
    public LanePoint? NearestPoint(Vector3 position, Vector3 heading)
    {
        var flat = new Vector2(heading.X, heading.Z);
        if (flat.LengthSquared() < 1e-8f) return NearestPoint(position);
        flat = Vector2.Normalize(flat);
        LanePoint? best = null;
        float bestAway = float.MaxValue;
        foreach (var lane in lanes)
        {
            var (along, away) = lane.Nearest(position);
            if (away >= bestAway) continue;
            var d = lane.PositionAt(Math.Min(along + 0.5f, lane.Length)) - lane.PositionAt(Math.Max(along - 0.5f, 0f));
            var runs = new Vector2(d.X, d.Z);
            if (runs.LengthSquared() < 1e-8f || Vector2.Dot(Vector2.Normalize(runs), flat) < 0.5f) continue;
            bestAway = away;
            best = new LanePoint(lane.Id, along, lane.PositionAt(along));
        }
        return best;
    }

    /// <summary>The point <paramref name="distance"/> metres along lane <paramref name="lane"/>.</summary>
    public LanePoint PointOn(int lane, float distance)
    {
        var l = LaneAt(lane);
        float d = Math.Clamp(distance, 0f, l.Length);
        return new LanePoint(lane, d, l.PositionAt(d));
    }

    /// <summary>The shortest route from <paramref name="from"/> to <paramref name="to"/> along the lanes; false when there is none.</summary>
    public bool TryFindRoute(LanePoint from, LanePoint to, out Route route) =>
        TryFindRoute(new[] { (from, 0f) }, new[] { (to, 0f) }, out route);

    /// <summary>
    /// The shortest route between two positions off the graph: it may start on any lane within
    /// <paramref name="reach"/> metres of the nearest one (either side of a two-way street) and end
    /// likewise; the distance from each position to its lane counts. Null when there is none.
    /// </summary>
    public Route? FindRoute(Vector3 from, Vector3 to, float reach = 8f)
    {
        var starts = Candidates(from, reach);
        var ends = Candidates(to, reach);
        return starts.Count > 0 && ends.Count > 0 && TryFindRoute(starts, ends, out var route) ? route : null;
    }

    /// <summary>
    /// The line of <see cref="FindRoute"/>'s route (as its <see cref="Route.Points"/>) written into
    /// <paramref name="points"/>, searched in <paramref name="search"/>'s room: nothing is allocated
    /// once the room has grown. False (and no points) when there is no route.
    /// </summary>
    public bool TryFindPoints(Vector3 from, Vector3 to, RouteSearch search, List<Vector3> points, float reach = 8f)
    {
        points.Clear();
        Candidates(from, reach, search.Starts, search.Near);
        Candidates(to, reach, search.Ends, search.Near);
        if (search.Starts.Count == 0 || search.Ends.Count == 0 || !Search(search.Starts, search.Ends, search, out _, out _)) return false;
        foreach (var leg in search.Legs) lanes[leg.Lane].AppendStretch(points, leg.From, leg.To);
        return true;
    }

    /// <summary>
    /// The shortest route on from <paramref name="from"/> (a place on a lane, driven on in its
    /// direction, so a route of several legs never turns round where one leg ends) to any lane
    /// within <paramref name="reach"/> metres of the nearest one to <paramref name="to"/>. Null when there is none.
    /// </summary>
    public Route? FindRouteFrom(LanePoint from, Vector3 to, float reach = 8f)
    {
        var ends = Candidates(to, reach);
        return ends.Count > 0 && TryFindRoute(new[] { (from, 0f) }, ends, out var route) ? route : null;
    }

    List<(LanePoint Point, float Cost)> Candidates(Vector3 position, float reach)
    {
        var found = new List<(LanePoint Point, float Cost)>();
        Candidates(position, reach, found, new List<(float Along, float Away)>());
        return found;
    }

    /// <summary>The lanes within <paramref name="reach"/> metres of the nearest one to <paramref name="position"/>, each with its nearest place and the metres to it.</summary>
    void Candidates(Vector3 position, float reach, List<(LanePoint Point, float Cost)> found, List<(float Along, float Away)> near)
    {
        found.Clear();
        near.Clear();
        float nearest = float.PositiveInfinity;
        foreach (var l in lanes)
        {
            var n = l.Nearest(position);
            near.Add(n);
            nearest = MathF.Min(nearest, n.Away);
        }
        for (int i = 0; i < lanes.Count; i++)
        {
            var (along, away) = near[i];
            if (away <= nearest + Math.Max(0f, reach)) found.Add((new LanePoint(lanes[i].Id, along, lanes[i].PositionAt(along)), away));
        }
    }

    bool TryFindRoute(IReadOnlyList<(LanePoint Point, float Cost)> starts, IReadOnlyList<(LanePoint Point, float Cost)> ends, out Route route)
    {
        var search = new RouteSearch();
        if (!Search(starts, ends, search, out var start, out var end)) { route = null!; return false; }
        route = new Route(this, search.Legs.ToArray(), start, end);
        return true;
    }

    /// <summary>The shortest way from one of <paramref name="starts"/> to one of <paramref name="ends"/>: its legs in <paramref name="search"/>'s <see cref="RouteSearch.Legs"/>, in riding order.</summary>
    bool Search(IReadOnlyList<(LanePoint Point, float Cost)> starts, IReadOnlyList<(LanePoint Point, float Cost)> ends, RouteSearch search, out LanePoint routeStart, out LanePoint routeEnd)
    {
        routeStart = routeEnd = default;
        search.Legs.Clear();
        search.Fit(nodes.Count);
        // node costs, reached from the end of a start lane or through lanes
        var cost = search.Cost;
        var via = search.Via;     // lane that arrived at the node, or -1
        var fromStart = search.FromStart; // index of the start whose lane ends here, when via is -1
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(via, -1);
        var queue = search.Queue;
        queue.Clear();
        for (int s = 0; s < starts.Count; s++)
        {
            var (p, c) = starts[s];
            var lane = lanes[p.Lane];
            float at = c + lane.Length - p.Distance;
            if (at < cost[lane.To]) { cost[lane.To] = at; via[lane.To] = -1; fromStart[lane.To] = s; queue.Enqueue(lane.To, at); }
        }
        while (queue.TryDequeue(out int n, out float c))
        {
            if (c > cost[n]) continue;
            foreach (int li in outgoing[n])
            {
                var lane = lanes[li];
                float next = c + lane.Length;
                if (next < cost[lane.To] - 1e-6f) { cost[lane.To] = next; via[lane.To] = li; queue.Enqueue(lane.To, next); }
            }
        }
        float best = float.PositiveInfinity;
        int bestEnd = -1, bestDirect = -1;
        for (int e = 0; e < ends.Count; e++)
        {
            var (p, ce) = ends[e];
            float through = cost[lanes[p.Lane].From] + p.Distance + ce;
            if (through < best) { best = through; bestEnd = e; bestDirect = -1; }
            for (int s = 0; s < starts.Count; s++)
                if (starts[s].Point.Lane == p.Lane && starts[s].Point.Distance <= p.Distance + 1e-4f)
                {
                    float direct = starts[s].Cost + p.Distance - starts[s].Point.Distance + ce;
                    if (direct < best) { best = direct; bestEnd = e; bestDirect = s; }
                }
        }
        if (bestEnd < 0) return false;
        var end = ends[bestEnd].Point;
        routeEnd = end;
        var legs = search.Legs;
        if (bestDirect >= 0)
        {
            var start = starts[bestDirect].Point;
            legs.Add(new RouteLeg(end.Lane, start.Distance, end.Distance));
            routeStart = start;
            return true;
        }
        legs.Add(new(end.Lane, 0f, end.Distance));
        int node = lanes[end.Lane].From;
        for (int guard = 0; via[node] >= 0 && guard <= lanes.Count; guard++)
        {
            var lane = lanes[via[node]];
            legs.Add(new RouteLeg(lane.Id, 0f, lane.Length));
            node = lane.From;
        }
        var first = starts[fromStart[node]].Point;
        legs.Add(new RouteLeg(first.Lane, first.Distance, lanes[first.Lane].Length));
        legs.Reverse();
        routeStart = first;
        return true;
    }

    /// <summary>
    /// A path along whole lanes, each starting where the one before ends; closed when the last
    /// ends where the first starts (a loop for traffic). Lanes that do not join are an error naming them.
    /// </summary>
    public WaypointPath PathAlong(IReadOnlyList<int> laneIds, bool closed)
    {
        if (laneIds.Count == 0) throw new ArgumentException("A path along lanes needs at least one lane.");
        var points = new List<Vector3>();
        for (int i = 0; i < laneIds.Count; i++)
        {
            var lane = LaneAt(laneIds[i]);
            if (i > 0 && lanes[laneIds[i - 1]].To != lane.From)
                throw new ArgumentException($"Lane {lane.Id} does not start where lane {laneIds[i - 1]} ends (node {lanes[laneIds[i - 1]].To}, not {lane.From}).");
            foreach (var p in lane.Points)
                if (points.Count == 0 || Vector3.DistanceSquared(points[^1], p) > 1e-6f) points.Add(p);
        }
        if (closed)
        {
            if (lanes[laneIds[^1]].To != lanes[laneIds[0]].From)
                throw new ArgumentException($"Lane {laneIds[^1]} ends at node {lanes[laneIds[^1]].To}, not where lane {laneIds[0]} starts (node {lanes[laneIds[0]].From}): the loop is not closed.");
            if (points.Count > 1 && Vector3.DistanceSquared(points[^1], points[0]) <= 1e-6f) points.RemoveAt(points.Count - 1);
        }
        return new WaypointPath(points, closed);
    }

    Lane LaneAt(int lane) => lane >= 0 && lane < lanes.Count ? lanes[lane]
        : throw new ArgumentOutOfRangeException(nameof(lane), $"There is no lane {lane} (the graph has {lanes.Count}).");

    void CheckNode(int node)
    {
        if (node < 0 || node >= nodes.Count) throw new ArgumentOutOfRangeException(nameof(node), $"There is no node {node} (the graph has {nodes.Count}).");
    }

    /// <summary>The line moved sideways to the right of the way it runs (in the ground plane), corners mitred.</summary>
    static Vector3[] Shift(List<Vector3> line, float offset)
    {
        var result = new Vector3[line.Count];
        for (int i = 0; i < line.Count; i++)
        {
            var before = i > 0 ? Right(line[i] - line[i - 1]) : Vector3.Zero;
            var after = i < line.Count - 1 ? Right(line[i + 1] - line[i]) : Vector3.Zero;
            var side = before + after;
            if (side.LengthSquared() < 1e-8f) { result[i] = line[i]; continue; }
            side = Vector3.Normalize(side);
            float cos = Vector3.Dot(side, before != Vector3.Zero ? before : after);
            result[i] = line[i] + side * (offset / Math.Max(cos, 0.5f));
        }
        return result;
    }

    /// <summary>Unit vector to the right of a direction on the ground (+X is right of +Z).</summary>
    static Vector3 Right(Vector3 d)
    {
        var flat = new Vector3(d.Z, 0, -d.X);
        return flat.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(flat);
    }
}
