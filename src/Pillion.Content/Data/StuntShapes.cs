using System.Numerics;
using Pillion.Engine;

namespace Pillion.Content.Data;

/// <summary>A piece a bike rides on: the height of its top under a point, for the courses' checks.</summary>
public interface IRiddenSurface
{
    /// <summary>The height of the piece's top straight below or above <paramref name="point"/>; false when the point is not over the piece.</summary>
    bool SurfaceUnder(Vector3 point, out float height);
}

/// <summary>
/// The shapes of the stunt courses' ridden pieces, in one place for the builders that make their
/// meshes and colliders and for the checks that ask where their tops are.
/// </summary>
public static class StuntShapes
{
    /// <summary>Over this many metres at each end a banked turn tilts in and out (less on a short turn).</summary>
    public const float BankEase = 12f;

    /// <summary>The walls of a half-pipe rise this many degrees round their curve.</summary>
    public const float WallDegrees = 75f;

    /// <summary>The flat rim along the top of each half-pipe wall, in metres.</summary>
    public const float Rim = 1f;

    /// <summary>The way a heading of <paramref name="yawDegrees"/> points (0 is +z, 90 is +x).</summary>
    public static Vector3 Heading(float yawDegrees)
    {
        float a = yawDegrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    /// <summary>The piece's own +x for a heading of <paramref name="yawDegrees"/>.</summary>
    public static Vector3 Across(float yawDegrees)
    {
        float a = yawDegrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
    }

    /// <summary><paramref name="point"/> in a piece's own space: across, up and along from <paramref name="origin"/>.</summary>
    public static Vector3 Local(Vector3 point, Vector3 origin, float yawDegrees)
    {
        var d = point - origin;
        return new Vector3(Vector3.Dot(d, Across(yawDegrees)), d.Y, Vector3.Dot(d, Heading(yawDegrees)));
    }

    // ---- the banked turn ----

    /// <summary>The banked turn's length along the middle of its way, in metres.</summary>
    public static float Length(BankedTurnRecord r) => MathF.Abs(r.Angle) * MathUtil.Deg2Rad * r.Radius;

    /// <summary>The middle of the banked turn's circle.</summary>
    public static Vector3 Centre(BankedTurnRecord r) => StandardKinds.V(r.Position) + Across(r.Yaw) * (MathF.Sign(r.Angle) * r.Radius);

    /// <summary>The tilt <paramref name="s"/> metres into the turn, in radians: the full bank between the ends, eased in and out.</summary>
    public static float BankAt(BankedTurnRecord r, float s)
    {
        float length = Length(r), ease = MathF.Min(BankEase, length / 3f);
        return r.Bank * MathUtil.Deg2Rad * Smooth(s / ease) * Smooth((length - s) / ease);
    }

    /// <summary>
    /// The way <paramref name="s"/> metres into the turn: its middle on the surface, the heading,
    /// and the line across the surface from the inner edge to the outer (tilted up by the bank).
    /// </summary>
    public static (Vector3 middle, Vector3 heading, Vector3 outward) Frame(BankedTurnRecord r, float s)
    {
        float sign = MathF.Sign(r.Angle);
        float yaw = r.Yaw + sign * s / r.Radius * MathUtil.Rad2Deg;
        var outward = -Across(yaw) * sign;
        var middle = Centre(r) + outward * r.Radius;
        float bank = BankAt(r, s);
        return (middle, Heading(yaw), outward * MathF.Cos(bank) + Vector3.UnitY * MathF.Sin(bank));
    }

    /// <summary>The banked turn's top under <paramref name="point"/>.</summary>
    public static bool SurfaceUnder(BankedTurnRecord r, Vector3 point, out float height)
    {
        height = 0;
        if (r.Angle == 0 || !(r.Radius > 0)) return false;
        float sign = MathF.Sign(r.Angle);
        var q = point - Centre(r);
        q.Y = 0;
        float distance = q.Length();
        if (distance < 1e-3f) return false;
        // the heading whose outward line runs through the point, and how far round the turn that is
        var outward = q / distance;
        float yaw = MathF.Atan2(sign * outward.Z, -sign * outward.X) * MathUtil.Rad2Deg;
        float round = MathUtil.Wrap360(sign * (yaw - r.Yaw));
        if (round > MathF.Abs(r.Angle) + 1e-3f) return false;
        float s = round * MathUtil.Deg2Rad * r.Radius;
        float bank = BankAt(r, s);
        float across = (distance - r.Radius) / MathF.Cos(bank);
        if (MathF.Abs(across) > r.Width / 2) return false;
        height = r.Position[1] + across * MathF.Sin(bank);
        return true;
    }

    // ---- the half-pipe ----

    /// <summary>The half-pipe's cross-section from one rim to the other: across and up from the middle of its floor.</summary>
    public static List<Vector2> Profile(HalfPipeRecord r, int steps = 10)
    {
        var half = new List<Vector2> { new(r.Width / 2, 0) };
        for (int i = 1; i <= steps; i++)
        {
            float a = WallDegrees * MathUtil.Deg2Rad * i / steps;
            half.Add(new Vector2(r.Width / 2 + r.Radius * MathF.Sin(a), r.Radius * (1 - MathF.Cos(a))));
        }
        half.Add(half[^1] + new Vector2(Rim, 0));
        var profile = half.Select(p => new Vector2(-p.X, p.Y)).Reverse().ToList();
        profile.AddRange(half);
        return profile;
    }

    /// <summary>The half-pipe's top under <paramref name="point"/>.</summary>
    public static bool SurfaceUnder(HalfPipeRecord r, Vector3 point, out float height)
    {
        height = 0;
        var local = Local(point, StandardKinds.V(r.Position), r.Yaw);
        if (local.Z < 0 || local.Z > r.Length) return false;
        var profile = Profile(r);
        float x = local.X;
        for (int i = 1; i < profile.Count; i++)
        {
            Vector2 a = profile[i - 1], b = profile[i];
            if (x < a.X || x > b.X || b.X - a.X < 1e-5f) continue;
            height = r.Position[1] + a.Y + (b.Y - a.Y) * (x - a.X) / (b.X - a.X);
            return true;
        }
        return false;
    }

    // ---- decks and ramps ----

    /// <summary>The deck's top under <paramref name="point"/>.</summary>
    public static bool SurfaceUnder(DeckRecord r, Vector3 point, out float height)
    {
        height = r.Position[1];
        var local = Local(point, StandardKinds.V(r.Position), r.Yaw);
        return MathF.Abs(local.X) <= r.Size[0] / 2 && MathF.Abs(local.Z) <= r.Size[2] / 2;
    }

    /// <summary>The ramp's (or hill's) top under <paramref name="point"/>.</summary>
    public static bool SurfaceUnder(RampRecord r, Vector3 point, out float height)
    {
        height = 0;
        var local = Local(point, StandardKinds.V(r.Position), r.Yaw);
        float z = local.Z, end = r.Top > 0 ? 2 * r.Length + r.Top : r.Length;
        if (MathF.Abs(local.X) > r.Width / 2 || z < 0 || z > end || !(r.Length > 0)) return false;
        float up = z <= r.Length ? z / r.Length : z <= r.Length + r.Top ? 1 : (end - z) / r.Length;
        height = r.Position[1] + r.Rise * up;
        return true;
    }

    // ---- riding lines, measured flat (as seen from above) ----

    /// <summary>How far along <paramref name="line"/> the point nearest <paramref name="at"/> lies (metres from its start), and how far <paramref name="at"/> is from it.</summary>
    public static (float along, float off) Progress(IReadOnlyList<Vector3> line, Vector3 at)
    {
        float best = float.PositiveInfinity, bestAlong = 0, walked = 0;
        var p = at with { Y = 0 };
        for (int i = 1; i < line.Count; i++)
        {
            Vector3 a = line[i - 1] with { Y = 0 }, b = line[i] with { Y = 0 };
            var ab = b - a;
            float length = ab.Length();
            float t = length > 1e-5f ? Math.Clamp(Vector3.Dot(p - a, ab) / (length * length), 0f, 1f) : 0f;
            float off = Vector3.Distance(p, a + ab * t);
            if (off < best) { best = off; bestAlong = walked + t * length; }
            walked += length;
        }
        return (bestAlong, best);
    }

    /// <summary>The point <paramref name="along"/> metres from the start of <paramref name="line"/> (its last point past its end).</summary>
    public static Vector3 PointAt(IReadOnlyList<Vector3> line, float along)
    {
        for (int i = 1; i < line.Count; i++)
        {
            float length = ((line[i] - line[i - 1]) with { Y = 0 }).Length();
            if (along <= length) return Vector3.Lerp(line[i - 1], line[i], length > 1e-5f ? Math.Max(along, 0f) / length : 1f);
            along -= length;
        }
        return line[^1];
    }

    static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3 - 2 * x);
    }
}

// each ridden piece answers for its own top
public sealed partial record DeckRecord : IRiddenSurface
{
    /// <inheritdoc/>
    public bool SurfaceUnder(Vector3 point, out float height) => StuntShapes.SurfaceUnder(this, point, out height);
}

public sealed partial record RampRecord : IRiddenSurface
{
    /// <inheritdoc/>
    public bool SurfaceUnder(Vector3 point, out float height) => StuntShapes.SurfaceUnder(this, point, out height);
}

public sealed partial record BankedTurnRecord : IRiddenSurface
{
    /// <inheritdoc/>
    public bool SurfaceUnder(Vector3 point, out float height) => StuntShapes.SurfaceUnder(this, point, out height);
}

public sealed partial record HalfPipeRecord : IRiddenSurface
{
    /// <inheritdoc/>
    public bool SurfaceUnder(Vector3 point, out float height) => StuntShapes.SurfaceUnder(this, point, out height);
}
