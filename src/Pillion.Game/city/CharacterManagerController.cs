using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// A walker at a crossing: it stops while traffic is in its zone and goes on when the traffic
/// has passed, and shows its first child while something is there (hidden again when anything
/// but traffic leaves). Walks through the <see cref="TrafficCarController"/> on the same object.
/// </summary>
public sealed class CharacterManagerController : Component
{
    /// <summary>The mover on the same object, found when it starts.</summary>
    [NonSerialized] public TrafficCarController? TrafficController;

    protected override void Start() => TrafficController = GetComponent<TrafficCarController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Traffic")) TrafficController?.StopMoving();
        FirstChild?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Traffic")) { TrafficController?.StartMoving(); return; }
        FirstChild?.SetActive(false);
    }

    GameObject? FirstChild => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
}
