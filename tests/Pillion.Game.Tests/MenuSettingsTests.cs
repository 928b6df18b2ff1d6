/*
 * Tests the settings screen (toggles, control reset, progress reset) and, in the gameplay scene,
 * pausing on lost window focus and the objective in the pause dialog. The settings-screen tests
 * begin in AtSettings, act through real clicks, and then look at both the store and the screen.
 * The pause tests use the gameplay fixture directly, since they need the ride's dialogs and not
 * the menu's.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

public class MenuSettingsTests
{
    static MenuFixture AtSettings(Action<SettingsStore>? more = null)
    {
        // The extra settings run after the reward key and so can override it; both are in the
        // store before the menu scene starts.
        var f = new MenuFixture(s => { s.SetInt("IsfirsttimeReward", 1); more?.Invoke(s); }).Load();
        f.Click(f.Screens.MainMenu.GameObject, "Settings");
        return f;
    }

    /// <summary>
    /// Reads the text from the button's first child, so a button must keep its label in that place.
    /// </summary>
    static string Label(MenuFixture f, string button) =>
        MenuFixture.ButtonOn(f.Screens.Settings, button).Transform.GetChild(0).GameObject.GetComponent<UIText>()!.Text;

    [Theory]
    [InlineData("Interstitials", "AdsInterstitials")]
    [InlineData("Analytics", "AnalyticsEnabled")]
    [InlineData("FocusPause", "PauseOnFocusLoss")]
    public void EachToggle_FlipsItsKey_AndSaysSo(string button, string key)
    {
        using var f = AtSettings();
        Assert.EndsWith("ON", Label(f, button), StringComparison.Ordinal);
        f.Click(f.Screens.Settings, button);
        // The fallback is the opposite of the expected value, here and after the second click, so
        // a key that was never written fails the test. The first ON is shown with no key stored,
        // from the default.
        Assert.Equal(0, f.Store.GetInt(key, 1));
        Assert.EndsWith("OFF", Label(f, button), StringComparison.Ordinal);
        f.Click(f.Screens.Settings, button);
        Assert.Equal(1, f.Store.GetInt(key, 0));
    }

    [Fact]
    public void ResetControls_PutsEveryActionBackOnItsDefaults()
    {
        using var f = AtSettings();
        var input = f.World.Input;
        input.Rebind(InputActions.Pause, new KeyBinding(Key.P));
        // The count key stands for a stored rebinding. The reset has to delete it, not write the
        // defaults over it, which is why its absence is checked below along with the bindings.
        Assert.True(f.Store.HasKey(ActionMap.CountKey(InputActions.Pause)));
        f.Click(f.Screens.Settings, "ResetControls");
        Assert.Equal(ActionMap.DefaultsOf(InputActions.Pause), input.BindingsOf(InputActions.Pause));
        Assert.False(f.Store.HasKey(ActionMap.CountKey(InputActions.Pause)));
    }

    [Fact]
    public void ResetProgress_AsksFirst_ThenStartsAfresh_KeepingTheSettings()
    {
        using var f = AtSettings(s =>
        {
            foreach (var (k, v) in SettingsKeys.FirstRunValues) s.SetInt(k, v);
            // Written after the first-run values so that these win wherever both name the same
            // key.
            s.SetInt("MyCoins", 2400); s.SetInt("Taxi6Unlocked", 1); s.SetInt("LevelUnlocked", 8); s.SetInt("AdsInterstitials", 0);
        });
        f.Click(f.Screens.Settings, "ResetProgress");
        var confirm = f.Screens.Settings.GetComponent<MenuSettings>()!.confirmReset!;
        Assert.True(confirm.ActiveSelf);
        // The dialog takes the focus when it opens; Escape must then close the dialog alone and
        // leave the settings screen up with the coins untouched.
        Assert.Equal("ConfirmReset", f.World.UI.Focused!.Name);
        f.Game.Tap(Key.Escape); // no
        f.Host.Frame();
        Assert.False(confirm.ActiveSelf);
        Assert.True(f.Screens.Settings.ActiveSelf);
        Assert.Equal(2400, f.Coins);

        f.Click(f.Screens.Settings, "ResetProgress");
        f.Click(MenuFixture.ButtonOn(confirm, "ConfirmReset"));
        f.Host.RunFrames(3);
        Assert.Equal(100, f.Coins);
        Assert.False(f.Store.HasKey("Taxi6Unlocked"));
        Assert.Equal(1, f.Store.GetInt("LevelUnlocked"));
        // With a fallback of 1, a 0 here proves the key outlived the reset, whereas the coins,
        // level and bike went back to their first-run state.
        Assert.Equal(0, f.Store.GetInt("AdsInterstitials", 1));
        Assert.True(f.Screens.DailyRewards.IsOpen); // a first day again
        Assert.Equal("100", f.Screens.MainMenu.mmmyCoinsTxt!.Text);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void LosingTheWindowFocus_PausesTheRide_WhenTheSettingIsOn(int setting, bool pauses)
    {
        using var f = new HudFixture(settings: s => s.SetInt("PauseOnFocusLoss", setting)).Load();
        // The ride's controls are up and a frame has run with the window focused, so the next
        // change is a real loss of focus during play.
        f.Ui.gameControls!.SetActive(true);
        f.Host.Frame();
        f.World.Platform.WindowFocused = false;
        f.Host.RunFrames(2);
        Assert.Equal(pauses, f.Ui.pauseDialog!.ActiveSelf);
        f.World.Platform.WindowFocused = true;
        f.Host.Frame();
        Assert.Equal(pauses, f.Ui.pauseDialog.ActiveSelf); // coming back leaves the pause to the player
    }
}

public class PauseObjectiveTests
{
    [Fact]
    public void ThePauseDialog_ShowsTheJobsObjectiveAgain()
    {
        using var f = new HudFixture().Load();
        GameDelegates.Instance!.ShowObjectiveDialog!("Take her to the station");
        // The objective dialog is closed first, so the text has to come from the pause dialog,
        // which is read by child position: second child, then its first.
        f.Ui.HideObjectiveDialog();
        f.Ui.ShowPauseDialog();
        var message = f.Ui.pauseDialog!.Transform.GetChild(1).GetChild(0).GameObject.GetComponent<UIText>()!;
        Assert.Equal("Take her to the station", message.Text);
    }
}
