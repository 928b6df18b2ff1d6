/*
 * Raises the coin bar event with a reward on top of a stored total and checks that the setting and
 * the coin bar's label both stop at int.MaxValue.
 */
using System.Globalization;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

public class CoinTotalTests
{
    /// <summary>
    /// With a reward of 100, a store of int.MaxValue - 100 lands exactly on the limit and
    /// int.MaxValue - 101 ends one below it.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 100, int.MaxValue)]
    [InlineData(int.MaxValue - 40, 100, int.MaxValue)]
    [InlineData(int.MaxValue - 100, 100, int.MaxValue)]
    [InlineData(int.MaxValue - 101, 100, int.MaxValue - 1)]
    [InlineData(int.MaxValue, 200, int.MaxValue)]
    public void The_Coin_Total_Stops_At_The_Largest_Int_Instead_Of_Wrapping(int stored, int reward, int expected)
    {
        using var f = new HudFixture(settings: s => s.SetInt(SettingsKeys.MyCoins, stored)).Load();

        GameDelegates.Instance!.ManageCoinBar!(reward);

        Assert.Equal(expected, f.World.Settings.GetInt(SettingsKeys.MyCoins));
        var label = f.Ui.coinBar!.Transform.GetChild(0).GameObject.GetComponent<UIText>()!;
        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), label.Text);
    }
}
