namespace Pillion.Engine;

/// <summary>What a world is made with; everything has a headless default.</summary>
public sealed class WorldOptions
{
    /// <summary>Real-time source; a <see cref="ManualClock"/> for tests.</summary>
    public IRealClock? Clock { get; init; }
    /// <summary>The settings store; an in-memory one when absent.</summary>
    public SettingsStore? Settings { get; init; }
    /// <summary>The audio device; the headless tracker when absent.</summary>
    public IAudioBackend? Audio { get; init; }
    /// <summary>Platform facts and the link opener; a recording stand-in when absent.</summary>
    public Platform? Platform { get; init; }
}

/// <summary>
/// The running game: clock, scenes, lifecycle, routines, physics, input, audio, UI and settings.
/// One frame (<see cref="Frame(double)"/>) runs, in order: input and a pending scene load; awake/enable and
/// start; the physics steps (fixed update, step, trigger and collision reports); UI events and
/// update; routines and delayed calls; animation; late update; visibility; destruction.
/// Everything runs on the thread that calls <see cref="Frame(double)"/>.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? current;
    long sequence;
    readonly IRealClock realClock;
    double lastRealTime;
    bool firstFrame = true;

    /// <summary>The world of the calling thread (made current by its constructor or <see cref="MakeCurrent"/>).</summary>
    public static World? Current => current;

    /// <summary>The current world, or a clear error when none runs.</summary>
    public static World RequireCurrent() => current ?? throw new InvalidOperationException("No world is running on this thread.");

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        realClock = options.Clock ?? new SystemClock();
        lastRealTime = realClock.Now;
        Clock = new GameClock();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Settings = options.Settings ?? SettingsStore.InMemory();
        Platform = options.Platform ?? new Platform();
        Input = new InputSystem(Settings);
        Audio = new AudioSystem(options.Audio ?? new HeadlessAudioBackend());
        Physics = new PhysicsWorld(this);
        Rendering = new RenderWorld(this);
        UI = new UISystem(this);
        MakeCurrent();
    }

    /// <summary>The game clock.</summary>
    public GameClock Clock { get; }
    /// <summary>Registered scenes and the loaded one.</summary>
    public SceneManager Scenes { get; }
    /// <summary>The key-value settings store.</summary>
    public SettingsStore Settings { get; }
    /// <summary>Platform facts and the link opener.</summary>
    public Platform Platform { get; }
    /// <summary>Input devices and named actions.</summary>
    public InputSystem Input { get; }
    /// <summary>Audio sources and the device.</summary>
    public AudioSystem Audio { get; }
    /// <summary>Rigid bodies, colliders, triggers and ray casts.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>Cameras, lights and renderers, for visibility and the backend.</summary>
    public RenderWorld Rendering { get; }
    /// <summary>Canvases, layout, pointer and focus.</summary>
    public UISystem UI { get; }
    /// <summary>The world's services (ads, analytics, links, what outlives a scene change).</summary>
    public ServiceRegistry Services { get; } = new();

    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }

    /// <summary>Makes this the world of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    internal long NextSequence() => ++sequence;

    /// <summary>Runs one frame timed by the real clock.</summary>
    public void Frame()
    {
        double now = realClock.Now;
        double dt = firstFrame ? 0 : now - lastRealTime;
        firstFrame = false;
        lastRealTime = now;
        Frame(dt);
    }

    /// <summary>Runs one frame that took <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(double realSeconds)
    {
        MakeCurrent();
        // 1. input and a pending scene
        Input.BeginFrame();
        Scenes.ApplyPending();
        // 2. start what has not started
        Lifecycle.RunStarts();
        // 3. physics steps
        int steps = Clock.BeginFrame(realSeconds);
        for (int i = 0; i < steps; i++)
        {
            Clock.InFixedStep = true;
            try
            {
                Physics.SyncFromTransforms();
                Lifecycle.RunPass<FixedUpdatePass>(Lifecycle.FixedUpdaters);
                Physics.Step(Clock.FixedDeltaTime);
                Physics.DispatchReports();
                Clock.CountFixedStep();
            }
            finally { Clock.InFixedStep = false; }
        }
        Physics.Interpolate(Clock.InterpolationAlpha);
        Clock.EndDueSlowMotions();
        // 4. UI events, update, routines and delayed calls
        UI.ProcessInput();
        Lifecycle.RunPass<UpdatePass>(Lifecycle.Updaters);
        Routines.Resume();
        Rendering.Animate();
        // 5. late update, visibility, sound
        Lifecycle.RunPass<LateUpdatePass>(Lifecycle.LateUpdaters);
        Rendering.UpdateVisibility();
        Audio.Update(Clock.UnscaledDeltaTime);
        // 6. destruction asked for during the frame
        Lifecycle.FlushDestroys();
    }

    internal void OnSceneUnloaded()
    {
        Physics.OnSceneUnloaded();
        Audio.OnSceneUnloaded();
        UI.OnSceneUnloaded();
        Input.OnSceneUnloaded();
        Clock.DropSceneRequests();
    }

    /// <summary>Unloads the scene and releases the store and the device.</summary>
    public void Dispose()
    {
        Scenes.UnloadAll();
        Audio.Dispose();
        Settings.Dispose();
        if (current == this) current = null;
    }
}
