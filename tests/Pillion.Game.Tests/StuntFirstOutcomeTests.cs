using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>
/// A stunt level is won or lost once: the first of the finish line, the last coin, the last ring
/// and a fall zone decides it, its dialog opens once and it pays once; what comes after changes nothing.
/// Run at half speed, so the coin and ring waits (game time) differ from the finish and fall waits (real time).
/// </summary>
public class StuntFirstOutcomeTests
{
    const float Scale = 0.5f;

    [Fact]
    public void The_Finish_Line_Entered_Twice_Pays_100_Once_And_Opens_One_Dialog()
    {
        using var s = new StuntFixture(Scale);
        var finish = s.FinishLine();
        s.RideInto(finish);
        float crossed = s.Clock.RealTime;
        s.Host.RunFor(0.5);
        s.RideAway();
        s.RideInto(finish); // back over the line during the celebration

        s.RunTo(crossed, 6.95);
        Assert.False(s.Ui.levelCompleteDialog!.ActiveSelf); // the first crossing's 7 s stand
        s.RunTo(crossed, 9);
        Assert.True(s.Ui.levelCompleteDialog.ActiveSelf);
        Assert.Equal(new[] { "Success", "Coins(100)" }, s.Outcomes.Events);
        Assert.Equal(StuntFixture.StartCoins + 100, s.Coins);
        Assert.Equal(1, s.F.Hubs.Count("Success(True)"));
    }

    [Fact]
    public void Two_Coins_Less_Than_1s_Apart_Open_The_Dialog_Once_3s_Of_Game_Time_After_The_Last()
    {
        using var s = new StuntFixture(Scale);
        s.Ui.totalCoins = 2;
        var first = s.Coin();
        var second = s.Coin();
        s.RideInto(first);
        s.Host.RunFor(0.5); // 0.25 s of game time
        s.RideInto(second);
        float last = s.Clock.RealTime;

        s.RunTo(last, 3f / Scale - 0.05); // the first coin's own check (1 s after it) saw the total too
        Assert.False(s.Ui.levelCompleteDialog!.ActiveSelf);
        s.RunTo(last, 3f / Scale + 0.05);
        Assert.True(s.Ui.levelCompleteDialog.ActiveSelf);
        s.Host.RunFor(4);
        Assert.Equal(1, s.F.Hubs.Count("Success(True)"));
        Assert.Single(s.F.Analytics.Events, e => e.StartsWith("User_Completed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_Fall_Zone_Entered_Twice_Raises_One_Failure()
    {
        using var s = new StuntFixture();
        var zone = s.FallZone();
        s.RideInto(zone);
        float fell = s.Clock.RealTime;
        s.Host.RunFor(1);
        s.RideAway();
        s.RideInto(zone); // still falling, through the zone again

        s.RunTo(fell, 2.7);
        Assert.False(s.Ui.levelFailDialog!.ActiveSelf);
        s.RunTo(fell, 6);
        Assert.True(s.Ui.levelFailDialog.ActiveSelf);
        Assert.Equal(new[] { "Fail" }, s.Outcomes.Events);
        Assert.Equal(1, s.F.Hubs.Count("Fail(True)"));
        s.Clock.Unfreeze(GPUIController.FailHold);
        Assert.Equal(1f, s.Clock.TimeScale); // no second slow motion left behind
    }

    [Theory]
    // first, then second 1 s of real time later; whether the level is won, and the coins it pays
    [InlineData("finish", "fall", true, 100)]
    [InlineData("finish", "coin", true, 100)]
    [InlineData("finish", "ring", true, 100)]
    [InlineData("coin", "fall", true, 0)]
    [InlineData("ring", "fall", true, 0)]
    [InlineData("coin", "finish", true, 0)]
    [InlineData("fall", "finish", false, 0)]
    [InlineData("fall", "coin", false, 0)]
    [InlineData("fall", "ring", false, 0)]
    [InlineData("water", "finish", false, 0)]
    [InlineData("finish", "water", true, 100)]
    public void The_First_Outcome_Stands_And_Pays_Once(string first, string second, bool won, int paid)
    {
        using var s = new StuntFixture(Scale);
        s.Ui.totalCoins = 1;
        s.Ui.totalRings = 1;
        var targets = new Dictionary<string, GameObject>
        {
            ["finish"] = s.FinishLine(),
            ["fall"] = s.FallZone(),
            ["coin"] = s.Coin(),
            ["ring"] = s.Ring(),
            ["water"] = s.Water(),
        };
        s.RideInto(targets[first]);
        s.Host.RunFor(1);
        s.RideAway();
        s.RideInto(targets[second]);
        s.Host.RunFor(10);

        Assert.Equal(won, s.Ui.levelCompleteDialog!.ActiveSelf);
        Assert.Equal(!won, s.Ui.levelFailDialog!.ActiveSelf);
        Assert.Equal(StuntFixture.StartCoins + paid, s.Coins);
        Assert.Equal(won ? 1 : 0, s.F.Hubs.Count("Success(True)"));
        Assert.Equal(won ? 0 : 1, s.F.Hubs.Count("Fail(True)"));
        if (won) Assert.Equal(Scale, s.Clock.TimeScale); // no slow motion of a fall after the win
    }

    [Fact]
    public void The_Celebration_May_Be_Paused_And_Its_Real_Time_Runs_On()
    {
        using var s = new StuntFixture();
        s.Ui.gameControls!.SetActive(true);
        var finish = s.FinishLine();
        s.RideInto(finish);
        float crossed = s.Clock.RealTime;
        s.Host.RunFor(1);
        s.Ui.ShowPauseDialog();
        Assert.True(s.Ui.pauseDialog!.ActiveSelf);
        s.RunTo(crossed, 7.05);
        Assert.True(s.Ui.levelCompleteDialog!.ActiveSelf); // the 7 s are real time: the pause does not hold them
        s.Ui.ResumeGame();
        Assert.Equal(1f, s.Clock.TimeScale);
        Assert.Equal(StuntFixture.StartCoins + 100, s.Coins);
    }
}
