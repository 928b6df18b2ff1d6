/*
 * Builds a small gameplay scene on a headless host, so that the game's managers can be tested
 * without the real scene. The constructor creates the host, applies the settings and registers
 * Build; Load then runs Build, which fills fields such as Recorder, Levels and Manager. Those are
 * null before the first Load and are replaced by each further one. Build also fixes the start
 * order, so that the recorder has subscribed to the hubs before the other listed components start
 * and raise events.
 */
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Analytics;

namespace Pillion.Game.Tests;

/// <summary>Records every hub event it hears, in order, as "Event(args)".</summary>
public sealed class EventRecorder : Component
{
    public readonly List<string> Events = new();

    /// <summary>
    /// The four hubs must have their Instance by this step, so the recorder can't be used in a
    /// scene that lacks one of them.
    /// </summary>
    protected override void Start()
    {
        var g = GameDelegates.Instance!;
        g.ShowObjectiveDialog += t => Events.Add($"ShowObjectiveDialog({t})");
        g.ShowLevelSuccessDialog += () => Events.Add("ShowLevelSuccessDialog");
        g.ShowFuelEndedScreen += () => Events.Add("ShowFuelEndedScreen");
        g.ShowLoadingScreen += f => Events.Add($"ShowLoadingScreen({f})");
        g.StopTimerAnim += () => Events.Add("StopTimerAnim");
        g.ShowTimer += s => Events.Add($"ShowTimer({s})");
        g.InitTimer += () => Events.Add("InitTimer");
        g.ResetBikeControls += () => Events.Add("ResetBikeControls");
        // Also adds the value to the stored coins, as this scene has no coin bar to do it. With no
        // total stored the count begins at 1, so a reward of 100 gives 101.
        g.ManageCoinBar += v => { Events.Add($"ManageCoinBar({v})"); Settings.SetInt(SettingsKeys.MyCoins, Settings.GetInt(SettingsKeys.MyCoins, 1) + v); };
        g.ShowCoinCollectedBar += () => Events.Add("ShowCoinCollectedBar");
        g.ShowRingsCollectedBar += () => Events.Add("ShowRingsCollectedBar");
        var l = LevelDelegates.Instance!;
        l.LevelHasSet += go => Events.Add($"LevelHasSet({go.Name})");
        l.ReachedCustomer += () => Events.Add("ReachedCustomer");
        l.ReachedDestination += () => Events.Add("ReachedDestination");
        l.CustomerInTaxi += () => Events.Add("CustomerInTaxi");
        var v = VehicleDelegates.Instance!;
        v.VehicleHasSet += go => Events.Add($"VehicleHasSet({go.Name})");
        v.InitiateOtherVehicle += () => Events.Add("InitiateOtherVehicle");
        v.ShowBikeCustomers += () => Events.Add("ShowBikeCustomers");
        v.HideBikeCustomers += () => Events.Add("HideBikeCustomers");
        SoundDelegate.Instance!.GamePlayNormalSound += f => Events.Add($"GamePlayNormalSound({f})");
    }

    /// <summary>
    /// Compares the whole entry with its arguments: "ShowTimer(60)" finds that call, while
    /// "ShowTimer" alone finds none.
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}

/// <summary>Stands in for the vehicle manager: announces a vehicle in its start step.</summary>
public sealed class VehicleAnnouncer : Component
{
    public GameObject? vehicle;
    /// <summary>
    /// Does nothing if the hub is missing or has no listener. The vehicle must be assigned before
    /// the start step, which Build does right after adding the component.
    /// </summary>
    protected override void Start() => VehicleDelegates.Instance?.VehicleHasSet?.Invoke(vehicle!);
}

/// <summary>A small gameplay scene built in code: the four hubs, the start-up components and a level container.</summary>
public sealed class GameplayFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly InMemoryAnalytics Analytics = new();
    public EventRecorder Recorder = null!;
    public LevelController Levels = null!;
    public GameManagerController Manager = null!;
    public RiderCharacterController Rider = null!;
    public GameObject Fade = null!;

    /// <summary>Level settings applied to every level object the fixture builds.</summary>
    public Action<LevelModel> Level { get; init; } = _ => { };
    /// <summary>How many levels the container holds.</summary>
    public int LevelCount { get; init; } = 10;
    /// <summary>Pick-up and drop-off points per level.</summary>
    public int Points { get; init; } = 1;
    /// <summary>Passenger number of the first pick-up point's figure; the next points count on from it (0 to 2).</summary>
    public int FirstPassenger { get; init; }
    /// <summary>Whether the vehicle announcer starts before the level controller.</summary>
    public bool VehicleFirst { get; init; }

    public GameplayFixture(Action<SettingsStore>? settings = null)
    {
        Host = new HeadlessHost();
        settings?.Invoke(Host.World.Settings);
        // Current is static, so a new fixture takes over the analytics events from whatever was
        // set before.
        AnalyticsService.Current = Analytics;
        // Build is only registered here and runs at Load. Properties such as LevelCount and Points
        // are set after the constructor has finished, so building the scene now would miss them.
        Host.World.Scenes.Register("Fixture", Build);
    }

    public GameplayFixture Load()
    {
        Host.LoadScene("Fixture");
        return this;
    }

    void Build(Scene scene)
    {
        var announcerFirst = VehicleFirst;
        // Only the last two types change places, which decides whether the level or the vehicle is
        // announced first.
        scene.SetStartOrder(announcerFirst
            ? new[] { typeof(EventRecorder), typeof(GameManagerController), typeof(VehicleAnnouncer), typeof(LevelController) }
            : new[] { typeof(EventRecorder), typeof(GameManagerController), typeof(LevelController), typeof(VehicleAnnouncer) });
        var hubs = new GameObject("Hubs");
        hubs.AddComponent<GameDelegates>();
        hubs.AddComponent<LevelDelegates>();
        hubs.AddComponent<VehicleDelegates>();
        hubs.AddComponent<SoundDelegate>();
        Recorder = new GameObject("Recorder").AddComponent<EventRecorder>();
        Manager = new GameObject("GameManager").AddComponent<GameManagerController>();

        Fade = new GameObject("Fade");
        Fade.SetActive(false);

        var bike = new GameObject("Bike") { Tag = "Bike" };
        Rider = bike.AddComponent<RiderCharacterController>();
        // Three hidden seated figures, matching the passenger numbers 0 to 2 given to the figures
        // at the pick-up points.
        Rider.riderObjects = Enumerable.Range(0, 3).Select(i =>
        {
            var seat = new GameObject("Seated_" + i);
            seat.Transform.SetParent(bike.Transform);
            seat.SetActive(false);
            return seat;
        }).ToArray();
        new GameObject("VehicleManager").AddComponent<VehicleAnnouncer>().vehicle = bike;

        var container = new GameObject("Levels");
        Levels = container.AddComponent<LevelController>();
        Levels.fadeImage = Fade;
        for (int n = 1; n <= LevelCount; n++)
        {
            var level = Child(container, "Level_" + n);
            var model = level.AddComponent<LevelModel>();
            model.levelText = "Objective " + n;
            // Runs after the text is set, so a test's level settings can replace it.
            Level(model);
            // The order in which the three children are added is part of the fixture: tests reach
            // them by index, with Start at 0, PickUps at 1 and DropOffs at 2.
            Child(level, "Start");
            var pick = Child(level, "PickUps");
            var drop = Child(level, "DropOffs");
            for (int p = 0; p < Points; p++)
            {
                var point = Child(pick, "Pick_" + p);
                // Each point gets its own number of seconds, so they can be told apart: three
                // points have 60, 61 and 62.
                point.AddComponent<PointModel>().numSec = 60 + p;
                var figure = Child(point, "Figure_" + p);
                // The remainder keeps the number within the three seats: starting from 2, three
                // points get passengers 2, 0 and 1.
                figure.AddComponent<Passenger>().passengerNumber = (FirstPassenger + p) % 3;
                point.SetActive(false); // authored hidden: the level controller shows one at a time
                Child(drop, "Drop_" + p);
            }
            // Levels are hidden once built, so one that is active after the start was switched on
            // by the code under test.
            level.SetActive(false);
        }
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        return go;
    }

    /// <summary>
    /// Looked up on each access, because a reload brings a new hub and a kept reference would still
    /// point to the old one.
    /// </summary>
    public LevelDelegates LevelHub => LevelDelegates.Instance!;
    /// <summary>
    /// Levels count from 1 and children from 0, so Level_(3) is child 2. This holds as long as
    /// Build puts nothing but levels into the container.
    /// </summary>
    public GameObject Level_(int n) => Levels.Transform.GetChild(n - 1).GameObject;

    public void Dispose()
    {
        Host.Dispose();
    }
}
