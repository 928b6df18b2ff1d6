using System.Numerics;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Which static parts have their fog worked out per vertex (with shadows off, or past the shadow
/// map's reach): those whose triangles are all small. The fog grows along the view and is clamped
/// at its start and end; worked out at a triangle's corners and blended across it, it is exact
/// except on a triangle that crosses the start or the end, and off there by at most the triangle's
/// share of the fog's range. On a box of a few metres that is a fraction of a step of colour; on
/// the ground's few large triangles it would fog whole streets, so those keep the pixel's own fog.
/// A software renderer then passes a pixel one value fewer and leaves it only the colour to write.
/// </summary>
internal static class VertexFog
{
    /// <summary>The longest side of a triangle's box (metres) that still has its fog worked out per vertex.</summary>
    public const float MaxTriangleSize = 48f;

    /// <summary>Whether every triangle of <paramref name="indices"/> into <paramref name="positions"/> (in world space) is small enough.</summary>
    public static bool Fits(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices)
    {
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            Vector3 a = positions[indices[t]], b = positions[indices[t + 1]], c = positions[indices[t + 2]];
            var size = Vector3.Max(a, Vector3.Max(b, c)) - Vector3.Min(a, Vector3.Min(b, c));
            if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > MaxTriangleSize) return false;
        }
        return true;
    }
}
