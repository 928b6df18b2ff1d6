/*
 * Plays one long session on a fresh store: earn coins, buy bike 2, finish city level 1, start
 * level 2, restart it and leave for the menu. The steps build on the coins, settings and open
 * screen left by the ones before, so their order matters. Screens are worked by clicks, while Ride
 * and the hub events take the place of the riding itself.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

public class FrontEndLoopTests
{
    /// <summary>
    /// Gets the ride going by showing the objective dialog and hiding it again. It reads the
    /// gameplay hub, so the GamePlay scene must be loaded first.
    /// </summary>
    static void Ride(MenuFixture f)
    {
        f.Host.RunFor(0.3);
        GameDelegates.Instance!.ShowObjectiveDialog!("Ride");
        f.Game.Ui.HideObjectiveDialog();
    }

    [Fact]
    public void AFreshStore_PlaysTheWholeLoop_ThroughTheScreens()
    {
        using var f = new MenuFixture().Load();
        Assert.Equal(100, f.Coins);
        f.Click(f.Screens.DailyRewards.closeButton!); // the first visit's reward window: not claimed

        // two videos for coins, then bike 2
        for (int i = 0; i < 2; i++) { f.Click(f.Screens.MainMenu.GameObject, "VideoCoins"); f.Game.Ads.FinishRewarded(true); }
        // The 100 coins from the start plus two videos at 200 each make 500, which the purchase
        // below uses up completely.
        Assert.Equal(500, f.Coins);
        f.Click(f.Screens.MainMenu.GameObject, "Play");
        f.Click(f.Screens.Modes.GameObject, "CityCard");
        var v = f.Screens.Vehicles;
        f.Click(v.btnRight!.GetComponent<UIButton>()!);
        f.Click(v.btnUnlock!.GetComponent<UIButton>()!);
        Assert.Equal(0, f.Coins);
        Assert.Equal(2, f.Store.GetInt("CurrentTaxi"));
        Assert.True(f.Screens.Levels.GameObject.ActiveSelf); // buying goes on to level selection

        // city level 1
        f.Host.RunFor(0.6);
        // The cityLevel array counts from 0 and the stored level from 1, so index 0 is level 1.
        f.Click(f.Screens.Levels.cityLevel[0]!.GetComponent<UIButton>()!);
        Assert.True(f.Host.RunUntil(() => f.SceneName == "GamePlay", 5));
        Assert.Equal(1, f.Store.GetInt("CurrentLevel"));
        Ride(f);
        LevelDelegates.Instance!.ReachedDestination!();
        // The purchase left 0 coins, so these 100 are the reward for the level alone.
        Assert.Equal(100, f.Coins);
        Assert.Equal(2, f.Store.GetInt("LevelUnlocked"));

        // next level: back through the menu, which goes on to mode selection
        f.Click(f.Game.Ui.levelCompleteDialog!, "Next");
        Assert.True(f.Host.RunUntil(() => f.SceneName == "MainMenu", 5));
        f.Host.RunFrames(2);
        Assert.True(f.Screens.Modes.GameObject.ActiveSelf);
        Assert.False(f.Screens.MainMenu.GameObject.ActiveSelf);
        // Next has already moved the stored level on to 2, before a level is picked on the level
        // screen.
        Assert.Equal(2, f.Store.GetInt("CurrentLevel"));
        f.Click(f.Screens.Modes.GameObject, "CityCard");
        Assert.True(f.Screens.Vehicles.taxi_2!.ActiveSelf); // bike 2 is the current one
        f.Click(f.Screens.Vehicles.btnSelect!.GetComponent<UIButton>()!);
        f.Host.RunFor(1.1);
        f.Click(f.Screens.Levels.cityLevel[1]!.GetComponent<UIButton>()!);
        Assert.True(f.Host.RunUntil(() => f.SceneName == "GamePlay", 5));
        Assert.Equal(2, f.Store.GetInt("CurrentLevel"));

        // restart keeps the level; main menu returns to the menu scene
        Ride(f);
        f.Game.Ui.ShowPauseDialog();
        f.Click(f.Game.Ui.pauseDialog!, "Restart");
        // The scene is called GamePlay before and after a restart, so waiting for the name would
        // return at once; a fixed number of frames is run instead.
        f.Host.RunFrames(2);
        Assert.Equal("GamePlay", f.SceneName);
        Assert.Equal(2, f.Store.GetInt("CurrentLevel"));
        Ride(f);
        f.Game.Ui.ShowPauseDialog();
        f.Click(f.Game.Ui.pauseDialog!, "MainMenu");
        Assert.True(f.Host.RunUntil(() => f.SceneName == "MainMenu", 5));
        // The bought bike is still the current one, so coming back to the menu has not written the
        // first-run values over the store.
        Assert.Equal(2, f.Store.GetInt("CurrentTaxi"));
        Assert.Equal(1, f.Store.GetInt("IsFirstTimeUser"));
    }
}
