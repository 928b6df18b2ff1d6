using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pillion.Engine;

// Ray casts, sphere casts and overlap tests against the physics pose of the world. They see
// registrations made earlier in the frame; triggers are skipped unless asked for.
public sealed partial class PhysicsWorld
{
    // filter of the query being run (queries do not nest)
    int queryMask;
    bool queryTriggers;
    Rigidbody? queryIgnore;
    DynamicTree.RayCastFilterPre? rayPre;
    DynamicTree.RayCastFilterPost? rayPost, rayCollect;
    DynamicTree.SweepCastFilterPre? sweepPre;
    DynamicTree.SweepCastFilterPost? sweepPost;
    readonly List<DynamicTree.RayCastResult> rayHits = new();

    /// <summary>Everything the layer mask names.</summary>
    public const int AllLayers = ~0;

    bool Accepts(Collider c) =>
        (queryMask & (1 << (c.GameObject.Layer & 31))) != 0 &&
        (queryTriggers || !c.registeredAsTrigger) &&
        (queryIgnore == null || c.body?.Owner != queryIgnore);

    bool AcceptsProxy(IDynamicTreeProxy proxy) => ColliderOf(proxy) is { } c && Accepts(c);

    bool BeginQuery(Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, Rigidbody? ignore, out Vector3 unit)
    {
        unit = default;
        Flush();
        if (jitter == null || !(maxDistance > 0)) return false;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length)) return false;
        unit = direction / length;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryIgnore = ignore;
        rayPre ??= AcceptsProxy;
        rayPost ??= static r => r.Lambda > 0;
        rayCollect ??= r => { if (r.Lambda > 0) rayHits.Add(r); return false; };
        sweepPre ??= AcceptsProxy;
        sweepPost ??= static r => r.Lambda > 0;
        return true;
    }

    Collider? ColliderOf(IDynamicTreeProxy? proxy) => proxy is RigidBodyShape s ? ColliderOf(s) : null;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length) and
    /// reports the nearest collider within <paramref name="maxDistance"/> metres whose layer is in
    /// <paramref name="layerMask"/>, skipping triggers unless <paramref name="hitTriggers"/>, the
    /// colliders of <paramref name="ignore"/>, and colliders the ray starts inside. Works on the last
    /// physics step's poses; may be called at any time, also from <see cref="BeforeStep"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false, Rigidbody? ignore = null)
    {
        hit = default;
        if (!BeginQuery(direction, maxDistance, layerMask, hitTriggers, ignore, out var dir)) return false;
        var tree = jitter!.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, dir, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(origin, dir, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        queryIgnore = null;
        if (!found || ColliderOf(proxy) is not { } collider) return false;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, collider);
        return true;
    }

    /// <summary>Like <see cref="Raycast"/>, but every collider on the ray (nearest hit of each), nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false, Rigidbody? ignore = null)
    {
        if (!BeginQuery(direction, maxDistance, layerMask, hitTriggers, ignore, out var dir)) return Array.Empty<RaycastHit>();
        var tree = jitter!.DynamicTree;
        rayHits.Clear();
        if (float.IsPositiveInfinity(maxDistance)) tree.RayCast(origin, dir, rayPre, rayCollect, out _, out _, out _);
        else tree.RayCast(origin, dir, maxDistance, rayPre, rayCollect, out _, out _, out _);
        queryIgnore = null;
        var nearest = new Dictionary<Collider, RaycastHit>();
        foreach (var r in rayHits)
        {
            if (ColliderOf(r.Entity) is not { } c) continue;
            if (nearest.TryGetValue(c, out var known) && known.Distance <= r.Lambda) continue;
            nearest[c] = new RaycastHit(origin + dir * r.Lambda, r.Normal, r.Lambda, c);
        }
        rayHits.Clear();
        var hits = nearest.Values.ToArray();
        Array.Sort(hits, static (a, b) =>
        {
            int d = a.Distance.CompareTo(b.Distance);
            return d != 0 ? d : a.Collider.sequence.CompareTo(b.Collider.sequence);
        });
        return hits;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> metres from <paramref name="origin"/> along
    /// <paramref name="direction"/> and reports the first collider it touches within
    /// <paramref name="maxDistance"/> (the distance the centre travelled). Unlike a thin ray it does
    /// not slip through the shared edges of mesh triangles. Colliders the sphere starts in are
    /// skipped. Same filters and timing as <see cref="Raycast"/>.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, Rigidbody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        if (!(radius > 0)) return Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, ignore);
        if (!BeginQuery(direction, maxDistance, layerMask, hitTriggers, ignore, out var dir)) return false;
        var tree = jitter!.DynamicTree;
        JVector start = origin, along = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, in start, in along, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : tree.SweepCastSphere(radius, in start, in along, maxDistance, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        queryIgnore = null;
        if (!found || ColliderOf(proxy) is not { } collider) return false;
        // Jitter's sweep normal points along the sweep, into the surface; ours points out of it.
        Vector3 n = normal;
        float length = n.Length();
        var outward = length > 1e-12f ? -n / length : -dir;
        hit = new RaycastHit(pointB, outward, lambda, collider);
        return true;
    }

    /// <summary>
    /// Colliders (each once, in creation order) that overlap the sphere at <paramref name="center"/>
    /// of <paramref name="radius"/> metres and whose layer is in <paramref name="layerMask"/>;
    /// triggers only when <paramref name="hitTriggers"/>. Works on the last physics step's poses.
    /// </summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = false)
    {
        Flush();
        if (jitter == null || !(radius >= 0) || !float.IsFinite(radius)) return Array.Empty<Collider>();
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        queryIgnore = null;
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        QueryTree(box);
        var sphere = new SphereSupport(radius);
        JVector at = center;
        var identity = JQuaternion.Identity;
        var found = new List<Collider>();
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } c || !Accepts(c) || found.Contains(c)) continue;
            JQuaternion q = c.body!.Jitter.Orientation;
            JVector p = c.body.Jitter.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in q, in at, in p)) found.Add(c);
        }
        candidates.Clear();
        found.Sort(BySequence);
        return found.ToArray();
    }

    /// <summary>A sphere as a support function, for overlap tests without a body.</summary>
    readonly struct SphereSupport(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            Vector3 d = direction;
            float length = d.Length();
            result = length > 1e-12f ? d * (radius / length) : new Vector3(radius, 0, 0);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }
}
