using Pillion.Content;
using Pillion.Content.Autoplay;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>The autopilot plays every city job from the scene's start to the level-complete dialog, with time to spare.</summary>
public class CityAutopilotTests
{
    static readonly IReadOnlyList<LevelData> Jobs = LevelFile.LoadNamed(CityScene.LevelsFile);

    /// <summary>What one job's ride came to.</summary>
    sealed record Ride(int Level, CityAutoplay.Outcome Outcome, int CoinsBefore, int CoinsAfter, int Unlocked);

    static Ride RideJob(int level, Action<HeadlessHost>? before = null)
    {
        using var host = new HeadlessHost();
        ContentScenes.RegisterAll(host.World.Scenes);
        host.World.Settings.SetInt("MyCoins", 500);
        before?.Invoke(host);
        int coins = SettingsKeys.MyCoins.Get(host.World.Settings);
        var outcome = CityAutoplay.Ride(host, level);
        return new(level, outcome, coins, SettingsKeys.MyCoins.Get(host.World.Settings), SettingsKeys.LevelUnlocked.Get(host.World.Settings));
    }

    [Fact]
    public void Every_Job_Is_Played_To_The_Level_Complete_Dialog_With_A_Fifth_Of_Each_Fares_Time_To_Spare()
    {
        // each job in its own world, all at once
        var rides = new Ride[Jobs.Count];
        Parallel.For(0, Jobs.Count, i => rides[i] = RideJob(i + 1));
        var faults = new List<string>();
        foreach (var ride in rides)
        {
            var o = ride.Outcome;
            string job = $"city {ride.Level} ({o.Seconds:0.0} s of {o.Limit:0} s)";
            if (!o.Won) { faults.Add($"{job}: {o.Result}, {o.Reason}"); continue; }
            if (ride.CoinsAfter - ride.CoinsBefore != LevelController.CompletionCoins) faults.Add($"{job}: {ride.CoinsAfter - ride.CoinsBefore} coins paid, not {LevelController.CompletionCoins}");
            if (ride.Unlocked < Math.Min(ride.Level + 1, Jobs.Count)) faults.Add($"{job}: level {ride.Unlocked} unlocked");
            if (o.FareSeconds.Count != Jobs[ride.Level - 1].NumOfCustomer && !Jobs[ride.Level - 1].IsCop) faults.Add($"{job}: {o.FareSeconds.Count} fares timed");
            for (int f = 0; f < o.FareSeconds.Count; f++)
                if (o.FareSeconds[f] > 0.8f * o.FareLimits[f]) faults.Add($"{job}: fare {f + 1} took {o.FareSeconds[f]:0.0} s of its {o.FareLimits[f]:0} s");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_Autopilot_Rides_Through_The_Action_Map_Only()
    {
        // the throttle on one key the pilot never presses: its pad's trigger moves nothing, and the
        // short parking job it wins in 11 s is never done (the brake, still its own, only backs it about)
        var ride = RideJob(8, host => host.World.Input.Rebind(InputActions.Throttle, new KeyBinding(Key.W)));
        Assert.Equal(AutopilotOutcome.Stuck, ride.Outcome.Result);
        Assert.Empty(ride.Outcome.FareSeconds);
    }

    [Fact]
    public void The_Autopilot_Closes_The_Objective_And_Skips_The_Phone_Call_With_Its_Keys()
    {
        // the slice's job opened by the phone call: left alone, the phone rings until it is answered
        using var host = Play.Load(TaxiSliceScene.CallName, mode: 0, level: 1);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        var pilot = new GameObject("Autopilot").AddComponent<CityAutopilot>();
        Assert.True(host.RunUntil(() => ui.timerStart, 8), $"the job's timer did not start: the call was not skipped ({pilot.Outcome}, {pilot.Reason}, objective {ui.objectiveDialog!.ActiveSelf}, call {GameObject.FindObjectOfType<StartingCutScene>()?.HandedOver})");
        var call = GameObject.FindObjectOfType<StartingCutScene>(includeInactive: true)!;
        Assert.True(call.HandedOver);
        Assert.False(ui.objectiveDialog!.ActiveSelf);
        // the slice has no street map, so the pilot says so rather than ride blind
        host.RunFor(0.5);
        Assert.Equal(AutopilotOutcome.Failed, pilot.Outcome);
        Assert.Equal("the scene has no street map to ride by", pilot.Reason);
    }

    [Fact]
    public void Without_The_Autopilot_The_Phone_Call_Holds_The_Job()
    {
        using var host = Play.Load(TaxiSliceScene.CallName, mode: 0, level: 1);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        host.RunFor(1.0);
        host.Input.Press(Key.Enter); host.Frame(); host.Input.Release(Key.Enter);
        Assert.False(host.RunUntil(() => ui.timerStart, 8));
    }
}
