using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

public class HudBarsTests
{
    static UIText Label(GameObject owner, int child) => owner.Transform.GetChild(child).GameObject.GetComponent<UIText>()!;
    static UIImage Fill(GameObject bar) => bar.Transform.GetChild(0).GameObject.GetComponent<UIImage>()!;

    [Theory]
    [InlineData(125.5f, "02 : 05")]
    [InlineData(600f, "09 : 59")]
    [InlineData(754f, "12 : 33")]
    [InlineData(0f, "00 : 00")]
    [InlineData(70f, "01 : 09")]
    public void SecToMin_Shows_Minutes_And_Seconds_One_Frame_Ahead(float seconds, string text)
    {
        Assert.Equal(text, TimerUtility.SecToMin(seconds, 1f / 60f));
    }

    [Fact]
    public void Scene_Start_Subscribes_All_23_Handlers_Hides_The_Controls_And_Shows_The_Coins()
    {
        using var f = new HudFixture().Load();
        var hub = GameDelegates.Instance!;
        int handled = typeof(GameDelegates).GetFields()
            .Select(field => field.GetValue(hub) as Delegate)
            .Count(d => d != null && d.GetInvocationList().Any(h => h.Target == f.Ui));
        Assert.Equal(23, handled);
        Assert.False(f.Ui.gameControls!.ActiveSelf);
        Assert.Equal("1", Label(f.Ui.coinBar!, 0).Text); // no coins stored reads as 1 here
    }

    [Fact]
    public void The_Timer_Counts_Down_In_Game_Time_Turns_Red_And_Reports_Time_Over_Once()
    {
        using var f = new HudFixture().Load();
        var hub = GameDelegates.Instance!;
        hub.ShowTimer!(125.5f);
        hub.InitTimer!();
        Assert.True(f.Ui.timer!.ActiveSelf);
        Assert.Contains("True", f.LogLines);
        f.Host.Frame();
        var label = Label(f.Ui.timer, 0);
        Assert.Equal("02 : 05", label.Text);
        Assert.Equal(f.Ui.timerColor, label.Color);

        f.Ui.manageTimeScale(0.001f);
        f.Ui.numOfSecs = 1f;
        float before = f.Ui.numOfSecs;
        f.Host.RunFor(1);
        Assert.InRange(before - f.Ui.numOfSecs, 0.0009f, 0.0011f); // a real second takes a thousandth off

        f.Ui.manageTimeScale(1f);
        f.Ui.numOfSecs = 9.5f;
        f.Host.Frame();
        Assert.Equal(f.Ui.timerWarningColor, label.Color);
        f.Host.RunFor(10);
        Assert.Equal("00 : 00", label.Text);
        Assert.False(f.Ui.timerStart);
        Assert.Equal(0f, f.Ui.numSecDeal);
        Assert.Equal(1, f.Hubs.Count("ShowTimeOverScreen"));

        hub.StopTimerAnim!();
        f.Host.RunFor(0.5);
        Assert.Equal("00 : 00", label.Text);
    }

    [Fact]
    public void A_Timer_Without_Seconds_Does_Not_Run_And_Reports_Time_Over()
    {
        using var f = new HudFixture().Load();
        GameDelegates.Instance!.ShowTimer!(0);
        GameDelegates.Instance.InitTimer!();
        Assert.True(f.Ui.timer!.ActiveSelf);
        Assert.False(f.Ui.timerStart);
        Assert.Contains("False", f.LogLines);
        Assert.Equal(1, f.Hubs.Count("TimerOver(time_over)"));
    }

    [Fact]
    public void Six_Hits_Empty_The_Damage_Bar_And_It_Stays_Empty()
    {
        using var f = new HudFixture().Load();
        var fill = Fill(f.Ui.damageBar!);
        for (int i = 0; i < 5; i++) GameDelegates.Instance!.InitDamageBar!();
        Assert.InRange(fill.FillAmount, 0f, 1e-7f);
        GameDelegates.Instance!.InitDamageBar!();
        GameDelegates.Instance.InitDamageBar!();
        Assert.Equal(0f, fill.FillAmount);
    }

    [Theory]
    [InlineData(350, 450)]
    [InlineData(null, 101)] // absent reads as 1 in the interface
    public void Coins_Are_Added_To_The_Stored_Total_And_Shown(int? stored, int expected)
    {
        using var f = new HudFixture(settings: s => { if (stored.HasValue) s.SetInt("MyCoins", stored.Value); }).Load();
        GameDelegates.Instance!.ManageCoinBar!(100);
        Assert.Equal(expected, f.World.Settings.GetInt("MyCoins"));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), Label(f.Ui.coinBar!, 0).Text);
    }

    [Fact]
    public void Collected_Bars_Show_Total_And_Count()
    {
        using var f = new HudFixture().Load();
        f.Ui.totalCoins = 12; f.Ui.coinsCollected = 3;
        f.Ui.totalRings = 8;
        GameDelegates.Instance!.ShowCoinCollectedBar!();
        GameDelegates.Instance.ShowRingsCollectedBar!();
        Assert.Equal(("/12", "3"), (Label(f.Ui.CoinBar_collected!, 0).Text, Label(f.Ui.CoinBar_collected!, 1).Text));
        Assert.Equal(("/8", "0"), (Label(f.Ui.RingsBar_collected!, 0).Text, Label(f.Ui.RingsBar_collected!, 1).Text));
        Assert.False(f.Ui.StuntBar_collected!.ActiveSelf);
    }

    [Fact]
    public void Danger_Switches_On_With_Its_Overlay_And_Off_Again()
    {
        using var f = new HudFixture().Load();
        GameDelegates.Instance!.ShowDangerBar!();
        GameDelegates.Instance.InitDangerBar!(true);
        Assert.Equal((false, true, true), (f.Ui.dangerBar_Deactive!.ActiveSelf, f.Ui.dangerBar_Active!.ActiveSelf, f.Ui.dangerImageScreen!.ActiveSelf));
        GameDelegates.Instance.InitDangerBar!(false);
        Assert.Equal((true, false, false), (f.Ui.dangerBar_Deactive.ActiveSelf, f.Ui.dangerBar_Active.ActiveSelf, f.Ui.dangerImageScreen.ActiveSelf));
    }

    [Fact]
    public void Fuel_Drains_To_Empty_And_Reports_Fuel_Once()
    {
        using var f = new HudFixture().Load();
        GameDelegates.Instance!.ShowFuelBar!(0.05f);
        GameDelegates.Instance.InitFuelBar!();
        Assert.Equal(1f, Fill(f.Ui.fuelBar!).FillAmount);
        for (int i = 0; i < 10 && f.Ui.fuelStart; i++) { f.Host.Frame(); f.Ui.ManageFuelBar(); }
        Assert.False(f.Ui.fuelStart);
        Assert.Equal(0f, Fill(f.Ui.fuelBar!).FillAmount);
        Assert.Equal(1, f.Hubs.Count("TimerOver(fuel)"));
    }
}
