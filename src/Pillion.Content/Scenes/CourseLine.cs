using System.Numerics;
using Pillion.Content.Data;
using Pillion.Engine;

namespace Pillion.Content;

/// <summary>
/// A course's riding line, from its start to its goal, on the course's object: the points in
/// riding order, and for each the speed not to pass from it to the next point (m/s; infinite for
/// flat out).
/// </summary>
public sealed class CourseLine : Component
{
    public List<Vector3> points = new();
    public List<float> speeds = new();

    /// <summary>How far along the line <paramref name="at"/> lies (metres from its start) and how far off it, measured flat.</summary>
    public (float along, float off) Progress(Vector3 at) => StuntShapes.Progress(points, at);

    /// <summary>The point <paramref name="along"/> metres from the line's start (its end past the end).</summary>
    public Vector3 PointAt(float along) => StuntShapes.PointAt(points, along);

    /// <summary>
    /// The fastest the bike may go <paramref name="along"/> metres along the line, in m/s, so that
    /// braking at <paramref name="braking"/> m/s² it meets every slower stretch ahead at that
    /// stretch's speed, and stops at the line's end.
    /// </summary>
    public float AllowedSpeed(float along, float braking)
    {
        float allowed = float.PositiveInfinity, walked = 0;
        for (int i = 1; i < points.Count; i++)
        {
            float end = walked + ((points[i] - points[i - 1]) with { Y = 0 }).Length();
            if (end >= along && !float.IsPositiveInfinity(speeds[i - 1]))
            {
                float v = speeds[i - 1];
                allowed = MathF.Min(allowed, MathF.Sqrt(v * v + 2 * braking * MathF.Max(0, walked - along)));
            }
            walked = end;
        }
        // and to a stop at the line's end
        return MathF.Min(allowed, MathF.Sqrt(2 * braking * MathF.Max(0, walked - along)));
    }
}
