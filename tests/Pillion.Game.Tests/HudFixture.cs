/*
 * Builds a gameplay scene on a headless host for tests and records what its hubs report. The
 * HudFixture constructor writes mode and level into the settings, makes the recording ads and
 * analytics current and registers the scenes, but builds nothing. Load picks the scene by the
 * stored mode, and Build then fills Ui, Levels, Hubs, Bike and CutScene, so these are null before
 * the first Load and assigned anew by a later one. HubListener turns hub calls into strings, which
 * tests count or compare in order.
 */
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Ads;
using Pillion.Packages.Analytics;

namespace Pillion.Game.Tests;

/// <summary>Records sound requests and time-up reports, in order.</summary>
public sealed class HubListener : Component
{
    public readonly List<string> Events = new();

    /// <summary>
    /// The hub instances must exist by now, which is why Build adds the hubs before the listener. A
    /// report sent before this has run is missing from Events.
    /// </summary>
    protected override void Start()
    {
        var s = SoundDelegate.Instance!;
        s.GamePlayNormalSound += f => Events.Add($"Normal({f})");
        s.GamePlayCriminalChaseSound += f => Events.Add($"Criminal({f})");
        s.GamePlayPoliceChaseSound += f => Events.Add($"Police({f})");
        s.LevelSuccessSound += f => Events.Add($"Success({f})");
        s.LevelFailSound += f => Events.Add($"Fail({f})");
        s.StopBikeSounds += () => Events.Add("StopBike");
        s.StartBikeSounds += () => Events.Add("StartBike");
        var g = GameDelegates.Instance!;
        g.ShowTimeOverScreen += () => Events.Add("ShowTimeOverScreen");
        g.LoadingComplete += () => Events.Add("LoadingComplete");
        g.ShowTimer += n => Events.Add($"ShowTimer({n})");
        LevelDelegates.Instance!.TimerOver += r => Events.Add($"TimerOver({r})");
    }

    /// <summary>
    /// Compares the whole text, argument included: "Fail(True)" does not count a "Fail(False)".
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}

/// <summary>A gameplay scene with the real interface, a level container, the hubs and stand-in ads and analytics.</summary>
public sealed class HudFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly InMemoryAnalytics Analytics = new();
    public readonly RecordingAdService Ads = new();
    /// <summary>
    /// Made by a field initializer, so before the constructor body: it also hears what the host
    /// logs on this thread while being set up.
    /// </summary>
    readonly LogCapture log = new();
    public GPUIController Ui = null!;
    public LevelController Levels = null!;
    public HubListener Hubs = null!;
    public GameObject Bike = null!;
    public GameObject CutScene = null!;
    readonly Action<LevelModel> level;

    /// <summary>A fixture in city (0) or stunt (1) mode at a level; the scene is registered as both gameplay scenes.</summary>
    public HudFixture(int mode = 0, int levelNumber = 1, Action<SettingsStore>? settings = null, Action<LevelModel>? level = null, bool mainMenu = true)
    {
        Host = new HeadlessHost();
        var s = Host.World.Settings;
        s.SetInt("ModeSelection", mode);
        s.SetInt("CurrentLevel", levelNumber);
        // Both modes get the same number, so levelNumber holds whichever key the mode reads.
        s.SetInt("CurrentLevel_Challenge", levelNumber);
        // Runs after the defaults, so a test's own values win. Changing ModeSelection here also
        // changes the scene that Load opens.
        settings?.Invoke(s);
        this.level = level ?? (_ => { });
        AnalyticsService.Current = Analytics;
        AdService.Current = Ads;
        Host.World.Scenes.Register("GamePlay", Build);
        Host.World.Scenes.Register("GamePlay_stunt", Build);
        if (mainMenu) Host.World.Scenes.Register("MainMenu", _ => new GameObject("Menu"));
    }

    /// <summary>Lines logged by this fixture's thread since it was made.</summary>
    public List<string> LogLines => log.Lines;

    public HudFixture Load()
    {
        Host.LoadScene(Host.World.Settings.GetInt("ModeSelection") == 1 ? "GamePlay_stunt" : "GamePlay");
        return this;
    }

    void Build(Scene scene)
    {
        scene.SetStartOrder(GameplayStartOrder.Types);
        var hubs = new GameObject("Hubs");
        hubs.AddComponent<GameDelegates>();
        hubs.AddComponent<LevelDelegates>();
        hubs.AddComponent<VehicleDelegates>();
        hubs.AddComponent<SoundDelegate>();
        Hubs = new GameObject("Listener").AddComponent<HubListener>();
        Bike = new GameObject("Bike") { Tag = "Bike" };
        CutScene = new GameObject("CutScene");
        CutScene.SetActive(false);

        var container = new GameObject("Levels");
        Levels = container.AddComponent<LevelController>();
        for (int n = 1; n <= 10; n++)
        {
            var lv = Child(container, "Level_" + n);
            var model = lv.AddComponent<LevelModel>();
            model.levelText = "Objective " + n;
            // Called for all ten levels, after the text is set and before the children exist: it
            // can replace levelText or set flags, but finds no pick-up point to change.
            level(model);
            Child(lv, "Start");
            var pick = Child(Child(lv, "PickUps"), "Pick_0");
            pick.AddComponent<PointModel>().numSec = 60;
            pick.SetActive(false);
            Child(Child(lv, "DropOffs"), "Drop_0");
            // Levels and their pick-up points start hidden, so one that a test finds active was
            // switched on by the game.
            lv.SetActive(false);
        }
        Ui = GameplayHud.Build(new GameplayHudOptions { Levels = Levels, CutScene = CutScene, MapCamera = false });
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        return go;
    }

    public World World => Host.World;
    public string SceneName => Host.World.Scenes.ActiveScene.Name;
    public UIButton? Focused => Host.World.UI.Focused;

    /// <summary>Presses a key for one frame and lets it go the next.</summary>
    public void Tap(Key key)
    {
        Host.Input.Press(key);
        Host.Frame();
        Host.Input.Release(key);
        Host.Frame();
    }

    /// <summary>Lets the clock run out and waits for the level-failed dialog.</summary>
    public void RunOutOfTime()
    {
        // A clock of 0.05 s ends within a few frames; most of the 5 s limit is left for the
        // time-over screen that precedes the dialog.
        Ui.showTimerBar(0.05f);
        Ui.initTimer();
        Assert.True(Host.RunUntil(() => Ui.levelFailDialog!.ActiveSelf, 5));
    }

    public void Dispose()
    {
        // Stops listening first, so lines logged while the host shuts down are not kept.
        log.Dispose();
        Host.Dispose();
    }
}
