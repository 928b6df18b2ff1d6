using System.Collections;
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// The finish line of a stunt course. Crossed by the bike, it wins the level with a 7 s
/// celebration in real time: the end camera watches the bike carried on, gravity off, by its
/// constant force for 4 s; then the driving camera follows again under fireworks for 3 s; then the
/// level-complete dialog and 100 coins. A level already won or lost is not won again here.
/// </summary>
public sealed class Stunt_LevelComplete : Component
{
    /// <summary>The player's vehicle, taken from the vehicle manager when the finish line starts.</summary>
    public GameObject? currentBus;
    /// <summary>The fireworks: the first child of the first child of the first child of the driving camera's object.</summary>
    public GameObject? fireworks;

    /// <summary>Real seconds the end camera watches the bike carried by its force.</summary>
    public const float CarrySeconds = 4f;
    /// <summary>Real seconds of fireworks before the dialog.</summary>
    public const float FireworksSeconds = 3f;
    /// <summary>The push, per kilogram of the bike along its own axes, given to a bike that brings no constant force of its own: a little up and on forward.</summary>
    public static readonly Vector3 DefaultCarry = new(0f, 0.6f, 3f);

    protected override void Start()
    {
        currentBus = VehicleManagerController.PlayerVehicle;
        fireworks = FireworksUnder(VehicleManagerController.vmc?.drivingCamera);
    }

    static GameObject? FireworksUnder(DrivingCamera? camera)
    {
        var t = camera?.Transform;
        for (int depth = 0; depth < 3 && t != null; depth++) t = t.ChildCount > 0 ? t.GetChild(0) : null;
        return t?.GameObject;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var entering = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (!other.CompareTag("Bike") || !VehicleManagerController.IsPlayerVehicle(entering)) return;
        if (currentBus is null or { IsDestroyed: true }) currentBus = VehicleManagerController.PlayerVehicle ?? entering;
        var ui = GameObject.FindObjectOfType<GPUIController>();
        if (ui != null) ui.DecideLevel(this, Celebrate(ui));
        else StartRoutine(Celebrate(null));
    }

    /// <summary>The celebration: 4 s of real time on the end camera, 3 s of fireworks, then the dialog and the coins.</summary>
    IEnumerator Celebrate(GPUIController? ui)
    {
        var manager = VehicleManagerController.vmc;
        var camera = manager?.drivingCamera;
        var endcam = manager?.endcam;
        var bus = currentBus!;
        var body = bus.GetComponent<Rigidbody>();
        var push = CarryForce(bus, body);
        endcam?.SetActive(true);
        camera?.ClearTarget();
        if (body != null) body.UseGravity = false;
        if (push != null) push.Enabled = true;

        yield return new WaitForRealSeconds(CarrySeconds);
        if (body != null) body.UseGravity = true;
        if (push != null) push.Enabled = false;
        camera?.SetTarget(bus);
        endcam?.SetActive(false);
        fireworks?.SetActive(true);

        yield return new WaitForRealSeconds(FireworksSeconds);
        fireworks?.SetActive(false);
        void Win()
        {
            GameDelegates.Instance?.ShowLevelSuccessDialog?.Invoke();
            GameDelegates.Instance?.ManageCoinBar?.Invoke(LevelController.CompletionCoins);
        }
        if (ui != null) ui.GiveOutcome(Win);
        else Win();
    }

    /// <summary>The bike's constant force (disabled in normal play); a bike without one gets the default carry, disabled.</summary>
    ConstantForce? CarryForce(GameObject bus, Rigidbody? body)
    {
        var push = bus.GetComponent<ConstantForce>();
        if (push != null || body == null) return push;
        Log.Warning($"{this}: {bus.Name} has no constant force; it gets the default carry.");
        push = bus.AddComponent<ConstantForce>();
        push.Enabled = false;
        push.RelativeForce = DefaultCarry * body.Mass;
        return push;
    }
}
