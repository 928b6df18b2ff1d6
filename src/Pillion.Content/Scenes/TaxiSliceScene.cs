using System.Numerics;
using Pillion.Content.Data;
using Pillion.Content.Slice;
using Pillion.Content.Vehicles;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Content;

/// <summary>
/// "TaxiSlice": a whole taxi job on flat ground on the chosen bike (arrow keys or WASD):
/// park in the green pick-up zone until its gauge fills, the customer boards, then park in the
/// blue drop-off zone. The game's own interface runs it: the objective (Enter starts the job),
/// the timer, pause (Esc), level complete or failed, the minimap. F3 lists the hub events.
/// </summary>
public static class TaxiSliceScene
{
    public const string Name = "TaxiSlice";

    /// <summary>The slice's level file.</summary>
    public const string LevelsFile = "taxi-slice.json";

    /// <summary>The slice's world: the sun, the ground, the street and its blocks, the fog and the playable bounds.</summary>
    public const string SceneFile = "taxi-slice.scene.json";

    /// <summary>What the slice reads on the worker before it is built: its world and its levels.</summary>
    public sealed record Data(SceneData World, IReadOnlyList<LevelData> Levels);

    /// <summary>Reads and checks the slice's scene file and level file (any thread).</summary>
    public static Data Prepare(string levelsFile = LevelsFile)
    {
        var world = Pillion.Content.Data.SceneFile.LoadNamed(SceneFile);
        // a bike that leaves the bounds is put back on the street: the slice needs both
        if (world.PlayableBounds == null) throw new SceneDataException($"{world.File}: playableBounds: is missing.");
        if (world.Roads.Segments.Count == 0) throw new SceneDataException($"{world.File}: objects: the slice needs a road.");
        return new(world, LevelFile.LoadNamed(levelsFile));
    }

    /// <summary>"TaxiSliceCall": the same job, opened by the phone call.</summary>
    public const string CallName = "TaxiSliceCall";

    /// <summary>The phone-call slice's level file.</summary>
    public const string CallLevelsFile = "taxi-slice-call.json";

    /// <summary>The slice's scene: its files are read on a worker thread during a load, then built here.</summary>
    public static SceneDefinition Definition => DefinitionFor(Name, LevelsFile);

    /// <summary>The slice opened by the phone call: the same world with the levels of its own file.</summary>
    public static SceneDefinition CallDefinition => DefinitionFor(CallName, CallLevelsFile);

    static SceneDefinition DefinitionFor(string name, string levelsFile) => new()
    {
        Name = name,
        Prepare = progress =>
        {
            progress.Report(0.2f);
            var data = Prepare(levelsFile);
            progress.Report(1f);
            return data;
        },
        Build = (scene, data) => Build(scene, (Data)data!),
    };

    /// <summary>What <see cref="Build"/> made that a scene built on it may add to.</summary>
    public sealed record Built(LevelController Levels, GPUIController Hud, GameplayVehicleSetup Vehicles, GameObject Canvas);

    /// <summary>The slice with the levels it read; a level with a cutscene opens with the phone call, unless <paramref name="phoneCall"/> is false (the caller brings its own cutscene).</summary>
    public static Built Build(Scene scene, Data data, bool phoneCall = true)
    {
        scene.SetStartOrder([typeof(HubEventLog), .. GameplayStartOrder.Types]);

        var hubs = new GameObject("Hubs");
        hubs.AddComponent<GameDelegates>();
        hubs.AddComponent<LevelDelegates>();
        hubs.AddComponent<VehicleDelegates>();
        hubs.AddComponent<SoundDelegate>();

        // the sun, the ground, the street and its blocks, and the fog, as the scene file has them
        data.World.Build(scene);

        var canvas = SceneKit.Canvas();
        // the hub events, for a look at the wiring: F3 shows and hides them
        var log = UIBuilder.Text(canvas, "EventLog", new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(520, 300), "", 17, align: TextAlign.Left, overView: true);
        log.GameObject.SetActive(false);

        var fade = UIBuilder.Stretch(canvas, "Fade");
        fade.AddComponent<UIImage>().Color = new Color(0, 0, 0, 0.55f);
        UIBuilder.Text(fade, "FadeText", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60), "...", 40, overView: true);
        fade.SetActive(false);

        // the level container, built from the level file
        var container = new GameObject("Levels");
        var levels = container.AddComponent<LevelController>();
        levels.fadeImage = fade;
        LevelBuilder.Build(container, data.Levels, canvas);
        OtherVehicleRoutes.Attach(container, data.Levels, data.World);

        // the eight bikes, the driving camera, the dashboard, the arrow and the vehicle manager;
        // a reset puts the bike back on the street, and so does leaving the ground
        var vehicles = GameplayVehicles.Build(data.World.Roads.NearestPose);
        var offGround = UIBuilder.Stretch(canvas, "GroundFade");
        var ground = new GameObject("PlayableGround").AddComponent<PlayableGround>();
        ground.bounds = data.World.PlayableBounds!.Value;
        ground.fade = offGround.AddComponent<UIImage>();
        ground.fade.Color = Color.Black;
        ground.fade.RaycastTarget = false;

        new GameObject("Ads").AddComponent<AdsStartup>();
        var hud = GameplayHud.Build(new GameplayHudOptions { Levels = levels });
        vehicles.Dashboard.Buttons.AddRange(hud.gameControls!.GetComponentsInChildren<Pillion.Packages.Vehicles.DashboardButton>(includeInactive: true));
        vehicles.Dashboard.Controls = hud.gameControls; // hidden controls drive nothing
        new GameObject("GameManager").AddComponent<GameManagerController>().miniMap = hud.miniMap;
        // each level that opens with the phone call carries its own, placed from its data
        if (phoneCall)
            foreach (var called in data.Levels.Where(l => l is { HasCutScene: true, CutScene: not null }))
                PhoneCallScene.Build(container.Transform.Find(called.Name)!.GameObject, canvas, levels, hud.gameControls!, hud.miniMap?.MapCamera?.GameObject,
                    called.CutScene!, RidingHud(hud));
        Sounds.SoundRig.Build();
        new GameObject("HubEventLog").AddComponent<HubEventLog>().Text = log;
        if (SliceDialogPreview.Requested is { } preview) new GameObject("DialogPreview").AddComponent<SliceDialogPreview>().Dialog = preview;
        return new Built(levels, hud, vehicles, canvas);
    }

    /// <summary>What a cutscene hides of the riding interface: the minimap, the speed and distance, the coins, the bike's condition and the collected bars.</summary>
    static GameObject[] RidingHud(GPUIController hud) =>
        [.. new[] { hud.map_canvas, hud.ridePanel, hud.coinBar, hud.damageBar, hud.CoinBar_collected, hud.RingsBar_collected, hud.StuntBar_collected, hud.TaskBar_collected }.OfType<GameObject>()];
}

/// <summary>Every scene this project provides, by name.</summary>
public static class ContentScenes
{
    /// <summary>Registers the content scenes with a world's scene manager.</summary>
    public static void RegisterAll(SceneManager scenes)
    {
        Sounds.SoundBank.RenderInBackground();
        Samples.PlaceholderScene.Register(scenes);
        Samples.Boxes2000Scene.Register(scenes);
        Samples.ShowcaseScene.Register(scenes);
        Samples.BikeLineupScene.Register(scenes);
        Samples.MoversScene.Register(scenes);
        // the scene and level files are read and checked on a worker thread; the objects are built on the main one
        scenes.Register(TaxiSliceScene.Definition);
        scenes.Register(TaxiSliceScene.CallDefinition);
        scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        CityScene.Register(scenes);
        StuntScene.Register(scenes);
    }
}
