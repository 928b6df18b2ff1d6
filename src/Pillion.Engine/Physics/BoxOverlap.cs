using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pillion.Engine;

/// <summary>
/// Whether two boxes overlap, by the separating axis test (the 15 axes of two oriented boxes):
/// the trigger search meets box against box nearly always (a walker's zone against a block of
/// buildings, a car's zone against a kerb), and this answers in a fraction of the general test's time.
/// A box is a <see cref="BoxShape"/>, bare or placed on its body by a turn (how colliders build them).
/// </summary>
internal static class BoxOverlap
{
    // added to the products of the axes, so that nearly parallel edges do not make a false cross axis
    const float Parallel = 1e-6f;

    /// <summary>The overlap of shapes <paramref name="a"/> and <paramref name="b"/> on their bodies' poses, or null when one is not a box.</summary>
    public static bool? Test(RigidBodyShape a, in JQuaternion qa, in JVector pa, RigidBodyShape b, in JQuaternion qb, in JVector pb)
    {
        if (!TryPlace(a, qa, pa, out var ca, out var a0, out var a1, out var a2, out var ea)) return null;
        if (!TryPlace(b, qb, pb, out var cb, out var b0, out var b1, out var b2, out var eb)) return null;
        return Overlaps(ca, a0, a1, a2, ea, cb, b0, b1, b2, eb);
    }

    /// <summary>The box's centre, axes and half sizes in the world; false when the shape is not a box (or is placed by more than a turn).</summary>
    static bool TryPlace(RigidBodyShape s, in JQuaternion q, in JVector p, out Vector3 center, out Vector3 x, out Vector3 y, out Vector3 z, out Vector3 half)
    {
        var turn = (Quaternion)q;
        Vector3 offset = Vector3.Zero;
        Vector3 lx = Vector3.UnitX, ly = Vector3.UnitY, lz = Vector3.UnitZ;
        BoxShape? box = s as BoxShape;
        if (box == null && s is TransformedShape { OriginalShape: BoxShape inner } placed)
        {
            box = inner;
            var m = placed.Transformation;
            lx = JVector.Transform(JVector.UnitX, m);
            ly = JVector.Transform(JVector.UnitY, m);
            lz = JVector.Transform(JVector.UnitZ, m);
            if (!IsUnit(lx) || !IsUnit(ly) || !IsUnit(lz) || MathF.Abs(Vector3.Dot(lx, ly)) > 1e-4f || MathF.Abs(Vector3.Dot(ly, lz)) > 1e-4f || MathF.Abs(Vector3.Dot(lx, lz)) > 1e-4f)
                box = null;
            offset = placed.Translation;
        }
        if (box == null)
        {
            center = x = y = z = half = default;
            return false;
        }
        center = (Vector3)p + Vector3.Transform(offset, turn);
        x = Vector3.Transform(lx, turn);
        y = Vector3.Transform(ly, turn);
        z = Vector3.Transform(lz, turn);
        half = (Vector3)box.Size * 0.5f;
        return true;
    }

    static bool IsUnit(Vector3 v) => MathF.Abs(v.LengthSquared() - 1f) < 1e-4f;

    static bool Overlaps(Vector3 ca, Vector3 a0, Vector3 a1, Vector3 a2, Vector3 ea, Vector3 cb, Vector3 b0, Vector3 b1, Vector3 b2, Vector3 eb)
    {
        var d = cb - ca;
        float t0 = Vector3.Dot(d, a0), t1 = Vector3.Dot(d, a1), t2 = Vector3.Dot(d, a2);
        // b's axes in a's frame, row by row, and their sizes
        var r0 = new Vector3(Vector3.Dot(a0, b0), Vector3.Dot(a0, b1), Vector3.Dot(a0, b2));
        var r1 = new Vector3(Vector3.Dot(a1, b0), Vector3.Dot(a1, b1), Vector3.Dot(a1, b2));
        var r2 = new Vector3(Vector3.Dot(a2, b0), Vector3.Dot(a2, b1), Vector3.Dot(a2, b2));
        var eps = new Vector3(Parallel);
        var s0 = Vector3.Abs(r0) + eps;
        var s1 = Vector3.Abs(r1) + eps;
        var s2 = Vector3.Abs(r2) + eps;
        // the axes of a
        if (MathF.Abs(t0) > ea.X + Vector3.Dot(eb, s0)) return false;
        if (MathF.Abs(t1) > ea.Y + Vector3.Dot(eb, s1)) return false;
        if (MathF.Abs(t2) > ea.Z + Vector3.Dot(eb, s2)) return false;
        // the axes of b
        if (MathF.Abs(t0 * r0.X + t1 * r1.X + t2 * r2.X) > ea.X * s0.X + ea.Y * s1.X + ea.Z * s2.X + eb.X) return false;
        if (MathF.Abs(t0 * r0.Y + t1 * r1.Y + t2 * r2.Y) > ea.X * s0.Y + ea.Y * s1.Y + ea.Z * s2.Y + eb.Y) return false;
        if (MathF.Abs(t0 * r0.Z + t1 * r1.Z + t2 * r2.Z) > ea.X * s0.Z + ea.Y * s1.Z + ea.Z * s2.Z + eb.Z) return false;
        // the nine crossings of an axis of a with an axis of b
        if (MathF.Abs(t2 * r1.X - t1 * r2.X) > ea.Y * s2.X + ea.Z * s1.X + eb.Y * s0.Z + eb.Z * s0.Y) return false;
        if (MathF.Abs(t2 * r1.Y - t1 * r2.Y) > ea.Y * s2.Y + ea.Z * s1.Y + eb.X * s0.Z + eb.Z * s0.X) return false;
        if (MathF.Abs(t2 * r1.Z - t1 * r2.Z) > ea.Y * s2.Z + ea.Z * s1.Z + eb.X * s0.Y + eb.Y * s0.X) return false;
        if (MathF.Abs(t0 * r2.X - t2 * r0.X) > ea.X * s2.X + ea.Z * s0.X + eb.Y * s1.Z + eb.Z * s1.Y) return false;
        if (MathF.Abs(t0 * r2.Y - t2 * r0.Y) > ea.X * s2.Y + ea.Z * s0.Y + eb.X * s1.Z + eb.Z * s1.X) return false;
        if (MathF.Abs(t0 * r2.Z - t2 * r0.Z) > ea.X * s2.Z + ea.Z * s0.Z + eb.X * s1.Y + eb.Y * s1.X) return false;
        if (MathF.Abs(t1 * r0.X - t0 * r1.X) > ea.X * s1.X + ea.Y * s0.X + eb.Y * s2.Z + eb.Z * s2.Y) return false;
        if (MathF.Abs(t1 * r0.Y - t0 * r1.Y) > ea.X * s1.Y + ea.Y * s0.Y + eb.X * s2.Z + eb.Z * s2.X) return false;
        if (MathF.Abs(t1 * r0.Z - t0 * r1.Z) > ea.X * s1.Z + ea.Y * s0.Z + eb.X * s2.Y + eb.Y * s2.X) return false;
        return true;
    }
}
