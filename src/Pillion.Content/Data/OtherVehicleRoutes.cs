using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;

namespace Pillion.Content.Data;

/// <summary>
/// Turns a level's route for its other vehicle into a path along the lanes: from the lane that
/// runs its way at its start pose, through each place in turn by the shortest way, each leg going
/// on from where the last one ended (one-way streets kept, never turning round), then on past the
/// end along the same lane. A looping route goes on from its end back to where it first reached
/// its first place, so the path joins itself there.
/// </summary>
public static class OtherVehicleRoutes
{
    /// <summary>How far from a place the lane that serves it may run, in metres.</summary>
    public const float Reach = 8f;

    /// <summary>
    /// A resolved route: its path, the distance along it where a loop begins again (negative when
    /// it does not loop), or what is wrong: the place that cannot be reached (-1 the start) and why.
    /// </summary>
    public readonly record struct Resolved(WaypointPath? Path, float LoopFrom, int FailedPlace, string? Problem);

    /// <summary>
    /// Puts each level's route, resolved over the lanes of <paramref name="world"/>, on the level's
    /// other-vehicle start pose (its child 3), where the other vehicle's driver finds it. A route
    /// that does not resolve (the lint says why) is left off: the vehicle then rides straight ahead.
    /// </summary>
    public static void Attach(GameObject container, IReadOnlyList<LevelData> levels, SceneData world)
    {
        CityLanes? lanes = null;
        for (int i = 0; i < levels.Count && i < container.Transform.ChildCount; i++)
        {
            var l = levels[i];
            var level = container.Transform.GetChild(i);
            if (l.OtherVehicleStart is not { } start || l.OtherVehicleRoute is not { } route || level.ChildCount < 4) continue;
            var resolved = Resolve((lanes ??= CityLanes.Of(world)).Graph, start, route);
            if (resolved.Path == null) { Log.Warning($"{l.Name}: the other vehicle's route does not resolve: {resolved.Problem}."); continue; }
            level.GetChild(3).GameObject.AddComponent<OtherVehicleRoute>(r => { r.Path = resolved.Path; r.LoopFrom = resolved.LoopFrom; });
        }
    }

    /// <summary>The route of a vehicle starting at <paramref name="start"/> over <paramref name="graph"/>.</summary>
    public static Resolved Resolve(LaneGraph graph, PoseData start, RouteData route)
    {
        float yaw = start.Yaw * MathF.PI / 180f;
        var heading = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        if (graph.NearestPoint(start.Position, heading) is not { } at || Vector3.Distance(at.Position with { Y = start.Position.Y }, start.Position) > Reach)
            return new(null, -1, -1, $"no lane runs its way ({start.Yaw:0.#} degrees) within {Reach:0} m of the start");
        var points = new List<Vector3>();
        void Add(Route leg)
        {
            foreach (var p in leg.Points())
                if (points.Count == 0 || Vector3.DistanceSquared(points[^1], p) > 1e-6f) points.Add(p);
        }
        var places = route.Places;
        LanePoint? firstReached = null;
        float loopFrom = -1;
        for (int i = 0; i < places.Count; i++)
        {
            if (graph.FindRouteFrom(at, places[i], Reach) is not { } leg)
                return new(null, -1, i, i == 0 ? "there is no way along the lanes to it from the start" : $"there is no way along the lanes to it from place {i - 1}");
            Add(leg);
            at = leg.End;
            if (i == 0)
            {
                firstReached = at;
                loopFrom = new WaypointPath(points).Length;
            }
        }
        if (route.Loop && firstReached is { } back)
        {
            if (!graph.TryFindRoute(at, back, out var round))
                return new(null, -1, 0, $"there is no way along the lanes back round to it from place {places.Count - 1}");
            Add(round);
        }
        else
        {
            loopFrom = -1;
            if (route.Past > 0 && graph.TryFindRoute(at, graph.PointOn(at.Lane, at.Distance + route.Past), out var on)) Add(on);
        }
        if (points.Count == 0) points.Add(at.Position);
        return new(new WaypointPath(points), loopFrom, -1, null);
    }
}
