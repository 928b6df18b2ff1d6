using System.Numerics;
using Pillion.Engine;

namespace Pillion.Game;

/// <summary>One stop of a camera sweep: where the camera stands and the point it looks at.</summary>
public readonly record struct CameraPoint(Vector3 Position, Vector3 LookAt);

/// <summary>
/// Moves its camera through a list of camera points at an even speed, in real time, so a slowed
/// game does not slow the shot. It starts from the first point each time it is enabled and stays on
/// the last one when it has arrived. Disabled until the shot begins.
/// </summary>
public sealed class CameraSweep : Component
{
    /// <summary>The points the camera passes, in order.</summary>
    public List<CameraPoint> points = new();
    /// <summary>Seconds of real time from the first point to the last.</summary>
    public float duration = 4f;

    [NonSerialized] float elapsed;

    /// <summary>Seconds of real time since the sweep began (at most <see cref="duration"/>).</summary>
    public float Elapsed => elapsed;

    /// <summary>Whether the camera has reached the last point.</summary>
    public bool Arrived => elapsed >= duration;

    /// <summary>Starts again from the first point.</summary>
    public void Restart()
    {
        elapsed = 0f;
        Place();
    }

    protected override void OnEnable() => Restart();

    /// <summary>Each frame, after the bike has moved: advances by the frame's real time and places the camera.</summary>
    protected override void LateUpdate()
    {
        if (Arrived) return;
        elapsed = Math.Min(duration, elapsed + Time.UnscaledDeltaTime);
        Place();
    }

    void Place()
    {
        if (points.Count == 0) return;
        var (position, lookAt) = PoseAt(duration <= 0 ? 1f : elapsed / duration);
        var forward = lookAt - position;
        Transform.Position = position;
        if (forward.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
    }

    /// <summary>The pose a share <paramref name="t"/> (0 to 1) of the way along, the way measured by the distance the camera travels.</summary>
    public (Vector3 Position, Vector3 LookAt) PoseAt(float t)
    {
        if (points.Count == 0) return (Transform.Position, Transform.Position + Transform.Forward);
        if (points.Count == 1) return (points[0].Position, points[0].LookAt);
        float total = 0f;
        for (int i = 1; i < points.Count; i++) total += Vector3.Distance(points[i - 1].Position, points[i].Position);
        float along = Math.Clamp(t, 0f, 1f) * total;
        for (int i = 1; i < points.Count; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            float length = Vector3.Distance(a.Position, b.Position);
            if (along <= length || i == points.Count - 1)
            {
                float u = length <= 1e-6f ? 1f : Math.Clamp(along / length, 0f, 1f);
                return (Vector3.Lerp(a.Position, b.Position, u), Vector3.Lerp(a.LookAt, b.LookAt, u));
            }
            along -= length;
        }
        return (points[^1].Position, points[^1].LookAt);
    }
}
