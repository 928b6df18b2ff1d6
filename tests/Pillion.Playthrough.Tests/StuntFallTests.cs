using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Playthrough.Tests;

/// <summary>Riding off a course's deck: the fall zone below fails the level after its slow motion.</summary>
public class StuntFallTests
{
    [Fact]
    public void Riding_Off_The_Deck_Falls_In_Slow_Motion_For_2_75s_Of_Real_Time_Then_The_Failed_Dialog_Opens()
    {
        using var host = StuntSceneTests.Load(1);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        var clock = host.World.Clock;
        StuntSceneTests.CloseObjective(host);
        StuntSceneTests.CloseObjective(host); // skips the intro
        Assert.True(host.RunUntil(() => ui.gameControls!.ActiveSelf, 1), "the intro did not hand over");
        clock.SetBaseTimeScale(0.8f); // the fall's slow motion runs in real time, whatever the game's own scale

        var bike = VehicleManagerController.PlayerVehicle!;
        host.Input.Press(Key.Up).Press(Key.Left); // off the side of the start deck
        Assert.True(host.RunUntil(() => ui.LevelDecided, 20), $"the bike never fell: it is at {bike.Transform.Position}");
        host.Input.Release(Key.Up).Release(Key.Left);
        float fell = clock.RealTime;
        Assert.True(bike.Transform.Position.Y < 3.5f, "the level was decided before the bike left the deck");
        Assert.Equal(0.5f, clock.TimeScale, 3);
        Assert.Equal(0.04f, clock.FixedDeltaTime, 4);

        host.RunFor(fell + 2.65 - clock.RealTime);
        Assert.False(ui.levelFailDialog!.ActiveSelf);
        Assert.Equal(0.5f, clock.TimeScale, 3);
        host.RunFor(fell + 2.85 - clock.RealTime);
        Assert.True(ui.levelFailDialog.ActiveSelf, "the failed dialog did not open 2.75 s after the fall");
        Assert.False(ui.levelCompleteDialog!.ActiveSelf);
        // the fall's half speed and 0.04 s step are given back; the dialog's own freeze holds the scene
        Assert.Equal(0.001f, clock.TimeScale, 5);
        Assert.Equal(0.02f * 0.001f, clock.FixedDeltaTime, 7);
        Assert.Equal(0.8f, clock.BaseTimeScale, 3);
    }
}
