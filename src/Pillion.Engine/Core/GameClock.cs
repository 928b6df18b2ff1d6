using System.Diagnostics;

namespace Pillion.Engine;

/// <summary>Source of real time in seconds.</summary>
public interface IRealClock
{
    /// <summary>Seconds since some fixed moment.</summary>
    double Now { get; }
}

/// <summary>The wall clock.</summary>
public sealed class SystemClock : IRealClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told: the headless host advances it a fixed amount per frame.</summary>
public sealed class ManualClock : IRealClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>
/// The game clock: time scale, fixed physics step, frame times and the fixed-step accumulator.
/// Normal play runs at time scale 1 with a step of 0.02 s.
/// </summary>
public sealed class GameClock
{
    float timeScale = 1f;
    float fixedDeltaTime = 0.02f;
    double accumulator;

    /// <summary>Global time scale (0 freezes game time; real-time waits go on).</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>The fixed physics step in seconds of game time; may be changed at run time.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set => fixedDeltaTime = float.IsFinite(value) && value > 0f ? Math.Max(value, 1e-6f) : 0.02f;
    }

    /// <summary>The longest real frame time counted (a hitch is not replayed as a huge step).</summary>
    public float MaximumFrameTime { get; set; } = 0.1f;

    /// <summary>The most physics steps one frame may run; extra accumulated time is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled time of this frame (the fixed step while physics runs).</summary>
    public float DeltaTime => InFixedStep ? fixedDeltaTime : (float)ScaledFrameTime;

    /// <summary>Real time of this frame, clamped.</summary>
    public float UnscaledDeltaTime => (float)UnscaledFrameTime;

    internal double ScaledFrameTime { get; private set; }
    internal double UnscaledFrameTime { get; private set; }

    /// <summary>Scaled game time since the world started.</summary>
    public float GameTime => (float)GameTimeExact;
    internal double GameTimeExact { get; private set; }

    /// <summary>Real time since the world started.</summary>
    public float RealTime => (float)RealTimeExact;
    internal double RealTimeExact { get; private set; }

    /// <summary>Frames run so far (the first frame is 1 while it runs).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>True during fixed update, the physics step and the trigger and collision reports.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Where the frame lies between the last two physics steps, 0..1 (for drawing).</summary>
    public float InterpolationAlpha => fixedDeltaTime <= 0 ? 1f : (float)Math.Clamp(accumulator / fixedDeltaTime, 0, 1);

    /// <summary>Begins a frame that took <paramref name="realSeconds"/>; returns how many physics steps it runs.</summary>
    internal int BeginFrame(double realSeconds)
    {
        FrameCount++;
        double unscaled = Math.Clamp(realSeconds, 0, MaximumFrameTime);
        UnscaledFrameTime = unscaled;
        RealTimeExact += realSeconds < 0 ? 0 : realSeconds;
        ScaledFrameTime = unscaled * timeScale;
        GameTimeExact += ScaledFrameTime;
        accumulator += ScaledFrameTime;
        int steps = (int)Math.Floor(accumulator / fixedDeltaTime + 1e-9);
        if (steps > MaxStepsPerFrame)
        {
            steps = MaxStepsPerFrame;
            accumulator = Math.Min(accumulator - steps * (double)fixedDeltaTime, fixedDeltaTime * 0.999);
        }
        else accumulator -= steps * (double)fixedDeltaTime;
        if (accumulator < 0) accumulator = 0;
        return steps;
    }

    internal void CountFixedStep() => FixedStepCount++;
}

/// <summary>The current world's clock, for component code.</summary>
public static class Time
{
    static GameClock Clock => World.RequireCurrent().Clock;

    /// <summary>Scaled seconds of this frame; the fixed step inside physics callbacks.</summary>
    public static float DeltaTime => Clock.DeltaTime;
    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Global time scale.</summary>
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    /// <summary>The physics step in seconds of game time.</summary>
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    /// <summary>Scaled game time since start.</summary>
    public static float GameTime => Clock.GameTime;
    /// <summary>Real time since start.</summary>
    public static float RealTime => Clock.RealTime;
    /// <summary>Frames run so far.</summary>
    public static long FrameCount => Clock.FrameCount;
}
