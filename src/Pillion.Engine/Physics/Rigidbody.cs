using System.Numerics;
using Jitter2.Dynamics;

namespace Pillion.Engine;

/// <summary>
/// Puts the object under the physics simulation as one body made of the colliders on this object
/// and on its children (a compound body). It joins the physics world when enabled and leaves it when
/// disabled or destroyed. The settings are read before every physics step, so changing them at
/// run time (<c>rb.IsKinematic = true</c>) takes effect at the next step. Units: metres, kilograms, seconds.
/// </summary>
public sealed class Rigidbody : Component
{
    // the settings: a change marks the body, so the next step applies it (the step looks at no other body's)
    float mass = 1f, drag, angularDrag = 0.05f;
    bool useGravity = true, isKinematic;

    /// <summary>Mass in kilograms; the colliders' shapes only set how it is spread (inertia).</summary>
    public float Mass { get => mass; set { mass = value; body?.MarkSettings(); } }
    /// <summary>Linear damping per second of game time (0: none).</summary>
    public float Drag { get => drag; set { drag = value; body?.MarkSettings(); } }
    /// <summary>Angular damping per second of game time.</summary>
    public float AngularDrag { get => angularDrag; set { angularDrag = value; body?.MarkSettings(); } }
    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool UseGravity { get => useGravity; set { useGravity = value; body?.MarkSettings(); } }
    /// <summary>
    /// Kinematic bodies are moved by code (their transform, <see cref="MovePosition"/> or a set
    /// <see cref="Velocity"/>), push dynamic bodies and ignore forces and contacts.
    /// </summary>
    public bool IsKinematic { get => isKinematic; set { isKinematic = value; body?.MarkSettings(); } }
    /// <summary>Whether the transform shows the pose between the last two physics steps when drawn (smooth at any frame rate and time scale).</summary>
    public bool Interpolate = true;

    [NonSerialized] internal PhysicsBody? body;
    [NonSerialized] internal bool queued;
    // Accumulated until the next step's pre-step, where they become impulses.
    [NonSerialized] internal Vector3 force;
    [NonSerialized] internal Vector3 impulse;
    [NonSerialized] internal Vector3 torque;
    [NonSerialized] internal Vector3 angularImpulse;
    [NonSerialized] internal Vector3 angularVelocityChange;
    [NonSerialized] Vector3 pendingVelocity;
    [NonSerialized] Vector3 pendingAngularVelocity;

    internal bool HasPendingForces =>
        force != Vector3.Zero || impulse != Vector3.Zero || torque != Vector3.Zero ||
        angularImpulse != Vector3.Zero || angularVelocityChange != Vector3.Zero;

    PhysicsWorld? World => owner?.world?.Physics;

    /// <summary>The body, once the physics world has taken it in (pending registrations are applied first).</summary>
    PhysicsBody? Body
    {
        get
        {
            if (body == null && queued) World?.Flush();
            return body;
        }
    }

    /// <summary>Registers the body; the physics world builds it before the next step or query.</summary>
    protected internal override void OnEnable() => World?.Queue(this);

    /// <summary>Takes the body out of the physics world (its colliders become static or move to a parent body).</summary>
    protected internal override void OnDisable() => World?.Queue(this);

    /// <summary>Takes the body out of the physics world.</summary>
    protected internal override void OnDestroy() => World?.Queue(this);

    /// <summary>Linear velocity in m/s, live on the simulated body (read or set at any time).</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.Jitter.Velocity : pendingVelocity;
        set
        {
            if (Body is { } b) b.SetVelocity(value);
            else pendingVelocity = value;
        }
    }

    /// <summary>Angular velocity in rad/s about world axes, live on the simulated body.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.Jitter.AngularVelocity : pendingAngularVelocity;
        set
        {
            if (Body is { } b) b.SetAngularVelocity(value);
            else pendingAngularVelocity = value;
        }
    }

    internal (Vector3 linear, Vector3 angular) TakePendingVelocity()
    {
        var v = (pendingVelocity, pendingAngularVelocity);
        pendingVelocity = pendingAngularVelocity = Vector3.Zero;
        return v;
    }

    /// <summary>
    /// The physics pose's position (the last step's result, not the interpolated transform).
    /// Setting it teleports the body at once, keeping its velocity.
    /// </summary>
    public Vector3 Position
    {
        get => Body is { } b ? b.Jitter.Position : Transform.Position;
        set
        {
            if (Body is { } b) b.Teleport(value, b.Jitter.Orientation);
            else Transform.Position = value;
        }
    }

    /// <summary>The physics pose's rotation. Setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Body is { } b ? b.Jitter.Orientation : Transform.Rotation;
        set
        {
            if (Body is { } b) b.Teleport(b.Jitter.Position, value);
            else Transform.Rotation = value;
        }
    }

    /// <summary>True while the simulation has put the body to sleep (resting); forces and contacts wake it.</summary>
    public bool IsSleeping => Body is { } b && !b.Jitter.IsActive;

    /// <summary>Wakes the body for the next step.</summary>
    public void WakeUp() => Body?.Jitter.SetActivationState(true);

    /// <summary>Velocity in m/s of a world point moving with the body (linear plus angular part).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - Position);

    /// <summary>
    /// Pushes the body. Forces and accelerations act over the next physics step; impulses and
    /// velocity changes act at its start. Called during <see cref="PhysicsWorld.BeforeStep"/>, it acts
    /// on the step being run. Kinematic bodies ignore it.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var (step, instant) = Split(force, mode);
        if (World is { InPreStep: true } w && Body is { } b) { w.ApplyNow(b, step, instant, Vector3.Zero); return; }
        this.force += step;
        impulse += instant;
        body?.MarkBusy();
    }

    /// <summary>Turns the body: a torque in N·m (Force), an angular impulse (Impulse), or an angular acceleration or velocity change (mass-free modes), about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (World is { InPreStep: true } w && Body is { } b)
        {
            float dt = w.StepDeltaTime;
            switch (mode)
            {
                case ForceMode.Force: w.ApplyNow(b, Vector3.Zero, Vector3.Zero, torque * dt); break;
                case ForceMode.Impulse: w.ApplyNow(b, Vector3.Zero, Vector3.Zero, torque); break;
                case ForceMode.Acceleration: b.AddAngularVelocity(torque * dt); break;
                default: b.AddAngularVelocity(torque); break;
            }
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: this.torque += torque; break;
            case ForceMode.Impulse: angularImpulse += torque; break;
            case ForceMode.Acceleration: angularVelocityChange += torque * (World?.NextStepDeltaTime ?? 0f); break;
            default: angularVelocityChange += torque; break;
        }
        body?.MarkBusy();
    }

    /// <summary>
    /// Pushes the body at a world point: the force plus the torque it makes about the centre of
    /// mass (the body's position). Same timing and modes as <see cref="AddForce"/>.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        var (step, instant) = Split(force, mode);
        var r = worldPoint - Position;
        var stepTorque = Vector3.Cross(r, step);
        var instantTorque = Vector3.Cross(r, instant);
        if (World is { InPreStep: true } w && Body is { } b)
        {
            w.ApplyNow(b, step, instant, stepTorque * w.StepDeltaTime + instantTorque);
            return;
        }
        this.force += step;
        impulse += instant;
        torque += stepTorque;
        angularImpulse += instantTorque;
        body?.MarkBusy();
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step. A kinematic body
    /// travels there at the needed velocity and pushes dynamic bodies on the way; a dynamic body is
    /// placed there at the start of the step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (Body is { } b) b.SetTarget(position, null);
        else Transform.Position = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next physics step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body is { } b) b.SetTarget(null, Quaternion.Normalize(rotation));
        else Transform.Rotation = rotation;
    }

    /// <summary>Splits a push into the part acting over the step (N) and the instant part (N·s).</summary>
    (Vector3 step, Vector3 instant) Split(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => (v, Vector3.Zero),
        ForceMode.Acceleration => (v * Mass, Vector3.Zero),
        ForceMode.Impulse => (Vector3.Zero, v),
        _ => (Vector3.Zero, v * Mass),
    };

    internal void ClearForces()
    {
        force = impulse = torque = angularImpulse = angularVelocityChange = Vector3.Zero;
    }

    internal MotionType WantedMotion => IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
}

/// <summary>Pushes the object's <see cref="Rigidbody"/> every physics step (in the step's pre-step, in game time).</summary>
public sealed class ConstantForce : Component
{
    /// <summary>Force in newtons along world axes.</summary>
    public Vector3 Force;
    /// <summary>Force in newtons along the body's own axes.</summary>
    public Vector3 RelativeForce;
    /// <summary>Torque in N·m about world axes.</summary>
    public Vector3 Torque;
    /// <summary>Torque in N·m about the body's own axes.</summary>
    public Vector3 RelativeTorque;

    [NonSerialized] Rigidbody? rigidbody;

    internal Rigidbody? Target
    {
        get
        {
            if (rigidbody == null || rigidbody.IsDestroyed) rigidbody = GetComponent<Rigidbody>();
            return rigidbody;
        }
    }

    /// <summary>Starts pushing from the next physics step.</summary>
    protected internal override void OnEnable() => owner?.world?.Physics.AddConstantForce(this);

    /// <summary>Stops pushing.</summary>
    protected internal override void OnDisable() => owner?.world?.Physics.RemoveConstantForce(this);
}
