using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Pillion.Engine;

// Trigger overlaps and contacts: found during and right after a step, queued, and handed to the
// components in DispatchReports (never from inside a Jitter callback).
public sealed partial class PhysicsWorld
{
    enum ReportKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    /// <summary>
    /// One report for both sides of a pair. For contacts, A is Jitter's body 1,
    /// <see cref="RelativeVelocity"/> is B's minus A's and the contact normals point from A towards B.
    /// </summary>
    readonly record struct Report(
        ReportKind Kind, Collider A, Collider B, Rigidbody? RigidbodyA, Rigidbody? RigidbodyB,
        Vector3 RelativeVelocity, ContactPoint[]? Contacts, (long, long) PairOrder = default);

    /// <summary>A trigger and a collider inside it; kept for reuse once they part, as pairs come and go all the time.</summary>
    sealed class TriggerPair
    {
        public Collider A = null!, B = null!;
        public Rigidbody? RigidbodyA, RigidbodyB;
        public (long, long) Key;
        public long Stamp;
        /// <summary>Its place in the list of known pairs.</summary>
        public int Index;
        /// <summary>Whether a component on either side listens for its stays, as worked out at <see cref="GameObject.HandlerEdits"/> = <see cref="StayKnownAt"/>.</summary>
        public bool StayWanted;
        public long StayKnownAt = -1;

        // what the last exact test saw: both bodies' poses and both colliders' shapes
        JVector positionA, positionB;
        JQuaternion rotationA, rotationB;
        int shapesA = -1, shapesB = -1;

        public TriggerPair Set(Collider a, Collider b, (long, long) key)
        {
            (A, B, Key) = (a, b, key);
            (RigidbodyA, RigidbodyB) = (a.body?.Owner, b.body?.Owner);
            shapesA = shapesB = -1;
            StayKnownAt = -1;
            return this;
        }

        /// <summary>Keeps what the exact test that found the pair overlapping saw.</summary>
        public void Remember()
        {
            var (ja, jb) = (A.body!.Jitter, B.body!.Jitter);
            (positionA, rotationA, shapesA) = (ja.Position, ja.Orientation, A.shapeVersion);
            (positionB, rotationB, shapesB) = (jb.Position, jb.Orientation, B.shapeVersion);
        }

        /// <summary>Whether nothing of either side moved or changed since the pair was last found overlapping: it still overlaps.</summary>
        public bool Unchanged()
        {
            if (shapesA != A.shapeVersion || shapesB != B.shapeVersion || A.body is not { } a || B.body is not { } b) return false;
            var (ja, jb) = (a.Jitter, b.Jitter);
            return ja.Position == positionA && jb.Position == positionB && ja.Orientation == rotationA && jb.Orientation == rotationB;
        }
    }

    readonly Stack<TriggerPair> sparePairs = new();

    void Forget(TriggerPair pair)
    {
        triggerPairs.Remove(pair.Key);
        // the last pair of the list takes its place
        var last = livePairs[^1];
        livePairs[pair.Index] = last;
        last.Index = pair.Index;
        livePairs.RemoveAt(livePairs.Count - 1);
        pair.A = pair.B = null!;
        pair.RigidbodyA = pair.RigidbodyB = null;
        sparePairs.Push(pair);
    }

    /// <summary>Contacts between two bodies, counted over their shape pairs.</summary>
    sealed class ObjectPair((int, int) key)
    {
        public readonly (int, int) Key = key;
        public int Count;
        public Collider A = null!, B = null!;
        public Rigidbody? RigidbodyA, RigidbodyB;
    }

    readonly record struct ShapePair(Collider A, Collider B, ObjectPair Pair);

    List<Report> reports = new();
    List<Report> dispatching = new();
    readonly List<Report> stepTriggerReports = new();
    readonly List<Collider> triggers = new();
    readonly Dictionary<(long, long), TriggerPair> triggerPairs = new();
    // the same pairs as a list, walked every step (a dictionary is slow to walk)
    readonly List<TriggerPair> livePairs = new();
    readonly List<TriggerPair> endedTriggerPairs = new();
    readonly Dictionary<(ulong, ulong), ShapePair> shapePairs = new();
    readonly Dictionary<(int, int), ObjectPair> objectPairs = new();
    readonly List<((ulong, ulong) key, ShapePair pair)> staleShapePairs = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<Component> receivers = new();
    long triggerStamp;

    Collider? dispatchOther;
    Collision? dispatchCollision;
    readonly Action<Component> callTriggerEnter, callTriggerStay, callTriggerExit, callCollisionEnter, callCollisionExit;

    /// <summary>Collects tree query results without allocating.</summary>
    readonly struct ProxySink(List<IDynamicTreeProxy> into) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
    }

    void QueryTree(in JBoundingBox box)
    {
        candidates.Clear();
        var sink = new ProxySink(candidates);
        Jitter.DynamicTree.Query(ref sink, in box);
    }

    // ---- contacts ----

    // Jitter raises these on both bodies of a pair: the pair is handled by its body 1, or by body 2
    // when body 1 is static (static bodies do not listen).
    static bool Handles(PhysicsBody self, Arbiter a) =>
        a.Body1 == self.Jitter || a.Body1.Tag is not PhysicsBody { IsStatic: false };

    void OnBeginCollide(PhysicsBody self, Arbiter a)
    {
        if (!Handles(self, a)) return;
        ref var data = ref a.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);
        if (shapePairs.ContainsKey(key)) return;
        if (!colliderOfShape.TryGetValue(key.Item1, out var c1) || !colliderOfShape.TryGetValue(key.Item2, out var c2)) return;
        if (c1.body == null || c2.body == null) return;
        if (c1.body.Jitter != a.Body1) (c1, c2) = (c2, c1);
        var b1 = c1.body;
        var b2 = c2.body;
        var pairKey = b1.Id < b2.Id ? (b1.Id, b2.Id) : (b2.Id, b1.Id);
        if (!objectPairs.TryGetValue(pairKey, out var pair)) objectPairs[pairKey] = pair = new ObjectPair(pairKey);
        shapePairs[key] = new ShapePair(c1, c2, pair);
        if (pair.Count++ > 0) return;
        pair.A = c1;
        pair.B = c2;
        pair.RigidbodyA = b1.Owner;
        pair.RigidbodyB = b2.Owner;
        var contacts = ReadContacts(a, ref data, out var relative);
        reports.Add(new Report(ReportKind.CollisionEnter, c1, c2, b1.Owner, b2.Owner, relative, contacts));
    }

    void OnEndCollide(PhysicsBody self, Arbiter a)
    {
        if (!Handles(self, a)) return;
        ref var data = ref a.Handle.Data;
        if (shapePairs.Remove((data.Key.Key1, data.Key.Key2), out var shapePair)) Release(shapePair);
    }

    /// <summary>The contact points of a new pair, and body 2's velocity minus body 1's at the first one (before the solver).</summary>
    static ContactPoint[] ReadContacts(Arbiter a, ref ContactData data, out Vector3 relative)
    {
        var body1 = a.Body1;
        var body2 = a.Body2;
        Vector3 p1 = body1.Position, p2 = body2.Position;
        Vector3 v1 = body1.Velocity, v2 = body2.Velocity;
        Vector3 w1 = body1.AngularVelocity, w2 = body2.AngularVelocity;
        relative = v2 - v1;
        int used = (int)(data.UsageMask & 0xF);
        var points = new ContactPoint[System.Numerics.BitOperations.PopCount((uint)used)];
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            if ((used & (1 << i)) == 0) continue;
            ref var c = ref ContactAt(ref data, i);
            Vector3 r1 = c.RelativePosition1, r2 = c.RelativePosition2;
            Vector3 normal = c.Normal;
            Vector3 on1 = p1 + r1, on2 = p2 + r2;
            if (n == 0) relative = v2 + Vector3.Cross(w2, r2) - (v1 + Vector3.Cross(w1, r1));
            points[n++] = new ContactPoint((on1 + on2) * 0.5f, normal, Vector3.Dot(on2 - on1, normal));
        }
        return points;
    }

    static ref ContactData.Contact ContactAt(ref ContactData data, int i)
    {
        switch (i)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    void Release(ShapePair shapePair)
    {
        var pair = shapePair.Pair;
        if (--pair.Count > 0) return;
        objectPairs.Remove(pair.Key);
        var relative = VelocityOf(pair.B) - VelocityOf(pair.A);
        reports.Add(new Report(ReportKind.CollisionExit, pair.A, pair.B, pair.RigidbodyA, pair.RigidbodyB, relative, null));
    }

    static Vector3 VelocityOf(Collider c) => c.body is { IsStatic: false } b ? b.Jitter.Velocity : Vector3.Zero;

    /// <summary>After a step: contacts whose shapes or bodies were removed end without a Jitter report; end them here.</summary>
    void ValidateContacts()
    {
        if (shapePairs.Count == 0) return;
        staleShapePairs.Clear();
        foreach (var (key, pair) in shapePairs)
            if (!jitter!.GetArbiter(key.Item1, key.Item2, out _)) staleShapePairs.Add((key, pair));
        if (staleShapePairs.Count == 0) return;
        staleShapePairs.Sort(static (x, y) =>
        {
            int c = x.pair.A.sequence.CompareTo(y.pair.A.sequence);
            return c != 0 ? c : x.pair.B.sequence.CompareTo(y.pair.B.sequence);
        });
        foreach (var (key, pair) in staleShapePairs)
        {
            shapePairs.Remove(key);
            Release(pair);
        }
        staleShapePairs.Clear();
    }

    // ---- triggers ----

    /// <summary>A shape taking part in the step's overlap sweep: every shape of a moving body, and the shapes of static triggers.</summary>
    struct SweepShape
    {
        public RigidBodyShape Shape;
        public Collider Collider;
        public JBoundingBox Box;
        public bool Trigger, Static;
        // the pose and shapes the box was computed for
        public JVector Position;
        public JQuaternion Orientation;
        public int ShapeVersion;
        /// <summary>For a moving trigger's shape: the static colliders gathered around it, once looked up.</summary>
        public StaticNeighbours? Near;
    }

    SweepShape[] sweep = new SweepShape[64];
    int sweepCount;
    float[] sweepKeys = new float[64];
    int[] sweepOrder = new int[64];
    long[] sweepPairs = new long[64];
    // how many shapes the order in sweepOrder was last sorted for (a permutation of that many)
    int sortedSweepCount = -1;
    int sweepPairCount;

    /// <summary>
    /// After a step: every (trigger, other collider) pair that overlaps now, confirmed by an exact
    /// overlap test. Moving triggers meet static colliders through box queries of the tree; moving
    /// shapes meet each other and the static triggers in one sweep of their boxes along x (the
    /// static city never takes part in it). New pairs report an enter, known ones a stay, pairs no
    /// longer found an exit.
    /// </summary>
    void FindTriggerOverlaps()
    {
        if (triggers.Count == 0 && triggerPairs.Count == 0) return;
        triggerStamp++;
        if (triggers.Count > 0)
        {
            GatherSweepShapes();
            // pairs of two colliders that stood still since the step before (a prop's zone and its
            // pieces at rest) overlap as they did: they stay, and the sweep below passes them by
            foreach (var pair in livePairs)
                if (pair.Stamp == triggerStamp - 1 && Rests(pair.A) && Rests(pair.B)) Stay(pair);
            // moving triggers against the static colliders that are not triggers (static triggers are in the sweep)
            for (int i = 0; i < sweepCount; i++)
            {
                ref var entry = ref sweep[i];
                if (!entry.Trigger || entry.Static) continue;
                var near = StaticNear(entry.Collider, entry.Shape, entry.Box, ref entry.Near);
                foreach (var item in near.Items)
                    if (Overlap(entry.Box, item.Box)) Consider(entry.Collider, entry.Shape, item.Collider, item.Shape);
            }
            SweepPairs();
            for (int k = 0; k < sweepPairCount; k++)
            {
                ref var a = ref sweep[(int)(sweepPairs[k] >> 32)];
                ref var b = ref sweep[(int)(sweepPairs[k] & 0xFFFFFFFF)];
                // a moving trigger leads against a static one; a static trigger leads against a moving collider
                if (a.Static) { if (b.Trigger) Consider(b.Collider, b.Shape, a.Collider, a.Shape); else Consider(a.Collider, a.Shape, b.Collider, b.Shape); }
                else if (b.Static) { if (a.Trigger) Consider(a.Collider, a.Shape, b.Collider, b.Shape); else Consider(b.Collider, b.Shape, a.Collider, a.Shape); }
                else
                {
                    // the earlier shape's trigger leads: the order the pairs were always met in
                    if (a.Trigger) Consider(a.Collider, a.Shape, b.Collider, b.Shape);
                    if (b.Trigger) Consider(b.Collider, b.Shape, a.Collider, a.Shape);
                }
            }
        }
        endedTriggerPairs.Clear();
        foreach (var pair in livePairs)
            if (pair.Stamp != triggerStamp) endedTriggerPairs.Add(pair);
        foreach (var pair in endedTriggerPairs)
        {
            stepTriggerReports.Add(TriggerReport(ReportKind.TriggerExit, pair));
            Forget(pair);
        }
        endedTriggerPairs.Clear();
        AddInPairOrder(stepTriggerReports);
        stepTriggerReports.Clear();
    }

    UInt128[] orderKeys = new UInt128[64];
    int[] orderIndices = new int[64];

    /// <summary>
    /// Queues the step's trigger reports by their pairs' keys (each pair reports once a step). The
    /// keys are sorted with the reports' places, not the reports themselves: a report is large.
    /// </summary>
    void AddInPairOrder(List<Report> step)
    {
        int n = step.Count;
        if (n == 0) return;
        if (orderKeys.Length < n)
        {
            orderKeys = new UInt128[Math.Max(n, orderKeys.Length * 2)];
            orderIndices = new int[orderKeys.Length];
        }
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(step);
        for (int i = 0; i < n; i++)
        {
            // sequences are never negative, so the unsigned order is theirs
            var (first, second) = items[i].PairOrder;
            orderKeys[i] = ((UInt128)(ulong)first << 64) | (ulong)second;
            orderIndices[i] = i;
        }
        Array.Sort(orderKeys, orderIndices, 0, n);
        for (int i = 0; i < n; i++) reports.Add(items[orderIndices[i]]);
    }

    // ---- the static colliders near a moving trigger ----

    /// <summary>How far around a moving trigger's box the static colliders near it are gathered (metres).</summary>
    const float NearMargin = 2f;

    /// <summary>Bumped whenever a static collider comes, goes or moves: the gathered neighbours are then gathered again.</summary>
    long staticVersion;

    readonly record struct StaticShape(Collider Collider, RigidBodyShape Shape, JBoundingBox Box);

    /// <summary>The static colliders (not triggers, of layers the trigger's meets) whose shapes come within <see cref="NearMargin"/> of a moving trigger's shape.</summary>
    sealed class StaticNeighbours
    {
        public JBoundingBox Around;
        public long Version = -1;
        /// <summary>The layers' version the neighbours were gathered for: only those the zone's layer meets are kept.</summary>
        public long Layers = -1;
        public readonly List<StaticShape> Items = new();
    }

    readonly Dictionary<RigidBodyShape, StaticNeighbours> staticNear = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The static colliders near a moving trigger's shape whose box is <paramref name="box"/> now: one
    /// query of the tree around it, kept while the box stays inside what was gathered and no static
    /// collider or layer changed (a car's zone gathers again every few metres, not every step). A
    /// zone on a layer that ignores the static city's gathers nothing and tests nothing.
    /// </summary>
    StaticNeighbours StaticNear(Collider zone, RigidBodyShape shape, in JBoundingBox box, ref StaticNeighbours? known)
    {
        var near = known;
        if (near == null)
        {
            if (!staticNear.TryGetValue(shape, out near)) staticNear[shape] = near = new StaticNeighbours();
            known = near;
        }
        if (near.Version == staticVersion && near.Layers == layerVersion && Inside(box, near.Around)) return near;
        near.Version = staticVersion;
        near.Layers = layerVersion;
        var margin = new JVector(NearMargin, NearMargin, NearMargin);
        near.Around = new JBoundingBox(box.Min - margin, box.Max + margin);
        near.Items.Clear();
        QueryTree(near.Around);
        foreach (var proxy in candidates)
            if (proxy is RigidBodyShape other && other.RigidBody?.Tag is PhysicsBody { IsStatic: true, StaticCollider: { registeredAsTrigger: false } c } &&
                LayersCollide(zone, c))
                near.Items.Add(new StaticShape(c, other, other.WorldBoundingBox));
        candidates.Clear();
        return near;
    }

    static bool Inside(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z &&
        inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    /// <summary>Whether every shape of the collider's body stood this step as in the step before (and no layers changed).</summary>
    bool Rests(Collider c) => c.body is { } b && b.RestStamp == triggerStamp;

    /// <summary>The shapes of the moving bodies (in body and collider order) and of the static triggers, with their boxes now.</summary>
    void GatherSweepShapes()
    {
        sweepCount = 0;
        // a body rests when all its shapes stand as the step before, and no layers changed since
        long rest = layerVersion == sweptLayerVersion ? triggerStamp : 0;
        sweptLayerVersion = layerVersion;
        // no static collider came, went or moved since the last search
        staticsStand = staticVersion == sweptStaticVersion;
        sweptStaticVersion = staticVersion;
        foreach (var body in bodies) GatherSweepShapes(body, isStatic: false, rest);
        foreach (var t in triggers)
            if (t.body is { IsStatic: true } body) GatherSweepShapes(body, isStatic: true, rest);
    }

    /// <summary>
    /// Adds a body's shapes to the sweep. A body in the same pose with the same shapes, whose shapes
    /// start where they started in the step before (a resting prop, a waiting car), keeps its entries as they are.
    /// </summary>
    void GatherSweepShapes(PhysicsBody body, bool isStatic, long rest)
    {
        bool same = body.SweepStart == sweepCount && body.SweptShapesVersion == body.ShapesVersion;
        // A moving body asleep through the step, not moved to a target and not moved over the step
        // before (the after-step pass left it out), gathered the step before: it stands as it stood,
        // and its pose is not read (most bodies rest; their poses are spread through memory). Code
        // that places a body wakes it, so the step's after-step pass has it. A static trigger stands
        // while no static collider came, went or moved.
        long gathered = body.SweptStep;
        body.SweptStep = stepMark;
        if (same && gathered == stepMark - 1 && (isStatic ? staticsStand : body.AfterStepMark != stepMark))
        {
            sweepCount += body.SweepShapes;
            body.RestStamp = rest;
            return;
        }
        JQuaternion q = body.Jitter.Orientation;
        JVector p = body.Jitter.Position;
        if (same && body.SweptPosition == p && body.SweptOrientation == q)
        {
            sweepCount += body.SweepShapes;
            body.RestStamp = rest;
            return;
        }
        int start = sweepCount;
        bool unmoved = true;
        foreach (var c in body.Colliders)
            foreach (var s in c.shapes) unmoved &= AddSweepShape(s, c, q, p, isStatic);
        body.SweepStart = start;
        body.SweepShapes = sweepCount - start;
        body.SweptShapesVersion = body.ShapesVersion;
        body.SweptPosition = p;
        body.SweptOrientation = q;
        body.RestStamp = unmoved ? rest : 0;
    }

    long sweptLayerVersion = -1, sweptStaticVersion = -1;
    bool staticsStand;

    /// <summary>Adds a shape to the sweep; true when it stands as it stood in the same place of the sweep the step before.</summary>
    bool AddSweepShape(RigidBodyShape s, Collider c, in JQuaternion q, in JVector p, bool isStatic)
    {
        if (sweepCount == sweep.Length)
        {
            Array.Resize(ref sweep, sweep.Length * 2);
            Array.Resize(ref sweepKeys, sweep.Length);
            Array.Resize(ref sweepOrder, sweep.Length);
        }
        ref var e = ref sweep[sweepCount++];
        e.Trigger = c.registeredAsTrigger;
        e.Static = isStatic;
        // the same shape in the same place as the step before, unmoved (a resting prop, a waiting car): its box stands
        if (e.Shape == s && e.Collider == c && e.ShapeVersion == c.shapeVersion && e.Position == p && e.Orientation == q) return true;
        if (e.Shape != s) e.Near = null;
        e.Shape = s;
        e.Collider = c;
        e.ShapeVersion = c.shapeVersion;
        e.Position = p;
        e.Orientation = q;
        s.CalculateBoundingBox(in q, in p, out e.Box);
        return false;
    }

    /// <summary>
    /// The pairs of sweep shapes whose boxes overlap and that could make a trigger pair (one of them a
    /// trigger, not both static, not of one body), each as (lower index, higher index), sorted.
    /// </summary>
    void SweepPairs()
    {
        sweepPairCount = 0;
        int n = sweepCount;
        if (n != sortedSweepCount)
        {
            for (int i = 0; i < n; i++) { sweepKeys[i] = sweep[i].Box.Min.X; sweepOrder[i] = i; }
            Array.Sort(sweepKeys, sweepOrder, 0, n);
            sortedSweepCount = n;
        }
        else
        {
            // the same shapes as the step before, nearly in the same order along x: sorted again from there
            for (int k = 0; k < n; k++) sweepKeys[k] = sweep[sweepOrder[k]].Box.Min.X;
            for (int k = 1; k < n; k++)
            {
                float key = sweepKeys[k];
                if (!(sweepKeys[k - 1] > key)) continue;
                int index = sweepOrder[k], m = k - 1;
                while (m >= 0 && sweepKeys[m] > key) { sweepKeys[m + 1] = sweepKeys[m]; sweepOrder[m + 1] = sweepOrder[m]; m--; }
                sweepKeys[m + 1] = key;
                sweepOrder[m + 1] = index;
            }
        }
        for (int oi = 0; oi < n; oi++)
        {
            int i = sweepOrder[oi];
            ref var a = ref sweep[i];
            float maxX = a.Box.Max.X;
            for (int oj = oi + 1; oj < n && sweepKeys[oj] <= maxX; oj++)
            {
                int j = sweepOrder[oj];
                ref var b = ref sweep[j];
                if (!a.Trigger && !b.Trigger) continue;
                if (a.Static && b.Static) continue;
                if (a.Collider.body == b.Collider.body) continue;
                if (a.Collider.body!.RestStamp == triggerStamp && b.Collider.body!.RestStamp == triggerStamp) continue;
                if (!Overlap(a.Box, b.Box)) continue;
                if (sweepPairCount == sweepPairs.Length) Array.Resize(ref sweepPairs, sweepPairs.Length * 2);
                sweepPairs[sweepPairCount++] = i < j ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i;
            }
        }
        Array.Sort(sweepPairs, 0, sweepPairCount);
    }

    static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    static (long, long) PairKey(Collider a, Collider b) =>
        a.sequence < b.sequence ? (a.sequence, b.sequence) : (b.sequence, a.sequence);

    void Consider(Collider trigger, RigidBodyShape triggerShape, Collider other, RigidBodyShape otherShape)
    {
        if (other == trigger || other.body == trigger.body) return;
        if (trigger.body!.IsStatic && other.body!.IsStatic) return;
        if (!LayersCollide(trigger, other)) return;
        var key = PairKey(trigger, other);
        triggerPairs.TryGetValue(key, out var pair);
        if (pair != null && pair.Stamp == triggerStamp) return;
        // a pair whose sides stand as they stood when last found overlapping still overlaps (props in their zones, waiting walkers)
        if (pair == null || !pair.Unchanged())
        {
            if (!ShapesOverlap(triggerShape, trigger.body, otherShape, other.body!)) return;
        }
        if (pair == null)
        {
            triggerPairs[key] = pair = (sparePairs.Count > 0 ? sparePairs.Pop() : new TriggerPair()).Set(trigger, other, key);
            pair.Index = livePairs.Count;
            livePairs.Add(pair);
            stepTriggerReports.Add(TriggerReport(ReportKind.TriggerEnter, pair));
        }
        else if (WantsStay(pair)) stepTriggerReports.Add(TriggerReport(ReportKind.TriggerStay, pair));
        pair.Stamp = triggerStamp;
        pair.Remember();
    }

    // the pair's key is its place in the step's order: PairKey(A, B)
    static Report TriggerReport(ReportKind kind, TriggerPair pair) =>
        new(kind, pair.A, pair.B, pair.RigidbodyA, pair.RigidbodyB, Vector3.Zero, null, pair.Key);

    static bool ShapesOverlap(RigidBodyShape a, PhysicsBody bodyA, RigidBodyShape b, PhysicsBody bodyB)
    {
        JQuaternion qa = bodyA.Jitter.Orientation, qb = bodyB.Jitter.Orientation;
        JVector pa = bodyA.Jitter.Position, pb = bodyB.Jitter.Position;
        return BoxOverlap.Test(a, qa, pa, b, qb, pb) ?? NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    /// <summary>A known pair found overlapping again without a test (nothing of it moved): it stays.</summary>
    void Stay(TriggerPair pair)
    {
        if (pair.Stamp == triggerStamp) return;
        if (WantsStay(pair)) stepTriggerReports.Add(TriggerReport(ReportKind.TriggerStay, pair));
        pair.Stamp = triggerStamp;
    }

    /// <summary>
    /// Whether a component on either side of the pair (the collider's object or its rigidbody's)
    /// handles a stay: most pairs (a prop's zone and its pieces, a walker's zone and a lamp) have
    /// none, and their stays are not queued at all. Whether the objects are active is left to the dispatch.
    /// </summary>
    static bool WantsStay(TriggerPair pair)
    {
        long edits = GameObject.HandlerEdits;
        if (pair.StayKnownAt != edits)
        {
            pair.StayWanted = ((HandlersOf(pair.A, pair.RigidbodyA) | HandlersOf(pair.B, pair.RigidbodyB)) & TypeFlags.TriggerStay) != 0;
            pair.StayKnownAt = edits;
        }
        return pair.StayWanted;
    }

    static TypeFlags HandlersOf(Collider c, Rigidbody? rb) =>
        (c.owner?.Handlers ?? TypeFlags.None) | (rb?.owner?.Handlers ?? TypeFlags.None);

    /// <summary>A collider left the world while inside triggers: those pairs end now, reported to whichever side is still active.</summary>
    void EndTriggerPairsOf(Collider c)
    {
        if (triggerPairs.Count == 0) return;
        endedTriggerPairs.Clear();
        foreach (var pair in livePairs)
            if (pair.A == c || pair.B == c) endedTriggerPairs.Add(pair);
        endedTriggerPairs.Sort(static (x, y) => x.Key.CompareTo(y.Key));
        foreach (var pair in endedTriggerPairs)
        {
            reports.Add(TriggerReport(ReportKind.TriggerExit, pair));
            Forget(pair);
        }
        endedTriggerPairs.Clear();
    }

    // ---- dispatch ----

    /// <summary>How many trigger and collision reports were handed out since the world was made.</summary>
    internal long DispatchedReports { get; private set; }

    /// <summary>
    /// Frame step 3, after each physics step: hands the queued trigger and collision reports to
    /// the components of both sides' objects (and of their rigidbodies' objects, when those are
    /// parents), in a fixed order. Only enabled components on active objects receive them; one that
    /// throws is logged. Reports caused by the handlers wait for the next dispatch.
    /// </summary>
    internal void DispatchReports()
    {
        if (reports.Count == 0) return;
        DispatchedReports += reports.Count;
        (reports, dispatching) = (dispatching, reports);
        try
        {
            foreach (var r in dispatching) Deliver(r);
        }
        finally
        {
            dispatching.Clear();
            dispatchOther = null;
            dispatchCollision = null;
        }
    }

    void Deliver(in Report r)
    {
        switch (r.Kind)
        {
            case ReportKind.TriggerEnter: DeliverTrigger(r, callTriggerEnter, nameof(Component.OnTriggerEnter), TypeFlags.TriggerEnter); break;
            case ReportKind.TriggerStay: DeliverTrigger(r, callTriggerStay, nameof(Component.OnTriggerStay), TypeFlags.TriggerStay); break;
            case ReportKind.TriggerExit: DeliverTrigger(r, callTriggerExit, nameof(Component.OnTriggerExit), TypeFlags.TriggerExit); break;
            case ReportKind.CollisionEnter: DeliverCollision(r, callCollisionEnter, nameof(Component.OnCollisionEnter), TypeFlags.CollisionEnter); break;
            case ReportKind.CollisionExit: DeliverCollision(r, callCollisionExit, nameof(Component.OnCollisionExit), TypeFlags.CollisionExit); break;
        }
    }

    void DeliverTrigger(in Report r, Action<Component> call, string name, TypeFlags handler)
    {
        dispatchOther = r.B;
        SendToSide(r.A, r.RigidbodyA, call, name, handler);
        dispatchOther = r.A;
        SendToSide(r.B, r.RigidbodyB, call, name, handler);
    }

    void DeliverCollision(in Report r, Action<Component> call, string name, TypeFlags handler)
    {
        var contacts = r.Contacts ?? Array.Empty<ContactPoint>();
        var towardsA = new ContactPoint[contacts.Length];
        for (int i = 0; i < contacts.Length; i++) towardsA[i] = contacts[i] with { Normal = -contacts[i].Normal };
        dispatchCollision = new Collision(r.B, r.RigidbodyB, r.RelativeVelocity, towardsA);
        SendToSide(r.A, r.RigidbodyA, call, name, handler);
        dispatchCollision = new Collision(r.A, r.RigidbodyA, -r.RelativeVelocity, contacts);
        SendToSide(r.B, r.RigidbodyB, call, name, handler);
    }

    void SendToSide(Collider collider, Rigidbody? rigidbody, Action<Component> call, string name, TypeFlags handler)
    {
        var own = collider.owner;
        SendTo(own, call, name, handler);
        var bodyObject = rigidbody?.owner;
        if (bodyObject != null && bodyObject != own) SendTo(bodyObject, call, name, handler);
    }

    // Only components whose type has the handler are called (the others' are empty); they are
    // listed first, as a handler may add or remove components.
    void SendTo(GameObject? go, Action<Component> call, string name, TypeFlags handler)
    {
        if (go == null || !go.ActiveInHierarchy || (go.Handlers & handler) == 0) return;
        receivers.Clear();
        foreach (var c in go.components)
            if (c is not Transform && c.Info.Has(handler)) receivers.Add(c);
        foreach (var c in receivers)
            if (c.IsActiveAndEnabled) Lifecycle.Call(c, name, call);
        receivers.Clear();
    }

    void ClearReports()
    {
        reports.Clear();
        dispatching.Clear();
        stepTriggerReports.Clear();
        triggers.Clear();
        triggerPairs.Clear();
        livePairs.Clear();
        shapePairs.Clear();
        objectPairs.Clear();
        sweepCount = 0;
        sweepPairCount = 0;
        sortedSweepCount = -1;
        sweptLayerVersion = -1;
        Array.Clear(sweep);
        candidates.Clear();
        staticNear.Clear();
        staticVersion++;
    }
}
