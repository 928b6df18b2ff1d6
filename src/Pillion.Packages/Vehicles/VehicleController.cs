using System.Numerics;
using Pillion.Engine;

namespace Pillion.Packages.Vehicles;

/// <summary>
/// Rides a bike: the root object's <see cref="Rigidbody"/> (with a body collider) carried by two
/// sphere-swept suspension rays, one per wheel, from mount points on the bike's long axis.
/// Everything physical happens in <see cref="PhysicsWorld.BeforeStep"/>, inside the physics step
/// and in its game time, as impulses (force × step) so it acts on the step being solved:
/// suspension (spring and damper with a hard stop at the end of the travel), engine drive
/// through an automatic gearbox, brakes, reverse, tyre side grip per wheel (limited by the load
/// and the tyre's friction), the lean into turns, and a little control in the air.
/// <para>
/// The lean: each wheel acts on the bike at its station on the long axis, at the height of the
/// centre of mass. The suspension pushes there along the ground's normal (so it only pitches
/// the bike) and the side grip holds it there (so it only turns it about the vertical and
/// slides it sideways). The roll is the rider's, steered towards the lean the turn needs
/// (upright at rest and in the air) about that same long axis. Nothing the tyres do can lever
/// the bike over, whatever the speed and steering, and a lean puts no side force of its own.
/// </para>
/// The dashboard sets <see cref="Throttle"/>, <see cref="Brake"/>, <see cref="Steer"/> and
/// <see cref="Handbrake"/> during update; the next physics steps read them.
/// </summary>
public sealed class VehicleController : Component
{
    // ---- set up by the scene (or BikeRig) ----

    /// <summary>The bike's figures: drive, gears, top speed, grip, steering, brakes, lean.</summary>
    public BikeStats Stats = BikeStats.For(1);

    /// <summary>Tyre radius in metres.</summary>
    public float WheelRadius = 0.31f;
    /// <summary>Suspension travel in metres: how far the wheel hangs below its mount point at full extension.</summary>
    public float SuspensionLength = 0.28f;
    /// <summary>Spring rate of each wheel's suspension, in N/m.</summary>
    public float Spring = 11000f;
    /// <summary>Damping of each wheel's suspension while it is pushed in, in N·s/m.</summary>
    public float Damper = 1300f;
    /// <summary>Damping while it extends again (stronger, so a landing does not throw the bike back up), in N·s/m.</summary>
    public float ReboundDamper = 2600f;
    /// <summary>Radius of the sphere swept down each suspension ray (keeps the wheels from slipping through mesh seams).</summary>
    public float SweepRadius = 0.05f;

    /// <summary>Front wheel's mount point in the bike's own space (used when <see cref="FrontMountPoint"/> is not set).</summary>
    public Vector3 FrontMount = new(0f, 0f, 0.71f);
    /// <summary>Rear wheel's mount point in the bike's own space (used when <see cref="RearMountPoint"/> is not set).</summary>
    public Vector3 RearMount = new(0f, 0f, -0.71f);
    /// <summary>A child transform marking the front mount point (takes over from <see cref="FrontMount"/>).</summary>
    public Transform? FrontMountPoint;
    /// <summary>A child transform marking the rear mount point (takes over from <see cref="RearMount"/>).</summary>
    public Transform? RearMountPoint;

    /// <summary>Optional wheel models: placed at the wheel's centre each frame, turned as the wheel rolls (and steers).</summary>
    public Transform? FrontWheelModel;
    /// <summary>See <see cref="FrontWheelModel"/>.</summary>
    public Transform? RearWheelModel;
    /// <summary>Optional fork or handlebar model, turned about its own up axis by the steering angle.</summary>
    public Transform? SteeringModel;

    /// <summary>Layers the wheels stand on.</summary>
    public int GroundLayers = PhysicsWorld.AllLayers;

    /// <summary>How high up the travel the drive and brake forces act, from the tyre (0) to the centre of mass (1): less squat and dive the higher.</summary>
    public float AntiPitch = 0.55f;
    /// <summary>How quickly the tyres take out side sliding, in seconds (the time constant of the grip).</summary>
    public float GripTime = 0.03f;
    /// <summary>Side grip left on the rear wheel while the handbrake is on, as a share.</summary>
    public float HandbrakeGrip = 0.7f;
    /// <summary>How firmly a sliding rear is kept from spinning the bike round, per second (0: no help).</summary>
    public float SlideAssist = 25f;
    /// <summary>Deepest slide (angle between heading and travel) the slide help lets through, in degrees.</summary>
    public float MaxSlideAngle = 30f;
    /// <summary>Share of the tyre grip the steering may ask for at full lock (the lock shrinks with speed to stay within it).</summary>
    public float SteerGripShare = 0.8f;
    /// <summary>How fast the lean closes on the lean the turn needs, per second.</summary>
    public float LeanResponse = 6f;
    /// <summary>How firmly the roll rate follows the lean controller, per second.</summary>
    public float LeanFirmness = 25f;
    /// <summary>Fastest lean change, in degrees per second.</summary>
    public float MaxLeanRate = 170f;
    /// <summary>Turning rate in the air at full steer, in degrees per second.</summary>
    public float AirYawRate = 60f;
    /// <summary>Nose-up (throttle) or nose-down (brake) rate in the air, in degrees per second.</summary>
    public float AirPitchRate = 25f;
    /// <summary>How quickly air control and levelling act, per second.</summary>
    public float AirControlResponse = 4f;
    /// <summary>How strongly the nose is eased level with the ground below in the air, per second.</summary>
    public float AirLevelling = 3f;
    /// <summary>How far down the air control looks for the ground to level with, in metres.</summary>
    public float LandingLookDown = 60f;
    /// <summary>Fastest reversing speed, in km/h.</summary>
    public float ReverseSpeedKmh = 12f;
    /// <summary>Reverse drive, in m/s².</summary>
    public float ReverseAcceleration = 3f;
    /// <summary>Seconds of holding the brake at a standstill before the bike starts reversing.</summary>
    public float ReverseDelay = 0.4f;
    /// <summary>Rolling resistance, in m/s².</summary>
    public float RollingResistance = 0.15f;
    /// <summary>Engine braking with the throttle closed, in m/s².</summary>
    public float EngineBraking = 0.6f;
    /// <summary>Brake force that holds the bike still at a standstill with no input, in m/s².</summary>
    public float StandstillHold = 4f;
    /// <summary>How long a gear change cuts the drive, in seconds of game time.</summary>
    public float ShiftTime = 0.25f;
    /// <summary>Side sliding speed (m/s) above which the skid sound plays.</summary>
    public float SkidSlip = 1.8f;

    /// <summary>
    /// Optional: finds a good pose to put the bike back on (the nearest road), given where it is.
    /// When it returns null, or is not set, <see cref="Reset"/> puts the bike upright where it is.
    /// </summary>
    public Func<Vector3, (Vector3 pos, Quaternion rot)?>? RoadPoseFinder;

    /// <summary>The engine's looping sound; made on awake when not set.</summary>
    public AudioSource? EngineSource;
    /// <summary>The tyre skid sound; made on awake when not set.</summary>
    public AudioSource? SkidSource;

    // ---- runtime ----

    [NonSerialized] Rigidbody? body;
    [NonSerialized] PhysicsWorld? physics;
    [NonSerialized] Action<float>? stepHandler;
    [NonSerialized] Gearbox? gearbox;
    [NonSerialized] BikeStats? gearboxStats;
    [NonSerialized] readonly BikeWheel front = new(true);
    [NonSerialized] readonly BikeWheel rear = new(false);
    [NonSerialized] float throttle, brake, steer;
    [NonSerialized] bool handbrake;
    [NonSerialized] float steerAngle; // radians
    [NonSerialized] float forwardSpeed;
    [NonSerialized] float rpmShare;
    [NonSerialized] float lean; // radians, positive to the right
    [NonSerialized] bool reversing;
    [NonSerialized] float standstill;
    [NonSerialized] float airTime;
    [NonSerialized] bool soundsMuted;
    [NonSerialized] float skidVolume;

    // ---- inputs ----

    /// <summary>Throttle, 0..1 (the dashboard sets it each frame).</summary>
    public float Throttle { get => throttle; set => throttle = Clamp01(value); }

    /// <summary>Brake, 0..1; held at a standstill it reverses the bike.</summary>
    public float Brake { get => brake; set => brake = Clamp01(value); }

    /// <summary>The rider's steering input, -1 (left) .. 1 (right).</summary>
    public float Steer { get => steer; set => steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>Locks the rear wheel and lets it slide.</summary>
    public bool Handbrake { get => handbrake; set => handbrake = value; }

    // ---- readings ----

    /// <summary>The steering input as last set (-1..1).</summary>
    public float SteerInput => steer;

    /// <summary>The front wheel's steering angle now, in degrees (positive to the right).</summary>
    public float SteerAngle => steerAngle * MathUtil.Rad2Deg;

    /// <summary>True while the gearbox changes gear (the drive is cut meanwhile).</summary>
    public bool IsChangingGear => !reversing && (gearbox?.IsShifting ?? false);

    /// <summary>The gear engaged: 1..<see cref="BikeStats.Gears"/>, or -1 while reversing.</summary>
    public int CurrentGear => reversing ? -1 : gearbox?.Gear ?? 1;

    /// <summary>Speed along the bike's heading over the ground, in m/s (negative when reversing).</summary>
    public float ForwardSpeed => forwardSpeed;

    /// <summary>Speed in km/h (always positive).</summary>
    public float SpeedKmh => MathF.Abs(forwardSpeed) * 3.6f;

    /// <summary>Engine speed in revolutions per minute.</summary>
    public float EngineRpm => MathF.Max(Stats.IdleRpm, rpmShare * Stats.RedlineRpm);

    /// <summary>The front wheel's state.</summary>
    public BikeWheel FrontWheel => front;

    /// <summary>The rear wheel's state.</summary>
    public BikeWheel RearWheel => rear;

    /// <summary>Whether either wheel touches the ground.</summary>
    public bool IsGrounded => front.IsGrounded || rear.IsGrounded;

    /// <summary>Seconds of game time both wheels have been off the ground (0 when grounded).</summary>
    public float AirTime => airTime;

    /// <summary>The bike's lean now, in degrees (positive leaning right).</summary>
    public float LeanAngle => lean * MathUtil.Rad2Deg;

    /// <summary>True while the bike is in reverse.</summary>
    public bool IsReversing => reversing;

    /// <summary>Whether <see cref="MuteSounds"/> silenced the engine and skid sounds.</summary>
    public bool SoundsMuted => soundsMuted;

    /// <summary>The steering lock at a speed, in degrees: the full lock at walking pace, shrinking so the turn stays within the tyres' grip.</summary>
    public float SteerLockAt(float speed)
    {
        float lockRad = Stats.MaxSteerAngle * MathUtil.Deg2Rad;
        float v2 = speed * speed;
        if (v2 < 1e-4f) return Stats.MaxSteerAngle;
        float lateral = SteerGripShare * Stats.LateralGrip * GravityMagnitude;
        return MathF.Min(lockRad, MathF.Atan(lateral * Wheelbase / v2)) * MathUtil.Rad2Deg;
    }

    float GravityMagnitude => physics?.Gravity.Length() ?? 9.81f;

    float Wheelbase
    {
        get
        {
            float d = MathF.Abs(MountLocal(true).Z - MountLocal(false).Z);
            return d > 0.2f ? d : Stats.Wheelbase;
        }
    }

    // ---- lifecycle ----

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (body == null) Log.Warning($"{this}: a vehicle needs a Rigidbody on the same object; it will not move.");
        EngineSource ??= MakeSource("EngineSound", BikeSounds.EngineClip, loop: true);
        SkidSource ??= MakeSource("SkidSound", BikeSounds.SkidClip, loop: true);
        ApplyMute();
    }

    AudioSource MakeSource(string name, AudioClip clip, bool loop)
    {
        var go = new GameObject(name, GameObject.World!);
        go.Transform.SetParent(Transform, worldPositionStays: false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = 0f;
        return source;
    }

    protected override void OnEnable()
    {
        physics = GameObject.World?.Physics;
        if (physics != null && stepHandler == null)
        {
            stepHandler = OnBeforeStep;
            physics.BeforeStep += stepHandler;
        }
    }

    protected override void OnDisable()
    {
        if (physics != null && stepHandler != null) physics.BeforeStep -= stepHandler;
        stepHandler = null;
        EngineSource?.Stop();
        SkidSource?.Stop();
    }

    protected override void OnDestroy()
    {
        if (physics != null && stepHandler != null) physics.BeforeStep -= stepHandler;
        stepHandler = null;
    }

    protected override void FixedUpdate()
    {
        // A resting body sleeps; input wakes it before the step so gravity and the wheels act together.
        if (body is { IsSleeping: true } && (throttle > 0f || brake > 0f || handbrake || MathF.Abs(steer) > 0f)) body.WakeUp();
    }

    protected override void Update() => UpdateSounds();

    protected override void LateUpdate() => PlaceModels();

    // ---- commands ----

    /// <summary>
    /// Puts the bike back on its wheels: upright, at rest, 0.5 m above where it is (or above the
    /// pose <see cref="RoadPoseFinder"/> gives), facing its heading flattened onto the ground.
    /// Takes effect at once; the gearbox goes back to first.
    /// </summary>
    public void Reset()
    {
        var rb = body ?? GetComponent<Rigidbody>();
        var position = rb?.Position ?? Transform.Position;
        var rotation = rb?.Rotation ?? Transform.Rotation;
        if (RoadPoseFinder?.Invoke(position) is { } road && IsFinite(road.pos))
        {
            position = road.pos;
            rotation = Quaternion.Normalize(road.rot);
        }
        var heading = Vector3.Transform(Vector3.UnitZ, rotation);
        heading.Y = 0f;
        if (heading.LengthSquared() < 1e-4f)
        {
            // nose straight up or down: the belly or the back shows which way it was going
            heading = Vector3.Transform(-Vector3.UnitY, rotation) * MathF.Sign(Vector3.Transform(Vector3.UnitZ, rotation).Y);
            heading.Y = 0f;
            if (heading.LengthSquared() < 1e-4f) heading = Vector3.UnitZ;
        }
        var upright = MathUtil.LookRotation(Vector3.Normalize(heading), Vector3.UnitY);
        position += Vector3.UnitY * 0.5f;
        if (rb != null)
        {
            rb.Position = position;
            rb.Rotation = upright;
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
            rb.WakeUp();
        }
        else Transform.SetPositionAndRotation(position, upright);
        Gears.Reset();
        steerAngle = 0f;
        forwardSpeed = 0f;
        lean = 0f;
        reversing = false;
        standstill = 0f;
        airTime = 0f;
    }

    /// <summary>Silences the engine and skid sounds (they keep their place and come back with <see cref="UnmuteSounds"/>).</summary>
    public void MuteSounds()
    {
        soundsMuted = true;
        ApplyMute();
    }

    /// <summary>Lets the engine and skid sounds be heard again.</summary>
    public void UnmuteSounds()
    {
        soundsMuted = false;
        ApplyMute();
    }

    void ApplyMute()
    {
        if (EngineSource != null) EngineSource.Mute = soundsMuted;
        if (SkidSource != null) SkidSource.Mute = soundsMuted;
    }

    /// <summary>
    /// Takes the wheel size, travel and a suspension tuned to <paramref name="stats"/> (the spring
    /// carries the bike a third of the way into its travel; the dampers are near critical).
    /// Also sets the rigidbody's mass when there is one.
    /// </summary>
    public void ApplyStats(BikeStats stats)
    {
        Stats = stats;
        WheelRadius = stats.WheelRadius;
        SuspensionLength = stats.SuspensionLength;
        float perWheel = stats.Mass * 9.81f * 0.5f;
        Spring = perWheel / (SuspensionLength * 0.33f);
        float critical = 2f * MathF.Sqrt(Spring * stats.Mass * 0.5f);
        Damper = 0.45f * critical;
        ReboundDamper = 0.9f * critical;
        FrontMount = new Vector3(0f, 0f, stats.Wheelbase * 0.5f);
        RearMount = new Vector3(0f, 0f, -stats.Wheelbase * 0.5f);
        var rb = body ?? GetComponent<Rigidbody>();
        if (rb != null) rb.Mass = stats.Mass;
        gearbox = null;
    }

    // ---- the physics step ----

    Gearbox Gears
    {
        get
        {
            if (gearbox == null || !ReferenceEquals(gearboxStats, Stats))
            {
                // top gear reaches the redline a touch above the top speed: the limiter then holds it there
                gearbox = new Gearbox(Stats.Gears, Stats.TopSpeed / 0.985f, Stats.FirstGearShare);
                gearboxStats = Stats;
            }
            gearbox.ShiftTime = ShiftTime;
            return gearbox;
        }
    }

    Vector3 MountLocal(bool isFront)
    {
        var point = isFront ? FrontMountPoint : RearMountPoint;
        if (point != null && !point.IsDestroyed && point != Transform && point.IsChildOf(Transform))
            return Vector3.Transform(point.Position - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        return isFront ? FrontMount : RearMount;
    }

    // Per-step working values of one wheel.
    struct Contact
    {
        public Vector3 Mount, Point, Normal, Forward, Side, Station, GroundVelocity;
        public float Load, LateralImpulse, Budget;
        public Rigidbody? GroundBody;
    }

    void OnBeforeStep(float dt)
    {
        var rb = body;
        var world = physics;
        if (rb == null || world == null || rb.IsDestroyed || !rb.IsActiveAndEnabled || rb.IsKinematic || !IsActiveAndEnabled || !(dt > 0f)) return;
        if (rb.IsSleeping)
        {
            forwardSpeed = 0f;
            return;
        }

        float mass = MathF.Max(rb.Mass, 1e-3f);
        var com = rb.Position;
        var rotation = rb.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        // Velocities as the step found them: the pre-step has already added this step's gravity,
        // which the dampers must not see (it would hold the bike up by a step-size-dependent amount).
        var v = rb.Velocity - (rb.UseGravity ? world.Gravity * dt : Vector3.Zero);
        var w = rb.AngularVelocity;
        float g = world.Gravity.Length();
        var stats = Stats;
        var gears = Gears;

        // 1. the wheels: sweep a small sphere down each suspension ray
        Contact cf = default, cr = default;
        Probe(world, rb, front, MountLocal(true), com, rotation, up, ref cf);
        Probe(world, rb, rear, MountLocal(false), com, rotation, up, ref cr);
        bool anyGround = front.IsGrounded || rear.IsGrounded;
        airTime = anyGround ? 0f : airTime + dt;

        // heading over the ground
        var groundNormal = front.IsGrounded && rear.IsGrounded ? Vector3.Normalize(cf.Normal + cr.Normal)
            : front.IsGrounded ? cf.Normal : rear.IsGrounded ? cr.Normal : Vector3.UnitY;
        var flatForward = Flatten(forward, groundNormal, forward);
        forwardSpeed = Vector3.Dot(v, flatForward);
        float speed = MathF.Abs(forwardSpeed);

        // 2. steering: the lock shrinks with speed; the bars follow the input at the bike's response
        float lockRad = SteerLockAt(speed) * MathUtil.Deg2Rad;
        float wantedSteer = steer * lockRad;
        steerAngle += (wantedSteer - steerAngle) * (1f - MathF.Exp(-stats.SteeringResponse * dt));
        steerAngle = Math.Clamp(steerAngle, -lockRad, lockRad);
        front.SteerAngle = steerAngle * MathUtil.Rad2Deg;

        // 3. reverse, gears, engine speed
        bool wantsBack = brake > 0.1f && throttle < 0.1f;
        if (reversing)
        {
            if (!wantsBack) reversing = false;
        }
        else if (wantsBack && speed < 0.5f && anyGround)
        {
            standstill += dt;
            if (standstill >= ReverseDelay) reversing = true;
        }
        else standstill = 0f;
        if (reversing) standstill = 0f;

        gears.Step(forwardSpeed, throttle > 0.05f && !reversing, dt);
        float wheelShare = reversing ? speed / gears.GearTopSpeed(1) : gears.RpmShare(forwardSpeed);
        // the clutch slips at low speed, so the engine pulls from the middle of its range
        float launchShare = 0.12f + 0.35f * throttle;
        float engineShare = rear.IsGrounded ? MathF.Max(wheelShare, launchShare) : MathF.Max(wheelShare, 0.12f + 0.8f * throttle);
        if (gears.IsShifting && !reversing) engineShare = MathF.Max(wheelShare, 0.12f);
        rpmShare += (engineShare - rpmShare) * (1f - MathF.Exp(-12f * dt));

        // 4. suspension
        Suspend(rb, ref cf, ref cr, com, forward, v, w, mass, dt);

        // 5. side grip, per wheel, solved on velocities (front, then rear with what the front did)
        float radius = 0.3f * Wheelbase;
        float yawInertia = mass * radius * radius;
        float kill = 1f - MathF.Exp(-dt / MathF.Max(GripTime, 1e-4f));
        var dv = Vector3.Zero;
        var dw = Vector3.Zero;
        if (front.IsGrounded) Grip(front, ref cf, com, forward, v, w, mass, yawInertia, kill, stats.LateralGrip, dt, ref dv, ref dw);
        if (rear.IsGrounded) Grip(rear, ref cr, com, forward, v, w, mass, yawInertia, kill, stats.LateralGrip * (handbrake ? HandbrakeGrip : 1f), dt, ref dv, ref dw);
        // a rear that lets go (the handbrake, or asked too much) slides, but the bike turns no
        // faster than the steering asks: a slide, not a spin
        if (front.IsGrounded && rear.IsGrounded && (rear.IsSkidding || handbrake) && SlideAssist > 0f)
        {
            float steered = forwardSpeed * MathF.Tan(steerAngle) / Wheelbase;
            float yaw = Vector3.Dot(w + dw, groundNormal);
            float limit = MathF.Abs(steered) * 1.5f + 0.3f;
            float over = yaw - Math.Clamp(yaw, -limit, limit);
            // and past the slide angle it catches it: the nose swings back towards the way it goes
            var travel = v - groundNormal * Vector3.Dot(v, groundNormal);
            if (forwardSpeed > 0f && travel.LengthSquared() > 4f)
            {
                float slide = MathF.Atan2(Vector3.Dot(Vector3.Cross(flatForward, travel), groundNormal), Vector3.Dot(flatForward, travel));
                float maxSlide = MaxSlideAngle * MathUtil.Deg2Rad;
                float beyond = slide - Math.Clamp(slide, -maxSlide, maxSlide);
                over -= 5f * beyond;
            }
            if (over != 0f) dw -= groundNormal * (over * (1f - MathF.Exp(-SlideAssist * dt)));
        }
        if (dv != Vector3.Zero) rb.AddForce(dv, ForceMode.VelocityChange);
        if (dw != Vector3.Zero) rb.AddTorque(dw, ForceMode.VelocityChange);

        // 6. drive and brakes along each tyre, within what the side grip left
        float drive = 0f;
        if (reversing)
        {
            if (forwardSpeed > -ReverseSpeedKmh / 3.6f) drive = -brake * mass * ReverseAcceleration;
        }
        else if (!gears.IsShifting && throttle > 0f && forwardSpeed > -0.5f)
            drive = throttle * mass * stats.Acceleration * TorqueCurve.Evaluate(engineShare) * gears.DriveScale;

        float brakeForce = reversing ? 0f : brake * mass * stats.Brake;
        // throttle while rolling backwards brakes first
        if (throttle > 0f && forwardSpeed < -0.5f) brakeForce = MathF.Max(brakeForce, throttle * mass * stats.Brake);
        float drag = mass * (RollingResistance + (throttle < 0.05f && !reversing ? EngineBraking : 0f));
        // no throttle: held still at a standstill, and stopped when rolling back out of reverse
        bool idle = throttle <= 0f && !reversing && (speed < 1f || forwardSpeed < 0f);
        float hold = idle ? mass * StandstillHold : 0f;
        if (front.IsGrounded)
            Longitudinal(rb, front, ref cf, 0f, MathF.Max(0.6f * brakeForce, 0.5f * hold) + 0.5f * drag, mass, com, v + dv, w + dw, dt);
        if (rear.IsGrounded)
        {
            float rearBrake = 0.4f * brakeForce + (handbrake ? mass * stats.Brake * 0.7f : 0f);
            Longitudinal(rb, rear, ref cr, drive, MathF.Max(rearBrake, 0.5f * hold) + 0.5f * drag, mass, com, v + dv, w + dw, dt);
        }

        // 7. air drag, tuned so the top gear's pull runs out at the top speed
        var flat = v - groundNormal * Vector3.Dot(v, groundNormal);
        float flatSpeed = flat.Length();
        if (flatSpeed > 0.1f)
            rb.AddForce(-flat * (AeroDrag(mass) * flatSpeed * dt), ForceMode.Impulse);

        // 8. the lean: towards what the turn needs on the ground, upright in the air
        Lean(rb, forward, up, w, g, anyGround, dt);

        // 9. a little control in the air
        if (!anyGround) AirControl(world, rb, com, forward, w, dt);

        // the wheels' roll, for drawing
        float radiusSafe = MathF.Max(WheelRadius, 0.05f);
        front.SpinAngle = Wrap(front.SpinAngle + (front.IsGrounded ? Vector3.Dot(v, cf.Forward) : forwardSpeed) / radiusSafe * dt);
        float rearSpin = rear.IsGrounded ? Vector3.Dot(v, cr.Forward) : forwardSpeed + throttle * 10f;
        rear.SpinAngle = Wrap(rear.SpinAngle + rearSpin / radiusSafe * dt);
    }

    /// <summary>Drag coefficient (N per (m/s)²): at the top speed it takes a third of the top gear's pull near the redline; the rev limiter does the rest.</summary>
    float AeroDrag(float mass)
    {
        var gears = Gears;
        float top = MathF.Max(Stats.TopSpeed, 1f);
        float pull = mass * Stats.Acceleration * TorqueCurve.Evaluate(0.97f) * gears.GearTopSpeed(1) / gears.GearTopSpeed(gears.Count);
        return 0.35f * pull / (top * top);
    }

    void Probe(PhysicsWorld world, Rigidbody rb, BikeWheel wheel, Vector3 mountLocal, Vector3 com, Quaternion rotation, Vector3 up, ref Contact c)
    {
        var mount = com + Vector3.Transform(mountLocal, rotation);
        var down = -up;
        float radius = MathF.Max(WheelRadius, 0.01f);
        float length = MathF.Max(SuspensionLength, 0.01f);
        c.Mount = mount;
        // the wheel's station on the bike's long axis, at the height of the centre of mass
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        c.Station = com + forward * Vector3.Dot(mount - com, forward);
        // Start a little up the axis (inside the body), so a mount point that dipped into the
        // ground on a hard landing still finds it.
        const float lift = 0.25f;
        float sweep = Math.Clamp(SweepRadius, 0.005f, radius);
        var origin = mount + up * lift;
        float reach = lift + length + radius - sweep;
        if (up.Y < 0.2f || !world.SphereCast(origin, sweep, down, out var hit, reach, GroundLayers, rb) ||
            Vector3.Dot(hit.Normal, up) < 0.3f)
        {
            wheel.SetAirborne(mount, down, length, radius);
            return;
        }
        float along = hit.Distance + sweep - lift; // mount point to the ground, along the axis
        float extension = along - radius;
        wheel.IsGrounded = true;
        wheel.Ground = hit.Collider;
        wheel.Compression = length - extension;
        wheel.Extension = MathF.Max(extension, 0f);
        wheel.Center = mount + down * wheel.Extension;
        wheel.ContactPoint = mount + down * along;
        wheel.ContactNormal = hit.Normal;
        c.Point = wheel.ContactPoint;
        c.Normal = hit.Normal;
        c.GroundBody = hit.Rigidbody;
        c.GroundVelocity = c.GroundBody?.GetPointVelocity(c.Point) ?? Vector3.Zero;
    }

    /// <summary>
    /// Both suspensions for one step: spring and damper, the damper never strong enough to turn
    /// the wheel's motion round within the step; near the end of the travel (or when this step
    /// would reach it) the closing speed is taken out outright, the two wheels solved together so
    /// a level landing stops dead and a one-wheel landing errs on the soft side.
    /// </summary>
    void Suspend(Rigidbody rb, ref Contact cf, ref Contact cr, Vector3 com, Vector3 forward, Vector3 v, Vector3 w, float mass, float dt)
    {
        float length = MathF.Max(SuspensionLength, 0.01f);
        // The pitch inertia, estimated on the low side, so the wheels' effective masses come out
        // low: a stop then takes out a little less than all of the closing speed, never more
        // (which would bounce).
        float radius = 0.3f * Wheelbase;
        float inertia = mass * radius * radius;
        float df = Vector3.Dot(cf.Station - com, forward), dr = Vector3.Dot(cr.Station - com, forward);
        float kff = 1f / mass + df * df / inertia, krr = 1f / mass + dr * dr / inertia, kfr = 1f / mass + df * dr / inertia;
        float closingF = 0f, closingR = 0f, softF = 0f, softR = 0f, stopF = 0f, stopR = 0f;
        if (front.IsGrounded) Soft(front, ref cf, 1f / kff, out closingF, out softF, out stopF);
        if (rear.IsGrounded) Soft(rear, ref cr, 1f / krr, out closingR, out softR, out stopR);

        // the hard stop: remove stop × closing speed at each wheel, together
        float hardF = 0f, hardR = 0f;
        float uf = stopF * MathF.Max(closingF, 0f), ur = stopR * MathF.Max(closingR, 0f);
        if (uf > 0f && ur > 0f)
        {
            float det = kff * krr - kfr * kfr;
            if (det > 1e-12f)
            {
                hardF = (krr * uf - kfr * ur) / det;
                hardR = (kff * ur - kfr * uf) / det;
            }
            if (hardF < 0f) { hardF = 0f; hardR = ur / krr; }
            else if (hardR < 0f) { hardR = 0f; hardF = uf / kff; }
        }
        else if (uf > 0f) hardF = uf / kff;
        else if (ur > 0f) hardR = ur / krr;

        if (front.IsGrounded) Push(rb, front, ref cf, MathF.Max(softF, hardF), dt);
        if (rear.IsGrounded) Push(rb, rear, ref cr, MathF.Max(softR, hardR), dt);

        void Soft(BikeWheel wheel, ref Contact c, float effectiveMass, out float closing, out float impulse, out float stop)
        {
            float x = wheel.Compression;
            closing = -Vector3.Dot(v + Vector3.Cross(w, c.Station - com) - c.GroundVelocity, c.Normal);
            float spring = Spring * MathF.Min(x, length) + 4f * Spring * MathF.Max(x - length, 0f);
            float springImpulse = spring * dt;
            float damper = closing * (closing > 0f ? Damper : ReboundDamper) * dt;
            // the damper may stop the wheel's motion, never turn it round
            damper = closing > 0f ? MathF.Min(damper, effectiveMass * closing) : MathF.Max(damper, effectiveMass * closing);
            impulse = MathF.Max(0f, springImpulse + damper);
            // how much of the closing speed to take out outright: none until the last fifth of the travel
            float reach = x + MathF.Max(closing, 0f) * dt;
            stop = Math.Clamp((reach - 0.8f * length) / (0.2f * length), 0f, 1f);
        }
    }

    /// <summary>
    /// The suspension's push: along the ground's normal, through the wheel's station on the long
    /// axis. So it only ever pitches the bike, never rolls or drives it; all the cornering force
    /// comes from the tyres' side grip, and a lean (however deep) puts no side force of its own.
    /// </summary>
    void Push(Rigidbody rb, BikeWheel wheel, ref Contact c, float impulse, float dt)
    {
        wheel.Load = impulse / dt;
        c.Load = wheel.Load;
        if (impulse <= 0f) return;
        var j = c.Normal * impulse;
        rb.AddForceAtPosition(j, c.Station, ForceMode.Impulse);
        if (c.GroundBody is { IsKinematic: false } other) other.AddForceAtPosition(-j, c.Point, ForceMode.Impulse);
    }

    void Grip(BikeWheel wheel, ref Contact c, Vector3 com, Vector3 forward, Vector3 v, Vector3 w, float mass, float yawInertia,
        float kill, float grip, float dt, ref Vector3 dv, ref Vector3 dw)
    {
        // the front wheel's heading is the bike's turned by the steering angle over the ground
        // (a lean does not take the bite out of the steering)
        var flat = Flatten(forward, c.Normal, forward);
        c.Forward = wheel.IsFront ? Vector3.Normalize(Vector3.Transform(flat, Quaternion.CreateFromAxisAngle(c.Normal, steerAngle))) : flat;
        c.Side = Vector3.Normalize(Vector3.Cross(c.Normal, c.Forward));
        var arm = c.Station - com;
        var velocity = v + dv + Vector3.Cross(w + dw, arm) - c.GroundVelocity;
        float slip = Vector3.Dot(velocity, c.Side);
        wheel.SideSlip = slip;
        var lever = Vector3.Cross(arm, c.Side);
        float inverseMass = 1f / mass + lever.LengthSquared() / yawInertia;
        float impulse = -slip / inverseMass * kill;
        float limit = grip * c.Load * dt;
        wheel.IsSkidding = MathF.Abs(impulse) > limit;
        impulse = Math.Clamp(impulse, -limit, limit);
        c.LateralImpulse = impulse;
        c.Budget = MathF.Sqrt(MathF.Max(0f, limit * limit - impulse * impulse));
        // braking and drive keep some grip even in a slide
        c.Budget = MathF.Max(c.Budget, 0.35f * limit);
        dv += c.Side * (impulse / mass);
        dw += lever * (impulse / yawInertia);
    }

    void Longitudinal(Rigidbody rb, BikeWheel wheel, ref Contact c, float drive, float resist, float mass, Vector3 com, Vector3 v, Vector3 w,
        float dt)
    {
        float along = Vector3.Dot(v + Vector3.Cross(w, c.Point - com) - c.GroundVelocity, c.Forward);
        float impulse = drive * dt;
        // resistance stops the wheel but never pushes it back the other way
        float stop = MathF.Min(resist * dt, MathF.Abs(along) * mass * 0.5f);
        impulse -= MathF.Sign(along) * stop;
        if (MathF.Abs(impulse) > c.Budget)
        {
            impulse = MathF.Sign(impulse) * c.Budget;
            if (drive != 0f || resist > 0f) wheel.IsSkidding |= MathF.Abs(drive * dt) > c.Budget;
        }
        if (impulse == 0f) return;
        // pushed below the wheel's station, some way down towards the ground: some squat and dive,
        // and no twist when leaned over
        float height = Vector3.Dot(c.Station - c.Point, c.Normal);
        var at = c.Station - c.Normal * ((1f - Math.Clamp(AntiPitch, 0f, 1f)) * height);
        rb.AddForceAtPosition(c.Forward * impulse, at, ForceMode.Impulse);
        if (c.GroundBody is { IsKinematic: false } other) other.AddForceAtPosition(-c.Forward * impulse, at, ForceMode.Impulse);
    }

    void Lean(Rigidbody rb, Vector3 forward, Vector3 up, Vector3 w, float g, bool grounded, float dt)
    {
        var upRef = Vector3.UnitY - forward * Vector3.Dot(forward, Vector3.UnitY);
        if (upRef.LengthSquared() < 1e-6f) return; // nose straight up or down: nothing to lean about
        upRef = Vector3.Normalize(upRef);
        var rightRef = Vector3.Cross(upRef, forward);
        lean = MathF.Atan2(Vector3.Dot(up, rightRef), Vector3.Dot(up, upRef));
        float target = 0f;
        if (grounded && g > 0f)
        {
            float lateral = forwardSpeed * Vector3.Dot(w, Vector3.UnitY);
            float maxLean = Stats.MaxLean * MathUtil.Deg2Rad;
            target = Math.Clamp(MathF.Atan(lateral / g), -maxLean, maxLean);
        }
        float maxRate = MaxLeanRate * MathUtil.Deg2Rad;
        float wantedRate = Math.Clamp(LeanResponse * (target - lean), -maxRate, maxRate);
        // a positive turn about the forward axis lifts the right side: leaning left
        float rate = -Vector3.Dot(w, forward);
        float change = (wantedRate - rate) * (1f - MathF.Exp(-LeanFirmness * dt));
        rb.AddTorque(-forward * change, ForceMode.VelocityChange);
    }

    void AirControl(PhysicsWorld world, Rigidbody rb, Vector3 com, Vector3 forward, Vector3 w, float dt)
    {
        float k = 1f - MathF.Exp(-AirControlResponse * dt);
        float yawRate = Vector3.Dot(w, Vector3.UnitY);
        float yawChange = (steer * AirYawRate * MathUtil.Deg2Rad - yawRate) * k;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        if (right.LengthSquared() < 1e-6f) right = Vector3.Transform(Vector3.UnitX, rb.Rotation);
        right = Vector3.Normalize(right);
        // the nose eases towards the ground below (flat ground, or the landing slope), so both
        // wheels come down together; throttle lifts it a little, the brake drops it
        var below = world.Raycast(com, -Vector3.UnitY, out var hit, LandingLookDown, GroundLayers, false, rb) ? hit.Normal : Vector3.UnitY;
        float noseAboveGround = MathF.Asin(Math.Clamp(Vector3.Dot(forward, below), -1f, 1f));
        // nose-up is a negative turn about the right axis
        float noseUpRate = -Vector3.Dot(w, right);
        float wanted = (throttle - brake) * AirPitchRate * MathUtil.Deg2Rad - AirLevelling * noseAboveGround;
        float pitchChange = (wanted - noseUpRate) * k;
        rb.AddTorque(Vector3.UnitY * yawChange - right * pitchChange, ForceMode.VelocityChange);
    }

    static Vector3 Flatten(Vector3 direction, Vector3 normal, Vector3 fallback)
    {
        var d = direction - normal * Vector3.Dot(direction, normal);
        if (d.LengthSquared() < 1e-8f) d = fallback - normal * Vector3.Dot(fallback, normal);
        return d.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    static float Wrap(float angle) => angle % (2f * MathF.PI);

    static float Clamp01(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    // ---- frame-side: sounds and models ----

    void UpdateSounds()
    {
        if (EngineSource is { } engine && engine.IsActiveAndEnabled)
        {
            if (!engine.IsPlaying) engine.Play();
            float share = Math.Clamp((EngineRpm - Stats.IdleRpm) / MathF.Max(Stats.RedlineRpm - Stats.IdleRpm, 1f), 0f, 1.2f);
            engine.Pitch = 0.7f + 1.6f * share;
            engine.Volume = 0.3f + 0.5f * throttle + 0.2f * share;
        }
        if (SkidSource is { } skid && skid.IsActiveAndEnabled)
        {
            float slip = MathF.Max(front.IsGrounded ? MathF.Abs(front.SideSlip) : 0f, rear.IsGrounded ? MathF.Abs(rear.SideSlip) : 0f);
            bool locked = handbrake && rear.IsGrounded && SpeedKmh > 8f;
            float wanted = slip > SkidSlip ? Math.Clamp((slip - SkidSlip) / 3f + 0.3f, 0f, 1f) : locked ? 0.5f : 0f;
            // quick to start, a short fade to stop
            float dt = Time.UnscaledDeltaTime;
            skidVolume = wanted > skidVolume ? wanted : MathF.Max(wanted, skidVolume - 4f * dt);
            if (skidVolume > 0.01f)
            {
                if (!skid.IsPlaying) skid.Play();
                skid.Volume = skidVolume;
                skid.Pitch = 0.9f + 0.2f * Math.Clamp(SpeedKmh / 100f, 0f, 1f);
            }
            else if (skid.IsPlaying) skid.Stop();
        }
    }

    void PlaceModels()
    {
        var down = -Transform.Up;
        Place(FrontWheelModel, front, MountLocal(true), steerAngle);
        Place(RearWheelModel, rear, MountLocal(false), 0f);
        if (SteeringModel != null && !SteeringModel.IsDestroyed)
            SteeringModel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle);

        void Place(Transform? model, BikeWheel wheel, Vector3 mount, float steerBy)
        {
            if (model == null || model.IsDestroyed) return;
            var centre = Transform.TransformPoint(mount) + down * wheel.Extension;
            var turn = Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerBy) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, wheel.SpinAngle);
            model.SetPositionAndRotation(centre, turn);
        }
    }
}
