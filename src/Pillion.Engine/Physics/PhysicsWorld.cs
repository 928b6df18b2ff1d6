using System.Numerics;

namespace Pillion.Engine;

/// <summary>Physics of the loaded scene over Jitter2 (to be filled in).</summary>
public sealed class PhysicsWorld
{
    readonly World world;
    internal PhysicsWorld(World world) => this.world = world;

    /// <summary>Gravity in m/s².</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void SyncFromTransforms() { }
    internal void Step(float dt) { _ = world; }
    internal void DispatchReports() { }
    internal void Interpolate(float alpha) { }
    internal void OnSceneUnloaded() { }
}

/// <summary>A collider (to be filled in).</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers report overlaps and do not push.</summary>
    public bool IsTrigger;
}

/// <summary>A contact report (to be filled in).</summary>
public sealed class Collision
{
    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; init; } = null!;
    /// <summary>Velocity of the other body relative to this one at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; init; }
    /// <summary>The other object.</summary>
    public GameObject GameObject => Collider.GameObject;
}
