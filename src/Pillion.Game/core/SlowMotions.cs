using Pillion.Engine;

namespace Pillion.Game;

/// <summary>One of the game's slow motions: the time scale and physics step it plays, for how many seconds of real time.</summary>
public readonly record struct SlowMotionSpec(float TimeScale, float FixedDeltaTime, float RealSeconds)
{
    /// <summary>Asks the clock for it now; a dialog's freeze still wins, and time comes back by itself when the window closes.</summary>
    public SlowMotion Start() => Time.StartSlowMotion(TimeScale, FixedDeltaTime, RealSeconds);
}

/// <summary>The slow motions of the game.</summary>
public static class SlowMotions
{
    /// <summary>The bike goes into water: a fifth of the speed with 0.004 s steps for 2 s of real time, then the level fails.</summary>
    public static readonly SlowMotionSpec Water = new(0.2f, 0.004f, 2f);

    /// <summary>A jump in city mode: 0.3 of the speed with 0.004 s steps for 2 s of real time.</summary>
    public static readonly SlowMotionSpec Jump = new(0.3f, 0.004f, 2f);

    /// <summary>A stunt fall zone: half the speed with 0.04 s steps (twice the normal step, not half) for 2.75 s of real time, then the level fails.</summary>
    public static readonly SlowMotionSpec FallZone = new(0.5f, 0.04f, 2.75f);
}
