namespace Pillion.Engine;

/// <summary>
/// Runs a world without a window on a manual clock that moves a fixed real time per frame
/// (1/60 s unless told otherwise). Tests and the app's headless mode drive it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly ManualClock clock = new();

    public HeadlessHost(WorldOptions? options = null, double frameSeconds = 1.0 / 60.0)
    {
        FrameSeconds = frameSeconds;
        World = new World(new WorldOptions
        {
            Clock = clock,
            Settings = options?.Settings,
            Audio = options?.Audio,
            Platform = options?.Platform,
        });
        Input = new ScriptedInput();
        World.Input.Source = Input;
    }

    /// <summary>The world being run.</summary>
    public World World { get; }

    /// <summary>Scripted devices: press keys, move the mouse, connect pads.</summary>
    public ScriptedInput Input { get; }

    /// <summary>Real seconds each frame takes.</summary>
    public double FrameSeconds { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Frame()
    {
        clock.Advance(FrameSeconds);
        World.Frame(FrameSeconds);
        if (World.Scenes.TakeNewlyLoaded() is { } loaded) LoadTimes.FirstFrame(loaded, "run", first: !ranOne);
        ranOne = true;
    }

    bool ranOne;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames for <paramref name="realSeconds"/> of real time.</summary>
    public void RunFor(double realSeconds)
    {
        int frames = (int)Math.Ceiling(realSeconds / FrameSeconds - 1e-9);
        RunFrames(frames);
    }

    /// <summary>Longest wall-clock wait for a pending scene load, past a time-out.</summary>
    public static readonly TimeSpan WorkerWaitLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; false when <paramref name="timeoutRealSeconds"/>
    /// of the host's time pass first. Frames cost no wall-clock time here, so a scene load still
    /// pending when the time-out comes (its data step on a worker thread) is waited for, up to
    /// <see cref="WorkerWaitLimit"/>: a busy machine must not fail a load that would succeed.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeoutRealSeconds)
    {
        double spent = 0;
        System.Diagnostics.Stopwatch? waiting = null;
        while (!condition())
        {
            if (spent >= timeoutRealSeconds)
            {
                // a load still pending (preparing, or ready and put in place by the next frame) is waited for
                if (World.Scenes.PendingLoad == null) return false;
                waiting ??= System.Diagnostics.Stopwatch.StartNew();
                if (waiting.Elapsed > WorkerWaitLimit) return false;
                Thread.Sleep(1);
            }
            Frame();
            spent += FrameSeconds;
        }
        return true;
    }

    /// <summary>Loads a registered scene and runs the frame that puts it in place.</summary>
    public Scene LoadScene(string name)
    {
        World.Scenes.LoadScene(name);
        Frame();
        return World.Scenes.ActiveScene;
    }

    public void Dispose() => World.Dispose();
}
