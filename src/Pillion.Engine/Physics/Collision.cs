using System.Numerics;

namespace Pillion.Engine;

/// <summary>One point where two colliders touch, in world space.</summary>
/// <param name="Point">Midway between the two surfaces.</param>
/// <param name="Normal">Points from the other object towards the one receiving the report.</param>
/// <param name="Separation">Distance between the surfaces along the normal in metres; negative while they overlap.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What <see cref="Component.OnCollisionEnter"/> and <see cref="Component.OnCollisionExit"/> receive:
/// the other side of a contact between two objects. Made after the physics step that found it.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider collider, Rigidbody? rigidbody, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other object's collider (the first of its colliders that touched).</summary>
    public Collider Collider { get; }

    /// <summary>The other side's rigidbody, or null when it is static geometry.</summary>
    public Rigidbody? Rigidbody { get; }

    /// <summary>
    /// The other object: its rigidbody's object when it has one (the bike root, not the wheel),
    /// else the collider's object.
    /// </summary>
    public GameObject GameObject => Rigidbody?.GameObject ?? Collider.GameObject;

    /// <summary>The other object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Velocity of the other body minus this one's at the contact point, in m/s, taken when the
    /// contact was found and before the solver changed it (for an exit: when the contact ended).
    /// </summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The contact points when the contact began (empty for an exit).</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }

    /// <summary>The first contact point (zero when there is none).</summary>
    public Vector3 Point => Contacts.Count > 0 ? Contacts[0].Point : Vector3.Zero;

    /// <summary>Normal of the first contact, pointing from the other object towards this one (zero when there is none).</summary>
    public Vector3 Normal => Contacts.Count > 0 ? Contacts[0].Normal : Vector3.Zero;
}

/// <summary>What a ray or sphere cast hit.</summary>
/// <param name="Point">Where the surface was hit, in world space.</param>
/// <param name="Normal">The surface normal there, pointing out of the hit collider.</param>
/// <param name="Distance">How far the ray (or the sphere's centre) travelled, in metres.</param>
/// <param name="Collider">The collider hit.</param>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The hit collider's rigidbody, or null for static geometry.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The hit collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;
}

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the physics step (mass matters).</summary>
    Force,
    /// <summary>An instant impulse in newton-seconds (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity in m/s (mass does not matter).</summary>
    VelocityChange,
    /// <summary>An acceleration in m/s², acting over the physics step (mass does not matter).</summary>
    Acceleration,
}
