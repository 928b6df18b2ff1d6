using System.Collections;
using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// A ring on a course, with its own mesh and box collider and a decoration as its first child.
/// Passed, it vanishes at once and counts into the interface's ring bar; the ring that brings the
/// count to the total wins the level, and the level-complete dialog opens 3 s of game time later;
/// in the city the count only fills the bar.
/// </summary>
public sealed class RingsCollected : Component
{
    /// <summary>The interface with the shared counters and the ring bar.</summary>
    public GPUIController? gpui;

    /// <summary>Game seconds from the last ring to the level-complete dialog.</summary>
    public const float CompleteSeconds = 3f;

    protected override void OnTriggerEnter(Collider other)
    {
        var box = GetComponent<BoxCollider>();
        if (!other.CompareTag("Bike") || box is { Enabled: false }) return;
        SoundDelegate.Instance?.coincollectedsound?.Invoke(); // rings use the coin sound
        if (GetComponent<MeshRenderer>() is { } mesh) mesh.Enabled = false;
        if (box != null) box.Enabled = false;
        if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
        if (gpui == null)
        {
            Log.Warning($"{this}: no interface to count the ring into.");
            return;
        }
        gpui.RingsCollected++;
        GPUIController.ShowCount(gpui.RingsBar_collected, gpui.RingsCollected);
        if (gpui.RingsCollected == gpui.totalRings && gpui.collectedCompletesLevel) gpui.DecideLevel(this, Complete());
    }

    /// <summary>3 s of game time after the last ring, the level-complete dialog.</summary>
    IEnumerator Complete()
    {
        yield return new WaitForSeconds(CompleteSeconds);
        gpui!.GiveOutcome(gpui.ShowCompleteDialog);
    }
}
