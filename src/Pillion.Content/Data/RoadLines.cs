using System.Numerics;
using Pillion.Engine;

namespace Pillion.Content.Data;

/// <summary>A stretch of road: its centre line from <paramref name="From"/> to <paramref name="To"/> (the way the riding runs) and its width.</summary>
public sealed record RoadSegment(Vector3 From, Vector3 To, float Width)
{
    /// <summary>The flat box of road surface the segment covers, <paramref name="thickness"/> thick, its top on the centre line.</summary>
    public (Vector3 centre, Vector3 size, float yaw) Slab(float thickness)
    {
        var along = To - From;
        float yaw = MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg;
        return ((From + To) / 2 - Vector3.UnitY * (thickness / 2), new Vector3(Width, thickness, along.Length()), yaw);
    }
}

/// <summary>
/// A scene's roads as centre lines: the place a bike is put back on when it is reset or has left
/// the playable ground. The pose is the nearest point of the nearest road, kept back from the
/// road's ends, facing along the road the way it runs, or back along it when too little road is
/// left ahead (a reset at a street's end never faces the void).
/// </summary>
public sealed class RoadLines(IReadOnlyList<RoadSegment> segments)
{
    /// <summary>The road stretches.</summary>
    public IReadOnlyList<RoadSegment> Segments { get; } = segments;
    /// <summary>Height of the pose above the road's line, in metres (the reset lifts the bike a little more).</summary>
    public float Lift = 0.6f;
    /// <summary>How far the pose keeps back from the end of a stretch, in metres.</summary>
    public float EndMargin = 6f;
    /// <summary>Road wanted ahead of the pose, in metres; with less the bike faces back along the road.</summary>
    public float RoomAhead = 20f;

    /// <summary>The pose on the road nearest to <paramref name="point"/>, or null when there are no roads.</summary>
    public (Vector3 pos, Quaternion rot)? NearestPose(Vector3 point)
    {
        (Vector3 pos, Quaternion rot)? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var s in Segments)
        {
            var along = s.To - s.From;
            float length = along.Length();
            if (!(length > 1e-3f)) continue;
            var dir = along / length;
            float margin = MathF.Min(EndMargin, length / 2);
            float t = Math.Clamp(Vector3.Dot(point - s.From, dir), margin, length - margin);
            var on = s.From + dir * t;
            float d = Vector3.DistanceSquared(on, point);
            if (!(d < bestDistance)) continue;
            bestDistance = d;
            var facing = length - t >= MathF.Min(RoomAhead, length / 2) ? dir : -dir;
            facing.Y = 0;
            if (facing.LengthSquared() < 1e-6f) facing = Vector3.UnitZ;
            best = (on + Vector3.UnitY * Lift, MathUtil.LookRotation(Vector3.Normalize(facing), Vector3.UnitY));
        }
        return best;
    }
}
