/*
 * Runs the first-run step on a store that already holds a taxi and a coin total, and checks that
 * it keeps both and fills in the rest.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

public class FirstRunKeepsValuesTests
{
    [Fact]
    public void Values_Stored_Before_The_First_Run_Keep_Theirs_And_The_Rest_Get_The_First_Run_Values()
    {
        using var host = new HeadlessHost();
        var s = host.World.Settings;
        s.SetInt(SettingsKeys.CurrentTaxi, 3);
        s.SetInt(SettingsKeys.MyCoins, 500);
        s.SetInt(SettingsKeys.IsFirstTimeUser, 0);

        Assert.True(SettingsKeys.WriteFirstRunValuesIfNeeded());

        Assert.Equal(3, s.GetInt(SettingsKeys.CurrentTaxi));
        Assert.Equal(500, s.GetInt(SettingsKeys.MyCoins));
        Assert.Equal(1, s.GetInt(SettingsKeys.IsFirstTimeUser));
        // A missing key reads as -1 here and not as 0, and the key in the compared pair names the
        // entry that failed.
        foreach (var (key, value) in SettingsKeys.FirstRunValues.Where(p => p.Key != SettingsKeys.CurrentTaxi.Name && p.Key != SettingsKeys.MyCoins.Name))
            Assert.Equal((key, value), (key, s.GetInt(key, -1)));
    }
}
