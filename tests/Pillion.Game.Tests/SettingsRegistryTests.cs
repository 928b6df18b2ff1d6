using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Ads;
using Pillion.Packages.Analytics;
using Pillion.Packages.DailyRewards;

namespace Pillion.Game.Tests;

/// <summary>The one list of stored keys: each key's default, and every key the game writes is on it.</summary>
public class SettingsRegistryTests
{
    /// <summary>What each key reads as on a store where it was never written.</summary>
    [Theory]
    [InlineData("ModeSelection", 0)]
    [InlineData("CurrentLevel", 1)]
    [InlineData("CurrentLevel_Challenge", 1)]
    [InlineData("LevelUnlocked", 1)]
    [InlineData("LevelUnlocked_Challenge", 1)]
    [InlineData("CurrentTaxi", 1)]
    [InlineData("Taxi1Unlocked", 0)]
    [InlineData("Taxi8Unlocked", 0)]
    [InlineData("Taxi5Strength", 5)]
    [InlineData("Taxi0Strength", 5)] // a vehicle number that names no vehicle still reads the usual strength
    [InlineData("MyCoins", 0)]
    [InlineData("IsFirstTimeUser", 0)]
    [InlineData("RateCount", 0)]
    [InlineData("RateNever", 0)]
    [InlineData("IsfirsttimeReward", 0)]
    [InlineData("FirstTimeTone", 0)]
    [InlineData("PauseOnFocusLoss", 1)]
    [InlineData("AdsInterstitials", 1)]
    [InlineData("AnalyticsEnabled", 1)]
    [InlineData("DailyReward.LastClaimedDay", 0)]
    [InlineData("input.Pause", 0)]
    public void EachKey_ReadsItsDefault_WhileAbsent(string name, int expected)
    {
        using var host = new HeadlessHost();
        var key = SettingsRegistry.Find(name);
        Assert.NotNull(key);
        Assert.Equal(expected, key!.Default);
        Assert.Equal(expected, key.Get());
        key.Set(expected + 3);
        Assert.Equal(expected + 3, host.World.Settings.GetInt(name, -100));
    }

    [Fact]
    public void TheInGameCoinBar_KeepsItsOwnDefault_WhileTheMenuReadsTheUsualOne()
    {
        using var f = new HudFixture().Load();
        f.World.Settings.DeleteKey("MyCoins");
        Assert.Equal(0, SettingsKeys.MyCoins.Get());
        Assert.Equal(SettingsKeys.InGameDefaultCoins, SettingsKeys.MyCoins.Get(SettingsKeys.InGameDefaultCoins));
    }

    [Fact]
    public void TheGameMode_HasOneReading_ForEveryReader()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, SettingsKeys.Mode); // a fresh install plays the city
        SettingsKeys.ModeSelection.Set(1);
        Assert.Equal(1, SettingsKeys.Mode);
        Assert.Equal(1, host.World.Settings.GetInt("ModeSelection"));
    }

    [Fact]
    public void EveryKeyName_IsDeclaredOnce_AndNoFamilyClaimsASingleKey()
    {
        var keys = SettingsRegistry.Keys;
        Assert.Equal(keys.Count, keys.Select(k => k.Name).Distinct(StringComparer.Ordinal).Count());
        foreach (var key in keys)
            Assert.DoesNotContain(SettingsRegistry.Families, family => family.Matches(key.Name));
        // the engine's, the packages' and the game's keys are all on the one list
        foreach (var owner in new IntSetting[] { SettingsKeys.MyCoins, AdSettings.InterstitialsKey, AnalyticsSettings.EnabledKey, DailyRewardCalendar.LastClaimDateKey })
            Assert.Contains(owner, keys);
        Assert.Contains(ActionMap.CountKeys, SettingsRegistry.Families);
        Assert.Contains(SettingsKeys.TaxiStrengthKeys, SettingsRegistry.Families);
        Assert.Throws<InvalidOperationException>(() => new IntSetting("MyCoins", 7, "a second coin balance"));
        Assert.Equal(0, SettingsRegistry.Find("MyCoins")!.Default);
    }

    /// <summary>
    /// The front end and a level played through: first run, daily reward, settings, a rebound control, a bike bought,
    /// a level completed and the next one chosen. Every key left in the store is one the registry knows.
    /// </summary>
    [Fact]
    public void EveryKeyTheGameWrites_IsOnTheList()
    {
        using var f = new MenuFixture().Load();
        f.Click(f.Screens.DailyRewards.GameObject, "Claim");
        f.Click(f.Screens.DailyRewards.closeButton!);
        f.Click(f.Screens.MainMenu.GameObject, "Settings");
        foreach (var toggle in new[] { "Interstitials", "Analytics", "FocusPause" }) f.Click(f.Screens.Settings, toggle);
        f.World.Input.Rebind(InputActions.Pause, new KeyBinding(Key.P));
        f.Game.Tap(Key.Escape);
        for (int i = 0; i < 2; i++) { f.Click(f.Screens.MainMenu.GameObject, "VideoCoins"); f.Game.Ads.FinishRewarded(true); }
        f.Click(f.Screens.MainMenu.GameObject, "Play");
        f.Click(f.Screens.Modes.GameObject, "CityCard");
        var v = f.Screens.Vehicles;
        f.Click(v.btnRight!.GetComponent<UIButton>()!);
        f.Click(v.btnUnlock!.GetComponent<UIButton>()!);
        f.Host.RunFor(0.6);
        f.Click(f.Screens.Levels.cityLevel[0]!.GetComponent<UIButton>()!);
        Assert.True(f.Host.RunUntil(() => f.SceneName == "GamePlay", 5));
        f.Host.RunFor(0.3);
        GameDelegates.Instance!.ShowObjectiveDialog!("Ride");
        f.Game.Ui.HideObjectiveDialog();
        LevelDelegates.Instance!.ReachedDestination!();
        f.Game.Ui.RateNeverClicked();
        f.Click(f.Game.Ui.levelCompleteDialog!, "Next");
        Assert.True(f.Host.RunUntil(() => f.SceneName == "MainMenu", 5));

        var stored = f.Store.Snapshot().Select(p => p.Key).ToArray();
        // the walk wrote what it set out to: progress, the calendar, the three toggles, the control and the rate keys
        foreach (var written in new[] { "Taxi2Unlocked", "LevelUnlocked", "DailyReward.LastClaimDate", "PauseOnFocusLoss", "AdsInterstitials", "AnalyticsEnabled", "input.Pause", "input.Pause.0", "RateCount", "RateNever", "IsfirsttimeReward", "ModeSelection" })
            Assert.Contains(written, stored);
        Assert.All(stored, name => Assert.True(SettingsRegistry.IsKnown(name), $"\"{name}\" is written but not declared as a settings key"));
    }
}
