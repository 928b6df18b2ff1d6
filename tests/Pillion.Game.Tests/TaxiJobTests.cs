/*
 * Plays taxi jobs by invoking the level hub's delegates the way the game would: ReachedCustomer,
 * ReachedDestination and TimerOver. Job builds and loads a fixture, a test then advances the
 * host's clock, and the outcome is read from the recorder's event log, the saved coins and which
 * objects are active. Boarding is a timed sequence, so a test has to let about 2.5 s pass between
 * the pick-up and the drop-off report. Each fixture owns its host and is disposed before the next
 * one is made.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

public class TaxiJobTests
{
    // The first customer is passenger 2, so a seat left at its initial 0 shows.
    static GameplayFixture Job(Action<LevelModel>? level = null, int points = 1) =>
        new GameplayFixture(s => { s.SetInt("ModeSelection", 0); s.SetInt("CurrentLevel", 1); s.SetInt("MyCoins", 100); })
        { Level = level ?? (m => m.isCustomer = true), Points = points, FirstPassenger = 2 }.Load();

    /// <summary>
    /// Children of the level are found by position: index 1 holds the pick-up points and index 2
    /// the drop-off points. Within each, child 0 belongs to the first customer and child 1 to the
    /// second, so reordering the level's children breaks these lookups.
    /// </summary>
    static Transform Drops(GameplayFixture f) => f.Level_(1).Transform.GetChild(2);
    static Transform Picks(GameplayFixture f) => f.Level_(1).Transform.GetChild(1);

    [Fact]
    public void A_Whole_Job_Boards_The_Customer_And_Completes_Once_With_100_Coins()
    {
        using var f = Job();
        f.Levels.TimeStart();
        // TakeLast checks the order at the end of the log, so an event added after InitTimer fails
        // here. The first point's timer is 60 and the second point's is 61, which lets a later
        // test tell them apart.
        Assert.Equal(new[] { "ShowTimer(60)", "InitTimer" }, f.Recorder.Events.TakeLast(2));

        f.LevelHub.ReachedCustomer!.Invoke();
        Assert.True(f.Fade.ActiveSelf);
        Assert.False(Picks(f).GameObject.ActiveSelf);
        Assert.Equal(new[] { "ReachedCustomer", "ResetBikeControls", "CustomerInTaxi", "InitiateOtherVehicle", "ShowBikeCustomers" }, f.Recorder.Events.TakeLast(5));

        // Polls for up to 5 s instead of waiting a fixed time, because the drop-off appears only
        // once the boarding delay has run.
        Assert.True(f.Host.RunUntil(() => Drops(f).GameObject.ActiveSelf, 5));
        Assert.True(f.Rider.riderObjects[2].ActiveSelf); // the seated customer shows
        Assert.True(Drops(f).GetChild(0).GameObject.ActiveSelf);

        f.LevelHub.ReachedDestination!.Invoke();
        f.LevelHub.ReachedDestination!.Invoke(); // a second report after the win changes nothing
        Assert.Equal(1, f.Recorder.Count("ShowLevelSuccessDialog"));
        Assert.Equal(1, f.Recorder.Count("ManageCoinBar(100)"));
        // Job starts the player with 100 coins, so one reward of 100 gives 200; a second payment
        // would give 300.
        Assert.Equal(200, f.Host.World.Settings.GetInt("MyCoins"));
        Assert.True(f.Levels.customerReached);
        Assert.False(Drops(f).GameObject.ActiveSelf);
        // The log is cut at the payment, so only the order from there on is checked: coins, then
        // the timer animation, then the customers hidden.
        Assert.Equal(new[] { "ManageCoinBar(100)", "StopTimerAnim", "HideBikeCustomers" }, f.Recorder.Events.SkipWhile(e => e != "ManageCoinBar(100)").Take(3));
        // The win by drop-off starts a fade of its own, so the wait runs just past 3 s.
        f.Host.RunFor(3.1);
        Assert.False(f.Fade.ActiveSelf);
    }

    [Fact]
    public void Boarding_Seats_The_Customer_And_Fades_In_Real_Time_Even_When_Paused()
    {
        using var f = Job();
        // Game time crawls at a thousandth of real time, so the 3 s below are only 0.003 s of game
        // time and a delay counted in game time would not finish. The fixed step shrinks with it:
        // 0.00002 / 0.001 keeps one step per 0.02 s of real time.
        Time.TimeScale = 0.001f;
        Time.FixedDeltaTime = 0.00002f;
        f.LevelHub.ReachedCustomer!.Invoke();
        Assert.True(f.Fade.ActiveSelf);
        // The waits add up to 0.4, 0.55, 2.4, 2.55, 2.95 and 3.05 s, so each pair brackets one
        // moment of the sequence: 0.5 s, 2.5 s and 3 s.
        f.Host.RunFor(0.4);
        Assert.Equal(0, f.Rider.riderVal);
        f.Host.RunFor(0.15); // 0.5 s: the customer's seat is chosen
        Assert.Equal(2, f.Rider.riderVal);
        Assert.All(f.Rider.riderObjects, o => Assert.False(o.ActiveSelf));
        f.Host.RunFor(1.85);
        Assert.False(Drops(f).GameObject.ActiveSelf);
        f.Host.RunFor(0.15); // 2.5 s: seated, and the drop-off shows
        Assert.True(Drops(f).GameObject.ActiveSelf);
        Assert.True(f.Rider.riderObjects[2].ActiveSelf);
        f.Host.RunFor(0.4);
        Assert.True(f.Fade.ActiveSelf);
        f.Host.RunFor(0.1); // 3 s: the fade is over
        Assert.False(f.Fade.ActiveSelf);
    }

    [Fact]
    public void Reports_After_The_End_Change_Nothing()
    {
        using (var f = Job())
        {
            f.LevelHub.ReachedCustomer!.Invoke();
            // Goes past the 2.5 s mark so that the customer is seated when the destination is
            // reported.
            f.Host.RunFor(3);
            f.LevelHub.ReachedDestination!.Invoke();
            // The reason "fuel" is used because during a running job it opens the fuel screen, so
            // a report that slipped through would show in the log.
            f.LevelHub.TimerOver!.Invoke("fuel"); // after the win
            Assert.Equal(0, f.Recorder.Count("ShowFuelEndedScreen"));
            Assert.False(f.Levels.timeOver);
        }
        using (var f = Job())
        {
            // "busted" ends the job without a win, so neither the point nor the success dialog may
            // move when the destination is reported afterwards.
            f.LevelHub.TimerOver!.Invoke("busted");
            f.LevelHub.ReachedDestination!.Invoke(); // after a time-up
            Assert.Equal(0, f.Levels.currentPoint);
            Assert.Equal(0, f.Recorder.Count("ShowLevelSuccessDialog"));
            Assert.False(Picks(f).GameObject.ActiveSelf);
            Assert.False(Drops(f).GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Running out of time wins in a criminal or spy level and loses in a cop or plain one, while
    /// "caught" wins in the cop level. Only "fuel" opens the fuel screen, and it does not win even
    /// in a criminal level.
    /// </summary>
    [Theory]
    [InlineData("time_over", "criminal", true, false)]
    [InlineData("time_over", "spy", true, false)]
    [InlineData("time_over", "cop", false, false)]
    [InlineData("time_over", "plain", false, false)]
    [InlineData("caught", "cop", true, false)]
    [InlineData("fuel", "criminal", false, true)]
    [InlineData("fuel", "plain", false, true)]
    [InlineData("busted", "plain", false, false)]
    public void Time_Up_Reasons_End_The_Job(string reason, string kind, bool wins, bool fuelScreen)
    {
        foreach (bool aboard in new[] { false, true }) // before the pick-up, and on the way to the drop-off
        {
            // The level flags are set by the callback before the fixture loads, and each pass
            // needs a fresh job because the report ends it.
            using var f = Job(m =>
            {
                m.isCustomer = true;
                m.isCriminal = kind == "criminal";
                m.isSpy = kind == "spy";
                m.isCop = kind == "cop";
            });
            if (aboard)
            {
                f.LevelHub.ReachedCustomer!.Invoke();
                // The drop-off shows at 2.5 s but the boarding fade lasts until 3 s. Waiting for
                // both means a fade seen at the end could only come from the time-up report.
                Assert.True(f.Host.RunUntil(() => Drops(f).GameObject.ActiveSelf && !f.Fade.ActiveSelf, 5));
            }
            else Assert.True(Picks(f).GameObject.ActiveSelf);
            f.LevelHub.TimerOver!.Invoke(reason);
            Assert.True(f.Levels.timeOver);
            Assert.Equal(wins, f.Levels.customerReached);
            Assert.Equal(wins ? 1 : 0, f.Recorder.Count("ShowLevelSuccessDialog"));
            Assert.Equal(wins ? 1 : 0, f.Recorder.Count("ManageCoinBar(100)"));
            Assert.Equal(wins ? 1 : 0, f.Recorder.Count("StopTimerAnim"));
            Assert.Equal(fuelScreen ? 1 : 0, f.Recorder.Count("ShowFuelEndedScreen"));
            Assert.False(Picks(f).GameObject.ActiveSelf);
            Assert.False(Drops(f).GameObject.ActiveSelf);
            Assert.Equal(0, f.Recorder.Count("HideBikeCustomers")); // a win by report starts no fade
            Assert.False(f.Fade.ActiveSelf);
        }
    }

    [Fact]
    public void Several_Customers_Continue_With_The_Next_Pick_Up_And_Its_Timer()
    {
        using var f = Job(m => { m.isCustomer = true; m.numOfCustomer = 2; }, points: 2);
        f.LevelHub.ReachedCustomer!.Invoke();
        // 2.6 s is just past the seating at 2.5 s, so the first drop-off is reported while the
        // boarding fade is still up.
        f.Host.RunFor(2.6);
        Assert.True(f.Rider.riderObjects[2].ActiveSelf);

        f.LevelHub.ReachedDestination!.Invoke(); // first drop-off: not the last
        Assert.Equal(1, f.Levels.currentPoint);
        Assert.False(f.Rider.riderObjects[2].ActiveSelf); // the first customer got off
        Assert.False(Drops(f).GameObject.ActiveSelf);
        Assert.True(Picks(f).GameObject.ActiveSelf);
        Assert.False(Picks(f).GetChild(0).GameObject.ActiveSelf);
        Assert.True(Picks(f).GetChild(1).GameObject.ActiveSelf);
        Assert.Equal(new[] { "ShowTimer(61)", "InitTimer" }, f.Recorder.Events.TakeLast(2));
        Assert.Equal(0, f.Recorder.Count("ShowLevelSuccessDialog"));

        f.LevelHub.ReachedCustomer!.Invoke();
        f.Host.RunFor(2.6);
        Assert.True(Drops(f).GetChild(1).GameObject.ActiveSelf);
        Assert.True(f.Rider.riderObjects[0].ActiveSelf); // the second point's passenger
        f.LevelHub.ReachedDestination!.Invoke();
        Assert.Equal(1, f.Recorder.Count("ShowLevelSuccessDialog"));
        // The reward is paid once for the whole job, not per customer: two drop-offs still give a
        // single payment of 100.
        Assert.Equal(1, f.Recorder.Count("ManageCoinBar(100)"));
    }

    [Fact]
    public void Without_A_Customer_No_Drop_Off_Point_Shows()
    {
        using var f = Job(m => m.isCustomer = false);
        f.LevelHub.ReachedCustomer!.Invoke();
        // 3 s covers the 2.5 s moment at which a drop-off would have appeared.
        f.Host.RunFor(3);
        Assert.False(Drops(f).GameObject.ActiveSelf);
        Assert.All(f.Rider.riderObjects, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void The_Last_Enabled_Passenger_Is_The_Current_One_And_Activating_Twice_Shows_One()
    {
        using var f = Job();
        var a = new GameObject("a").AddComponent<Passenger>();
        var b = new GameObject("b").AddComponent<Passenger>();
        Assert.Same(b, Passenger.currentPassenger);
        // Switching the older passenger off and on makes it current again, so enabling decides and
        // not the order of creation.
        a.Enabled = false; a.Enabled = true;
        Assert.Same(a, Passenger.currentPassenger);
        // The seat is set directly, without boarding, so only ActivateRider's own effect is seen:
        // seat 2 shows, and the second call neither hides it nor adds another.
        f.Rider.riderVal = 2;
        f.Rider.ActivateRider();
        f.Rider.ActivateRider();
        Assert.Equal(new[] { false, false, true }, f.Rider.riderObjects.Select(o => o.ActiveSelf));
    }
}
