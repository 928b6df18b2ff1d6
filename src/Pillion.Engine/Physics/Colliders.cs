using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pillion.Engine;

/// <summary>
/// A solid or trigger volume of an object. Colliders on an object with a <see cref="Rigidbody"/>, or
/// below one, become shapes of that body; colliders with no rigidbody above them are static
/// geometry. A collider joins the physics world when enabled and leaves it when disabled,
/// deactivated or destroyed; the change is applied before the next physics step or query. Its size
/// follows the object's scale at that moment. A static collider whose object is moved by code
/// follows at the next physics step; a collider below a rigidbody moved relative to it (a steered
/// fork) follows before the next step too.
/// </summary>
public abstract class Collider : Component
{
    const float MinSize = 1e-4f;

    [NonSerialized] internal PhysicsBody? body;
    [NonSerialized] internal readonly List<RigidBodyShape> shapes = new(1);
    [NonSerialized] internal bool queued;
    [NonSerialized] internal bool shapeDirty;
    /// <summary>Grows whenever the collider's shapes are built, dropped or moved on their body.</summary>
    [NonSerialized] internal int shapeVersion;
    [NonSerialized] internal bool registeredAsTrigger;
    // Where the shapes sit in the body's frame, and the collider transform's version when that was measured.
    [NonSerialized] internal Vector3 placedPosition;
    [NonSerialized] internal Quaternion placedRotation = Quaternion.Identity;
    [NonSerialized] internal Vector3 placedScale = Vector3.One;
    [NonSerialized] internal long placedVersion = -1;
    // The transform's own edits and its parent body's scale when that was measured: a collider right
    // below a root body that neither changed stands where it stood, however the body moved.
    [NonSerialized] internal int placedOwnEdits = -1;
    [NonSerialized] internal Vector3 placedBodyScale;
    /// <summary>Grows with every change of the collider's own settings that its shape is built from.</summary>
    [NonSerialized] internal int shapeEdits;
    int builtEdits = -1;
    // The shape it last left a moving body with, kept for when it comes back built the same way (a
    // car that gives up its body far from the bike and gets it back): the scale it was built for,
    // whether it was wrapped to sit off the body's origin, and the settings' edits it was built from.
    [NonSerialized] internal RigidBodyShape? parkedShape;
    [NonSerialized] internal (Vector3 Scale, bool Wrapped, int Edits) parkedFor;
    bool isTrigger;

    /// <summary>
    /// A trigger reports overlaps (<see cref="Component.OnTriggerEnter"/> and the rest, after each
    /// physics step) and never pushes. Ray casts pass through it unless asked.
    /// </summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; MarkShapeChanged(); } }
    }

    /// <summary>The rigidbody on this object or the nearest parent, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => body is { Owner: { } owned } ? owned : FindRigidbody();

    /// <summary>The collider's box in world space, from its current transform.</summary>
    public Bounds Bounds => LocalBounds.Transform(Transform.LocalToWorldMatrix);

    /// <summary>The collider's box in its own space (before the transform).</summary>
    internal abstract Bounds LocalBounds { get; }

    /// <summary>Registers the collider; the physics world builds its shapes before the next step or query.</summary>
    protected internal override void OnEnable() => owner?.world?.Physics.Queue(this);

    /// <summary>Takes the collider out of the physics world; triggers and contacts it was in end at the next report.</summary>
    protected internal override void OnDisable() => owner?.world?.Physics.Queue(this);

    /// <summary>Takes the collider out of the physics world.</summary>
    protected internal override void OnDestroy() => owner?.world?.Physics.Queue(this);

    /// <summary>Asks for the shapes to be rebuilt before the next physics step or query (after a size change).</summary>
    protected void MarkShapeChanged()
    {
        shapeEdits++;
        shapeDirty = true;
        if (owner is { world: { } w } && enabledCalled) w.Physics.Queue(this);
    }

    internal Rigidbody? FindRigidbody()
    {
        for (var t = owner?.Transform; t != null; t = t.parent)
            foreach (var c in t.GameObject.components)
                if (c is Rigidbody rb && !rb.destroyed && rb.Enabled) return rb;
        return null;
    }

    /// <summary>Mesh colliders cannot be shapes of a dynamic body.</summary>
    internal virtual bool NeedsNonDynamicBody => false;

    /// <summary>Whether the collider builds its one shape through <see cref="BuildShapes"/> below, so a parked shape can be taken up again.</summary>
    internal virtual bool ParksShape => true;

    /// <summary>Keeps the one shape the collider left a moving body with, built for <paramref name="scale"/>.</summary>
    internal void Park(RigidBodyShape shape, Vector3 scale)
    {
        parkedShape = shape;
        parkedFor = (scale, shape is TransformedShape, builtEdits);
    }

    /// <summary>
    /// Builds the shapes in the body's frame: the collider sits at <paramref name="position"/> and
    /// <paramref name="rotation"/> there, with its transform's world <paramref name="scale"/>.
    /// <paramref name="movable"/> keeps every shape wrapped so it can be moved in place later.
    /// </summary>
    internal virtual void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool movable)
    {
        PlaceShape(position, rotation, scale, out var offset, out var turn);
        bool wrapped = !(offset == Vector3.Zero && turn == Quaternion.Identity) || movable;
        var kept = parkedShape;
        parkedShape = null;
        builtEdits = shapeEdits;
        if (kept != null && parkedFor == (scale, wrapped, shapeEdits))
        {
            // the parked shape, placed where a new one would stand
            if (kept is TransformedShape placed)
            {
                placed.Translation = offset;
                placed.Transformation = JMatrix.CreateFromQuaternion(turn);
            }
            into.Add(kept);
            return;
        }
        var shape = CreateShape(Vector3.Abs(scale));
        into.Add(wrapped ? new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(turn)) : shape);
    }

    /// <summary>Moves already built shapes to a new place in the body's frame; false when they must be rebuilt.</summary>
    internal bool TryMoveShapes(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (shapes.Count != 1 || shapes[0] is not TransformedShape moved || scale != placedScale) return false;
        PlaceShape(position, rotation, scale, out var offset, out var turn);
        moved.Translation = offset;
        moved.Transformation = JMatrix.CreateFromQuaternion(turn);
        return true;
    }

    void PlaceShape(Vector3 position, Quaternion rotation, Vector3 scale, out Vector3 offset, out Quaternion turn)
    {
        offset = position + Vector3.Transform(ShapeCenter * scale, rotation);
        turn = Quaternion.Normalize(rotation * ShapeRotation);
    }

    /// <summary>The primitive shape centred on its origin, sized for <paramref name="scale"/> (absolute values).</summary>
    internal virtual RigidBodyShape CreateShape(Vector3 scale) => throw new NotSupportedException($"{GetType().Name} builds its own shapes.");

    /// <summary>Where the primitive's centre sits in the collider's space.</summary>
    internal virtual Vector3 ShapeCenter => Vector3.Zero;

    /// <summary>How the primitive is turned in the collider's space.</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    internal static float Clamp(float size) => float.IsFinite(size) ? Math.Max(size, MinSize) : MinSize;
}

/// <summary>A box collider: <see cref="Size"/> in metres around <see cref="Center"/>, both in the object's space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 center;
    Vector3 size = Vector3.One;

    /// <summary>Centre of the box in the object's space.</summary>
    public Vector3 Center { get => center; set { if (center != value) { center = value; MarkShapeChanged(); } } }

    /// <summary>Full size of the box along the object's axes, before the object's scale.</summary>
    public Vector3 Size { get => size; set { if (size != value) { size = value; MarkShapeChanged(); } } }

    internal override Bounds LocalBounds => new(center - Vector3.Abs(size) * 0.5f, center + Vector3.Abs(size) * 0.5f);
    internal override Vector3 ShapeCenter => center;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Abs(size) * scale;
        return new BoxShape(Clamp(s.X), Clamp(s.Y), Clamp(s.Z));
    }
}

/// <summary>A sphere collider of <see cref="Radius"/> metres around <see cref="Center"/>; the largest scale axis sizes it.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;

    /// <summary>Centre of the sphere in the object's space.</summary>
    public Vector3 Center { get => center; set { if (center != value) { center = value; MarkShapeChanged(); } } }

    /// <summary>Radius before the object's scale.</summary>
    public float Radius { get => radius; set { if (radius != value) { radius = value; MarkShapeChanged(); } } }

    internal override Bounds LocalBounds => new(center - new Vector3(MathF.Abs(radius)), center + new Vector3(MathF.Abs(radius)));
    internal override Vector3 ShapeCenter => center;

    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereShape(Clamp(MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}

/// <summary>
/// A capsule collider: a cylinder with half-sphere ends, <see cref="Height"/> metres long overall
/// (ends included) along the axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 center;
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    /// <summary>Centre of the capsule in the object's space.</summary>
    public Vector3 Center { get => center; set { if (center != value) { center = value; MarkShapeChanged(); } } }

    /// <summary>Radius of the cylinder and the ends, before the object's scale.</summary>
    public float Radius { get => radius; set { if (radius != value) { radius = value; MarkShapeChanged(); } } }

    /// <summary>Overall length including both ends; a height below twice the radius gives a sphere.</summary>
    public float Height { get => height; set { if (height != value) { height = value; MarkShapeChanged(); } } }

    /// <summary>The capsule's axis in the object's space: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (X), 1 (Y) or 2 (Z).");
            if (direction != value) { direction = value; MarkShapeChanged(); }
        }
    }

    internal override Bounds LocalBounds
    {
        get
        {
            float r = MathF.Abs(radius), half = MathF.Max(MathF.Abs(height) * 0.5f, r);
            var e = direction switch { 0 => new Vector3(half, r, r), 2 => new Vector3(r, r, half), _ => new Vector3(r, half, r) };
            return new Bounds(center - e, center + e);
        }
    }

    internal override Vector3 ShapeCenter => center;

    // Jitter's capsule lies along its Y axis.
    internal override Quaternion ShapeRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float axis = direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float across = direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        float r = Clamp(MathF.Abs(radius) * across);
        float half = MathF.Max(MathF.Abs(height) * axis * 0.5f, r);
        return new CapsuleShape(r, 2f * (half - r));
    }
}

/// <summary>
/// A triangle-mesh collider for static geometry or kinematic bodies (roads, ramps, merged city
/// blocks). Under a dynamic rigidbody it is left out of physics and an error is logged. The mesh is
/// read when the collider is built; assign <see cref="Mesh"/> again after editing it.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;

    /// <summary>The triangles, in the object's space. Setting it (even to the same mesh) rebuilds the collider.</summary>
    public Mesh? Mesh { get => mesh; set { mesh = value; MarkShapeChanged(); } }

    internal override Bounds LocalBounds => mesh?.Bounds ?? default;

    internal override bool NeedsNonDynamicBody => true;

    internal override bool ParksShape => false;

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale, bool movable)
    {
        if (mesh == null || mesh.TriangleCount == 0) return;
        var source = mesh.Vertices;
        var vertices = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++)
            vertices[i] = position + Vector3.Transform(source[i] * scale, rotation);
        var indices = mesh.Indices.AsSpan(0, mesh.TriangleCount * 3);
        TriangleMesh triangles;
        try { triangles = new TriangleMesh(vertices, indices, ignoreDegenerated: true); }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            Log.Error($"MeshCollider on {GameObject.Path}: mesh \"{mesh.Name}\" cannot be used for collision ({ex.Message}).");
            return;
        }
        into.AddRange(TriangleShape.CreateAllShapes(triangles));
    }
}
