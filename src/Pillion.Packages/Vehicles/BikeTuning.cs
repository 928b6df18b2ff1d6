using System.Numerics;

namespace Pillion.Packages.Vehicles;

/// <summary>
/// Everything one bike rides on: its <see cref="BikeStats"/> (drive, gears, top speed, grip,
/// steering, brakes, lean) and the chassis and handling figures the physics step uses. Most of
/// these are the same for every bike; <see cref="For"/> fits the wheels, travel, suspension and
/// mounts to a bike's stats. Immutable: change a figure with <c>with</c>.
/// Units: metres, kilograms, seconds; angles in degrees unless said.
/// </summary>
public sealed record BikeTuning
{
    /// <summary>The bike's figures: drive, gears, top speed, grip, steering, brakes, lean.</summary>
    public BikeStats Stats { get; init; } = BikeStats.For(1);

    // ---- wheels and suspension ----

    /// <summary>Tyre radius in metres.</summary>
    public float WheelRadius { get; init; } = 0.31f;
    /// <summary>Suspension travel in metres: how far the wheel hangs below its mount point at full extension.</summary>
    public float SuspensionLength { get; init; } = 0.28f;
    /// <summary>Spring rate of each wheel's suspension, in N/m.</summary>
    public float Spring { get; init; } = 11000f;
    /// <summary>Damping of each wheel's suspension while it is pushed in, in N·s/m.</summary>
    public float Damper { get; init; } = 1300f;
    /// <summary>Damping while it extends again (stronger, so a landing does not throw the bike back up), in N·s/m.</summary>
    public float ReboundDamper { get; init; } = 2600f;
    /// <summary>How much stiffer the spring gets past the end of its travel (the bump stop), as a multiple of <see cref="Spring"/>.</summary>
    public float BumpStopStiffness { get; init; } = 4f;
    /// <summary>Last share of the travel in which the closing speed is taken out outright (the hard stop), 0..1.</summary>
    public float HardStopShare { get; init; } = 0.2f;
    /// <summary>Radius of the sphere swept down each suspension ray (keeps the wheels from slipping through mesh seams).</summary>
    public float SweepRadius { get; init; } = 0.05f;
    /// <summary>Front wheel's mount point in the bike's own space (when the scene gives no mount transform).</summary>
    public Vector3 FrontMount { get; init; } = new(0f, 0f, 0.71f);
    /// <summary>Rear wheel's mount point in the bike's own space (when the scene gives no mount transform).</summary>
    public Vector3 RearMount { get; init; } = new(0f, 0f, -0.71f);
    /// <summary>
    /// Radius of gyration for pitch and yaw as a share of the wheelbase, estimated on the low side:
    /// the wheels' effective masses come out low, so a hard stop takes out a little less than all
    /// of the closing speed, never more (which would bounce).
    /// </summary>
    public float InertiaRadiusShare { get; init; } = 0.3f;

    // ---- tyres ----

    /// <summary>How high up the travel the drive and brake forces act, from the tyre (0) to the centre of mass (1): less squat and dive the higher.</summary>
    public float AntiPitch { get; init; } = 0.55f;
    /// <summary>How quickly the tyres take out side sliding, in seconds (the time constant of the grip).</summary>
    public float GripTime { get; init; } = 0.03f;
    /// <summary>Share of a tyre's grip that braking and drive keep even while it slides sideways.</summary>
    public float SlideGripFloor { get; init; } = 0.35f;
    /// <summary>Side grip left on the rear wheel while the handbrake is on, as a share.</summary>
    public float HandbrakeGrip { get; init; } = 0.7f;
    /// <summary>How firmly a sliding rear is kept from spinning the bike round, per second (0: no help).</summary>
    public float SlideAssist { get; init; } = 25f;
    /// <summary>Deepest slide (angle between heading and travel) the slide help lets through, in degrees.</summary>
    public float MaxSlideAngle { get; init; } = 30f;
    /// <summary>Share of the tyre grip the steering may ask for at full lock (the lock shrinks with speed to stay within it).</summary>
    public float SteerGripShare { get; init; } = 0.8f;

    // ---- lean and air ----

    /// <summary>How fast the lean closes on the lean the turn needs, per second.</summary>
    public float LeanResponse { get; init; } = 6f;
    /// <summary>How firmly the roll rate follows the lean controller, per second.</summary>
    public float LeanFirmness { get; init; } = 25f;
    /// <summary>Fastest lean change, in degrees per second.</summary>
    public float MaxLeanRate { get; init; } = 170f;
    /// <summary>Turning rate in the air at full steer, in degrees per second.</summary>
    public float AirYawRate { get; init; } = 60f;
    /// <summary>Nose-up (throttle) or nose-down (brake) rate in the air, in degrees per second.</summary>
    public float AirPitchRate { get; init; } = 25f;
    /// <summary>How quickly air control and levelling act, per second.</summary>
    public float AirControlResponse { get; init; } = 4f;
    /// <summary>How strongly the nose is eased level with the ground below in the air, per second.</summary>
    public float AirLevelling { get; init; } = 3f;
    /// <summary>How far down the air control looks for the ground to level with, in metres.</summary>
    public float LandingLookDown { get; init; } = 60f;

    // ---- engine, brakes and reverse ----

    /// <summary>Engine speed (share of the redline) the slipping clutch holds at a launch with the throttle just open.</summary>
    public float ClutchRpmShare { get; init; } = 0.12f;
    /// <summary>Engine speed the slipping clutch adds at full throttle, as a share of the redline.</summary>
    public float ClutchRpmPerThrottle { get; init; } = 0.35f;
    /// <summary>Engine speed full throttle adds with the rear wheel in the air (nothing holds it back), as a share of the redline.</summary>
    public float FreeRevPerThrottle { get; init; } = 0.8f;
    /// <summary>How fast the engine speed follows the wheel and throttle, per second.</summary>
    public float RpmResponse { get; init; } = 12f;
    /// <summary>Share of the air drag in the top gear's pull (near the redline) at the top speed; the rev limiter does the rest.</summary>
    public float AeroDragShare { get; init; } = 0.35f;
    /// <summary>Share of the brake force on the front wheel.</summary>
    public float FrontBrakeShare { get; init; } = 0.6f;
    /// <summary>Share of the brake force on the rear wheel.</summary>
    public float RearBrakeShare { get; init; } = 0.4f;
    /// <summary>The handbrake's force on the rear wheel, as a share of a full brake.</summary>
    public float HandbrakeForce { get; init; } = 0.7f;
    /// <summary>Fastest reversing speed, in km/h.</summary>
    public float ReverseSpeedKmh { get; init; } = 12f;
    /// <summary>Reverse drive, in m/s².</summary>
    public float ReverseAcceleration { get; init; } = 3f;
    /// <summary>Seconds of holding the brake at a standstill before the bike starts reversing.</summary>
    public float ReverseDelay { get; init; } = 0.4f;
    /// <summary>Rolling resistance, in m/s².</summary>
    public float RollingResistance { get; init; } = 0.15f;
    /// <summary>Engine braking with the throttle closed, in m/s².</summary>
    public float EngineBraking { get; init; } = 0.6f;
    /// <summary>Brake force that holds the bike still at a standstill with no input, in m/s².</summary>
    public float StandstillHold { get; init; } = 4f;
    /// <summary>How long a gear change cuts the drive, in seconds of game time.</summary>
    public float ShiftTime { get; init; } = 0.25f;

    // ---- sound ----

    /// <summary>Side sliding speed (m/s) above which the skid sound plays.</summary>
    public float SkidSlip { get; init; } = 1.8f;

    /// <summary>Spring sag at rest as a share of the travel: the spring carries the bike this far in.</summary>
    public const float RestSag = 0.33f;

    /// <summary>
    /// The tuning for a bike of <paramref name="stats"/>: its wheel size and travel, a suspension
    /// that carries it a third of the way into the travel with dampers near critical (softer in,
    /// firmer out), and mounts half the wheelbase ahead and behind; the rest as for every bike.
    /// </summary>
    public static BikeTuning For(BikeStats stats) => new BikeTuning().FittedTo(stats);

    /// <summary>
    /// This tuning with <paramref name="stats"/> and the wheels, travel, suspension and mounts
    /// fitted to them (as <see cref="For"/> does); every other figure is kept.
    /// </summary>
    public BikeTuning FittedTo(BikeStats stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        float perWheel = stats.Mass * 9.81f * 0.5f;
        float spring = perWheel / (stats.SuspensionLength * RestSag);
        float critical = 2f * MathF.Sqrt(spring * stats.Mass * 0.5f);
        return this with
        {
            Stats = stats,
            WheelRadius = stats.WheelRadius,
            SuspensionLength = stats.SuspensionLength,
            Spring = spring,
            Damper = 0.45f * critical,
            ReboundDamper = 0.9f * critical,
            FrontMount = new Vector3(0f, 0f, stats.Wheelbase * 0.5f),
            RearMount = new Vector3(0f, 0f, -stats.Wheelbase * 0.5f),
        };
    }
}
