using Pillion.Engine;

namespace Pillion.Packages.Vehicles;

/// <summary>What an on-screen dashboard button does.</summary>
public enum DashboardAction
{
    /// <summary>Full throttle while held.</summary>
    Throttle,
    /// <summary>Full brake while held (reverse at a standstill).</summary>
    Brake,
    /// <summary>Full steer left while held.</summary>
    Left,
    /// <summary>Full steer right while held.</summary>
    Right,
    /// <summary>Puts the bike back on its wheels when pressed.</summary>
    Reset,
    /// <summary>Next camera view when pressed.</summary>
    Camera,
}

/// <summary>
/// An on-screen control of the dashboard: put it on an object with a <see cref="UIButton"/> below
/// the <see cref="DashboardInputs"/>. It is held while the mouse (or touch) that pressed it stays down.
/// </summary>
public sealed class DashboardButton : Component
{
    /// <summary>What the button does.</summary>
    public DashboardAction Action;

    [NonSerialized] UIButton? button;

    /// <summary>True while the button is pressed and the pointer is still down (read in update).</summary>
    public bool IsHeld
    {
        get
        {
            button ??= GetComponent<UIButton>();
            return button is { IsActiveAndEnabled: true, Interactable: true, IsPressed: true } &&
                   IsActiveAndEnabled && GameObject.World is { } world && world.Input.GetMouseButton(0);
        }
    }

    protected override void Awake()
    {
        button = GetComponent<UIButton>();
        if (button == null) Log.Warning($"{this}: a dashboard button needs a UIButton on the same object.");
    }
}

/// <summary>
/// Turns the player's keyboard, gamepad and on-screen buttons into the bike's controls, each
/// frame in update. Keys and pad come from the world's action map (<see cref="ActionMap"/>, rebindable);
/// by default arrows or WASD ride, Space is the handbrake, R resets, C gives the next camera view,
/// H sounds the horn, P or Escape pause; on a pad the left stick steers, the right trigger is the
/// throttle, the left trigger the brake, A the handbrake, Y resets, X changes the view, a press of
/// the left stick sounds the horn, Start pauses.
/// On-screen: the <see cref="DashboardButton"/>s below this object. Nothing happens while
/// <see cref="Controller"/> is null, or while the on-screen <see cref="Controls"/> are hidden.
/// </summary>
public sealed class DashboardInputs : Component
{
    /// <summary>The input actions this dashboard reads (the map's names).</summary>
    public const string ThrottleAction = InputActions.Throttle, BrakeAction = InputActions.Brake, SteerAction = InputActions.Steer,
        HandbrakeAction = InputActions.Handbrake, ResetAction = InputActions.Reset, CameraAction = InputActions.NextCamera,
        PauseAction = InputActions.Pause, HornAction = InputActions.Horn;

    /// <summary>The ridden bike (the game's vehicle manager sets it).</summary>
    public VehicleController? Controller;

    /// <summary>The camera whose view the camera control changes.</summary>
    public DrivingCamera? Camera;

    /// <summary>Raised in update when the pause control is pressed.</summary>
    public event Action? PausePressed;

    /// <summary>On-screen buttons kept elsewhere in the interface (the scene lists them), besides the ones below this object.</summary>
    public List<DashboardButton> Buttons = new();

    /// <summary>
    /// The on-screen driving controls. While they are hidden (behind a dialog, while the customer
    /// boards, in a cutscene) the dashboard drives nothing: keys, pad and mouse alike, reset and
    /// view included, and the bike's controls are let go. Null: the dashboard always drives.
    /// </summary>
    public GameObject? Controls;

    /// <summary>The player's steering sensitivity: the keys' and the stick's steering is multiplied by it (the on-screen arrows steer fully).</summary>
    public float SteerFactor = 1f;

    [NonSerialized] readonly HashSet<DashboardButton> held = new();
    [NonSerialized] readonly List<DashboardButton> buttons = new();
    [NonSerialized] bool letGo;

    /// <summary>Whether the dashboard drives now: a bike to drive, and its controls on screen.</summary>
    public bool IsLive => Controller is { IsDestroyed: false } && (Controls == null || Controls.ActiveInHierarchy);

    protected override void Update()
    {
        var controller = Controller;
        var world = GameObject.World;
        if (controller == null || controller.IsDestroyed || world == null) return;
        if (!IsLive)
        {
            if (!letGo) LetGo(controller);
            return;
        }
        letGo = false;
        var input = world.Input;

        float throttle = MathF.Max(0f, input.GetAxis(ThrottleAction));
        float brake = MathF.Max(0f, input.GetAxis(BrakeAction));
        float steer = input.GetAxis(SteerAction) * SteerFactor;
        bool reset = input.GetActionDown(ResetAction);
        bool nextView = input.GetActionDown(CameraAction);

        // an on-screen button is held only while the pointer is down: with it up none is, and none stays held
        if (!input.GetMouseButton(0)) held.Clear();
        else GatherHeld(ref throttle, ref brake, ref steer, ref reset, ref nextView);

        controller.Throttle = throttle;
        controller.Brake = brake;
        controller.Steer = Math.Clamp(steer, -1f, 1f);
        controller.Handbrake = input.GetAction(HandbrakeAction);
        if (reset) controller.Reset();
        if (input.GetActionDown(HornAction)) controller.SoundHorn();
        if (nextView) Camera?.NextView();
        if (input.GetActionDown(PauseAction)) PausePressed?.Invoke();
    }

    /// <summary>The on-screen buttons held now add to the keys' controls; one pressed this frame resets or changes the view.</summary>
    void GatherHeld(ref float throttle, ref float brake, ref float steer, ref bool reset, ref bool nextView)
    {
        // the buttons under the dashboard, then the listed ones, gathered into a kept list each frame
        GetComponentsInChildren(buttons);
        buttons.AddRange(Buttons);
        foreach (var button in buttons)
        {
            bool down = button.IsHeld;
            bool pressed = down && !held.Contains(button);
            if (down) held.Add(button); else held.Remove(button);
            if (!down) continue;
            switch (button.Action)
            {
                case DashboardAction.Throttle: throttle = 1f; break;
                case DashboardAction.Brake: brake = 1f; break;
                case DashboardAction.Left: steer -= 1f; break;
                case DashboardAction.Right: steer += 1f; break;
                case DashboardAction.Reset: reset |= pressed; break;
                case DashboardAction.Camera: nextView |= pressed; break;
            }
        }
        buttons.Clear();
        held.RemoveWhere(static b => b.IsDestroyed || !b.IsActiveAndEnabled);
    }

    /// <summary>The controls went off screen: throttle, brake, steering and handbrake are let go, once.</summary>
    void LetGo(VehicleController controller)
    {
        letGo = true;
        held.Clear();
        controller.Throttle = 0f;
        controller.Brake = 0f;
        controller.Steer = 0f;
        controller.Handbrake = false;
    }
}
