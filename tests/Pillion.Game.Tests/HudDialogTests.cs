/*
 * Checks the interface's dialogs and the ways out of them: objective, pause, success, failure,
 * rating, loading and camera choice. Tests load a HudFixture scene, open a dialog by hub event,
 * key or direct call, and then read the clock, the stored settings, the focused button and the
 * fixture's logs of hub events, analytics and ad requests. Scene changes take effect on the next
 * host frame, after which f.Ui is the new scene's controller. Delays run in game time, so several
 * tests halve the time scale to tell it from real time.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

public class HudDialogTests
{
    static UIText ObjectiveLabel(GPUIController ui) => ui.objectiveDialog!.Transform.GetChild(1).GetChild(0).GameObject.GetComponent<UIText>()!;

    /// <summary>
    /// The three cases take different ways out. Mode 0 without a cutscene gets the controls, a 60
    /// second timer and a minimap that follows the bike. Mode 1 gets the controls but neither timer
    /// nor map. With a cutscene the controls stay hidden and no timer starts, yet the map canvas
    /// remains active.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void Closing_The_Objective_Hands_Over_To_The_Mode_Or_The_Cutscene(int mode, bool cutscene)
    {
        using var f = new HudFixture(mode, 2, level: m => m.hasCutScene = cutscene).Load();
        GameDelegates.Instance!.ShowObjectiveDialog!("Take her to the station");
        Assert.Equal("Take her to the station", ObjectiveLabel(f.Ui).Text);
        Assert.True(f.Ui.objectiveDialog!.ActiveSelf);
        Assert.Equal("Start", f.Focused!.Name);
        Assert.Equal("StopBike", f.Hubs.Events.Last());

        // Enter presses the focused button, so this also depends on the focus having moved to
        // Start when the dialog opened.
        f.Tap(Key.Enter);
        Assert.False(f.Ui.objectiveDialog.ActiveSelf);
        // Looked for anywhere in the log, because a city ride also records its timer event on the
        // same key press.
        Assert.Contains("StartBike", f.Hubs.Events);
        Assert.Equal(cutscene, f.CutScene.ActiveSelf);
        Assert.Equal(!cutscene, f.Ui.gameControls!.ActiveSelf);
        bool cityRide = mode == 0 && !cutscene;
        Assert.Equal(cityRide ? 1 : 0, f.Hubs.Count("ShowTimer(60)"));
        Assert.Equal(cityRide, f.Ui.timerStart);
        Assert.Equal(cityRide ? f.Bike : null, f.Ui.miniMap!.FollowTarget);
        Assert.Equal(mode != 1 || cutscene, f.Ui.map_canvas!.ActiveSelf);
    }

    [Fact]
    public void Pause_Freezes_Time_And_Escape_Resumes_With_The_Bike_Sounding_Again()
    {
        using var f = new HudFixture().Load();
        f.Ui.gameControls!.SetActive(true);
        f.Tap(Key.Escape); // riding: Esc pauses
        Assert.True(f.Ui.pauseDialog!.ActiveSelf);
        Assert.Equal(0.001f, f.World.Clock.TimeScale);
        // The physics step shrinks with the time scale, 0.02 × 0.001 = 0.00002, so the number of
        // steps per real second stays the same. Resuming has to restore both values.
        Assert.Equal(0.00002f, f.World.Clock.FixedDeltaTime, 1e-9f);
        Assert.Equal(new[] { "Pause_Button_Clicked" }, f.Analytics.Events);
        Assert.Equal(new[] { "Interstitial" }, f.Ads.Requests);
        Assert.Equal("StopBike", f.Hubs.Events.Last());
        Assert.Equal("Resume", f.Focused!.Name);
        // The riding buttons stay on screen behind the dialog, so they are switched off for the
        // pause and must come back on when it ends.
        Assert.All(f.Ui.gameControls.GetComponentsInChildren<UIButton>(), b => Assert.False(b.Interactable));

        f.Tap(Key.Escape);
        Assert.False(f.Ui.pauseDialog.ActiveSelf);
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.Equal(0.02f, f.World.Clock.FixedDeltaTime, 1e-7f);
        Assert.Equal("StartBike", f.Hubs.Events.Last());
        Assert.All(f.Ui.gameControls.GetComponentsInChildren<UIButton>(), b => Assert.True(b.Interactable));
    }

    /// <summary>
    /// The stored level becomes the larger of its old value and the next level, with the next level
    /// capped at 10 in mode 0 and 5 in mode 1. Mode 1, level 2 with 1 open gives 3; level 1 with 4
    /// open gives max(4, 2) = 4.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3, "User_Completed_LevelNo_3", 4)]
    [InlineData(0, 7, 7, "User_Completed_LevelNo_7", 8)]
    [InlineData(0, 10, 10, "User_Completed_LevelNo_10", 10)]  // capped at 10
    [InlineData(0, 2, 6, "User_Completed_LevelNo_2", 6)]      // an earlier level again keeps what is open
    [InlineData(1, 5, 5, "User_Completed_LevelNo_5StuntMode", 5)]
    [InlineData(1, 2, 1, "User_Completed_LevelNo_2StuntMode", 3)]
    [InlineData(1, 1, 4, "User_Completed_LevelNo_1StuntMode", 4)]
    public void Completing_Logs_The_Mode_Event_And_Unlocks_The_Next_Level_Never_Lower(int mode, int level, int unlocked, string expectedEvent, int expectedUnlocked)
    {
        string key = mode == 0 ? "LevelUnlocked" : "LevelUnlocked_Challenge";
        string other = mode == 0 ? "LevelUnlocked_Challenge" : "LevelUnlocked";
        // The other mode's key starts at 2 so that the check below can show that a win in one mode
        // leaves the other's progress untouched.
        using var f = new HudFixture(mode, level, s => { s.SetInt(key, unlocked); s.SetInt(other, 2); }).Load();
        f.Ui.gameControls!.SetActive(true);
        // The timer is set running first; otherwise the later check that the win stopped it would
        // prove nothing.
        f.Ui.showTimerBar(30); f.Ui.initTimer();
        GameDelegates.Instance!.ShowLevelSuccessDialog!();

        Assert.Equal(new[] { expectedEvent }, f.Analytics.Events);
        Assert.Equal(expectedUnlocked, f.World.Settings.GetInt(key));
        Assert.Equal(2, f.World.Settings.GetInt(other));
        Assert.True(f.Ui.levelCompleteDialog!.ActiveSelf);
        Assert.False(f.Ui.gameControls.ActiveSelf);
        Assert.False(f.Ui.timerStart);
        Assert.Equal(1f, f.World.Clock.TimeScale);
        // The order matters: the three riding states go off before the success one comes on, and
        // the bike stops last.
        Assert.Equal(new[] { "Normal(False)", "Criminal(False)", "Police(False)", "Success(True)", "StopBike" }, f.Hubs.Events.TakeLast(5));
        Assert.Equal(new[] { "Interstitial" }, f.Ads.Requests);
        Assert.Equal("Next", f.Focused!.Name);
    }

    /// <summary>
    /// Unlike a win, a failure slows the clock to 0.001. The settings are captured after loading,
    /// so whatever scene start stores does not count as a change.
    /// </summary>
    [Theory]
    [InlineData(0, 4, "User_Failed_LevelNo_4")]
    [InlineData(1, 2, "User_Failed_LevelNo_2StuntMode")]
    public void Failing_Logs_The_Mode_Event_Freezes_The_Scene_And_Writes_Nothing(int mode, int level, string expectedEvent)
    {
        using var f = new HudFixture(mode, level).Load();
        var before = f.World.Settings.Snapshot();
        GameDelegates.Instance!.ShowLevelFailDialog!();
        Assert.Equal(new[] { expectedEvent }, f.Analytics.Events);
        Assert.Equal(0.001f, f.World.Clock.TimeScale);
        Assert.True(f.Ui.levelFailDialog!.ActiveSelf);
        Assert.Equal(new[] { "Normal(False)", "Criminal(False)", "Police(False)", "Fail(True)", "StopBike" }, f.Hubs.Events.TakeLast(5));
        Assert.Equal(before, f.World.Settings.Snapshot());
        Assert.Equal("Restart", f.Focused!.Name);
    }

    /// <summary>
    /// Each mode advances its own key and stops at its last level, 10 or 5, while the other mode's
    /// key keeps the level that the fixture started with. isNext follows the mode and not whether
    /// the level advanced: mode 1 going from 2 to 3 still leaves it false.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 10, true)]
    [InlineData(0, 3, 4, true)]
    [InlineData(1, 2, 3, false)]
    [InlineData(1, 5, 5, false)]
    public void Next_Level_Advances_Within_The_Mode_And_Goes_Through_The_Main_Menu(int mode, int level, int expected, bool isNext)
    {
        using var f = new HudFixture(mode, level).Load();
        f.Ui.NextLevel();
        Assert.Equal(expected, f.World.Settings.GetInt(mode == 0 ? "CurrentLevel" : "CurrentLevel_Challenge"));
        Assert.Equal(level, f.World.Settings.GetInt(mode == 0 ? "CurrentLevel_Challenge" : "CurrentLevel"));
        Assert.Equal(isNext, GameConstants.isNext);
        f.Host.Frame();
        Assert.Equal("MainMenu", f.SceneName);
        Assert.Empty(f.Ads.Requests);
        Assert.Empty(f.Analytics.Events);
    }

    [Theory]
    [InlineData(0, "GamePlay")]
    [InlineData(1, "GamePlay_stunt")]
    public void Restart_Reloads_The_Mode_Scene_At_Full_Speed_Without_An_Ad(int mode, string scene)
    {
        using var f = new HudFixture(mode, 3).Load();
        var first = f.Ui;
        // Failing first slows the clock and requests an ad. Full speed afterwards therefore proves
        // that the restart reset it, and clearing the requests lets only the restart's own count.
        f.Ui.ShowLevelFailDialog();
        f.Ads.Requests.Clear();
        f.Ui.RestartLevel();
        f.Host.Frame();
        Assert.Equal(scene, f.SceneName);
        // The scene's name may be the same before and after, so a different controller is the
        // proof that it was really loaded again.
        Assert.NotSame(first, f.Ui);
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.Empty(f.Ads.Requests);
        Assert.Equal(3, f.World.Settings.GetInt("CurrentLevel"));
    }

    [Theory]
    [InlineData(true, "MainMenu")]
    [InlineData(false, "GamePlay")] // a build without the menu scene reloads the level instead
    public void Main_Menu_Shows_The_Loading_Screen_Asks_For_An_Ad_And_Leaves(bool menuRegistered, string expectedScene)
    {
        using var f = new HudFixture(mainMenu: menuRegistered).Load();
        f.Ui.ShowLevelFailDialog();
        f.Ads.Requests.Clear();
        f.Ui.GotoMainMenu();
        // Read before the next frame, while the old scene and its loading screen still exist.
        Assert.True(f.Ui.loadingScreenDialog!.ActiveSelf);
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.Equal(new[] { "Interstitial" }, f.Ads.Requests);
        Assert.Equal("Back_to_MainMenu", f.Analytics.Events.Last());
        f.Host.Frame();
        Assert.Equal(expectedScene, f.SceneName);
        Assert.Equal(0, f.Hubs.Count("LoadingComplete")); // the scene change ended the loading wait
    }

    [Fact]
    public void The_Loading_Screen_Reports_Loading_Complete_After_2s_Of_Game_Time()
    {
        using var f = new HudFixture().Load();
        Time.TimeScale = 0.5f; // 2 s of game time take 4 s of real time
        GameDelegates.Instance!.ShowLoadingScreen!(true);
        Assert.True(f.Ui.loadingScreenDialog!.ActiveSelf);
        // 3.9 s at half speed are 1.95 s of game time, just short of the 2 s; the further 0.15 s
        // bring it to 2.025. A wait in real time would already have reported here.
        f.Host.RunFor(3.9);
        Assert.Equal(0, f.Hubs.Count("LoadingComplete"));
        f.Host.RunFor(0.15);
        Assert.Equal(1, f.Hubs.Count("LoadingComplete"));
        // The report does not close the screen; that takes the event with false.
        GameDelegates.Instance.ShowLoadingScreen!(false);
        Assert.False(f.Ui.loadingScreenDialog.ActiveSelf);
    }

    [Fact]
    public void Rate_Us_Comes_Up_On_Every_Fifth_Load_And_Never_After_Never()
    {
        // One fixture serves all the loads, because the load count lives in its settings and has
        // to carry over from scene to scene.
        using var f = new HudFixture();
        var shown = new List<bool>();
        for (int load = 1; load <= 10; load++)
        {
            f.Load();
            shown.Add(f.Ui.rateUsDialog!.ActiveSelf);
            // Putting the question off at load 5 keeps the count going, so it returns at load 10.
            if (load == 5) f.Ui.RemindMeLaterClicked();
        }
        Assert.Equal(new[] { false, false, false, false, true, false, false, false, false, true }, shown);
        Assert.Equal("WillDo", f.Focused!.Name);

        f.Ui.RateNeverClicked();
        Assert.False(f.Ui.rateUsDialog!.ActiveSelf);
        // Six more loads would pass the fifteenth, where the dialog was next due. The count
        // staying at 10 shows that loads are no longer counted after a refusal.
        for (int load = 0; load < 6; load++) f.Load();
        Assert.Equal(10, f.World.Settings.GetInt("RateCount"));
        Assert.Equal(1, f.World.Settings.GetInt("RateNever"));
        Assert.False(f.Ui.rateUsDialog!.ActiveSelf);
    }

    /// <summary>
    /// The first screen to open fixes the reason for the failure, so the time-over event right
    /// behind it must neither show its screen nor replace "fuel".
    /// </summary>
    [Fact]
    public void Only_The_First_Time_Over_Or_Fuel_Screen_Shows_And_The_Failure_Follows_2s_Of_Game_Time_Later()
    {
        using var f = new HudFixture().Load();
        Time.TimeScale = 0.5f; // 2 s of game time take 4 s of real time
        GameDelegates.Instance!.ShowFuelEndedScreen!();
        GameDelegates.Instance.ShowTimeOverScreen!();
        Assert.True(f.Ui.fuelEndedScreen!.ActiveSelf);
        Assert.False(f.Ui.timeOverScreen!.ActiveSelf);
        Assert.Equal("fuel", f.Ui.levelFailType);

        f.Host.RunFor(3.9);
        Assert.False(f.Ui.levelFailDialog!.ActiveSelf);
        Assert.True(f.Ui.fuelEndedScreen.ActiveSelf);
        f.Host.RunFor(0.15);
        Assert.True(f.Ui.levelFailDialog.ActiveSelf);
        Assert.False(f.Ui.fuelEndedScreen.ActiveSelf);

        // An event that arrives after the failure dialog must not begin a second round, so the
        // failure is logged once.
        GameDelegates.Instance.ShowTimeOverScreen!();
        Assert.False(f.Ui.timeOverScreen.ActiveSelf);
        Assert.Equal(1, f.Analytics.Events.Count(e => e.StartsWith("User_Failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_Win_While_The_Time_Over_Screen_Is_Up_Does_Not_Undo_The_Failure()
    {
        // the clock ran out first: that outcome stands
        using var f = new HudFixture().Load();
        GameDelegates.Instance!.ShowTimeOverScreen!();
        f.Host.RunFor(0.5);
        GameDelegates.Instance.ShowLevelSuccessDialog!();
        // With the 0.5 s before the win this makes 2.5 s, past the 2 s delay, so the failure
        // dialog has had time to appear.
        f.Host.RunFor(2);
        Assert.False(f.Ui.timeOverScreen!.ActiveSelf);
        Assert.False(f.Ui.levelCompleteDialog!.ActiveSelf);
        Assert.True(f.Ui.levelFailDialog!.ActiveSelf);
        Assert.DoesNotContain(f.Analytics.Events, e => e.StartsWith("User_Completed", StringComparison.Ordinal));
    }

    [Fact]
    public void Boarding_Hides_The_Controls_For_3s_Of_Game_Time()
    {
        using var f = new HudFixture().Load();
        Time.TimeScale = 0.5f; // 3 s of game time take 6 s of real time
        // Scene start leaves the controls hidden, so they are switched on here to make the hiding
        // visible.
        f.Ui.gameControls!.SetActive(true);
        GameDelegates.Instance!.ResetBikeControls!();
        Assert.False(f.Ui.gameControls.ActiveSelf);
        // 5.9 s at half speed are 2.95 s of game time, and 0.15 s more make 3.025, so the two
        // checks sit on either side of the 3 s limit.
        f.Host.RunFor(5.9);
        Assert.False(f.Ui.gameControls.ActiveSelf);
        f.Host.RunFor(0.15);
        Assert.True(f.Ui.gameControls.ActiveSelf);
    }

    [Fact]
    public void The_Camera_Button_And_C_Ask_The_Driving_Camera_For_Its_Next_View()
    {
        using var f = new HudFixture().Load();
        // The camera is created after the scene has loaded, so the interface cannot have picked it
        // up at scene start.
        var driving = new GameObject("DrivingCamera").AddComponent<Pillion.Packages.Vehicles.DrivingCamera>();
        f.Ui.gameControls!.SetActive(true);
        f.Ui.gameControls.Transform.Find("Camera")!.GameObject.GetComponent<UIButton>()!.Click();
        Assert.Equal(Pillion.Packages.Vehicles.CameraMode.NearChase, driving.Mode);
        f.Tap(Key.C);
        // The key and the direct call each ask once more, so FirstPerson is reached two requests
        // after NearChase.
        f.Ui.ChangeCamera();
        Assert.Equal(Pillion.Packages.Vehicles.CameraMode.FirstPerson, driving.Mode);
    }
}
