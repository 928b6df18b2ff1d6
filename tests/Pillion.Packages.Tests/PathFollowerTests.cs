using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Paths;

namespace Pillion.Packages.Tests;

/// <summary>Receives the points' named events.</summary>
public sealed class PointListener : Component
{
    public readonly List<string> Heard = new();
    public void OnCall() => Heard.Add($"OnCall@{GetComponent<PathFollower>()?.CurrentWaypoint}");
    public void OnCarReach() => Heard.Add($"OnCarReach@{GetComponent<PathFollower>()?.CurrentWaypoint}");
}

public class PathFollowerTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    World World => host.World;

    static readonly Vector3[] Square = { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10) };

    PathFollower Follower(WaypointPath path, float speed, PathEnd end = PathEnd.Loop, Action<GameObject>? extra = null)
    {
        var go = new GameObject("walker", World);
        extra?.Invoke(go);
        return go.AddComponent<PathFollower>(f => { f.Path = path; f.Speed = speed; f.AtEnd = end; f.TurnSpeed = 0; });
    }

    /// <summary>Runs frames until <paramref name="gameSeconds"/> of game time have passed.</summary>
    void RunGame(float gameSeconds, Action? eachFrame = null)
    {
        double end = World.Clock.GameTime + gameSeconds;
        while (World.Clock.GameTime < end - 1e-5) { host.Frame(); eachFrame?.Invoke(); }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Points_AreReached_AfterTheirDistanceOverSpeed_InGameTime(float timeScale)
    {
        World.Clock.TimeScale = timeScale;
        var f = Follower(new WaypointPath(Square), speed: 5f, PathEnd.Stop);
        var reached = new List<(int Index, float Game, float Real)>();
        f.WaypointReached += (_, i) => reached.Add((i, World.Clock.GameTime, World.Clock.RealTime));
        RunGame(7f);
        Assert.Equal(new[] { 0, 1, 2, 3 }, reached.Select(r => r.Index));
        float frameGame = (float)host.FrameSeconds * timeScale;
        for (int k = 1; k < 4; k++)
        {
            Assert.InRange(reached[k].Game, 2f * k - 1e-3f, 2f * k + frameGame + 1e-3f); // 10 m at 5 m/s
            Assert.InRange(reached[k].Real, 2f * k / timeScale - 1e-3f, 2f * k / timeScale + (float)host.FrameSeconds + 1e-3f);
        }
        Assert.True(f.IsFinished);
        Assert.Equal(new Vector3(0, 0, 10), f.Transform.Position);
    }

    [Fact]
    public void Position_MovesAtSpeed_InScaledTime_AndFacesTheWayItGoes()
    {
        World.Clock.TimeScale = 0.5f;
        var f = Follower(new WaypointPath(Square), speed: 4f);
        host.RunFrames(60); // 1 s real, 0.5 s game: 2 m
        Assert.Equal(2f, f.Transform.Position.X, 3);
        Assert.Equal(0f, f.Transform.Position.Z, 3);
        Assert.Equal(1f, Vector3.Dot(f.Transform.Forward, Vector3.UnitX), 3);
    }

    [Fact]
    public void Pause_HoldsPositionUntilResume_AndResumeGoesOnFromThere()
    {
        World.Clock.TimeScale = 0.5f;
        var f = Follower(new WaypointPath(Square), speed: 5f);
        RunGame(1f);
        var held = f.Transform.Position;
        int heldPoint = f.CurrentWaypoint;
        f.Pause();
        RunGame(30f);
        Assert.True(f.IsPaused);
        Assert.Equal(held, f.Transform.Position);
        Assert.Equal(heldPoint, f.CurrentWaypoint);
        f.Resume();
        RunGame(1f);
        Assert.Equal(held.X + 5f, f.Transform.Position.X, 2);
    }

    [Fact]
    public void Hold_OutlastsPausesAndResumes_UntilEveryHolderLetsGo()
    {
        var f = Follower(new WaypointPath(Square), speed: 5f);
        RunGame(0.5f);
        var held = f.Transform.Position;
        object gate = new(), crossing = new();
        f.Hold(gate);
        f.Hold(crossing);
        f.Pause();
        f.Resume();
        RunGame(1f);
        f.Release(gate);
        RunGame(1f);
        Assert.Equal(held, f.Transform.Position);
        Assert.True(f.IsWaiting);
        f.Release(crossing);
        RunGame(1f);
        Assert.False(f.IsWaiting);
        Assert.Equal(held.X + 5f, f.Transform.Position.X, 2);
    }

    [Fact]
    public void TimedPause_GoesOnByItself_AfterItsScaledSeconds()
    {
        World.Clock.TimeScale = 0.25f;
        var f = Follower(new WaypointPath(Square), speed: 5f);
        RunGame(0.5f);
        var held = f.Transform.Position;
        f.Pause(2f);
        RunGame(1.9f);
        Assert.Equal(held, f.Transform.Position);
        RunGame(0.6f);
        Assert.False(f.IsPaused);
        Assert.InRange(f.Transform.Position.X, held.X + 2f, held.X + 2.6f);
    }

    [Fact]
    public void ClosedLoop_WrapsRound_TellingEachPointOnceInOrder_EvenWhenAFramePassesSeveral()
    {
        host.FrameSeconds = 0.25; // 0.1 s of game time per frame at most (the clamp): 3 m a frame at 30 m/s
        var path = new WaypointPath(new Vector3[] { new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1) }, closed: true);
        var f = Follower(path, speed: 30f);
        var order = new List<int>();
        f.WaypointReached += (_, i) => { order.Add(i); Assert.False(World.Clock.InFixedStep); };
        RunGame(4f); // 120 m: 30 laps of 4 m
        Assert.Equal(Enumerable.Range(0, order.Count).Select(k => k % 4), order);
        Assert.InRange(order.Count, 115, 125);
        Assert.Equal(path.Normalize(order.Count > 0 ? 30f * World.Clock.GameTime : 0f), f.Distance, 2);
    }

    [Fact]
    public void ClosedLoop_PositionWrapsPastTheLastPoint_BackOntoTheFirstSegment()
    {
        var f = Follower(new WaypointPath(Square, closed: true), speed: 10f);
        RunGame(4.5f); // 45 m on a 40 m lap: 5 m along the first side
        Assert.Equal(5f, f.Transform.Position.X, 1);
        Assert.Equal(0f, f.Transform.Position.Z, 3);
        Assert.Equal(0, f.CurrentWaypoint);
        Assert.Equal(1, f.NextWaypoint);
    }

    [Fact]
    public void OpenLoop_StartsAgainFromTheFirstPoint()
    {
        var f = Follower(new WaypointPath(new Vector3[] { new(0, 0, 0), new(10, 0, 0) }), speed: 10f);
        var order = new List<int>();
        f.WaypointReached += (_, i) => order.Add(i);
        RunGame(2.5f);
        Assert.Equal(new[] { 0, 1, 0, 1, 0 }, order);
        Assert.Equal(5f, f.Transform.Position.X, 1);
    }

    [Fact]
    public void Stop_EndsOnTheLastPoint_AndSaysSoOnce()
    {
        var f = Follower(new WaypointPath(Square, closed: true), speed: 20f, PathEnd.Stop);
        int finished = 0;
        f.Finished += _ => finished++;
        RunGame(5f);
        Assert.Equal(1, finished);
        Assert.True(f.IsFinished);
        Assert.Equal(Vector3.Zero, f.Transform.Position); // a closed path ends back where it began
    }

    [Fact]
    public void NamedPointEvents_GoToTheEventTarget_OnceEach_AndAPauseInOneHoldsOnThatPoint()
    {
        var path = new WaypointPath(new[]
        {
            new Waypoint(new(0, 0, 0)), new Waypoint(new(4, 0, 0), "OnCall"), new Waypoint(new(8, 0, 0)), new Waypoint(new(8, 0, 6), "OnCarReach"),
        });
        PointListener listener = null!;
        var f = Follower(path, speed: 4f, PathEnd.Stop, go => listener = go.AddComponent<PointListener>());
        f.WaypointReached += (x, i) => { if (i == 1) x.Pause(); };
        RunGame(3f);
        Assert.Equal(new[] { "OnCall@1" }, listener.Heard);
        Assert.Equal(new Vector3(4, 0, 0), f.Transform.Position);
        f.Resume();
        RunGame(5f);
        Assert.Equal(new[] { "OnCall@1", "OnCarReach@3" }, listener.Heard);
    }

    [Fact]
    public void PointEvents_ReachAnotherObject_AndAFollowerStartedLater_WaitsForItsStart()
    {
        var scene = new GameObject("cutscene", World).AddComponent<PointListener>();
        var path = new WaypointPath(new[] { new Waypoint(new(0, 0, 0)), new Waypoint(new(3, 0, 0), "OnCall"), new Waypoint(new(6, 0, 0), "OnCarReach") });
        var driver = Follower(path, speed: 3f, PathEnd.Stop);
        driver.PlayOnStart = false;
        driver.EventTarget = scene.GameObject;
        RunGame(2f);
        Assert.False(driver.IsMoving);
        Assert.Empty(scene.Heard);
        driver.StartFollowing();
        RunGame(1.1f);
        driver.Pause(0f); // the call: the driver stands until the player answers
        RunGame(5f);
        Assert.Equal(new[] { "OnCall@" }, scene.Heard); // the listener's object has no follower of its own
        driver.Resume();
        RunGame(1.1f);
        Assert.Equal(new[] { "OnCall@", "OnCarReach@" }, scene.Heard);
        Assert.True(driver.IsFinished);
    }

    [Fact]
    public void KinematicBody_IsMovedByThePhysics_AndPushesADynamicBoxAhead()
    {
        var ground = new GameObject("ground", World);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var box = new GameObject("box", World);
        box.Transform.Position = new Vector3(8, 0.5f, 0);
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        var boxBody = box.AddComponent<Rigidbody>();
        boxBody.Mass = 20f;
        World.Clock.TimeScale = 0.5f;

        var path = new WaypointPath(new Vector3[] { new(0, 1, 0), new(40, 1, 0) });
        var f = Follower(path, speed: 6f, PathEnd.Stop, go =>
        {
            go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            go.AddComponent<Rigidbody>(rb => { rb.IsKinematic = true; rb.Mass = 1000f; });
        });
        var order = new List<int>();
        f.WaypointReached += (_, i) => { order.Add(i); Assert.False(World.Clock.InFixedStep); };
        var car = f.GetComponent<Rigidbody>()!;
        var steps = new List<float>();
        RunGame(4f, () => steps.Add(car.Position.X));
        Assert.Equal(24f, car.Position.X, 0); // 4 s of game time at 6 m/s
        // moved a little every physics step (0.12 m), not in jumps
        Assert.All(steps.Zip(steps.Skip(1), (a, b) => b - a), d => Assert.InRange(d, -1e-3f, 0.121f));
        Assert.True(boxBody.Position.X > car.Position.X, "the box is pushed ahead of the car");
        Assert.True(boxBody.Position.X > 20f, $"the box was pushed along, at {boxBody.Position.X}");
        RunGame(4f);
        Assert.Equal(new[] { 0, 1 }, order);
        Assert.Equal(40f, car.Position.X, 2);
    }

    [Fact]
    public void Path_WithOnePoint_OrNone_IsHandled()
    {
        Assert.Throws<ArgumentException>(() => new WaypointPath(Array.Empty<Vector3>()));
        var f = Follower(new WaypointPath(new[] { new Vector3(3, 0, 3) }), speed: 5f);
        var order = new List<int>();
        f.WaypointReached += (_, i) => order.Add(i);
        RunGame(1f);
        Assert.Equal(new Vector3(3, 0, 3), f.Transform.Position);
        Assert.True(f.IsFinished);
    }

    [Fact]
    public void Turning_AtTheTurnSpeed_TakesItsTimeInGameTime_AndUprightKeepsLevel()
    {
        World.Clock.TimeScale = 0.5f;
        // a quarter turn at the corner, then a climb
        var path = new WaypointPath(new Vector3[] { new(0, 0, 0), new(10, 0, 0), new(10, 0, 20), new(10, 10, 30) });
        var f = Follower(path, speed: 10f);
        f.TurnSpeed = 90f;
        f.Upright = true;
        RunGame(1.5f); // 0.5 s past the corner: half-way round
        float yaw = MathF.Atan2(f.Transform.Forward.X, f.Transform.Forward.Z) * MathUtil.Rad2Deg;
        Assert.InRange(yaw, 40f, 50f);
        RunGame(1f);
        Assert.True(Vector3.Dot(f.Transform.Forward, Vector3.UnitZ) > 0.999f, $"faces {f.Transform.Forward}");
        RunGame(0.8f); // on the climb
        Assert.True(f.Transform.Position.Y > 2f);
        Assert.Equal(0f, f.Transform.Forward.Y, 3);
    }

    [Fact]
    public void TwoRuns_GiveTheSamePositions()
    {
        Vector3[] Run()
        {
            using var h = new HeadlessHost();
            h.World.Clock.TimeScale = 0.7f;
            var go = new GameObject("car", h.World);
            var f = go.AddComponent<PathFollower>(x => { x.Path = new WaypointPath(Square, closed: true); x.Speed = 7f; });
            f.WaypointReached += (x, i) => { if (i == 2) x.Pause(0.4f); };
            var seen = new List<Vector3>();
            for (int k = 0; k < 400; k++) { h.Frame(); seen.Add(go.Transform.Position); }
            return seen.ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void ACopy_GoesItsOwnWay_WithoutTheOriginalsListeners()
    {
        var f = Follower(new WaypointPath(Square), speed: 5f);
        int heard = 0;
        f.WaypointReached += (_, _) => heard++;
        RunGame(1f);
        f.Pause();
        int before = heard;
        var copy = GameObject.Instantiate(f.GameObject).GetComponent<PathFollower>()!;
        RunGame(4.5f);
        Assert.Equal(before, heard);
        Assert.True(copy.IsMoving);
        Assert.True(copy.CurrentWaypoint >= 2, $"the copy started its own walk and is at {copy.CurrentWaypoint}");
        Assert.Equal(5f, f.Transform.Position.X, 3);
    }
}
