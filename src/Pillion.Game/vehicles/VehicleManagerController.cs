using System.Collections;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// Keeper of the gameplay scene's vehicles: makes the player's bike from its template at the
/// level's start, hands it to the driving camera and the dashboard, brings in the level's other
/// vehicle after boarding, keeps the guiding arrow in step with the destination marker, and
/// applies the hit rule.
/// </summary>
public sealed class VehicleManagerController : Component
{
    /// <summary>The loaded scene's vehicle manager, set by its start step (kept in the scene's services).</summary>
    public static VehicleManagerController? vmc { get => HubLookup.Cached<VehicleManagerController>(); set => HubLookup.Cache(value); }

    /// <summary>The player's vehicle in the loaded scene, or null (a manager of an unloaded scene does not count).</summary>
    public static GameObject? PlayerVehicle => vmc is { IsDestroyed: false } manager ? manager.currentTaxiGO : null;

    /// <summary>
    /// Whether <paramref name="vehicle"/> is the player's (always true in a scene without a
    /// vehicle manager). The level's other vehicle is a bike with a rider too; the water failure
    /// and the jump slow motion belong to the player's ride only.
    /// </summary>
    public static bool IsPlayerVehicle(GameObject vehicle) => PlayerVehicle is not { } player || player == vehicle;

    /// <summary>The static lets go of a manager whose scene is gone, so the old scene can be collected.</summary>
    protected override void OnDestroy() { if (vmc == this) vmc = null; }

    public DrivingCamera? drivingCamera;
    public DashboardInputs? dashboardInputs;
    public int currentTaxi;
    public GameObject? spawnPosition;
    public GameObject? currentTaxiGO;
    public GameObject? otherVehicleGO;
    public GameObject? currentLevel;
    /// <summary>Templates of player vehicles 1..8 (entries 5 and 6 are also the criminal's and the cop's or spy's vehicle).</summary>
    public List<GameObject> vehicles = new();
    public GameObject? endcam;
    public LevelModel? levelModel;
    public GameObject? arrow;
    public int carHitCount;
    public bool isVehicleSet;
    public bool isCustomerInTaxi;
    public bool once;

    /// <summary>Hits needed to catch the other vehicle in a cop level.</summary>
    public const int CopCatchHits = 5;

    protected override void Start()
    {
        vmc = this;
        currentTaxi = SettingsKeys.CurrentTaxi.Get();
        Log.Debug(currentTaxi.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (LevelDelegates.Instance is { } level) level.LevelHasSet += initVehicle;
        if (VehicleDelegates.Instance is { } v)
        {
            v.InitiateOtherVehicle += InitOtherVehicle;
            v.PlayCutScene += PlayCutScene;
        }
        if (LevelDelegates.Instance is { } l1) l1.TimerOver += TimeOver;
        if (VehicleDelegates.Instance is { } v1) v1.DestionationVisible += DestionationVisible;
        if (LevelDelegates.Instance is { } l2)
        {
            l2.ReachedCustomer += HandleUserReachedCustomer;
            l2.CustomerInTaxi += CustomerInTaxi;
        }
        if (VehicleDelegates.Instance is { } v2)
        {
            v2.CarHit += CarHit;
            v2.ShowBikeCustomers += ShowBikeCustomers;
            v2.HideBikeCustomers += HideBikeCustomers;
        }
        InitializeVehicle();
    }

    /// <summary>Places the player's vehicle in the level the saved progress names.</summary>
    public void InitializeVehicle()
    {
        var levels = GameObject.FindObjectOfType<LevelController>();
        if (levels == null) return;
        int mode = SettingsKeys.Mode;
        // the level controller has already brought a stored level the scene lacks to the nearest one
        int n = levels.currentLevel > 0 ? levels.currentLevel : mode == 0 ? SettingsKeys.CurrentLevel.Get() : mode == 1 ? SettingsKeys.CurrentLevel_Challenge.Get() : 0;
        if (n < 1 || n > levels.Transform.ChildCount) { Log.Warning($"No level {n} to place the vehicle in."); return; }
        initVehicle(levels.Transform.GetChild(n - 1).GameObject);
    }

    /// <summary>Adopts <paramref name="levelGO"/> as the current level and makes the player's vehicle once.</summary>
    public void initVehicle(GameObject levelGO)
    {
        Log.Debug("Init Vehilce");
        currentLevel = levelGO;
        spawnPosition = levelGO.Transform.GetChild(0).GameObject;
        if (!once)
        {
            if (currentTaxi >= 1 && currentTaxi <= vehicles.Count) InstantiateVehicle(vehicles[currentTaxi - 1]);
            else Log.Warning($"No vehicle template for vehicle {currentTaxi}.");
            once = true;
            Log.Debug("once+++++++=" + "True");
        }
        levelModel = levelGO.GetComponent<LevelModel>();
    }

    /// <summary>
    /// The stunt courses' chase view, in metres behind and above the bike: higher than the city's,
    /// looking down over the bike (at the height to distance of 1.3 to 1.7) so the deck and the
    /// next jump show past the rider; closer than this, the rider hides the way ahead.
    /// </summary>
    public const float StuntChaseDistance = 5f, StuntChaseHeight = 3.8f;

    /// <summary>Makes the player's vehicle from <paramref name="taxi"/> at the start pose and sets it up.</summary>
    public void InstantiateVehicle(GameObject taxi)
    {
        currentTaxiGO = GameObject.Instantiate(taxi);
        Log.Debug(spawnPosition!.Name + " " + (spawnPosition.Transform.Parent?.GameObject.Name ?? ""));
        currentTaxiGO.Transform.SetPositionAndRotation(spawnPosition.Transform.Position, spawnPosition.Transform.Rotation);
        // the template may carry an own driver for when it plays the other vehicle
        foreach (var driver in currentTaxiGO.GetComponentsInChildren<IOtherVehicleDriver>(includeInactive: true)) ((Component)driver).Enabled = false;
        if (currentTaxiGO.GetComponent<VehicleHitReporter>() == null) currentTaxiGO.AddComponent<VehicleHitReporter>();
        currentTaxiGO.SetActive(true);
        drivingCamera?.SetTarget(currentTaxiGO);
        VehicleDelegates.Instance?.VehicleHasSet?.Invoke(currentTaxiGO);
        if (dashboardInputs != null) dashboardInputs.Controller = currentTaxiGO.GetComponent<VehicleController>();
        if (SettingsKeys.Mode == 1 && drivingCamera != null)
        {
            drivingCamera.TPSDistance = StuntChaseDistance;
            drivingCamera.TPSHeight = StuntChaseHeight;
        }
        if (endcam == null)
        {
            endcam = GameObject.FindWithTag("endCam");
            endcam?.SetActive(false);
        }
        isVehicleSet = true;
    }

    /// <summary>Picks the level's other vehicle: entry 6 in cop and spy levels, entry 5 in criminal levels.</summary>
    public void InitOtherVehicle()
    {
        if (levelModel == null) return;
        if (levelModel.isCop || levelModel.isSpy) InstantiateOtherVehicle(vehicles[5]);
        else if (levelModel.isCriminal) InstantiateOtherVehicle(vehicles[4]);
    }

    /// <summary>Moves the list entry itself to the level's other-vehicle pose and activates it.</summary>
    public void InstantiateOtherVehicle(GameObject otherVehicle)
    {
        var pose = currentLevel!.Transform.GetChild(3);
        otherVehicleGO = otherVehicle;
        otherVehicleGO.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        otherVehicleGO.SetActive(true);
        var map = GameObject.FindObjectOfType<Pillion.Packages.Minimap.MiniMap>();
        if (map != null) map.OtherTarget = otherVehicleGO; // the chase shows on the map
    }

    /// <summary>In a criminal level the arrow hides 1 s after the pick-up.</summary>
    public void HandleUserReachedCustomer()
    {
        if (levelModel is { isCriminal: true }) StartRoutine(Hell());
    }

    /// <summary>Waits 1 s of game time, then hides the arrow.</summary>
    public IEnumerator Hell()
    {
        yield return new WaitForSeconds(1f);
        arrow?.SetActive(false);
    }

    public void CustomerInTaxi() => isCustomerInTaxi = true;

    public void PlayCutScene() => LevelDelegates.Instance?.CustomerInTaxi?.Invoke();

    /// <summary>The arrow shows only while the destination marker is out of view.</summary>
    public void DestionationVisible(bool flag) => arrow?.SetActive(!flag);

    /// <summary>One hit: the damage bar drops; enough hits bust the job, or in a cop level catch the other vehicle.</summary>
    public void CarHit()
    {
        carHitCount++;
        GameDelegates.Instance?.InitDamageBar?.Invoke();
        if (levelModel is not { isCop: true })
        {
            int strength = SettingsKeys.TaxiStrength(currentTaxi).Get();
            if (carHitCount >= strength) LevelDelegates.Instance?.TimerOver?.Invoke("busted");
        }
        else if (carHitCount >= CopCatchHits) LevelDelegates.Instance?.TimerOver?.Invoke("caught");
    }

    public void TimeOver(string type) { }
    public void ShowBikeCustomers() { }
    public void HideBikeCustomers() { }

    /// <summary>Resets the player's vehicle through its controller.</summary>
    public void ResetBike() => currentTaxiGO?.GetComponent<VehicleController>()?.Reset();
}

/// <summary>Marks a driving component that moves a vehicle when it plays the level's other vehicle.</summary>
public interface IOtherVehicleDriver { }

/// <summary>
/// On the player's bike: a collision with a vehicle, a building or a prop at 4 m/s or more counts
/// as a hit, at most once per second of game time; the ground (a contact pointing up) never does.
/// One crash is one hit: while the bike touches an object, and until 2 s of game time after it
/// last let go of it, new contacts with that same object (a bounce, a scrape along the wall, the
/// rebound) belong to the crash already counted. In a cop level only hits on the level's other
/// vehicle count.
/// </summary>
public sealed class VehicleHitReporter : Component
{
    /// <summary>Relative speed from which a collision is a hit.</summary>
    public const float HitSpeed = 4f;
    /// <summary>Game time between two hits.</summary>
    public const float HitInterval = 1f;
    /// <summary>Game time an object must have been let go of before touching it again is a new crash.</summary>
    public const float SameObjectGap = 2f;

    [NonSerialized] float lastHit = float.NegativeInfinity;
    /// <summary>Per object touched: whether it is touching now, and when it last let go (game time).</summary>
    [NonSerialized] readonly Dictionary<GameObject, (bool touching, float letGo)> contacts = new();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        float now = Time.GameTime;
        bool sameCrash = contacts.TryGetValue(other, out var known) && (known.touching || now - known.letGo < SameObjectGap);
        Forget(now);
        contacts[other] = (true, known.letGo);
        if (sameCrash) return;
        if (IsHit(collision.RelativeVelocity, collision.Normal, other, VehicleManagerController.vmc, now - lastHit))
        {
            lastHit = now;
            VehicleDelegates.Instance?.CarHit?.Invoke();
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (contacts.ContainsKey(collision.GameObject)) contacts[collision.GameObject] = (false, Time.GameTime);
    }

    /// <summary>Drops objects let go of long ago, or gone.</summary>
    void Forget(float now)
    {
        List<GameObject>? stale = null;
        foreach (var (go, state) in contacts)
            if (go.IsDestroyed || (!state.touching && now - state.letGo >= SameObjectGap)) (stale ??= new()).Add(go);
        if (stale != null) foreach (var go in stale) contacts.Remove(go);
    }

    /// <summary>The hit rule: fast enough, not the ground, not too soon after the last hit, and in a cop level only the other vehicle.</summary>
    internal static bool IsHit(System.Numerics.Vector3 relativeVelocity, System.Numerics.Vector3 normal, GameObject other, VehicleManagerController? manager, float sinceLastHit)
    {
        if (sinceLastHit < HitInterval) return false;
        if (relativeVelocity.Length() < HitSpeed) return false;
        if (MathF.Abs(normal.Y) > 0.7f) return false; // landing on the ground or a ramp
        if (manager?.levelModel is { isCop: true })
        {
            var chased = manager.otherVehicleGO;
            return chased != null && other.Transform.IsChildOf(chased.Transform);
        }
        return true;
    }
}
