/*
 * Checks the main menu from launch to quitting: starting values, coins shown, the daily reward,
 * buttons and the back key. Each test makes a MenuFixture, whose callback fills the settings
 * before Load builds the menu, then clicks buttons by name and reads the store, the screens, the
 * analytics and the recorded ad requests. Without SeenReward a test gets a first launch, with the
 * daily reward window open and holding the focus. Coins start at 100 unless a test stores another
 * amount, and the other sums build on that.
 */
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.DailyRewards;

namespace Pillion.Game.Tests;

public class MainMenuTests
{
    /// <summary>
    /// Sets the flag that the first launch writes when it opens the daily reward, so that the menu
    /// itself is in front after Load.
    /// </summary>
    static void SeenReward(SettingsStore s) => s.SetInt("IsfirsttimeReward", 1);

    [Fact]
    public void FirstLaunch_WritesTheStartingValues_ShowsTheCoins_AndOpensTheDailyReward()
    {
        using var f = new MenuFixture().Load();
        // The default of -1 tells a key that was never written from one written as 0.
        foreach (var (key, value) in SettingsKeys.FirstRunValues) Assert.Equal(value, f.Store.GetInt(key, -1));
        Assert.False(f.Store.HasKey("Taxi5Unlocked"));
        Assert.Equal("100", f.Text(f.Screens.MainMenu.mmmyCoinsTxt));
        Assert.True(f.Screens.DailyRewards.IsOpen);
        Assert.Equal(1, f.Store.GetInt("IsfirsttimeReward"));
        Assert.Equal("Claim", f.World.UI.Focused!.Name);
        // the banner is asked for once the service has started
        var requests = f.Game.Ads.Requests;
        // Only the requests after "Initialize" are searched, so a banner asked for too early does
        // not count.
        Assert.Contains("Banner(Top, SmartBanner)", requests.Skip(requests.IndexOf("Initialize") + 1));
    }

    [Fact]
    public void SecondLaunch_WritesNothing_AndShowsTheStoredCoins_WithTheRewardWindowClosed()
    {
        using var f = new MenuFixture(s => { foreach (var (k, v) in SettingsKeys.FirstRunValues) s.SetInt(k, v); s.SetInt("MyCoins", 730); SeenReward(s); });
        // Taken after the callback has filled the store and before the menu loads, so any write
        // made by loading shows up as a difference.
        var before = f.Store.Snapshot();
        f.Load();
        Assert.Equal(before, f.Store.Snapshot());
        Assert.Equal("730", f.Text(f.Screens.MainMenu.mmmyCoinsTxt));
        Assert.False(f.Screens.DailyRewards.IsOpen);
        Assert.Equal("Play", f.World.UI.Focused!.Name);
    }

    [Fact]
    public void AfterANextLevel_EveryMenuLoad_GoesStraightToModeSelection()
    {
        using var f = new MenuFixture(SeenReward);
        // A static flag that the menu reads while loading, so it is set before Load. Loading does
        // not clear it, which is why the second load also skips the main menu.
        GameConstants.isNext = true;
        f.Load();
        Assert.True(f.Screens.Modes.GameObject.ActiveSelf);
        Assert.False(f.Screens.MainMenu.GameObject.ActiveSelf);
        f.Load();
        Assert.True(f.Screens.Modes.GameObject.ActiveSelf);
        Assert.False(f.Screens.MainMenu.GameObject.ActiveSelf);
        Assert.True(GameConstants.isNext);
    }

    [Fact]
    public void Play_OpensModeSelection_LogsIt_AndTheMenuGoes()
    {
        using var f = new MenuFixture(SeenReward).Load();
        f.Click(f.Screens.MainMenu.GameObject, "Play");
        Assert.True(f.Screens.Modes.GameObject.ActiveSelf);
        Assert.False(f.Screens.MainMenu.GameObject.ActiveSelf);
        Assert.Equal(new[] { "Play_Button_Clicked" }, f.Game.Analytics.Events);
        Assert.Equal("CityCard", f.World.UI.Focused!.Name);
    }

    /// <summary>Holding the back key: one line at once and one each 2 s of game time; the game keeps running.</summary>
    [Theory]
    [InlineData(1f, 5.0, 3)]
    [InlineData(0.5f, 5.0, 2)]
    [InlineData(2f, 5.0, 5)]
    public void HoldingBack_IsNotedOncePer2sOfGameTime_AndDoesNotQuit(float timeScale, double seconds, int lines)
    {
        using var f = new MenuFixture(SeenReward).Load();
        f.World.Clock.SetBaseTimeScale(timeScale);
        f.Host.Input.Press(Key.Escape);
        // The key stays down the whole time. Five seconds at scale 1 give lines at 0, 2 and 4 s;
        // at 0.5 only 2.5 s of game time pass, giving 0 and 2; at 2 nearly 10 s pass, giving 0, 2,
        // 4, 6 and 8.
        f.Host.RunFor(seconds);
        f.Host.Input.Release(Key.Escape);
        f.Host.Frame();
        // Counts log lines by their text, so rewording that message in the game breaks this test.
        Assert.Equal(lines, f.Game.LogLines.Count(l => l.Contains("varek :exit Inters called !", StringComparison.Ordinal)));
        Assert.Equal("MainMenu", f.SceneName);
        Assert.True(f.Screens.MainMenu.GameObject.ActiveSelf);
        Assert.False(f.World.Platform.QuitRequested);
    }

    [Theory]
    [InlineData(true, 300)]
    [InlineData(false, 100)]
    public void TheCoinVideo_Gives200_OnlyWhenWatched(bool watched, int coins)
    {
        using var f = new MenuFixture(SeenReward).Load();
        f.Click(f.Screens.MainMenu.GameObject, "VideoCoins");
        f.Game.Ads.FinishRewarded(watched);
        // 100 to start with plus 200 for a watched video; one closed early leaves the 100. The
        // label is checked as well, since it has to follow the store without a reload.
        Assert.Equal(coins, f.Coins);
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Text(f.Screens.MainMenu.mmmyCoinsTxt));
    }

    [Fact]
    public void Settings_ShowsAnInterstitial_AndEscapeClosesIt()
    {
        using var f = new MenuFixture(SeenReward).Load();
        f.Click(f.Screens.MainMenu.GameObject, "Settings");
        Assert.True(f.Screens.Settings.ActiveSelf);
        Assert.Equal(1, f.Game.Ads.Requests.Count(r => r == "Interstitial"));
        Assert.Equal("Interstitials", f.World.UI.Focused!.Name);
        // Escape must close only the settings: the main menu stays active beneath them.
        f.Game.Tap(Key.Escape);
        Assert.False(f.Screens.Settings.ActiveSelf);
        Assert.True(f.Screens.MainMenu.GameObject.ActiveSelf);
    }

    [Fact]
    public void Links_OpenTheirPages_AndPrivacyIsLogged()
    {
        using var f = new MenuFixture(SeenReward).Load();
        // Records the addresses instead of opening a browser, so the test can compare them in
        // order.
        var opener = (RecordingLinkOpener)f.World.Platform.Links;
        foreach (var name in new[] { "Rate", "Privacy", "Social", "Channel", "MoreGames" }) f.Click(f.Screens.MainMenu.GameObject, name);
        var links = Pillion.Packages.Links.LinkSettings.Current;
        // Five buttons but four pages: MoreGames adds none. OriginalString compares the text as it
        // was given, before Uri normalizes it.
        Assert.Equal(new[] { links.StorePage, links.PrivacyPolicy, links.SocialPage, links.ChannelPage }, opener.Opened.Select(u => u.OriginalString));
        Assert.Equal(new[] { "Privacy_Policy_Button_Clicked" }, f.Game.Analytics.Events);
    }

    [Fact]
    public void Quit_AsksTheHostToEnd()
    {
        using var f = new MenuFixture(SeenReward).Load();
        f.Click(f.Screens.MainMenu.GameObject, "Quit");
        // Quitting only sets a request for the host to act on, so the test process keeps running.
        Assert.True(f.World.Platform.QuitRequested);
    }

    /// <summary>The daily reward on a calendar already running: the day after the last claim gives the next day's coins.</summary>
    [Theory]
    [InlineData(0, 1, 150)]
    [InlineData(3, 4, 600)]
    [InlineData(5, 1, 150)]
    public void ClaimingTheDailyReward_AddsItsCoins_AndLogsTheDay(int lastDay, int day, int coins)
    {
        using var f = new MenuFixture(s =>
        {
            SeenReward(s);
            // For a lastDay of 0 neither key is written, which is a calendar with no claim yet and
            // starts at day 1. Otherwise the next day follows, as 3 gives 4, and after day 5 it
            // begins again at 1.
            if (lastDay > 0)
            {
                // The date is stored as a whole number of days. It has to lie one day before the
                // fixture's own date, or the claim would not continue the run.
                s.SetInt(DailyRewardCalendar.LastClaimDateKey, new DateOnly(2026, 5, 3).DayNumber);
                s.SetInt(DailyRewardCalendar.LastClaimedDayKey, lastDay);
            }
        }).Load();
        f.Click(f.Screens.MainMenu.GameObject, "DailyReward");
        Assert.True(f.Screens.DailyRewards.IsOpen);
        f.Click(f.Screens.DailyRewards.GameObject, "Claim");
        // The day's coins come on top of the starting 100, so day 4 ends at 700.
        Assert.Equal(100 + coins, f.Coins);
        Assert.Equal((100 + coins).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Text(f.Screens.MainMenu.mmmyCoinsTxt));
        Assert.Equal(new[] { "Reward_Given_" + day }, f.Game.Analytics.Events);
        Assert.False(f.Screens.DailyRewards.claimButton!.Interactable);

        // The button is no longer interactable, so the click must neither pay again nor move on to
        // another day.
        f.Click(f.Screens.DailyRewards.GameObject, "Claim"); // the same day: nothing more
        Assert.Equal(100 + coins, f.Coins);
        f.Game.Tap(Key.Escape);
        Assert.False(f.Screens.DailyRewards.IsOpen);
    }
}
