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
    }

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

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when <paramref name="timeoutRealSeconds"/> pass first.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutRealSeconds)
    {
        double spent = 0;
        while (!condition())
        {
            if (spent >= timeoutRealSeconds) return false;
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
