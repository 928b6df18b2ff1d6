using System.Numerics;
using Pillion.Engine;

namespace Pillion.Packages.Vehicles;

/// <summary>The bike's rigid body as one physics step finds it.</summary>
public struct BikeBodyState
{
    /// <summary>Centre of mass in world space.</summary>
    public Vector3 Position;
    /// <summary>The body's rotation (its own +Z is the heading, +Y up).</summary>
    public Quaternion Rotation;
    /// <summary>Velocity in m/s as the step found it, before this step's gravity.</summary>
    public Vector3 Velocity;
    /// <summary>Angular velocity in rad/s about world axes.</summary>
    public Vector3 AngularVelocity;
    /// <summary>Mass in kilograms.</summary>
    public float Mass;
    /// <summary>Strength of gravity in m/s² (it pulls along world -Y).</summary>
    public float Gravity;
    /// <summary>Front wheel's mount point in the bike's own space.</summary>
    public Vector3 FrontMount;
    /// <summary>Rear wheel's mount point in the bike's own space.</summary>
    public Vector3 RearMount;
}

/// <summary>What a sphere swept down a suspension ray hit.</summary>
/// <param name="Distance">How far the sphere's centre travelled before it touched, in metres.</param>
/// <param name="Normal">The surface's normal there.</param>
/// <param name="Collider">The collider hit (null when there is no world behind the ground).</param>
/// <param name="Body">The hit collider's rigidbody: a moving ground carries the wheel, a dynamic one is pushed back.</param>
public readonly record struct WheelHit(float Distance, Vector3 Normal, Collider? Collider = null, Rigidbody? Body = null);

/// <summary>The ground a bike rides on, as one physics step asks about it.</summary>
public interface IBikeGround
{
    /// <summary>Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/> for <paramref name="reach"/> metres; the first thing it touches.</summary>
    bool SphereCast(Vector3 origin, float radius, Vector3 direction, float reach, out WheelHit hit);

    /// <summary>A ray from <paramref name="origin"/> along <paramref name="direction"/> for <paramref name="reach"/> metres; the normal of what it hits.</summary>
    bool Raycast(Vector3 origin, Vector3 direction, float reach, out Vector3 normal);
}

/// <summary>Where one physics step of a bike puts its pushes; each acts on the step being solved.</summary>
public interface IBikeBody
{
    /// <summary>An impulse (N·s) through the centre of mass.</summary>
    void AddImpulse(Vector3 impulse);

    /// <summary>An impulse (N·s) at a world point: the push and the turn it makes about the centre of mass.</summary>
    void AddImpulseAt(Vector3 impulse, Vector3 point);

    /// <summary>A change of velocity, in m/s.</summary>
    void AddVelocityChange(Vector3 change);

    /// <summary>A change of angular velocity, in rad/s about world axes.</summary>
    void AddAngularVelocityChange(Vector3 change);
}

/// <summary>
/// One bike's physics, one step at a time, on plain state: the rider's inputs, the steering,
/// gearbox, engine speed, lean and the two wheels, over a body and a ground given each step. A
/// <see cref="VehicleController"/> feeds it from the physics world; a test can feed it a body and
/// a ground of its own.
/// <para>
/// Each step: the wheels sweep down their suspension rays; the steering lock shrinks with speed;
/// reverse, gears and engine speed; the suspension (spring and damper with a hard stop at the end
/// of the travel); tyre side grip per wheel, limited by the load and the tyre's friction, with a
/// slide help; drive and brakes within the grip the side force left; air drag; the lean; a
/// little control in the air.
/// </para>
/// <para>
/// The lean: each wheel acts on the bike at its station on the long axis, at the height of the
/// centre of mass. The suspension pushes there along the ground's normal (so it only pitches
/// the bike) and the side grip holds it there (so it only turns it about the vertical and
/// slides it sideways). The roll is the rider's, steered towards the lean the turn needs
/// (upright at rest and in the air) about that same long axis. Nothing the tyres do can lever
/// the bike over, whatever the speed and steering, and a lean puts no side force of its own.
/// </para>
/// </summary>
public sealed class BikeDynamics
{
    // below this throttle the engine counts as closed (no upshifts, engine braking)
    const float ThrottleOn = 0.05f;
    // brake held with the throttle under this asks to reverse
    const float ReverseAsk = 0.1f;
    // the bike counts as stopped for reversing below this speed, in m/s
    const float StoppedSpeed = 0.5f;
    // rolling backwards faster than this, in m/s, the throttle brakes first
    const float RollingBack = 0.5f;
    // with no throttle the standstill hold acts below this speed, in m/s
    const float HoldSpeed = 1f;
    // the probe starts this far up the suspension axis, inside the body, so a mount point that
    // dipped into the ground on a hard landing still finds it
    const float ProbeLift = 0.25f;
    // the ground must face the bike at least this much (cosine) to stand on
    const float StandableCosine = 0.3f;
    // the bike must be at least this upright (its up's Y) for the wheels to find the ground
    const float UprightCosine = 0.2f;
    // the slide help lets the yaw run this much past the steered turn rate, and this many rad/s more
    const float SlideYawMargin = 1.5f, SlideYawSlack = 0.3f;
    // how hard the slide help swings the nose back past the deepest slide, per radian
    const float SlideCatch = 5f;
    // the slide catch needs this much speed over the ground, squared (m²/s²)
    const float SlideCatchSpeedSquared = 4f;
    // top gear reaches the redline a touch above the top speed: the limiter then holds it there
    const float TopGearMargin = 0.985f;
    // the engine speed at which the air drag is matched against the top gear's pull
    const float DragMatchRpm = 0.97f;
    // the rear wheel spins up this fast (m/s at the tyre) per unit of throttle in the air
    const float AirWheelSpin = 10f;
    // on a steep bank the turn it holds is counted as if the bank's hold were at least this (keeps
    // the sum finite), and a surface falling away outwards leaves at least this share of the grip
    const float MinBankHold = 0.35f, MinBankShare = 0.2f;

    readonly BikeWheel front = new(true);
    readonly BikeWheel rear = new(false);
    Gearbox? gearbox;
    BikeStats? gearboxStats;
    float throttle, brake, steer;
    bool handbrake;
    float steerAngle; // radians
    float steerLock; // degrees
    float forwardSpeed;
    float rpmShare;
    float lean; // radians, positive to the right
    bool reversing;
    float standstill;
    float airTime;

    /// <summary>A bike of <paramref name="tuning"/>, at rest in first gear.</summary>
    public BikeDynamics(BikeTuning tuning) => Tuning = tuning ?? throw new ArgumentNullException(nameof(tuning));

    /// <summary>The figures the steps use (swap them at any time; a new <see cref="BikeStats"/> brings a new gearbox).</summary>
    public BikeTuning Tuning { get; set; }

    // ---- inputs ----

    /// <summary>Throttle, 0..1.</summary>
    public float Throttle { get => throttle; set => throttle = Clamp01(value); }

    /// <summary>Brake, 0..1; held at a standstill it reverses the bike.</summary>
    public float Brake { get => brake; set => brake = Clamp01(value); }

    /// <summary>The rider's steering input, -1 (left) .. 1 (right).</summary>
    public float Steer { get => steer; set => steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>Locks the rear wheel and lets it slide.</summary>
    public bool Handbrake { get => handbrake; set => handbrake = value; }

    /// <summary>Whether any input is held (a resting body is woken for it).</summary>
    public bool HasInput => throttle > 0f || brake > 0f || handbrake || MathF.Abs(steer) > 0f;

    // ---- readings ----

    /// <summary>The front wheel's steering angle now, in radians (positive to the right).</summary>
    public float SteerRadians => steerAngle;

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
    public float EngineRpm => MathF.Max(Tuning.Stats.IdleRpm, rpmShare * Tuning.Stats.RedlineRpm);

    /// <summary>The front wheel's state.</summary>
    public BikeWheel FrontWheel => front;

    /// <summary>The rear wheel's state.</summary>
    public BikeWheel RearWheel => rear;

    /// <summary>Whether either wheel touches the ground.</summary>
    public bool IsGrounded => front.IsGrounded || rear.IsGrounded;

    /// <summary>Seconds of game time both wheels have been off the ground (0 when grounded).</summary>
    public float AirTime => airTime;

    /// <summary>The bike's lean at the last step, in degrees (positive leaning right).</summary>
    public float LeanAngle => lean * MathUtil.Rad2Deg;

    /// <summary>True while the bike is in reverse.</summary>
    public bool IsReversing => reversing;

    /// <summary>Distance between the axles, in metres: the mounts' spread along the bike, or the stats' wheelbase when they sit (nearly) together.</summary>
    public float WheelbaseOf(Vector3 frontMount, Vector3 rearMount)
    {
        float d = MathF.Abs(frontMount.Z - rearMount.Z);
        return d > 0.2f ? d : Tuning.Stats.Wheelbase;
    }

    /// <summary>
    /// The steering lock at <paramref name="speed"/> (m/s), in degrees: the full lock at walking
    /// pace, shrinking so the turn stays within the tyres' grip under <paramref name="gravity"/>.
    /// On a surface tilted <paramref name="bankRadians"/> down towards the inside of the turn (a
    /// banked turn; less than 0 where it falls away outwards) the ground itself holds part of the
    /// turn, so the lock shrinks less.
    /// </summary>
    public float SteerLockAt(float speed, float gravity, float wheelbase, float bankRadians = 0f)
    {
        var t = Tuning;
        float lockRad = t.Stats.MaxSteerAngle * MathUtil.Deg2Rad;
        float v2 = speed * speed;
        if (v2 < 1e-4f) return t.Stats.MaxSteerAngle;
        float grip = t.SteerGripShare * t.Stats.LateralGrip;
        float sin = MathF.Sin(bankRadians), cos = MathF.Cos(bankRadians);
        // the turn the grip and the tilted ground hold together, never less than a fifth of flat ground's
        float lateral = gravity * MathF.Max((sin + grip * cos) / MathF.Max(cos - grip * sin, MinBankHold), MinBankShare * grip);
        return MathF.Min(lockRad, MathF.Atan(lateral * wheelbase / v2)) * MathUtil.Rad2Deg;
    }

    /// <summary>The steering lock of the last step, in degrees.</summary>
    public float SteerLock => steerLock;

    // ---- commands ----

    /// <summary>Back to first gear, the bars straight, upright, no speed and no time in the air.</summary>
    public void Reset()
    {
        Gears.Reset();
        steerAngle = 0f;
        forwardSpeed = 0f;
        lean = 0f;
        reversing = false;
        standstill = 0f;
        airTime = 0f;
    }

    /// <summary>The body sleeps and the step is skipped: it reads no speed.</summary>
    public void Sleep() => forwardSpeed = 0f;

    /// <summary>Builds the gearbox afresh at the next step (back to first gear).</summary>
    public void NewGearbox() => gearbox = null;

    Gearbox Gears
    {
        get
        {
            var stats = Tuning.Stats;
            if (gearbox == null || !ReferenceEquals(gearboxStats, stats))
            {
                gearbox = new Gearbox(stats.Gears, stats.TopSpeed / TopGearMargin, stats.FirstGearShare);
                gearboxStats = stats;
            }
            gearbox.ShiftTime = Tuning.ShiftTime;
            return gearbox;
        }
    }

    // Per-step working values of one wheel.
    struct Contact
    {
        public Vector3 Mount, Point, Normal, Forward, Side, Station, GroundVelocity;
        public float Load, LateralImpulse, Budget;
        public Rigidbody? GroundBody;
    }

    // ---- the step ----

    /// <summary>
    /// One physics step of <paramref name="dt"/> seconds of game time: reads <paramref name="state"/>,
    /// asks <paramref name="ground"/> where the wheels stand, and pushes <paramref name="body"/>.
    /// </summary>
    public void Step(in BikeBodyState state, IBikeGround ground, IBikeBody body, float dt)
    {
        var t = Tuning;
        float mass = MathF.Max(state.Mass, 1e-3f);
        var com = state.Position;
        var rotation = state.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var v = state.Velocity;
        var w = state.AngularVelocity;
        float g = state.Gravity;
        var stats = t.Stats;
        var gears = Gears;
        float wheelbase = WheelbaseOf(state.FrontMount, state.RearMount);

        // 1. the wheels: sweep a small sphere down each suspension ray
        Contact cf = default, cr = default;
        Probe(ground, front, state.FrontMount, com, rotation, up, ref cf);
        Probe(ground, rear, state.RearMount, com, rotation, up, ref cr);
        bool anyGround = front.IsGrounded || rear.IsGrounded;
        airTime = anyGround ? 0f : airTime + dt;

        // heading over the ground
        var groundNormal = front.IsGrounded && rear.IsGrounded ? Vector3.Normalize(cf.Normal + cr.Normal)
            : front.IsGrounded ? cf.Normal : rear.IsGrounded ? cr.Normal : Vector3.UnitY;
        var flatForward = Flatten(forward, groundNormal, forward);
        forwardSpeed = Vector3.Dot(v, flatForward);
        float speed = MathF.Abs(forwardSpeed);

        // 2. steering: the lock shrinks with speed (less on a bank towards the turn); the bars follow the input at the bike's response
        var right = Flatten(Vector3.Cross(Vector3.UnitY, forward), Vector3.UnitY, Vector3.UnitX);
        float bank = anyGround ? MathF.Asin(Math.Clamp(Vector3.Dot(groundNormal, right), -1f, 1f)) * MathF.Sign(steer) : 0f;
        SteerTowards(speed, g, wheelbase, bank, dt);

        // 3. reverse, gears, engine speed
        float engineShare = Drivetrain(gears, speed, anyGround, dt);

        // 4. suspension
        Suspend(body, ref cf, ref cr, com, forward, v, w, mass, wheelbase, dt);

        // 5. side grip, per wheel, solved on velocities (front, then rear with what the front did)
        float radius = t.InertiaRadiusShare * wheelbase;
        float yawInertia = mass * radius * radius;
        float kill = 1f - MathF.Exp(-dt / MathF.Max(t.GripTime, 1e-4f));
        var dv = Vector3.Zero;
        var dw = Vector3.Zero;
        if (front.IsGrounded) Grip(front, ref cf, com, forward, v, w, mass, yawInertia, kill, stats.LateralGrip, dt, ref dv, ref dw);
        if (rear.IsGrounded) Grip(rear, ref cr, com, forward, v, w, mass, yawInertia, kill, stats.LateralGrip * (handbrake ? t.HandbrakeGrip : 1f), dt, ref dv, ref dw);
        // a rear that lets go slides, but no faster round than the steering asks
        if (front.IsGrounded && rear.IsGrounded && (rear.IsSkidding || handbrake) && t.SlideAssist > 0f)
            SlideHelp(v, w, groundNormal, flatForward, wheelbase, dt, ref dw);
        if (dv != Vector3.Zero) body.AddVelocityChange(dv);
        if (dw != Vector3.Zero) body.AddAngularVelocityChange(dw);

        // 6. drive and brakes along each tyre, within what the side grip left
        DriveAndBrakes(body, gears, ref cf, ref cr, engineShare, speed, mass, com, v + dv, w + dw, dt);

        // 7. air drag, tuned so the top gear's pull runs out at the top speed
        var flat = v - groundNormal * Vector3.Dot(v, groundNormal);
        float flatSpeed = flat.Length();
        if (flatSpeed > 0.1f)
            body.AddImpulse(-flat * (AeroDrag(mass) * flatSpeed * dt));

        // 8. the lean: towards what the turn needs on the ground, upright in the air
        Lean(body, forward, up, w, g, anyGround, dt);

        // 9. a little control in the air
        if (!anyGround) AirControl(ground, body, com, rotation, forward, w, dt);

        // the wheels' roll, for drawing
        float radiusSafe = MathF.Max(t.WheelRadius, 0.05f);
        front.SpinAngle = Wrap(front.SpinAngle + (front.IsGrounded ? Vector3.Dot(v, cf.Forward) : forwardSpeed) / radiusSafe * dt);
        float rearSpin = rear.IsGrounded ? Vector3.Dot(v, cr.Forward) : forwardSpeed + throttle * AirWheelSpin;
        rear.SpinAngle = Wrap(rear.SpinAngle + rearSpin / radiusSafe * dt);
    }

    // the bars follow the input at the bike's steering response, within the lock at this speed
    void SteerTowards(float speed, float g, float wheelbase, float bank, float dt)
    {
        steerLock = SteerLockAt(speed, g, wheelbase, bank);
        float lockRad = steerLock * MathUtil.Deg2Rad;
        float wantedSteer = steer * lockRad;
        steerAngle += (wantedSteer - steerAngle) * (1f - MathF.Exp(-Tuning.Stats.SteeringResponse * dt));
        steerAngle = Math.Clamp(steerAngle, -lockRad, lockRad);
        front.SteerAngle = steerAngle * MathUtil.Rad2Deg;
    }

    // into and out of reverse, the gearbox's step, and the engine speed; returns the share of the
    // redline the engine pulls from
    float Drivetrain(Gearbox gears, float speed, bool anyGround, float dt)
    {
        var t = Tuning;
        bool wantsBack = brake > ReverseAsk && throttle < ReverseAsk;
        if (reversing)
        {
            if (!wantsBack) reversing = false;
        }
        else if (wantsBack && speed < StoppedSpeed && anyGround)
        {
            standstill += dt;
            if (standstill >= t.ReverseDelay) reversing = true;
        }
        else standstill = 0f;
        if (reversing) standstill = 0f;

        gears.Step(forwardSpeed, throttle > ThrottleOn && !reversing, dt);
        float wheelShare = reversing ? speed / gears.GearTopSpeed(1) : gears.RpmShare(forwardSpeed);
        // the clutch slips at low speed, so the engine pulls from the middle of its range
        float launchShare = t.ClutchRpmShare + t.ClutchRpmPerThrottle * throttle;
        float engineShare = rear.IsGrounded ? MathF.Max(wheelShare, launchShare) : MathF.Max(wheelShare, t.ClutchRpmShare + t.FreeRevPerThrottle * throttle);
        if (gears.IsShifting && !reversing) engineShare = MathF.Max(wheelShare, t.ClutchRpmShare);
        rpmShare += (engineShare - rpmShare) * (1f - MathF.Exp(-t.RpmResponse * dt));
        return engineShare;
    }

    // a rear that lets go (the handbrake, or asked too much) slides, but the bike turns no
    // faster than the steering asks: a slide, not a spin
    void SlideHelp(Vector3 v, Vector3 w, Vector3 groundNormal, Vector3 flatForward, float wheelbase, float dt, ref Vector3 dw)
    {
        var t = Tuning;
        float steered = forwardSpeed * MathF.Tan(steerAngle) / wheelbase;
        float yaw = Vector3.Dot(w + dw, groundNormal);
        float limit = MathF.Abs(steered) * SlideYawMargin + SlideYawSlack;
        float over = yaw - Math.Clamp(yaw, -limit, limit);
        // and past the slide angle it catches it: the nose swings back towards the way it goes
        var travel = v - groundNormal * Vector3.Dot(v, groundNormal);
        if (forwardSpeed > 0f && travel.LengthSquared() > SlideCatchSpeedSquared)
        {
            float slide = MathF.Atan2(Vector3.Dot(Vector3.Cross(flatForward, travel), groundNormal), Vector3.Dot(flatForward, travel));
            float maxSlide = t.MaxSlideAngle * MathUtil.Deg2Rad;
            float beyond = slide - Math.Clamp(slide, -maxSlide, maxSlide);
            over -= SlideCatch * beyond;
        }
        if (over != 0f) dw -= groundNormal * (over * (1f - MathF.Exp(-t.SlideAssist * dt)));
    }

    // the engine's drive on the rear tyre (or reverse), brakes, engine braking, rolling drag and
    // the standstill hold, along each tyre
    void DriveAndBrakes(IBikeBody body, Gearbox gears, ref Contact cf, ref Contact cr, float engineShare, float speed, float mass, Vector3 com,
        Vector3 v, Vector3 w, float dt)
    {
        var t = Tuning;
        var stats = t.Stats;
        float drive = 0f;
        if (reversing)
        {
            if (forwardSpeed > -t.ReverseSpeedKmh / 3.6f) drive = -brake * mass * t.ReverseAcceleration;
        }
        else if (!gears.IsShifting && throttle > 0f && forwardSpeed > -RollingBack)
            drive = throttle * mass * stats.Acceleration * TorqueCurve.Evaluate(engineShare) * gears.DriveScale;

        float brakeForce = reversing ? 0f : brake * mass * stats.Brake;
        // throttle while rolling backwards brakes first
        if (throttle > 0f && forwardSpeed < -RollingBack) brakeForce = MathF.Max(brakeForce, throttle * mass * stats.Brake);
        float drag = mass * (t.RollingResistance + (throttle < ThrottleOn && !reversing ? t.EngineBraking : 0f));
        // no throttle: held still at a standstill, and stopped when rolling back out of reverse
        bool idle = throttle <= 0f && !reversing && (speed < HoldSpeed || forwardSpeed < 0f);
        float hold = idle ? mass * t.StandstillHold : 0f;
        // the hold and the rolling drag are shared between the wheels
        if (front.IsGrounded)
            Longitudinal(body, front, ref cf, 0f, MathF.Max(t.FrontBrakeShare * brakeForce, 0.5f * hold) + 0.5f * drag, mass, com, v, w, dt);
        if (rear.IsGrounded)
        {
            float rearBrake = t.RearBrakeShare * brakeForce + (handbrake ? mass * stats.Brake * t.HandbrakeForce : 0f);
            Longitudinal(body, rear, ref cr, drive, MathF.Max(rearBrake, 0.5f * hold) + 0.5f * drag, mass, com, v, w, dt);
        }
    }

    /// <summary>Drag coefficient (N per (m/s)²): at the top speed it takes a share of the top gear's pull near the redline; the rev limiter does the rest.</summary>
    float AeroDrag(float mass)
    {
        var gears = Gears;
        var stats = Tuning.Stats;
        float top = MathF.Max(stats.TopSpeed, 1f);
        float pull = mass * stats.Acceleration * TorqueCurve.Evaluate(DragMatchRpm) * gears.GearTopSpeed(1) / gears.GearTopSpeed(gears.Count);
        return Tuning.AeroDragShare * pull / (top * top);
    }

    void Probe(IBikeGround ground, BikeWheel wheel, Vector3 mountLocal, Vector3 com, Quaternion rotation, Vector3 up, ref Contact c)
    {
        var t = Tuning;
        var mount = com + Vector3.Transform(mountLocal, rotation);
        var down = -up;
        float radius = MathF.Max(t.WheelRadius, 0.01f);
        float length = MathF.Max(t.SuspensionLength, 0.01f);
        c.Mount = mount;
        // the wheel's station on the bike's long axis, at the height of the centre of mass
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        c.Station = com + forward * Vector3.Dot(mount - com, forward);
        float sweep = Math.Clamp(t.SweepRadius, 0.005f, radius);
        var origin = mount + up * ProbeLift;
        float reach = ProbeLift + length + radius - sweep;
        if (up.Y < UprightCosine || !ground.SphereCast(origin, sweep, down, reach, out var hit) ||
            Vector3.Dot(hit.Normal, up) < StandableCosine)
        {
            wheel.SetAirborne(mount, down, length, radius);
            return;
        }
        float along = hit.Distance + sweep - ProbeLift; // mount point to the ground, along the axis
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
        c.GroundBody = hit.Body;
        c.GroundVelocity = c.GroundBody?.GetPointVelocity(c.Point) ?? Vector3.Zero;
    }

    /// <summary>
    /// Both suspensions for one step: spring and damper, the damper never strong enough to turn
    /// the wheel's motion round within the step; near the end of the travel (or when this step
    /// would reach it) the closing speed is taken out outright, the two wheels solved together so
    /// a level landing stops dead and a one-wheel landing errs on the soft side.
    /// </summary>
    void Suspend(IBikeBody body, ref Contact cf, ref Contact cr, Vector3 com, Vector3 forward, Vector3 v, Vector3 w, float mass, float wheelbase, float dt)
    {
        var t = Tuning;
        float length = MathF.Max(t.SuspensionLength, 0.01f);
        // the pitch inertia, estimated on the low side (see InertiaRadiusShare)
        float radius = t.InertiaRadiusShare * wheelbase;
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

        if (front.IsGrounded) Push(body, front, ref cf, MathF.Max(softF, hardF), dt);
        if (rear.IsGrounded) Push(body, rear, ref cr, MathF.Max(softR, hardR), dt);

        void Soft(BikeWheel wheel, ref Contact c, float effectiveMass, out float closing, out float impulse, out float stop)
        {
            float x = wheel.Compression;
            closing = -Vector3.Dot(v + Vector3.Cross(w, c.Station - com) - c.GroundVelocity, c.Normal);
            float spring = t.Spring * MathF.Min(x, length) + t.BumpStopStiffness * t.Spring * MathF.Max(x - length, 0f);
            float springImpulse = spring * dt;
            float damper = closing * (closing > 0f ? t.Damper : t.ReboundDamper) * dt;
            // the damper may stop the wheel's motion, never turn it round
            damper = closing > 0f ? MathF.Min(damper, effectiveMass * closing) : MathF.Max(damper, effectiveMass * closing);
            impulse = MathF.Max(0f, springImpulse + damper);
            // how much of the closing speed to take out outright: none until the last part of the travel
            float reach = x + MathF.Max(closing, 0f) * dt;
            stop = Math.Clamp((reach - (1f - t.HardStopShare) * length) / (t.HardStopShare * length), 0f, 1f);
        }
    }

    /// <summary>
    /// The suspension's push: along the ground's normal, through the wheel's station on the long
    /// axis. So it only ever pitches the bike, never rolls or drives it; all the cornering force
    /// comes from the tyres' side grip, and a lean (however deep) puts no side force of its own.
    /// </summary>
    static void Push(IBikeBody body, BikeWheel wheel, ref Contact c, float impulse, float dt)
    {
        wheel.Load = impulse / dt;
        c.Load = wheel.Load;
        if (impulse <= 0f) return;
        var j = c.Normal * impulse;
        body.AddImpulseAt(j, c.Station);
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
        c.Budget = MathF.Max(c.Budget, Tuning.SlideGripFloor * limit);
        dv += c.Side * (impulse / mass);
        dw += lever * (impulse / yawInertia);
    }

    void Longitudinal(IBikeBody body, BikeWheel wheel, ref Contact c, float drive, float resist, float mass, Vector3 com, Vector3 v, Vector3 w,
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
        var at = c.Station - c.Normal * ((1f - Math.Clamp(Tuning.AntiPitch, 0f, 1f)) * height);
        body.AddImpulseAt(c.Forward * impulse, at);
        if (c.GroundBody is { IsKinematic: false } other) other.AddForceAtPosition(-c.Forward * impulse, at, ForceMode.Impulse);
    }

    void Lean(IBikeBody body, Vector3 forward, Vector3 up, Vector3 w, float g, bool grounded, float dt)
    {
        var t = Tuning;
        var upRef = Vector3.UnitY - forward * Vector3.Dot(forward, Vector3.UnitY);
        if (upRef.LengthSquared() < 1e-6f) return; // nose straight up or down: nothing to lean about
        upRef = Vector3.Normalize(upRef);
        var rightRef = Vector3.Cross(upRef, forward);
        lean = MathF.Atan2(Vector3.Dot(up, rightRef), Vector3.Dot(up, upRef));
        float target = 0f;
        if (grounded && g > 0f)
        {
            float lateral = forwardSpeed * Vector3.Dot(w, Vector3.UnitY);
            float maxLean = t.Stats.MaxLean * MathUtil.Deg2Rad;
            target = Math.Clamp(MathF.Atan(lateral / g), -maxLean, maxLean);
        }
        float maxRate = t.MaxLeanRate * MathUtil.Deg2Rad;
        float wantedRate = Math.Clamp(t.LeanResponse * (target - lean), -maxRate, maxRate);
        // a positive turn about the forward axis lifts the right side: leaning left
        float rate = -Vector3.Dot(w, forward);
        float change = (wantedRate - rate) * (1f - MathF.Exp(-t.LeanFirmness * dt));
        body.AddAngularVelocityChange(-forward * change);
    }

    void AirControl(IBikeGround ground, IBikeBody body, Vector3 com, Quaternion rotation, Vector3 forward, Vector3 w, float dt)
    {
        var t = Tuning;
        float k = 1f - MathF.Exp(-t.AirControlResponse * dt);
        float yawRate = Vector3.Dot(w, Vector3.UnitY);
        float yawChange = (steer * t.AirYawRate * MathUtil.Deg2Rad - yawRate) * k;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        if (right.LengthSquared() < 1e-6f) right = Vector3.Transform(Vector3.UnitX, rotation);
        right = Vector3.Normalize(right);
        // the nose eases towards the ground below (flat ground, or the landing slope), so both
        // wheels come down together; throttle lifts it a little, the brake drops it
        var below = ground.Raycast(com, -Vector3.UnitY, t.LandingLookDown, out var normal) ? normal : Vector3.UnitY;
        float noseAboveGround = MathF.Asin(Math.Clamp(Vector3.Dot(forward, below), -1f, 1f));
        // nose-up is a negative turn about the right axis
        float noseUpRate = -Vector3.Dot(w, right);
        float wanted = (throttle - brake) * t.AirPitchRate * MathUtil.Deg2Rad - t.AirLevelling * noseAboveGround;
        float pitchChange = (wanted - noseUpRate) * k;
        body.AddAngularVelocityChange(Vector3.UnitY * yawChange - right * pitchChange);
    }

    static Vector3 Flatten(Vector3 direction, Vector3 normal, Vector3 fallback)
    {
        var d = direction - normal * Vector3.Dot(direction, normal);
        if (d.LengthSquared() < 1e-8f) d = fallback - normal * Vector3.Dot(fallback, normal);
        return d.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    static float Wrap(float angle) => angle % (2f * MathF.PI);

    static float Clamp01(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
}
