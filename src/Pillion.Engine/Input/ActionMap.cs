using System.Globalization;

namespace Pillion.Engine;

/// <summary>The names of the game's input actions: every component reads its controls by these names.</summary>
public static class InputActions
{
    /// <summary>Riding: throttle 0..1 (up, W, right trigger).</summary>
    public const string Throttle = "Throttle";
    /// <summary>Riding: brake, and reverse at a standstill, 0..1 (down, S, left trigger).</summary>
    public const string Brake = "Brake";
    /// <summary>Riding: steering -1 (left) to 1 (right) (left/right, A/D, left stick).</summary>
    public const string Steer = "Steer";
    /// <summary>Riding: the handbrake while held (Space, pad A).</summary>
    public const string Handbrake = "Handbrake";
    /// <summary>Riding: puts the bike back on its wheels when pressed (R, pad Y).</summary>
    public const string Reset = "Reset";
    /// <summary>Riding: the next camera view when pressed (C, pad X).</summary>
    public const string NextCamera = "NextCamera";
    /// <summary>Riding: sounds the bike's horn when pressed (H, pad left stick press).</summary>
    public const string Horn = "Horn";
    /// <summary>Riding: pauses when pressed (P, Escape, pad Start).</summary>
    public const string Pause = "Pause";
    /// <summary>Dialogs: presses the focused button (Enter, keypad Enter, pad A).</summary>
    public const string Confirm = "Confirm";
    /// <summary>Dialogs: the way out of the dialog on top, or pause while riding (Escape, pad B).</summary>
    public const string Back = "Back";
    /// <summary>Dialogs: moves the focus up (up arrow, d-pad up).</summary>
    public const string NavigateUp = "NavigateUp";
    /// <summary>Dialogs: moves the focus down (down arrow, d-pad down).</summary>
    public const string NavigateDown = "NavigateDown";
    /// <summary>Dialogs: moves the focus left (left arrow, d-pad left).</summary>
    public const string NavigateLeft = "NavigateLeft";
    /// <summary>Dialogs: moves the focus right (right arrow, d-pad right).</summary>
    public const string NavigateRight = "NavigateRight";
    /// <summary>Dialogs: moves the focus to the next button in turn (Tab).</summary>
    public const string NavigateNext = "NavigateNext";
}

/// <summary>
/// The one table of default bindings of every named action, and how bindings are kept in the
/// settings store so that a settings screen can rebind them (<see cref="InputSystem.Rebind"/>).
/// </summary>
/// <remarks>
/// <para>
/// An action that was rebound keeps its number of bindings under <c>input.&lt;Action&gt;</c> and each
/// binding under <c>input.&lt;Action&gt;.&lt;i&gt;</c> (i from 0). An action without those keys has its
/// defaults, so a reset deletes them and a change of the defaults reaches every player who never rebound.
/// </para>
/// <para>
/// A binding is one integer, kind × 1,000,000 + a × 1,000 + b, so it reads plainly in a settings dump:
/// kind 1 is a key (b its code: 1000067 is C), kind 2 two keys making an axis (a the negative key, b the
/// positive: 2263262 is left/right), kind 3 a pad button (b its number: 3000007 is Start), kind 4 a pad axis
/// (b its number; a is 1 when the axis is read reversed: 4000005 is the right trigger). Key codes are the
/// desktop's usual ones (those of GLFW: a letter or digit is its ASCII code, Escape 256, Enter 257, the
/// arrows 262 to 265), the values of <see cref="Key"/>; pad buttons and axes are the values of
/// <see cref="GamepadButton"/> and <see cref="GamepadAxis"/>. All these numbers are fixed.
/// </para>
/// </remarks>
public static class ActionMap
{
    /// <summary>The most bindings one action keeps.</summary>
    public const int MaxBindings = 8;

    /// <summary>Every action with its default bindings, in the order a settings screen lists them.</summary>
    public static readonly IReadOnlyList<(string Action, IReadOnlyList<InputBinding> Bindings)> Defaults = new (string, IReadOnlyList<InputBinding>)[]
    {
        (InputActions.Throttle, [new KeyBinding(Key.Up), new KeyBinding(Key.W), new PadAxisBinding(GamepadAxis.RightTrigger)]),
        (InputActions.Brake, [new KeyBinding(Key.Down), new KeyBinding(Key.S), new PadAxisBinding(GamepadAxis.LeftTrigger)]),
        (InputActions.Steer, [new KeyAxisBinding(Key.Left, Key.Right), new KeyAxisBinding(Key.A, Key.D), new PadAxisBinding(GamepadAxis.LeftX)]),
        (InputActions.Handbrake, [new KeyBinding(Key.Space), new PadButtonBinding(GamepadButton.A)]),
        (InputActions.Reset, [new KeyBinding(Key.R), new PadButtonBinding(GamepadButton.Y)]),
        (InputActions.NextCamera, [new KeyBinding(Key.C), new PadButtonBinding(GamepadButton.X)]),
        (InputActions.Horn, [new KeyBinding(Key.H), new PadButtonBinding(GamepadButton.LeftStick)]),
        (InputActions.Pause, [new KeyBinding(Key.P), new KeyBinding(Key.Escape), new PadButtonBinding(GamepadButton.Start)]),
        (InputActions.Confirm, [new KeyBinding(Key.Enter), new KeyBinding(Key.KeypadEnter), new PadButtonBinding(GamepadButton.A)]),
        (InputActions.Back, [new KeyBinding(Key.Escape), new PadButtonBinding(GamepadButton.B)]),
        (InputActions.NavigateUp, [new KeyBinding(Key.Up), new PadButtonBinding(GamepadButton.DPadUp)]),
        (InputActions.NavigateDown, [new KeyBinding(Key.Down), new PadButtonBinding(GamepadButton.DPadDown)]),
        (InputActions.NavigateLeft, [new KeyBinding(Key.Left), new PadButtonBinding(GamepadButton.DPadLeft)]),
        (InputActions.NavigateRight, [new KeyBinding(Key.Right), new PadButtonBinding(GamepadButton.DPadRight)]),
        (InputActions.NavigateNext, [new KeyBinding(Key.Tab)]),
    };

    /// <summary>The default bindings of <paramref name="action"/>, or null when the map has no such action.</summary>
    public static IReadOnlyList<InputBinding>? DefaultsOf(string action)
    {
        foreach (var (name, bindings) in Defaults) if (name == action) return bindings;
        return null;
    }

    /// <summary>The settings key holding how many bindings a rebound <paramref name="action"/> has.</summary>
    public static IntSetting CountKey(string action) => CountKeys.Of("input." + action);

    /// <summary>The settings key holding binding <paramref name="index"/> of a rebound <paramref name="action"/>.</summary>
    public static IntSetting BindingKey(string action, int index) => BindingKeys.Of(string.Create(CultureInfo.InvariantCulture, $"input.{action}.{index}"));

    /// <summary>"input." + action: how many bindings a rebound action has (absent while it keeps its defaults).</summary>
    public static readonly IntSettingFamily CountKeys = new("input.<Action>", 0, "number of bindings of a rebound action",
        name => SplitKey(name) is ({ } action, null) && DefaultsOf(action) != null);

    /// <summary>"input." + action + "." + i: binding i of a rebound action, in its stored form.</summary>
    public static readonly IntSettingFamily BindingKeys = new("input.<Action>.<i>", 0, "binding i of a rebound action",
        name => SplitKey(name) is ({ } action, { } i) && DefaultsOf(action) != null && i < MaxBindings);

    /// <summary>The action and binding index a stored "input." key names; (null, null) for another key.</summary>
    static (string? Action, int? Index) SplitKey(string name)
    {
        const string prefix = "input.";
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return (null, null);
        string rest = name[prefix.Length..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (dot < 0) return (rest, null);
        string digits = rest[(dot + 1)..];
        if (digits.Length is 0 or > 2 || (digits.Length > 1 && digits[0] == '0') || !digits.All(char.IsAsciiDigit)) return (null, null);
        return (rest[..dot], int.Parse(digits, CultureInfo.InvariantCulture));
    }

    const int Kind = 1_000_000, A = 1_000;
    const int KeyKind = 1, KeyAxisKind = 2, PadButtonKind = 3, PadAxisKind = 4;

    /// <summary>The stored form of a binding; an error for one that cannot be stored (no key, a pad axis scaled other than by 1 or -1).</summary>
    public static int Encode(InputBinding binding) => binding switch
    {
        KeyBinding k when IsKey(k.Key) => KeyKind * Kind + (int)k.Key,
        KeyAxisBinding k when IsKey(k.Negative) && IsKey(k.Positive) => KeyAxisKind * Kind + (int)k.Negative * A + (int)k.Positive,
        PadButtonBinding b when Enum.IsDefined(b.Button) => PadButtonKind * Kind + (int)b.Button,
        PadAxisBinding x when Enum.IsDefined(x.Axis) && (x.Scale == 1f || x.Scale == -1f) => PadAxisKind * Kind + (x.Scale < 0 ? A : 0) + (int)x.Axis,
        _ => throw new ArgumentException($"The binding {binding} cannot be kept in the settings: it names no key, pad button or pad axis, or scales an axis by other than 1 or -1.", nameof(binding)),
    };

    /// <summary>The binding a stored integer stands for; false when it stands for none.</summary>
    public static bool TryDecode(int code, out InputBinding? binding)
    {
        binding = null;
        if (code < 0) return false;
        int kind = code / Kind, a = code % Kind / A, b = code % A;
        binding = kind switch
        {
            KeyKind when a == 0 && IsKey((Key)b) => new KeyBinding((Key)b),
            KeyAxisKind when IsKey((Key)a) && IsKey((Key)b) => new KeyAxisBinding((Key)a, (Key)b),
            PadButtonKind when a == 0 && Enum.IsDefined((GamepadButton)b) => new PadButtonBinding((GamepadButton)b),
            PadAxisKind when a is 0 or 1 && Enum.IsDefined((GamepadAxis)b) => new PadAxisBinding((GamepadAxis)b, a == 1 ? -1f : 1f),
            _ => null,
        };
        return binding != null;
    }

    static bool IsKey(Key key) => key != Key.None && Enum.IsDefined(key);
}
