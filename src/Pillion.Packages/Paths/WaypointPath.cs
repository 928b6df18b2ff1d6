using System.Numerics;

namespace Pillion.Packages.Paths;

/// <summary>One point of a path, with the name of the event raised when a follower reaches it (or none).</summary>
public readonly record struct Waypoint(Vector3 Position, string? Event = null);

/// <summary>
/// A polyline of waypoints in world space, open (first to last) or closed (the last joins the
/// first). Pure data: lengths are measured once when it is made; followers read it.
/// </summary>
public sealed class WaypointPath
{
    readonly Waypoint[] points;
    readonly float[] startOf; // distance along the path at which each segment starts
    readonly Vector3[] directionOf; // the way of travel along each segment (that of the next one of some length past a point-long one)

    /// <summary>Makes a path; needs at least one point. Points closer than 1 mm to the one before are kept (a zero-length segment is passed at once).</summary>
    public WaypointPath(IEnumerable<Waypoint> points, bool closed = false)
    {
        this.points = points.ToArray();
        if (this.points.Length == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        foreach (var p in this.points)
            if (!float.IsFinite(p.Position.X) || !float.IsFinite(p.Position.Y) || !float.IsFinite(p.Position.Z))
                throw new ArgumentException($"A path point is not a finite position: {p.Position}.", nameof(points));
        Closed = closed && this.points.Length > 1;
        startOf = new float[SegmentCount + 1];
        for (int i = 0; i < SegmentCount; i++)
            startOf[i + 1] = startOf[i] + Vector3.Distance(this.points[i].Position, this.points[(i + 1) % this.points.Length].Position);
        directionOf = new Vector3[SegmentCount];
        for (int i = 0; i < SegmentCount; i++) directionOf[i] = DirectionFrom(i);
    }

    /// <summary>A path through plain positions, without events.</summary>
    public WaypointPath(IEnumerable<Vector3> positions, bool closed = false) : this(positions.Select(p => new Waypoint(p)), closed) { }

    /// <summary>Whether the last point joins the first.</summary>
    public bool Closed { get; }

    /// <summary>The points, in order.</summary>
    public IReadOnlyList<Waypoint> Points => points;

    /// <summary>Number of points.</summary>
    public int Count => points.Length;

    /// <summary>Number of segments: one fewer than the points when open, as many when closed.</summary>
    public int SegmentCount => Closed ? points.Length : points.Length - 1;

    /// <summary>Length in metres (a closed path includes the segment back to the first point).</summary>
    public float Length => startOf[^1];

    /// <summary>Distance along the path at which point <paramref name="index"/> lies (on a closed path, point 0 lies at 0).</summary>
    public float DistanceOf(int index) => startOf[index];

    /// <summary>The position at <paramref name="distance"/> metres along the path (clamped to the ends; wrapped on a closed path).</summary>
    public Vector3 PositionAt(float distance)
    {
        int s = SegmentAt(distance, out float along);
        return s < 0 ? points[0].Position : PositionOn(s, along);
    }

    Vector3 PositionOn(int s, float along)
    {
        var a = points[s].Position;
        var b = points[s + 1 < points.Length ? s + 1 : 0].Position;
        float len = startOf[s + 1] - startOf[s];
        return len <= 0f ? b : Vector3.Lerp(a, b, along / len);
    }

    /// <summary>The direction of travel at <paramref name="distance"/> (unit; zero for a path of one point or of coincident points).</summary>
    public Vector3 DirectionAt(float distance)
    {
        int s = SegmentAt(distance, out _);
        return s < 0 ? Vector3.Zero : directionOf[s];
    }

    /// <summary><see cref="PositionAt"/> and <see cref="DirectionAt"/> together, with one look-up of the segment.</summary>
    public (Vector3 Position, Vector3 Direction) PoseAt(float distance)
    {
        int s = SegmentAt(distance, out float along);
        return s < 0 ? (points[0].Position, Vector3.Zero) : (PositionOn(s, along), directionOf[s]);
    }

    /// <summary>
    /// <see cref="PoseAt(float)"/> starting the search from <paramref name="segment"/> (the segment of
    /// the last look-up, where a follower that went on a little mostly still is), which it then holds.
    /// </summary>
    public (Vector3 Position, Vector3 Direction) PoseAt(float distance, ref int segment)
    {
        int s = SegmentAt(distance, out float along, segment);
        segment = s;
        return s < 0 ? (points[0].Position, Vector3.Zero) : (PositionOn(s, along), directionOf[s]);
    }

    Vector3 DirectionFrom(int s)
    {
        for (int k = 0; k < SegmentCount; k++)
        {
            int i = (s + k) % SegmentCount;
            var d = points[(i + 1) % points.Length].Position - points[i].Position;
            if (d.LengthSquared() > 1e-10f) return Vector3.Normalize(d);
        }
        return Vector3.Zero;
    }

    /// <summary>Wraps a distance into one lap on a closed path, clamps it on an open one.</summary>
    public float Normalize(float distance)
    {
        if (Length <= 0f) return 0f;
        if (!Closed) return Math.Clamp(distance, 0f, Length);
        if (distance >= 0f && distance < Length) return distance; // already on the lap: what the remainder would give
        float d = distance % Length;
        return d < 0 ? d + Length : d;
    }

    /// <summary>The distance along the path of its nearest point to <paramref name="position"/>, and how far that point is.</summary>
    public (float Distance, float Away) Nearest(Vector3 position)
    {
        if (SegmentCount == 0) return (0f, Vector3.Distance(position, points[0].Position));
        float best = 0f, bestAway = float.MaxValue;
        for (int i = 0; i < SegmentCount; i++)
        {
            var a = points[i].Position;
            var ab = points[(i + 1) % points.Length].Position - a;
            float len2 = ab.LengthSquared();
            float t = len2 <= 0f ? 0f : Math.Clamp(Vector3.Dot(position - a, ab) / len2, 0f, 1f);
            float away = Vector3.Distance(position, a + ab * t);
            if (away < bestAway) { bestAway = away; best = startOf[i] + t * (startOf[i + 1] - startOf[i]); }
        }
        return (best, bestAway);
    }

    /// <summary>
    /// The last segment that starts at or before <paramref name="distance"/>; <paramref name="hint"/>,
    /// or the one after it, when that is the one (no search).
    /// </summary>
    int SegmentAt(float distance, out float along, int hint = -1)
    {
        along = 0f;
        int count = SegmentCount;
        if (count == 0) return -1;
        distance = Normalize(distance);
        int lo;
        if (Holds(hint, distance, count)) lo = hint;
        else if (Holds(hint + 1, distance, count)) lo = hint + 1;
        else
        {
            lo = 0;
            int hi = count - 1;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (startOf[mid] <= distance) lo = mid; else hi = mid - 1;
            }
        }
        along = distance - startOf[lo];
        return lo;
    }

    /// <summary>Whether segment <paramref name="s"/> is the last one that starts at or before <paramref name="distance"/>.</summary>
    bool Holds(int s, float distance, int count) =>
        (uint)s < (uint)count && startOf[s] <= distance && (s == count - 1 || startOf[s + 1] > distance);
}
