using System.Collections;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// Watches the bike for jumps in city mode: a rise of the rear wheel of more than 1.1 m between
/// two samples (0.25 s of real time apart) with the wheel off the ground plays 2 s of real time
/// at 0.3 of the speed through the cinematic camera while the rider says "Oh yeah!", then returns to normal (a pause
/// or the failed dialog meanwhile keeps the game frozen: the clock owns the time scale).
/// </summary>
public sealed class JumpSlowMotion : Component
{
    public VehicleController? controller;
    /// <summary>A rise above this between samples counts as a jump.</summary>
    public const float JumpRise = 1.1f;

    protected override void Start()
    {
        controller ??= GetComponent<VehicleController>();
        StartRoutine(Watch());
    }

    IEnumerator Watch()
    {
        var cam = GameObject.FindObjectOfType<DrivingCamera>();
        if (controller == null) yield break;
        float last = controller.RearWheel.WorldHeight;
        var between = new WaitForRealSeconds(0.25f); // one wait, yielded again and again: the watch allocates nothing
        while (true)
        {
            var wheel = controller.RearWheel;
            if (SettingsKeys.Mode == 0 && wheel.WorldHeight - last > JumpRise && !wheel.IsGrounded
                && VehicleManagerController.IsPlayerVehicle(GameObject))
            {
                var slow = SlowMotions.Jump.Start();
                SoundDelegate.Instance?.OhYeaSound?.Invoke(); // the rider enjoys the air
                var saved = cam?.Mode ?? CameraMode.Chase;
                if (cam != null) cam.Mode = CameraMode.Cinematic;
                yield return slow; // 2 s of real time, then normal speed unless a dialog froze the game meanwhile
                while (!controller.RearWheel.IsGrounded) yield return null;
                if (cam != null) cam.Mode = saved;
            }
            last = controller.RearWheel.WorldHeight;
            yield return between;
        }
    }
}
