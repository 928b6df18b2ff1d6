using Pillion.Engine;
using Pillion.Packages.Paths;

namespace Pillion.Game;

/// <summary>
/// The zone in front of a traffic mover: while the player's bike is in it the mover waits, and
/// it sounds its horn as the bike comes in (not again while the horn still sounds). It works on
/// the path follower itself, so a <see cref="TrafficCarController"/> on the object keeps its state;
/// the bike leaving sets the car going even during one of the controller's stops. While the bike
/// is in front, the end of such a stop does not drive the car into it: the car is held as well.
/// </summary>
public sealed class TraficTrigger : Component
{
    /// <summary>The horn sounded when the player arrives.</summary>
    public AudioSource? horn;

    [NonSerialized] PathFollower? follower;
    [NonSerialized] readonly ZoneOccupants inside = new();

    PathFollower? Follower => follower is { IsDestroyed: false } f ? f : follower = GetComponent<PathFollower>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bike") || !inside.Enter(other)) return;
        Follower?.Pause();
        Follower?.Hold(this);
        if (horn != null && !horn.IsPlaying) horn.Play();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Bike") || !inside.Exit(other)) return;
        Follower?.Release(this);
        Follower?.Resume();
    }
}
