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
        var forward = Transform.Forward;
        bool held = false;
        for (int i = ahead.Count - 1; i >= 0; i--)
        {
            var car = ahead[i];
            if (car.IsDestroyed || !car.ActiveInHierarchy) { ahead.RemoveAt(i); continue; }
            if (Vector3.Dot(car.Transform.Forward, forward) >= SameWay && Vector3.Dot(car.Transform.Position - Transform.Position, forward) > 0) held = true;
        }
        if (held == IsHeld) return;
        IsHeld = held;
        if (held) f.Hold(this); else f.Release(this);
    }

    protected override void OnDisable()
    {
        IsHeld = false;
        ahead.Clear();
        follower?.Release(this);
    }
}
