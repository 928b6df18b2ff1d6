using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Paths;

namespace Pillion.Game;

/// <summary>
/// Keeps a traffic car from running into the one in front: while another "Traffic" object in the
/// car's zone ahead faces roughly the same way, the car's follower is held; it goes on once the
/// zone is clear of such cars. Cars crossing its way or coming the other way do not hold it (the
/// junctions' give-way sorts those out), so two cars never wait for each other.
/// </summary>
public sealed class TrafficGap : Component
{
    /// <summary>How closely the car ahead must face this car's way to count (the cosine of the angle between them).</summary>
    public float SameWay = 0.5f;

    [NonSerialized] PathFollower? follower;
    [NonSerialized] readonly List<GameObject> ahead = new();
    [NonSerialized] readonly ZoneOccupants inside = new();

    PathFollower? Follower => follower is { IsDestroyed: false } f ? f : follower = GetComponent<PathFollower>();

    /// <summary>Whether a car in front holds this one now.</summary>
    public bool IsHeld { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Traffic") || !inside.Enter(other)) return;
        var owner = ZoneOccupants.OwnerOf(other);
        if (owner != GameObject) ahead.Add(owner);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Traffic") || !inside.Exit(other)) return;
        ahead.Remove(ZoneOccupants.OwnerOf(other));
    }

    protected override void Update()
    {
        if (Follower is not { } f) return;
        bool held = false;
        for (int i = ahead.Count - 1; i >= 0; i--)
        {
            var car = ahead[i];
            if (car.IsDestroyed || !car.ActiveInHierarchy) { ahead.RemoveAt(i); continue; }
            if (Holds(car.Transform, Transform, SameWay)) held = true;
        }
        if (held == IsHeld) return;
        IsHeld = held;
        if (held) f.Hold(this); else f.Release(this);
    }

    /// <summary>
    /// Whether the car at <paramref name="ahead"/> holds the one at <paramref name="car"/> back: it goes
    /// roughly the same way and lies in front of it, also along the way the two go together. Where
    /// two lanes merge each car may lie in front of the other as seen from itself; along their
    /// shared way only one is in front, so only the other waits and two cars never wait for each other.
    /// </summary>
    public static bool Holds(Transform ahead, Transform car, float sameWay) =>
        Holds(ahead.Position - car.Position, car.Forward, ahead.Forward, sameWay);

    /// <summary><see cref="Holds(Transform, Transform, float)"/> from the way between the cars and their headings.</summary>
    public static bool Holds(Vector3 between, Vector3 forward, Vector3 facing, float sameWay) =>
        Vector3.Dot(facing, forward) >= sameWay && Vector3.Dot(between, forward) > 0 && Vector3.Dot(between, forward + facing) > 0;

    protected override void OnDisable()
    {
        IsHeld = false;
        ahead.Clear();
        follower?.Release(this);
    }
}
