using System.Numerics;
using Pillion.Engine;

namespace Pillion.Packages.Paths;

/// <summary>
/// Who may cross each junction now: one follower at a time, first come first served. Shared by
/// every <see cref="GiveWay"/> of a street network; a holder that is gone or switched off frees
/// its junction.
/// </summary>
public sealed class JunctionRights
{
    readonly Dictionary<object, PathFollower> holders = new();

    /// <summary>Takes <paramref name="junction"/> for <paramref name="by"/> when it is free or already theirs.</summary>
    public bool TryTake(object junction, PathFollower by)
    {
        if (holders.TryGetValue(junction, out var holder) && holder != by && holder is { IsDestroyed: false, IsActiveAndEnabled: true })
            return false;
        holders[junction] = by;
        return true;
    }

    /// <summary>Gives <paramref name="junction"/> up, if <paramref name="by"/> holds it.</summary>
    public void Leave(object junction, PathFollower by)
    {
        if (holders.TryGetValue(junction, out var holder) && holder == by) holders.Remove(junction);
    }

    /// <summary>Who holds the junction now, if anyone.</summary>
    public PathFollower? HolderOf(object junction) => holders.TryGetValue(junction, out var h) && !h.IsDestroyed ? h : null;
}

/// <summary>
/// Makes the follower on this object give way at junctions: from <see cref="Approach"/> metres
/// before a junction on its path it asks for the junction and waits (held, see
/// <see cref="PathFollower.Hold"/>) while another follower has it; it lets go once it is
/// <see cref="Clear"/> metres past. Constant work per junction on the path, in the frame's update.
/// </summary>
public sealed class GiveWay : Component
{
    /// <summary>The junctions' holders, shared by the network's followers.</summary>
    public JunctionRights? Rights;
    /// <summary>How far before a junction the follower asks for it, in metres along its path.</summary>
    public float Approach = 8f;
    /// <summary>How far past a junction the follower keeps it, in metres.</summary>
    public float Clear = 5f;

    [NonSerialized] PathFollower? follower;
    [NonSerialized] readonly List<(object Junction, float Distance)> stops = new();
    // the junctions it holds, by slot: each stop's junction has its slot (a path that passes one
    // junction twice has two stops of one slot), so a stop far off needs no look-up of its key
    [NonSerialized] int[] slotOf = [];
    [NonSerialized] object[] keyOf = [];
    [NonSerialized] bool[] taken = [];
    [NonSerialized] int takenCount;
    [NonSerialized] bool waiting;

    /// <summary>The junctions on the path, as (key, distance along the path).</summary>
    public IReadOnlyList<(object Junction, float Distance)> Stops => stops;

    /// <summary>
    /// Finds which of the <paramref name="junctions"/> (a key and a centre each) the follower's
    /// path passes within <paramref name="radius"/> metres of. Call it when the path is set.
    /// </summary>
    public void SetJunctions(IEnumerable<(object Junction, Vector3 Centre)> junctions, float radius = 6f)
    {
        follower ??= GetComponent<PathFollower>();
        ReleaseAll();
        stops.Clear();
        quietPath = null;
        if (follower?.Path is not { } path) return;
        foreach (var (key, centre) in junctions)
        {
            var (along, away) = path.Nearest(centre);
            if (away <= radius) stops.Add((key, along));
        }
        var slots = new Dictionary<object, int>();
        slotOf = new int[stops.Count];
        for (int i = 0; i < stops.Count; i++)
            if (!slots.TryGetValue(stops[i].Junction, out slotOf[i])) slots.Add(stops[i].Junction, slotOf[i] = slots.Count);
        keyOf = new object[slots.Count];
        foreach (var (key, slot) in slots) keyOf[slot] = key;
        taken = new bool[slots.Count];
    }

    protected override void Update()
    {
        if (Rights == null || follower is not { Path: { } path } f) return;
        float distance = f.Distance;
        // nothing near (so nothing taken, nobody held): until the follower reaches the next junction's
        // approach that is what a look at every junction would find again
        if (distance >= quietFrom && distance <= quietTo
            && path == quietPath && Approach == quietApproach && Clear == quietClear) return;
        bool wait = false, quiet = true;
        float room = float.PositiveInfinity;
        for (int i = 0; i < stops.Count; i++)
        {
            var (junction, at) = stops[i];
            int slot = slotOf[i];
            float ahead = Ahead(path, distance, at);
            room = Math.Min(room, Room(path, ahead));
            bool near = ahead <= Approach && ahead >= -Clear && f.IsMoving;
            if (!near)
            {
                if (taken[slot]) { taken[slot] = false; takenCount--; Rights.Leave(junction, f); }
                continue;
            }
            quiet = false;
            if (taken[slot] || Rights.TryTake(junction, f)) { if (!taken[slot]) { taken[slot] = true; takenCount++; } }
            else wait = true;
        }
        if (quiet && takenCount == 0)
            (quietPath, quietApproach, quietClear, quietFrom, quietTo) = (path, Approach, Clear, distance, distance + room - QuietMargin);
        else quietPath = null;
        // the follower is told only when that changes
        if (wait != waiting) { waiting = wait; if (wait) f.Hold(this); else f.Release(this); }
    }

    /// <summary>
    /// How far the follower may go on from where a junction lies <paramref name="ahead"/> of it (outside
    /// its approach and clearing) before that junction comes near: to its approach when ahead, round
    /// the lap to it when behind on a closed path, never when behind on an open one.
    /// </summary>
    float Room(WaypointPath path, float ahead)
    {
        if (ahead > Approach) return ahead - Approach;
        if (ahead < -Clear && path.Closed) return ahead + path.Length - Approach;
        return ahead < -Clear ? float.PositiveInfinity : 0f;
    }

    /// <summary>Metres short of a junction's approach at which a quiet stretch ends, for the rounding of the distances.</summary>
    const float QuietMargin = 0.05f;

    // the stretch of the path, as distances along it, on which no junction is near (worked out when the follower was last seen in it)
    [NonSerialized] WaypointPath? quietPath;
    [NonSerialized] float quietFrom = float.NaN, quietTo = float.NaN, quietApproach, quietClear;

    protected override void OnDisable() => ReleaseAll();

    void ReleaseAll()
    {
        if (follower != null && Rights != null)
            for (int k = 0; k < taken.Length; k++) if (taken[k]) Rights.Leave(keyOf[k], follower);
        Array.Clear(taken);
        takenCount = 0;
        waiting = false;
        follower?.Release(this);
    }

    /// <summary>How far the point at <paramref name="at"/> lies ahead of <paramref name="distance"/> (negative: behind), the short way round on a closed path.</summary>
    static float Ahead(WaypointPath path, float distance, float at)
    {
        float d = at - distance;
        if (!path.Closed || path.Length <= 0f) return d;
        if (MathF.Abs(d) >= path.Length) d %= path.Length; // within a lap (as both points on the path are) it stays as it is
        if (d > path.Length / 2) d -= path.Length;
        else if (d < -path.Length / 2) d += path.Length;
        return d;
    }
}
