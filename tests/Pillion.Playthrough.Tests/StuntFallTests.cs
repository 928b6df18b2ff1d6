using System.Numerics;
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

/// <summary>Restarting at the last checkpoint with Backspace.</summary>
public class StuntRestartTests
{
    /// <summary>Rides course 1 with the throttle held until the bike is past <paramref name="z"/>, then stops it.</summary>
    static GameObject RideTo(HeadlessHost host, GPUIController ui, float z)
    {
        StuntSceneTests.CloseObjective(host);
        StuntSceneTests.CloseObjective(host); // skips the intro
        Assert.True(host.RunUntil(() => ui.gameControls!.ActiveSelf, 1), "the intro did not hand over");
        var bike = VehicleManagerController.PlayerVehicle!;
        host.Input.Press(Key.Up);
        Assert.True(host.RunUntil(() => bike.Transform.Position.Z > z, 20), $"the bike never passed z = {z}");
        host.Input.Release(Key.Up);
        return bike;
    }

    [Theory]
    [InlineData(20f, 0f)]  // before any checkpoint: the course's start
    [InlineData(86f, 80f)] // past the checkpoint after the jump: that checkpoint
    public void Backspace_Puts_The_Bike_Back_At_The_Last_Checkpoint_Upright_And_Still_And_Decides_Nothing(float rideTo, float backAt)
    {
        using var host = StuntSceneTests.Load(1);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        var bike = RideTo(host, ui, rideTo);
        bike.Transform.Rotation = MathUtil.Euler(0, 30, 40); // leaning over
        host.Input.Press(Key.Backspace); host.Frame(); host.Input.Release(Key.Backspace);
        var fade = GameObject.Find("RestartFade")!.GetComponent<UIImage>()!;
        host.RunFor(StuntRestart.FadeSeconds * 0.8);
        Assert.True(fade.Color.A > 0.5f, "the screen fades out first");
        host.RunFor(StuntRestart.FadeSeconds * 1.4 + 0.5);
        var p = bike.Transform.Position;
        Assert.InRange(p.Z, backAt - 1f, backAt + 1f);
        Assert.InRange(p.X, -0.5f, 0.5f);
        Assert.InRange(p.Y, 4f, 5f); // on the deck
        Assert.True(Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.95f, "the bike stands upright");
        Assert.InRange(bike.GetComponent<Rigidbody>()!.Velocity.Length(), 0f, 1f);
        Assert.False(ui.LevelDecided);
        Assert.False(GameObject.Find("RestartFade")?.ActiveSelf ?? false);
    }
}
