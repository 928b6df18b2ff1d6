using Pillion.Engine;
using Pillion.Packages.Paths;

namespace Pillion.Game;

/// <summary>
/// The zone in front of a traffic mover: while the player's bike is in it the mover waits, and
/// it sounds its horn as the bike comes in (not again while the horn still sounds). It holds the
/// path follower itself, so a <see cref="TrafficCarController"/> on the object keeps its state.
/// </summary>
public sealed class TraficTrigger : Component
{
    /// <summary>The horn sounded when the player arrives.</summary>
    public AudioSource? horn;

    [NonSerialized] PathFollower? follower;

    PathFollower? Follower => follower is { IsDestroyed: false } f ? f : follower = GetComponent<PathFollower>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bike")) return;
        Follower?.Pause();
        if (horn != null && !horn.IsPlaying) horn.Play();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Bike")) return;
        Follower?.Resume();
    }
}
