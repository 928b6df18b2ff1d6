/*
 * Drives the dialogs at the end of a ride through a rewarded video and checks the state they come
 * back in. One test covers the complete, time-over and fuel cases by keyboard focus, the other the
 * coins after a doubled reward. Both first show and hide the objective dialog, because the ride
 * has to be running before its end event is raised.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>A dialog that comes back after a video takes the keys at once, and shows what the video earned.</summary>
public class DialogReturnTests
{
    /// <summary>Clicks a button with the mouse, as a player would (the click takes the keyboard focus away).</summary>
    static void Click(HudFixture f, GameObject button)
    {
        // Press and release get a frame each, so that the interface sees the button go down in one
        // frame and up in a later one.
        var at = button.GetComponent<UIRect>()!.ScreenRect.Center;
        f.Host.Input.MoveMouse(at).MouseButton(0, true);
        f.Host.Frame();
        f.Host.Input.MouseButton(0, false);
        f.Host.Frame();
    }

    [Theory]
    [InlineData("complete", true, "Next")]
    [InlineData("complete", false, "Next")]
    [InlineData("time", false, "Restart")]
    [InlineData("fuel", false, "Restart")]
    public void After_A_Rewarded_Video_The_Dialog_Gives_The_Focus_To_Its_Main_Button(string dialog, bool watched, string main)
    {
        using var f = new HudFixture().Load();
        f.Host.RunFor(0.3);
        GameDelegates.Instance!.ShowObjectiveDialog!("Ride");
        f.Ui.HideObjectiveDialog(); // riding, the timer runs
        GameObject offer;
        if (dialog == "complete")
        {
            LevelDelegates.Instance!.ReachedDestination!();
            offer = f.Ui.doubleRewardOffer!;
        }
        else
        {
            if (dialog == "time") GameDelegates.Instance!.ShowTimeOverScreen!(); else GameDelegates.Instance!.ShowFuelEndedScreen!();
            // The failed dialog need not be open as soon as the event returns, so frames run until
            // it is active, up to the limit of 3.
            Assert.True(f.Host.RunUntil(() => f.Ui.levelFailDialog!.ActiveSelf, 3));
            offer = dialog == "time" ? f.Ui.timeVideoOffer! : f.Ui.fuelVideoOffer!;
        }
        f.Host.Frame();
        Click(f, offer);
        Assert.Contains("Rewarded", f.Ads.Requests);

        f.Ads.FinishRewarded(watched);
        f.Host.Frame();

        Assert.Equal(main, f.Focused?.Name);
        f.Tap(Key.Enter); // Enter works at once
        f.Host.Frame();
        Assert.Equal(main == "Next" ? "MainMenu" : "GamePlay", f.SceneName);
        // A restarted ride has to run at full speed, so a time scale still changed by the dialog
        // would fail here.
        if (main == "Restart") Assert.Equal(1f, f.World.Clock.TimeScale);
    }

    [Fact]
    public void The_Complete_Dialog_Shows_The_Doubled_Coins_After_The_Video()
    {
        using var f = new HudFixture(settings: s => s.SetInt("MyCoins", 50)).Load();
        f.Host.RunFor(0.3);
        GameDelegates.Instance!.ShowObjectiveDialog!("Ride");
        f.Ui.HideObjectiveDialog(); // riding, the timer runs
        LevelDelegates.Instance!.ReachedDestination!();
        // The message shows the reward and not the total: 50 stored plus 100 earned gives 150, and
        // the video adds another 100 to make 250.
        Assert.StartsWith("+100 coins", f.Ui.levelCompleteMessage!.Text, StringComparison.Ordinal);
        Assert.Equal(150, f.World.Settings.GetInt("MyCoins"));

        f.Ui.WatchVideoForDoubleReward();
        f.Ads.FinishRewarded(true);

        // No frame runs after the video ends, so the total, the message, the coin bar and the
        // offer must be up to date when FinishRewarded returns.
        Assert.Equal(250, f.World.Settings.GetInt("MyCoins"));
        Assert.StartsWith("+200 coins", f.Ui.levelCompleteMessage.Text, StringComparison.Ordinal);
        Assert.Equal("250", f.Ui.coinBar!.Transform.GetChild(0).GameObject.GetComponent<UIText>()!.Text);
        Assert.False(f.Ui.doubleRewardOffer!.ActiveSelf);
    }
}
