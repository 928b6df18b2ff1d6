/*
 * Checks how the clock turns frame time into fixed steps: scaled time is divided into steps, the
 * steps per frame are capped, and a long frame is cut short. StepCounter counts its FixedUpdate
 * calls, and the tests compare that count with the time the host was made to run.
 */
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

public class StepCounter : Component
{
    public int Steps;
    /// <summary>
    /// Time.DeltaTime read inside FixedUpdate must be the fixed step, not the frame's length.
    /// </summary>
    public float LastDelta;
    protected internal override void FixedUpdate() { Steps++; LastDelta = Time.DeltaTime; }
}

public class ClockTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    // time scale, step, frames: the pairs the game uses, and expected steps per frame on average
    [InlineData(1.0, 0.02, 50.0 / 60.0)]
    [InlineData(0.001, 0.00002, 0.001 / 60.0 / 0.00002)]
    [InlineData(0.5, 0.04, 0.5 / 60.0 / 0.04)]
    [InlineData(0.3, 0.004, 0.3 / 60.0 / 0.004)]
    [InlineData(0.2, 0.004, 0.2 / 60.0 / 0.004)]
    public void Fixed_Steps_Per_Frame_Match_Scaled_Time_Over_Step(double scale, double step, double expectedPerFrame)
    {
        host.World.Clock.TimeScale = (float)scale;
        host.World.Clock.FixedDeltaTime = (float)step;
        var c = new GameObject("c").AddComponent<StepCounter>();
        host.RunFrames(600);
        // At full speed 1/60 s over 0.02 s is 0.833 steps a frame, about 500 in 600 frames. The
        // added 1/600 allows one step more, since time left over carries across frames.
        Assert.InRange(c.Steps / 600.0, expectedPerFrame * 0.97, expectedPerFrame * 1.03 + 1.0 / 600);
        Assert.Equal((float)step, c.LastDelta);
    }

    [Fact]
    public void A_Tiny_Step_At_Full_Speed_Is_Capped_Per_Frame()
    {
        host.World.Clock.FixedDeltaTime = 0.00002f; // forgetting to restore the step after slow motion
        var c = new GameObject("c").AddComponent<StepCounter>();
        host.RunFrames(10);
        // Without the cap each frame would need about 833 steps (1/60 s over 0.00002 s).
        Assert.Equal(10 * host.World.Clock.MaxStepsPerFrame, c.Steps);
    }

    [Fact]
    public void A_Long_Frame_Is_Clamped_And_Time_Scale_Zero_Freezes_Game_Time()
    {
        var c = new GameObject("c").AddComponent<StepCounter>();
        host.FrameSeconds = 5.0; // a hitch
        host.Frame();
        Assert.Equal(host.World.Clock.MaximumFrameTime, host.World.Clock.UnscaledDeltaTime, 5);
        Assert.Equal(5, c.Steps); // 0.1 s of game time at 0.02 s
        host.FrameSeconds = 1.0 / 60;
        host.World.Clock.TimeScale = 0;
        float before = host.World.Clock.GameTime;
        host.RunFrames(30);
        Assert.Equal(before, host.World.Clock.GameTime);
        Assert.Equal(5, c.Steps);
        // Real time is neither clamped nor scaled: the 5 s hitch plus 30 frames at 1/60 s make 5.5
        // s.
        Assert.True(host.World.Clock.RealTime > 5.4f);
    }
}
