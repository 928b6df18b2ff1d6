using System.Collections;
using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// A coin on a course. The coin object carries an <see cref="Animation"/> with a "fly" clip and a
/// first child with the coin's mesh and the box collider that the bike touches. Picked up, it
/// plays "fly", counts into the interface's coin bar, and vanishes after 1 s of game time; the
/// coin that brings the count to the total wins the level, and the level-complete dialog opens
/// 2 s of game time after that (3 s after the pickup); in the city the count only fills the bar.
/// </summary>
public sealed class CoinCollected : Component
{
    /// <summary>The interface with the shared counters and the coin bar.</summary>
    public GPUIController? gpui;

    /// <summary>Game seconds from the pickup until the coin vanishes and the total is checked.</summary>
    public const float VanishSeconds = 1f;
    /// <summary>Game seconds from that check until the level-complete dialog.</summary>
    public const float CompleteSeconds = 2f;

    [NonSerialized] BoxCollider? pickup;

    /// <summary>The first child's box collider, through which the coin hears the bike.</summary>
    BoxCollider? Pickup
    {
        get
        {
            if (pickup == null && Transform.ChildCount > 0) pickup = Transform.GetChild(0).GameObject.GetComponent<BoxCollider>();
            return pickup;
        }
    }

    /// <summary>Listens to the first child's collider (once the coin and its children are all in place).</summary>
    protected override void Start()
    {
        if (Pickup is not { } box)
        {
            Log.Warning($"{this}: the coin has no box collider on its first child; it cannot be picked up.");
            return;
        }
        if (box.GameObject != GameObject && box.GetComponent<TriggerRelay>() == null)
            box.GameObject.AddComponent<TriggerRelay>().Entered = Touched;
    }

    protected override void OnTriggerEnter(Collider other) => Touched(other);

    /// <summary>The bike touched the coin: the pickup steps run at once, within the trigger report.</summary>
    void Touched(Collider other)
    {
        if (!other.CompareTag("Bike") || Pickup is not { Enabled: true } box) return;
        SoundDelegate.Instance?.coincollectedsound?.Invoke();
        GetComponent<Animation>()?.Play("fly");
        box.Enabled = false; // the coin cannot be picked up again
        if (gpui == null)
        {
            Log.Warning($"{this}: no interface to count the coin into.");
            StartRoutine(Vanish(false));
            return;
        }
        gpui.coinsCollected++;
        GPUIController.ShowCount(gpui.CoinBar_collected, gpui.coinsCollected);
        bool last = gpui.coinsCollected == gpui.totalCoins && gpui.collectedCompletesLevel;
        if (last && gpui.DecideLevel(this, Vanish(true)) != null) return;
        StartRoutine(Vanish(false));
    }

    /// <summary>1 s of game time, the coin vanishes; the last coin then waits 2 s more and opens the level-complete dialog.</summary>
    IEnumerator Vanish(bool completes)
    {
        yield return new WaitForSeconds(VanishSeconds);
        if (Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>() is { } mesh) mesh.Enabled = false;
        if (!completes) yield break;
        yield return new WaitForSeconds(CompleteSeconds);
        gpui!.GiveOutcome(gpui.ShowCompleteDialog);
    }
}

/// <summary>Hands the trigger reports of a child's collider to the component that owns the pickup.</summary>
public sealed class TriggerRelay : Component
{
    /// <summary>Called when a collider starts overlapping this object's trigger.</summary>
    [NonSerialized] public Action<Collider>? Entered;

    protected override void OnTriggerEnter(Collider other) => Entered?.Invoke(other);
}
