using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Content;

/// <summary>
/// Rides the player's bike along the played course's line through a pad, as a player would: the
/// left stick steers towards a point a little way ahead on the line, the right trigger holds the
/// throttle and the left trigger brakes for the slower stretches ahead. What it sets reaches the
/// bike through the action map at the next frame, like any pad. Without an input to hold (a
/// screenshot run in the window) it sets the bike's controls itself once the dashboard has.
/// </summary>
public sealed class StuntLineRider : Component
{
    /// <summary>Braking the rider counts on, m/s², with room to spare.</summary>
    public const float Braking = 5f;

    /// <summary>The input the pad's stick and triggers are set on.</summary>
    public ScriptedInput? input;

    /// <summary>The line followed; the active course's when not set.</summary>
    public CourseLine? line;

    /// <summary>The bike ridden; the player's when not set.</summary>
    public GameObject? bike;

    /// <summary>Furthest along the line the bike has been, in metres.</summary>
    public float Reached { get; private set; }

    /// <summary>The environment variable a screenshot run sets (to any value) to have the played course ridden by itself in the window.</summary>
    public const string Variable = "PILLION_STUNT_RIDE";

    /// <summary>Whether a screenshot run asked for the course to be ridden by itself.</summary>
    public static bool Requested => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 };

    [NonSerialized] GPUIController? ui;

    protected override void Start()
    {
        input?.Gamepad(0, true);
        ui = GameObject.FindObjectOfType<GPUIController>();
    }

    // through the pad: set now, read by the dashboard at the next frame
    protected override void Update()
    {
        if (input != null && Drive() is { } pad)
        {
            input.PadAxis(0, GamepadAxis.LeftX, pad.steer);
            input.PadAxis(0, GamepadAxis.RightTrigger, pad.throttle);
            input.PadAxis(0, GamepadAxis.LeftTrigger, pad.brake);
        }
    }

    // without a pad to hold (a window's run): straight onto the bike, after the dashboard has set it, while the controls show
    // (and on after the goal, braking to a stop at the line's end)
    protected override void LateUpdate()
    {
        if (input != null || ui?.gameControls is not { ActiveSelf: true }) return;
        if (Drive() is { } hands && (bike ?? VehicleManagerController.PlayerVehicle)?.GetComponent<VehicleController>() is { } controller)
        {
            controller.Steer = hands.steer;
            controller.Throttle = hands.throttle;
            controller.Brake = hands.brake;
        }
    }

    /// <summary>This frame's stick and triggers, or null while there is no bike or line.</summary>
    (float steer, float throttle, float brake)? Drive()
    {
        line ??= GameObject.FindObjectOfType<CourseLine>();
        var ridden = bike ?? VehicleManagerController.PlayerVehicle;
        var controller = ridden?.GetComponent<VehicleController>();
        var body = ridden?.GetComponent<Rigidbody>();
        if (line == null || line.points.Count < 2 || controller == null || body == null) return null;
        var at = body.Position;
        var (along, _) = line.Progress(at);
        // never look back along the line, even where it passes close to itself
        Reached = MathF.Max(Reached, along);
        float speed = MathF.Max(controller.ForwardSpeed, 0f);

        // steer: the angle to a point ahead, turned into the share of the steering lock that rides a circle through it
        float ahead = Math.Clamp(4f + 0.45f * speed, 5f, 14f);
        var target = line.PointAt(Reached + ahead);
        var forward = ridden!.Transform.Forward with { Y = 0 };
        var to = (target - at) with { Y = 0 };
        float steer = 0f;
        if (forward.LengthSquared() > 1e-4f && to.LengthSquared() > 1e-4f)
        {
            forward = Vector3.Normalize(forward);
            var right = Vector3.Cross(Vector3.UnitY, forward);
            float angle = MathF.Atan2(Vector3.Dot(to, right), Vector3.Dot(to, forward));
            float wanted = MathF.Atan(2f * Wheelbase * MathF.Sin(angle) / to.Length());
            float lockRad = MathF.Max(controller.SteerLock > 0 ? controller.SteerLock : controller.SteerLockAt(speed), 0.5f) * MathUtil.Deg2Rad;
            steer = Math.Clamp(wanted / lockRad, -1f, 1f);
        }

        // speed: flat out, but slow enough for what is ahead
        float allowed = line.AllowedSpeed(Reached, Braking);
        float throttle = speed < allowed - 0.5f ? 1f : speed < allowed + 0.5f ? 0.35f : 0f;
        float brake = speed > allowed + 1f ? Math.Clamp((speed - allowed) / 4f, 0.2f, 1f) : 0f;
        return (steer, throttle, brake);
    }

    // near enough every bike's, for aiming the steering
    const float Wheelbase = 1.4f;

    /// <summary>Lets go of the stick and the triggers.</summary>
    public void LetGo()
    {
        input?.PadAxis(0, GamepadAxis.LeftX, 0).PadAxis(0, GamepadAxis.RightTrigger, 0).PadAxis(0, GamepadAxis.LeftTrigger, 0);
    }
}
