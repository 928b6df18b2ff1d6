/*
 * Cuts six clip planes from the matrix once, then rejects a box only when it lies wholly behind
 * one of them, so some boxes near a corner pass though outside.
 */
using System.Numerics;

namespace Pillion.Engine.Raylib;

/// <summary>The six planes of a view-projection matrix (row vectors), for box tests; the same test as <see cref="Camera.CanSee"/>.</summary>
readonly struct Frustum
{
    readonly Vector4 left, right, bottom, top, near, far;

    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Clip x is the point dotted with c1, so x >= -w gives c4 + c1; near is c3 alone as depth
        // starts at 0.
        left = c4 + c1; right = c4 - c1; bottom = c4 + c2; top = c4 - c2; near = c3; far = c4 - c3;
    }

    public bool Intersects(Bounds b)
    {
        var c = b.Center; var e = b.Extents;
        return Inside(left, c, e) && Inside(right, c, e) && Inside(bottom, c, e) && Inside(top, c, e) && Inside(near, c, e) && Inside(far, c, e);
    }

    static bool Inside(Vector4 p, Vector3 c, Vector3 e)
    {
        // The box's reach along the unnormalised normal; distance scales alike, so the sign holds.
        float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
        return p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W + r >= 0;
    }
}
