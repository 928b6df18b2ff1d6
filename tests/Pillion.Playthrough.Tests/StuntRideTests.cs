using System.Numerics;
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Playthrough.Tests;

/// <summary>Riding the stunt courses with the keyboard, as a player does.</summary>
public class StuntRideTests
{
    [Fact]
    public void Riding_Course_1_Flat_Out_Jumps_The_Gap_Crosses_The_Finish_And_Opens_The_Complete_Dialog()
    {
        using var host = StuntSceneTests.Load(1);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        int wins = 0, fails = 0, paid = 0;
        GameDelegates.Instance!.ShowLevelSuccessDialog += () => wins++;
        GameDelegates.Instance!.ShowLevelFailDialog += () => fails++;
        GameDelegates.Instance!.ManageCoinBar += v => paid += v;
        StuntSceneTests.CloseObjective(host);
        StuntSceneTests.CloseObjective(host); // a second Enter skips the intro sweep
        Assert.True(host.RunUntil(() => ui.gameControls!.ActiveSelf, 1), "the intro did not hand over");

        var bike = VehicleManagerController.PlayerVehicle!;
        float highest = 0;
        host.Input.Press(Key.Up);
        bool crossed = host.RunUntil(() =>
        {
            var p = bike.Transform.Position;
            highest = MathF.Max(highest, p.Y);
            return p.Z > 121f || ui.LevelDecided || p.Y < 3f;
        }, 30);
        host.Input.Release(Key.Up);
        Assert.True(crossed, $"the bike got no further than {bike.Transform.Position}");
        Assert.True(bike.Transform.Position.Y > 3.5f, $"the bike fell off the course at {bike.Transform.Position}");
        Assert.True(highest > 5.2f, $"the bike never left the kicker (highest {highest:0.00} m)"); // it flew over the gap

        // the celebration: 4 s carried on, 3 s of fireworks, then the dialog and 100 coins
        Assert.True(host.RunUntil(() => wins > 0, 9), "the complete dialog never opened");
        host.RunFor(2);
        Assert.Equal(1, wins);
        Assert.Equal(0, fails);
        Assert.Equal(LevelController.CompletionCoins, paid);
    }
}
