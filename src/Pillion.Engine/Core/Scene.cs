using System.Diagnostics;
using System.Numerics;

namespace Pillion.Engine;

/// <summary>How a scene looks around its objects: sky, fog and ambient light.</summary>
public sealed class RenderSettings
{
    /// <summary>Colour the sky is cleared to.</summary>
    public Color SkyColor { get; set; } = new(0.55f, 0.72f, 0.92f);
    /// <summary>Whether distance fog is drawn.</summary>
    public bool Fog { get; set; } = true;
    /// <summary>Colour of the fog (usually the sky's).</summary>
    public Color FogColor { get; set; } = new(0.62f, 0.75f, 0.9f);
    /// <summary>Distance where fog starts, in metres.</summary>
    public float FogStart { get; set; } = 60f;
    /// <summary>Distance where fog hides everything, in metres.</summary>
    public float FogEnd { get; set; } = 400f;
    /// <summary>Light that reaches surfaces facing away from the sun.</summary>
    public Color AmbientColor { get; set; } = new(0.38f, 0.4f, 0.45f);
    /// <summary>How near (in metres, across the ground from the camera to a tile) static geometry shows its full mesh; beyond, its far mesh.</summary>
    public float DetailDistance { get; set; } = 100f;
}

/// <summary>
/// A loaded scene: its root objects in order, its render settings and its start order.
/// Scenes own their objects; loading another scene discards this one with everything in it.
/// </summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();
    readonly Dictionary<Type, int> executionOrder = new();
    bool rootSlotsStale;

    internal Scene(string name) => Name = name;

    /// <summary>The name the scene was registered under.</summary>
    public string Name { get; }

    /// <summary>Root objects in order.</summary>
    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Sky, fog and ambient light.</summary>
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>True once the scene has been unloaded.</summary>
    public bool IsUnloaded { get; internal set; }

    /// <summary>
    /// Fixes the order in which components start (and update): components of the listed types,
    /// in the listed order, go before all others; the rest keep their creation order.
    /// </summary>
    public void SetStartOrder(params Type[] types)
    {
        executionOrder.Clear();
        for (int i = 0; i < types.Length; i++) executionOrder[types[i]] = i - types.Length;
    }

    internal int ExecutionOrderOf(Type type)
    {
        if (executionOrder.Count == 0) return 0;
        for (var t = type; t != null; t = t.BaseType)
            if (executionOrder.TryGetValue(t, out var order)) return order;
        return 0;
    }

    internal void AddRoot(GameObject go)
    {
        if (roots.Contains(go)) return;
        go.rootSlot = roots.Count;
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        int at = roots.IndexOf(go);
        if (at < 0) return;
        roots.RemoveAt(at);
        if (at < roots.Count) rootSlotsStale = true;
    }

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        roots.Remove(go);
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
        rootSlotsStale = true;
    }

    /// <summary>A root's place among the roots, renumbered only after a root was moved or removed.</summary>
    internal int RootSlotOf(GameObject root)
    {
        if (rootSlotsStale)
        {
            for (int i = 0; i < roots.Count; i++) roots[i].rootSlot = i;
            rootSlotsStale = false;
        }
        return root.rootSlot;
    }

    /// <summary>Every object of the scene in hierarchy order (roots in order, each depth first).</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = true)
    {
        var stack = new Stack<GameObject>();
        for (int i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (go.destroyed || (!includeInactive && !go.ActiveInHierarchy)) continue;
            yield return go;
            var children = go.Transform.children;
            for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i].GameObject);
        }
    }
}

/// <summary>How a scene is made: an optional data step that may run on a worker thread, then the object build on the main thread.</summary>
public sealed class SceneDefinition
{
    /// <summary>Name to load the scene by.</summary>
    public required string Name { get; init; }

    /// <summary>
    /// Reads and prepares data (level files, meshes) without touching objects. Runs on a worker
    /// thread for background loads and reports progress 0..1. Its result is handed to <see cref="Build"/>.
    /// </summary>
    public Func<IProgress<float>, object?>? Prepare { get; init; }

    /// <summary>Creates the scene's objects on the main thread.</summary>
    public required Action<Scene, object?> Build { get; init; }
}

/// <summary>A scene load in progress (for a loading screen).</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;

    /// <summary>Scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>0..1; reaches 1 when the new scene is in place.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the new scene is in place.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The failure, if preparing or building the scene threw.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>True once the data step (on its worker thread) is over and the build is next.</summary>
    public bool DataReady => Preparing?.IsCompleted ?? true;

    /// <summary>Wall-clock milliseconds the data step took on its worker thread (0 for a scene without one).</summary>
    public double DataMilliseconds { get; internal set; }

    /// <summary>Wall-clock milliseconds the main thread was held up waiting for the data step.</summary>
    public double WaitMilliseconds { get; internal set; }

    /// <summary>Wall-clock milliseconds the object build took on the main thread (the old scene's unload included).</summary>
    public double BuildMilliseconds { get; internal set; }

    /// <summary>Wall-clock time since the load was asked for.</summary>
    public TimeSpan SinceRequest => Stopwatch.GetElapsedTime(requestedAt);

    readonly long requestedAt = Stopwatch.GetTimestamp();

    /// <summary>Runs the data step on a worker thread, timing it.</summary>
    internal void StartPreparing(Func<IProgress<float>, object?> prepare, IProgress<float> progress) =>
        Preparing = Task.Run(() =>
        {
            long start = Stopwatch.GetTimestamp();
            try { return prepare(progress); }
            finally { DataMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds; }
        });

    internal Task<object?>? Preparing;
    internal bool Immediate;
    /// <summary>A background load shows its data ready (0.9) for one frame before the build holds the frame up.</summary>
    internal bool ReadyShown;
}

/// <summary>
/// Registered scenes and the one loaded scene. A load takes effect at the start of the next
/// frame; the previous scene is discarded with its objects, routines and event subscriptions.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<string, SceneDefinition> definitions = new(StringComparer.Ordinal);
    SceneLoad? pending;

    internal SceneManager(World world)
    {
        this.world = world;
        ActiveScene = new Scene("Untitled");
    }

    /// <summary>The loaded scene.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>
    /// Objects kept across scene loads (full-screen ads, overlays): a load never discards them or
    /// their routines, and the scene look-ups do not search them. They carry no physics: the
    /// physics world is rebuilt with each scene.
    /// </summary>
    public Scene Persistent { get; } = new("Persistent");

    /// <summary>Moves a root object and its children out of the loaded scene into <see cref="Persistent"/>, so it outlives scene loads.</summary>
    public void KeepAcrossLoads(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Transform.Parent != null) throw new ArgumentException($"Only a root object can be kept across loads; {root.Path} has a parent.", nameof(root));
        if (root.Scene == Persistent || root.IsDestroyed) return;
        root.Scene?.RemoveRoot(root);
        root.MoveToScene(Persistent);
        Persistent.AddRoot(root);
    }

    /// <summary>The load waiting to take effect, if any.</summary>
    public SceneLoad? PendingLoad => pending;

    /// <summary>Names of the registered scenes.</summary>
    public IEnumerable<string> RegisteredNames => definitions.Keys.Order(StringComparer.Ordinal);

    /// <summary>Registers a scene built by <paramref name="build"/>.</summary>
    public void Register(string name, Action<Scene> build) =>
        Register(new SceneDefinition { Name = name, Build = (scene, _) => build(scene) });

    /// <summary>Registers a scene definition (a later registration of the same name replaces it).</summary>
    public void Register(SceneDefinition definition) => definitions[definition.Name] = definition;

    /// <summary>Whether a scene of that name is registered.</summary>
    public bool IsRegistered(string name) => definitions.ContainsKey(name);

    /// <summary>
    /// Loads a scene at the start of the next frame. Its data step starts on a worker thread at
    /// once, so reading its files overlaps the rest of this frame; the next frame waits for it.
    /// Unknown names throw a clear error.
    /// </summary>
    public SceneLoad LoadScene(string name)
    {
        var def = Find(name);
        var load = new SceneLoad(def.Name) { Immediate = true };
        if (def.Prepare != null) load.StartPreparing(def.Prepare, new Progress(load));
        pending = load;
        return load;
    }

    /// <summary>
    /// Loads a scene in the background: its data step runs on a worker thread with progress (to
    /// 0.9); once it is ready one more frame shows 0.9, and the swap happens at the next frame start.
    /// </summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        var def = Find(name);
        var load = new SceneLoad(def.Name);
        if (def.Prepare == null) load.Preparing = Task.FromResult<object?>(null);
        else load.StartPreparing(def.Prepare, new Progress(load));
        pending = load;
        return load;
    }

    sealed class Progress(SceneLoad load) : IProgress<float>
    {
        public void Report(float value) => load.Progress = Math.Clamp(value, 0f, 1f) * 0.9f;
    }

    SceneDefinition Find(string name)
    {
        if (definitions.TryGetValue(name, out var def)) return def;
        var known = definitions.Count == 0 ? "none" : string.Join(", ", RegisteredNames.Select(n => $"\"{n}\""));
        throw new ArgumentException($"Unknown scene \"{name}\". Registered scenes: {known}.", nameof(name));
    }

    /// <summary>
    /// What a load that fails to prepare or build does. Off (headless runs, tests): frame step 1
    /// throws a <see cref="SceneLoadException"/>. On (the window): the failure is logged and shown
    /// as a notice, the loaded scene stays when preparing failed, and when building failed (the
    /// old scene is gone by then) <see cref="FallbackScene"/> or the last scene that loaded is built
    /// again; the frame goes on.
    /// </summary>
    public bool RecoverFailedLoads { get; set; }

    /// <summary>Scene to go to when a build fails and nothing else works (the menu); null for the last scene that loaded.</summary>
    public string? FallbackScene { get; set; }

    /// <summary>The last load that failed, once <see cref="RecoverFailedLoads"/> has dealt with it.</summary>
    public SceneLoadException? LastFailure { get; private set; }

    string? lastLoaded;

    /// <summary>Frame step 1: swaps in a pending scene whose data is ready.</summary>
    internal void ApplyPending()
    {
        var load = pending;
        if (load == null) return;
        object? prepared = null;
        var def = definitions[load.SceneName];
        if (load.Preparing is { } preparing)
        {
            if (!preparing.IsCompleted)
            {
                if (!load.Immediate) return;
                long waitStart = Stopwatch.GetTimestamp();
                ((IAsyncResult)preparing).AsyncWaitHandle.WaitOne();
                load.WaitMilliseconds = Stopwatch.GetElapsedTime(waitStart).TotalMilliseconds;
            }
            if (preparing.IsFaulted || preparing.IsCanceled)
            {
                pending = null;
                Fail(load, preparing.Exception?.GetBaseException() ?? new TaskCanceledException(preparing), sceneKept: true);
                return;
            }
            prepared = preparing.Result;
        }
        // a loading screen gets one frame to show the data read before the build, which runs on this thread
        if (!load.Immediate && !load.ReadyShown)
        {
            load.ReadyShown = true;
            load.Progress = 0.9f;
            return;
        }
        pending = null;
        bool built = false;
        long buildStart = Stopwatch.GetTimestamp();
        try
        {
            Swap(def, prepared, out built);
        }
        catch (Exception ex) when (ex is not SceneLoadException)
        {
            Fail(load, ex, sceneKept: !built);
            return;
        }
        load.BuildMilliseconds = Stopwatch.GetElapsedTime(buildStart).TotalMilliseconds;
        load.Progress = 1f;
        load.IsDone = true;
        newlyLoaded = load;
        Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Load of \"{load.SceneName}\": in place {load.SinceRequest.TotalMilliseconds:0} ms after it was asked for (data {load.DataMilliseconds:0} ms on a worker, {load.WaitMilliseconds:0} ms of it waited for, build {load.BuildMilliseconds:0} ms)."));
    }

    SceneLoad? newlyLoaded;

    /// <summary>
    /// The load whose scene came in since the last call, once (null otherwise): a host calls it
    /// after drawing a frame to log how long the load took up to the first frame of its scene.
    /// </summary>
    public SceneLoad? TakeNewlyLoaded()
    {
        var load = newlyLoaded;
        newlyLoaded = null;
        return load;
    }

    void Fail(SceneLoad load, Exception cause, bool sceneKept)
    {
        load.Error = cause;
        var failure = new SceneLoadException(load.SceneName, cause);
        if (!RecoverFailedLoads) throw failure;
        LastFailure = failure;
        Log.Error(failure.Message);
        Log.Debug($"The cause: {cause}");
        if (!sceneKept)
        {
            string? back = FallbackScene ?? lastLoaded;
            if (back != null && definitions.TryGetValue(back, out var fallback))
            {
                try
                {
                    Swap(fallback, fallback.Prepare?.Invoke(new Progress(new SceneLoad(back))), out _);
                    world.UI.ShowNotice($"{failure.Message} Back to \"{back}\".");
                    return;
                }
                catch (Exception again) when (again is not SceneLoadException)
                {
                    Log.Error($"Scene \"{back}\" could not be loaded either: {again}");
                }
            }
        }
        world.UI.ShowNotice(failure.Message);
    }

    /// <summary>
    /// Discards the loaded scene and builds <paramref name="def"/> in its place; <paramref name="started"/>
    /// says whether the old scene was gone by then. A build that throws leaves an empty scene: what
    /// it made is destroyed before anything of it wakes.
    /// </summary>
    void Swap(SceneDefinition def, object? prepared, out bool started)
    {
        started = true;
        Unload();
        var scene = new Scene(def.Name);
        ActiveScene = scene;
        world.Lifecycle.BeginBatch();
        try { def.Build(scene, prepared); }
        catch
        {
            Unload();
            ActiveScene = new Scene("Untitled");
            throw;
        }
        finally { world.Lifecycle.EndBatch(); }
        lastLoaded = def.Name;
        Log.Debug($"Scene \"{def.Name}\" loaded.");
    }

    internal void Unload()
    {
        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray()) world.Lifecycle.DestroyNow(root);
        world.Routines.Clear(keep: Persistent);
        world.Lifecycle.ForgetDestroyed();
        world.OnSceneUnloaded();
        old.IsUnloaded = true;
    }

    /// <summary>Discards the loaded scene and the objects kept across loads (the world is closing).</summary>
    internal void UnloadAll()
    {
        Unload();
        foreach (var root in Persistent.RootObjects.ToArray()) world.Lifecycle.DestroyNow(root);
        world.Routines.Clear();
    }

    // ---- look-ups over the loaded scene ----

    internal GameObject? FindWithTag(string tag) => ActiveScene.AllObjects(false).FirstOrDefault(o => o.Tag == tag);
    internal GameObject[] FindAllWithTag(string tag) => ActiveScene.AllObjects(false).Where(o => o.Tag == tag).ToArray();
    internal GameObject? FindByName(string name) => ActiveScene.AllObjects(false).FirstOrDefault(o => o.Name == name);

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class =>
        world.Lifecycle.Live.First<T>(ActiveScene, includeInactive);

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class =>
        world.Lifecycle.Live.All<T>(ActiveScene, includeInactive);

    internal void FindObjectsOfType<T>(List<T> results, bool includeInactive) where T : class =>
        world.Lifecycle.Live.All(ActiveScene, includeInactive, results);
}

/// <summary>A scene failed to prepare or build; names the scene and the cause.</summary>
public sealed class SceneLoadException(string scene, Exception inner)
    : Exception($"Scene \"{scene}\" could not be loaded: {inner.Message}", inner)
{
    /// <summary>The scene that failed.</summary>
    public string SceneName { get; } = scene;
}
