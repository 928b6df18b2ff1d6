/*
 * Checks a PathFollower that walks a list of waypoints: it waits for StartMoving, moves by game
 * time, reports each waypoint by index and arrives once. The clock runs at half speed, so 2 m/s
 * covers 1 m in each second of RunFor.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Paths;

namespace Pillion.Packages.Tests;

public class PathFollowerTests
{
    [Fact]
    public void A_Walker_Keeps_Its_Pace_In_Game_Time_Tells_Each_Waypoint_Once_And_Stops_When_Paused()
    {
        using var host = new HeadlessHost(frameSeconds: 0.01);
        host.World.Clock.TimeScale = 0.5f;
        var walker = new GameObject("Walker").AddComponent<PathFollower>();
        walker.Waypoints = [new Vector3(0, 0, 2), new Vector3(2, 0, 2), new Vector3(2, 0, 6)];
        walker.Speed = 2f;
        var reached = new List<int>();
        int arrivals = 0;
        walker.WaypointReached += reached.Add;
        walker.Arrived += () => arrivals++;
        host.RunFor(1);
        Assert.Equal(Vector3.Zero, walker.Transform.Position); // waits to be started

        walker.StartMoving();
        host.RunFor(1.9); // 0.95 s of game time: 1.9 m
        Assert.Empty(reached);
        // 2.1 s in all make 2.1 m, just past the first waypoint at 2 m.
        host.RunFor(0.2);
        Assert.Equal([0], reached);
        walker.Pause(0);
        var stop = walker.Transform.Position;
        host.RunFor(2);
        Assert.Equal(stop, walker.Transform.Position);
        walker.Resume();
        // The whole way is 2 + 2 + 4 = 8 m, so the 5.9 m left fit into these 6 s.
        host.RunFor(6);
        Assert.Equal([0, 1, 2], reached);
        Assert.Equal(1, arrivals);
        Assert.Equal(new Vector3(2, 0, 6), walker.Transform.Position);
        Assert.True(Vector3.Dot(walker.Transform.Forward, Vector3.UnitZ) > 0.99f, "faces the way it walked");
    }
}
