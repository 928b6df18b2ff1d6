using System.Numerics;

namespace Pillion.Engine;

/// <summary>
/// Keyboard keys the game knows. The values are the desktop's usual key codes (GLFW's: a letter or
/// digit is its ASCII code) and are fixed, since stored bindings name keys by them.
/// </summary>
public enum Key
{
    None = 0,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space = 32, Enter = 257, Escape = 256, Backspace = 259, Tab = 258, Up = 265, Down = 264, Left = 263, Right = 262,
    LeftShift = 340, RightShift = 344, LeftControl = 341, RightControl = 345, LeftAlt = 342, RightAlt = 346,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    KeypadEnter = 335, Minus = 45, Equal = 61, Comma = 44, Period = 46,
}

/// <summary>Gamepad buttons, named by their place on a standard pad. The values are fixed (stored bindings name buttons by them).</summary>
public enum GamepadButton
{
    A = 0, B = 1, X = 2, Y = 3, LeftBumper = 4, RightBumper = 5, Back = 6, Start = 7, Guide = 8, LeftStick = 9, RightStick = 10,
    DPadUp = 11, DPadDown = 12, DPadLeft = 13, DPadRight = 14,
}

/// <summary>Gamepad axes: sticks in -1..1 (up is +1), triggers in 0..1. The values are fixed (stored bindings name axes by them).</summary>
public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>Phase of the single touch (the mouse's left button).</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>The single touch: the mouse while its left button is held, and the frame it is released.</summary>
public readonly record struct Touch(Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>One gamepad's state in a frame.</summary>
public sealed class GamepadState
{
    public bool Connected;
    public string Name = "";
    public readonly bool[] Buttons = new bool[Enum.GetValues<GamepadButton>().Length];
    public readonly float[] Axes = new float[Enum.GetValues<GamepadAxis>().Length];

    internal void CopyFrom(GamepadState o)
    {
        Connected = o.Connected; Name = o.Name;
        Array.Copy(o.Buttons, Buttons, Buttons.Length);
        Array.Copy(o.Axes, Axes, Axes.Length);
    }
}

/// <summary>Everything the devices say in one frame; the backend (or a script) fills it.</summary>
public sealed class InputState
{
    public const int MaxGamepads = 4;
    public readonly HashSet<Key> Keys = new();
    /// <summary>Pointer position in window pixels (top-left is 0,0).</summary>
    public Vector2 MousePosition;
    public readonly bool[] MouseButtons = new bool[3];
    public float MouseWheel;
    public readonly GamepadState[] Gamepads = Enumerable.Range(0, MaxGamepads).Select(_ => new GamepadState()).ToArray();

    internal void CopyFrom(InputState o)
    {
        Keys.Clear();
        foreach (var k in o.Keys) Keys.Add(k); // the set's own enumerator: no copy of its storage, nothing allocated
        MousePosition = o.MousePosition;
        Array.Copy(o.MouseButtons, MouseButtons, MouseButtons.Length);
        MouseWheel = o.MouseWheel;
        for (int i = 0; i < MaxGamepads; i++) Gamepads[i].CopyFrom(o.Gamepads[i]);
    }
}

/// <summary>Where input comes from: the window backend, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> with this frame's device state (called once per frame, step 1).</summary>
    void Poll(InputState state);
}

/// <summary>Input held by a test: press and release keys, move the mouse, connect a pad.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly InputState next = new();

    public ScriptedInput Press(params Key[] keys) { foreach (var k in keys) next.Keys.Add(k); return this; }
    public ScriptedInput Release(params Key[] keys) { foreach (var k in keys) next.Keys.Remove(k); return this; }
    public ScriptedInput ReleaseAll() { next.Keys.Clear(); Array.Clear(next.MouseButtons); return this; }
    public ScriptedInput MoveMouse(Vector2 position) { next.MousePosition = position; return this; }
    public ScriptedInput MouseButton(int button, bool down) { next.MouseButtons[button] = down; return this; }
    public ScriptedInput Gamepad(int index, bool connected) { next.Gamepads[index].Connected = connected; return this; }
    public ScriptedInput PadButton(int index, GamepadButton button, bool down) { next.Gamepads[index].Buttons[(int)button] = down; return this; }
    public ScriptedInput PadAxis(int index, GamepadAxis axis, float value) { next.Gamepads[index].Axes[(int)axis] = value; return this; }

    public void Poll(InputState state) => state.CopyFrom(next);
}

/// <summary>One way of triggering an action.</summary>
public abstract record InputBinding
{
    internal abstract float Value(InputSystem input);
}

/// <summary>A key: 1 while held.</summary>
public sealed record KeyBinding(Key Key) : InputBinding
{
    internal override float Value(InputSystem input) => input.GetKey(Key) ? 1f : 0f;
}

/// <summary>Two keys forming an axis: negative and positive.</summary>
public sealed record KeyAxisBinding(Key Negative, Key Positive) : InputBinding
{
    internal override float Value(InputSystem input) => (input.GetKey(Positive) ? 1f : 0f) - (input.GetKey(Negative) ? 1f : 0f);
}

/// <summary>A gamepad button on any connected pad.</summary>
public sealed record PadButtonBinding(GamepadButton Button) : InputBinding
{
    internal override float Value(InputSystem input) => input.AnyPadButton(Button) ? 1f : 0f;
}

/// <summary>A gamepad axis on any connected pad (scaled; the dead zone applies).</summary>
public sealed record PadAxisBinding(GamepadAxis Axis, float Scale = 1f) : InputBinding
{
    internal override float Value(InputSystem input) => input.AnyPadAxis(Axis) * Scale;
}

/// <summary>
/// Keyboard, mouse (as a single touch), gamepads and named actions. Read during a frame; the
/// state is polled once at the frame's start. The actions of <see cref="ActionMap"/> start with
/// their defaults, or with the bindings stored for them in the settings, and can be rebound.
/// </summary>
public sealed class InputSystem
{
    InputState now = new(), before = new();
    static readonly InputState NoInput = new();
    readonly Dictionary<string, ActionState> actions = new(StringComparer.Ordinal);
    /// <summary>Grows each frame and whenever bindings or the dead zone change: an action's values worked out at another stamp are read again.</summary>
    int stamp;
    readonly SettingsStore? store;
    bool touchActive;

    /// <summary>One action: its bindings, and its value now and in the frame before as last worked out (at <see cref="NowStamp"/>, <see cref="BeforeStamp"/>).</summary>
    sealed class ActionState(List<InputBinding> bindings)
    {
        public List<InputBinding> Bindings = bindings;
        public float Now, Before;
        public int NowStamp = -1, BeforeStamp = -1;
    }

    /// <summary>Sticks below this magnitude read 0.</summary>
    public float DeadZone { get => deadZone; set { deadZone = value; stamp++; } }

    float deadZone = 0.15f;

    /// <summary>Where input comes from (the backend, or a <see cref="ScriptedInput"/>); nothing means no input.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>Raised on a pad's connection (true) or disconnection (false), with its index.</summary>
    public event Action<int, bool>? GamepadChanged;

    /// <summary>Input with the default bindings that keeps no rebinding.</summary>
    public InputSystem() : this(null) { }

    /// <summary>
    /// Input whose actions read their bindings from <paramref name="store"/> (where rebinding keeps them). A stored
    /// binding that makes no sense leaves its action with the defaults, and the log says so in one line.
    /// </summary>
    public InputSystem(SettingsStore? store)
    {
        this.store = store;
        foreach (var (action, defaults) in ActionMap.Defaults) SetBindings(action, Stored(action) ?? defaults.ToList());
    }

    /// <summary>When the scene is unloaded: pad handlers of its destroyed components go with it.</summary>
    internal void OnSceneUnloaded() => GamepadChanged = Handlers.WithoutDestroyed(GamepadChanged);

    /// <summary>
    /// Defines (or replaces) an action bound to any of <paramref name="bindings"/>, for this session only (a test's or a
    /// sample's own action); the game's actions are the <see cref="ActionMap"/>'s, changed with <see cref="Rebind"/>.
    /// </summary>
    public void Define(string action, params InputBinding[] bindings)
    {
        SetBindings(action, bindings.ToList());
    }

    /// <summary>Adds bindings to an action (defining it when new), for this session only.</summary>
    public void Bind(string action, params InputBinding[] bindings)
    {
        if (!actions.TryGetValue(action, out var state)) actions[action] = state = new(new());
        state.Bindings.AddRange(bindings);
        stamp++;
    }

    /// <summary>The bindings an action reads now (empty for an unknown action).</summary>
    public IReadOnlyList<InputBinding> BindingsOf(string action) => actions.TryGetValue(action, out var state) ? state.Bindings.ToArray() : [];

    void SetBindings(string action, List<InputBinding> bindings)
    {
        if (actions.TryGetValue(action, out var state)) state.Bindings = bindings;
        else actions[action] = new(bindings);
        stamp++;
    }

    /// <summary>
    /// Binds one of the <see cref="ActionMap"/>'s actions to <paramref name="bindings"/> instead of its present ones
    /// (none unbinds it), at once, and keeps them in the settings store for the next start. A write the disk refuses
    /// is logged and the new bindings hold for this session. Any time between frames or inside one.
    /// </summary>
    /// <exception cref="ArgumentException">The action is not the map's, there are more than <see cref="ActionMap.MaxBindings"/> bindings, or one cannot be stored.</exception>
    public void Rebind(string action, params InputBinding[] bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        RequireMapAction(action);
        if (bindings.Length > ActionMap.MaxBindings)
            throw new ArgumentException($"{action} can keep at most {ActionMap.MaxBindings} bindings, not {bindings.Length}.", nameof(bindings));
        var codes = bindings.Select(ActionMap.Encode).ToArray();
        SetBindings(action, bindings.ToList());
        if (store == null) return;
        // the bindings first and their number last: a stop half way leaves a number that only names written bindings
        bool kept = true;
        for (int i = 0; i < codes.Length; i++) kept &= Keep(ActionMap.BindingKey(action, i), codes[i]);
        kept &= Keep(ActionMap.CountKey(action), codes.Length);
        for (int i = codes.Length; i < ActionMap.MaxBindings; i++) kept &= Forget(ActionMap.BindingKey(action, i));
        if (!kept) Log.Warning($"{store.FilePath}: the new bindings of {action} hold until the game closes but could not be saved.");
    }

    /// <summary>Gives one of the map's actions its default bindings again and removes its stored ones.</summary>
    /// <exception cref="ArgumentException">The action is not the map's.</exception>
    public void ResetBindings(string action)
    {
        var defaults = RequireMapAction(action);
        SetBindings(action, defaults.ToList());
        if (store == null) return;
        bool kept = Forget(ActionMap.CountKey(action));
        for (int i = 0; i < ActionMap.MaxBindings; i++) kept &= Forget(ActionMap.BindingKey(action, i));
        if (!kept) Log.Warning($"{store.FilePath}: {action} has its default bindings until the game closes; the stored ones could not be removed.");
    }

    /// <summary>Gives every action of the map its default bindings again (the settings screen's reset).</summary>
    public void ResetAllBindings()
    {
        foreach (var (action, _) in ActionMap.Defaults) ResetBindings(action);
    }

    static IReadOnlyList<InputBinding> RequireMapAction(string action) => ActionMap.DefaultsOf(action)
        ?? throw new ArgumentException($"\"{action}\" is not an action of the map ({string.Join(", ", ActionMap.Defaults.Select(d => d.Action))}).", nameof(action));

    bool Keep(IntSetting key, int value) => store!.TrySetInt(key.Name, value, out _);

    bool Forget(string key)
    {
        try { store!.DeleteKey(key); return true; }
        catch (SettingsStoreException) { return false; }
    }

    /// <summary>The bindings stored for a rebound action; null when it was never rebound, or (logged) when what is stored makes no sense.</summary>
    List<InputBinding>? Stored(string action)
    {
        var countKey = ActionMap.CountKey(action);
        if (store == null || !countKey.IsSet(store)) return null;
        int count = countKey.Get(store);
        string? problem = null;
        var list = new List<InputBinding>();
        if (count < 0 || count > ActionMap.MaxBindings) problem = $"{countKey} = {count} is not a number of bindings (0 to {ActionMap.MaxBindings})";
        for (int i = 0; problem == null && i < count; i++)
        {
            var key = ActionMap.BindingKey(action, i);
            if (!key.IsSet(store)) problem = $"{key} is missing";
            else if (ActionMap.TryDecode(key.Get(store), out var binding)) list.Add(binding!);
            else problem = $"{key} = {key.Get(store)} is not a key, pad button or pad axis";
        }
        if (problem == null) return list;
        Log.Warning($"{store.FilePath}: {problem}; {action} keeps its default bindings.");
        return null;
    }

    /// <summary>Frame step 1: polls the source and works out edges.</summary>
    internal void BeginFrame()
    {
        (before, now) = (now, before);
        if (Source != null) Source.Poll(now);
        else now.CopyFrom(NoInput);
        for (int i = 0; i < InputState.MaxGamepads; i++)
            if (now.Gamepads[i].Connected != before.Gamepads[i].Connected)
            {
                Log.Debug(now.Gamepads[i].Connected ? $"Gamepad {i} connected: {now.Gamepads[i].Name}" : $"Gamepad {i} disconnected.");
                GamepadChanged?.Invoke(i, now.Gamepads[i].Connected);
            }
        stamp++;
        touchActive = now.MouseButtons[0] || before.MouseButtons[0];
    }

    public bool GetKey(Key key) => now.Keys.Contains(key);
    public bool GetKeyDown(Key key) => now.Keys.Contains(key) && !before.Keys.Contains(key);
    public bool GetKeyUp(Key key) => !now.Keys.Contains(key) && before.Keys.Contains(key);

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 MousePosition => now.MousePosition;
    /// <summary>Pointer movement since the last frame, in pixels.</summary>
    public Vector2 MouseDelta => now.MousePosition - before.MousePosition;
    public bool GetMouseButton(int button) => now.MouseButtons[button];
    public bool GetMouseButtonDown(int button) => now.MouseButtons[button] && !before.MouseButtons[button];
    public bool GetMouseButtonUp(int button) => !now.MouseButtons[button] && before.MouseButtons[button];
    public float MouseWheel => now.MouseWheel;

    /// <summary>1 while the mouse's left button is held (and the frame of its release), else 0.</summary>
    public int TouchCount => touchActive ? 1 : 0;

    /// <summary>The single touch (index 0).</summary>
    public Touch GetTouch(int index)
    {
        if (index != 0 || !touchActive) throw new ArgumentOutOfRangeException(nameof(index), "Only one touch (the mouse) exists, and only while its button is held.");
        var delta = MouseDelta;
        var phase = GetMouseButtonDown(0) ? TouchPhase.Began
            : GetMouseButtonUp(0) ? TouchPhase.Ended
            : delta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(now.MousePosition, delta, phase);
    }

    public bool IsGamepadConnected(int index) => (uint)index < InputState.MaxGamepads && now.Gamepads[index].Connected;
    public bool GetPadButton(int index, GamepadButton b) => IsGamepadConnected(index) && now.Gamepads[index].Buttons[(int)b];
    public bool GetPadButtonDown(int index, GamepadButton b) => GetPadButton(index, b) && !before.Gamepads[index].Buttons[(int)b];

    /// <summary>A pad axis with the dead zone applied.</summary>
    public float GetPadAxis(int index, GamepadAxis axis)
    {
        if (!IsGamepadConnected(index)) return 0f;
        float v = now.Gamepads[index].Axes[(int)axis];
        if (axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) return Math.Clamp(v, 0f, 1f);
        return MathF.Abs(v) < DeadZone ? 0f : Math.Clamp(v, -1f, 1f);
    }

    internal bool AnyPadButton(GamepadButton b)
    {
        for (int i = 0; i < InputState.MaxGamepads; i++) if (GetPadButton(i, b)) return true;
        return false;
    }

    internal float AnyPadAxis(GamepadAxis a)
    {
        float best = 0f;
        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            float v = GetPadAxis(i, a);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return best;
    }

    /// <summary>An action's value this frame: the strongest of its bindings, in -1..1. Unknown actions read 0.</summary>
    public float GetAxis(string action)
    {
        return actions.TryGetValue(action, out var state) ? NowOf(state) : 0f;
    }

    /// <summary>An action's value this frame, worked out once a stamp.</summary>
    float NowOf(ActionState state)
    {
        if (state.NowStamp != stamp) { state.Now = Strongest(state.Bindings); state.NowStamp = stamp; }
        return state.Now;
    }

    /// <summary>Whether an action is held.</summary>
    public bool GetAction(string action) => MathF.Abs(GetAxis(action)) > 0.5f;

    /// <summary>Whether an action was pressed this frame.</summary>
    public bool GetActionDown(string action)
    {
        if (!actions.TryGetValue(action, out var state) || MathF.Abs(NowOf(state)) <= 0.5f) return false;
        if (state.BeforeStamp != stamp)
        {
            // the bindings read against the frame before
            (now, before) = (before, now);
            try { state.Before = Strongest(state.Bindings); }
            finally { (now, before) = (before, now); }
            state.BeforeStamp = stamp;
        }
        return MathF.Abs(state.Before) <= 0.5f;
    }

    float Strongest(List<InputBinding> bindings)
    {
        float best = 0f;
        foreach (var b in bindings)
        {
            float v = b.Value(this);
            if (MathF.Abs(v) > MathF.Abs(best)) best = v;
        }
        return Math.Clamp(best, -1f, 1f);
    }
}

/// <summary>The current world's input, for component code.</summary>
public static class Input
{
    static InputSystem S => World.RequireCurrent().Input;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static float GetAxis(string action) => S.GetAxis(action);
    public static bool GetAction(string action) => S.GetAction(action);
    public static bool GetActionDown(string action) => S.GetActionDown(action);
    public static Vector2 MousePosition => S.MousePosition;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    /// <summary>The back action (Escape, or B on a pad, unless rebound) was pressed this frame.</summary>
    public static bool BackPressed => S.GetActionDown(InputActions.Back);
}
