using System.Numerics;
using Pillion.Packages.Paths;

namespace Pillion.Content.Data;

/// <summary>
/// A scene's streets as a map for checking levels against: where a bike may stand (a road, a
/// street or its pavement, a junction, a roundabout's ring), where it may not (inside a building
/// or in the water), and a graph of the streets for routes. The graph's nodes are the streets'
/// ends; a street joins its two ends (one way only when it is one-way), and a junction or
/// roundabout joins every end that reaches it.
/// </summary>
public sealed class CityMap
{
    readonly record struct Way(RoadSegment Line, float Reach, bool OneWay, int From, int To, float Carriage);
    readonly record struct Area(Vector3 Centre, float HalfSize, float Inner, bool Round, List<int> Ends);

    readonly List<Vector3> nodes = [];
    readonly List<Way> ways = [];
    readonly List<Area> areas = [];
    readonly List<(Vector3 centre, Vector2 half, float yaw)> buildings = [];
    readonly List<(Vector3 min, Vector3 max)> water = [];
    readonly List<List<(int to, float cost)>> links = [];

    public CityMap(SceneData scene)
    {
        foreach (var (_, record) in scene.Objects)
            switch (record)
            {
                case RoadRecord r: AddWay(StandardKinds.Segment(r), r.Width / 2, false, r.Width / 2); break;
                case StreetRecord s: AddWay(CityKinds.Segment(s), s.Width / 2 + s.Pavement, s.OneWay, s.Width / 2); break;
                case JunctionRecord j: areas.Add(new(StandardKinds.V(j.Position), j.Size / 2 + j.Pavement, 0, false, [])); break;
                case RoundaboutRecord o: areas.Add(new(StandardKinds.V(o.Position), o.Radius, o.Island, true, [])); break;
                case BuildingRecord b: var size = StandardKinds.V(b.Size); buildings.Add((StandardKinds.V(b.Position), new Vector2(size.X, size.Z) / 2, b.Yaw)); break;
                case BlockRecord k: foreach (var lot in CityKinds.Lots(k)) buildings.Add((lot.Foot, new Vector2(lot.Size.X, lot.Size.Z) / 2, 0)); break;
                case WaterRecord w: water.Add((StandardKinds.V(w.Min), StandardKinds.V(w.Max))); break;
            }
        foreach (var _ in nodes) links.Add([]);
        foreach (var w in ways)
        {
            float length = Flat(w.Line.To - w.Line.From).Length();
            links[w.From].Add((w.To, length));
            if (!w.OneWay) links[w.To].Add((w.From, length));
        }
        // a junction joins the ends that reach it, and two ends at one place are joined
        foreach (var area in areas)
            for (int i = 0; i < nodes.Count; i++)
                if (Flat(nodes[i] - area.Centre).Length() <= (area.Round ? area.HalfSize : area.HalfSize * MathF.Sqrt(2)) + 1f) area.Ends.Add(i);
        foreach (var area in areas) Join(area.Ends);
        for (int i = 0; i < nodes.Count; i++)
            for (int j = i + 1; j < nodes.Count; j++)
                if (Flat(nodes[i] - nodes[j]).Length() < 1f) Join([i, j]);
    }

    void AddWay(RoadSegment line, float reach, bool oneWay, float carriage)
    {
        nodes.Add(line.From); nodes.Add(line.To);
        ways.Add(new(line, reach, oneWay, nodes.Count - 2, nodes.Count - 1, carriage));
    }

    void Join(List<int> ends)
    {
        foreach (int a in ends)
            foreach (int b in ends)
                if (a != b) links[a].Add((b, Flat(nodes[a] - nodes[b]).Length()));
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>How far along a way's centre line <paramref name="p"/> is, and how far from it.</summary>
    static (float along, float off, float length) On(RoadSegment line, Vector3 p)
    {
        var a = Flat(line.From); var d = Flat(line.To) - a;
        float length = d.Length();
        var dir = d / length;
        float t = Vector2.Dot(Flat(p) - a, dir);
        float off = Vector2.Distance(Flat(p), a + dir * Math.Clamp(t, 0, length));
        return (Math.Clamp(t, 0, length), off, length);
    }

    static bool InArea(Area area, Vector3 p)
    {
        var d = Flat(p - area.Centre);
        return area.Round ? d.Length() <= area.HalfSize && d.Length() >= area.Inner : MathF.Abs(d.X) <= area.HalfSize && MathF.Abs(d.Y) <= area.HalfSize;
    }

    /// <summary>Whether <paramref name="p"/> is on a road, a street or its pavement, a junction or a roundabout's ring.</summary>
    public bool OnStreet(Vector3 p) => ways.Any(w => On(w.Line, p).off <= w.Reach) || areas.Any(a => InArea(a, p));

    /// <summary>Whether <paramref name="p"/> is on a street's pavement and on no carriageway, junction or roundabout.</summary>
    public bool OnPavement(Vector3 p) =>
        ways.Any(w => On(w.Line, p).off is var off && off > w.Carriage && off <= w.Reach)
        && !ways.Any(w => On(w.Line, p).off <= w.Carriage) && !areas.Any(a => InArea(a, p));

    /// <summary>How far <paramref name="p"/> is from the nearest way's edge, in metres (0 on one).</summary>
    public float FromStreet(Vector3 p) => ways.Count == 0 ? float.PositiveInfinity : MathF.Max(0, ways.Min(w => On(w.Line, p).off - w.Reach));

    /// <summary>Whether <paramref name="p"/> is inside a building's footprint.</summary>
    public bool InBuilding(Vector3 p) => buildings.Any(b =>
    {
        var local = Vector3.Transform(p - b.centre, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -b.yaw * MathF.PI / 180));
        return MathF.Abs(local.X) < b.half.X && MathF.Abs(local.Z) < b.half.Y;
    });

    /// <summary>Whether <paramref name="p"/> is in the water.</summary>
    public bool InWater(Vector3 p) => water.Any(w => p.X > w.min.X && p.X < w.max.X && p.Z > w.min.Z && p.Z < w.max.Z);

    /// <summary>
    /// The length of the shortest way along the streets from <paramref name="from"/> to
    /// <paramref name="to"/> keeping to one-way streets' direction, in metres, or null when there is none.
    /// </summary>
    public float? Route(Vector3 from, Vector3 to)
    {
        var leave = Ends(from, leaving: true);
        var arrive = Ends(to, leaving: false);
        float best = float.PositiveInfinity;
        // both on one way, the second ahead (or either way on a two-way street)
        foreach (var w in ways)
        {
            var (a, offA, _) = On(w.Line, from);
            var (b, offB, _) = On(w.Line, to);
            if (offA <= w.Reach && offB <= w.Reach && (b >= a || !w.OneWay)) best = MathF.Min(best, MathF.Abs(b - a));
        }
        var dist = Enumerable.Repeat(float.PositiveInfinity, nodes.Count).ToArray();
        var queue = new PriorityQueue<int, float>();
        foreach (var (n, cost) in leave) if (cost < dist[n]) { dist[n] = cost; queue.Enqueue(n, cost); }
        while (queue.TryDequeue(out int n, out float d))
        {
            if (d > dist[n]) continue;
            foreach (var (m, cost) in links[n])
                if (d + cost < dist[m]) { dist[m] = d + cost; queue.Enqueue(m, d + cost); }
        }
        foreach (var (n, cost) in arrive) best = MathF.Min(best, dist[n] + cost);
        return float.IsFinite(best) ? best : null;
    }

    /// <summary>The graph's nodes a point can leave by (or arrive from), with the distance to them.</summary>
    List<(int node, float cost)> Ends(Vector3 p, bool leaving)
    {
        var ends = new List<(int, float)>();
        foreach (var w in ways)
        {
            var (t, off, length) = On(w.Line, p);
            if (off > w.Reach) continue;
            // leaving: ahead to the end, or back to the start on a two-way street; arriving the other way about
            if (leaving || !w.OneWay) ends.Add((w.To, length - t));
            if (!leaving || !w.OneWay) ends.Add((w.From, t));
        }
        foreach (var area in areas)
            if (InArea(area, p))
                foreach (int n in area.Ends) ends.Add((n, Flat(nodes[n] - p).Length()));
        return ends;
    }
}

/// <summary>
/// Checks a scene's levels against its streets: every start pose, pick-up, waiting customer and
/// drop-off, and every coin and ring along a job's way, stands on a road or pavement, not inside a
/// building or in the water (the coins and rings of a job there is); no traffic car drives through
/// a ring; the other
/// vehicle's route of a criminal, cop or spy level goes along the lanes; each leg of a job
/// (the start to the first pick-up, a pick-up to its drop-off, a drop-off to the next pick-up) has
/// a way along the streets; and a job's seconds are enough to ride its legs at a fair pace.
/// </summary>
public static class CityLint
{
    /// <summary>The pace a fair rider keeps through the streets, junctions and turns included, in m/s.</summary>
    public const float FairPace = 10f;

    /// <summary>Metres a ring leaves between its hoop and the side of a traffic car going by.</summary>
    public const float RingRoom = 0.5f;

    /// <summary>Half the thickness of a ring's hoop, in metres.</summary>
    const float Hoop = 0.15f;

    /// <summary>How far <paramref name="p"/> is from a closed path, measured on the ground.</summary>
    static float FromPath(WaypointPath path, Vector3 p)
    {
        var q = new Vector2(p.X, p.Z);
        float best = float.PositiveInfinity;
        for (int i = 0; i < path.Count; i++)
        {
            var a3 = path.Points[i].Position;
            var b3 = path.Points[(i + 1) % path.Count].Position;
            Vector2 a = new(a3.X, a3.Z), ab = new Vector2(b3.X, b3.Z) - a;
            float t = ab.LengthSquared() < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    /// <summary>Every problem of <paramref name="levels"/> (read from <paramref name="file"/>) against <paramref name="scene"/>, one line each.</summary>
    public static IReadOnlyList<string> Check(SceneData scene, IReadOnlyList<LevelData> levels, string file)
    {
        var map = new CityMap(scene);
        CityLanes? lanes = null;
        List<WaypointPath>? traffic = null;
        var problems = new List<string>();
        void Problem(string at, string what) => problems.Add(DataFile.Line(file, at, what));
        string? Misplaced(Vector3 p)
        {
            string where = $"({p.X:0.#}, {p.Z:0.#})";
            if (map.InWater(p)) return $"{where} is in the water";
            if (map.InBuilding(p)) return $"{where} is inside a building";
            if (!map.OnStreet(p)) return $"{where} is off the streets ({map.FromStreet(p):0.#} m from the nearest one)";
            return null;
        }
        bool Stands(string at, Vector3 p)
        {
            if (Misplaced(p) is not { } why) return true;
            Problem(at, why);
            return false;
        }
        // the coins and rings along a job's way: on its streets, and of a job there is
        for (int o = 0; o < scene.Objects.Count; o++)
        {
            var (level, places, what) = scene.Objects[o].Record switch
            {
                CoinRecord c => (c.Level, c.At.Select(StandardKinds.V).ToList(), "coin"),
                RingRecord r => (r.Level, [StandardKinds.V(r.Position)], "ring"),
                _ => (0, new List<Vector3>(), ""),
            };
            if (places.Count == 0) continue;
            string at = $"objects[{o}]";
            if (level > levels.Count) problems.Add(DataFile.Line(scene.File, at + ".level", $"a {what} of level {level}, but {file} has {levels.Count} levels"));
            for (int k = 0; k < places.Count; k++)
                if (Misplaced(places[k]) is { } why) problems.Add(DataFile.Line(scene.File, what == "coin" ? $"{at}.at[{k}]" : at + ".position", why));
            if (scene.Objects[o].Record is RingRecord ring && TrafficThrough(ring) is { } through) problems.Add(DataFile.Line(scene.File, at + ".position", through));
        }
        float? Leg(string at, Vector3 a, Vector3 b, string what)
        {
            if (!map.OnStreet(a) || !map.OnStreet(b)) return null; // a point off the streets is its own problem
            var length = map.Route(a, b);
            if (length == null) Problem(at, $"there is no way along the streets {what}");
            return length;
        }
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            string at = $"levels[{i}]";
            Stands(at + ".start.position", l.Start.Position);
            if (l.OtherVehicleStart is { } other && Stands(at + ".otherVehicleStart.position", other.Position))
            {
                // the other vehicle rides its route along the lanes, as traffic does
                if (l.OtherVehicleRoute is not { } route)
                {
                    if (l.IsCriminal || l.IsCop || l.IsSpy) Problem(at + ".otherVehicleRoute", "criminal, cop and spy levels need the other vehicle's route");
                }
                else
                {
                    bool standing = true;
                    for (int v = 0; v < route.Via.Count; v++) standing &= Stands($"{at}.otherVehicleRoute.via[{v}]", route.Via[v]);
                    var resolved = standing ? OtherVehicleRoutes.Resolve((lanes ??= CityLanes.Of(scene)).Graph, other, route) : default;
                    if (resolved.Problem is { } why)
                        Problem(resolved.FailedPlace < 0 ? at + ".otherVehicleStart" : resolved.FailedPlace < route.Via.Count ? $"{at}.otherVehicleRoute.via[{resolved.FailedPlace}]" : at + ".otherVehicleRoute.to", why);
                }
            }
            for (int p = 0; p < l.PickUps.Count; p++)
            {
                Stands($"{at}.pickUps[{p}].position", l.PickUps[p].Position);
                if (l.PickUps[p].Passenger is { } passenger) Stands($"{at}.pickUps[{p}].passenger.offset", l.PickUps[p].Position + passenger.Offset);
            }
            for (int d = 0; d < l.DropOffs.Count; d++) Stands($"{at}.dropOffs[{d}].position", l.DropOffs[d].Position);
            if (l.HasCutScene) CutScene(at, l);
            // the legs of each customer's ride, and the seconds they are given for them
            for (int c = 0; c < Math.Min(l.PickUps.Count, l.DropOffs.Count); c++)
            {
                var pick = l.PickUps[c];
                var before = c == 0 ? l.Start.Position : l.DropOffs[c - 1].Position;
                float? toPick = Leg($"{at}.pickUps[{c}].position", before, pick.Position, c == 0 ? "from the start" : $"from drop-off {c - 1}");
                float? toDrop = Leg($"{at}.dropOffs[{c}].position", pick.Position, l.DropOffs[c].Position, $"from pick-up {c}");
                if (toPick is { } a && toDrop is { } b && pick.NumSec < (a + b) / FairPace)
                    Problem($"{at}.pickUps[{c}].numSec", $"{pick.NumSec:0.#} s is too short for the {a + b:0} m ride (at least {MathF.Ceiling((a + b) / FairPace)} s)");
            }
        }
        return problems;

        // a ring stands clear of the traffic's lanes, or high enough over the cars' roofs, so no car drives through it
        string? TrafficThrough(RingRecord ring)
        {
            var centre = StandardKinds.V(ring.Position);
            if (centre.Y - ring.Radius - Hoop >= TrafficKinds.Roof) return null;
            lanes ??= CityLanes.Of(scene);
            traffic ??= scene.Objects.Select(x => x.Record).OfType<TrafficRecord>().SelectMany(t => TrafficKinds.Paths(lanes, t)).ToList();
            float clear = ring.Radius + Hoop + TrafficKinds.HalfWidth + RingRoom;
            float nearest = traffic.Count == 0 ? float.PositiveInfinity : traffic.Min(path => FromPath(path, centre));
            return nearest < clear ? $"traffic drives through the ring: a car's lane passes {nearest:0.#} m from its middle (at least {clear:0.#} m, or its foot over the cars' roofs)" : null;
        }

        // the phone call: the driver walks the pavement to beside the bike, the cameras stand outside the buildings
        void CutScene(string at, LevelData l)
        {
            if (l.CutScene is not { } cut) { Problem(at + ".cutScene", "is missing: a city level with hasCutScene opens with the phone call, whose places it gives"); return; }
            for (int w = 0; w < cut.Walk.Count; w++)
            {
                string walkAt = $"{at}.cutScene.walk[{w}]";
                var p = cut.Walk[w];
                // the last step leaves the kerb for the bike
                if (Stands(walkAt, p) && w < cut.Walk.Count - 1 && !map.OnPavement(p)) Problem(walkAt, $"({p.X:0.#}, {p.Z:0.#}) is not on a pavement: the driver walks on the pavement");
            }
            var end = cut.Walk[^1];
            float fromBike = Vector2.Distance(new(end.X, end.Z), new(l.Start.Position.X, l.Start.Position.Z));
            if (fromBike > 2.5f) Problem($"{at}.cutScene.walk[{cut.Walk.Count - 1}]", $"the walk ends {fromBike:0.#} m from the bike (at most 2.5 m: the driver gets on)");
            for (int k = 0; k < cut.Cameras.Count; k++)
                if (map.InBuilding(cut.Cameras[k].Position)) Problem($"{at}.cutScene.cameras[{k}].position", "is inside a building");
        }
    }

    /// <summary>
    /// Checks each shipped level file that has a scene file of the same name beside the scene files
    /// ("city.json" with "city.scene.json"); files that do not read are left to their own checks.
    /// </summary>
    public static IReadOnlyList<string> CheckShipped(string? levelFolder = null, string? sceneFolder = null)
    {
        var problems = new List<string>();
        foreach (string levels in LevelFile.Files(levelFolder))
        {
            string scene = Path.Combine(sceneFolder ?? SceneFile.Folder, Path.GetFileNameWithoutExtension(levels) + ".scene.json");
            if (!File.Exists(scene)) continue;
            try
            {
                var (world, data) = (SceneFile.Load(scene), LevelFile.Load(levels));
                // stunt courses are not ridden on streets: they have their own rules
                problems.AddRange(data.Any(l => l.Objective != null) ? StuntLint.Check(world, data, Path.GetFileName(levels)) : Check(world, data, Path.GetFileName(levels)));
            }
            catch (DataFileException) { }
        }
        return problems;
    }
}
