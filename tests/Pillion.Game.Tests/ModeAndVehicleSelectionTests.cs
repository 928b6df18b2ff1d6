/*
 * Tests the way from the mode screen into the garage: the stunt card's lock, the hint, browsing
 * and buying bikes, the garage camera and the coin video. Store prepares a returning player's
 * settings, AtModes loads the menu and presses Play, and AtGarage goes on through the city card.
 * Tests then click or run time and compare the screens with the stored keys. Several slow the
 * clock on purpose, to tell timers on real time from timers on game time.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

public class ModeAndVehicleSelectionTests
{
    /// <summary>
    /// Builds the settings step for the fixture. The first-run values go in first, so the level and
    /// coins passed here replace them.
    /// </summary>
    static Action<SettingsStore> Store(int unlocked = 1, int coins = 100) => s =>
    {
        foreach (var (k, v) in SettingsKeys.FirstRunValues) s.SetInt(k, v);
        s.SetInt("IsfirsttimeReward", 1);
        s.SetInt("LevelUnlocked", unlocked);
        s.SetInt("MyCoins", coins);
    };

    static MenuFixture AtModes(Action<SettingsStore> settings)
    {
        var f = new MenuFixture(settings).Load();
        f.Click(f.Screens.MainMenu.GameObject, "Play");
        return f;
    }

    /// <summary>The stunt card opens 1 s of real time after the screen shows, at any time scale, once city level 7 is unlocked.</summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    [InlineData(10, true)]
    public void TheStuntCard_Unlocks1sOfRealTimeAfterShowing_FromCityLevel7(int unlocked, bool opens)
    {
        using var f = new MenuFixture(Store(unlocked)).Load();
        // At a quarter speed, 1.1 s of real time is only 0.275 s of game time, so a lock timed by
        // the game clock would still be shut at the second check.
        f.World.Clock.SetBaseTimeScale(0.25f);
        // Called directly rather than clicked, so no click frames eat into the second: the checks
        // fall at 0.9 s and 1.1 s after the screen shows.
        f.Screens.MainMenu.PlayButtonClicked();
        var stunt = MenuFixture.ButtonOn(f.Screens.Modes.GameObject, "StuntCard");
        f.Host.RunFor(0.9);
        Assert.True(f.Screens.Modes.locked!.ActiveSelf);
        Assert.False(stunt.Interactable);
        f.Host.RunFor(0.2);
        Assert.Equal(!opens, f.Screens.Modes.locked.ActiveSelf);
        Assert.Equal(opens, stunt.Interactable);

        // A locked card must ignore the click: the garage stays closed and no stunt mode is
        // stored.
        f.Click(stunt);
        Assert.Equal(opens, f.Screens.Vehicles.GameObject.ActiveSelf);
        Assert.Equal(opens ? 1 : 0, f.Store.GetInt("ModeSelection", 0));
    }

    [Theory]
    [InlineData("CityCard", 0, "City_Mode_Clicked")]
    [InlineData("StuntCard", 1, "Stunt_Mode_Clicked")]
    public void ACard_StoresItsMode_AsksOneInterstitial_AndOpensTheGarage(string card, int mode, string evt)
    {
        using var f = AtModes(Store(7));
        // Past the 1 s lock, so the stunt card can be clicked as well. The records are cleared
        // after this wait, leaving only what the card itself asks for and logs.
        f.Host.RunFor(1.1);
        f.Game.Ads.Requests.Clear();
        f.Game.Analytics.Clear();
        f.Click(f.Screens.Modes.GameObject, card);
        // The fallback of -1 tells a stored city mode, 0, from a key that was never written.
        Assert.Equal(mode, f.Store.GetInt("ModeSelection", -1));
        Assert.Equal(new[] { "Interstitial" }, f.Game.Ads.Requests);
        Assert.Equal(new[] { evt }, f.Game.Analytics.Events);
        Assert.True(f.Screens.Vehicles.GameObject.ActiveSelf);
        Assert.True(f.Garage.ActiveSelf);
        Assert.False(f.Screens.Modes.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheHint_HidesItsText3sOfRealTimeAfterTheFirstPress()
    {
        using var f = AtModes(Store());
        f.World.Clock.SetBaseTimeScale(0.5f);
        f.Click(f.Screens.Modes.GameObject, "Hint");
        Assert.True(f.Screens.Modes.infoText!.ActiveSelf);
        f.Host.RunFor(1.0);
        // The second press must not restart the countdown. If it did, the text would still be
        // showing at the last check, about 3.1 s after the first press.
        f.Click(f.Screens.Modes.GameObject, "Hint");
        f.Host.RunFor(1.7); // about 2.8 s after the first press
        Assert.True(f.Screens.Modes.infoText.ActiveSelf);
        f.Host.RunFor(0.3);
        Assert.False(f.Screens.Modes.infoText.ActiveSelf);
    }

    static MenuFixture AtGarage(Action<SettingsStore> settings)
    {
        var f = AtModes(settings);
        f.Click(f.Screens.Modes.GameObject, "CityCard");
        return f;
    }

    /// <summary>
    /// A bar's value is the number of its active children; the segments that are not lit stay in
    /// place, inactive.
    /// </summary>
    static int Lit(GameObject? bar) => bar!.Transform.Children.Count(c => c.GameObject.ActiveSelf);

    [Fact]
    public void FirstVisit_ShowsBike1_Owned_WithItsPriceStrengthAndBars()
    {
        using var f = AtGarage(Store());
        var v = f.Screens.Vehicles;
        Assert.Equal(new[] { true, false, false, false, false, false, false, false }, new[] { v.taxi_1, v.taxi_2, v.taxi_3, v.taxi_4, v.taxi_5, v.taxi_6, v.taxi_7, v.taxi_8 }.Select(t => t!.ActiveSelf));
        Assert.False(v.btnLeft!.ActiveSelf);
        Assert.True(v.btnRight!.ActiveSelf);
        Assert.False(v.iconLock!.ActiveSelf); Assert.False(v.PriceOfBike!.ActiveSelf); Assert.False(v.btnUnlock!.ActiveSelf);
        Assert.True(v.btnSelect!.ActiveSelf);
        Assert.Equal("0", v.taxiCoinsTxt!.Text);
        Assert.Equal("Strength: 5", v.strengthTxt!.Text);
        // The bars light 4, 3, 5 and 4 segments; the next check shows that the acceleration bar
        // has 14 in all.
        Assert.Equal(new[] { 4, 3, 5, 4 }, new[] { Lit(v.acceleration), Lit(v.controls), Lit(v.strength), Lit(v.fuel) });
        Assert.Equal(14, v.acceleration!.Transform.ChildCount);
        Assert.Equal("Select", f.World.UI.Focused!.Name);
    }

    [Fact]
    public void TheRightArrow_WalksThePriceTable_AndHidesAtBike8()
    {
        using var f = AtGarage(Store());
        var v = f.Screens.Vehicles;
        var prices = new List<string>();
        var strengths = new List<string>();
        // Seven clicks go from bike 1 to bike 8, so entry i of each list belongs to bike i + 2:
        // the first price, 500, is bike 2's.
        for (int i = 0; i < 7; i++)
        {
            f.Click(v.btnRight!.GetComponent<UIButton>()!);
            prices.Add(v.taxiCoinsTxt!.Text);
            strengths.Add(v.strengthTxt!.Text);
        }
        Assert.Equal(new[] { "500", "800", "1000", "1500", "2000", "2500", "3000" }, prices);
        Assert.Equal(new[] { "Strength: 7", "Strength: 10", "Strength: 12", "Strength: 5", "Strength: 5", "Strength: 5", "Strength: 5" }, strengths);
        Assert.False(v.btnRight!.ActiveSelf);
        Assert.True(v.taxi_8!.ActiveSelf);
        Assert.Equal(new[] { 13, 13, 10, 14 }, new[] { Lit(v.acceleration), Lit(v.controls), Lit(v.strength), Lit(v.fuel) });
        Assert.True(v.iconLock!.ActiveSelf);
        Assert.NotNull(f.World.UI.Focused); // the focus left the hidden arrow for the other one
        Assert.True(f.World.UI.Focused!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Bike 2 costs 500, so the two cases sit on either side of the limit: exactly 500 buys it and
    /// leaves 0, while 499 buys nothing and keeps the coins.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void BuyingBike2_SpendsItsPrice_OrSaysTheCoinsAreShort(int coins, bool buys)
    {
        using var f = AtGarage(Store(coins: coins));
        var v = f.Screens.Vehicles;
        f.Click(v.btnRight!.GetComponent<UIButton>()!);
        // Half speed shows that the message runs on game time: it is still up after 3.0 s of real
        // time (1.5 s in the game) and gone after about 4.2 s (2.1 s). On real time those checks
        // would not tell the two clocks apart as clearly.
        f.World.Clock.SetBaseTimeScale(0.5f);
        f.Click(v.btnUnlock!.GetComponent<UIButton>()!);
        Assert.Equal(buys ? 0 : coins, f.Coins);
        Assert.Equal(buys ? 1 : 0, f.Store.GetInt("Taxi2Unlocked"));
        Assert.Equal(buys ? 2 : 1, f.Store.GetInt("CurrentTaxi"));
        Assert.Equal(buys, f.Screens.Levels.GameObject.ActiveSelf);
        Assert.Equal(buys, v.btnSelect!.ActiveSelf);
        Assert.Equal(!buys, v.infoDialog!.ActiveSelf);
        if (buys) return;
        Assert.Equal(VehicleSelectionController.NotEnoughCoins, v.infoDialog.Transform.GetChild(0).GameObject.GetComponent<UIText>()!.Text);
        f.Host.RunFor(3.0); // 1.5 s of game time
        Assert.True(v.infoDialog.ActiveSelf);
        f.Host.RunFor(1.2);
        Assert.False(v.infoDialog.ActiveSelf);
    }

    [Fact]
    public void Back_ReturnsToTheMainMenu_WithItsMusic()
    {
        using var f = AtGarage(Store());
        // Escape stands in for the Back button here, and one more frame runs before the screens
        // and sounds are checked.
        f.Game.Tap(Key.Escape);
        f.Host.Frame();
        Assert.True(f.Screens.MainMenu.GameObject.ActiveSelf);
        Assert.False(f.Screens.Vehicles.GameObject.ActiveSelf);
        Assert.False(f.Garage.ActiveSelf);
        Assert.True(f.Screens.Vehicles.MainMenuSound!.ActiveSelf);
        Assert.False(f.Screens.Vehicles.SelectionSound!.ActiveSelf);
    }

    [Fact]
    public void TheGarageCamera_DriftsWhenIdle_AndADragTurnsItAndNarrowsTheView()
    {
        using var f = AtGarage(Store());
        var rig = f.GarageCamera.Transform.Parent!;
        float yaw0 = rig.EulerAngles.Y;
        f.Host.RunFor(1.0);
        float drift = rig.EulerAngles.Y - yaw0;
        // The range is wide because the drift depends on the frames run: at 60 frames a second,
        // 0.05° a frame would come to 3°.
        Assert.InRange(drift, 0.5f, 5f); // up to 0.05° a frame
        Assert.Equal(60f, f.GarageCamera.FieldOfView, 1);

        // a drag to the right over the garage (clear of the buttons)
        var at = new System.Numerics.Vector2(700, 300);
        f.Host.Input.MoveMouse(at).MouseButton(0, true);
        f.Host.Frame();
        float before = rig.EulerAngles.Y;
        for (int i = 0; i < 30; i++) { at.X += 5; f.Host.Input.MoveMouse(at); f.Host.Frame(); }
        f.Host.Input.MouseButton(0, false);
        // Idle drift could add at most 30 × 0.05 = 1.5° in these frames. Asking for more than
        // three times that, 4.5°, means the drag must have done the turning.
        Assert.True(rig.EulerAngles.Y - before > 30 * 0.05f * 3, $"turned {rig.EulerAngles.Y - before}");
        Assert.True(f.GarageCamera.FieldOfView < 60f);
        // The drag narrows the view from its resting 60°, but not below 50°.
        Assert.True(f.GarageCamera.FieldOfView >= 50f);
    }

    [Fact]
    public void TheCoinVideo_InTheGarage_Gives200()
    {
        using var f = AtGarage(Store());
        f.Click(f.Screens.Vehicles.GameObject, "VideoCoins");
        f.Game.Ads.FinishRewarded(true);
        // The 100 starting coins plus 200 for the finished video; the screen's own coin text must
        // follow.
        Assert.Equal(300, f.Coins);
        Assert.Equal("300", f.Screens.Vehicles.myCoinsTxt!.Text);
        // Calling this directly pays a separate 50 on top, from 300 to 350, and logs the event
        // checked below.
        f.Screens.Vehicles.RewardedVideoComplete();
        Assert.Equal(350, f.Coins);
        Assert.Equal("Video_Reward_for_Coins_Level_No_1", f.Game.Analytics.Events.Last());
    }
}
