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
/// <remarks>
/// The clock is the one owner of the time scale and the physics step. Three kinds of request meet
/// here and the pair in force is derived from them, whatever order they came in:
/// a freeze held by a dialog (<see cref="Freeze"/>; the lowest held scale wins, step scale × 0.02 s)
/// beats a slow motion (<see cref="StartSlowMotion"/>; the latest one still inside its real-time
/// window wins), which beats the base pair (<see cref="TimeScale"/> and <see cref="FixedDeltaTime"/>
/// as set, or <see cref="SetBaseTimeScale"/>). A slow motion that ends under a freeze changes nothing
/// on screen; letting go of the freeze gives back the slow motion if its window is still open, else the
/// base. A scene change drops the freezes and slow motions of the scene's components; the base stays.
/// </remarks>
public sealed class GameClock
{
    /// <summary>The physics step at time scale 1, in seconds.</summary>
    public const float NormalFixedDeltaTime = 0.02f;

    float baseScale = 1f;
    float baseStep = NormalFixedDeltaTime;
    float timeScale = 1f;
    float fixedDeltaTime = NormalFixedDeltaTime;
    readonly Dictionary<string, float> freezes = new(StringComparer.Ordinal);
    readonly List<SlowMotion> slowMotions = new();
    double accumulator;

    /// <summary>
    /// The global time scale in force (0 freezes game time; real-time waits go on). Setting it sets
    /// the base scale, which runs when no dialog freezes time and no slow motion plays.
    /// </summary>
    public float TimeScale
    {
        get => timeScale;
        set { baseScale = CleanScale(value); Derive(); }
    }

    /// <summary>
    /// The fixed physics step in force, in seconds of game time. Setting it sets the base step, which
    /// runs when no dialog freezes time and no slow motion plays.
    /// </summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set { baseStep = CleanStep(value); Derive(); }
    }

    /// <summary>The base scale: what runs when nothing freezes time or slows it.</summary>
    public float BaseTimeScale => baseScale;

    /// <summary>Sets the base scale and the physics step with it (scale × 0.02 s), as the game's interface does.</summary>
    public void SetBaseTimeScale(float scale)
    {
        baseScale = CleanScale(scale);
        baseStep = CleanStep(baseScale * NormalFixedDeltaTime);
        Derive();
    }

    /// <summary>
    /// Holds time at <paramref name="scale"/> (step scale × 0.02 s) for <paramref name="holder"/> (a
    /// dialog) until <see cref="Unfreeze"/>; holding again only changes its scale. Runs at once.
    /// </summary>
    public void Freeze(string holder, float scale)
    {
        freezes[holder] = CleanScale(scale);
        Derive();
    }

    /// <summary>Lets go of <paramref name="holder"/>'s freeze; false when it held none.</summary>
    public bool Unfreeze(string holder)
    {
        bool held = freezes.Remove(holder);
        Derive();
        return held;
    }

    /// <summary>Whether any dialog holds time frozen.</summary>
    public bool IsFrozen => freezes.Count > 0;

    /// <summary>
    /// Plays <paramref name="scale"/> with a physics step of <paramref name="step"/> for
    /// <paramref name="realSeconds"/> of real time from now, unless a freeze is held or a later slow
    /// motion plays. Yield the result from a routine to wait for its end.
    /// </summary>
    public SlowMotion StartSlowMotion(float scale, float step, float realSeconds)
    {
        var slow = new SlowMotion(this, CleanScale(scale), CleanStep(step), RealTimeExact + Math.Max(0f, realSeconds));
        slowMotions.Add(slow);
        Derive();
        return slow;
    }

    internal void End(SlowMotion slow)
    {
        if (slowMotions.Remove(slow)) Derive();
    }

    /// <summary>Frame step 3, after the physics steps: ends the slow motions whose real-time window has closed (the frame's steps still ran slowed).</summary>
    internal void EndDueSlowMotions()
    {
        if (slowMotions.Count == 0) return;
        if (slowMotions.RemoveAll(s => RealTimeExact >= s.EndsAt - 1e-9) > 0) Derive();
    }

    /// <summary>A scene change: the freezes and slow motions belonged to its components.</summary>
    internal void DropSceneRequests()
    {
        foreach (var s in slowMotions.ToArray()) s.over = true;
        slowMotions.Clear();
        freezes.Clear();
        Derive();
    }

    void Derive()
    {
        if (freezes.Count > 0)
        {
            timeScale = freezes.Values.Min();
            fixedDeltaTime = CleanStep(timeScale * NormalFixedDeltaTime);
        }
        else if (slowMotions.Count > 0)
        {
            timeScale = slowMotions[^1].TimeScale;
            fixedDeltaTime = slowMotions[^1].FixedDeltaTime;
        }
        else
        {
            timeScale = baseScale;
            fixedDeltaTime = baseStep;
        }
    }

    static float CleanScale(float value) => float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    static float CleanStep(float value) => float.IsFinite(value) && value > 0f ? Math.Max(value, 1e-6f) : NormalFixedDeltaTime;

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

/// <summary>A timed slow motion asked of the <see cref="GameClock"/>; yield it from a routine to wait until it is over.</summary>
public sealed class SlowMotion : YieldInstruction
{
    readonly GameClock clock;
    internal bool over;

    internal SlowMotion(GameClock clock, float scale, float step, double endsAt)
    {
        this.clock = clock;
        TimeScale = scale;
        FixedDeltaTime = step;
        EndsAt = endsAt;
    }

    /// <summary>The time scale it asks for.</summary>
    public float TimeScale { get; }
    /// <summary>The physics step it asks for, in seconds of game time.</summary>
    public float FixedDeltaTime { get; }
    /// <summary>The real time (<see cref="GameClock.RealTime"/>) its window closes at.</summary>
    public double EndsAt { get; }
    /// <summary>True once its window closed, it was ended, or the scene changed.</summary>
    public bool IsOver => over || clock.RealTimeExact >= EndsAt - 1e-9;

    /// <summary>Ends it now (no effect when over).</summary>
    public void End()
    {
        over = true;
        clock.End(this);
    }

    internal override void Begin(GameClock c) { }
    internal override bool IsDone(GameClock c) => IsOver;
}

/// <summary>The current world's clock, for component code.</summary>
public static class Time
{
    static GameClock Clock => World.RequireCurrent().Clock;

    /// <summary>Scaled seconds of this frame; the fixed step inside physics callbacks.</summary>
    public static float DeltaTime => Clock.DeltaTime;
    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    /// <summary>Global time scale in force; a set sets the base scale (see <see cref="GameClock.TimeScale"/>).</summary>
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    /// <summary>The physics step in force, in seconds of game time; a set sets the base step.</summary>
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    /// <summary>Sets the base scale and the step with it (scale × 0.02 s); see <see cref="GameClock.SetBaseTimeScale"/>.</summary>
    public static void SetBaseTimeScale(float scale) => Clock.SetBaseTimeScale(scale);
    /// <summary>Holds time at <paramref name="scale"/> for <paramref name="holder"/>; see <see cref="GameClock.Freeze"/>.</summary>
    public static void Freeze(string holder, float scale) => Clock.Freeze(holder, scale);
    /// <summary>Lets go of <paramref name="holder"/>'s freeze; see <see cref="GameClock.Unfreeze"/>.</summary>
    public static bool Unfreeze(string holder) => Clock.Unfreeze(holder);
    /// <summary>Plays a slow motion for a real-time window; see <see cref="GameClock.StartSlowMotion"/>.</summary>
    public static SlowMotion StartSlowMotion(float scale, float step, float realSeconds) => Clock.StartSlowMotion(scale, step, realSeconds);
    /// <summary>Scaled game time since start.</summary>
    public static float GameTime => Clock.GameTime;
    /// <summary>Real time since start.</summary>
    public static float RealTime => Clock.RealTime;
    /// <summary>Frames run so far.</summary>
    public static long FrameCount => Clock.FrameCount;
}
