using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

/// <summary>
/// The clock owns the time scale and the physics step: dialogs' freezes beat slow motions, which
/// beat the base, and the pair in force depends only on what is held and open, not on the order.
/// </summary>
public class TimeOwnerTests : IDisposable
{
    readonly HeadlessHost host = new();
    GameClock Clock => host.World.Clock;
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Runs a script of steps, 1/60 s frames in between: "jump" (0.3, 0.004 s for 2 s of real time),
    /// "water" (0.2, 0.004 s for 2 s), "fall" (0.5, 0.04 s for 2.75 s), "pause"/"resume" and
    /// "fail"/"reward" (freezes at 0.001 held and let go), "base:S" (base scale S, step S x 0.02 s),
    /// "wait:T" (T seconds of real time).
    /// </summary>
    void Run(string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (verb, arg) = step.Contains(':') ? (step[..step.IndexOf(':')], float.Parse(step[(step.IndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture)) : (step, 0f);
            switch (verb)
            {
                case "jump": Clock.StartSlowMotion(0.3f, 0.004f, 2f); break;
                case "water": Clock.StartSlowMotion(0.2f, 0.004f, 2f); break;
                case "fall": Clock.StartSlowMotion(0.5f, 0.04f, 2.75f); break;
                case "pause": Clock.Freeze("pause", 0.001f); break;
                case "resume": Clock.Unfreeze("pause"); break;
                case "fail": Clock.Freeze("failed", 0.001f); break;
                case "reward": Clock.Unfreeze("failed"); break;
                case "base": Clock.SetBaseTimeScale(arg); break;
                case "wait": host.RunFor(arg); break;
                default: throw new ArgumentException($"unknown step {step}");
            }
            host.Frame();
        }
    }

    [Theory]
    // a freeze beats an open slow motion
    [InlineData("jump wait:0.5 pause", 0.001f, 0.00002f)]
    [InlineData("pause water wait:0.5", 0.001f, 0.00002f)]
    [InlineData("fall fail wait:1", 0.001f, 0.00002f)]
    // a pause inside each slow motion: its end passes while paused, or not yet
    [InlineData("jump wait:0.5 pause wait:2 resume", 1f, 0.02f)]
    [InlineData("jump wait:0.5 pause wait:0.5 resume", 0.3f, 0.004f)]
    [InlineData("water wait:0.5 pause wait:2 resume", 1f, 0.02f)]
    [InlineData("water wait:0.5 pause wait:0.5 resume", 0.2f, 0.004f)]
    [InlineData("fall wait:0.5 pause wait:2.5 resume", 1f, 0.02f)]
    [InlineData("fall wait:0.5 pause wait:1 resume", 0.5f, 0.04f)]
    // the same with the freeze asked first: the order does not matter
    [InlineData("pause jump wait:2.5 resume", 1f, 0.02f)]
    [InlineData("pause jump wait:0.5 resume", 0.3f, 0.004f)]
    [InlineData("pause fall wait:1 resume", 0.5f, 0.04f)]
    // the failed dialog during a slow motion stays frozen past its end, whichever came first
    [InlineData("jump wait:0.5 fail wait:2", 0.001f, 0.00002f)]
    [InlineData("fail jump wait:2.5", 0.001f, 0.00002f)]
    [InlineData("fall wait:1 fail wait:2.5", 0.001f, 0.00002f)]
    [InlineData("jump wait:0.5 fail wait:2 reward", 1f, 0.02f)]
    // two holders: both must let go, in either order
    [InlineData("pause fail resume", 0.001f, 0.00002f)]
    [InlineData("pause fail reward", 0.001f, 0.00002f)]
    [InlineData("pause fail reward resume", 1f, 0.02f)]
    [InlineData("fail pause resume reward", 1f, 0.02f)]
    [InlineData("pause pause resume", 1f, 0.02f)] // holding twice is one hold
    // overlapping slow motions: the latest open one plays, an earlier one still open comes back
    [InlineData("jump wait:1 water wait:1.5", 0.2f, 0.004f)]
    [InlineData("water wait:1 jump wait:1.5", 0.3f, 0.004f)]
    [InlineData("water wait:1 jump wait:2.5", 1f, 0.02f)]
    [InlineData("jump wait:0.5 fall wait:1 pause wait:0.2 resume", 0.5f, 0.04f)]
    // the interface's base scale runs under them all and comes back after
    [InlineData("jump wait:0.5 base:1", 0.3f, 0.004f)]
    [InlineData("base:0.5 jump wait:2.5", 0.5f, 0.01f)]
    [InlineData("base:0.5 pause resume", 0.5f, 0.01f)]
    public void The_Scale_And_Step_In_Force_Follow_From_What_Is_Held_And_Open(string script, float scale, float step)
    {
        Run(script);
        Assert.Equal(scale, Clock.TimeScale, 5);
        Assert.Equal(step, Clock.FixedDeltaTime, 7);
    }

    [Fact]
    public void Game_Time_Stays_Frozen_When_A_Slow_Motion_Ends_Under_A_Pause()
    {
        var counter = new GameObject("c").AddComponent<StepCounter>();
        Run("jump wait:0.5 pause");
        double before = Clock.GameTime;
        host.RunFor(3); // the jump's window closes meanwhile
        Assert.InRange(Clock.GameTime - before, 0, 3 * 0.001 + 1e-4);
        Assert.Equal(0.00002f, counter.LastDelta, 7); // the physics steps run at the frozen step
        Run("resume wait:1");
        Assert.InRange(Clock.GameTime - before, 0.95, 1.05 + 3 * 0.001);
    }

    [Fact]
    public void A_Slow_Motion_Is_Over_At_The_End_Of_Its_Real_Window_Whatever_The_Scale()
    {
        var slow = Clock.StartSlowMotion(0.3f, 0.004f, 2f);
        Clock.Freeze("pause", 0.001f);
        host.RunFor(1.9);
        Assert.False(slow.IsOver);
        host.RunFor(0.1);
        Assert.True(slow.IsOver);
        slow.End(); // ending it again changes nothing
        Assert.Equal(0.001f, Clock.TimeScale);
    }

    [Fact]
    public void Setting_The_Scale_Or_Step_Sets_The_Base_Which_A_Freeze_Covers()
    {
        Clock.Freeze("pause", 0.001f);
        Clock.TimeScale = 0.5f;
        Clock.FixedDeltaTime = 0.01f;
        Assert.Equal(0.001f, Clock.TimeScale);
        Assert.Equal(0.5f, Clock.BaseTimeScale);
        Assert.True(Clock.Unfreeze("pause"));
        Assert.False(Clock.Unfreeze("pause"));
        Assert.Equal(0.5f, Clock.TimeScale);
        Assert.Equal(0.01f, Clock.FixedDeltaTime);
    }

    [Fact]
    public void A_Scene_Change_Drops_The_Freezes_And_Slow_Motions_Of_The_Scene_Before()
    {
        host.World.Scenes.Register("Next", _ => new GameObject("x"));
        Clock.SetBaseTimeScale(1f);
        var slow = Clock.StartSlowMotion(0.2f, 0.004f, 2f);
        Clock.Freeze("failed", 0.001f);
        host.LoadScene("Next");
        Assert.True(slow.IsOver);
        Assert.False(Clock.IsFrozen);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.Equal(0.02f, Clock.FixedDeltaTime);
    }
}
