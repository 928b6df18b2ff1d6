using System.Numerics;

namespace Pillion.Engine.Raylib;

/// <summary>
/// How far a window camera draws. The fog grows with the distance along the view direction and
/// covers everything completely at its end, so a box wholly beyond that depth would be drawn in
/// nothing but fog: it is left out. The draw distance setting pulls the fog in when it is shorter
/// than the scene's, so the fog still hides where drawing stops. Without fog nothing is cut.
/// </summary>
static class DrawDistance
{
    /// <summary>The view depth beyond which nothing is drawn: the fog's end, at most <paramref name="drawDistance"/>; infinite without fog.</summary>
    public static float Far(bool fog, float fogEnd, float drawDistance) =>
        fog ? MathF.Max(MathF.Min(fogEnd, drawDistance), 0f) : float.PositiveInfinity;

    /// <summary>
    /// The fog's start and end for a draw distance: the scene's own when it reaches that far, else
    /// ending at the draw distance with its start moved in by the same proportion.
    /// </summary>
    public static (float start, float end) Fog(float fogStart, float fogEnd, float drawDistance)
    {
        if (fogEnd <= drawDistance || fogEnd <= 0f) return (fogStart, fogEnd);
        return (fogStart * drawDistance / fogEnd, drawDistance);
    }

    /// <summary>
    /// Whether any part of <paramref name="bounds"/> lies nearer than <paramref name="far"/> along
    /// the view from <paramref name="eye"/> looking along the unit vector <paramref name="forward"/>.
    /// </summary>
    public static bool Within(Bounds bounds, Vector3 eye, Vector3 forward, float far)
    {
        if (float.IsPositiveInfinity(far)) return true;
        var e = bounds.Extents;
        float nearest = Vector3.Dot(bounds.Center - eye, forward)
            - (e.X * MathF.Abs(forward.X) + e.Y * MathF.Abs(forward.Y) + e.Z * MathF.Abs(forward.Z));
        return nearest <= far;
    }
}
