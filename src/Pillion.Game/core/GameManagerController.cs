using Pillion.Engine;
using Pillion.Packages.Analytics;
using Pillion.Packages.Minimap;

namespace Pillion.Game;

/// <summary>
/// Start-up coordinator of a gameplay scene: turns shadows off on small machines, logs the level
/// start, hears which level and vehicle were set up, hides the loading screen and, 0.7 s of game
/// time later, starts the music and shows the level's objective.
/// </summary>
public sealed class GameManagerController : Component
{
    /// <summary>Number of the level being played (0 when the mode is neither city nor stunt).</summary>
    public int currentLevel;
    /// <summary>The current level's object, from <see cref="LevelDelegates.LevelHasSet"/>.</summary>
    public GameObject? currentLevelGO;
    /// <summary>The player's vehicle, from <see cref="VehicleDelegates.VehicleHasSet"/>.</summary>
    public GameObject? currentVehicleGO;
    /// <summary>The city minimap.</summary>
    public MiniMap? miniMap;

    /// <summary>Below this much memory the scene light casts no shadows.</summary>
    const long ShadowMemoryMB = 3500;
    const float LoadingDelay = 0.7f;

    protected override void Start()
    {
        var world = GameObject.World!;
        if (world.Platform.SystemMemoryMB < ShadowMemoryMB)
        {
            var light = world.Rendering.Sun;
            if (light != null) light.Shadows = ShadowMode.None;
        }
        Log.Debug("Hiding Banner in Utils.");
        int mode = SettingsKeys.Mode;
        if (mode == 0)
        {
            currentLevel = SettingsKeys.CurrentLevel.Get();
            AnalyticsService.Current.DesignEvent(AnalyticsEvents.UserStarted(currentLevel));
        }
        if (mode == 1)
        {
            currentLevel = SettingsKeys.CurrentLevel_Challenge.Get();
            AnalyticsService.Current.DesignEvent(AnalyticsEvents.UserStarted(currentLevel));
        }
        if (LevelDelegates.Instance is { } level) level.LevelHasSet += LevelSet;
        if (VehicleDelegates.Instance is { } vehicle) vehicle.VehicleHasSet += VehicleSet;
        if (GameDelegates.Instance is { } game)
        {
            game.LoadingComplete += LoadingComplete;
            game.LogTheEvent += EventLog;
        }
        GameDelegates.Instance?.ShowLoadingScreen?.Invoke(false);
        init();
    }

    /// <summary>Schedules <see cref="LoadingComplete"/> after 0.7 s of scaled time.</summary>
    public void init() => Invoke(nameof(LoadingComplete), LoadingDelay);

    /// <summary>Starts the normal music, hides the loading screen and shows the objective of the announced level.</summary>
    public void LoadingComplete()
    {
        SoundDelegate.Instance?.GamePlayNormalSound?.Invoke(true);
        GameDelegates.Instance?.ShowLoadingScreen?.Invoke(false);
        var model = currentLevelGO?.GetComponent<LevelModel>();
        if (model != null) GameDelegates.Instance?.ShowObjectiveDialog?.Invoke(model.levelText);
    }

    /// <summary>Keeps the announced level object.</summary>
    public void LevelSet(GameObject levelGO) => currentLevelGO = levelGO;

    /// <summary>Keeps the player's vehicle; in city mode the minimap follows it.</summary>
    public void VehicleSet(GameObject vehicleGO)
    {
        currentVehicleGO = vehicleGO;
        if (SettingsKeys.Mode == 0) miniMap?.SetTarget(vehicleGO);
    }

    /// <summary>Does nothing (the log event has no use in this game).</summary>
    public void EventLog(string txt) { }
}
