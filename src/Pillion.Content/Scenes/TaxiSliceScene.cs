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

    public static void Build(Scene scene)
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
        StaticBox(world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(160, 1, 160), new Color(0.36f, 0.42f, 0.36f));
        StaticBox(world, "Road", new Vector3(0, 0.01f, 10), new Vector3(8, 0.02f, 110), new Color(0.22f, 0.22f, 0.24f)).GetComponent<BoxCollider>()!.Enabled = false;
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
        LevelBuilder.Build(container, LevelFile.LoadNamed(LevelsFile), canvas);

        // the eight bikes, the driving camera, the dashboard, the arrow and the vehicle manager
        // a reset puts the bike back on the street (the road runs along z on x = 0)
        var vehicles = GameplayVehicles.Build(p => (new Vector3(0, 0.6f, Math.Clamp(p.Z, -50f, 60f)), Quaternion.Identity));

        new GameObject("Ads").AddComponent<AdsStartup>();
        var hud = GameplayHud.Build(new GameplayHudOptions { Levels = levels });
        vehicles.Dashboard.Buttons.AddRange(hud.gameControls!.GetComponentsInChildren<Pillion.Packages.Vehicles.DashboardButton>(includeInactive: true));
        new GameObject("GameManager").AddComponent<GameManagerController>().miniMap = hud.miniMap;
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
        Samples.PlaceholderScene.Register(scenes);
        Samples.Boxes2000Scene.Register(scenes);
        Samples.ShowcaseScene.Register(scenes);
        Samples.BikeLineupScene.Register(scenes);
        Samples.MoversScene.Register(scenes);
        scenes.Register(TaxiSliceScene.Name, TaxiSliceScene.Build);
    }
}
