/*
 * Turns Raylib's device state into the engine's InputState, rewritten on every Poll call. Static
 * tables pair engine keys and buttons with Raylib's; Poll walks them for held inputs and uses the
 * reverse key table for Raylib's queue of pressed keys. The two request flags are raised only on
 * the poll where a key or chord goes down, which needs the held fields kept from the poll before,
 * so one instance should serve all polls. Poll only ever sets those flags; clearing them is left
 * to the caller.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using RAxis = Raylib_cs.GamepadAxis;
using RButton = Raylib_cs.GamepadButton;

namespace Pillion.Engine.Raylib;

/// <summary>Reads the keyboard, the mouse and up to four gamepads from Raylib once per frame.</summary>
public sealed class RaylibInput : IInputSource
{
    static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeys();
    /// <summary>
    /// Built from Keys, so it must stay declared after it: static fields initialise in textual
    /// order. ToDictionary throws on a repeated Raylib key, so each may be paired only once.
    /// </summary>
    static readonly Dictionary<KeyboardKey, Key> ByRaylib = Keys.ToDictionary(k => k.raylib, k => k.key);

    static readonly (GamepadButton button, RButton raylib)[] Buttons =
    {
        (GamepadButton.A, RButton.RightFaceDown),
        (GamepadButton.B, RButton.RightFaceRight),
        (GamepadButton.X, RButton.RightFaceLeft),
        (GamepadButton.Y, RButton.RightFaceUp),
        (GamepadButton.LeftBumper, RButton.LeftTrigger1),
        (GamepadButton.RightBumper, RButton.RightTrigger1),
        (GamepadButton.Back, RButton.MiddleLeft),
        (GamepadButton.Start, RButton.MiddleRight),
        (GamepadButton.Guide, RButton.Middle),
        (GamepadButton.LeftStick, RButton.LeftThumb),
        (GamepadButton.RightStick, RButton.RightThumb),
        (GamepadButton.DPadUp, RButton.LeftFaceUp),
        (GamepadButton.DPadDown, RButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RButton.LeftFaceRight),
    };

    /// <summary>
    /// State at the previous poll, written only through Edge.
    /// </summary>
    bool f11Held, f12Held, altEnterHeld;

    /// <summary>Set when F11 or Alt+Enter went down; the host clears it once acted on.</summary>
    public bool FullscreenToggleRequested { get; set; }

    /// <summary>Set when F12 went down; the host clears it once acted on.</summary>
    public bool ScreenshotRequested { get; set; }

    /// <summary>
    /// True only on the poll where now turns from false to true: inputs false, true, true, false,
    /// true give false, true, false, false, true. It must run on every poll, or held goes stale.
    /// </summary>
    static bool Edge(ref bool held, bool now)
    {
        bool pressed = now && !held;
        held = now;
        return pressed;
    }

    /// <summary>Fills the frame's state from the devices (frame step 1).</summary>
    public void Poll(InputState state)
    {
        state.Keys.Clear();
        foreach (var (key, raylib) in Keys)
            if (IsKeyDown(raylib)) state.Keys.Add(key);
        // A tap shorter than a frame is already released when we look; Raylib's queue of pressed
        // keys still has it, so it reads as held for this one frame.
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
            if (ByRaylib.TryGetValue((KeyboardKey)code, out var tapped)) state.Keys.Add(tapped);
        // Read after the queue is drained, so a quick tap of Alt, Enter or a function key counts
        // too.
        bool alt = state.Keys.Contains(Key.LeftAlt) || state.Keys.Contains(Key.RightAlt);
        bool enter = state.Keys.Contains(Key.Enter) || state.Keys.Contains(Key.KeypadEnter);
        // The single | runs both Edge calls. With ||, an F11 press would skip the second, and an
        // Alt+Enter begun on the same poll would raise another request on the next one.
        if (Edge(ref f11Held, state.Keys.Contains(Key.F11)) | Edge(ref altEnterHeld, alt && enter)) FullscreenToggleRequested = true;
        if (Edge(ref f12Held, state.Keys.Contains(Key.F12))) ScreenshotRequested = true;
        // Alt+Enter toggles full screen; it must not also press the focused button.
        if (alt)
        {
            // Has to follow the chord test above, which reads these same entries.
            state.Keys.Remove(Key.Enter);
            state.Keys.Remove(Key.KeypadEnter);
        }

        state.MousePosition = GetMousePosition();
        state.MouseButtons[0] = IsMouseButtonDown(MouseButton.Left);
        state.MouseButtons[1] = IsMouseButtonDown(MouseButton.Right);
        state.MouseButtons[2] = IsMouseButtonDown(MouseButton.Middle);
        state.MouseWheel = GetMouseWheelMove();

        for (int i = 0; i < InputState.MaxGamepads; i++)
        {
            var pad = state.Gamepads[i];
            pad.Connected = IsGamepadAvailable(i);
            if (!pad.Connected)
            {
                // Without this, a button held while the pad is unplugged would stay pressed.
                Array.Clear(pad.Buttons);
                Array.Clear(pad.Axes);
                continue;
            }
            // Fetched only while the name is empty; the loop at the end blanks it for absent pads,
            // so a reconnected one is asked again.
            if (pad.Name.Length == 0) pad.Name = GetGamepadName_(i) ?? $"Gamepad {i}";
            foreach (var (button, raylib) in Buttons) pad.Buttons[(int)button] = IsGamepadButtonDown(i, raylib);
            int axes = GetGamepadAxisCount(i);
            pad.Axes[(int)GamepadAxis.LeftX] = Axis(i, RAxis.LeftX, axes);
            pad.Axes[(int)GamepadAxis.LeftY] = -Axis(i, RAxis.LeftY, axes);   // Raylib's sticks read down as +1; ours up
            pad.Axes[(int)GamepadAxis.RightX] = Axis(i, RAxis.RightX, axes);
            pad.Axes[(int)GamepadAxis.RightY] = -Axis(i, RAxis.RightY, axes);
            // Triggers rest at -1 and read +1 fully pressed; ours go 0..1.
            pad.Axes[(int)GamepadAxis.LeftTrigger] = (int)RAxis.LeftTrigger < axes ? (GetGamepadAxisMovement(i, RAxis.LeftTrigger) + 1f) * 0.5f : 0f;
            // The axis count is checked here rather than through Axis, whose 0 for a missing axis
            // would become (0 + 1) * 0.5 = 0.5, a half-pressed trigger.
            pad.Axes[(int)GamepadAxis.RightTrigger] = (int)RAxis.RightTrigger < axes ? (GetGamepadAxisMovement(i, RAxis.RightTrigger) + 1f) * 0.5f : 0f;
        }
        for (int i = 0; i < InputState.MaxGamepads; i++)
            if (!state.Gamepads[i].Connected) state.Gamepads[i].Name = "";
    }

    static float Axis(int pad, RAxis axis, int count) => (int)axis < count ? GetGamepadAxisMovement(pad, axis) : 0f;

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Relies on both enums running through the range in the same unbroken order: Key.C is 2
        // past Key.A, giving KeyboardKey.A + 2, which is C.
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.D0; k <= Key.D9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.D0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        // Keys without a simple run are paired by hand. One left out is ignored by both the held
        // check and the tap queue.
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal),
            (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
        });
        return list.ToArray();
    }
}
