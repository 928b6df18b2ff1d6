using System.Numerics;
using Pillion.Engine;

namespace Pillion.Packages.Vehicles;

/// <summary>
/// Rides a bike: the root object's <see cref="Rigidbody"/> (with a body collider) carried by two
/// sphere-swept suspension rays, one per wheel, from mount points on the bike's long axis.
/// Everything physical happens in <see cref="PhysicsWorld.BeforeStep"/>, inside the physics step
/// and in its game time, as impulses (force × step) so it acts on the step being solved: the
/// <see cref="BikeDynamics"/> step over the body, with the world's sweeps for ground (what it
/// does, and how it keeps the bike from tipping, is told there). Its figures are the bike's
/// <see cref="Tuning"/>. Each frame the engine and skid sounds follow the last step and the
/// wheel and steering models are placed.
/// The dashboard sets <see cref="Throttle"/>, <see cref="Brake"/>, <see cref="Steer"/> and
/// <see cref="Handbrake"/> during update; the next physics steps read them.
/// </summary>
public sealed class VehicleController : Component
{
    // ---- set up by the scene (or BikeRig) ----

    /// <summary>Everything the bike rides on: its stats and the chassis and handling figures (<see cref="ApplyStats"/> fits them to a bike).</summary>
    public BikeTuning Tuning = new();

    /// <summary>The bike's figures: drive, gears, top speed, grip, steering, brakes, lean.</summary>
    public BikeStats Stats { get => Tuning.Stats; set => Tuning = Tuning with { Stats = value }; }

    /// <inheritdoc cref="BikeTuning.WheelRadius"/>
    public float WheelRadius { get => Tuning.WheelRadius; set => Tuning = Tuning with { WheelRadius = value }; }
    /// <inheritdoc cref="BikeTuning.SuspensionLength"/>
    public float SuspensionLength { get => Tuning.SuspensionLength; set => Tuning = Tuning with { SuspensionLength = value }; }
    /// <inheritdoc cref="BikeTuning.Spring"/>
    public float Spring { get => Tuning.Spring; set => Tuning = Tuning with { Spring = value }; }
    /// <inheritdoc cref="BikeTuning.Damper"/>
    public float Damper { get => Tuning.Damper; set => Tuning = Tuning with { Damper = value }; }
    /// <inheritdoc cref="BikeTuning.ReboundDamper"/>
    public float ReboundDamper { get => Tuning.ReboundDamper; set => Tuning = Tuning with { ReboundDamper = value }; }
    /// <inheritdoc cref="BikeTuning.SweepRadius"/>
    public float SweepRadius { get => Tuning.SweepRadius; set => Tuning = Tuning with { SweepRadius = value }; }
    /// <inheritdoc cref="BikeTuning.FrontMount"/>
    public Vector3 FrontMount { get => Tuning.FrontMount; set => Tuning = Tuning with { FrontMount = value }; }
    /// <inheritdoc cref="BikeTuning.RearMount"/>
    public Vector3 RearMount { get => Tuning.RearMount; set => Tuning = Tuning with { RearMount = value }; }
    /// <inheritdoc cref="BikeTuning.AntiPitch"/>
    public float AntiPitch { get => Tuning.AntiPitch; set => Tuning = Tuning with { AntiPitch = value }; }
    /// <inheritdoc cref="BikeTuning.GripTime"/>
    public float GripTime { get => Tuning.GripTime; set => Tuning = Tuning with { GripTime = value }; }
    /// <inheritdoc cref="BikeTuning.HandbrakeGrip"/>
    public float HandbrakeGrip { get => Tuning.HandbrakeGrip; set => Tuning = Tuning with { HandbrakeGrip = value }; }
    /// <inheritdoc cref="BikeTuning.SlideAssist"/>
    public float SlideAssist { get => Tuning.SlideAssist; set => Tuning = Tuning with { SlideAssist = value }; }
    /// <inheritdoc cref="BikeTuning.MaxSlideAngle"/>
    public float MaxSlideAngle { get => Tuning.MaxSlideAngle; set => Tuning = Tuning with { MaxSlideAngle = value }; }
    /// <inheritdoc cref="BikeTuning.SteerGripShare"/>
    public float SteerGripShare { get => Tuning.SteerGripShare; set => Tuning = Tuning with { SteerGripShare = value }; }
    /// <inheritdoc cref="BikeTuning.LeanResponse"/>
    public float LeanResponse { get => Tuning.LeanResponse; set => Tuning = Tuning with { LeanResponse = value }; }
    /// <inheritdoc cref="BikeTuning.LeanFirmness"/>
    public float LeanFirmness { get => Tuning.LeanFirmness; set => Tuning = Tuning with { LeanFirmness = value }; }
    /// <inheritdoc cref="BikeTuning.MaxLeanRate"/>
    public float MaxLeanRate { get => Tuning.MaxLeanRate; set => Tuning = Tuning with { MaxLeanRate = value }; }
    /// <inheritdoc cref="BikeTuning.AirYawRate"/>
    public float AirYawRate { get => Tuning.AirYawRate; set => Tuning = Tuning with { AirYawRate = value }; }
    /// <inheritdoc cref="BikeTuning.AirPitchRate"/>
    public float AirPitchRate { get => Tuning.AirPitchRate; set => Tuning = Tuning with { AirPitchRate = value }; }
    /// <inheritdoc cref="BikeTuning.AirControlResponse"/>
    public float AirControlResponse { get => Tuning.AirControlResponse; set => Tuning = Tuning with { AirControlResponse = value }; }
    /// <inheritdoc cref="BikeTuning.AirLevelling"/>
    public float AirLevelling { get => Tuning.AirLevelling; set => Tuning = Tuning with { AirLevelling = value }; }
    /// <inheritdoc cref="BikeTuning.LandingLookDown"/>
    public float LandingLookDown { get => Tuning.LandingLookDown; set => Tuning = Tuning with { LandingLookDown = value }; }
    /// <inheritdoc cref="BikeTuning.ReverseSpeedKmh"/>
    public float ReverseSpeedKmh { get => Tuning.ReverseSpeedKmh; set => Tuning = Tuning with { ReverseSpeedKmh = value }; }
    /// <inheritdoc cref="BikeTuning.ReverseAcceleration"/>
    public float ReverseAcceleration { get => Tuning.ReverseAcceleration; set => Tuning = Tuning with { ReverseAcceleration = value }; }
    /// <inheritdoc cref="BikeTuning.ReverseDelay"/>
    public float ReverseDelay { get => Tuning.ReverseDelay; set => Tuning = Tuning with { ReverseDelay = value }; }
    /// <inheritdoc cref="BikeTuning.RollingResistance"/>
    public float RollingResistance { get => Tuning.RollingResistance; set => Tuning = Tuning with { RollingResistance = value }; }
    /// <inheritdoc cref="BikeTuning.EngineBraking"/>
    public float EngineBraking { get => Tuning.EngineBraking; set => Tuning = Tuning with { EngineBraking = value }; }
    /// <inheritdoc cref="BikeTuning.StandstillHold"/>
    public float StandstillHold { get => Tuning.StandstillHold; set => Tuning = Tuning with { StandstillHold = value }; }
    /// <inheritdoc cref="BikeTuning.ShiftTime"/>
    public float ShiftTime { get => Tuning.ShiftTime; set => Tuning = Tuning with { ShiftTime = value }; }
    /// <inheritdoc cref="BikeTuning.SkidSlip"/>
    public float SkidSlip { get => Tuning.SkidSlip; set => Tuning = Tuning with { SkidSlip = value }; }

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

    /// <summary>
    /// Optional: finds a good pose to put the bike back on (the nearest road), given where it is.
    /// When it returns null, or is not set, <see cref="Reset"/> puts the bike upright where it is.
    /// </summary>
    public Func<Vector3, (Vector3 pos, Quaternion rot)?>? RoadPoseFinder;

    /// <summary>The engine's looping sound; made on awake when not set.</summary>
    public AudioSource? EngineSource;
    /// <summary>The tyre skid sound; made on awake when not set.</summary>
    public AudioSource? SkidSource;
    /// <summary>The horn's sound (the game gives it from its sound bank); without one the horn is silent.</summary>
    public AudioClip? HornClip;
    /// <summary>The horn's loudness before the player's effects volume.</summary>
    public float HornVolume = 1f;
    /// <summary>The horn's source, made the first time the horn sounds.</summary>
    [NonSerialized] public AudioSource? HornSource;

    // ---- runtime ----

    [NonSerialized] Rigidbody? body;
    [NonSerialized] PhysicsWorld? physics;
    [NonSerialized] Action<float>? stepHandler;
    [NonSerialized] BikeDynamics? dynamics;
    [NonSerialized] readonly BikeAudio audio = new();
    [NonSerialized] readonly WorldLink link = new();

    // the step's state, riding on the tuning set now
    BikeDynamics Dynamics
    {
        get
        {
            var d = dynamics ??= new BikeDynamics(Tuning);
            d.Tuning = Tuning;
            return d;
        }
    }

    // ---- inputs ----

    /// <summary>Throttle, 0..1 (the dashboard sets it each frame).</summary>
    public float Throttle { get => Dynamics.Throttle; set => Dynamics.Throttle = value; }

    /// <summary>Brake, 0..1; held at a standstill it reverses the bike.</summary>
    public float Brake { get => Dynamics.Brake; set => Dynamics.Brake = value; }

    /// <summary>The rider's steering input, -1 (left) .. 1 (right).</summary>
    public float Steer { get => Dynamics.Steer; set => Dynamics.Steer = value; }

    /// <summary>Locks the rear wheel and lets it slide.</summary>
    public bool Handbrake { get => Dynamics.Handbrake; set => Dynamics.Handbrake = value; }

    // ---- readings ----

    /// <summary>The steering input as last set (-1..1).</summary>
    public float SteerInput => Dynamics.Steer;

    /// <summary>The front wheel's steering angle now, in degrees (positive to the right).</summary>
    public float SteerAngle => Dynamics.SteerAngle;

    /// <summary>True while the gearbox changes gear (the drive is cut meanwhile).</summary>
    public bool IsChangingGear => Dynamics.IsChangingGear;

    /// <summary>The gear engaged: 1..<see cref="BikeStats.Gears"/>, or -1 while reversing.</summary>
    public int CurrentGear => Dynamics.CurrentGear;

    /// <summary>Speed along the bike's heading over the ground, in m/s (negative when reversing).</summary>
    public float ForwardSpeed => Dynamics.ForwardSpeed;

    /// <summary>Speed in km/h (always positive).</summary>
    public float SpeedKmh => Dynamics.SpeedKmh;

    /// <summary>Engine speed in revolutions per minute.</summary>
    public float EngineRpm => Dynamics.EngineRpm;

    /// <summary>The front wheel's state.</summary>
    public BikeWheel FrontWheel => Dynamics.FrontWheel;

    /// <summary>The rear wheel's state.</summary>
    public BikeWheel RearWheel => Dynamics.RearWheel;

    /// <summary>Whether either wheel touches the ground.</summary>
    public bool IsGrounded => Dynamics.IsGrounded;

    /// <summary>Seconds of game time both wheels have been off the ground (0 when grounded).</summary>
    public float AirTime => Dynamics.AirTime;

    /// <summary>The bike's lean now, in degrees (positive leaning right).</summary>
    public float LeanAngle => Dynamics.LeanAngle;

    /// <summary>True while the bike is in reverse.</summary>
    public bool IsReversing => Dynamics.IsReversing;

    /// <summary>Whether <see cref="MuteSounds"/> silenced the engine and skid sounds.</summary>
    public bool SoundsMuted => audio.Muted;

    /// <summary>The steering lock at a speed, in degrees: the full lock at walking pace, shrinking so the turn stays within the tyres' grip.</summary>
    public float SteerLockAt(float speed) =>
        Dynamics.SteerLockAt(speed, physics?.Gravity.Length() ?? 9.81f, Dynamics.WheelbaseOf(MountLocal(true), MountLocal(false)));

    /// <summary>The steering lock of the last physics step, in degrees (with the bank of the ground under the bike counted).</summary>
    public float SteerLock => Dynamics.SteerLock;

    // ---- lifecycle ----

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (body == null) Log.Warning($"{this}: a vehicle needs a Rigidbody on the same object; it will not move.");
        EngineSource ??= BikeAudio.MakeSource(Transform, GameObject.World!, "EngineSound", BikeSounds.EngineClip);
        SkidSource ??= BikeAudio.MakeSource(Transform, GameObject.World!, "SkidSound", BikeSounds.SkidClip);
        audio.Apply(EngineSource, SkidSource);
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
        if (body is { IsSleeping: true } && Dynamics.HasInput) body.WakeUp();
    }

    protected override void Update() => audio.Update(EngineSource, SkidSource, Dynamics, Time.UnscaledDeltaTime);

    protected override void LateUpdate() =>
        BikeVisuals.Place(Transform, Dynamics, MountLocal(true), MountLocal(false), FrontWheelModel, RearWheelModel, SteeringModel);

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
        Dynamics.Reset();
    }

    /// <summary>Silences the engine and skid sounds (they keep their place and come back with <see cref="UnmuteSounds"/>).</summary>
    public void MuteSounds() => audio.Mute(true, EngineSource, SkidSource);

    /// <summary>Lets the engine and skid sounds be heard again.</summary>
    public void UnmuteSounds() => audio.Mute(false, EngineSource, SkidSource);

    /// <summary>Sounds the horn once, from the start of its clip; a second press while it sounds does not cut it short.</summary>
    public void SoundHorn()
    {
        if (HornClip == null || !IsActiveAndEnabled) return;
        if (HornSource == null)
        {
            HornSource = BikeAudio.MakeSource(Transform, GameObject.World!, "HornSound", HornClip);
            HornSource.Loop = false;
        }
        HornSource.Clip = HornClip;
        HornSource.Volume = HornVolume;
        HornSource.Mute = audio.Muted;
        if (!HornSource.IsPlaying) HornSource.Play();
    }

    /// <summary>
    /// Takes the wheel size, travel and a suspension tuned to <paramref name="stats"/> (see
    /// <see cref="BikeTuning.FittedTo"/>); the other figures of <see cref="Tuning"/> stay. Also sets
    /// the rigidbody's mass when there is one.
    /// </summary>
    public void ApplyStats(BikeStats stats)
    {
        Tuning = Tuning.FittedTo(stats);
        var rb = body ?? GetComponent<Rigidbody>();
        if (rb != null) rb.Mass = stats.Mass;
        Dynamics.NewGearbox();
    }

    // ---- the physics step ----

    Vector3 MountLocal(bool isFront)
    {
        var point = isFront ? FrontMountPoint : RearMountPoint;
        if (point != null && !point.IsDestroyed && point != Transform && point.IsChildOf(Transform))
            return Vector3.Transform(point.Position - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        return isFront ? FrontMount : RearMount;
    }

    void OnBeforeStep(float dt)
    {
        var rb = body;
        var world = physics;
        if (rb == null || world == null || rb.IsDestroyed || !rb.IsActiveAndEnabled || rb.IsKinematic || !IsActiveAndEnabled || !(dt > 0f)) return;
        var bike = Dynamics;
        if (rb.IsSleeping)
        {
            bike.Sleep();
            return;
        }
        var state = new BikeBodyState
        {
            Position = rb.Position,
            Rotation = rb.Rotation,
            // Velocities as the step found them: the pre-step has already added this step's gravity,
            // which the dampers must not see (it would hold the bike up by a step-size-dependent amount).
            Velocity = rb.Velocity - (rb.UseGravity ? world.Gravity * dt : Vector3.Zero),
            AngularVelocity = rb.AngularVelocity,
            Mass = rb.Mass,
            Gravity = world.Gravity.Length(),
            FrontMount = MountLocal(true),
            RearMount = MountLocal(false),
        };
        link.World = world;
        link.Body = rb;
        link.Layers = GroundLayers;
        bike.Step(state, link, link, dt);
    }

    static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    // The physics world as the step sees it: sweeps on the ground layers past the bike's own
    // body, and pushes on the bike's rigidbody that act on the step being solved.
    sealed class WorldLink : IBikeGround, IBikeBody
    {
        public PhysicsWorld World = null!;
        public Rigidbody Body = null!;
        public int Layers;

        public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float reach, out WheelHit hit)
        {
            if (!World.SphereCast(origin, radius, direction, out var h, reach, Layers, Body))
            {
                hit = default;
                return false;
            }
            hit = new WheelHit(h.Distance, h.Normal, h.Collider, h.Rigidbody);
            return true;
        }

        public bool Raycast(Vector3 origin, Vector3 direction, float reach, out Vector3 normal)
        {
            bool found = World.Raycast(origin, direction, out var h, reach, Layers, false, Body);
            normal = h.Normal;
            return found;
        }

        public void AddImpulse(Vector3 impulse) => Body.AddForce(impulse, ForceMode.Impulse);

        public void AddImpulseAt(Vector3 impulse, Vector3 point) => Body.AddForceAtPosition(impulse, point, ForceMode.Impulse);

        public void AddVelocityChange(Vector3 change) => Body.AddForce(change, ForceMode.VelocityChange);

        public void AddAngularVelocityChange(Vector3 change) => Body.AddTorque(change, ForceMode.VelocityChange);
    }
}
