/*
 * Tests the player's bike, the other vehicle, hits, water, the chase camera and the guide arrow in
 * a small built scene. VehicleFixture writes the settings, registers a scene with hubs, ground,
 * one level and eight bike templates, and loads it, so a test starts with the player's bike
 * already made. Tests then invoke hub delegates or run the host's clock. A Listener in the scene
 * writes what the hubs report back into the fixture's Reports, DamageEvents and FailDialogs.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Game.Tests;

/// <summary>A small gameplay scene with hubs, a level container and a vehicle manager with eight bike templates.</summary>
public sealed class VehicleFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    /// <summary>
    /// These are filled by the scene callback, so they are null until LoadScene runs at the end of
    /// the constructor.
    /// </summary>
    public VehicleManagerController Manager = null!;
    public LevelController Levels = null!;
    public DrivingCamera Camera = null!;
    public GameObject Arrow = null!;
    /// <summary>
    /// Holds the reason of each TimerOver call in the order they came, so a test can check both the
    /// reason and that it came once.
    /// </summary>
    public readonly List<string> Reports = new();
    public int DamageEvents;
    public int FailDialogs;

    public VehicleFixture(int mode = 0, int taxi = 1, Action<LevelModel>? level = null, bool managerFirst = false)
    {
        var s = Host.World.Settings;
        s.SetInt("ModeSelection", mode); s.SetInt("CurrentLevel", 1); s.SetInt("CurrentLevel_Challenge", 1); s.SetInt("CurrentTaxi", taxi);
        SettingsKeys.WriteFirstRunValuesIfNeeded();
        // Written again after the first-run values, so the requested bike stands whatever they put
        // into CurrentTaxi.
        s.SetInt("CurrentTaxi", taxi);
        Host.World.Scenes.Register("Vehicles", scene =>
        {
            // Either the level or the manager may start first, and the same single bike must come
            // out of both orders.
            scene.SetStartOrder(managerFirst
                ? new[] { typeof(VehicleManagerController), typeof(LevelController) }
                : new[] { typeof(LevelController), typeof(VehicleManagerController) });
            var hubs = new GameObject("Hubs");
            hubs.AddComponent<GameDelegates>(); hubs.AddComponent<LevelDelegates>(); hubs.AddComponent<VehicleDelegates>(); hubs.AddComponent<SoundDelegate>();
            new GameObject("Ground").AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
            // The box is 1 high and centred at -0.5, which puts the top of the ground at height 0.
            GameObject.Find("Ground")!.Transform.Position = new Vector3(0, -0.5f, 0);
            var container = new GameObject("Levels");
            Levels = container.AddComponent<LevelController>();
            var lv = new GameObject("Level_1"); lv.Transform.SetParent(container.Transform);
            var model = lv.AddComponent<LevelModel>();
            // The flags are set while the scene is being built, before the level and manager start
            // and read them.
            level?.Invoke(model);
            // The order of creation fixes the child indices of the level: Start 0, Picks 1, Drops
            // 2, OtherStart 3. Add new children at the end, because positions in a level are
            // looked up by index.
            var start = new GameObject("Start"); start.Transform.SetParent(lv.Transform); start.Transform.Position = new Vector3(0, 1, 0);
            var picks = new GameObject("Picks"); picks.Transform.SetParent(lv.Transform);
            var p0 = new GameObject("P0"); p0.Transform.SetParent(picks.Transform); p0.AddComponent<PointModel>().numSec = 30;
            new GameObject("Drops").Transform.SetParent(lv.Transform);
            var other = new GameObject("OtherStart"); other.Transform.SetParent(lv.Transform); other.Transform.Position = new Vector3(0, 1, 30);
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            Camera = cam.AddComponent<DrivingCamera>();
            Arrow = new GameObject("Arrow");
            var mgr = new GameObject("VehicleManager");
            Manager = mgr.AddComponent<VehicleManagerController>();
            Manager.drivingCamera = Camera;
            Manager.arrow = Arrow;
            for (int n = 1; n <= 8; n++)
            {
                var t = new GameObject("Template_" + n) { Tag = "Bike" };
                BikeRig.Build(t, BikeStats.For(n));
                var seat = new GameObject("Seated"); seat.Transform.SetParent(t.Transform); seat.SetActive(false);
                t.AddComponent<RiderCharacterController>().riderObjects = new[] { seat };
                // Templates stay inactive, so a search for vehicles finds only the player's clone.
                // The other vehicle is not cloned: the manager switches on the listed template
                // itself.
                t.SetActive(false);
                // The list counts from 0 while names and CurrentTaxi count from 1, so vehicles[4]
                // is Template_5.
                Manager.vehicles.Add(t);
            }
            var recorder = new GameObject("Recorder").AddComponent<Listener>();
            recorder.Fixture = this;
        });
        Host.LoadScene("Vehicles");
    }

    /// <summary>
    /// Adds its handlers with += in Start, next to those the game has attached, so the game's own
    /// reactions still run.
    /// </summary>
    public sealed class Listener : Component
    {
        public VehicleFixture Fixture = null!;
        protected override void Start()
        {
            LevelDelegates.Instance!.TimerOver += r => Fixture.Reports.Add(r);
            GameDelegates.Instance!.InitDamageBar += () => Fixture.DamageEvents++;
            GameDelegates.Instance!.ShowLevelFailDialog += () => Fixture.FailDialogs++;
        }
    }

    public void Dispose() => Host.Dispose();
}

public class VehicleManagerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_Vehicle_Is_Made_At_The_Start_Pose_Whichever_Comes_First(bool managerFirst)
    {
        using var f = new VehicleFixture(taxi: 3, managerFirst: managerFirst);
        var bikes = GameObject.FindObjectsOfType<VehicleController>();
        Assert.Single(bikes);
        Assert.Same(f.Manager.currentTaxiGO, bikes[0].GameObject);
        Assert.Equal("Template_3(Clone)", f.Manager.currentTaxiGO!.Name);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), f.Manager.currentTaxiGO.Transform.Position) < 0.5f);
        Assert.Same(f.Manager.currentTaxiGO, f.Camera.Target);
        // Announces the level a second time by hand; the manager must keep the bike it has.
        f.Levels.LevelSet(); // a later announcement makes no second vehicle
        Assert.Single(GameObject.FindObjectsOfType<VehicleController>());
    }

    /// <summary>Stunt mode: further back than the city's and higher, at the height to distance of 1.3 to 1.7, looking down over the bike at the course ahead.</summary>
    [Theory]
    [InlineData(0, 6f, 2.2f)]
    [InlineData(1, 5f, 3.8f)]
    public void Stunt_Mode_Raises_The_Chase_View_Over_The_Bike(int mode, float distance, float height)
    {
        using var f = new VehicleFixture(mode: mode);
        // The city mode must leave the camera's own defaults, so the expected numbers are read
        // from untouched cameras instead of from the data row.
        if (mode == 0) { distance = new GameObject("probe").AddComponent<DrivingCamera>().TPSDistance; height = new GameObject("probe2").AddComponent<DrivingCamera>().TPSHeight; }
        Assert.Equal(distance, f.Camera.TPSDistance, 3);
        Assert.Equal(height, f.Camera.TPSHeight, 3);
    }

    [Theory]
    [InlineData(3, false, 10, "busted")]  // strength 10 after the first run
    [InlineData(5, false, 5, "busted")]   // strength never written: 5
    [InlineData(4, true, 5, "caught")]    // cop level: the 5th hit catches, whatever the strength
    public void Hits_Bust_The_Job_At_The_Vehicle_Strength_Or_Catch_In_Cop_Levels(int taxi, bool cop, int hits, string report)
    {
        using var f = new VehicleFixture(taxi: taxi, level: m => m.isCop = cop);
        // Sends one hit fewer than the limit, so the report must come exactly on the last one: for
        // bike 3, nine hits stay silent and the tenth reports "busted".
        for (int i = 1; i < hits; i++) VehicleDelegates.Instance!.CarHit!.Invoke();
        Assert.Empty(f.Reports);
        VehicleDelegates.Instance!.CarHit!.Invoke();
        Assert.Equal(new[] { report }, f.Reports);
        // Each hit updates the damage bar, including the one that ends the job.
        Assert.Equal(hits, f.DamageEvents);
    }

    /// <summary>
    /// A cop or spy level uses entry 5 and a criminal level entry 4; when cop and criminal are both
    /// set, cop takes precedence.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, 5)]
    [InlineData(false, false, true, 4)]
    [InlineData(true, false, true, 5)]  // cop and criminal: the cop's vehicle
    [InlineData(false, true, false, 5)]
    public void The_Other_Vehicle_Is_The_Listed_Entry_Moved_To_Its_Pose(bool cop, bool spy, bool criminal, int entry)
    {
        using var f = new VehicleFixture(level: m => { m.isCop = cop; m.isSpy = spy; m.isCriminal = criminal; });
        VehicleDelegates.Instance!.InitiateOtherVehicle!.Invoke();
        Assert.Same(f.Manager.vehicles[entry], f.Manager.otherVehicleGO);
        Assert.True(f.Manager.otherVehicleGO!.ActiveSelf);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 30), f.Manager.otherVehicleGO.Transform.Position) < 0.5f);
    }

    [Fact]
    public void The_Customer_Boards_The_Players_Bike_Not_The_Other_Vehicle()
    {
        // The criminal flag puts a second bike with a rider seat into the scene, so a customer
        // seated on the wrong one would be noticed.
        using var f = new VehicleFixture(level: m => { m.isCriminal = true; m.isCustomer = true; });
        // Each template has a single seat, so 0 is the only passenger number that fits.
        new GameObject("Customer").AddComponent<Passenger>().passengerNumber = 0;
        LevelDelegates.Instance!.ReachedCustomer!.Invoke(); // boarding brings in the criminal's bike too
        Assert.True(f.Manager.vehicles[4].ActiveSelf);
        // The wait passes the 2.5 s that boarding takes before the customer is shown on the seat.
        f.Host.RunFor(2.7);
        Assert.True(f.Manager.currentTaxiGO!.Transform.Find("Seated")!.GameObject.ActiveSelf);
        Assert.False(f.Manager.vehicles[4].Transform.Find("Seated")!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Only_The_Players_Bike_Fails_The_Level_In_Water(bool otherVehicle, int fails)
    {
        using var f = new VehicleFixture(level: m => m.isCriminal = true);
        VehicleDelegates.Instance!.InitiateOtherVehicle!.Invoke();
        var bike = otherVehicle ? f.Manager.otherVehicleGO! : f.Manager.currentTaxiGO!;
        var water = new GameObject("Water") { Tag = "Water" };
        var volume = water.AddComponent<BoxCollider>();
        volume.IsTrigger = true; volume.Size = new Vector3(6, 4, 6);
        // The water is centred on the bike under test, so that bike is inside the trigger from the
        // first step and needs no driving.
        water.Transform.Position = bike.Transform.Position;
        f.Host.RunFor(2.5);
        Assert.Equal(fails, f.FailDialogs);
        // Game time must run at normal speed at the end, whether or not the level failed.
        Assert.Equal(1f, f.Host.World.Clock.TimeScale);
    }

    [Fact]
    public void The_Guide_Arrow_Floats_Over_The_Bike_And_Turns_To_The_Zone_Still_To_Do()
    {
        using var f = new VehicleFixture();
        var arrow = f.Arrow.AddComponent<GuideArrow>();
        var bike = f.Manager.currentTaxiGO!.Transform;
        // The finished zone is 8 away and the open one 30, so an arrow that simply took the
        // nearest zone would fail.
        var done = new GameObject("Done"); done.Transform.Position = bike.Position + new Vector3(0, 0, 8);
        done.AddComponent<ParkingManagerController>().isReached = true;
        // The open zone lies along X and the finished one along Z, so the heading alone tells
        // which of them the arrow chose.
        var next = new GameObject("Next"); next.Transform.Position = bike.Position + new Vector3(30, 0, 0);
        next.AddComponent<ParkingManagerController>();
        f.Host.RunFor(2);
        Assert.Same(next.GetComponent<ParkingManagerController>(), arrow.Target);
        Assert.InRange(f.Arrow.Transform.Position.Y - bike.Position.Y, arrow.Height - 0.1f, arrow.Height + 0.1f);
        // Height is dropped because only the compass direction matters. A dot product above 0.98
        // allows about 11 degrees of error.
        var heading = f.Arrow.Transform.Forward with { Y = 0 };
        Assert.True(Vector3.Dot(Vector3.Normalize(heading), Vector3.UnitX) > 0.98f, $"points along {heading}");
    }

    [Fact]
    public void The_Arrow_Follows_The_Marker_And_Hides_1s_Of_Game_Time_After_A_Criminal_Pick_Up()
    {
        using var f = new VehicleFixture(level: m => m.isCriminal = true);
        Time.TimeScale = 0.5f; // 1 s of game time takes 2 s of real time
        var v = VehicleDelegates.Instance!;
        // The arrow is the opposite of the marker: a visible destination hides it, and a hidden
        // one brings it back.
        v.DestionationVisible!.Invoke(true);
        Assert.False(f.Arrow.ActiveSelf);
        v.DestionationVisible!.Invoke(false);
        Assert.True(f.Arrow.ActiveSelf);
        LevelDelegates.Instance!.ReachedCustomer!.Invoke();
        // At half speed 1.9 s of real time is 0.95 s of game time, just short of the limit; the
        // next 0.2 s brings it to 1.05 s.
        f.Host.RunFor(1.9);
        Assert.True(f.Arrow.ActiveSelf);
        f.Host.RunFor(0.2);
        Assert.False(f.Arrow.ActiveSelf);
        v.DestionationVisible!.Invoke(false); // until the marker's next change
        Assert.True(f.Arrow.ActiveSelf);
    }

    [Theory]
    [InlineData(4.5f, 0f, true)]
    [InlineData(3.99f, 0f, false)]
    [InlineData(6f, 0.9f, false)]  // landing on the ground
    public void The_Hit_Rule_Needs_4_m_per_s_Off_The_Ground(float speed, float normalY, bool hit)
    {
        using var f = new VehicleFixture();
        var wall = new GameObject("Wall");
        // A normalY of 0 gives a wall facing along X. 0.9 gives about (0.11, 0.99, 0), nearly flat
        // ground, where only about 0.66 of the speed of 6 goes into the surface.
        var n = Vector3.Normalize(new Vector3(1 - normalY, normalY, 0));
        var v = new Vector3(speed, 0, 0);
        Assert.Equal(hit, VehicleHitReporter.IsHit(v, n, wall, f.Manager, 10f));
        // The row with 4.5 is a hit with 10 and none with 0.5, so the last argument alone can rule
        // a hit out.
        Assert.False(VehicleHitReporter.IsHit(v, n, wall, f.Manager, 0.5f)); // at most once a second
    }
}
