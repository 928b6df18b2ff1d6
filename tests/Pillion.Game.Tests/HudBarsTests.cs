/*
 * Checks the riding interface's bars, timer and coin count by raising hub events and reading the
 * resulting objects, labels and fill amounts. A test loads a HudFixture scene first, because the
 * interface subscribes to the hub at scene start, and then raises events through
 * GameDelegates.Instance. Show events bring a bar up with its amount, and Init events start it or
 * change its state. For events raised by the interface itself, the tests count entries in the
 * fixture's hub log.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

public class HudBarsTests
{
    /// <summary>
    /// Finds the text by child position, so reordering a bar's children in the scene changes which
    /// label the tests read.
    /// </summary>
    static UIText Label(GameObject owner, int child) => owner.Transform.GetChild(child).GameObject.GetComponent<UIText>()!;
    static UIImage Fill(GameObject bar) => bar.Transform.GetChild(0).GameObject.GetComponent<UIImage>()!;

    /// <summary>
    /// One frame, 1/60 s, comes off before the split, and the fraction is cut, not rounded: 600
    /// becomes 599.98 and shows 09 : 59, while 754 becomes 753.98, which is 12 minutes and 33.98
    /// seconds, and shows 12 : 33. At 0 the result would be negative, and the text stays at 00 :
    /// 00.
    /// </summary>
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

    /// <summary>
    /// One of the interface's 23 hub events, in the order the interface subscribes to them: how to
    /// set the scene up so the handler's effect is not there yet, how to raise the event, how a
    /// later listener subscribes, and whether the handler's effect shows.
    /// </summary>
    public sealed record HubEvent(string Name, Action<HudFixture> Arrange, Action<GameDelegates> Raise, Action<GameDelegates, Action> Listen, Func<HudFixture, bool> Done);

    /// <summary>
    /// Rows with an empty arrange step rely on scene start leaving the effect absent; the others
    /// undo it first. Some need a particular value: InitTimer gets 30 seconds because a timer
    /// without seconds does not start, and InitDamageBar starts from a full bar so that one hit
    /// shows as a fill below 0.9. ManageCoinBar adds 100 to the stored 250 and expects 350. A new
    /// row needs a done check that is false after its arrange step.
    /// </summary>
    static readonly HubEvent[] InterfaceEvents =
    {
        new("ResetBikeControls", f => f.Ui.gameControls!.SetActive(true), g => g.ResetBikeControls!(), (g, p) => g.ResetBikeControls += () => p(), f => !f.Ui.gameControls!.ActiveSelf),
        new("ShowLoadingScreen", f => f.Ui.loadingScreenDialog!.SetActive(false), g => g.ShowLoadingScreen!(true), (g, p) => g.ShowLoadingScreen += _ => p(), f => f.Ui.loadingScreenDialog!.ActiveSelf),
        new("ShowFuelBar", f => f.Ui.fuelBar!.SetActive(false), g => g.ShowFuelBar!(7f), (g, p) => g.ShowFuelBar += _ => p(), f => f.Ui.fuelBar!.ActiveSelf && f.Ui.numSecDeal == 7f),
        new("InitFuelBar", _ => { }, g => g.InitFuelBar!(), (g, p) => g.InitFuelBar += () => p(), f => f.Ui.fuelStart),
        new("ShowDangerBar", f => f.Ui.dangerBar_Deactive!.SetActive(false), g => g.ShowDangerBar!(), (g, p) => g.ShowDangerBar += () => p(), f => f.Ui.dangerBar_Deactive!.ActiveSelf),
        new("InitDangerBar", f => f.Ui.dangerBar_Active!.SetActive(false), g => g.InitDangerBar!(true), (g, p) => g.InitDangerBar += _ => p(), f => f.Ui.dangerBar_Active!.ActiveSelf),
        new("ShowTimer", f => f.Ui.timer!.SetActive(false), g => g.ShowTimer!(42f), (g, p) => g.ShowTimer += _ => p(), f => f.Ui.timer!.ActiveSelf && f.Ui.numOfSecs == 42f),
        new("InitTimer", f => f.Ui.numOfSecs = 30f, g => g.InitTimer!(), (g, p) => g.InitTimer += () => p(), f => f.Ui.timerStart),
        new("ShowDamageBar", f => f.Ui.damageBar!.SetActive(false), g => g.ShowDamageBar!(), (g, p) => g.ShowDamageBar += () => p(), f => f.Ui.damageBar!.ActiveSelf),
        new("InitDamageBar", f => Fill(f.Ui.damageBar!).FillAmount = 1f, g => g.InitDamageBar!(), (g, p) => g.InitDamageBar += () => p(), f => Fill(f.Ui.damageBar!).FillAmount < 0.9f),
        new("ShowCoinBar", f => { f.Ui.coinBar!.SetActive(false); f.World.Settings.SetInt("MyCoins", 250); }, g => g.ShowCoinBar!(), (g, p) => g.ShowCoinBar += () => p(), f => f.Ui.coinBar!.ActiveSelf && Label(f.Ui.coinBar!, 0).Text == "250"),
        new("ManageCoinBar", f => f.World.Settings.SetInt("MyCoins", 250), g => g.ManageCoinBar!(100), (g, p) => g.ManageCoinBar += _ => p(), f => f.World.Settings.GetInt("MyCoins") == 350),
        new("ShowLevelSuccessDialog", _ => { }, g => g.ShowLevelSuccessDialog!(), (g, p) => g.ShowLevelSuccessDialog += () => p(), f => f.Ui.levelCompleteDialog!.ActiveSelf),
        new("ShowLevelFailDialog", _ => { }, g => g.ShowLevelFailDialog!(), (g, p) => g.ShowLevelFailDialog += () => p(), f => f.Ui.levelFailDialog!.ActiveSelf),
        new("ShowRateUsDialog", _ => { }, g => g.ShowRateUsDialog!(), (g, p) => g.ShowRateUsDialog += () => p(), f => f.Ui.rateUsDialog!.ActiveSelf),
        new("ShowObjectiveDialog", _ => { }, g => g.ShowObjectiveDialog!("Find the fare"), (g, p) => g.ShowObjectiveDialog += _ => p(), f => f.Ui.objectiveDialog!.ActiveSelf),
        new("ShowTimeOverScreen", _ => { }, g => g.ShowTimeOverScreen!(), (g, p) => g.ShowTimeOverScreen += () => p(), f => f.Ui.timeOverScreen!.ActiveSelf),
        new("ShowFuelEndedScreen", _ => { }, g => g.ShowFuelEndedScreen!(), (g, p) => g.ShowFuelEndedScreen += () => p(), f => f.Ui.fuelEndedScreen!.ActiveSelf),
        new("ShowCoinCollectedBar", _ => { }, g => g.ShowCoinCollectedBar!(), (g, p) => g.ShowCoinCollectedBar += () => p(), f => f.Ui.CoinBar_collected!.ActiveSelf),
        new("ShowRingsCollectedBar", _ => { }, g => g.ShowRingsCollectedBar!(), (g, p) => g.ShowRingsCollectedBar += () => p(), f => f.Ui.RingsBar_collected!.ActiveSelf),
        new("ShowStuntCollectedBar", _ => { }, g => g.ShowStuntCollectedBar!(), (g, p) => g.ShowStuntCollectedBar += () => p(), f => f.Ui.StuntBar_collected!.ActiveSelf),
        new("ShowTaskCollectedBar", _ => { }, g => g.ShowTaskCollectedBar!(), (g, p) => g.ShowTaskCollectedBar += () => p(), f => f.Ui.TaskBar_collected!.ActiveSelf),
        new("StopTimerAnim", f => { f.Ui.timerStart = true; f.Ui.fuelStart = true; }, g => g.StopTimerAnim!(), (g, p) => g.StopTimerAnim += () => p(), f => !f.Ui.timerStart && !f.Ui.fuelStart),
    };

    /// <summary>
    /// Only the names go to the test runner, since the rows hold delegates, and the test looks its
    /// row up again by name. Names must therefore be unique, or Single throws.
    /// </summary>
    public static TheoryData<string> InterfaceEventNames => new(InterfaceEvents.Select(e => e.Name));

    [Theory]
    [MemberData(nameof(InterfaceEventNames))]
    public void Each_Interface_Event_Runs_Its_Handler_Before_Later_Listeners(string name)
    {
        using var f = new HudFixture().Load();
        var e = InterfaceEvents.Single(x => x.Name == name);
        var hub = GameDelegates.Instance!;
        e.Arrange(f);
        // Without this check a row whose effect already showed would pass even if the interface
        // ignored the event.
        Assert.False(e.Done(f), $"{name}: the handler's effect shows before the event");
        // Stays null if the listener is never called. Assert.True rejects null as well as false,
        // so the check below covers both a silent event and a wrong order.
        bool? doneWhenHeard = null;
        // Multicast delegates call their subscribers in the order they were added. This listener
        // joins after the scene has loaded, so it sees the effect only if the interface's handler
        // was already on the list and did its work within the call.
        e.Listen(hub, () => doneWhenHeard = e.Done(f));
        e.Raise(hub);
        Assert.True(doneWhenHeard, $"{name}: a listener that subscribed after the interface ran before its handler"); // the interface subscribed at scene start
        Assert.True(e.Done(f), $"{name}: the interface did not handle the event");
    }

    /// <summary>
    /// Nothing is raised by hand here: the level itself announces its bar while the scene starts,
    /// so the interface must already be subscribed by then. Comparing the whole list also proves
    /// that the other bar stays hidden.
    /// </summary>
    [Theory]
    [InlineData(4, "CoinsCollected")]
    [InlineData(6, "RingsCollected")]
    public void The_Interface_Hears_The_Level_Controller_At_Scene_Start(int level, string bar)
    {
        using var f = new HudFixture(levelNumber: level).Load();
        var shown = new[] { f.Ui.CoinBar_collected!, f.Ui.RingsBar_collected! }.Where(b => b.ActiveSelf).Select(b => b.Name);
        Assert.Equal(new[] { bar }, shown);
    }

    [Fact]
    public void Scene_Start_Hides_The_Controls_And_Shows_The_Coins()
    {
        using var f = new HudFixture().Load();
        Assert.False(f.Ui.gameControls!.ActiveSelf);
        Assert.True(f.Ui.coinBar!.ActiveSelf);
        Assert.Equal("1", Label(f.Ui.coinBar!, 0).Text); // no coins stored reads as 1 here
    }

    /// <summary>
    /// Follows one timer through four stages: the normal colour with time in hand, slowed time, the
    /// warning colour near the end, and the stop at zero.
    /// </summary>
    [Fact]
    public void The_Timer_Counts_Down_In_Game_Time_Turns_Red_And_Reports_Time_Over_Once()
    {
        using var f = new HudFixture().Load();
        var hub = GameDelegates.Instance!;
        hub.ShowTimer!(125.5f);
        hub.InitTimer!();
        Assert.True(f.Ui.timer!.ActiveSelf);
        Assert.True(f.Ui.timerStart);
        f.Host.Frame();
        var label = Label(f.Ui.timer, 0);
        Assert.Equal("02 : 05", label.Text);
        Assert.Equal(f.Ui.timerColor, label.Color);

        f.Ui.manageTimeScale(0.001f);
        // The count restarts at 1 because a float near 125 moves in steps of about 0.0000076, too
        // coarse for the roughly 0.000017 that a 60th of a second takes off at this time scale.
        // Near 1 the rounding is negligible.
        f.Ui.numOfSecs = 1f;
        float before = f.Ui.numOfSecs;
        f.Host.RunFor(1);
        Assert.InRange(before - f.Ui.numOfSecs, 0.0009f, 0.0011f); // a real second takes a thousandth off

        f.Ui.manageTimeScale(1f);
        f.Ui.numOfSecs = 9.5f;
        f.Host.Frame();
        Assert.Equal(f.Ui.timerWarningColor, label.Color);
        // Ten seconds outlast the 9.5 left, so the timer also gets frames after reaching zero, and
        // the count of one below shows that those do not report again.
        f.Host.RunFor(10);
        Assert.Equal("00 : 00", label.Text);
        Assert.False(f.Ui.timerStart);
        Assert.Equal(0f, f.Ui.numSecDeal);
        Assert.Equal(1, f.Hubs.Count("ShowTimeOverScreen"));

        // Stopping a timer that has already run out must leave its final text alone.
        hub.StopTimerAnim!();
        f.Host.RunFor(0.5);
        Assert.Equal("00 : 00", label.Text);
    }

    /// <summary>
    /// A zero amount still brings the timer up, but starting it reports the end at once instead of
    /// counting below zero.
    /// </summary>
    [Fact]
    public void A_Timer_Without_Seconds_Does_Not_Run_And_Reports_Time_Over()
    {
        using var f = new HudFixture().Load();
        GameDelegates.Instance!.ShowTimer!(0);
        GameDelegates.Instance.InitTimer!();
        Assert.True(f.Ui.timer!.ActiveSelf);
        Assert.False(f.Ui.timerStart);
        Assert.Equal(1, f.Hubs.Count("TimerOver(time_over)"));
    }

    [Fact]
    public void Six_Hits_Empty_The_Damage_Bar_And_It_Stays_Empty()
    {
        using var f = new HudFixture().Load();
        var fill = Fill(f.Ui.damageBar!);
        for (int i = 0; i < 5; i++) GameDelegates.Instance!.InitDamageBar!();
        // Five hits use up the bar, but repeated float arithmetic may leave a tiny remainder,
        // hence the tolerance. The two further hits must bring it to exactly 0 and not below.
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
        // The key is written only when a value is given, so the null case really tests an absent
        // entry: 1 + 100 = 101, not 100.
        using var f = new HudFixture(settings: s => { if (stored.HasValue) s.SetInt("MyCoins", stored.Value); }).Load();
        GameDelegates.Instance!.ManageCoinBar!(100);
        Assert.Equal(expected, f.World.Settings.GetInt("MyCoins"));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), Label(f.Ui.coinBar!, 0).Text);
    }

    /// <summary>
    /// Child 0 holds the total with a leading slash and child 1 the count. The rings count is left
    /// unset to show that it reads 0, and the stunt bar, whose event is not raised, must stay
    /// hidden.
    /// </summary>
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
        // The idle bar and the active bar swap places, and the screen overlay follows the active
        // one. Comparing all three at once catches a state where both bars show.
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
        // Fuel for 0.05 s lasts about three frames at 60 a second. The limit of ten rounds makes a
        // bar that never drains fail the next check instead of looping forever.
        for (int i = 0; i < 10 && f.Ui.fuelStart; i++) { f.Host.Frame(); f.Ui.ManageFuelBar(); }
        Assert.False(f.Ui.fuelStart);
        Assert.Equal(0f, Fill(f.Ui.fuelBar!).FillAmount);
        Assert.Equal(1, f.Hubs.Count("TimerOver(fuel)"));
    }
}
