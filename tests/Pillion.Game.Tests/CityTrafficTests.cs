using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;

namespace Pillion.Game.Tests;

/// <summary>A street built in code: ground, traffic movers on paths, walkers and a stand-in bike, all with real colliders.</summary>
public sealed class StreetFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public World World => Host.World;

    /// <summary>Draws that always give one value: movers start with their stop point there.</summary>
    public sealed class FixedDraw(int value) : Random
    {
        public override int Next(int minValue, int maxValue) => Math.Clamp(value, minValue, maxValue - 1);
    }

    /// <summary>A street; movers draw their stop point from the world's own draws unless <paramref name="stopPoint"/> fixes it (19 by default: no path here has 20 points).</summary>
    public StreetFixture(float timeScale = 1f, int? stopPoint = 19)
    {
        World.Clock.TimeScale = timeScale;
        if (stopPoint is { } p) World.Services.Set<Random>(new FixedDraw(p));
        var ground = new GameObject("ground", World);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
    }

    /// <summary>
    /// A traffic mover on <paramref name="path"/>: kinematic body with a solid box, its follower,
    /// a <see cref="TrafficCarController"/> with four wheels and, when <paramref name="zoneAhead"/>
    /// is above 0, a trigger box that long in front of it with a <see cref="TraficTrigger"/>.
    /// </summary>
    public TrafficCarController Car(string name, WaypointPath path, float speed, string tag = "Traffic", float zoneAhead = 0f, PathEnd end = PathEnd.Loop)
    {
        var root = new GameObject(name, World) { Tag = tag };
        root.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
        var body = new GameObject("body", World) { Tag = tag };
        body.Transform.SetParent(root.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
        if (zoneAhead > 0f)
        {
            var zone = root.AddComponent<BoxCollider>();
            zone.IsTrigger = true;
            zone.Size = new Vector3(3f, 2f, zoneAhead);
            zone.Center = new Vector3(0, 1f, 2f + zoneAhead / 2);
            root.AddComponent<TraficTrigger>();
        }
        root.AddComponent<PathFollower>(f => { f.Path = path; f.Speed = speed; f.AtEnd = end; f.TurnSpeed = 0f; });
        var car = root.AddComponent<TrafficCarController>();
        var tyres = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            tyres[i] = new GameObject($"tyre_{i + 1}", World);
            tyres[i].Transform.SetParent(root.Transform, false);
            tyres[i].Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0.35f, i < 2 ? 1.3f : -1.3f);
        }
        (car.tyre_1, car.tyre_2, car.tyre_3, car.tyre_4) = (tyres[0], tyres[1], tyres[2], tyres[3]);
        return car;
    }

    /// <summary>A walker at a crossing: kinematic body, trigger sphere of <paramref name="reach"/> m, mover, follower and a hidden first child.</summary>
    public CharacterManagerController Walker(WaypointPath path, float speed, float reach = 4f)
    {
        var root = new GameObject("walker", World);
        root.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
        var zone = root.AddComponent<SphereCollider>();
        zone.IsTrigger = true;
        zone.Radius = reach;
        zone.Center = new Vector3(0, 1, 0);
        var figure = new GameObject("figure", World);
        figure.Transform.SetParent(root.Transform, false);
        figure.SetActive(false);
        root.AddComponent<PathFollower>(f => { f.Path = path; f.Speed = speed; f.TurnSpeed = 0f; });
        root.AddComponent<TrafficCarController>();
        return root.AddComponent<CharacterManagerController>();
    }

    /// <summary>A stand-in for the player's bike: a kinematic box tagged "Bike", placed by hand.</summary>
    public Rigidbody Bike(Vector3 position, string tag = "Bike")
    {
        var go = new GameObject("bike", World) { Tag = tag };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1.2f, 2f);
        return go.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
    }

    /// <summary>Runs frames until <paramref name="gameSeconds"/> of game time have passed.</summary>
    public void RunGame(float gameSeconds, Action? eachFrame = null)
    {
        double end = World.Clock.GameTime + gameSeconds;
        while (World.Clock.GameTime < end - 1e-5) { Host.Frame(); eachFrame?.Invoke(); }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="gameSeconds"/> of game time; returns the game time it took.</summary>
    public float RunUntil(Func<bool> condition, float gameSeconds)
    {
        float start = World.Clock.GameTime;
        while (!condition())
        {
            if (World.Clock.GameTime - start > gameSeconds) throw new TimeoutException($"not within {gameSeconds} s of game time");
            Host.Frame();
        }
        return World.Clock.GameTime - start;
    }

    /// <summary>A straight road along +X at z = 0: <paramref name="points"/> waypoints <paramref name="spacing"/> m apart.</summary>
    public static WaypointPath Road(int points, float spacing = 5f, bool closed = false, float z = 0f) =>
        new(Enumerable.Range(0, points).Select(i => new Vector3(i * spacing, 0, z)), closed);

    public void Dispose() => Host.Dispose();
}

public class TrafficCarTests
{
    [Fact]
    public void Start_DrawsAStopPoint_From0To19_AndDrives()
    {
        using var s = new StreetFixture(stopPoint: null);
        var cars = Enumerable.Range(0, 60).Select(i => s.Car($"car{i}", StreetFixture.Road(2, z: i * 10), 0f)).ToList();
        s.Host.Frame();
        // a car that drew 0 stands on its stop point and has already stopped there, counting it down
        int Drawn(TrafficCarController c) => c.isDriving ? c.point : c.point + 1;
        Assert.All(cars, c => { Assert.InRange(Drawn(c), 0, 19); Assert.Equal(Drawn(c) != 0, c.isDriving); Assert.Same(c.GetComponent<PathFollower>(), c.car); });
        Assert.True(cars.Select(Drawn).Distinct().Count() > 5, "the stop points are drawn, not fixed");
    }

    [Fact]
    public void RandomStop_AtItsWaypoint_Lasts3sOfGameTime_AndTheNextComesAWaypointEarlier()
    {
        using var s = new StreetFixture(timeScale: 0.5f);
        var car = s.Car("car", StreetFixture.Road(10), speed: 5f); // a waypoint every 1 s of game time
        s.Host.Frame();
        car.point = 3;
        var follower = car.car!;
        float toStop = s.RunUntil(() => !car.isDriving, 10f);
        Assert.InRange(toStop, 2.9f, 3.1f);
        Assert.Equal(3, follower.CurrentWaypoint);
        Assert.True(follower.IsPaused);
        Assert.Equal(2, car.point);
        var held = follower.PathPosition;
        float realAtStop = s.World.Clock.RealTime;
        float stopped = s.RunUntil(() => car.isDriving, 10f);
        Assert.InRange(stopped, 2.98f, 3.02f);
        Assert.InRange(s.World.Clock.RealTime - realAtStop, 5.9f, 6.1f); // scaled time: twice as long in real time
        Assert.Equal(held, follower.PathPosition);
        s.RunGame(1f);
        Assert.False(follower.IsPaused);
        Assert.True(follower.PathPosition.X > held.X + 4f);
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 120)]
    public void Wheels_TurnByTheSameAnglePerFrame_AtAnyFrameRate_AndNotWhileStopped(double frameSeconds)
    {
        using var s = new StreetFixture();
        s.Host.FrameSeconds = frameSeconds;
        var car = s.Car("car", StreetFixture.Road(15), speed: 5f);
        s.Host.Frame();
        int before = car.counter;
        s.Host.RunFrames(10);
        Assert.Equal((before + 50) % 360, car.counter);
        foreach (var tyre in new[] { car.tyre_1!, car.tyre_2!, car.tyre_3!, car.tyre_4! })
            Assert.True(Quaternion.Dot(MathUtil.Euler(car.counter, 0, 0), tyre.Transform.LocalRotation) > 0.9999f, $"{tyre.Name} at {tyre.Transform.LocalEulerAngles}");
        car.StopMoving();
        int held = car.counter;
        s.Host.RunFrames(10);
        Assert.Equal(held, car.counter);
    }

    [Fact]
    public void APathShorterThanTheStopPoint_NeverStops()
    {
        using var s = new StreetFixture();
        var car = s.Car("car", StreetFixture.Road(4, closed: true), speed: 20f);
        s.Host.Frame();
        car.point = 4; // waypoints 0 to 3
        bool everStopped = false;
        s.RunGame(20f, () => everStopped |= !car.isDriving || car.car!.IsPaused);
        Assert.False(everStopped);
        Assert.Equal(4, car.point);
    }

    [Fact]
    public void Stops_ComeAWaypointEarlierEachLap_AndEndOnceThePointFallsBelow0()
    {
        using var s = new StreetFixture(timeScale: 2f);
        var car = s.Car("car", new WaypointPath(new Vector3[] { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10) }, closed: true), speed: 10f);
        s.Host.Frame();
        car.point = 1;
        var stops = new List<int>();
        bool wasDriving = true;
        s.RunGame(40f, () =>
        {
            if (wasDriving && !car.isDriving) stops.Add(car.car!.CurrentWaypoint);
            wasDriving = car.isDriving;
        });
        Assert.Equal(new[] { 1, 0 }, stops);
        Assert.Equal(-1, car.point);
        Assert.True(car.isDriving);
    }
}

public class TraficTriggerTests
{
    static AudioSource Horn(TrafficCarController car, float seconds)
    {
        var horn = car.GameObject.AddComponent<AudioSource>();
        horn.Clip = AudioClip.FromSamples("horn", new float[(int)(44100 * seconds)]);
        car.GetComponent<TraficTrigger>()!.horn = horn;
        return horn;
    }

    static int HornsStarted(StreetFixture s) => ((HeadlessAudioBackend)s.World.Audio.Backend).Started;

    [Fact]
    public void BikeInFront_HoldsTheCar_AndSoundsTheHorn_WhileTheControllerKeepsDriving()
    {
        using var s = new StreetFixture(timeScale: 0.5f);
        var car = s.Car("car", StreetFixture.Road(15), speed: 5f, zoneAhead: 6f);
        var horn = Horn(car, 1f);
        s.Host.Frame();
        var bike = s.Bike(new Vector3(30, 0.6f, 0)); // in the car's way, 30 m on
        float reached = s.RunUntil(() => car.car!.IsPaused, 10f);
        Assert.InRange(reached, 4f, 5.6f); // its zone reaches 8 m ahead of its middle
        Assert.True(horn.IsPlaying);
        var held = car.car!.PathPosition;
        int wheel = car.counter;
        s.RunGame(2f);
        Assert.Equal(held, car.car.PathPosition);
        Assert.True(car.isDriving);
        Assert.NotEqual(wheel, car.counter);
        bike.Position = new Vector3(30, 0.6f, 50); // out of the way
        s.RunGame(1f);
        Assert.False(car.car.IsWaiting);
        Assert.True(car.car.PathPosition.X > held.X + 4f);
    }

    [Fact]
    public void Horn_IsNotRestarted_WhileItStillSounds()
    {
        using var s = new StreetFixture();
        var car = s.Car("car", StreetFixture.Road(2), speed: 0f, zoneAhead: 6f);
        Horn(car, 2f);
        s.Host.Frame();
        var bike = s.Bike(new Vector3(50, 0.6f, 50));
        var inFront = new Vector3(5, 0.6f, 0); // the car faces +X, the way its road runs
        bike.Position = inFront; s.RunGame(0.2f);
        bike.Position = new Vector3(50, 0.6f, 50); s.RunGame(0.2f);
        bike.Position = inFront; s.RunGame(0.2f);
        Assert.Equal(1, HornsStarted(s));
        bike.Position = new Vector3(50, 0.6f, 50); s.RunGame(2f);
        bike.Position = inFront; s.RunGame(0.2f);
        Assert.Equal(2, HornsStarted(s));
    }

    [Fact]
    public void BikeLeaving_ResumesTheFollower_EvenDuringARandomStop()
    {
        using var s = new StreetFixture();
        var car = s.Car("car", StreetFixture.Road(15), speed: 5f, zoneAhead: 6f);
        s.Host.Frame();
        car.point = 1;
        s.RunUntil(() => !car.isDriving, 5f);
        var bike = s.Bike(car.car!.PathPosition + new Vector3(5, 0.6f, 0));
        s.RunGame(0.5f);
        bike.Position = new Vector3(0, 0.6f, 60);
        s.RunGame(0.5f);
        Assert.False(car.car.IsWaiting); // moving again, a random stop or not
        Assert.False(car.isDriving);   // the controller's stop is still under way
        s.RunUntil(() => car.isDriving, 3f);
    }

    [Fact]
    public void TheEndOfARandomStop_DoesNotDriveTheCarIntoTheBikeInFront()
    {
        using var s = new StreetFixture(timeScale: 0.5f);
        var car = s.Car("car", StreetFixture.Road(15), speed: 5f, zoneAhead: 6f);
        s.Host.Frame();
        car.point = 1;
        s.RunUntil(() => !car.isDriving, 5f);
        var held = car.car!.PathPosition;
        var bike = s.Bike(held + new Vector3(5, 0.6f, 0));
        s.RunGame(4f); // the 3 s stop ends meanwhile
        Assert.True(car.isDriving);
        Assert.Equal(held, car.car.PathPosition);
        bike.Position = new Vector3(0, 0.6f, 60);
        s.RunGame(1f);
        Assert.True(car.car.PathPosition.X > held.X + 4f);
    }

    [Fact]
    public void OtherObjects_DoNotHoldTheCar()
    {
        using var s = new StreetFixture();
        var car = s.Car("car", StreetFixture.Road(15), speed: 5f, zoneAhead: 6f);
        s.Host.Frame();
        s.Bike(new Vector3(30, 0.6f, 0), tag: "Traffic");
        bool everPaused = false;
        s.RunGame(5.5f, () => everPaused |= car.car!.IsWaiting);
        Assert.False(everPaused);
    }
}

public class CrossingTests
{
    /// <summary>A walker standing at a crossing beside the road (its path goes nowhere: speed 0).</summary>
    static CharacterManagerController StandingWalker(StreetFixture s, float speed = 0f) =>
        s.Walker(new WaypointPath(new Vector3[] { new(20, 0, 5), new(20, 0, 15) }), speed);

    static GameObject Figure(CharacterManagerController w) => w.Transform.GetChild(0).GameObject;

    [Fact]
    public void PassingTraffic_StopsTheWalker_ShowsTheFigure_AndLetsItGoOnLeaving()
    {
        using var s = new StreetFixture(timeScale: 0.5f);
        var walker = StandingWalker(s, speed: 0.3f);
        var car = s.Car("car", StreetFixture.Road(15, z: 1f), speed: 10f);
        s.Host.Frame();
        Assert.Same(walker.GetComponent<TrafficCarController>(), walker.TrafficController);
        s.RunUntil(() => !walker.TrafficController.isDriving, 4f);
        Assert.True(walker.GetComponent<PathFollower>()!.IsPaused);
        Assert.True(Figure(walker).ActiveSelf);
        s.RunUntil(() => walker.TrafficController.isDriving, 4f);
        Assert.False(walker.GetComponent<PathFollower>()!.IsPaused);
        Assert.True(Figure(walker).ActiveSelf); // traffic leaving only starts the walker again
    }

    [Fact]
    public void ACarOfTwoColliders_IsOneObject_TheWalkerWaitsUntilAllOfItHasPassed()
    {
        using var s = new StreetFixture();
        var walker = StandingWalker(s, speed: 0.3f);
        // a car with its solid body and, 10 m in front, its zone: both pass through the walker's zone
        var car = s.Car("car", StreetFixture.Road(15, z: 1f), speed: 10f, zoneAhead: 10f);
        var body = car.GameObject.Transform.Find("body")!.GetComponent<BoxCollider>()!;
        var follower = walker.GetComponent<PathFollower>()!;
        s.RunUntil(() => follower.IsPaused, 4f);
        float stoppedAt = car.car!.PathPosition.X;
        s.RunUntil(() => !follower.IsPaused, 4f);
        Assert.True(stoppedAt < 20f - 4f, $"stopped when the car's front zone came, at {stoppedAt}");
        // going on, the walker's zone is clear of the car's body (its bounds, the car runs along +X)
        var centre = walker.Transform.Position + new Vector3(0, 1, 0);
        var nearest = Vector3.Clamp(centre, body.Bounds.Min, body.Bounds.Max);
        Assert.True(Vector3.Distance(centre, nearest) > 4f - 0.1f, $"the body was still {Vector3.Distance(centre, nearest)} m from the walker");
        Assert.Equal(4f, body.Size.Z);
    }

    [Fact]
    public void OtherObjects_ShowTheFigure_AndHideItLeaving_WithoutStoppingTheWalker()
    {
        using var s = new StreetFixture();
        var walker = StandingWalker(s, speed: 0.5f);
        s.Host.Frame();
        var bike = s.Bike(new Vector3(20, 0.6f, 3));
        s.RunGame(0.2f);
        Assert.True(Figure(walker).ActiveSelf);
        Assert.True(walker.TrafficController.isDriving);
        bike.Position = new Vector3(80, 0.6f, 80);
        s.RunGame(0.2f);
        Assert.False(Figure(walker).ActiveSelf);
    }

    [Fact]
    public void RandomStop_EndsAfter3s_EvenWhenTrafficStoppedTheWalkerMeanwhile()
    {
        using var s = new StreetFixture(timeScale: 2f);
        var walker = StandingWalker(s);
        // a car that pulls up in the walker's zone and stays there
        var car = s.Car("car", new WaypointPath(new Vector3[] { new(0, 0, 1), new(20, 0, 1) }), speed: 10f, end: PathEnd.Stop);
        s.Host.Frame();
        walker.TrafficController!.point = 0; // stops at once, where it stands
        s.Host.Frame();
        Assert.False(walker.TrafficController.isDriving);
        s.RunGame(2.5f);
        Assert.True(Figure(walker).ActiveSelf, "the car is in the zone");
        s.RunGame(0.6f);
        Assert.True(walker.TrafficController.isDriving);
        Assert.False(walker.GetComponent<PathFollower>()!.IsPaused);
    }

    [Fact]
    public void TrafficLeaving_ResumesAWalkerInItsRandomStop()
    {
        using var s = new StreetFixture();
        var walker = StandingWalker(s);
        s.Host.Frame();
        walker.TrafficController!.point = 0;
        s.Host.Frame();
        var follower = walker.GetComponent<PathFollower>()!;
        Assert.True(follower.IsPaused);
        var car = s.Bike(new Vector3(20, 0.6f, 2), tag: "Traffic");
        s.RunGame(0.3f);
        car.Position = new Vector3(90, 0.6f, 90);
        s.RunGame(0.3f);
        Assert.True(walker.TrafficController.isDriving);
        Assert.False(follower.IsPaused);
    }
}
