/*
 * Checks what the gameplay scene does as it starts: which level becomes active, which hub events
 * go out, what is logged and when the objective appears. City prepares a fixture whose store
 * selects a mode and a level, Load builds the scene, and the tests then read the recorder, the
 * analytics events and the manager. Settings must be written before the load, because the start
 * step reads them. Two tests register a scene of their own, one to add a light and one to leave
 * out the hubs.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

public class GameStartTests
{
    /// <summary>
    /// Stores the level under both keys, so that the number is the same whichever of them the mode
    /// reads. The fixture is returned unloaded, which lets a test change the platform or the scene
    /// first.
    /// </summary>
    static GameplayFixture City(int level, bool vehicleFirst = false, int mode = 0) =>
        new GameplayFixture(s => { s.SetInt("ModeSelection", mode); s.SetInt("CurrentLevel", level); s.SetInt("CurrentLevel_Challenge", level); }) { VehicleFirst = vehicleFirst };

    /// <summary>
    /// The level and the vehicle can be announced in either order, so both orders are run and must
    /// give the same result.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_Announces_Level_And_Vehicle_And_Shows_Objective_After_0_7s_Of_Game_Time(bool vehicleFirst)
    {
        using var f = City(3, vehicleFirst).Load();
        Time.TimeScale = 0.5f; // after the first frame game time runs at half the real rate
        var e = f.Recorder.Events;
        // The recorder starts before the manager in the fixture's start order, so it hears even
        // the manager's first event.
        Assert.Equal("ShowLoadingScreen(False)", e[0]);
        Assert.Contains("LevelHasSet(Level_3)", e);
        Assert.Contains("VehicleHasSet(Bike)", e);
        Assert.Same(f.Level_(3), f.Manager.currentLevelGO);
        Assert.Equal("Bike", f.Manager.currentVehicleGO!.Name);
        Assert.DoesNotContain(e, x => x.StartsWith("ShowObjectiveDialog"));

        // At half rate 1.35 s are 0.675 s of game time, just short of 0.7, and the next 0.1 s
        // brings it to 0.725. A delay counted in real time would already have shown the dialog at
        // the first check.
        f.Host.RunFor(1.35);
        Assert.DoesNotContain(e, x => x.StartsWith("ShowObjectiveDialog"));
        f.Host.RunFor(0.1);
        // Taking the last three events checks their order too, and that nothing follows the
        // objective.
        Assert.Equal(new[] { "GamePlayNormalSound(True)", "ShowLoadingScreen(False)", "ShowObjectiveDialog(Objective 3)" }, e.TakeLast(3));
        Assert.Equal(new[] { "User_Started_LevelNo_3" }, f.Analytics.Events);
    }

    [Fact]
    public void Only_The_Stored_Level_Is_Active_With_Its_First_Pick_Up_Point()
    {
        using var f = City(2).Load();
        for (int n = 1; n <= 10; n++) Assert.Equal(n == 2, f.Level_(n).ActiveSelf);
        // The fixture gives a level its children in a fixed order: 0 is Start, 1 holds the pick-up
        // points and 2 the drop-off points.
        var level = f.Level_(2).Transform;
        Assert.True(level.GetChild(1).GameObject.ActiveSelf);
        Assert.False(level.GetChild(2).GameObject.ActiveSelf);
        // The fixture builds the point hidden, so it is visible only if it was switched on during
        // the start.
        Assert.True(level.GetChild(1).GetChild(0).GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, 4, "ShowCoinCollectedBar")]
    [InlineData(1, 4, "ShowCoinCollectedBar")]
    [InlineData(0, 6, "ShowRingsCollectedBar")]
    [InlineData(0, 5, null)]
    public void Levels_4_And_6_Ask_For_Their_Collected_Bars_In_Either_Mode(int mode, int level, string? bar)
    {
        using var f = City(level, mode: mode).Load();
        var bars = f.Recorder.Events.Where(x => x.EndsWith("CollectedBar")).ToArray();
        Assert.Equal(bar == null ? Array.Empty<string>() : new[] { bar }, bars);
    }

    [Theory]
    [InlineData(1, "User_Started_LevelNo_2")] // stunt uses the same start event as city
    [InlineData(0, "User_Started_LevelNo_2")]
    [InlineData(7, null)]                      // an unknown mode reads no level and logs nothing
    public void Start_Event_Has_No_Mode_Suffix(int mode, string? expected)
    {
        using var f = City(2, mode: mode).Load();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, f.Analytics.Events);
        Assert.Equal(expected == null ? 0 : 2, f.Manager.currentLevel);
    }

    /// <summary>
    /// The limit itself keeps its shadows: 3500 is still soft and 3499 is the first value without.
    /// </summary>
    [Theory]
    [InlineData(3500, ShadowMode.Soft)]
    [InlineData(3499, ShadowMode.None)]
    public void Shadows_Go_Off_Below_3500_MB(long memory, ShadowMode expected)
    {
        using var f = City(1);
        // The memory size has to be set before the scene loads, and the fixture's own scene is not
        // used because it has no light.
        f.Host.World.Platform.SystemMemoryMB = memory;
        f.Host.World.Scenes.Register("WithSun", scene =>
        {
            new GameObject("Sun").AddComponent<Light>();
            new GameObject("Hubs").AddComponent<GameDelegates>();
            new GameObject("GameManager").AddComponent<GameManagerController>();
        });
        f.Host.LoadScene("WithSun");
        Assert.Equal(expected, GameObject.FindObjectOfType<Light>()!.Shadows);
    }

    [Fact]
    public void Hubs_After_A_Reload_Hold_Only_The_New_Scene_Subscriptions()
    {
        using var f = City(1).Load();
        // Load replaces the hubs and the fixture's Recorder, so the old ones are kept here for
        // comparison.
        var firstHub = LevelDelegates.Instance;
        var firstRecorder = f.Recorder;
        f.Load(); // the same scene again: new objects, new hubs
        Assert.NotSame(firstHub, LevelDelegates.Instance);
        // Counted after the reload, so that only events raised on the new hubs could change it.
        int before = firstRecorder.Events.Count;
        LevelDelegates.Instance!.TimerOver!.Invoke("busted");
        LevelDelegates.Instance!.ReachedCustomer!.Invoke();
        Assert.Equal(before, firstRecorder.Events.Count);
        Assert.Contains("ReachedCustomer", f.Recorder.Events);
        Assert.Equal(2, LevelDelegates.Instance.ReachedCustomer.GetInvocationList().Length); // the recorder and the level controller
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_Minimap_Follows_The_Vehicle_In_City_Mode_Only(int mode, bool follows)
    {
        using var f = City(1, mode: mode).Load();
        var map = new GameObject("Map").AddComponent<Pillion.Packages.Minimap.MiniMap>();
        var before = new GameObject("Somewhere");
        // A known target is set first, so that a mode that leaves the map alone can be told from
        // one that sets the vehicle.
        map.SetTarget(before);
        f.Manager.miniMap = map;
        // The map did not exist when the vehicle was announced during the load, so the handler is
        // called again by hand.
        f.Manager.VehicleSet(f.Manager.currentVehicleGO!);
        Assert.Same(follows ? f.Manager.currentVehicleGO : before, map.FollowTarget);
    }

    [Fact]
    public void A_Scene_Without_Hubs_Starts_And_Completes_Loading_Without_An_Error()
    {
        using var f = City(3);
        GameManagerController manager = null!;
        f.Host.World.Scenes.Register("Bare", _ => manager = new GameObject("GameManager").AddComponent<GameManagerController>());
        // The capture starts before the load, so that warnings and errors from the start step are
        // caught as well.
        using var problems = new LogCapture(level => level != LogLevel.Debug);
        f.Host.LoadScene("Bare");
        Assert.Null(GameDelegates.Instance);
        Assert.Null(LevelDelegates.Instance);
        Assert.Equal(3, manager.currentLevel);
        Assert.Equal(new[] { "User_Started_LevelNo_3" }, f.Analytics.Events);
        Assert.True(manager.IsInvoking(nameof(GameManagerController.LoadingComplete)), "the start step did not reach its loading schedule");
        // One second lets the pending call come due, so LoadingComplete also runs with no hub to
        // talk to.
        f.Host.RunFor(1);
        Assert.False(manager.IsInvoking(nameof(GameManagerController.LoadingComplete)));
        Assert.Empty(problems.Lines);
    }
}
