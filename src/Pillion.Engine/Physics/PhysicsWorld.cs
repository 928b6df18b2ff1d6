using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace Pillion.Engine;

/// <summary>
/// Physics of the loaded scene over Jitter2: rigid bodies, colliders, trigger volumes, contacts
/// and queries. Each physics step of the frame runs, in order: <see cref="SyncFromTransforms"/>
/// (moves made by code reach the bodies), the components' fixed update, <see cref="Step"/>
/// (forces, <see cref="BeforeStep"/>, the Jitter step single-threaded, trigger overlap tests) and
/// <see cref="DispatchReports"/>. After the frame's steps, <see cref="Interpolate"/> shows dynamic
/// bodies between their last two physics poses. All times are game (scaled) time. Steps are
/// deterministic: the same scene and inputs give the same positions.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly World world;
    JitterWorld? jitter;
    PairTableTrim? pairTable;
    readonly List<PhysicsBody> bodies = new();
    readonly List<PhysicsBody> staticBodies = new();
    // moving bodies stirred since the last sync, and the list they are taken from while it runs
    List<PhysicsBody> stirred = new(), syncing = new();
    internal List<PhysicsBody> Stirred => stirred;
    // moving bodies marked for the step's motion pass (a target, a push, a kinematic body's own
    // velocity), and the list the step works through; those whose settings changed since the last step
    List<PhysicsBody> busy = new(), preparing = new();
    readonly List<PhysicsBody> settingsChanged = new();
    internal List<PhysicsBody> Busy => busy;
    internal List<PhysicsBody> SettingsChanged => settingsChanged;
    // the step the bodies' drag was last applied for: another step length applies every body's again
    float settingsStep = float.NaN;
    // What the frame's end shows between steps: the bodies whose pose moved over the last step, and
    // those a sync looked at since (in creation order). Every other body already shows its physics pose.
    readonly List<PhysicsBody> movedLastStep = new(), syncedSinceStep = new();
    // The bodies the after-step pass looks at, and the step they were marked for: every other body
    // stood still in Jitter through the step and already shows its physics pose.
    readonly List<PhysicsBody> afterStep = new();
    long stepMark;
    readonly Dictionary<ulong, Collider> colliderOfShape = new();
    readonly List<Rigidbody> queuedBodies = new();
    readonly List<Collider> queuedColliders = new();
    readonly List<PhysicsBody> massDirty = new();
    readonly List<ConstantForce> constantForces = new();
    readonly uint[] layerCollides = new uint[32];
    int nextBodyId;
    bool stepping;
    /// <summary>Set when the transform of a static body moved, so the next step compares them all.</summary>
    internal bool StaticMoved;
    float stepDt;

    static readonly Comparison<Component> BySequence = static (a, b) => a.sequence.CompareTo(b.sequence);

    internal PhysicsWorld(World world)
    {
        this.world = world;
        Array.Fill(layerCollides, ~0u);
        callTriggerEnter = c => c.OnTriggerEnter(dispatchOther!);
        callTriggerStay = c => c.OnTriggerStay(dispatchOther!);
        callTriggerExit = c => c.OnTriggerExit(dispatchOther!);
        callCollisionEnter = c => c.OnCollisionEnter(dispatchCollision!);
        callCollisionExit = c => c.OnCollisionExit(dispatchCollision!);
    }

    /// <summary>Gravity in m/s² (default 9.81 down). Takes effect at the next step.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>
    /// A kinematic body moved by its transform further than this in one step (metres) is placed
    /// there instead of travelling, so a reset does not fling what it would sweep through.
    /// </summary>
    public float KinematicTeleportDistance { get; set; } = 2f;

    /// <summary>
    /// Raised inside every physics step before contacts are solved (Jitter's pre-step), with the
    /// step in seconds of game time. Forces added here act on this step; a vehicle applies its
    /// suspension here. Do not add or remove bodies or colliders from a handler.
    /// </summary>
    public event Action<float>? BeforeStep;

    /// <summary>True while <see cref="BeforeStep"/> handlers run.</summary>
    internal bool InPreStep { get; private set; }

    /// <summary>The step being run, in seconds of game time.</summary>
    internal float StepDeltaTime => stepDt;

    /// <summary>The step the next physics step will run.</summary>
    internal float NextStepDeltaTime => world.Clock.FixedDeltaTime;

    JitterWorld Jitter => jitter ??= CreateJitterWorld();

    /// <summary>Slots and pairs of Jitter's table of potential pairs (zero before the first body).</summary>
    internal (int Slots, int Pairs) PairTableSize => jitter?.DynamicTree.HashSetInfo ?? default;

    /// <summary>The bodies the physics steps (awake), static ones included; the rest sleep until something wakes them.</summary>
    internal int AwakeBodies => jitter?.RigidBodies.Active.Length ?? 0;

    JitterWorld CreateJitterWorld()
    {
        // Gravity is ours, applied in the pre-step with the other forces: Jitter's own acts one step
        // late, so a force that cancels it would win for a step and float the body away.
        var j = new JitterWorld { Gravity = JVector.Zero, BroadPhaseFilter = new PairFilter(this) };
        // a trigger's shape never touches anything (our own overlap tests find what is inside it), nor
        // does a pair of which neither side is dynamic (Jitter makes no contact for it), so their pairs
        // stay out of the tree's pair list instead of being looked at and dropped every step: a city's
        // 95 resting prop pieces, kinematic, made 1,600 pairs with the ground and each other for the
        // first 2-3 s. A body that turns dynamic has its pairs found then (ApplySettings).
        j.DynamicTree.Filter = (a, b) => JitterWorld.DefaultDynamicTreeFilter(a, b) && (IsDynamicShape(a) || IsDynamicShape(b)) &&
            !IsTriggerShape(a) && !IsTriggerShape(b);
        j.PreStep += OnPreStep;
        pairTable = new PairTableTrim(j.DynamicTree);
        return j;
    }

    // ---- layers ----

    /// <summary>Makes objects of layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again). Applies from the next step; also filters triggers.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { layerCollides[a] &= ~(1u << b); layerCollides[b] &= ~(1u << a); }
        else { layerCollides[a] |= 1u << b; layerCollides[b] |= 1u << a; }
        LayersChanged();
    }

    /// <summary>Whether layers <paramref name="a"/> and <paramref name="b"/> pass through each other.</summary>
    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (layerCollides[a] & (1u << b)) == 0;
    }

    static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31.");
    }

    /// <summary>Grows when an object changes layer or two layers start or stop meeting.</summary>
    long layerVersion;

    internal void LayersChanged() => layerVersion++;

    internal bool LayersCollide(Collider a, Collider b) =>
        (layerCollides[a.GameObject.Layer & 31] & (1u << (b.GameObject.Layer & 31))) != 0;

    static bool IsDynamicShape(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.MotionType: MotionType.Dynamic };

    bool IsTriggerShape(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s && ColliderOf(s) is { registeredAsTrigger: true };

    /// <summary>Keeps trigger shapes and ignored layer pairs out of contact generation.</summary>
    sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            if (physics.ColliderOf(a) is not { } ca || physics.ColliderOf(b) is not { } cb) return true;
            if (ca.registeredAsTrigger || cb.registeredAsTrigger) return false;
            return physics.LayersCollide(ca, cb);
        }
    }

    /// <summary>
    /// The collider a shape in this world was built for, or null. Asked for every pair the broad
    /// phase keeps and every shape a query meets, so the common cases skip the map: a static
    /// body carries one collider, and a moving body's few shapes are looked through.
    /// </summary>
    Collider? ColliderOf(RigidBodyShape s)
    {
        if (s.RigidBody?.Tag is PhysicsBody body)
        {
            if (body.StaticCollider is { } only) { if (only.body == body) return only; goto lookUp; }
            var colliders = body.Colliders;
            if (colliders.Count <= 4)
            {
                foreach (var c in colliders)
                {
                    var shapes = c.shapes;
                    if (shapes.Count > 4) goto lookUp;
                    foreach (var x in shapes) if (x == s) return c;
                }
            }
        }
    lookUp:
        return colliderOfShape.TryGetValue(s.ShapeId, out var found) ? found : null;
    }

    // ---- registration ----

    internal void Queue(Rigidbody rb)
    {
        if (rb.queued) return;
        rb.queued = true;
        queuedBodies.Add(rb);
    }

    internal void Queue(Collider c)
    {
        if (c.queued) return;
        c.queued = true;
        queuedColliders.Add(c);
    }

    internal void AddConstantForce(ConstantForce cf)
    {
        if (constantForces.Contains(cf)) return;
        int i = constantForces.Count;
        while (i > 0 && constantForces[i - 1].sequence > cf.sequence) i--;
        constantForces.Insert(i, cf);
    }

    internal void RemoveConstantForce(ConstantForce cf) => constantForces.Remove(cf);

    /// <summary>
    /// Applies the registrations asked for since the last call (bodies and colliders enabled,
    /// disabled or changed), in creation order. Runs before every step and query; not inside a step.
    /// </summary>
    internal void Flush()
    {
        if (stepping) return;
        while (queuedBodies.Count > 0 || queuedColliders.Count > 0)
        {
            if (queuedBodies.Count > 0)
            {
                var rbs = queuedBodies.ToArray();
                queuedBodies.Clear();
                Array.Sort(rbs, BySequence);
                foreach (var rb in rbs) { rb.queued = false; ApplyRigidbody(rb); }
                continue;
            }
            var cs = queuedColliders.ToArray();
            queuedColliders.Clear();
            Array.Sort(cs, BySequence);
            foreach (var c in cs) { c.queued = false; ApplyCollider(c); }
        }
        if (massDirty.Count > 0)
        {
            foreach (var b in massDirty) if (b.MassDirty) UpdateMass(b);
            massDirty.Clear();
        }
    }

    void ApplyRigidbody(Rigidbody rb)
    {
        bool wanted = rb.IsActiveAndEnabled;
        if (wanted == (rb.body != null)) return;
        if (wanted)
        {
            CreateBody(rb);
            foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>()) Queue(c);
        }
        else
        {
            var body = rb.body!;
            foreach (var c in body.Colliders.ToArray()) { Detach(c); Queue(c); }
            RemoveBody(body);
            rb.body = null;
        }
    }

    void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var j = Jitter.CreateRigidBody();
        j.MotionType = rb.WantedMotion;
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        j.AffectedByGravity = false;
        var body = new PhysicsBody(++nextBodyId, j, rb, null, t, this) { AppliedGravity = rb.UseGravity };
        t.movingBody = body;
        body.Stir();
        j.BeginCollide += a => OnBeginCollide(body, a);
        j.EndCollide += a => OnEndCollide(body, a);
        var (v, w) = rb.TakePendingVelocity();
        if (v != Vector3.Zero) body.SetVelocity(v);
        if (w != Vector3.Zero) body.SetAngularVelocity(w);
        bodies.Add(body);
        rb.body = body;
        MarkMass(body);
        body.MarkSettings();
        if (rb.HasPendingForces) body.MarkBusy();
    }

    PhysicsBody CreateStaticBody(Collider c)
    {
        var t = c.Transform;
        var j = Jitter.CreateRigidBody();
        j.MotionType = MotionType.Static;
        j.Position = t.Position;
        j.Orientation = t.Rotation;
        var body = new PhysicsBody(++nextBodyId, j, null, c, t);
        staticBodies.Add(body);
        staticVersion++;
        t.staticBodies = this;
        return body;
    }

    void RemoveBody(PhysicsBody body)
    {
        WakeTouching(body);
        foreach (var c in body.Colliders)
            foreach (var s in c.shapes) colliderOfShape.Remove(s.ShapeId);
        Jitter.Remove(body.Jitter);
        body.InWorld = false;
        if (body.Transform.movingBody == body) body.Transform.movingBody = null;
        // its colliders' leaving marked its mass: a body that left has none to set
        body.MassDirty = false;
        (body.IsStatic ? staticBodies : bodies).Remove(body);
        if (body.IsStatic) staticVersion++;
    }

    void ApplyCollider(Collider c)
    {
        bool active = c.IsActiveAndEnabled;
        PhysicsBody? target = null;
        if (active && c.FindRigidbody() is { body: { } rbBody }) target = rbBody;
        bool wantStatic = active && target == null;
        if (c.body != null && !c.shapeDirty && c.registeredAsTrigger == c.IsTrigger &&
            (c.body == target || (wantStatic && c.body.IsStatic))) return;
        if (c.body != null) Detach(c);
        if (!active) { c.shapeDirty = false; return; }
        Attach(c, target ?? CreateStaticBody(c));
    }

    void Attach(Collider c, PhysicsBody body)
    {
        var ct = c.Transform;
        var scale = ct.LossyScale;
        Vector3 position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        if (!body.IsStatic) Relative(body.Transform, ct, out position, out rotation);
        c.placedPosition = position;
        c.placedRotation = rotation;
        c.placedScale = scale;
        c.placedVersion = ct.Version;
        MarkPlaced(c, body);
        if (!body.IsStatic) { ct.movingBody = body; body.Stir(); }
        c.body = body;
        c.shapeDirty = false;
        c.shapeVersion++;
        body.ShapesVersion++;
        c.registeredAsTrigger = c.IsTrigger;
        InsertBySequence(body.Colliders, c);
        if (c.registeredAsTrigger) InsertBySequence(triggers, c);
        if (!body.IsStatic) MarkMass(body);
        if (c.NeedsNonDynamicBody && body.IsDynamic)
        {
            Log.Error($"{c} is under the dynamic rigidbody {body.Owner}: mesh colliders work only on static geometry or kinematic bodies, so it is left out of physics.");
            return;
        }
        try { c.BuildShapes(c.shapes, position, rotation, scale, movable: !body.IsStatic && ct != body.Transform); }
        catch (ArgumentException ex)
        {
            Log.Error($"{c} could not be built: {ex.Message}");
            c.shapes.Clear();
            return;
        }
        foreach (var s in c.shapes)
        {
            // known before the tree meets it, so its pairs are filtered from the start
            colliderOfShape[s.ShapeId] = c;
            body.Jitter.AddShape(s, MassInertiaUpdateMode.Preserve);
        }
        if (body.IsStatic)
        {
            staticVersion++;
            // a shape added wakes its body, and the broad phase searched round every awake shape each
            // step until it fell asleep a second later: a city's 1,400 static colliders cost 0.5 ms a step
            if (body.Jitter.IsActive) body.Jitter.SetActivationState(false);
        }
        // so does a kinematic body that stands still (a prop's 95 pieces were awake for their first
        // 1.4 s): a velocity or a move wakes it before the step that moves it (Jitter wakes a
        // kinematic body on either)
        else if (body.IsKinematic && body.Jitter.IsActive && StandsStill(body)) body.Jitter.SetActivationState(false);
    }

    static bool StandsStill(PhysicsBody body) =>
        body.BaseVelocity == Vector3.Zero && body.BaseAngularVelocity == Vector3.Zero &&
        body.TargetPosition == null && body.TargetRotation == null &&
        (Vector3)body.Jitter.Velocity == Vector3.Zero && (Vector3)body.Jitter.AngularVelocity == Vector3.Zero;

    void Detach(Collider c)
    {
        var body = c.body!;
        bool ownBody = body.IsStatic && body.StaticCollider == c;
        if (c.shapes.Count > 0)
        {
            WakeTouching(body);
            foreach (var s in c.shapes)
            {
                colliderOfShape.Remove(s.ShapeId);
                if (c.registeredAsTrigger) staticNear.Remove(s);
                if (!ownBody) body.Jitter.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            if (!ownBody && c.shapes.Count == 1 && c.ParksShape) c.Park(c.shapes[0], c.placedScale);
            c.shapes.Clear();
            if (body.IsStatic) staticVersion++;
        }
        body.Colliders.Remove(c);
        var placedOn = c.Transform;
        if (placedOn.movingBody == body && placedOn != body.Transform && !body.Colliders.Exists(o => o.Transform == placedOn)) placedOn.movingBody = null;
        c.shapeVersion++;
        body.ShapesVersion++;
        if (c.registeredAsTrigger) triggers.Remove(c);
        // A collider that is only rebuilt keeps its trigger pairs: the next overlap test decides.
        if (!c.IsActiveAndEnabled) EndTriggerPairsOf(c);
        if (ownBody) RemoveBody(body);
        else MarkMass(body);
        c.body = null;
    }

    static void InsertBySequence(List<Collider> list, Collider c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].sequence > c.sequence) i--;
        list.Insert(i, c);
    }

    /// <summary>Wakes the body and the sleeping bodies touching it, before something of it goes away.</summary>
    static void WakeTouching(PhysicsBody body)
    {
        if (!body.IsStatic && !body.Jitter.IsActive) body.Jitter.SetActivationState(true);
        foreach (var a in body.Jitter.Contacts)
        {
            var other = a.Body1 == body.Jitter ? a.Body2 : a.Body1;
            if (other.MotionType != MotionType.Static && !other.IsActive) other.SetActivationState(true);
        }
    }

    void MarkMass(PhysicsBody body)
    {
        if (body.MassDirty && massDirty.Contains(body)) return;
        body.MassDirty = true;
        massDirty.Add(body);
    }

    /// <summary>Sets the body's mass and spreads it over its solid shapes (inertia about the body's origin).</summary>
    static void UpdateMass(PhysicsBody body)
    {
        body.MassDirty = false;
        var rb = body.Owner!;
        body.AppliedMass = rb.Mass;
        if (!body.IsDynamic) return;
        float mass = float.IsFinite(rb.Mass) && rb.Mass > 1e-4f ? rb.Mass : 1e-4f;
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0;
        foreach (var c in body.Colliders)
        {
            if (c.registeredAsTrigger || c.NeedsNonDynamicBody) continue;
            foreach (var s in c.shapes)
            {
                s.CalculateMassInertia(out var shapeInertia, out _, out float shapeVolume);
                inertia += shapeInertia;
                volume += shapeVolume;
            }
        }
        inertia = volume > 1e-12f ? inertia * (mass / volume) : JSymmetricMatrix.Identity * mass;
        try { body.Jitter.SetMassInertia(inertia, mass, false); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            body.Jitter.SetMassInertia(JSymmetricMatrix.Identity * mass, mass, false);
        }
    }

    /// <summary>The pose of <paramref name="child"/> in the frame of <paramref name="frame"/> (scale left out).</summary>
    static void Relative(Transform frame, Transform child, out Vector3 position, out Quaternion rotation)
    {
        var inverse = Quaternion.Inverse(frame.Rotation);
        position = Vector3.Transform(child.Position - frame.Position, inverse);
        rotation = Quaternion.Normalize(inverse * child.Rotation);
    }

    // ---- the frame ----

    /// <summary>
    /// Frame step 3, before each physics step's fixed update: applies pending registrations and
    /// takes over moves made by code. A dynamic body whose transform was moved is placed there
    /// (velocity kept); a kinematic body travels there during the step. Bodies shown between steps
    /// get their physics pose back, so fixed update reads it. Static colliders follow their
    /// transforms in <see cref="Step"/>, after fixed update.
    /// </summary>
    internal void SyncFromTransforms() => Sync(restorePhysicsPose: true, staticColliders: false);

    // Static colliders are compared once per step, right before it (after fixed update), and only
    // when one of their transforms moved since: they are many and nothing draws from their bodies.
    void Sync(bool restorePhysicsPose, bool staticColliders)
    {
        Flush();
        if (jitter == null) return;
        // Only the stirred bodies can differ from what the last sync left: every move of a body's
        // transform or of one of its colliders' stirs it, and so does showing it between steps.
        (syncing, stirred) = (stirred, syncing);
        SortById(syncing);
        foreach (var body in syncing)
        {
            body.Stirred = false;
            if (!body.InWorld) continue;
            if (!body.SyncedSinceStep) { body.SyncedSinceStep = true; syncedSinceStep.Add(body); }
            var t = body.Transform;
            if (t.Version != body.SyncedVersion) TakeCodeMove(body);
            else if (body.ShowsInterpolated && restorePhysicsPose) body.WriteTransform(body.CurrentPosition, body.CurrentRotation, interpolated: false);
            if (body.Colliders.Count > 1 || (body.Colliders.Count == 1 && body.Colliders[0].Transform != t)) FollowChildColliders(body);
            // still shown between steps: the next sync that restores physics poses needs it
            if (body.ShowsInterpolated) body.Stir();
        }
        syncing.Clear();
        if (staticColliders && StaticMoved)
        {
            StaticMoved = false;
            foreach (var body in staticBodies)
            {
                var t = body.Transform;
                if (t.Version == body.SyncedVersion) continue;
                body.SyncedVersion = t.Version;
                var p = t.Position;
                var q = t.Rotation;
                if ((Vector3)body.Jitter.Position != p) { body.Jitter.Position = p; staticVersion++; }
                if ((Quaternion)body.Jitter.Orientation != q) { body.Jitter.Orientation = q; staticVersion++; }
            }
        }
        Flush();
    }

    /// <summary>Puts the bodies in creation order (the order a sync of them all would take), when they are not already.</summary>
    static void SortById(List<PhysicsBody> list)
    {
        for (int i = 1; i < list.Count; i++)
            if (list[i - 1].Id > list[i].Id) { list.Sort(ById); return; }
    }

    static readonly Comparison<PhysicsBody> ById = static (a, b) => a.Id.CompareTo(b.Id);

    static void TakeCodeMove(PhysicsBody body)
    {
        var t = body.Transform;
        var p = t.Position;
        var q = t.Rotation;
        body.SyncedVersion = t.Version;
        body.WrittenPosition = p;
        body.WrittenRotation = q;
        body.ShowsInterpolated = false;
        if (body.IsKinematic)
        {
            body.TargetPosition = p;
            body.TargetRotation = q;
            body.TargetFromTransform = true;
            body.MarkBusy();
        }
        else
        {
            body.Jitter.Position = p;
            body.Jitter.Orientation = q;
            body.PreviousPosition = body.CurrentPosition = p;
            body.PreviousRotation = body.CurrentRotation = q;
        }
    }

    /// <summary>Moves the shapes of child colliders that code moved relative to the body (a steered wheel).</summary>
    void FollowChildColliders(PhysicsBody body)
    {
        foreach (var c in body.Colliders)
        {
            var ct = c.Transform;
            if (ct == body.Transform || ct.Version == c.placedVersion) continue;
            c.placedVersion = ct.Version;
            // only the body moved (a car's shell on its path): the collider keeps its place on it
            if (StandsOnBody(c, body)) continue;
            MarkPlaced(c, body);
            Relative(body.Transform, ct, out var p, out var q);
            var scale = ct.LossyScale;
            if (scale == c.placedScale && Vector3.DistanceSquared(p, c.placedPosition) < 1e-10f &&
                MathF.Abs(Quaternion.Dot(q, c.placedRotation)) > 1f - 1e-7f) continue;
            if (c.TryMoveShapes(p, q, scale))
            {
                c.shapeVersion++;
                body.ShapesVersion++;
                c.placedPosition = p;
                c.placedRotation = q;
                MarkMass(body);
                if (!body.Jitter.IsActive) body.Jitter.SetActivationState(true);
            }
            else
            {
                c.shapeDirty = true;
                Queue(c);
            }
        }
    }

    static void MarkPlaced(Collider c, PhysicsBody body)
    {
        c.placedOwnEdits = c.Transform.OwnEdits;
        c.placedBodyScale = body.Transform.LossyScale;
    }

    /// <summary>
    /// Whether a collider placed on its body still stands there without measuring it again: its
    /// transform is a direct child of the body's, neither its own values nor the body's scale were
    /// set since, and nothing above the body is scaled unevenly (which would shear it as the body turns).
    /// </summary>
    static bool StandsOnBody(Collider c, PhysicsBody body)
    {
        var ct = c.Transform;
        var bt = body.Transform;
        if (ct.Parent != bt || ct.OwnEdits != c.placedOwnEdits || bt.LossyScale != c.placedBodyScale) return false;
        for (var t = bt.Parent; t != null; t = t.Parent)
        {
            var s = t.LocalScale;
            if (s.X != s.Y || s.Y != s.Z) return false;
        }
        return true;
    }

    /// <summary>
    /// Frame step 3, after fixed update: one physics step of <paramref name="dt"/> seconds of game
    /// time. Applies the rigidbodies' settings and moves, runs the Jitter step (forces and
    /// <see cref="BeforeStep"/> in its pre-step), writes the new poses to the transforms, and finds
    /// trigger overlaps and ended contacts for <see cref="DispatchReports"/>.
    /// </summary>
    internal void Step(float dt)
    {
        if (!(dt > 0)) return;
        Sync(restorePhysicsPose: true, staticColliders: true);
        if (jitter == null) return;
        stepDt = dt;
        ApplyChangedSettings(dt);
        Flush();
        stepMark++;
        afterStep.Clear();
        // resting bodies with nothing asked of them are left alone; the rest in creation order, as
        // Jitter wakes them in the order they are given a velocity
        (preparing, busy) = (busy, preparing);
        SortById(preparing);
        foreach (var body in preparing)
        {
            body.Busy = false;
            if (body.InWorld) PrepareMotion(body, dt);
        }
        pairTable!.Trim();
        // what the step can move or settle: the bodies awake before it (one may fall asleep in it)
        // and after it, those moved to a target, and those that moved over the step before
        MarkAwake();
        foreach (var body in movedLastStep) MarkForAfterStep(body);
        stepping = true;
        try { jitter.Step(dt, false); }
        finally { stepping = false; preparing.Clear(); }
        MarkAwake();
        movedLastStep.Clear();
        foreach (var body in syncedSinceStep) body.SyncedSinceStep = false;
        syncedSinceStep.Clear();
        SortById(afterStep);
        foreach (var body in afterStep)
        {
            AfterStep(body);
            if (body.PreviousPosition != body.CurrentPosition || body.PreviousRotation != body.CurrentRotation) movedLastStep.Add(body);
        }
        afterStep.Clear();
        ValidateContacts();
        FindTriggerOverlaps();
    }

    void MarkForAfterStep(PhysicsBody body)
    {
        if (body.AfterStepMark == stepMark || !body.InWorld) return;
        body.AfterStepMark = stepMark;
        afterStep.Add(body);
    }

    void MarkAwake()
    {
        foreach (var j in jitter!.RigidBodies.Active)
            if (j.Tag is PhysicsBody { IsStatic: false } body) MarkForAfterStep(body);
    }

    /// <summary>Applies the settings changed since the last step (every body's when the step's length changed), in creation order.</summary>
    void ApplyChangedSettings(float dt)
    {
        if (dt != settingsStep)
        {
            settingsStep = dt;
            foreach (var body in bodies) ApplySettings(body, dt);
        }
        else
        {
            SortById(settingsChanged);
            foreach (var body in settingsChanged)
                if (body.InWorld) ApplySettings(body, dt);
        }
        foreach (var body in settingsChanged) body.SettingsDirty = false;
        settingsChanged.Clear();
    }

    void ApplySettings(PhysicsBody body, float dt)
    {
        var rb = body.Owner!;
        var j = body.Jitter;
        var motion = rb.WantedMotion;
        if (motion != body.Motion)
        {
            j.MotionType = motion;
            body.Motion = motion;
            body.TargetFromTransform = false;
            body.DrivenByTransform = false;
            if (motion == MotionType.Kinematic)
            {
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                body.BaseVelocity = body.BaseAngularVelocity = Vector3.Zero;
            }
            else
            {
                j.SetActivationState(true);
                // the tree kept no pairs for it while it could not be pushed: they are found now
                foreach (var s in j.Shapes) Jitter.DynamicTree.Update(s);
            }
            MarkMass(body);
            foreach (var c in body.Colliders)
                if (c.NeedsNonDynamicBody) { c.shapeDirty = true; Queue(c); }
        }
        if (rb.UseGravity != body.AppliedGravity)
        {
            body.AppliedGravity = rb.UseGravity;
            if (body.IsDynamic && !j.IsActive) j.SetActivationState(true);
        }
        if (rb.Mass != body.AppliedMass && !float.IsNaN(rb.Mass)) MarkMass(body);
        if (rb.Drag != body.AppliedDrag || rb.AngularDrag != body.AppliedAngularDrag || dt != body.AppliedStep)
        {
            body.AppliedDrag = rb.Drag;
            body.AppliedAngularDrag = rb.AngularDrag;
            body.AppliedStep = dt;
            j.Damping = (StepDamping(rb.Drag, dt), StepDamping(rb.AngularDrag, dt));
        }
    }

    /// <summary>Share of velocity lost in one step for a damping of <paramref name="perSecond"/>: v ← v / (1 + d·dt).</summary>
    static float StepDamping(float perSecond, float dt) =>
        float.IsFinite(perSecond) && perSecond > 0 ? Math.Clamp(1f - 1f / (1f + perSecond * dt), 0f, 1f) : 0f;

    void PrepareMotion(PhysicsBody body, float dt)
    {
        var rb = body.Owner!;
        var j = body.Jitter;
        body.MovedToTarget = false;
        bool hasTarget = body.TargetPosition.HasValue || body.TargetRotation.HasValue;
        if (hasTarget) MarkForAfterStep(body);
        if (body.IsKinematic)
        {
            rb.ClearForces();
            if (hasTarget)
            {
                Vector3 p = j.Position;
                Quaternion q = j.Orientation;
                var tp = body.TargetPosition ?? p;
                var tq = body.TargetRotation ?? q;
                if (body.TargetFromTransform && Vector3.Distance(tp, p) > KinematicTeleportDistance)
                {
                    j.Position = tp;
                    j.Orientation = tq;
                    body.PreviousPosition = body.CurrentPosition = tp;
                    body.PreviousRotation = body.CurrentRotation = tq;
                }
                else
                {
                    j.Velocity = body.BaseVelocity + (tp - p) / dt;
                    j.AngularVelocity = body.BaseAngularVelocity + AngularVelocityBetween(q, tq, dt);
                    body.MovedToTarget = true;
                }
                body.DrivenByTransform = body.TargetFromTransform;
            }
            else if (body.BaseVelocity != Vector3.Zero || body.BaseAngularVelocity != Vector3.Zero) body.DrivenByTransform = false;
        }
        else
        {
            if (hasTarget)
            {
                var p = body.TargetPosition ?? (Vector3)j.Position;
                var q = body.TargetRotation ?? (Quaternion)j.Orientation;
                j.Position = p;
                j.Orientation = q;
                body.PreviousPosition = body.CurrentPosition = p;
                body.PreviousRotation = body.CurrentRotation = q;
            }
            if (!j.IsActive && rb.HasPendingForces) j.SetActivationState(true);
        }
        body.TargetPosition = null;
        body.TargetRotation = null;
        body.TargetFromTransform = false;
        // the next step has to undo the velocity of this move, or keeps a kinematic body's own
        // velocity from leaving its transform in the lead
        if (body.MovedToTarget || (body.IsKinematic && (body.BaseVelocity != Vector3.Zero || body.BaseAngularVelocity != Vector3.Zero)))
            body.MarkBusy();
    }

    /// <summary>World-space angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = Quaternion.Negate(d);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle / dt);
    }

    void OnPreStep(TimeStep step)
    {
        InPreStep = true;
        try
        {
            float dt = stepDt;
            JVector fall = Gravity * dt;
            if (fall != JVector.Zero)
                foreach (var j in jitter!.RigidBodies.Active)
                {
                    // Sleeping bodies stay asleep (resting, gravity changes nothing). The raw write
                    // keeps the body's sleep timer running, which the velocity setter would reset.
                    if (j.Tag is not PhysicsBody { IsDynamic: true } body || !body.Owner!.UseGravity) continue;
                    ref var data = ref j.Data;
                    data.Velocity += fall;
                }
            foreach (var cf in constantForces)
            {
                if (!cf.IsActiveAndEnabled || cf.Target is not { body: { IsDynamic: true } body }) continue;
                Quaternion q = body.Jitter.Orientation;
                var f = cf.Force + Vector3.Transform(cf.RelativeForce, q);
                var t = cf.Torque + Vector3.Transform(cf.RelativeTorque, q);
                ApplyNow(body, f, Vector3.Zero, t * dt);
            }
            // every body with a pending push was marked for this step's motion pass
            foreach (var body in preparing)
            {
                var rb = body.Owner!;
                if (!body.InWorld || !rb.HasPendingForces) continue;
                if (body.IsDynamic)
                {
                    ApplyNow(body, rb.force, rb.impulse, rb.torque * dt + rb.angularImpulse);
                    body.AddAngularVelocity(rb.angularVelocityChange);
                }
                rb.ClearForces();
            }
            try { BeforeStep?.Invoke(dt); }
            catch (Exception ex) { Log.Error($"BeforeStep failed: {ex}"); }
        }
        finally { InPreStep = false; }
    }

    /// <summary>Inside the pre-step: a force over this step (N), an impulse (N·s) and an angular impulse (N·m·s), all at once.</summary>
    internal void ApplyNow(PhysicsBody body, Vector3 force, Vector3 impulse, Vector3 angularImpulse)
    {
        if (!body.IsDynamic) return;
        var j = body.Jitter;
        var linear = force * stepDt + impulse;
        if (linear != Vector3.Zero)
        {
            JVector l = linear;
            j.ApplyImpulse(l, true);
        }
        if (angularImpulse != Vector3.Zero)
        {
            var dw = JVector.Transform(angularImpulse, j.Data.InverseInertiaWorld);
            body.AddAngularVelocity(dw);
        }
    }

    void AfterStep(PhysicsBody body)
    {
        var j = body.Jitter;
        if (body.MovedToTarget)
        {
            j.Velocity = body.BaseVelocity;
            j.AngularVelocity = body.BaseAngularVelocity;
        }
        else if (body.IsDynamic && !j.IsActive)
        {
            // Fallen asleep this step before being solved: drop the gravity added in its pre-step.
            ref var data = ref j.Data;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
        }
        body.PreviousPosition = body.CurrentPosition;
        body.PreviousRotation = body.CurrentRotation;
        body.CurrentPosition = j.Position;
        body.CurrentRotation = j.Orientation;
        if (!(body.IsKinematic && body.DrivenByTransform))
            body.WriteTransform(body.CurrentPosition, body.CurrentRotation, interpolated: false);
    }

    /// <summary>
    /// Frame step 3, after the frame's physics steps (also when none ran): shows each dynamic
    /// body with <see cref="Rigidbody.Interpolate"/> at the pose <paramref name="alpha"/> (0..1) of
    /// the way from its second-last to its last physics pose, so motion stays smooth when a frame
    /// holds no step or several (slow motion). Moves made by code since the last step are taken
    /// over first.
    /// </summary>
    internal void Interpolate(float alpha)
    {
        Sync(restorePhysicsPose: false, staticColliders: false);
        alpha = Math.Clamp(alpha, 0f, 1f);
        SortById(syncedSinceStep);
        // the two lists merged in creation order, each body once
        int m = 0, s = 0;
        while (m < movedLastStep.Count || s < syncedSinceStep.Count)
        {
            PhysicsBody body;
            if (s == syncedSinceStep.Count || (m < movedLastStep.Count && movedLastStep[m].Id <= syncedSinceStep[s].Id))
            {
                body = movedLastStep[m++];
                if (s < syncedSinceStep.Count && syncedSinceStep[s] == body) s++;
            }
            else body = syncedSinceStep[s++];
            if (!body.InWorld) continue;
            if (body.IsKinematic && body.DrivenByTransform) continue;
            if (!body.Owner!.Interpolate)
            {
                body.WriteTransform(body.CurrentPosition, body.CurrentRotation, interpolated: false);
                continue;
            }
            if (body.PreviousPosition == body.CurrentPosition && body.PreviousRotation == body.CurrentRotation)
            {
                // at rest over the last step (asleep, waiting): the physics pose is the one to show
                body.WriteTransform(body.CurrentPosition, body.CurrentRotation, interpolated: false);
                continue;
            }
            var p = Vector3.Lerp(body.PreviousPosition, body.CurrentPosition, alpha);
            var q = Quaternion.Slerp(body.PreviousRotation, body.CurrentRotation, alpha);
            body.WriteTransform(p, q, interpolated: p != body.CurrentPosition || q != body.CurrentRotation);
        }
    }

    /// <summary>When the scene is unloaded (after its objects were destroyed): drops the whole physics world, every pending report and the step handlers of the scene's components.</summary>
    internal void OnSceneUnloaded()
    {
        foreach (var list in new[] { bodies, staticBodies })
            foreach (var body in list)
            {
                if (body.Owner != null) body.Owner.body = null;
                body.InWorld = false;
                if (body.Transform.movingBody == body) body.Transform.movingBody = null;
                foreach (var c in body.Colliders) if (c.Transform.movingBody == body) c.Transform.movingBody = null;
                foreach (var c in body.Colliders) { c.body = null; c.shapes.Clear(); }
            }
        bodies.Clear();
        staticBodies.Clear();
        stirred.Clear();
        busy.Clear();
        preparing.Clear();
        settingsChanged.Clear();
        settingsStep = float.NaN;
        movedLastStep.Clear();
        syncedSinceStep.Clear();
        afterStep.Clear();
        colliderOfShape.Clear();
        foreach (var rb in queuedBodies) rb.queued = false;
        foreach (var c in queuedColliders) c.queued = false;
        queuedBodies.Clear();
        queuedColliders.Clear();
        massDirty.Clear();
        constantForces.Clear();
        ClearReports();
        jitter?.Dispose();
        jitter = null;
        pairTable = null;
        BeforeStep = Handlers.WithoutDestroyed(BeforeStep);
    }
}
