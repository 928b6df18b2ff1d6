using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Paths;

namespace Pillion.Packages.Tests;

/// <summary>
/// A follower far from every junction skips looking at them until the nearest one's approach: what
/// changes meanwhile (a jump along the path, a longer approach, a new path, a lap round) is still seen.
/// </summary>
public sealed class GiveWayQuietTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly JunctionRights rights = new();
    PathFollower other = null!;
    public void Dispose() => host.Dispose();

    /// <summary>A car on a straight 200 m street with junctions at 50 m and 150 m, both held by someone else.</summary>
    (PathFollower Car, GiveWay Way) Street(bool closed = false)
    {
        other = new GameObject("parked", host.World).AddComponent<PathFollower>(x => x.Path = new WaypointPath(new[] { Vector3.Zero }));
        Assert.True(rights.TryTake("a", other));
        Assert.True(rights.TryTake("b", other));
        var go = new GameObject("car", host.World);
        var points = closed
            ? new[] { Vector3.Zero, new Vector3(100, 0, 0), new Vector3(100, 0, 100), new Vector3(0, 0, 100) }
            : new[] { Vector3.Zero, new Vector3(100, 0, 0), new Vector3(200, 0, 0) };
        var f = go.AddComponent<PathFollower>(x =>
        {
            x.Path = new WaypointPath(points, closed);
            x.Speed = 6f;
        });
        var g = go.AddComponent<GiveWay>(x => x.Rights = rights);
        g.SetJunctions(new[] { ((object)"a", new Vector3(50, 0, 0)), ((object)"b", closed ? new Vector3(0, 0, 50) : new Vector3(150, 0, 0)) });
        host.RunFrames(3);
        Assert.False(f.IsHeld);
        return (f, g);
    }

    [Fact]
    public void A_Follower_Started_Again_Next_To_A_Junction_Waits_There()
    {
        host.World.Clock.TimeScale = 0.5f;
        var (car, way) = Street();
        // on to 10 m, far from both junctions
        host.RunUntil(() => car.Distance > 10f, 10);
        Assert.False(car.IsHeld);
        car.Path = new WaypointPath(new[] { new Vector3(46, 0, 0), new Vector3(100, 0, 0), new Vector3(200, 0, 0) });
        way.SetJunctions(new[] { ((object)"a", new Vector3(50, 0, 0)) });
        car.StartFollowing();
        host.RunFrames(2);
        Assert.True(car.IsHeld, "4 m before a junction someone else holds");
    }

    [Fact]
    public void A_Follower_Back_At_The_Start_Of_Its_Path_Sees_The_Junction_There()
    {
        host.World.Clock.TimeScale = 2f;
        var (car, way) = Street();
        // a junction 3 m from the street's start, free as the car sets off
        way.SetJunctions(new[] { ((object)"start", new Vector3(3, 0, 0)) });
        host.RunUntil(() => car.Distance > 20f, 20);
        Assert.False(car.IsHeld);
        Assert.True(rights.TryTake("start", other));
        // at the end of the street the follower starts again from its first point, 3 m before the junction
        host.RunUntil(() => car.Distance < 10f, 60);
        host.RunFrames(1);
        Assert.True(car.IsHeld, $"at {car.Distance} m, 3 m before a junction someone else holds");
        Assert.InRange(car.Distance, 0f, 2 * 6f / 60f + 0.01f);
    }

    [Fact]
    public void A_Longer_Approach_Is_Heeded_At_Once()
    {
        host.World.Clock.TimeScale = 0.5f;
        var (car, way) = Street();
        host.RunUntil(() => car.Distance > 20f, 20);
        host.RunFrames(2);
        Assert.False(car.IsHeld, "30 m before the junction, with an approach of 8 m");
        way.Approach = 40f;
        host.RunFrames(2);
        Assert.True(car.IsHeld, "30 m before the junction, with an approach of 40 m");
    }

    [Fact]
    public void Round_A_Lap_The_Junction_Behind_Comes_Near_Again()
    {
        host.World.Clock.TimeScale = 2f;
        var (car, way) = Street(closed: true);
        rights.Leave("a", other);
        // past junction a at 50 m, junction b at 350 m is held: the car waits at its approach
        host.RunUntil(() => car.IsHeld, 120);
        Assert.True(car.IsHeld);
        Assert.InRange(car.Distance, 350f - way.Approach - 0.01f, 350f - way.Approach + 2 * 6f / 60f + 0.01f);
        rights.Leave("b", other);
        Assert.True(rights.TryTake("a", other));
        // round the corner of the lap, junction a comes again at 50 m of the next lap
        host.RunUntil(() => car.Distance < 40f && car.IsHeld, 120);
        Assert.True(car.IsHeld);
        Assert.InRange(car.Distance, 50f - way.Approach - 0.01f, 50f - way.Approach + 2 * 6f / 60f + 0.01f);
    }

    [Fact]
    public void A_Car_Holding_A_Junction_Gives_It_Up_Past_It_When_Switched_Off_And_When_Its_Junctions_Are_Set_Again()
    {
        host.World.Clock.TimeScale = 0.5f;
        var (car, way) = Street();
        rights.Leave("a", other);
        host.RunUntil(() => rights.HolderOf("a") == car, 20);
        Assert.Equal(car, rights.HolderOf("a"));
        // past the junction and its clearing, it is free again
        host.RunUntil(() => rights.HolderOf("a") == null, 20);
        Assert.InRange(car.Distance, 50f + way.Clear, 50f + way.Clear + 6f / 60f + 0.01f);
        rights.Leave("b", other);
        host.RunUntil(() => rights.HolderOf("b") == car, 40);
        way.Enabled = false;
        Assert.Null(rights.HolderOf("b"));
        way.Enabled = true;
        host.RunFrames(1);
        Assert.Equal(car, rights.HolderOf("b"));
        way.SetJunctions(new[] { ((object)"b", new Vector3(150, 0, 0)) });
        Assert.Null(rights.HolderOf("b"));
    }
}
