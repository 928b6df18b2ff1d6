/*
 * Checks that the first-run values are written on the first call only, which returns true, and
 * that keys left out read as their defaults.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

public class SettingsKeysTests
{
    [Fact]
    public void First_Run_Writes_Its_Values_Once_And_Leaves_The_Rest_Absent()
    {
        using var host = new HeadlessHost();
        Assert.True(SettingsKeys.WriteFirstRunValuesIfNeeded());
        var s = host.World.Settings;
        Assert.Equal(new[] { 5, 7, 10, 12, 5, 5, 5, 5 }, Enumerable.Range(1, 8).Select(n => s.GetInt(SettingsKeys.TaxiStrength(n), SettingsKeys.DefaultStrength)));
        Assert.Equal(new[] { 1, 0, 0, 0 }, Enumerable.Range(1, 4).Select(n => s.GetInt(SettingsKeys.TaxiUnlocked(n))));
        Assert.False(s.HasKey("Taxi5Unlocked"));
        Assert.False(s.HasKey("ModeSelection")); // a fresh install reads as city mode
        Assert.Equal(0, SettingsKeys.Mode);
        Assert.Equal(100, s.GetInt("MyCoins"));
        // The changed balance is a marker: if the second call wrote the values again, the coins
        // would be back at 100 instead of 40.
        s.SetInt("MyCoins", 40);
        Assert.False(SettingsKeys.WriteFirstRunValuesIfNeeded());
        Assert.Equal(40, s.GetInt("MyCoins"));
        Assert.Equal("Taxi12Strength", SettingsKeys.TaxiStrength(12));
    }
}
