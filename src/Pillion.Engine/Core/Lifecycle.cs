using System.Reflection;

namespace Pillion.Engine;

/// <summary>
/// Calls the component lifecycle: awake, enable, disable, start, the update passes and destroy.
/// Callbacks run on the main thread; one that throws is logged with the object's path and the
/// frame goes on.
/// </summary>
internal sealed class Lifecycle
{
    readonly World world;
    int batchDepth;
    readonly List<Component> pendingAwake = new();
    readonly List<Component> pendingStart = new();
    readonly List<GameObject> pendingDestroyObjects = new();
    readonly List<Component> pendingDestroyComponents = new();
    internal readonly UpdateList Updaters = new(TypeFlags.Update);
    internal readonly UpdateList FixedUpdaters = new(TypeFlags.FixedUpdate);
    internal readonly UpdateList LateUpdaters = new(TypeFlags.LateUpdate);

    /// <summary>Live components by type, for the searches.</summary>
    internal readonly ComponentIndex Live = new();

    public Lifecycle(World world) => this.world = world;

    /// <summary>True while a scene is being built or an object copied: callbacks wait for the end.</summary>
    public bool Batching => batchDepth > 0;

    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (--batchDepth > 0) return;
        var list = pendingAwake.ToArray();
        pendingAwake.Clear();
        var ordered = list.Select((c, i) => (c, i)).OrderBy(p => OrderOf(p.c)).ThenBy(p => p.i).Select(p => p.c);
        foreach (var c in ordered)
        {
            if (c.destroyed || c.owner is not { ActiveInHierarchy: true }) continue;
            WakeAndEnable(c);
        }
    }

    public void ObjectCreated(GameObject go) => Live.Add(go.Transform);

    public void ComponentAdded(Component c)
    {
        Live.Add(c);
        if (Batching) { pendingAwake.Add(c); return; }
        if (c.owner!.ActiveInHierarchy) WakeAndEnable(c);
    }

    public void ComponentEnabledChanged(Component c)
    {
        if (Batching || !c.awoken || c.destroyed || c.owner is not { ActiveInHierarchy: true }) return;
        if (c.Enabled && !c.enabledCalled) Enable(c);
        else if (!c.Enabled && c.enabledCalled) Disable(c);
    }

    /// <summary>Recomputes active-in-hierarchy for <paramref name="go"/>'s subtree and calls enable/disable for the changes.</summary>
    public void RefreshActivation(GameObject go)
    {
        bool parentActive = go.Transform.parent?.GameObject.activeInHierarchy ?? true;
        // lists are lent out and given back, as handlers may show or hide other objects meanwhile
        var activated = RentObjects();
        var deactivated = RentObjects();
        var calling = RentComponents();
        try
        {
            Apply(go, parentActive, activated, deactivated);
            if (Batching)
            {
                foreach (var o in activated)
                    foreach (var c in o.components) if (!c.awoken) pendingAwake.Add(c);
                return;
            }
            foreach (var o in deactivated)
            {
                calling.Clear();
                calling.AddRange(o.components);
                foreach (var c in calling)
                    if (c.enabledCalled) Disable(c);
                world.Routines.StopAllOn(o);
            }
            foreach (var o in activated)
            {
                calling.Clear();
                calling.AddRange(o.components);
                foreach (var c in calling)
                {
                    if (!o.ActiveInHierarchy) break;
                    WakeAndEnable(c);
                }
            }
        }
        finally
        {
            Return(activated);
            Return(deactivated);
            calling.Clear();
            spareComponentLists.Push(calling);
        }
    }

    readonly Stack<List<GameObject>> spareObjectLists = new();
    readonly Stack<List<Component>> spareComponentLists = new();

    List<GameObject> RentObjects() => spareObjectLists.Count > 0 ? spareObjectLists.Pop() : new();
    List<Component> RentComponents() => spareComponentLists.Count > 0 ? spareComponentLists.Pop() : new();

    void Return(List<GameObject> list)
    {
        list.Clear();
        spareObjectLists.Push(list);
    }

    static void Apply(GameObject go, bool parentActive, List<GameObject> activated, List<GameObject> deactivated)
    {
        bool now = parentActive && go.activeSelf && !go.destroyed;
        if (now != go.activeInHierarchy)
        {
            go.activeInHierarchy = now;
            (now ? activated : deactivated).Add(go);
        }
        // only flags change here, so the children stay as they are
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) Apply(children[i].GameObject, now, activated, deactivated);
    }

    void WakeAndEnable(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            if (TypeInfo.Of(c.GetType()).Has(TypeFlags.Awake)) Call(c, "Awake", static x => x.Awake());
            if (c.destroyed || c.owner is not { ActiveInHierarchy: true }) return;
        }
        if (c.Enabled && !c.enabledCalled) Enable(c);
    }

    void Enable(Component c)
    {
        c.enabledCalled = true;
        if (TypeInfo.Of(c.GetType()).Has(TypeFlags.OnEnable)) Call(c, "OnEnable", static x => x.OnEnable());
        if (!c.started && !c.startQueued && c.IsActiveAndEnabled)
        {
            c.startQueued = true;
            pendingStart.Add(c);
        }
    }

    void Disable(Component c)
    {
        c.enabledCalled = false;
        if (TypeInfo.Of(c.GetType()).Has(TypeFlags.OnDisable)) Call(c, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>Frame step 2: starts every component waiting for its start, in the scene's start order; components created by a start step start in the same frame.</summary>
    public void RunStarts()
    {
        for (int round = 0; round < 32 && pendingStart.Count > 0; round++)
        {
            var batch = pendingStart.Select((c, i) => (c, i)).OrderBy(p => OrderOf(p.c)).ThenBy(p => p.c.sequence).Select(p => p.c).ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                c.startQueued = false;
                if (c.destroyed || c.started || !c.IsActiveAndEnabled) continue;
                c.started = true;
                var info = TypeInfo.Of(c.GetType());
                if (info.Has(TypeFlags.Start)) Call(c, "Start", static x => x.Start());
                Updaters.Add(c, info, OrderOf(c));
                FixedUpdaters.Add(c, info, OrderOf(c));
                LateUpdaters.Add(c, info, OrderOf(c));
            }
        }
    }

    /// <summary>
    /// Calls one per-frame pass on every active and enabled component of <paramref name="list"/>.
    /// The pass is a type, not a delegate: each pass gets its own loop that calls the component's
    /// method directly (one call per component instead of a delegate's and then the method's).
    /// </summary>
    public void RunPass<TPass>(UpdateList list) where TPass : struct, IPass
    {
        var items = list.Snapshot();
        for (int i = 0; i < items.Length; i++)
        {
            var c = items[i];
            if (!c.IsActiveAndEnabled) continue;
            try { TPass.Call(c); }
            catch (Exception ex) { Log.Error($"{TPass.Name} failed in {c}: {ex}"); }
        }
    }

    public static void Call(Component c, string name, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { Log.Error($"{name} failed in {c}: {ex}"); }
    }

    int OrderOf(Component c) => c.owner?.Scene?.ExecutionOrderOf(c.GetType()) ?? 0;

    // ---- destruction ----

    public void QueueDestroy(GameObject go)
    {
        if (!pendingDestroyObjects.Contains(go)) pendingDestroyObjects.Add(go);
    }

    public void QueueDestroy(Component c)
    {
        if (!pendingDestroyComponents.Contains(c)) pendingDestroyComponents.Add(c);
    }

    /// <summary>End of frame: carries out the destructions asked for during the frame.</summary>
    public void FlushDestroys()
    {
        while (pendingDestroyObjects.Count > 0 || pendingDestroyComponents.Count > 0)
        {
            var comps = pendingDestroyComponents.ToArray();
            pendingDestroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = pendingDestroyObjects.ToArray();
            pendingDestroyObjects.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) Disable(c);
        world.Routines.StopAll(c);
        world.Routines.CancelInvoke(c, null);
        if (c.awoken) Call(c, "OnDestroy", static x => x.OnDestroy());
        c.destroyed = true;
        Live.Remove(c);
        if (c.owner is { } owner) { owner.components.Remove(c); owner.ComponentsChanged(); world.UI.DrawnChanged(c); }
        MarkListsDirty();
    }

    /// <summary>Destroys an object and its subtree at once: disable, destroy callbacks, removal from the scene.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (var o in subtree)
            foreach (var c in o.components.ToArray())
                if (c.enabledCalled) Disable(c);
        foreach (var o in subtree)
        {
            world.Routines.StopAllOn(o);
            foreach (var c in o.components.ToArray())
            {
                world.Routines.CancelInvoke(c, null);
                if (c.awoken) Call(c, "OnDestroy", static x => x.OnDestroy());
                c.destroyed = true;
                Live.Remove(c);
            }
            o.destroyed = true;
            o.activeInHierarchy = false;
        }
        var t = go.Transform;
        if (t.parent != null) { world.UI.TreeEdited(t.parent); t.parent.children.Remove(t); t.parent = null; }
        else go.Scene?.RemoveRoot(go);
        MarkListsDirty();

        static void Collect(GameObject o, List<GameObject> into)
        {
            into.Add(o);
            foreach (var c in o.Transform.children) Collect(c.GameObject, into);
        }
    }

    void MarkListsDirty()
    {
        Updaters.MarkDirty(); FixedUpdaters.MarkDirty(); LateUpdaters.MarkDirty();
    }

    /// <summary>
    /// A scene change: forgets every destroyed component still queued or listed, at once, so
    /// nothing of the old scene stays reachable from the world until some pass next runs.
    /// </summary>
    public void ForgetDestroyed()
    {
        pendingStart.RemoveAll(c => c.destroyed);
        pendingAwake.RemoveAll(c => c.destroyed);
        pendingDestroyComponents.RemoveAll(c => c.destroyed);
        pendingDestroyObjects.RemoveAll(o => o.destroyed);
        Updaters.DropDestroyed(); FixedUpdaters.DropDestroyed(); LateUpdaters.DropDestroyed();
    }
}

/// <summary>One per-frame pass of <see cref="Lifecycle.RunPass{TPass}"/>: the method it calls and its name for the log.</summary>
internal interface IPass
{
    static abstract void Call(Component c);
    static abstract string Name { get; }
}

internal readonly struct UpdatePass : IPass
{
    public static void Call(Component c) => c.Update();
    public static string Name => "Update";
}

internal readonly struct FixedUpdatePass : IPass
{
    public static void Call(Component c) => c.FixedUpdate();
    public static string Name => "FixedUpdate";
}

internal readonly struct LateUpdatePass : IPass
{
    public static void Call(Component c) => c.LateUpdate();
    public static string Name => "LateUpdate";
}

/// <summary>Components that take part in one per-frame pass, ordered by start order then creation.</summary>
internal sealed class UpdateList
{
    readonly TypeFlags flag;
    readonly List<(Component c, int order)> items = new();
    Component[] snapshot = Array.Empty<Component>();
    bool dirty;

    public UpdateList(TypeFlags flag) => this.flag = flag;

    public int Count => items.Count;

    public void Add(Component c, TypeInfo info, int order)
    {
        if (!info.Has(flag)) return;
        int i = items.Count;
        while (i > 0 && (items[i - 1].order > order || (items[i - 1].order == order && items[i - 1].c.sequence > c.sequence))) i--;
        items.Insert(i, (c, order));
        dirty = true;
    }

    public void MarkDirty() => dirty = true;

    /// <summary>Drops destroyed components now, list and snapshot both.</summary>
    public void DropDestroyed()
    {
        dirty = true;
        Snapshot();
    }

    public Component[] Snapshot()
    {
        if (dirty)
        {
            items.RemoveAll(p => p.c.destroyed);
            snapshot = items.Select(p => p.c).ToArray();
            dirty = false;
        }
        return snapshot;
    }
}

[Flags]
internal enum TypeFlags
{
    None = 0, Awake = 1, OnEnable = 2, OnDisable = 4, Start = 8, Update = 16, FixedUpdate = 32, LateUpdate = 64,
    AnimatorIK = 128, TriggerEnter = 256, TriggerStay = 512, TriggerExit = 1024, CollisionEnter = 2048, CollisionExit = 4096,
    BecameVisible = 8192, BecameInvisible = 16384,
}

/// <summary>Which lifecycle methods a component type overrides, so empty ones cost nothing.</summary>
internal sealed class TypeInfo
{
    static readonly Dictionary<Type, TypeInfo> cache = new();
    readonly TypeFlags flags;

    TypeInfo(Type t)
    {
        flags |= Overrides(t, "Awake") ? TypeFlags.Awake : 0;
        flags |= Overrides(t, "OnEnable") ? TypeFlags.OnEnable : 0;
        flags |= Overrides(t, "OnDisable") ? TypeFlags.OnDisable : 0;
        flags |= Overrides(t, "Start") ? TypeFlags.Start : 0;
        flags |= Overrides(t, "Update") ? TypeFlags.Update : 0;
        flags |= Overrides(t, "FixedUpdate") ? TypeFlags.FixedUpdate : 0;
        flags |= Overrides(t, "LateUpdate") ? TypeFlags.LateUpdate : 0;
        flags |= Overrides(t, "OnAnimatorIK") ? TypeFlags.AnimatorIK : 0;
        flags |= Overrides(t, "OnTriggerEnter", typeof(Collider)) ? TypeFlags.TriggerEnter : 0;
        flags |= Overrides(t, "OnTriggerStay", typeof(Collider)) ? TypeFlags.TriggerStay : 0;
        flags |= Overrides(t, "OnTriggerExit", typeof(Collider)) ? TypeFlags.TriggerExit : 0;
        flags |= Overrides(t, "OnCollisionEnter", typeof(Collision)) ? TypeFlags.CollisionEnter : 0;
        flags |= Overrides(t, "OnCollisionExit", typeof(Collision)) ? TypeFlags.CollisionExit : 0;
        flags |= Overrides(t, "OnBecameVisible") ? TypeFlags.BecameVisible : 0;
        flags |= Overrides(t, "OnBecameInvisible") ? TypeFlags.BecameInvisible : 0;
    }

    public bool Has(TypeFlags f) => (flags & f) != 0;

    /// <summary>Every lifecycle method the type overrides.</summary>
    public TypeFlags Flags => flags;

    public static TypeInfo Of(Type t)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(t, out var info)) cache[t] = info = new TypeInfo(t);
            return info;
        }
    }

    static bool Overrides(Type t, string name, Type? parameter = null)
    {
        parameter ??= name == "OnAnimatorIK" ? typeof(int) : null;
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null,
            parameter != null ? new[] { parameter } : Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
