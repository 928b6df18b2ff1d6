/*
 * Checks that a level ends once, as won or as failed, and that the screens, sounds, coins,
 * analytics and time scale agree with that one outcome. Tests start the job by showing and hiding
 * the objective, then send reports through LevelDelegates and GameDelegates or let physics do it:
 * RiderBike adds a bike that can ride and WaterAt puts a trigger around it. Most use HudFixture
 * with the real interface; those about fares and stored levels use GameplayFixture and its
 * recorder. Failures can come with a delay, so tests let time run on before the final checks.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Game.Tests;

/// <summary>A level is won or lost once: the first outcome stands, whatever reports come after it.</summary>
public class LevelOutcomeTests
{
    /// <summary>Ground and a ridden bike with its rider, added to a loaded fixture scene.</summary>
    static GameObject RiderBike()
    {
        // The box is 1 high and centred at -0.5, so its top lies at height 0 and the bike starts
        // 0.6 above it. Callers run 0.3 s before going on.
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var bike = new GameObject("RiderBike") { Tag = "Bike" };
        bike.Transform.Position = new Vector3(0, 0.6f, 0);
        BikeRig.Build(bike, BikeStats.For(1));
        bike.AddComponent<RiderCharacterController>();
        return bike;
    }

    /// <summary>A pond the bike is standing in.</summary>
    static void WaterAt(GameObject bike)
    {
        var water = new GameObject("Water") { Tag = "Water" };
        // Centred on where the bike is now and reaching 5 to each side and 2 up and down, so the
        // bike is inside from the start. The trigger is noticed only when the host runs on, not in
        // this call.
        var box = water.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(10, 4, 10);
        water.Transform.Position = bike.Transform.Position;
    }

    [Fact]
    public void Water_Entered_Twice_Gives_One_Failed_Dialog_And_The_Scene_Stays_Frozen()
    {
        using var f = new HudFixture().Load();
        var bike = RiderBike();
        f.Host.RunFor(0.3);
        WaterAt(bike);
        // Long enough for the first pond to take effect, short enough that the failed dialog is
        // still to come when the second one appears.
        f.Host.RunFor(1.0);
        WaterAt(bike); // a second pond while the first one's slow motion runs
        f.Host.RunFor(4.0);

        Assert.True(f.Ui.levelFailDialog!.ActiveSelf);
        // One sound request and one analytics event: the dialog being up would not reveal a
        // failure handled twice.
        Assert.Equal(1, f.Hubs.Count("Fail(True)"));
        Assert.Single(f.Analytics.Events, e => e.StartsWith("User_Failed", StringComparison.Ordinal));
        Assert.Equal(GPUIController.FrozenTimeScale, f.World.Clock.TimeScale); // no second slow motion undid the failure
    }

    /// <summary>
    /// Water acts through physics; the other routes are reports on the hubs. Each could lead to the
    /// failed dialog if the level were not won already.
    /// </summary>
    [Theory]
    [InlineData("water")]
    [InlineData("fall")]
    [InlineData("busted")]
    [InlineData("fuel")]
    [InlineData("time")]
    public void Once_Won_No_Failure_Route_Acts(string route)
    {
        using var f = new HudFixture().Load();
        var bike = RiderBike();
        f.Host.RunFor(0.3);
        GameDelegates.Instance!.ShowObjectiveDialog!("Ride");
        f.Ui.HideObjectiveDialog(); // riding, the timer runs
        LevelDelegates.Instance!.ReachedDestination!(); // the one customer delivered: won
        Assert.True(f.Ui.levelCompleteDialog!.ActiveSelf);

        switch (route)
        {
            case "water": WaterAt(bike); break;
            case "fall": GameDelegates.Instance!.ShowLevelFailDialog!(); break;
            case "busted": LevelDelegates.Instance.TimerOver!("busted"); break;
            case "fuel": LevelDelegates.Instance.TimerOver!("fuel"); break;
            case "time": GameDelegates.Instance!.ShowTimeOverScreen!(); break;
        }
        // Checked after one frame for screens and slow motion that would start at once, and again
        // after 3 s, which outlasts the 2 s time-over screen and would let a delayed failed dialog
        // show.
        f.Host.Frame();
        Assert.False(f.Ui.timeOverScreen!.ActiveSelf);
        Assert.False(f.Ui.fuelEndedScreen!.ActiveSelf);
        Assert.Equal(1f, f.World.Clock.TimeScale); // no slow motion, no freeze
        f.Host.RunFor(3);

        Assert.True(f.Ui.levelCompleteDialog.ActiveSelf);
        Assert.False(f.Ui.levelFailDialog!.ActiveSelf);
        Assert.Equal(0, f.Hubs.Count("Fail(True)"));
        Assert.DoesNotContain(f.Analytics.Events, e => e.StartsWith("User_Failed", StringComparison.Ordinal));
        Assert.Equal(1f, f.World.Clock.TimeScale);
    }

    [Theory]
    [InlineData(1, 2, 0)] // a late second report after the win starts no next fare
    [InlineData(2, 3, 1)] // the first drop-off of two starts the next fare; the one after the win does nothing
    public void Drop_Offs_After_The_Win_Start_No_Next_Fare(int customers, int reports, int faresStarted)
    {
        // Three pick-up points for at most two customers leave a spare one, so a fare started by
        // mistake would have a point to show.
        using var f = new GameplayFixture { Points = 3, Level = m => m.numOfCustomer = customers }.Load();
        f.Host.RunFor(0.2);
        for (int i = 0; i < reports; i++) f.LevelHub.ReachedDestination!();

        Assert.True(f.Levels.customerReached);
        // With two customers and three reports, the first takes currentPoint to 1 and starts a
        // fare, the second takes it to 2 and wins, and the third leaves it at 2. Success and coins
        // therefore come once.
        Assert.Equal(customers, f.Levels.currentPoint);
        Assert.Equal(1, f.Recorder.Count("ShowLevelSuccessDialog"));
        Assert.Equal(1, f.Recorder.Count("ManageCoinBar(100)"));
        Assert.Equal(faresStarted, f.Recorder.Events.Count(e => e.StartsWith("ShowTimer", StringComparison.Ordinal)));
        Assert.False(f.Levels.levelPickingPoints!.Transform.GetChild(2).GameObject.ActiveSelf); // no third fare shown
    }

    [Fact]
    public void Busted_Ends_The_Job_As_Failed_Without_A_Reward_Offer()
    {
        using var f = new HudFixture().Load();
        f.Host.RunFor(0.3);
        GameDelegates.Instance!.ShowObjectiveDialog!("Ride");
        f.Ui.HideObjectiveDialog(); // riding, the timer runs
        Assert.True(f.Ui.timerStart);
        // No wait follows: being busted brings up the failed dialog within this call, without a
        // screen of its own before it.
        LevelDelegates.Instance!.TimerOver!("busted");

        Assert.True(f.Ui.levelFailDialog!.ActiveSelf);
        Assert.False(f.Ui.gameControls!.ActiveSelf);
        // Neither offer may show, since extra time or fuel does not answer this cause.
        Assert.False(f.Ui.timeVideoOffer!.ActiveSelf);
        Assert.False(f.Ui.fuelVideoOffer!.ActiveSelf);
        Assert.False(f.Levels.levelPickingPoints!.ActiveSelf);
        Assert.Equal(new[] { "User_Failed_LevelNo_1" }, f.Analytics.Events);
        Assert.Equal("Restart", f.Focused!.Name);

        // the timer that creeps behind the dialog brings no second failure
        f.Ui.numOfSecs = 0.0001f;
        // At the frozen scale of 0.001, one real second is 0.001 s of game time, ten times what
        // the timer has left. It does run out and report, which the count of one below confirms,
        // but the report must change nothing.
        f.Host.RunFor(1);
        Assert.Equal(1, f.Hubs.Count("ShowTimeOverScreen"));
        Assert.False(f.Ui.timeOverScreen!.ActiveSelf);
        Assert.Equal(1, f.Hubs.Count("Fail(True)"));
    }

    [Fact]
    public void The_Time_Over_Screen_Cannot_Be_Paused_And_Runs_To_The_Failed_Dialog()
    {
        using var f = new HudFixture().Load();
        f.Host.RunFor(0.3);
        GameDelegates.Instance!.ShowObjectiveDialog!("Ride");
        f.Ui.HideObjectiveDialog(); // riding, the timer runs
        f.World.Clock.TimeScale = 0.5f; // the screen's 2 s are game time: 4 s here
        f.Ui.numOfSecs = 0.05f;
        // At half speed, 0.05 s of game time lasts 0.1 s, well within the limit of 1.
        Assert.True(f.Host.RunUntil(() => f.Ui.timeOverScreen!.ActiveSelf, 1));
        // Looked up by name under the controls. The check uses ActiveInHierarchy, as the button
        // can be hidden through its parent.
        var pauseButton = f.Ui.gameControls!.Transform.Find("Pause")!.GameObject;
        Assert.False(pauseButton.ActiveInHierarchy); // nothing to click

        // Tries each way to pause in turn: Escape, P, the pad's Start button and the method
        // itself. Key and button are released again, so each counts as a fresh press.
        f.Tap(Key.Escape);
        f.Tap(Key.P);
        f.Host.Input.Gamepad(0, true).PadButton(0, GamepadButton.Start, true);
        f.Host.Frame();
        f.Host.Input.PadButton(0, GamepadButton.Start, false);
        f.Host.Frame();
        f.Ui.ShowPauseDialog(); // as the hidden button would

        Assert.False(f.Ui.pauseDialog!.ActiveSelf);
        Assert.Empty(f.Ads.Requests);
        // Still the scale set by this test, so none of the attempts paused or resumed the clock.
        Assert.Equal(0.5f, f.World.Clock.TimeScale);
        Assert.True(f.Host.RunUntil(() => f.Ui.levelFailDialog!.ActiveSelf, 4.5));
        Assert.False(f.Ui.timeOverScreen!.ActiveSelf);
        Assert.Equal(1, f.Hubs.Count("ShowTimeOverScreen"));
        Assert.Equal(new[] { "Interstitial" }, f.Ads.Requests); // the failed dialog's own, no pause ad
    }

    /// <summary>
    /// With three levels, a stored number is brought into 1 to 3: 0 and -5 give 1, while 4, 9 and
    /// 11 give 3. A stored 2 exists, so it is played as it is and no warning is logged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, true)]
    [InlineData(0, -5, 1, true)]
    [InlineData(0, 11, 3, true)]
    [InlineData(0, 4, 3, true)]
    [InlineData(0, 2, 2, false)]
    [InlineData(1, 9, 3, true)]
    public void A_Stored_Level_The_Scene_Lacks_Starts_The_Nearest_One_And_Keeps_The_Store(int mode, int stored, int played, bool logged)
    {
        string key = mode == 0 ? "CurrentLevel" : "CurrentLevel_Challenge";
        // Made before the fixture, so that a warning logged while the scene loads is heard too.
        // Only warnings are kept.
        using var log = new LogCapture(level => level == LogLevel.Warning);
        using var f = new GameplayFixture(s => { s.SetInt("ModeSelection", mode); s.SetInt(key, stored); }) { LevelCount = 3 }.Load();
        f.Host.RunFor(1);

        Assert.Equal(played, f.Levels.currentLevel);
        // Exactly one level may be active, and it must be the one the controller says it plays.
        for (int n = 1; n <= 3; n++) Assert.Equal(n == played, f.Level_(n).ActiveSelf);
        Assert.Contains($"LevelHasSet(Level_{played})", f.Recorder.Events);
        Assert.Contains($"ShowObjectiveDialog(Objective {played})", f.Recorder.Events);
        Assert.Equal(stored, f.Host.World.Settings.GetInt(key)); // progress is never lowered by it
        Assert.Equal(logged ? 1 : 0, log.Lines.Count(l => l.Contains("there is no level", StringComparison.Ordinal)));
    }
}
