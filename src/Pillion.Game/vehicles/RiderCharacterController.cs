using System.Collections;
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// The rider on the player's bike: drives the rider's animation from the bike (steering,
/// reversing, gear changes, knocks), snaps the handlebar to the steering's side, fails the level
/// in water, and carries the pillion seat whose seated customer shows after boarding.
/// </summary>
public sealed class RiderCharacterController : Component
{
    public VehicleController? carController;
    public Rigidbody? carRigid;
    public Animator? animator;
    public string driverSteeringParameter = "Steer";
    public string driverShiftingGearParameter = "Shifting";
    public string driverDangerParameter = "Danger";
    public string driverReversingParameter = "Reversing";
    /// <summary>Smoothed steering shown by the rider, about -1..1.</summary>
    public float steerInput;
    /// <summary>Forward speed in the bike's own frame, m/s (negative backwards).</summary>
    public float directionInput;
    public bool reversing;
    /// <summary>Knock level: 1 right after a hard collision, decaying to 0.</summary>
    public float impactInput;
    /// <summary>Gear-change level: 1 while changing gear, decaying to 0.</summary>
    public float gearInput;
    /// <summary>Index into <see cref="riderObjects"/> of the model to show; set at boarding.</summary>
    public int riderVal;
    /// <summary>Seated customer models, one per passenger number, all inactive on the template.</summary>
    public GameObject[] riderObjects = Array.Empty<GameObject>();
    /// <summary>The handlebar, turned 20 degrees to the steering's side.</summary>
    public Transform? bikeHandle;
    public float leftRotationVal;
    public float rightRotationVal;

    /// <summary>A collision at this relative speed or more knocks the rider.</summary>
    public const float KnockSpeed = 2.5f;
    const float Decay = 5f;
    const float HandlebarTurn = 20f;

    [NonSerialized] bool inWater;

    protected override void Start()
    {
        animator ??= GameObject.GetComponentInChildren<Animator>();
        carController = GetComponent<VehicleController>();
        carRigid = GetComponent<Rigidbody>();
        StartRoutine(Handlebar());
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float wanted = carController?.SteerInput ?? 0f;
        steerInput += (wanted - steerInput) * Math.Min(dt * Decay, 1f);
        if (carRigid != null) directionInput = Transform.InverseTransformDirection(carRigid.Velocity).Z;
        impactInput = Math.Clamp(impactInput - dt * Decay, 0f, 1f);
        if (directionInput <= -2f) reversing = true;
        else if (directionInput > -1f) reversing = false;
        gearInput = carController is { IsChangingGear: true } ? 1f : Math.Clamp(gearInput - dt * Decay, 0f, 1f);
        if (animator == null) return;
        animator.SetBool(driverReversingParameter, reversing);
        animator.SetBool(driverDangerParameter, impactInput > 0.5f);
        animator.SetBool(driverShiftingGearParameter, gearInput > 0.5f);
        animator.SetFloat(driverSteeringParameter, steerInput);
    }

    protected override void OnCollisionEnter(Collision collision) => OnImpact(collision.RelativeVelocity.Length());

    /// <summary>A collision at <paramref name="relativeSpeed"/>: from 2.5 m/s the rider is knocked.</summary>
    internal void OnImpact(float relativeSpeed)
    {
        if (relativeSpeed >= KnockSpeed) impactInput = 1f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Water") && VehicleManagerController.IsPlayerVehicle(GameObject)) EnterWater();
    }

    /// <summary>The level fails in water once; not at all once it was won or lost another way.</summary>
    void EnterWater()
    {
        var ui = GameObject.FindObjectOfType<GPUIController>();
        if (inWater || ui is { LevelDecided: true }) return;
        inWater = true;
        if (ui != null) ui.DecideLevel(this, WaterFailure()); // lost from here: a finish crossed meanwhile does not win
        else StartRoutine(WaterFailure());
    }

    /// <summary>Slow motion through the cinematic camera for 2 s of real time, then the level fails.</summary>
    IEnumerator WaterFailure()
    {
        var slow = SlowMotions.Water.Start();
        var cam = GameObject.FindObjectOfType<DrivingCamera>();
        if (cam != null) cam.Mode = CameraMode.Cinematic;
        yield return slow; // 2 s of real time; a pause meanwhile keeps the game frozen
        static void Fail() => GameDelegates.Instance?.ShowLevelFailDialog?.Invoke();
        if (GameObject.FindObjectOfType<GPUIController>() is { } ui) ui.GiveOutcome(Fail);
        else Fail();
    }

    /// <summary>Turns the handlebar -20, 0 or +20 degrees about its vertical axis with the steering's sign.</summary>
    IEnumerator Handlebar()
    {
        if (bikeHandle == null) yield break;
        var straight = bikeHandle.LocalEulerAngles;
        // the bike's own controller (the scene may hold other controlled vehicles)
        var controller = carController ?? GameObject.FindObjectOfType<VehicleController>();
        while (true)
        {
            float s = controller?.SteerInput ?? 0f;
            if (s < 0f)
            {
                bikeHandle.LocalEulerAngles = straight - new Vector3(0, HandlebarTurn, 0);
                while ((controller?.SteerInput ?? 0f) < 0f) yield return null;
            }
            else if (s > 0f)
            {
                bikeHandle.LocalEulerAngles = straight + new Vector3(0, HandlebarTurn, 0);
                while ((controller?.SteerInput ?? 0f) > 0f) yield return null;
            }
            else bikeHandle.LocalEulerAngles = straight;
            yield return null;
        }
    }

    /// <summary>Shows seated model <see cref="riderVal"/>.</summary>
    public void ActivateRider()
    {
        if ((uint)riderVal >= (uint)riderObjects.Length)
        {
            Log.Warning($"{this}: no seated model for passenger number {riderVal} ({riderObjects.Length} models).");
            return;
        }
        riderObjects[riderVal].SetActive(true);
    }
}
