using Pillion.Engine;
using Pillion.Packages.Ads;

namespace Pillion.Game.Tests;

/// <summary>Esc over the full-screen ad that the settings button brings up closes the ad alone.</summary>
public class SettingsAdBackTests
{
    [Fact]
    public void Escape_ClosesTheAd_AndLeavesTheSettingsOpen()
    {
        using var f = new MenuFixture(s => s.SetInt("IsfirsttimeReward", 1)).Load();
        var house = new HouseAdService();
        house.Initialize();
        AdService.Current = house;
        f.Click(f.Screens.MainMenu.GameObject, "Settings");
        Assert.True(house.IsShowing);
        Assert.True(f.Screens.Settings.ActiveSelf);

        f.Game.Tap(Key.Escape);
        Assert.False(house.IsShowing);
        Assert.True(f.Screens.Settings.ActiveSelf);

        f.Game.Tap(Key.Escape); // the next press is the settings' own
        Assert.False(f.Screens.Settings.ActiveSelf);
        Assert.True(f.Screens.MainMenu.GameObject.ActiveSelf);
    }
}
