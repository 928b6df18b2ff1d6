/*
 * Checks the rewarded videos offered by the failed and success dialogs: which offer appears, what
 * a finished video grants, and that a second grant is refused. Each test brings up a dialog
 * through a hub delegate or by running out the clock, asks for the video on the interface, and
 * then ends it with FinishRewarded on the recording ads, where true means watched to the end. The
 * last test swaps in HouseAdService, whose video runs on the host's frames and takes key input.
 */
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Ads;

namespace Pillion.Game.Tests;

public class HudRewardTests
{
    /// <summary>
    /// The cause is the hub report that ends the level. A fall expects both offers hidden, since
    /// neither more time nor more fuel would help.
    /// </summary>
    [Theory]
    [InlineData("time")]
    [InlineData("fuel")]
    [InlineData("fall")]
    public void The_Failed_Dialog_Offers_Only_The_Reward_That_Fits_The_Cause(string cause)
    {
        using var f = new HudFixture().Load();
        if (cause == "time") GameDelegates.Instance!.ShowTimeOverScreen!();
        if (cause == "fuel") GameDelegates.Instance!.ShowFuelEndedScreen!();
        if (cause == "fall") GameDelegates.Instance!.ShowLevelFailDialog!();
        Assert.True(f.Host.RunUntil(() => f.Ui.levelFailDialog!.ActiveSelf, 3));
        Assert.Equal(cause == "time", f.Ui.timeVideoOffer!.ActiveSelf);
        Assert.Equal(cause == "fuel", f.Ui.fuelVideoOffer!.ActiveSelf);
    }

    [Fact]
    public void A_Watched_Time_Video_Brings_Back_15s_Once_Per_Load()
    {
        using var f = new HudFixture().Load();
        f.RunOutOfTime();
        f.Ui.WatchVideoForTime();
        // Filtered, because the failed dialog also asks for an interstitial of its own.
        Assert.Equal(new[] { "Rewarded" }, f.Ads.Requests.Where(r => r == "Rewarded"));
        f.Ads.FinishRewarded(true);

        // The reward has to undo the whole failure: dialog closed, controls back, clock running at
        // normal speed and the bike sounds restarted.
        Assert.False(f.Ui.levelFailDialog!.ActiveSelf);
        Assert.True(f.Ui.gameControls!.ActiveSelf);
        Assert.Equal(15f, f.Ui.numOfSecs);
        Assert.True(f.Ui.timerStart);
        Assert.False(f.Ui.oneScreenTrue);
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.Equal("Video_Reward_For_Extra_Time", f.Analytics.Events.Last());
        Assert.Equal("StartBike", f.Hubs.Events.Last());

        // the clock runs out again: the screen comes back, the offer does not
        Assert.True(f.Host.RunUntil(() => f.Ui.levelFailDialog.ActiveSelf, 20));
        // The 15 s won plus the 2 s time-over screen make about 17 s, within the limit of 20. From
        // here both ways to a second reward are tried: asking for the video, and calling the
        // reward method directly.
        Assert.False(f.Ui.timeVideoOffer!.ActiveSelf);
        f.Ui.WatchVideoForTime();
        f.Ui.TimeVideoReward();
        Assert.Single(f.Ads.Requests, r => r == "Rewarded");
        Assert.True(f.Ui.levelFailDialog.ActiveSelf);
        Assert.Equal(1, f.Analytics.Events.Count(e => e == "Video_Reward_For_Extra_Time"));

        f.Load(); // a restart: the reward can be had again
        // Load has assigned f.Ui anew, so this reads the flag of the freshly built interface.
        Assert.False(f.Ui.isTimeVideo);
    }

    [Fact]
    public void The_Fuel_Reward_Refills_The_Tank_Once()
    {
        using var f = new HudFixture().Load();
        GameDelegates.Instance!.ShowFuelEndedScreen!();
        Assert.True(f.Host.RunUntil(() => f.Ui.levelFailDialog!.ActiveSelf, 3));
        f.Ui.WatchVideoForFuel();
        f.Ads.FinishRewarded(true);
        Assert.True(f.Ui.fuelBar!.ActiveSelf);
        // The remaining seconds and the full amount are both 15, so the tank counts as full and
        // not as a part of a larger one.
        Assert.Equal((15f, 15f, true), (f.Ui.numOfSecs, f.Ui.numSecDeal, f.Ui.fuelStart));
        Assert.Equal(1f, f.World.Clock.TimeScale);
        // Called without a video: the used-up reward must refuse by itself, not only through the
        // hidden offer.
        f.Ui.FuelVideoReward();
        Assert.Equal(1, f.Analytics.Events.Count(e => e == "Video_Reward_For_Extra_Fuel"));
    }

    [Fact]
    public void The_Double_Coins_Video_Adds_100_Once_And_Keeps_The_Dialog()
    {
        using var f = new HudFixture(settings: s => s.SetInt("MyCoins", 300)).Load();
        GameDelegates.Instance!.ShowLevelSuccessDialog!();
        f.Ui.WatchVideoForDoubleReward();
        f.Ads.FinishRewarded(true);
        f.Ui.WatchVideoForDoubleReward();
        f.Ui.DoubleVideoReward();
        // 300 stored plus 100 from the video. The success dialog is raised directly on the hub, so
        // no coins for winning the level are mixed in, and the two later attempts add nothing.
        Assert.Equal(400, f.World.Settings.GetInt("MyCoins"));
        Assert.Equal(new[] { "User_Completed_LevelNo_1", "Video_Reward_For_2x" }, f.Analytics.Events);
        Assert.True(f.Ui.levelCompleteDialog!.ActiveSelf);
        Assert.False(f.Ui.doubleRewardOffer!.ActiveSelf);
    }

    [Fact]
    public void A_Video_Closed_Early_Grants_Nothing_And_The_Offer_Stays()
    {
        using var f = new HudFixture().Load();
        f.RunOutOfTime();
        f.Ui.WatchVideoForTime();
        f.Ads.FinishRewarded(false);
        Assert.True(f.Ui.levelFailDialog!.ActiveSelf);
        Assert.False(f.Ui.isTimeVideo);
        Assert.False(f.Ui.timerStart);
        // Still the frozen scale of the failed dialog: closing the video must not set the scene
        // going.
        Assert.Equal(0.001f, f.World.Clock.TimeScale);
        Assert.DoesNotContain("Video_Reward_For_Extra_Time", f.Analytics.Events);
        Assert.True(f.Ui.timeVideoOffer!.ActiveSelf);
        f.Ui.WatchVideoForTime();
        // An unfinished video does not use up the offer, so the second click reaches the ad
        // service again.
        Assert.Equal(2, f.Ads.Requests.Count(r => r == "Rewarded"));
    }

    [Fact]
    public void Escape_On_A_House_Video_Skips_It_Without_Reward_And_Leaves_The_Failed_Dialog_Up()
    {
        using var f = new HudFixture().Load();
        // Replaces the fixture's recording ads before the clock runs out. From here f.Ads is out
        // of play and the video ends only by Escape or after its 5 s.
        var house = new HouseAdService(rewardedSeconds: 5);
        house.Initialize();
        AdService.Current = house;
        f.RunOutOfTime();
        f.Ui.timeVideoOffer!.GetComponent<UIButton>()!.Click();
        Assert.True(house.IsShowing);
        f.Host.RunFor(1);
        Assert.Equal("Close", f.Focused!.Name);

        f.Tap(Key.Escape);
        Assert.False(house.IsShowing);
        Assert.True(f.Ui.levelFailDialog!.ActiveSelf); // Esc closed the video, not the dialog
        Assert.Equal("GamePlay", f.SceneName);
        Assert.False(f.Ui.isTimeVideo);
        Assert.Equal("Restart", f.Focused!.Name);

        f.Ui.timeVideoOffer.GetComponent<UIButton>()!.Click();
        // At the frozen scale of 0.001, 5.1 real seconds are only 0.0051 s of game time, so a
        // video timed by the game clock would still be showing.
        f.Host.RunFor(5.1); // real time: the frozen scene does not hold it back
        Assert.False(house.IsShowing);
        Assert.True(f.Ui.isTimeVideo);
        Assert.False(f.Ui.levelFailDialog.ActiveSelf);
    }
}
