using Pillion.Engine;

namespace Pillion.Content.Autoplay;

/// <summary>
/// The hands of a rider who plays by itself: it sits between the world's input and its devices,
/// passes on whatever the devices say (so the keyboard still works in the window), and adds its
/// own presses: keys tapped for one frame (Enter, Esc, R) and a pad of its own, the last one,
/// whose left stick steers and whose triggers are the throttle and the brake. Everything it does
/// goes through the action map, exactly as a player's keyboard or pad would.
/// </summary>
public sealed class PilotInput : IInputSource
{
    /// <summary>The pad slot the pilot holds (the last, so a player's own pad keeps the first).</summary>
    public const int Pad = InputState.MaxGamepads - 1;

    /// <summary>The devices underneath (the window's, or a test's scripted input); null for none.</summary>
    public IInputSource? Devices { get; }

    /// <summary>Steering on the stick, -1 (left) to 1 (right).</summary>
    public float Steer;
    /// <summary>Throttle trigger, 0..1.</summary>
    public float Throttle;
    /// <summary>Brake trigger, 0..1 (held at a standstill it reverses).</summary>
    public float Brake;

    readonly HashSet<Key> taps = new();
    float dither;

    public PilotInput(IInputSource? devices) => Devices = devices;

    /// <summary>Presses <paramref name="key"/> for the next frame only (a press and a release, as a finger does).</summary>
    public void Tap(Key key) => taps.Add(key);

    /// <summary>Lets go of the stick and both triggers.</summary>
    public void LetGo() => (Steer, Throttle, Brake) = (0f, 0f, 0f);

    /// <summary>Frame step 1: the devices' state, then the pilot's taps and its pad.</summary>
    public void Poll(InputState state)
    {
        if (Devices != null) Devices.Poll(state);
        else
        {
            state.Keys.Clear();
            Array.Clear(state.MouseButtons);
            state.MouseWheel = 0;
            foreach (var other in state.Gamepads) { other.Connected = false; Array.Clear(other.Buttons); Array.Clear(other.Axes); }
        }
        state.Keys.UnionWith(taps);
        taps.Clear();
        var pad = state.Gamepads[Pad];
        pad.Connected = true;
        pad.Name = "autopilot";
        Array.Clear(pad.Buttons);
        Array.Clear(pad.Axes);
        pad.Axes[(int)GamepadAxis.LeftX] = StickValue(Math.Clamp(Steer, -1f, 1f));
        pad.Axes[(int)GamepadAxis.RightTrigger] = Math.Clamp(Throttle, 0f, 1f);
        pad.Axes[(int)GamepadAxis.LeftTrigger] = Math.Clamp(Brake, 0f, 1f);
    }

    /// <summary>
    /// A stick reads 0 inside its dead zone, so a small steer is given as the dead zone's edge on
    /// some frames and nothing on the others, the share of frames making up the small value.
    /// </summary>
    float StickValue(float steer)
    {
        const float edge = 0.2f;
        if (MathF.Abs(steer) >= edge) { dither = 0; return steer; }
        dither += steer;
        if (dither >= edge / 2) { dither -= edge; return edge; }
        if (dither <= -edge / 2) { dither += edge; return -edge; }
        return 0f;
    }
}
