/*
 * Plays each listed course from its objective dialog to its complete dialog, with a StuntLineRider
 * working the host's input. The objective and the intro have to be closed first, and the ride
 * begins once the game controls show. Two waits follow, one until the level is decided and one
 * until a dialog opens, because the outcome is settled seconds before it is shown.
 */
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Playthrough.Tests;

/// <summary>Riding the stunt courses with a pad along their lines, as a player does.</summary>
public class StuntRideTests
{
    /// <summary>Level, and the height of its first kicker's lip, which the bike flies above.</summary>
    [Theory]
    [InlineData(1, 5.2f)]
    [InlineData(2, 7.5f)]
    [InlineData(3, 6.2f)]
    [InlineData(4, 6.2f)]
    [InlineData(5, 11.5f)]
    public void Riding_The_Line_Jumps_The_Gaps_Meets_The_Goal_And_Opens_The_Complete_Dialog(int level, float lip)
    {
        using var host = StuntSceneTests.Load(level);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        int paid = 0;
        // Adds up the amounts sent to the coin bar, and listens from before the ride so that a
        // payment on the way counts too.
        GameDelegates.Instance!.ManageCoinBar += v => paid += v;
        bool Won() => ui.levelCompleteDialog!.ActiveSelf;
        bool Failed() => ui.levelFailDialog!.ActiveSelf;
        StuntSceneTests.CloseObjective(host);
        StuntSceneTests.CloseObjective(host); // a second Enter skips the intro sweep
        Assert.True(host.RunUntil(() => ui.gameControls!.ActiveSelf, 1), "the intro did not hand over");

        var bike = VehicleManagerController.PlayerVehicle!;
        // The floor, 4 m under the bike's starting height, decides nothing; it only lets the
        // failure message tell a fall from another loss.
        float highest = 0, floor = bike.Transform.Position.Y - 4f;
        var rider = new GameObject("Rider").AddComponent<StuntLineRider>();
        rider.input = host.Input;
        bool decided = host.RunUntil(() =>
        {
            highest = MathF.Max(highest, bike.Transform.Position.Y);
            return ui.LevelDecided;
        }, 50);
        rider.LetGo();
        Assert.True(decided, $"the level was neither won nor lost; the bike stopped at {bike.Transform.Position}");
        Assert.True(highest > lip, $"the bike never flew off the kicker (highest {highest:0.00} m)");

        // the finish's celebration takes 7 s, the last coin or ring 3 s
        Assert.True(host.RunUntil(() => Won() || Failed(), 9), $"no dialog opened: coins {ui.coinsCollected}/{ui.totalCoins}, rings {ui.RingsCollected}/{ui.totalRings}, scale {host.World.Clock.TimeScale}, bike at {bike.Transform.Position}, on its way {ui.OutcomeOnItsWay}");
        // Two more seconds give a failure that follows the win time to show, so a course both won
        // and lost does not pass.
        host.RunFor(2);
        Assert.False(Failed(), $"the level failed with the bike at {bike.Transform.Position} (it fell from the course: {bike.Transform.Position.Y < floor})");
        Assert.True(Won());
        bool finish = GameObject.FindObjectOfType<Stunt_LevelComplete>() != null;
        // Only a course with a finish object pays the completion coins here; the others must have
        // paid nothing and have all their coins or all their rings collected.
        Assert.Equal(finish ? LevelController.CompletionCoins : 0, paid);
        if (!finish) Assert.True(ui.coinsCollected == ui.totalCoins || ui.RingsCollected == ui.totalRings);
    }
}
