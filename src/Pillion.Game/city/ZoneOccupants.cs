using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// The objects inside a trigger zone, counted by their colliders: a car of a body and a zone of
/// its own is one object, which comes in with its first collider and leaves with its last.
/// </summary>
internal sealed class ZoneOccupants
{
    readonly Dictionary<GameObject, int> colliders = new();

    /// <summary>
    /// The object a collider belongs to: the one carrying its rigid body (also while that body is
    /// switched off, as it is for a car far from the bike: it leaves as the object it came in as), else its own.
    /// </summary>
    public static GameObject OwnerOf(Collider c) => c.AttachedRigidbody?.GameObject ?? c.GameObject.GetComponentInParent<Rigidbody>()?.GameObject ?? c.GameObject;

    /// <summary>Counts a collider in; true when it brings its object in.</summary>
    public bool Enter(Collider c)
    {
        var owner = OwnerOf(c);
        colliders.TryGetValue(owner, out int n);
        colliders[owner] = n + 1;
        return n == 0;
    }

    /// <summary>Counts a collider out; true when its object has now left.</summary>
    public bool Exit(Collider c)
    {
        var owner = OwnerOf(c);
        if (!colliders.TryGetValue(owner, out int n)) return false;
        if (n > 1) { colliders[owner] = n - 1; return false; }
        colliders.Remove(owner);
        return true;
    }
}
