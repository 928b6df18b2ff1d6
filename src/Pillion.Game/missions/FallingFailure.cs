using System.Collections;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// A fall zone under a gap or round a raised part of a course. The bike falling in loses the
/// level: half speed with a 0.04 s physics step for 2.75 s of real time through the cinematic
/// camera (the clock gives back normal time when that window closes), then the level-failed
/// dialog. A level already won or lost is not lost again here.
/// </summary>
public sealed class FallingFailure : Component
{
    /// <summary>The driving camera, looked up each time the zone is enabled.</summary>
    [NonSerialized] public DrivingCamera? drivingCamera;

    protected override void OnEnable() => drivingCamera = GameObject.FindObjectOfType<DrivingCamera>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Bike") || !VehicleManagerController.IsPlayerVehicle(other.AttachedRigidbody?.GameObject ?? other.GameObject)) return;
        var ui = GameObject.FindObjectOfType<GPUIController>();
        if (ui != null) ui.DecideLevel(this, Fall(ui));
        else StartRoutine(Fall(null));
    }

    /// <summary>Slow motion and the cinematic camera for 2.75 s of real time, then the level-failed dialog.</summary>
    IEnumerator Fall(GPUIController? ui)
    {
        var slow = SlowMotions.FallZone.Start();
        if (drivingCamera is null or { IsDestroyed: true }) drivingCamera = GameObject.FindObjectOfType<DrivingCamera>(); // made after the zone was enabled
        if (drivingCamera != null) drivingCamera.Mode = CameraMode.Cinematic;
        yield return slow; // 2.75 s of real time; the clock then restores 1 and 0.02 s (a dialog's freeze still wins)
        static void Fail() => GameDelegates.Instance?.ShowLevelFailDialog?.Invoke();
        if (ui != null) ui.GiveOutcome(Fail);
        else Fail();
    }
}
