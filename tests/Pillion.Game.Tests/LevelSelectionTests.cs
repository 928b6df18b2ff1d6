/*
 * Checks the level selection screen: locks coming off, the row scrolling to the newest level, and
 * what a click on a locked or unlocked level stores, loads and asks of the ad service. Store makes
 * the settings callback, and AtLevels uses it to start a menu and click through to the screen, so
 * the tests begin with level selection showing. City and stunt levels have separate buttons,
 * unlock counts and current-level keys, and the stored mode decides which set is used.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

public class LevelSelectionTests
{
    /// <summary>
    /// The first-run values go in first and the test's own after them, so that a key in both keeps
    /// the test's value. IsfirsttimeReward at 1 keeps the daily reward window from opening over the
    /// menu.
    /// </summary>
    static Action<SettingsStore> Store(int mode, int unlocked, int unlockedStunt = 1) => s =>
    {
        foreach (var (k, v) in SettingsKeys.FirstRunValues) s.SetInt(k, v);
        s.SetInt("IsfirsttimeReward", 1);
        s.SetInt("ModeSelection", mode);
        s.SetInt("LevelUnlocked", unlocked);
        s.SetInt("LevelUnlocked_Challenge", unlockedStunt);
    };

    /// <summary>Opens level selection the way the player does: play, a card, select.</summary>
    static MenuFixture AtLevels(Action<SettingsStore> settings)
    {
        var f = new MenuFixture(settings).Load();
        // Read back from the store, so the card clicked fits the mode that the test asked for.
        int mode = f.Store.GetInt("ModeSelection");
        f.Click(f.Screens.MainMenu.GameObject, "Play");
        f.Host.RunFor(1.1);
        f.Click(f.Screens.Modes.GameObject, mode == 1 ? "StuntCard" : "CityCard");
        f.Click(f.Screens.Vehicles.btnSelect!.GetComponent<UIButton>()!);
        return f;
    }

    /// <summary>
    /// The lock is the button's second child; a level counts as locked while that child is active.
    /// </summary>
    static bool Locked(GameObject? button) => button!.Transform.GetChild(1).GameObject.ActiveSelf;

    /// <summary>The locks of the unlocked levels go one after another, every 0.5 s of real time, whatever the time scale.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    public void UnlockedLevels_LoseTheirLocksOneEvery05sOfRealTime(int unlocked)
    {
        using var f = AtLevels(Store(0, unlocked));
        var l = f.Screens.Levels;
        Assert.True(l.GameObject.ActiveSelf);
        Assert.Equal(1f, f.World.Clock.TimeScale); // the screen sets it
        // At a scale of 0.2, half a real second is 0.1 s of game time. Locks timed by the game
        // clock would need 2.5 s each and fail the first check.
        f.World.Clock.SetBaseTimeScale(0.2f);
        // two frames of the click have passed since the screen showed
        for (int k = 1; k <= unlocked; k++)
        {
            f.Host.RunFor(0.5);
            // With three unlocked, level 1 is open after the first 0.5 s, 1 and 2 after the
            // second, and 1 to 3 after the third.
            Assert.Equal(Enumerable.Range(1, 10).Select(n => n > k), l.cityLevel.Select(Locked));
        }
        // Two further intervals show that the unlocking stops at the last unlocked level.
        f.Host.RunFor(1.0);
        Assert.Equal(Enumerable.Range(1, 10).Select(n => n > unlocked), l.cityLevel.Select(Locked));
        // The row moves 900 to the left for each level after the first: three unlocked give -1800,
        // one gives 0.
        Assert.Equal((unlocked - 1) * -900f, l.levelParent!.AnchoredPosition.X);
        Assert.Equal("Level_" + unlocked, f.World.UI.Focused!.Name);
    }

    [Fact]
    public void ShowingTheScreenAgain_ScrollsFromWhereTheRowFirstStood()
    {
        using var f = AtLevels(Store(0, 4));
        var l = f.Screens.Levels;
        Assert.Equal(-2700f, l.levelParent!.AnchoredPosition.X);
        l.GameObject.SetActive(false);
        l.GameObject.SetActive(true);
        // Four unlocked levels give 3 * -900. Counted from where the row stood when the screen was
        // hidden, it would have ended at -5400.
        Assert.Equal(-2700f, l.levelParent.AnchoredPosition.X);
    }

    [Fact]
    public void ALockedLevel_LoadsNothing_AndOffersTheVideo_WhichRidesItOnce()
    {
        using var f = AtLevels(Store(0, 3));
        var l = f.Screens.Levels;
        // The way through the menus makes ad requests of its own; clearing them leaves those of
        // this screen. The other ad checks here do the same.
        f.Game.Ads.Requests.Clear();
        l.SelectButtonClicked(4);
        f.Host.Frame();
        // The click is refused before anything is written: the stored level stays at 1 and only
        // the video button appears.
        Assert.Equal(1, f.Store.GetInt("CurrentLevel"));
        Assert.Null(l.Loading);
        Assert.Empty(f.Game.Ads.Requests);
        Assert.True(l.watchVideoButton!.ActiveSelf);

        f.Click(l.watchVideoButton.GetComponent<UIButton>()!);
        Assert.Equal(new[] { "Rewarded" }, f.Game.Ads.Requests);
        f.Game.Ads.FinishRewarded(false);
        Assert.Null(l.Loading);
        l.WatchVideo();
        f.Game.Ads.FinishRewarded(true);
        // The watched video lets level 4 be played, but LevelUnlocked stays at 3, so it is locked
        // again next time.
        Assert.Equal(4, f.Store.GetInt("CurrentLevel"));
        Assert.Equal(3, f.Store.GetInt("LevelUnlocked"));
        Assert.Equal("GamePlay", l.Loading!.SceneName);
    }

    [Fact]
    public void AnUnlockedCityLevel_AsksAnInterstitial_WritesItself_AndLoadsBehindAMovingBar()
    {
        using var f = AtLevels(Store(0, 3));
        using var gate = new ManualResetEventSlim();
        using var reported = new ManualResetEventSlim();
        // Stands in for the real scene and has to be registered before the click. Prepare reports
        // half done and then waits at the gate, which holds the load in the middle while the bar
        // is checked; the 5000 ms limit keeps a failed test from blocking the worker for good.
        f.World.Scenes.Register(new SceneDefinition
        {
            Name = "GamePlay",
            Prepare = p => { p.Report(0.5f); reported.Set(); gate.Wait(5000); return null; },
            Build = (_, _) => new GameObject("Level"),
        });
        var l = f.Screens.Levels;
        f.Game.Ads.Requests.Clear();
        // The array counts from 0, so index 2 is level 3, the last unlocked one.
        f.Click(l.cityLevel[2]!.GetComponent<UIButton>()!);
        Assert.Equal(new[] { "Interstitial" }, f.Game.Ads.Requests);
        Assert.Equal(3, f.Store.GetInt("CurrentLevel"));
        Assert.True(f.Screens.LoadingScreen.ActiveSelf);
        // the worker runs on its own thread: wait for it in real time, not in frames
        Assert.True(reported.Wait(5000));
        // The bar is filled over frames, so the host has to run before it passes 0.4 on its way to
        // the reported 0.5. The menu must still be the active scene then.
        Assert.True(f.Host.RunUntil(() => l.loadingBar!.FillAmount > 0.4f, 5));
        Assert.Equal("MainMenu", f.SceneName);
        gate.Set();
        Assert.True(f.Host.RunUntil(() => f.SceneName == "GamePlay", 5));
    }

    [Fact]
    public void AStuntLevel_WritesTheStuntLevel_WithoutAnInterstitial()
    {
        // The two unlock counts differ, 7 for city and 2 for stunt, and the click goes to the
        // second stunt level, the last one open.
        using var f = AtLevels(Store(1, 7, unlockedStunt: 2));
        var l = f.Screens.Levels;
        Assert.All(l.cityLevel, b => Assert.False(b!.ActiveSelf));
        Assert.All(l.challenge_Level, b => Assert.True(b!.ActiveSelf));
        f.Game.Ads.Requests.Clear();
        f.Click(l.challenge_Level[1]!.GetComponent<UIButton>()!);
        Assert.Empty(f.Game.Ads.Requests);
        Assert.Equal(2, f.Store.GetInt("CurrentLevel_Challenge"));
        Assert.Equal("GamePlay_stunt", l.Loading!.SceneName);
    }

    [Fact]
    public void Back_ReturnsToTheGarageScreen()
    {
        using var f = AtLevels(Store(0, 2));
        f.Game.Tap(Key.Escape);
        f.Host.Frame();
        Assert.True(f.Screens.Vehicles.GameObject.ActiveSelf);
        Assert.False(f.Screens.Levels.GameObject.ActiveSelf);
    }
}
