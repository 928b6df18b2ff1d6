using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Game.Tests;

/// <summary>
/// Each slow motion of the game with the pause dialog or the failed dialog coming up inside it,
/// through the real interface, rider and jump watch: the dialog keeps the game frozen when the
/// slow motion's 2 s (or 2.75 s) of real time run out, and letting go gives back what should run then.
/// </summary>
public class SlowMotionPauseTests
{
    /// <summary>The interface's gameplay scene with a real bike on the ground: rider, jump watch and driving camera.</summary>
    static (HudFixture f, Rigidbody body) Ride()
    {
        var f = new HudFixture().Load();
        f.Ui.gameControls!.SetActive(true);
        var ground = new GameObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        new GameObject("Camera").AddComponent<DrivingCamera>();
        var bike = new GameObject("Ridden") { Tag = "Bike" };
        bike.Transform.Position = new Vector3(0, 0.6f, 0);
        BikeRig.Build(bike, BikeStats.For(1));
        bike.AddComponent<RiderCharacterController>();
        bike.AddComponent<JumpSlowMotion>();
        f.Host.RunFor(0.6); // settled, the jump watch has sampled the wheel on the ground
        return (f, bike.GetComponent<Rigidbody>()!);
    }

    static void Start(string slow, HudFixture f, Rigidbody body)
    {
        var clock = f.World.Clock;
        switch (slow)
        {
            case "jump":
                body.Position += new Vector3(0, 2f, 0);
                Assert.True(f.Host.RunUntil(() => clock.TimeScale < 0.5f, 0.5), "the jump did not slow the game");
                break;
            case "water":
                var water = new GameObject("Water") { Tag = "Water" };
                var t = water.AddComponent<BoxCollider>();
                t.IsTrigger = true; t.Size = new Vector3(10, 4, 10);
                water.Transform.Position = body.Position;
                Assert.True(f.Host.RunUntil(() => clock.TimeScale < 0.5f, 0.5), "the water did not slow the game");
                break;
            case "fall": // the stunt fall zone's slow motion, asked as the fall zone will
                SlowMotions.FallZone.Start();
                f.Host.Frame();
                break;
        }
    }

    [Theory]
    // slow motion, the dialog that comes up 0.5 s into it, real seconds until it is let go, then the scale and step
    [InlineData("jump", "pause", 0.5, 0.3f, 0.004f)]    // its window is still open: the slow motion plays on
    [InlineData("jump", "pause", 2.0, 1f, 0.02f)]       // it ended while paused: normal time
    [InlineData("water", "pause", 0.5, 0.2f, 0.004f)]
    [InlineData("water", "pause", 2.0, 0.001f, 0.00002f)] // it ended while paused and the failed dialog holds the freeze
    [InlineData("fall", "pause", 0.5, 0.5f, 0.04f)]
    [InlineData("fall", "pause", 2.5, 1f, 0.02f)]
    [InlineData("jump", "fail", 0.5, 0.3f, 0.004f)]     // "fail": time over during the slow motion, let go by the time reward
    [InlineData("jump", "fail", 2.0, 1f, 0.02f)]
    [InlineData("fall", "fail", 2.5, 1f, 0.02f)]
    public void A_Dialog_Inside_A_Slow_Motion_Wins_Over_Its_End_And_Letting_Go_Gives_Back_What_Runs_Then(
        string slow, string dialog, double held, float scale, float step)
    {
        var (f, body) = Ride();
        using var _ = f;
        var clock = f.World.Clock;
        Start(slow, f, body);
        f.Host.RunFor(0.5);
        if (dialog == "pause") f.Ui.ShowPauseDialog();
        else GameDelegates.Instance!.ShowLevelFailDialog!.Invoke();
        f.Host.Frame();
        float gameTime = clock.GameTime;

        f.Host.RunFor(held);
        Assert.Equal(0.001f, clock.TimeScale); // frozen all along, also when the slow motion's window closed
        Assert.Equal(0.00002f, clock.FixedDeltaTime, 9);
        Assert.InRange(clock.GameTime - gameTime, 0f, (float)held * 0.001f + 1e-4f);

        if (dialog == "pause") f.Ui.ResumeGame();
        else f.Ui.TimeVideoReward();
        f.Host.Frame();
        Assert.Equal(scale, clock.TimeScale, 5);
        Assert.Equal(step, clock.FixedDeltaTime, 7);
    }

    [Theory]
    [InlineData("jump", 1f, 0.02f)]
    [InlineData("fall", 1f, 0.02f)]
    [InlineData("water", 0.001f, 0.00002f)] // the water fails the level when its slow motion ends
    public void Resumed_Inside_The_Window_The_Slow_Motion_Still_Ends_On_Time(string slow, float scale, float step)
    {
        var (f, body) = Ride();
        using var _ = f;
        var clock = f.World.Clock;
        Start(slow, f, body);
        f.Ui.ShowPauseDialog();
        f.Host.RunFor(0.5);
        f.Ui.ResumeGame();
        f.Host.RunFor(slow == "fall" ? 2.5 : 1.75);
        Assert.Equal(scale, clock.TimeScale, 5);
        Assert.Equal(step, clock.FixedDeltaTime, 7);
        Assert.Equal(slow == "water", f.Ui.levelFailDialog!.ActiveSelf);
    }

    [Fact]
    public void Restart_During_A_Paused_Slow_Motion_Starts_The_Level_At_Normal_Speed()
    {
        var (f, body) = Ride();
        using var _ = f;
        Start("jump", f, body);
        f.Ui.ShowPauseDialog();
        f.Ui.RestartLevel();
        f.Host.Frame();
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.Equal(0.02f, f.World.Clock.FixedDeltaTime, 7);
    }
}
