using System.Globalization;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Ads;
using Pillion.Packages.DailyRewards;

namespace Pillion.Content;

/// <summary>
/// Plays city jobs headless from the main menu with the keys a player uses: PLAY, the city card,
/// SELECT on the current bike, the highest unlocked level, START on the job's objective (and
/// Enter on a ringing phone), the job itself ridden by the job driver, and NEXT LEVEL back
/// through the menu. Ads are closed with Esc as soon as they show;
/// the daily reward and every video are left alone, so the coins are only what the jobs pay.
/// </summary>
public static class MenuPilot
{
    /// <summary>Starts whatever rides the job in the freshly loaded gameplay scene (added to the scene, it plays the current job until it is won or lost).</summary>
    public delegate void JobDriver(Scene gameplay);

    /// <summary>Real seconds the menu may take to reach a level before the pilot gives up.</summary>
    public const double MenuLimit = 60;
    /// <summary>Real seconds a job may take before the pilot gives up (a paused game counts too).</summary>
    public const double JobLimit = 900;

    /// <summary>How one job ended: its number in the run, the city level, won or not (with the reason), its game seconds and the coins after it.</summary>
    public readonly record struct Job(int Number, int Level, bool Won, string? Reason, float Seconds, int Coins)
    {
        /// <summary>The job's line for the console.</summary>
        public override string ToString() => Won
            ? string.Create(CultureInfo.InvariantCulture, $"job {Number}: city {Level} complete in {Seconds:0.0} s, coins {Coins}")
            : $"job {Number}: city {Level} not completed: {Reason}";
    }

    /// <summary>
    /// Loads "MainMenu" on <paramref name="host"/> (its scenes registered) and plays <paramref name="jobs"/>
    /// jobs, each reported once it has ended; the run stops after a job that was not won.
    /// </summary>
    public static IEnumerable<Job> Play(HeadlessHost host, int jobs, JobDriver driver)
    {
        host.LoadScene(MainMenuScene.Name);
        host.RunFrames(3);
        for (int n = 1; n <= jobs; n++)
        {
            var job = PlayOne(host, n, driver);
            yield return job;
            if (!job.Won) yield break;
        }
    }

    static Job PlayOne(HeadlessHost host, int number, JobDriver driver)
    {
        if (ToLevel(host) is { } stuck) return new(number, SettingsKeys.CurrentLevel.Get(), false, stuck, 0, SettingsKeys.MyCoins.Get());
        int level = SettingsKeys.CurrentLevel.Get();
        host.Frame();
        var ui = GameObject.FindObjectOfType<GPUIController>();
        if (ui == null) return new(number, level, false, "the gameplay scene has no interface", 0, SettingsKeys.MyCoins.Get());
        float began = host.World.Clock.GameTime;
        driver(host.World.Scenes.ActiveScene);

        bool decided = false;
        double startedReal = host.World.Clock.RealTime;
        while (!decided && host.World.Clock.RealTime - startedReal < JobLimit)
        {
            if (AdService.Current.IsShowing || ui.rateUsDialog is { ActiveInHierarchy: true }) Tap(host, Key.Escape);
            else if (ui.objectiveDialog is { ActiveInHierarchy: true } && Focused(host) == "Start") Tap(host, Key.Enter);
            // a job that opens with the phone call: Enter answers the ringing phone
            else if (GameObject.FindObjectOfType<StartingCutScene>() is { HandedOver: false, CellPhoneUI.ActiveSelf: true }) Tap(host, Key.Enter);
            else host.RunFor(0.25);
            decided = ui.levelCompleteDialog is { ActiveInHierarchy: true } || ui.levelFailDialog is { ActiveInHierarchy: true };
        }
        float seconds = host.World.Clock.GameTime - began;
        if (!decided) return new(number, level, false, $"the job was neither won nor lost in {JobLimit:0} s", seconds, SettingsKeys.MyCoins.Get());
        if (ui.levelFailDialog is { ActiveInHierarchy: true })
            return new(number, level, false, "the level failed" + (ui.levelFailMessage is { Text: { Length: > 0 } why } ? ": " + why : ""), seconds, SettingsKeys.MyCoins.Get());

        // the ad after the win goes first; then NEXT LEVEL, which the dialog focuses, back through the menu
        for (int i = 0; i < 40 && host.World.Scenes.ActiveScene.Name != MainMenuScene.Name; i++)
        {
            if (AdService.Current.IsShowing) Tap(host, Key.Escape);
            else if (Focused(host) == "Next") Tap(host, Key.Enter);
            else host.RunFor(0.25);
        }
        if (host.World.Scenes.ActiveScene.Name != MainMenuScene.Name) return new(number, level, false, "NEXT LEVEL did not lead back to the menu", seconds, SettingsKeys.MyCoins.Get());
        host.RunFrames(3);
        return new(number, level, true, null, seconds, SettingsKeys.MyCoins.Get());
    }

    /// <summary>From the main menu or mode selection to a city level loading: null when it is on its way, else where it stuck.</summary>
    static string? ToLevel(HeadlessHost host)
    {
        var scenes = host.World.Scenes;
        var levels = GameObject.FindObjectOfType<LevelSelectionController>(includeInactive: true);
        if (levels == null) return "the menu has no level selection";
        string where = "the menu";
        double start = host.World.Clock.RealTime;
        while (host.World.Clock.RealTime - start < MenuLimit)
        {
            if (scenes.ActiveScene.Name != MainMenuScene.Name) return scenes.ActiveScene.Name == levels.cityScene || scenes.ActiveScene.Name == levels.fallbackCityScene ? null : $"the menu opened \"{scenes.ActiveScene.Name}\"";
            var focused = host.World.UI.Focused;
            string name = focused is { IsActiveAndEnabled: true } ? focused.GameObject.Name : "";
            if (AdService.Current.IsShowing || GameObject.FindObjectOfType<DailyRewardPanel>() is { IsOpen: true }) { where = "an ad or the daily reward"; Tap(host, Key.Escape); }
            else if (levels.Loading != null)
            {
                // the city is read on a worker thread: on a busy machine that takes wall-clock time the host's frames do not
                where = "the loading screen";
                host.RunUntil(() => scenes.ActiveScene.Name != MainMenuScene.Name, 5);
            }
            else if (levels.GameObject.ActiveInHierarchy)
            {
                where = "level selection";
                int target = Math.Clamp(levels.unlocked_city_levels, 1, SettingsKeys.CityLevels);
                int at = name.StartsWith("Level_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(6), NumberStyles.Integer, CultureInfo.InvariantCulture, out int l) ? l : 0;
                if (at == 0) host.Frame();
                else Tap(host, at == target ? Key.Enter : at < target ? Key.Right : Key.Left);
            }
            else if (Screen<VehicleSelectionController>() is { } vehicles && vehicles.ActiveInHierarchy)
            {
                where = "vehicle selection";
                // the current bike is owned: its screen focuses SELECT
                if (name == "Buy") return "the current bike is not owned (vehicle selection offers to buy it)";
                if (name == "Select") Tap(host, Key.Enter); else host.Frame();
            }
            else if (Screen<ModeSelected>() is { } modes && modes.ActiveInHierarchy)
            {
                where = "mode selection";
                if (name == "CityCard") Tap(host, Key.Enter); else host.Frame();
            }
            else
            {
                where = "the main menu";
                if (name == "Play") Tap(host, Key.Enter); else host.Frame();
            }
        }
        return $"stuck on {where} for {MenuLimit:0} s";
    }

    static GameObject? Screen<T>() where T : Component => GameObject.FindObjectOfType<T>(includeInactive: true)?.GameObject;

    static string Focused(HeadlessHost host) => host.World.UI.Focused is { IsActiveAndEnabled: true } f ? f.GameObject.Name : "";

    /// <summary>A key pressed for one frame and let go, as a player taps it.</summary>
    static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Press(key);
        host.Frame();
        host.Input.Release(key);
        host.RunFrames(2);
    }
}
