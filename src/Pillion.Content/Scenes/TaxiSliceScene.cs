using System.Numerics;
using Pillion.Content.Data;
using Pillion.Content.Slice;
using Pillion.Content.Vehicles;
using Pillion.Engine;
using Pillion.Game;
using static Pillion.Content.SceneKit;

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

    /// <summary>Half the width of the square ground, in metres; its top is at y = 0.</summary>
    public const float GroundHalf = 80f;

    /// <summary>The street: one straight road along +Z on x = 0, the way the job runs.</summary>
    public static readonly RoadLines Roads = new([new RoadSegment(new Vector3(0, 0.02f, -45), new Vector3(0, 0.02f, 65), 8)]);

    /// <summary>Where the bike may be: over the ground, and not fallen more than 3 m below its top.</summary>
    public static readonly Bounds PlayableBounds = new(new Vector3(-GroundHalf, -3f, -GroundHalf), new Vector3(GroundHalf, 500f, GroundHalf));

    /// <summary>"TaxiSliceCall": the same job, opened by the phone call.</summary>
    public const string CallName = "TaxiSliceCall";

    /// <summary>The phone-call slice's level file.</summary>
    public const string CallLevelsFile = "taxi-slice-call.json";

    public static void Build(Scene scene) => Build(scene, LevelsFile);

    /// <summary>The slice with the levels of <paramref name="levelsFile"/>; a level with a cutscene opens with the phone call.</summary>
    public static void Build(Scene scene, string levelsFile)
    {
        scene.SetStartOrder([typeof(HubEventLog), .. GameplayStartOrder.Types]);
        scene.RenderSettings.FogStart = 80; scene.RenderSettings.FogEnd = 320;

        var hubs = new GameObject("Hubs");
        hubs.AddComponent<GameDelegates>();
        hubs.AddComponent<LevelDelegates>();
        hubs.AddComponent<VehicleDelegates>();
        hubs.AddComponent<SoundDelegate>();

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>();

        // ground and a few blocks to ride around
        var world = new GameObject("World");
        StaticBox(world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(GroundHalf * 2, 1, GroundHalf * 2), new Color(0.36f, 0.42f, 0.36f));
        foreach (var segment in Roads.Segments)
        {
            var (centre, size, yaw) = segment.Slab(0.02f);
            var road = StaticBox(world, "Road", centre, size, new Color(0.22f, 0.22f, 0.24f));
            road.Transform.EulerAngles = new Vector3(0, yaw, 0);
            road.GetComponent<BoxCollider>()!.Enabled = false;
        }
        var rng = new Random(7);
        for (int i = 0; i < 14; i++)
        {
            float h = 4 + (float)rng.NextDouble() * 10;
            float side = i % 2 == 0 ? -1 : 1;
            var color = Color.Lerp(new Color(0.7f, 0.62f, 0.52f), new Color(0.55f, 0.6f, 0.7f), (float)rng.NextDouble());
            StaticBox(world, "Block_" + i, new Vector3(side * (12 + (float)rng.NextDouble() * 6), h / 2, -40 + i * 7), new Vector3(7, h, 6), color);
        }

        var canvas = Canvas();
        // the hub events, for a look at the wiring: F3 shows and hides them
        var log = Text("EventLog", canvas.Transform, new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(520, 300), "", 17, TextAlign.Left);
        log.VerticalAlign = TextVerticalAlign.Top;
        log.GameObject.SetActive(false);

        var fade = Element("Fade", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fade.GetComponent<UIRect>()!.Stretch();
        fade.AddComponent<UIImage>().Color = new Color(0, 0, 0, 0.55f);
        Text("FadeText", fade.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 60), "...", 40, TextAlign.Center);
        fade.SetActive(false);

        // the level container, built from the level file
        var container = new GameObject("Levels");
        var levels = container.AddComponent<LevelController>();
        levels.fadeImage = fade;
        var levelData = LevelFile.LoadNamed(levelsFile);
        LevelBuilder.Build(container, levelData, canvas);

        // the eight bikes, the driving camera, the dashboard, the arrow and the vehicle manager;
        // a reset puts the bike back on the street, and so does leaving the ground
        var vehicles = GameplayVehicles.Build(Roads.NearestPose);
        var offGround = Element("GroundFade", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        offGround.GetComponent<UIRect>()!.Stretch();
        var ground = new GameObject("PlayableGround").AddComponent<PlayableGround>();
        ground.bounds = PlayableBounds;
        ground.fade = offGround.AddComponent<UIImage>();
        ground.fade.Color = Color.Black;
        ground.fade.RaycastTarget = false;

        new GameObject("Ads").AddComponent<AdsStartup>();
        var hud = GameplayHud.Build(new GameplayHudOptions { Levels = levels });
        vehicles.Dashboard.Buttons.AddRange(hud.gameControls!.GetComponentsInChildren<Pillion.Packages.Vehicles.DashboardButton>(includeInactive: true));
        vehicles.Dashboard.Controls = hud.gameControls; // hidden controls drive nothing
        new GameObject("GameManager").AddComponent<GameManagerController>().miniMap = hud.miniMap;
        if (levelData.FirstOrDefault(l => l.HasCutScene) is { } called)
            hud.CutSceneObj = PhoneCallScene.Build(canvas, levels, hud.gameControls!, hud.miniMap?.MapCamera?.GameObject, called.Start.Position).GameObject;
        Sounds.SoundRig.Build();
        new GameObject("HubEventLog").AddComponent<HubEventLog>().Text = log;
        if (SliceDialogPreview.Requested is { } preview) new GameObject("DialogPreview").AddComponent<SliceDialogPreview>().Dialog = preview;
    }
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
        scenes.Register(TaxiSliceScene.Name, TaxiSliceScene.Build);
        scenes.Register(TaxiSliceScene.CallName, scene => TaxiSliceScene.Build(scene, TaxiSliceScene.CallLevelsFile));
    }
}
