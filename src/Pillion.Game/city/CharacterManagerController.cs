using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// A walker at a crossing: it stops while traffic is in its zone and goes on when the traffic
/// has passed, and shows its first child while something is there (hidden again when anything
/// but traffic leaves). Walks through the <see cref="TrafficCarController"/> on the same object.
/// An object of several colliders comes in with its first and leaves with its last.
/// </summary>
public sealed class CharacterManagerController : Component
{
    /// <summary>The mover on the same object, found when it starts.</summary>
    [NonSerialized] public TrafficCarController? TrafficController;

    [NonSerialized] readonly ZoneOccupants inside = new();

    protected override void Start() => TrafficController = GetComponent<TrafficCarController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!inside.Enter(other)) return; // another collider of an object already in
        if (other.CompareTag("Traffic")) TrafficController?.StopMoving();
        FirstChild?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!inside.Exit(other)) return; // part of it is still in
        if (other.CompareTag("Traffic")) { TrafficController?.StartMoving(); return; }
        FirstChild?.SetActive(false);
    }

    GameObject? FirstChild => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
}
