using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pillion.Engine;

/// <summary>
/// Our side of one Jitter body: the rigidbody (or the static collider) it stands for, its
/// colliders, the physics poses of the last two steps for drawing in between, and what we last
/// wrote to or read from the transform (so a move made by code can be told apart from ours).
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(int id, RigidBody jitter, Rigidbody? owner, Collider? staticCollider, Transform transform, PhysicsWorld? world = null)
    {
        this.world = world;
        Id = id;
        Jitter = jitter;
        Owner = owner;
        StaticCollider = staticCollider;
        Transform = transform;
        Motion = jitter.MotionType;
        var p = transform.Position;
        var q = transform.Rotation;
        PreviousPosition = CurrentPosition = WrittenPosition = p;
        PreviousRotation = CurrentRotation = WrittenRotation = q;
        SyncedVersion = transform.Version;
        jitter.Tag = this;
    }

    public readonly int Id;
    public readonly RigidBody Jitter;
    /// <summary>The rigidbody this body simulates; null for a static collider's body.</summary>
    public readonly Rigidbody? Owner;
    /// <summary>For a static body: the one collider it carries.</summary>
    public readonly Collider? StaticCollider;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new(1);

    public bool IsStatic => Owner == null;
    /// <summary>False once the body left the world.</summary>
    public bool InWorld = true;

    // The moving bodies to look at in the next sync: moved (their transform or a collider's) or shown between steps since.
    readonly PhysicsWorld? world;
    public bool Stirred;
    /// <summary>A sync looked at it since the last step.</summary>
    public bool SyncedSinceStep;

    public void Stir()
    {
        if (Stirred || world == null) return;
        Stirred = true;
        world.Stirred.Add(this);
    }

    // The step's passes over the moving bodies look only at the marked ones: Busy for a move to a
    // target, a pending push or a kinematic body's own velocity; SettingsDirty for a changed setting.
    public bool Busy, SettingsDirty;

    public void MarkBusy()
    {
        if (Busy || world == null) return;
        Busy = true;
        world.Busy.Add(this);
    }

    public void MarkSettings()
    {
        if (SettingsDirty || world == null) return;
        SettingsDirty = true;
        world.SettingsChanged.Add(this);
    }
    public MotionType Motion;
    public bool IsDynamic => Motion == MotionType.Dynamic;
    public bool IsKinematic => Motion == MotionType.Kinematic;

    // physics poses after the last two steps
    public Vector3 PreviousPosition, CurrentPosition;
    public Quaternion PreviousRotation, CurrentRotation;

    // the transform as we last left it
    public long SyncedVersion;
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;
    /// <summary>The transform shows a pose between steps rather than the physics pose.</summary>
    public bool ShowsInterpolated;

    // moves asked for the next step
    public Vector3? TargetPosition;
    public Quaternion? TargetRotation;
    public bool TargetFromTransform;
    /// <summary>A kinematic body whose last move came from its transform: the transform leads, we do not write it.</summary>
    public bool DrivenByTransform;
    public bool MovedToTarget;
    /// <summary>A kinematic body's own velocity (set through the rigidbody), kept across moves.</summary>
    public Vector3 BaseVelocity, BaseAngularVelocity;

    // settings as last applied to the Jitter body
    public bool AppliedGravity = true;
    public float AppliedMass = float.NaN;
    public float AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN, AppliedStep = float.NaN;
    public bool MassDirty = true;

    /// <summary>Grows whenever a shape of its colliders is built, moved on it or dropped.</summary>
    public int ShapesVersion;
    // The trigger search's record of the body's shapes: where in its sweep they stood and how
    // many, for which pose and shapes, and the stamp of the step in which they all stood as in the step before.
    public int SweepStart = -1, SweepShapes, SweptShapesVersion;
    public JVector SweptPosition;
    public JQuaternion SweptOrientation;
    public long RestStamp;
    /// <summary>The step whose trigger search last gathered the body.</summary>
    public long SweptStep = -1;
    /// <summary>The step whose after-step pass looks at the body (see <see cref="PhysicsWorld"/>'s Step).</summary>
    public long AfterStepMark = -1;

    public void SetVelocity(Vector3 v)
    {
        if (IsKinematic) { BaseVelocity = v; MarkBusy(); }
        Jitter.Velocity = v;
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (IsKinematic) { BaseAngularVelocity = w; MarkBusy(); }
        Jitter.AngularVelocity = w;
    }

    public void AddAngularVelocity(Vector3 dw)
    {
        if (!IsDynamic || dw == Vector3.Zero) return;
        Jitter.AngularVelocity = (Vector3)Jitter.AngularVelocity + dw;
        if (!Jitter.IsActive) Jitter.SetActivationState(true);
    }

    /// <summary>Places the body at once (velocity kept) and shows it there.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        Jitter.Position = position;
        Jitter.Orientation = rotation;
        PreviousPosition = CurrentPosition = position;
        PreviousRotation = CurrentRotation = rotation;
        TargetPosition = null;
        TargetRotation = null;
        WriteTransform(position, rotation, interpolated: false);
    }

    public void SetTarget(Vector3? position, Quaternion? rotation)
    {
        if (TargetFromTransform) { TargetPosition = null; TargetRotation = null; TargetFromTransform = false; }
        if (position.HasValue) TargetPosition = position;
        if (rotation.HasValue) TargetRotation = rotation;
        MarkBusy();
    }

    /// <summary>Writes a pose to the transform (skipped when it already shows it) and remembers it as ours.</summary>
    public void WriteTransform(Vector3 position, Quaternion rotation, bool interpolated)
    {
        ShowsInterpolated = interpolated;
        if (interpolated) Stir();
        if (Transform.Version == SyncedVersion && position == WrittenPosition && rotation == WrittenRotation) return;
        Transform.SetPositionAndRotation(position, rotation);
        WrittenPosition = position;
        WrittenRotation = rotation;
        SyncedVersion = Transform.Version;
    }

    public override string ToString() => Owner?.ToString() ?? StaticCollider?.ToString() ?? $"body {Id}";
}
