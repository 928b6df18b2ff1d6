using System.Collections;
using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// Runs the level of a gameplay scene from the level container: activates the stored level,
/// shows its pick-up and drop-off points one at a time and drives the taxi job from pick-up to
/// completion, or ends it on a time-up report.
/// </summary>
public sealed class LevelController : Component
{
    /// <summary>Number of the level being played.</summary>
    public int currentLevel;
    /// <summary>Position of the current job's points; also the number of drop-offs made.</summary>
    public int currentPoint;
    public GameObject? currentLevelGO;
    public GameObject? levelPickingPoints;
    public GameObject? levelDropingPoints;
    public LevelModel? currentLevelModel;
    /// <summary>Record of the pick-up point whose timer was started last.</summary>
    public PointModel? currentPointModel;
    /// <summary>The level has been won; later time-up reports are ignored.</summary>
    public bool customerReached;
    /// <summary>The job was ended by a time-up report; later drop-offs are ignored.</summary>
    public bool timeOver;
    /// <summary>The full-screen fade shown for 3 s at boarding and at completion.</summary>
    public GameObject? fadeImage;

    /// <summary>Coins a finished level earns.</summary>
    public const int CompletionCoins = 100;

    protected override void Start()
    {
        Log.Debug("LEVEL CONTROLLER");
        int mode = SettingsKeys.Mode;
        if (mode == 0) currentLevel = SettingsKeys.CurrentLevel.Get();
        else if (mode == 1) currentLevel = SettingsKeys.CurrentLevel_Challenge.Get();
        currentLevel = NearestLevel(currentLevel);

        var hub = LevelDelegates.Instance;
        if (hub != null)
        {
            hub.TimerOver += TimeOver;
            hub.SetTheLevel += InitLevel;
            hub.ReachedCustomer += userReachedCustomer;
            hub.ReachedDestination += customerReachedDestination;
            hub.CustomerInTaxi += customerInTaxi;
        }
        LevelDelegates.Instance?.SetTheLevel?.Invoke();
    }

    /// <summary>
    /// The level of this container nearest to <paramref name="stored"/>: a stored number the scene
    /// lacks (0, -5, 11, or 2 in a scene of one level) starts the nearest level there is, with one
    /// log line. The stored progress itself is left as it is.
    /// </summary>
    int NearestLevel(int stored)
    {
        int count = Transform.ChildCount;
        if (count == 0 || (stored >= 1 && stored <= count)) return stored;
        int nearest = Math.Clamp(stored, 1, count);
        Log.Warning($"{this}: there is no level {stored} in this scene (it has levels 1 to {count}); starting level {nearest}.");
        return nearest;
    }

    /// <summary>
    /// The level is won, or lost and not yet taken back by a reward (the interface keeps the
    /// outcome of the whole level, stunt courses included): no other outcome may act.
    /// </summary>
    bool LevelDecided => customerReached || GameObject.FindObjectOfType<GPUIController>() is { LevelDecided: true };

    /// <summary>Activates level <see cref="currentLevel"/> only, shows its first pick-up point and announces the level.</summary>
    public void InitLevel()
    {
        currentLevelGO = Transform.GetChild(currentLevel - 1).GameObject;
        string levelName = "Level_" + currentLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var child in Transform.Children.ToArray()) child.GameObject.SetActive(child.GameObject.Name == levelName);

        levelPickingPoints = currentLevelGO.Transform.GetChild(1).GameObject;
        ShowOnly(levelPickingPoints, currentPoint);
        levelDropingPoints = currentLevelGO.Transform.GetChild(2).GameObject;
        levelPickingPoints.SetActive(true);
        levelDropingPoints.SetActive(false);

        currentLevelModel = currentLevelGO.GetComponent<LevelModel>();
        LevelSet();

        if (currentLevel == 6) GameDelegates.Instance?.ShowRingsCollectedBar?.Invoke();
        else if (currentLevel == 4) GameDelegates.Instance?.ShowCoinCollectedBar?.Invoke();
    }

    /// <summary>Announces the current level object.</summary>
    public void LevelSet() => LevelDelegates.Instance?.LevelHasSet?.Invoke(currentLevelGO!);

    /// <summary>Starts the job's timer with the current pick-up point's seconds.</summary>
    public void TimeStart()
    {
        currentPointModel = levelPickingPoints!.Transform.GetChild(currentPoint).GameObject.GetComponent<PointModel>();
        GameDelegates.Instance?.ShowTimer?.Invoke(currentPointModel!.numSec);
        GameDelegates.Instance?.InitTimer?.Invoke();
    }

    /// <summary>The player parked at the customer: boarding begins.</summary>
    public void userReachedCustomer()
    {
        StartRoutine(FadeInFadeOut_Effect());
        levelPickingPoints?.SetActive(false);
        GameDelegates.Instance?.ResetBikeControls?.Invoke();
        LevelDelegates.Instance?.CustomerInTaxi?.Invoke();
        VehicleDelegates.Instance?.ShowBikeCustomers?.Invoke();
    }

    /// <summary>The customer is boarding: seat the passenger and bring in the level's other vehicle.</summary>
    public void customerInTaxi()
    {
        if (currentLevelModel is { isCustomer: true }) StartRoutine(DelayedCustomer());
        VehicleDelegates.Instance?.InitiateOtherVehicle?.Invoke();
    }

    /// <summary>Seats the boarded passenger (0.5 s + 2 s of real time), then shows the drop-off point.</summary>
    public IEnumerator DelayedCustomer()
    {
        yield return new WaitForRealSeconds(0.5f);
        var rider = PlayerRider();
        if (rider != null && Passenger.currentPassenger != null) rider.riderVal = Passenger.currentPassenger.passengerNumber;
        yield return new WaitForRealSeconds(2f);
        rider?.ActivateRider();
        if (LevelDecided) yield break; // won or lost while the customer boarded: no drop-off to ride to
        levelDropingPoints!.SetActive(true);
        ShowOnly(levelDropingPoints, currentPoint);
    }

    /// <summary>The player parked at the drop-off: counts it and completes the level at the last one.</summary>
    public void customerReachedDestination()
    {
        if (timeOver || LevelDecided) return; // a late report after the level was won or lost changes nothing
        currentPoint++;
        if (currentPoint < currentLevelModel!.numOfCustomer)
        {
            NextFare();
            return;
        }
        levelDropingPoints?.SetActive(false);
        GameDelegates.Instance?.ShowLevelSuccessDialog?.Invoke();
        GameDelegates.Instance?.ManageCoinBar?.Invoke(CompletionCoins);
        customerReached = true;
        GameDelegates.Instance?.StopTimerAnim?.Invoke();
        StartRoutine(FadeInFadeOut_Effect());
        VehicleDelegates.Instance?.HideBikeCustomers?.Invoke();
    }

    /// <summary>
    /// A drop-off that does not end the level: the delivered customer gets off, the next pick-up
    /// point shows and its job's timer starts.
    /// </summary>
    void NextFare()
    {
        if (levelPickingPoints == null || currentPoint >= levelPickingPoints.Transform.ChildCount)
        {
            Log.Warning($"{this}: level {currentLevel} wants {currentLevelModel!.numOfCustomer} drop-offs but has no pick-up point {currentPoint}.");
            return;
        }
        var rider = PlayerRider();
        if (rider != null && (uint)rider.riderVal < (uint)rider.riderObjects.Length) rider.riderObjects[rider.riderVal].SetActive(false);
        levelDropingPoints?.SetActive(false);
        levelPickingPoints.SetActive(true);
        ShowOnly(levelPickingPoints, currentPoint);
        TimeStart();
    }

    /// <summary>Ends the job for a reason: "time_over", "fuel", "caught", "busted" or another.</summary>
    public void TimeOver(string timeType)
    {
        if (LevelDecided) return;
        timeOver = true;
        levelPickingPoints?.SetActive(false);
        levelDropingPoints?.SetActive(false);
        switch (timeType)
        {
            case "time_over":
                if (currentLevelModel is { isSpy: true } or { isCriminal: true }) Success();
                break;
            case "fuel":
                GameDelegates.Instance?.ShowFuelEndedScreen?.Invoke();
                break;
            case "caught":
                Success();
                break;
            case "busted":
                // the bike took too many hits: the job is lost, as after a fall (no reward offer)
                GameDelegates.Instance?.ShowLevelFailDialog?.Invoke();
                break;
        }
    }

    void Success()
    {
        GameDelegates.Instance?.ShowLevelSuccessDialog?.Invoke();
        GameDelegates.Instance?.ManageCoinBar?.Invoke(CompletionCoins);
        customerReached = true;
        GameDelegates.Instance?.StopTimerAnim?.Invoke();
    }

    /// <summary>Shows the fade image for 3 s of real time.</summary>
    public IEnumerator FadeInFadeOut_Effect()
    {
        fadeImage?.SetActive(true);
        yield return new WaitForRealSeconds(3f);
        fadeImage?.SetActive(false);
        Log.Debug("fade effect *****");
    }

    /// <summary>
    /// The rider on the player's bike. The level's other vehicle is a bike with a rider too, so
    /// the player's own comes first; a scene without a vehicle manager has only one.
    /// </summary>
    static RiderCharacterController? PlayerRider() =>
        VehicleManagerController.PlayerVehicle?.GetComponent<RiderCharacterController>() ?? GameObject.FindObjectOfType<RiderCharacterController>();

    static void ShowOnly(GameObject container, int position)
    {
        var children = container.Transform.Children.ToArray();
        for (int i = 0; i < children.Length; i++) children[i].GameObject.SetActive(i == position);
    }
}
