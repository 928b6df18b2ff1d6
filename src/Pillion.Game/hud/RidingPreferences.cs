using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// The rider's own choices from the settings screen, put in force every frame while the driving
/// controls show: the chase camera's distance, the steering sensitivity of keys and stick, and
/// whether the on-screen driving buttons show. On the desktop they stay hidden until the player
/// first drives with the mouse (a press on the riding view, not on a button); from then on they
/// show, and the settings screen's switch decides once the player has used it.
/// </summary>
public sealed class RidingPreferences : Component
{
    /// <summary>The chase camera's distance in percent of the usual, <see cref="MinCameraPercent"/> to <see cref="MaxCameraPercent"/>.</summary>
    public static readonly IntSetting CameraDistanceKey = new("camera.distance", 100, "chase camera distance in percent of the usual, 60..150");
    /// <summary>Steering sensitivity of the keys and the stick in percent, <see cref="MinSteeringPercent"/> to <see cref="MaxSteeringPercent"/>.</summary>
    public static readonly IntSetting SteeringKey = new("steering.sensitivity", 100, "steering sensitivity of keys and stick in percent, 50..150");
    /// <summary>1 shows the on-screen driving buttons (arrows, gas, brake, reset), 0 hides them; absent, they are hidden until the mouse drives.</summary>
    public static readonly IntSetting DrivingButtonsKey = new("hud.drivingButtons", 0, "1 shows the on-screen driving buttons, 0 hides them (absent: hidden until the mouse is used to ride)");

    public const int MinCameraPercent = 60, MaxCameraPercent = 150, MinSteeringPercent = 50, MaxSteeringPercent = 150;

    /// <summary>The stored camera distance as a factor (values out of range are held to it).</summary>
    public static float CameraFactor => Math.Clamp(CameraDistanceKey.Get(), MinCameraPercent, MaxCameraPercent) / 100f;
    /// <summary>The stored steering sensitivity as a factor.</summary>
    public static float SteeringFactor => Math.Clamp(SteeringKey.Get(), MinSteeringPercent, MaxSteeringPercent) / 100f;

    /// <summary>The keys' reminder, shown while the driving buttons are not (they stand where it would).</summary>
    public GameObject? keysHint;

    [NonSerialized] DrivingCamera? camera;
    [NonSerialized] DashboardInputs? dashboard;
    [NonSerialized] readonly List<DashboardButton> buttons = new();

    protected override void Update()
    {
        if (camera is not { IsDestroyed: false }) camera = GameObject.FindObjectOfType<DrivingCamera>();
        if (dashboard is not { IsDestroyed: false }) dashboard = GameObject.FindObjectOfType<DashboardInputs>();
        if (camera != null) camera.DistanceFactor = CameraFactor;
        if (dashboard != null) dashboard.SteerFactor = SteeringFactor;
        if (buttons.Count == 0) buttons.AddRange(GameObject.GetComponentsInChildren<DashboardButton>(includeInactive: true));
        // the first press on the riding view asks for the buttons; a choice on the settings screen stands
        if (!DrivingButtonsKey.IsSet() && Input.GetMouseButtonDown(0) && !GameObject.World!.UI.PointerOverUI)
        {
            DrivingButtonsKey.Set(1);
            Log.Debug("The mouse drives: the on-screen driving buttons show.");
        }
        bool show = DrivingButtonsKey.Get() != 0;
        foreach (var b in buttons)
            if (!b.IsDestroyed && b.GameObject.ActiveSelf != show) b.GameObject.SetActive(show);
        if (keysHint is { IsDestroyed: false } && keysHint.ActiveSelf == show) keysHint.SetActive(!show);
    }
}
