using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Content.Slice;

/// <summary>
/// Rides the slice's job by itself along the straight street, for unattended runs (the sound
/// check records it): full throttle towards the zone that is showing, brakes to stop in it,
/// creeps in when short, and waits while the gauge fills and the customer climbs on. It closes the
/// objective when it shows and rides once the job's timer runs. It sets the bike's controls after
/// the dashboard has read the player's, so its own win each frame.
/// </summary>
public sealed class SliceAutoRider : Component
{
    /// <summary>Braking the bike manages, m/s², with room to spare.</summary>
    const float Braking = 8f;

    [NonSerialized] LevelController? levels;
    [NonSerialized] GPUIController? ui;
    [NonSerialized] bool creeping;

    protected override void Start()
    {
        levels = GameObject.FindObjectOfType<LevelController>();
        ui = GameObject.FindObjectOfType<GPUIController>();
    }

    /// <summary>Where the bike should stop now: the pick-up while it shows, then the drop-off; null while neither does.</summary>
    float? Target()
    {
        foreach (var zones in new[] { levels?.levelPickingPoints, levels?.levelDropingPoints })
        {
            if (zones is not { ActiveInHierarchy: true }) continue;
            for (int i = 0; i < zones.Transform.ChildCount; i++)
                if (zones.Transform.GetChild(i).GameObject.ActiveSelf) return zones.Transform.GetChild(i).Position.Z;
        }
        return null;
    }

    protected override void LateUpdate()
    {
        var bike = VehicleManagerController.PlayerVehicle;
        var controller = bike?.GetComponent<VehicleController>();
        var body = bike?.GetComponent<Rigidbody>();
        if (controller == null || body == null) return;
        // like a player: close the objective when it shows, and ride only once the job's timer runs
        if (ui?.objectiveDialog is { ActiveSelf: true }) ui.HideObjectiveDialog();
        if (ui is { timerStart: false }) return;
        controller.Steer = 0f;
        float? target = Target();
        float speed = body.Velocity.Z;
        float left = target is { } z ? z - bike!.Transform.Position.Z : 0f;
        if (target == null || left < 1.5f && speed < 0.3f) { Hold(controller); return; }
        if (creeping || left < speed * speed / (2 * Braking) + 1f)
        {
            // near the zone: stop, then roll in at walking pace when short of its middle
            creeping = true;
            bool roll = speed < 2.5f && left > 1.5f;
            controller.Throttle = roll ? 1f : 0f;
            controller.Brake = roll ? 0f : 1f;
            if (left < 1.5f && speed < 0.3f) creeping = false;
            return;
        }
        controller.Throttle = 1f;
        controller.Brake = 0f;
    }

    static void Hold(VehicleController controller)
    {
        controller.Throttle = 0f;
        controller.Brake = 1f;
    }
}
