/*
 * Drives cars along straight and looped paths through junctions and checks who has to wait. The
 * followers move the cars, GiveWay finds where a path meets a junction, and the JunctionRights
 * shared within a test records which follower holds each one. Each test steps the host by hand,
 * then reads IsHeld, IsFinished or the distance along the path.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Paths;

namespace Pillion.Packages.Tests;

public class GiveWayTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly JunctionRights rights = new();
    public void Dispose() => host.Dispose();

    /// <summary>A car driving through the crossing at the origin along <paramref name="way"/>, due there after 4 s.</summary>
    PathFollower Car(string name, Vector3 way, bool givesWay)
    {
        var go = new GameObject(name, host.World);
        var f = go.AddComponent<PathFollower>(x =>
        {
            x.Path = new WaypointPath(new[] { -40f * way, 40f * way });
            x.Speed = 10f;
            x.AtEnd = PathEnd.Stop;
        });
        if (givesWay)
        {
            var g = go.AddComponent<GiveWay>(x => x.Rights = rights);
            // The path runs 80 m through the origin, so the crossing lies 40 m along it. The
            // junction at (300, 0, 300) is far off the path and must not become a stop.
            g.SetJunctions(new[] { ((object)"crossing", Vector3.Zero), ((object)"elsewhere", new Vector3(300, 0, 300)) });
            Assert.Equal(new[] { ((object)"crossing", 40f) }, g.Stops);
        }
        return f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoCarsDueAtACrossingTogether_TakeItInTurn(bool givesWay)
    {
        host.World.Clock.TimeScale = 0.5f;
        var a = Car("a", Vector3.UnitX, givesWay);
        var b = Car("b", Vector3.UnitZ, givesWay);
        // Both cars are created without a position of their own, so a distance taken before they
        // are placed would spoil the minimum.
        host.Frame(); // on their paths
        float closest = float.MaxValue;
        host.RunUntil(() =>
        {
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
            return a.IsFinished && b.IsFinished;
        }, 60);
        Assert.True(a.IsFinished && b.IsFinished, "both get through");
        // One car waits about 8 m short while the other passes the middle at right angles, so 7 m
        // leaves a little slack.
        if (givesWay) Assert.True(closest > 7f, $"they came within {closest} m");
        else Assert.True(closest < 1f, "without giving way they meet in the middle");
    }

    [Fact]
    public void AJunctionIsFreed_WhenItsHolderGoesAway()
    {
        var a = Car("a", Vector3.UnitX, givesWay: true);
        // Two frames' head start make a the first to reach the crossing and take it.
        host.RunFrames(2);
        var b = Car("b", Vector3.UnitZ, givesWay: true);
        host.RunUntil(() => rights.HolderOf("crossing") == a, 10);
        host.RunUntil(() => b.IsHeld, 10);
        GameObject.Destroy(a.GameObject);
        host.RunUntil(() => !b.IsHeld, 1);
        host.RunUntil(() => b.IsFinished, 10);
        Assert.True(b.IsFinished);
    }

    [Fact]
    public void OnALoop_TheJunctionWhereThePathBegins_IsMetAtTheEndOfTheLap()
    {
        var go = new GameObject("loop", host.World);
        var f = go.AddComponent<PathFollower>(x =>
        {
            x.Path = new WaypointPath(new Vector3[] { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10) }, closed: true);
            x.Speed = 10f;
            // Starting at the second corner puts the car 10 m into the 40 m lap, with the corner
            // at distance 0 still 30 m ahead.
            x.StartPoint = 1;
        });
        var g = go.AddComponent<GiveWay>(x => x.Rights = rights);
        g.SetJunctions(new[] { ((object)"corner", Vector3.Zero) });
        var other = new GameObject("parked", host.World).AddComponent<PathFollower>(x => x.Path = new WaypointPath(new[] { Vector3.Zero }));
        Assert.True(rights.TryTake("corner", other));
        // Five seconds at 10 m/s would cover 50 m, so only being held keeps the car short of the
        // corner.
        host.RunFor(5);
        Assert.True(f.IsHeld);
        // held at the approach line, at most a frame's travel past it (10 m/s for 1/60 s)
        Assert.InRange(f.Distance, 40f - g.Approach - 0.01f, 40f - g.Approach + 10f / 60f + 0.01f);
    }
}
