using System.Numerics;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Content.Slice;

/// <summary>
/// Opens one of the interface's screens a moment after the slice starts, for looking at it (a
/// screenshot run sets PILLION_SLICE_DIALOG to objective, riding, pause, complete, failed,
/// failed-time, failed-fuel, time-over, fuel-ended, rate-us, loading, interstitial, rewarded,
/// banner, cinematic for the driving camera's side shot while the bike rolls, parking for the bike
/// in the pick-up zone, passed for the bike beyond it, or job for the whole job ridden by itself). Only the slice reads it; the game's scenes never do.
/// </summary>
public sealed class SliceDialogPreview : Component
{
    /// <summary>The environment variable a screenshot run sets.</summary>
    public const string Variable = "PILLION_SLICE_DIALOG";

    /// <summary>The screen asked for, or null.</summary>
    public static string? Requested => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v ? v.Trim().ToLowerInvariant() : null;

    public string Dialog = "";
    /// <summary>Real seconds after the start; the preview then waits for the objective to be up.</summary>
    public float Delay = 1.2f;

    protected override void Start() => StartRoutine(Open());

    System.Collections.IEnumerator Open()
    {
        yield return new WaitForRealSeconds(Delay);
        var ui = GameObject.FindObjectOfType<GPUIController>();
        if (ui == null) yield break;
        // the objective comes up 0.7 s of game time after the start, and slow first frames (a busy
        // machine) move game time less than real time: hidden before it is up, it would come up
        // afterwards and stay, the bike silent and the ride never started
        if (ui.objectiveDialog is { } objective) yield return new WaitUntil(() => objective.ActiveSelf);
        var ads = Pillion.Packages.Ads.AdService.Current;
        if (Dialog != "objective") ui.HideObjectiveDialog();
        switch (Dialog)
        {
            case "pause": ui.ShowPauseDialog(); CloseAd(); break;
            case "complete": GameDelegates.Instance?.ShowLevelSuccessDialog?.Invoke(); GameDelegates.Instance?.ManageCoinBar?.Invoke(100); CloseAd(); break;
            case "failed": ui.ShowLevelFailDialog(); CloseAd(); break;
            case "failed-time": ui.levelFailType = "time"; ui.ShowLevelFailDialog(); CloseAd(); break;
            case "failed-fuel": ui.levelFailType = "fuel"; ui.ShowLevelFailDialog(); CloseAd(); break;
            case "time-over": ui.numOfSecs = 0.01f; break;
            case "fuel-ended": ui.ShowFuelEndedScreen(); break;
            case "rate-us": ui.ShowRateUsDialog(); break;
            case "loading": ui.showHideLoadingScreen(true); break;
            case "interstitial": ads.ShowInterstitial(); break;
            case "rewarded": ui.levelFailType = "time"; ui.ShowLevelFailDialog(); CloseAd(); ui.WatchVideoForTime(); break;
            case "banner": ads.ShowBanner(Pillion.Packages.Ads.BannerPosition.Top, Pillion.Packages.Ads.BannerSize.SmartBanner); break;
            case "parking": // the bike parked in the pick-up zone: the gauge fills
                if (VehicleManagerController.PlayerVehicle?.GetComponent<Rigidbody>() is { } parked) parked.Position = new Vector3(0, 0.8f, 4f);
                break;
            case "passed": // the bike past the pick-up: the arrow points back
                if (VehicleManagerController.PlayerVehicle?.GetComponent<Rigidbody>() is { } body) body.Position = new Vector3(0, 0.8f, 20f);
                break;
            case "job": GameObject.AddComponent<SliceAutoRider>(); break;
            case "cinematic":
                if (GameObject.FindObjectOfType<Pillion.Packages.Vehicles.DrivingCamera>() is { } cam) cam.Mode = Pillion.Packages.Vehicles.CameraMode.Cinematic;
                if (VehicleManagerController.PlayerVehicle?.GetComponent<Pillion.Packages.Vehicles.VehicleController>() is { } bike) bike.Throttle = 0.6f;
                break;
        }

        void CloseAd()
        {
            if (ads is Pillion.Packages.Ads.HouseAdService house) house.ShowingCard?.Close();
        }
    }
}

/// <summary>Lists the last hub events on screen (the slice's window into the game's wiring).</summary>
public sealed class HubEventLog : Component
{
    public UIText? Text;
    readonly Queue<string> lines = new();

    protected override void Start()
    {
        var g = GameDelegates.Instance; var l = LevelDelegates.Instance; var v = VehicleDelegates.Instance; var s = SoundDelegate.Instance;
        if (g != null)
        {
            g.ShowObjectiveDialog += _ => Add("Game.ShowObjectiveDialog");
            g.ShowLoadingScreen += f => Add($"Game.ShowLoadingScreen({f})");
            g.ShowTimer += n => Add($"Game.ShowTimer({n})");
            g.InitTimer += () => Add("Game.InitTimer");
            g.ResetBikeControls += () => Add("Game.ResetBikeControls");
            g.ShowLevelSuccessDialog += () => Add("Game.ShowLevelSuccessDialog");
            g.ManageCoinBar += n => Add($"Game.ManageCoinBar({n})");
            g.StopTimerAnim += () => Add("Game.StopTimerAnim");
        }
        if (l != null)
        {
            l.LevelHasSet += go => Add($"Level.LevelHasSet({go.Name})");
            l.ReachedCustomer += () => Add("Level.ReachedCustomer");
            l.CustomerInTaxi += () => Add("Level.CustomerInTaxi");
            l.ReachedDestination += () => Add("Level.ReachedDestination");
            l.TimerOver += r => Add($"Level.TimerOver({r})");
        }
        if (v != null)
        {
            v.VehicleHasSet += go => Add($"Vehicle.VehicleHasSet({go.Name})");
            v.ShowBikeCustomers += () => Add("Vehicle.ShowBikeCustomers");
            v.HideBikeCustomers += () => Add("Vehicle.HideBikeCustomers");
            v.InitiateOtherVehicle += () => Add("Vehicle.InitiateOtherVehicle");
        }
        if (s != null) s.GamePlayNormalSound += f => Add($"Sound.GamePlayNormalSound({f})");
    }

    protected override void Update()
    {
        if (Text != null && Input.GetKeyDown(Key.F3)) Text.GameObject.SetActive(!Text.GameObject.ActiveSelf);
    }

    void Add(string line)
    {
        lines.Enqueue($"{Time.GameTime,6:0.0}s  {line}");
        while (lines.Count > 12) lines.Dequeue();
        if (Text != null) Text.Text = string.Join('\n', lines);
        Log.Debug("hub: " + line);
    }
}

