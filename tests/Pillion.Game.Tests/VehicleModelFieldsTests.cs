/*
 * Opens the garage through the menu with a chosen CurrentTaxi, then uses reflection to check that
 * the field taxi_n holds the model Bike_n, that Model(n) returns the same object and that it alone
 * is active.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>The garage's eight models are the fields taxi_1 to taxi_8, in bike order.</summary>
public class VehicleModelFieldsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    public void EachGarageModel_IsTheFieldOfItsNumber_AndShowsAlone(int n)
    {
        using var f = new MenuFixture(s => { s.SetInt("IsfirsttimeReward", 1); s.SetInt("AdsInterstitials", 0); s.SetInt("IsFirstTimeUser", 1); s.SetInt("CurrentTaxi", n); }).Load();
        f.Click(f.Screens.MainMenu.GameObject, "Play");
        f.Click(f.Screens.Modes.GameObject, "CityCard");
        var v = f.Screens.Vehicles;
        // The field is looked up by its name as text, so renaming a taxi_ field or making it
        // non-public still compiles but fails here.
        var field = typeof(VehicleSelectionController).GetField("taxi_" + n)!;
        var model = (GameObject?)field.GetValue(v);
        Assert.Equal("Bike_" + n, model!.Name);
        Assert.Same(model, v.Model(n));
        var shown = Enumerable.Range(1, 8).Where(i => ((GameObject?)typeof(VehicleSelectionController).GetField("taxi_" + i)!.GetValue(v))!.ActiveSelf);
        Assert.Equal(new[] { n }, shown);
    }
}
