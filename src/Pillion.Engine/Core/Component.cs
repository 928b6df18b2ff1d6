using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pillion.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="GameObject"/>. Public fields are the component's settings,
/// set by the scene builder; the engine calls the lifecycle methods below on the main thread.
/// Fields marked <see cref="NonSerializedAttribute"/> are runtime state and are not copied by
/// <see cref="GameObject.Instantiate(GameObject)"/>.
/// </summary>
public abstract class Component
{
    [NonSerialized] internal GameObject? owner;
    [NonSerialized] internal bool awoken;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool startQueued;
    [NonSerialized] internal bool enabledCalled;
    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal long sequence;
    [NonSerialized] internal int indexSlot = -1;
    [NonSerialized] TypeInfo? typeInfo;

    /// <summary>Which lifecycle and report methods this component's type overrides.</summary>
    internal TypeInfo Info => typeInfo ??= TypeInfo.Of(GetType());
    [NonSerialized] bool enabled = true;

    /// <summary>The object this component is on.</summary>
    public GameObject GameObject => owner ?? NotAttached();

    // the error is built out of line, so the getter above stays small enough to be inlined where it is read
    [MethodImpl(MethodImplOptions.NoInlining)]
    GameObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The transform of the object this component is on.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>Name of the object this component is on.</summary>
    public string Name => GameObject.Name;

    /// <summary>Tag of the object this component is on.</summary>
    public string Tag => GameObject.Tag;

    /// <summary>
    /// Whether the component takes part in the frame. Changing it on an active object calls
    /// <see cref="OnEnable"/> or <see cref="OnDisable"/> at once. Disabling does not stop routines.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.World?.UI.DrawnChanged(this);
            owner?.World?.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    /// <summary>True when the component is enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && owner is { ActiveInHierarchy: true };

    /// <summary>True once the component has been destroyed.</summary>
    public bool IsDestroyed => destroyed;

    // ---- lifecycle, all on the main thread ----

    /// <summary>Once, when the object is first active (after the whole scene is built, for scene objects).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the component becomes enabled on an active object (also when a parent is activated).</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Each time the component stops being enabled and active (also when a parent is deactivated, and before destruction).</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Once, before the first <see cref="Update"/>, in the scene's start order.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame (scaled <see cref="Time.DeltaTime"/>), after the physics steps.</summary>
    protected internal virtual void Update() { }
    /// <summary>Every physics step, before the step; <see cref="Time.DeltaTime"/> is the fixed step.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Every frame after <see cref="Update"/> and the routines; cameras follow here.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>After a physics step, when a collider starts overlapping a trigger (or this trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>After every physics step, once per collider of the other object still inside.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>After a physics step, when an overlap ends, or when the other collider is deactivated or destroyed while inside.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>After a physics step, when this object first touches another one.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>After a physics step, when the last contact with another object ends.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>After late update, when a renderer on this object comes into any camera's view.</summary>
    protected internal virtual void OnBecameVisible() { }
    /// <summary>After late update, when a renderer on this object leaves every camera's view.</summary>
    protected internal virtual void OnBecameInvisible() { }
    /// <summary>Between update and late update, for components on an object with an <see cref="Animator"/>: set inverse-kinematics goals here.</summary>
    protected internal virtual void OnAnimatorIK(int layerIndex) { }
    /// <summary>When the component or its object is destroyed, or its scene is unloaded.</summary>
    protected internal virtual void OnDestroy() { }

    // ---- routines ----

    /// <summary>
    /// Starts a resumable routine. It runs at once up to its first yield, then the frame loop
    /// resumes it after <see cref="Update"/> once its wait is over. Yield <c>null</c> for one frame,
    /// <see cref="WaitForSeconds"/> (scaled), <see cref="WaitForRealSeconds"/>, <see cref="WaitUntil"/>,
    /// another routine or an enumerator (run to its end). Ends when the object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var world = owner?.World ?? throw new InvalidOperationException("A routine needs a component in a scene.");
        if (!IsActiveAndEnabled && owner is { ActiveInHierarchy: false })
            throw new InvalidOperationException($"Routine cannot start: {owner.Path} is inactive.");
        return world.Routines.Start(this, routine);
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => owner?.World?.Routines.StopAll(this);

    /// <summary>Stops one routine.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> of this component after
    /// <paramref name="delay"/> seconds of scaled time. Unknown names are logged and ignored.
    /// Delayed calls survive deactivation; destruction and scene unload cancel them.
    /// </summary>
    public void Invoke(string methodName, float delay) => owner?.World?.Routines.Invoke(this, methodName, delay, -1f);

    /// <summary>Like <see cref="Invoke"/>, then again every <paramref name="repeatRate"/> seconds of scaled time.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        owner?.World?.Routines.Invoke(this, methodName, delay, Math.Max(repeatRate, 1e-4f));

    /// <summary>Cancels this component's delayed calls (of one name, or all when null).</summary>
    public void CancelInvoke(string? methodName = null) => owner?.World?.Routines.CancelInvoke(this, methodName);

    /// <summary>Whether a delayed call (of one name, or any when null) is pending.</summary>
    public bool IsInvoking(string? methodName = null) => owner?.World?.Routines.IsInvoking(this, methodName) ?? false;

    // ---- shortcuts ----

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Every component of type <typeparamref name="T"/> on this object and its descendants, into <paramref name="results"/> (cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Object path for log lines, e.g. "Level_1/PickUp/Point_0 (ParkingZone)".</summary>
    public override string ToString() => owner is null ? GetType().Name : $"{owner.Path} ({GetType().Name})";

    internal Vector3 WorldPositionOrZero => owner?.Transform.Position ?? Vector3.Zero;
}

/// <summary>Event handler lists that outlive a scene.</summary>
internal static class Handlers
{
    /// <summary>
    /// A scene change: drops the handlers of destroyed components, which would otherwise keep their
    /// whole scene reachable from the world (a component that never unsubscribes).
    /// </summary>
    public static T? WithoutDestroyed<T>(T? handlers) where T : Delegate
    {
        if (handlers == null) return null;
        foreach (var h in handlers.GetInvocationList())
            if (h.Target is Component { IsDestroyed: true }) handlers = (T?)Delegate.Remove(handlers, h);
        return handlers;
    }
}
