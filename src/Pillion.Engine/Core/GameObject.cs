namespace Pillion.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an activation flag, a <see cref="Transform"/> and
/// components. Creating one adds it to the active scene of the current <see cref="World"/>.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new();
    // the callbacks some component of this object has (its transform aside), worked out again when
    // its components change: most objects a report reaches have no handler for it
    TypeFlags handlers;
    bool handlersKnown;

    internal TypeFlags Handlers
    {
        get
        {
            if (!handlersKnown)
            {
                handlers = TypeFlags.None;
                foreach (var c in components)
                    if (c is not Pillion.Engine.Transform) handlers |= c.Info.Flags;
                handlersKnown = true;
            }
            return handlers;
        }
    }

    /// <summary>Called whenever a component is added to or removed from <see cref="components"/>.</summary>
    internal void ComponentsChanged()
    {
        handlersKnown = false;
        Interlocked.Increment(ref handlerEdits);
        // a listener for becoming visible may have come or gone
        world?.Rendering.ForgetListeners(this);
    }

    static long handlerEdits;

    /// <summary>Grows whenever any object's components change: what was worked out from some objects' handlers holds while it stands.</summary>
    internal static long HandlerEdits => Interlocked.Read(ref handlerEdits);
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroyed;
    internal World? world;
    internal Scene? scene;
    internal int rootSlot;

    /// <summary>The object's name (children are found by it).</summary>
    public string Name { get; set; }

    /// <summary>The tag tested by triggers and look-ups ("Untagged" by default).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number 0..31, used by ray-cast and camera filters.</summary>
    public int Layer
    {
        get => layer;
        set { if (layer != value) { layer = value; world?.Physics.LayersChanged(); } }
    }

    int layer;

    /// <summary>Marks geometry that never moves; the renderer may merge it.</summary>
    public bool IsStatic { get; set; }

    /// <summary>The object's transform (always present).</summary>
    public Transform Transform { get; }

    /// <summary>Creates an active root object in the active scene of the current world.</summary>
    public GameObject(string name = "GameObject") : this(name, World.Current ?? throw new InvalidOperationException("No world is running: create objects inside a World (or a test host)."))
    {
    }

    /// <summary>Creates an active root object in the active scene of <paramref name="world"/>.</summary>
    public GameObject(string name, World world)
    {
        Name = name;
        this.world = world;
        scene = world.Scenes.ActiveScene;
        Transform = new Transform { owner = this };
        Transform.sequence = world.NextSequence();
        components.Add(Transform);
        scene.AddRoot(this);
        activeInHierarchy = true;
        world.Lifecycle.ObjectCreated(this);
    }

    /// <summary>The world this object lives in (null once destroyed).</summary>
    public World? World => destroyed ? null : world;

    /// <summary>The scene this object belongs to.</summary>
    public Scene? Scene => scene;

    /// <summary>The object's own activation flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    /// <summary>True once destroyed.</summary>
    public bool IsDestroyed => destroyed;

    /// <summary>
    /// Activates or deactivates the object. Components of objects that become active in the
    /// hierarchy get Awake (first time) and OnEnable at once; those that stop being active get
    /// OnDisable, and their routines end.
    /// </summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        world?.UI.TreeEdited(Transform);
        world?.Lifecycle.RefreshActivation(this);
    }

    /// <summary>Adds a component; on an active object it is awoken and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of type <paramref name="type"/>.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// Adds a component whose fields <paramref name="init"/> sets first: its Awake and OnEnable
    /// (at once on an active object, or at the end of a scene build) already see them. The
    /// component is on the object while <paramref name="init"/> runs; when that throws, it is not added.
    /// </summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(init);
        return (T)AddComponent(new T(), c => init((T)c));
    }

    internal Component AddComponent(Component component, Action<Component>? init = null)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object {Name}.");
        component.owner = this;
        component.sequence = world!.NextSequence();
        components.Add(component);
        ComponentsChanged();
        world.UI.DrawnChanged(component);
        if (init != null)
        {
            try { init(component); }
            catch
            {
                components.Remove(component);
                ComponentsChanged();
                world.UI.DrawnChanged(component);
                component.owner = null;
                throw;
            }
        }
        world.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its descendants (depth first), active ones only unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants (depth first).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// Every component of type <typeparamref name="T"/> on this object and its descendants (depth
    /// first), into <paramref name="results"/> (cleared first): for a look made every frame, as it
    /// allocates nothing once the list has grown.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        Collect(this, results, includeInactive);

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) into.Add(t);
            foreach (var child in go.Transform.children) Collect(child.GameObject, into, inactive);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void MoveToScene(Scene? target)
    {
        scene = target;
        foreach (var child in Transform.children) child.GameObject.MoveToScene(target);
    }

    /// <summary>Whether the object carries <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Slash-separated path from the scene root, for log lines.</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var t = Transform; t != null; t = t.Parent) parts.Add(t.GameObject.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    public override string ToString() => Path;

    // ---- object operations (the engine's one place for them) ----

    /// <summary>Copies an object with its children and components (field values copied; references into the copied subtree point at the copies).</summary>
    public static GameObject Instantiate(GameObject original) => ObjectCopier.Copy(original, null, null, null);

    /// <summary>Copies an object under <paramref name="parent"/> (keeping its local pose).</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent) => ObjectCopier.Copy(original, parent, null, null);

    /// <summary>Copies an object and places the copy at a world position and rotation.</summary>
    public static GameObject Instantiate(GameObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        ObjectCopier.Copy(original, parent, position, rotation);

    /// <summary>Copies the object of a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original) where T : Component
    {
        var copy = ObjectCopier.Copy(original.GameObject, null, null, null, out var map);
        _ = copy;
        return (T)map[original];
    }

    /// <summary>Destroys an object with its children at the end of the frame (it is deactivated at once).</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        obj.world?.Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.destroyed) return;
        if (component is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object.");
        component.owner?.world?.Lifecycle.QueueDestroy(component);
    }

    /// <summary>The first active object with <paramref name="tag"/> in the loaded scenes, or null.</summary>
    public static GameObject? FindWithTag(string tag) => World.RequireCurrent().Scenes.FindWithTag(tag);

    /// <summary>Every active object with <paramref name="tag"/> in the loaded scenes.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => World.RequireCurrent().Scenes.FindAllWithTag(tag);

    /// <summary>The first active object named <paramref name="name"/> in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => World.RequireCurrent().Scenes.FindByName(name);

    /// <summary>The first enabled component of type <typeparamref name="T"/> on an active object in the loaded scenes (hierarchy order), or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.RequireCurrent().Scenes.FindObjectOfType<T>(includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes (hierarchy order).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.RequireCurrent().Scenes.FindObjectsOfType<T>(includeInactive);

    /// <summary>
    /// Every component of type <typeparamref name="T"/> in the loaded scenes (hierarchy order), into
    /// <paramref name="results"/> (cleared first): for searches made every few frames, as it
    /// allocates nothing once the list has grown.
    /// </summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class => World.RequireCurrent().Scenes.FindObjectsOfType(results, includeInactive);
}

public static class GameObjectMessages
{
    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> on every enabled component of
    /// the object that has one (animation events and scene bindings use this). Returns how many ran.
    /// </summary>
    public static int SendMessage(this GameObject go, string methodName)
    {
        int calls = 0;
        foreach (var c in go.components.ToArray())
        {
            if (c.destroyed || !c.Enabled) continue;
            var m = c.GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, null, Type.EmptyTypes, null);
            if (m == null) continue;
            calls++;
            try { m.Invoke(c, null); }
            catch (System.Reflection.TargetInvocationException ex) { Log.Error($"{methodName} failed in {c}: {ex.InnerException}"); }
        }
        return calls;
    }
}
