using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// Drives a level's other vehicle (the criminal's, cop's or spy's) once it is brought into play:
/// it rides straight ahead along its start heading at a steady pace. It takes the "Traffic" tag so
/// the parking zones and checkpoints, which answer only the player's "Bike", ignore it. Disabled
/// on the player's own copy of the same template.
/// </summary>
public sealed class OtherVehicleDriver : Component, IOtherVehicleDriver
{
    /// <summary>Throttle held while driving, 0..1.</summary>
    public float Throttle = 0.55f;
    /// <summary>Speed it keeps to, in km/h.</summary>
    public float CruiseKmh = 45f;

    [NonSerialized] VehicleController? controller;

    protected override void OnEnable()
    {
        GameObject.Tag = "Traffic";
        controller = GetComponent<VehicleController>();
    }

    protected override void OnDisable()
    {
        if (controller != null) controller.Throttle = 0f;
    }

    protected override void FixedUpdate()
    {
        if (controller == null) return;
        controller.Steer = 0f;
        controller.Throttle = controller.SpeedKmh < CruiseKmh ? Throttle : 0f;
    }
}

/// <summary>Mutes and unmutes the bike's own sounds on the sound hub's requests, subscribing each time the bike is enabled.</summary>
public sealed class BikeSoundLink : Component
{
    [NonSerialized] VehicleController? controller;
    [NonSerialized] SoundDelegate? hub;

    protected override void OnEnable()
    {
        controller = GetComponent<VehicleController>();
        hub = SoundDelegate.Instance;
        if (hub == null || controller == null) return;
        hub.StopBikeSounds += controller.MuteSounds;
        hub.StartBikeSounds += controller.UnmuteSounds;
    }

    protected override void OnDisable()
    {
        if (hub == null || controller == null) return;
        hub.StopBikeSounds -= controller.MuteSounds;
        hub.StartBikeSounds -= controller.UnmuteSounds;
    }
}
