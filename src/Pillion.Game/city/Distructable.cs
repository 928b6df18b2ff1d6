using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// A breakable prop whose direct children are its pieces, held kinematic until a vehicle drives
/// into the prop's zone; then every piece falls and scatters under the physics. People and
/// traffic without a vehicle controller do not break it.
/// </summary>
public sealed class Distructable : Component
{
    /// <summary>One entry per direct child, in child order: that child's rigid body, or null when it has none.</summary>
    [NonSerialized] public List<Rigidbody?> parts = new();

    protected override void OnEnable()
    {
        parts = new List<Rigidbody?>(Transform.ChildCount);
        for (int i = 0; i < Transform.ChildCount; i++) parts.Add(Transform.GetChild(i).GameObject.GetComponent<Rigidbody>());
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // the collider may sit on a child of the vehicle's root
        if (other.GetComponentInParent<VehicleController>() == null) return;
        foreach (var piece in parts)
            if (piece is { IsDestroyed: false }) piece.IsKinematic = false;
    }
}
