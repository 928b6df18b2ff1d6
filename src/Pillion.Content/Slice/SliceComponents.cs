using System.Numerics;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Content.Slice;

/// <summary>Drives a box with the arrow keys or WASD (or a pad's left stick): throttle pushes along its forward axis, steering turns it.</summary>
public sealed class BoxDriver : Component
{
    public float Acceleration = 14f;
    public float TopSpeed = 16f;
    public float TurnRate = 110f;

    Rigidbody? body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body == null) return;
        float throttle = Input.GetAxis("Vertical");
        float steer = Input.GetAxis("Horizontal");
        var forward = Transform.Forward;
        forward.Y = 0;
        if (forward.LengthSquared() > 1e-6f) forward = Vector3.Normalize(forward);
        var v = body.Velocity;
        float speed = Vector3.Dot(v, forward);
        if (MathF.Abs(speed) < TopSpeed || MathF.Sign(speed) != MathF.Sign(throttle))
            v += forward * throttle * Acceleration * Time.DeltaTime;
        // grip: kill most sideways sliding, and slow down when coasting
        var side = v - forward * Vector3.Dot(v, forward) - Vector3.UnitY * v.Y;
        v -= side * 0.2f;
        if (throttle == 0) v -= (v - Vector3.UnitY * v.Y) * 0.02f;
        body.Velocity = v;
        float turn = steer * TurnRate * Math.Clamp(MathF.Abs(speed) / 4f, 0f, 1f) * MathF.Sign(speed == 0 ? 1 : speed);
        body.AngularVelocity = new Vector3(0, turn * MathUtil.Deg2Rad, 0);
    }
}

/// <summary>Keeps the camera behind and above a target, smoothly.</summary>
public sealed class ChaseCamera : Component
{
    public Transform? Target;
    public float Distance = 9f;
    public float Height = 4.5f;
    public float Smoothing = 4f;

    protected override void LateUpdate()
    {
        if (Target == null) return;
        var back = Target.Forward; back.Y = 0;
        back = back.LengthSquared() < 1e-6f ? -Vector3.UnitZ : -Vector3.Normalize(back);
        var wanted = Target.Position + back * Distance + Vector3.UnitY * Height;
        float k = 1f - MathF.Exp(-Smoothing * Time.UnscaledDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
        Transform.LookAt(Target.Position + Vector3.UnitY * 1f);
    }
}

/// <summary>
/// Stands in for the in-game interface in the slice: shows the objective for a moment, then
/// starts the job's timer as closing the dialog would; shows the timer's seconds.
/// </summary>
public sealed class SliceFlow : Component
{
    public UIText? Objective;
    public UIText? Timer;
    public LevelController? Levels;

    float remaining = -1;
    bool running;

    protected override void Start()
    {
        var game = GameDelegates.Instance;
        if (game == null) return;
        game.ShowObjectiveDialog += text =>
        {
            if (Objective != null) Objective.Text = text + "\n(the job starts in a moment)";
            Invoke(nameof(CloseObjective), 2.5f);
        };
        game.ShowTimer += seconds => remaining = seconds;
        game.InitTimer += () => running = true;
        game.StopTimerAnim += () => running = false;
        game.ShowLevelSuccessDialog += () => { if (Objective != null) Objective.Text = "Job done! +100 coins"; };
    }

    void CloseObjective()
    {
        if (Objective != null) Objective.Text = "Ride to the green zone and park until the gauge fills.";
        Levels?.TimeStart();
    }

    protected override void Update()
    {
        if (running && remaining > 0)
        {
            remaining -= Time.DeltaTime;
            if (remaining <= 0) { running = false; if (Objective != null) Objective.Text = "Time over!"; }
        }
        if (Timer != null) Timer.Text = remaining < 0 ? "" : $"{(int)MathF.Max(0, MathF.Ceiling(remaining)) / 60}:{(int)MathF.Max(0, MathF.Ceiling(remaining)) % 60:00}";
    }
}

/// <summary>Lists the last hub events on screen (the slice's window into the game's wiring).</summary>
public sealed class HubEventLog : Component
{
    public UIText? Text;
    readonly Queue<string> lines = new();

    protected override void Start()
    {
        var g = GameDelegates.Instance; var l = LevelDelegates.Instance; var v = VehicleDelegates.Instance; var s = SoundDelegate.Instance;
        if (g != null)
        {
            g.ShowObjectiveDialog += _ => Add("Game.ShowObjectiveDialog");
            g.ShowLoadingScreen += f => Add($"Game.ShowLoadingScreen({f})");
            g.ShowTimer += n => Add($"Game.ShowTimer({n})");
            g.InitTimer += () => Add("Game.InitTimer");
            g.ResetBikeControls += () => Add("Game.ResetBikeControls");
            g.ShowLevelSuccessDialog += () => Add("Game.ShowLevelSuccessDialog");
            g.ManageCoinBar += n => Add($"Game.ManageCoinBar({n})");
            g.StopTimerAnim += () => Add("Game.StopTimerAnim");
        }
        if (l != null)
        {
            l.LevelHasSet += go => Add($"Level.LevelHasSet({go.Name})");
            l.ReachedCustomer += () => Add("Level.ReachedCustomer");
            l.CustomerInTaxi += () => Add("Level.CustomerInTaxi");
            l.ReachedDestination += () => Add("Level.ReachedDestination");
            l.TimerOver += r => Add($"Level.TimerOver({r})");
        }
        if (v != null)
        {
            v.VehicleHasSet += go => Add($"Vehicle.VehicleHasSet({go.Name})");
            v.ShowBikeCustomers += () => Add("Vehicle.ShowBikeCustomers");
            v.HideBikeCustomers += () => Add("Vehicle.HideBikeCustomers");
            v.InitiateOtherVehicle += () => Add("Vehicle.InitiateOtherVehicle");
        }
        if (s != null) s.GamePlayNormalSound += f => Add($"Sound.GamePlayNormalSound({f})");
    }

    void Add(string line)
    {
        lines.Enqueue($"{Time.GameTime,6:0.0}s  {line}");
        while (lines.Count > 12) lines.Dequeue();
        if (Text != null) Text.Text = string.Join('\n', lines);
        Log.Debug("hub: " + line);
    }
}

/// <summary>Stands in for the vehicle manager in the slice: announces the box bike once the level is set.</summary>
public sealed class SliceVehicleAnnouncer : Component
{
    public GameObject? Vehicle;
    protected override void Start() => VehicleDelegates.Instance?.VehicleHasSet?.Invoke(Vehicle!);
}
