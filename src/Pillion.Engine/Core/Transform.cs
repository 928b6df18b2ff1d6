using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Pillion.Engine;

/// <summary>Space for <see cref="Transform.Translate"/> and <see cref="Transform.Rotate(Vector3, Space)"/>.</summary>
public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the object's place in
/// the hierarchy. Children keep their order (found by index). World values are cached.
/// </summary>
public sealed class Transform : Component
{
    [NonSerialized] internal Transform? parent;
    [NonSerialized] internal readonly List<Transform> children = new();
    [NonSerialized] Vector3 localPosition;
    [NonSerialized] Quaternion localRotation = Quaternion.Identity;
    [NonSerialized] Vector3 localScale = Vector3.One;
    [NonSerialized] Matrix4x4 world = Matrix4x4.Identity;
    [NonSerialized] Quaternion worldRotation = Quaternion.Identity;
    [NonSerialized] bool dirty = true;
    // the world rotation is brought up to date apart from the matrix: most readers want one of them
    [NonSerialized] bool rotationDirty = true;
    // the world matrix is the identity to the bit (valid while not dirty): the city's movers stand under such parents
    [NonSerialized] bool worldIsIdentity;
    [NonSerialized] long version;
    [NonSerialized] Matrix4x4 worldInverse;
    [NonSerialized] long worldInverseVersion = -1;
    /// <summary>The physics world that holds a static body at this transform, told when it moves.</summary>
    [NonSerialized] internal PhysicsWorld? staticBodies;
    /// <summary>The moving body this transform carries or places a collider of, told when it moves.</summary>
    [NonSerialized] internal PhysicsBody? movingBody;

    // Set on every transform a change marks, cleared when its version or world pose is read (and on
    // the parents above it). While set, this transform and every one below it are marked and unread
    // since, so marking them again would change nothing anyone can tell: a body moved three times a
    // step does not walk the rider's whole skeleton three times.
    [NonSerialized] bool unread;

    /// <summary>Grows whenever this transform's world pose may have changed (own or a parent's change).</summary>
    public long Version { get { if (unread) Read(); return version; } }

    void Read()
    {
        for (var t = this; t != null && t.unread; t = t.parent) t.unread = false;
    }

    /// <summary>The parent, or null for a scene root.</summary>
    public Transform? Parent => parent;

    /// <summary>Top of this transform's hierarchy.</summary>
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => children.Count;

    /// <summary>Direct child by position; throws a clear error when out of range.</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"{GameObject.Path} has {children.Count} children; child {index} does not exist.");
        return children[index];
    }

    /// <summary>Children in order (a copy is not made: do not change the hierarchy while iterating).</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Direct child by name, or a path of names separated by '/'; null when absent.</summary>
    public Transform? Find(string name)
    {
        // the path read part by part in place: animations look their targets up every frame
        Transform? current = this;
        var rest = name.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in current!.children)
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Position among the parent's children.</summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? (owner?.Scene?.RootIndexOf(owner) ?? 0);

    /// <summary>Moves this transform to position <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null) { owner?.Scene?.MoveRoot(GameObject, index); return; }
        owner?.World?.UI.TreeEdited(parent);
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    /// <summary>
    /// Re-parents this transform (null makes it a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, else the local values are.
    /// Activation of the subtree follows the new parent.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent {GameObject.Path} under its own descendant.");
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        owner?.World?.UI.TreeEdited(parent);
        owner?.World?.UI.TreeEdited(newParent);
        if (parent != null) parent.children.Remove(this);
        else owner?.Scene?.RemoveRoot(GameObject);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            if (newParent.GameObject.Scene != GameObject.Scene) GameObject.MoveToScene(newParent.GameObject.Scene);
        }
        else owner?.Scene?.AddRoot(GameObject);
        if (worldPositionStays)
        {
            SetPositionAndRotationInternal(pos, rot);
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        owner?.World?.Lifecycle.RefreshActivation(GameObject);

        static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
    }

    // ---- local values ----

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(localRotation); set => LocalRotation = MathUtil.Euler(value); }

    // ---- world values ----

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            // a scene root's world position is its own: read without building its matrix
            if (parent == null) { if (unread) Read(); return localPosition; }
            Refresh();
            return world.Translation;
        }
        set { localPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix); MarkDirty(); }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (parent == null) { if (unread) Read(); return localRotation; }
            RefreshRotation();
            return worldRotation;
        }
        set { localRotation = parent == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value); MarkDirty(); }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.Euler(value); }

    /// <summary>World scale (approximate under rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) => SetPositionAndRotationInternal(position, rotation);

    void SetPositionAndRotationInternal(Vector3 position, Quaternion rotation)
    {
        if (parent == null) { localPosition = position; localRotation = Quaternion.Normalize(rotation); }
        else
        {
            parent.Refresh();
            // under a parent at the identity the inverse is the identity too: the position passes
            // through it unchanged but for a -0, which the sum with the inverse's zeros makes +0
            localPosition = parent.worldIsIdentity && Finite(position)
                ? PlusZero(position)
                : Vector3.Transform(position, parent.WorldToLocalMatrix);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    /// <summary>The object's forward (+Z) direction in the world.</summary>
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY); }
    /// <summary>The object's right (+X) direction in the world.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>The object's up (+Y) direction in the world.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row vectors: <c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return world; } }

    /// <summary>World-to-local matrix.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // kept until the pose changes: every child placed in world space under this one asks for it
            var local = LocalToWorldMatrix;
            if (worldInverseVersion != version)
            {
                Matrix4x4.Invert(local, out worldInverse);
                worldInverseVersion = version;
            }
            return worldInverse;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 worldDir) => Vector3.Transform(worldDir, Quaternion.Inverse(Rotation));

    /// <summary>Moves by <paramref name="delta"/>, in local axes (Self) or world axes.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles in degrees about local (Self) or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 worldPoint, Vector3? up = null) => Rotation = MathUtil.LookRotation(worldPoint - Position, up ?? Vector3.UnitY);

    /// <summary>Whether this transform is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>Grows whenever this transform's own values or its parent are set (not when only a parent moves).</summary>
    internal int OwnEdits => ownEdits;
    [NonSerialized] int ownEdits;

    internal void MarkDirty()
    {
        ownEdits++;
        MarkMoved();
    }

    void MarkMoved()
    {
        if (unread) return;
        Mark();
    }

    // a child still marked and unread is passed over before the call (a mover's parts mostly are)
    void Mark()
    {
        dirty = true;
        rotationDirty = true;
        version++;
        if (staticBodies != null) staticBodies.StaticMoved = true;
        movingBody?.Stir();
        foreach (var child in CollectionsMarshal.AsSpan(children))
            if (!child.unread) child.Mark();
        unread = true;
    }

    // most reads find the pose up to date (a mover's position is asked for a few times a frame):
    // that check is made where the pose is read, and only a changed pose calls out to be rebuilt
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Refresh()
    {
        if (dirty) Rebuild();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void RefreshRotation()
    {
        if (rotationDirty) RebuildRotation();
    }

    void RebuildRotation()
    {
        Read();
        if (parent == null) worldRotation = localRotation;
        else
        {
            parent.RefreshRotation();
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
        }
        rotationDirty = false;
    }

    void Rebuild()
    {
        Read();
        // scale, then rotation, then translation, built at once: the rotation's rows scaled, the position as the last row
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        if (localScale != Vector3.One)
        {
            local.M11 *= localScale.X; local.M12 *= localScale.X; local.M13 *= localScale.X;
            local.M21 *= localScale.Y; local.M22 *= localScale.Y; local.M23 *= localScale.Y;
            local.M31 *= localScale.Z; local.M32 *= localScale.Z; local.M33 *= localScale.Z;
        }
        local.Translation = localPosition;
        if (parent == null) world = local;
        else
        {
            // the parent's world pose once brought up to date, read in place (a root's rotation is its own)
            parent.Refresh();
            // under a parent at the identity the product is this matrix but for its -0s, which the
            // sums with the identity's zeros make +0 (an infinite or NaN entry spreads: multiplied out)
            world = parent.worldIsIdentity && Finite(local) ? PlusZero(local) : local * parent.world;
        }
        worldIsIdentity = (parent == null || parent.worldIsIdentity) && IsIdentity(world);
        dirty = false;
    }

    static readonly Matrix4x4 identity = Matrix4x4.Identity;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref Vector256<int> Bits(in Matrix4x4 m) => ref Unsafe.As<Matrix4x4, Vector256<int>>(ref Unsafe.AsRef(in m));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsIdentity(in Matrix4x4 m)
    {
        ref var a = ref Bits(m);
        ref var b = ref Bits(identity);
        return a == b && Unsafe.Add(ref a, 1) == Unsafe.Add(ref b, 1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Finite(in Matrix4x4 m)
    {
        ref var a = ref Bits(m);
        var exponent = Vector256.Create(0x7F800000);
        return !Vector256.EqualsAny(a & exponent, exponent) && !Vector256.EqualsAny(Unsafe.Add(ref a, 1) & exponent, exponent);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Matrix4x4 PlusZero(in Matrix4x4 m)
    {
        var r = m;
        ref var a = ref Bits(r);
        var minusZero = Vector256.Create(int.MinValue);
        a = Vector256.AndNot(a, Vector256.Equals(a, minusZero));
        ref var b = ref Unsafe.Add(ref a, 1);
        b = Vector256.AndNot(b, Vector256.Equals(b, minusZero));
        return r;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float PlusZero(float x) => BitConverter.SingleToInt32Bits(x) == int.MinValue ? 0f : x;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 PlusZero(Vector3 v) => new(PlusZero(v.X), PlusZero(v.Y), PlusZero(v.Z));

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition; localRotation = other.localRotation; localScale = other.localScale;
        MarkDirty();
    }
}
