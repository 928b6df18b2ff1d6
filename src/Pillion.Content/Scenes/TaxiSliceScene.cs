using System.Numerics;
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

        // the level container: Level_1 with start pose, pick-ups and drop-offs
        var container = new GameObject("Levels");
        var levels = container.AddComponent<LevelController>();
        levels.fadeImage = fade;
        var level = Child(container, "Level_1");
        var model = level.AddComponent<LevelModel>();
        model.isCustomer = true;
        model.levelText = "A customer is waiting at the green zone. Take them to the blue zone.";
        var start = Child(level, "StartPose", new Vector3(0, 0.7f, -30));
        var pickups = Child(level, "PickUps");
        var dropoffs = Child(level, "DropOffs");
        var pick = Zone(pickups, "Pick_0", new Vector3(0, 0, 5), new Color(0.2f, 0.85f, 0.3f, 0.5f), canvas);
        pick.AddComponent<PointModel>().numSec = 90;
        var figure = Child(pick, "Customer", new Vector3(3.2f, 0, 0));
        BoxMesh(figure, new Vector3(0.5f, 1.7f, 0.4f), new Color(0.9f, 0.55f, 0.2f), new Vector3(0, 0.85f, 0));
        figure.AddComponent<Passenger>().passengerNumber = 0;
        pick.SetActive(false);
        Zone(dropoffs, "Drop_0", new Vector3(0, 0, 55), new Color(0.2f, 0.45f, 0.95f, 0.5f), canvas);
        level.SetActive(false);

        // the eight bikes, the driving camera, the dashboard, the arrow and the vehicle manager
        var vehicles = GameplayVehicles.Build();

        new GameObject("Ads").AddComponent<AdsStartup>();
        var hud = GameplayHud.Build(new GameplayHudOptions { Levels = levels });
        vehicles.Dashboard.Buttons.AddRange(hud.gameControls!.GetComponentsInChildren<Pillion.Packages.Vehicles.DashboardButton>(includeInactive: true));
        new GameObject("GameManager").AddComponent<GameManagerController>().miniMap = hud.miniMap;
        new GameObject("HubEventLog").AddComponent<HubEventLog>().Text = log;
        if (SliceDialogPreview.Requested is { } preview) new GameObject("DialogPreview").AddComponent<SliceDialogPreview>().Dialog = preview;
    }

    /// <summary>A parking zone: a flat marker, a trigger volume and its radial gauge on screen.</summary>
    static GameObject Zone(GameObject parent, string name, Vector3 position, Color color, GameObject canvas)
    {
        var zone = Child(parent, name, position);
        var marker = zone.AddComponent<MeshRenderer>();
        marker.Mesh = Mesh.Box(new Vector3(6, 0.05f, 6), new Vector3(0, 0.03f, 0));
        marker.Material = new Material(color) { Unlit = true };
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(6, 3, 6);
        trigger.Center = new Vector3(0, 1.5f, 0);
        // the gauge is one radial image (the zone shows and hides it) with a label on top
        var gauge = Element(name + "Gauge", canvas.Transform, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(110, 110));
        var fill = gauge.AddComponent<UIImage>();
        fill.Color = color.WithAlpha(0.95f);
        fill.FillMethod = FillMethod.Radial360;
        fill.CornerRadius = 55;
        fill.OutlineWidth = 3;
        fill.OutlineColor = new Color(1, 1, 1, 0.8f);
        fill.FillAmount = 0;
        Text("Label", gauge.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 40), "PARK", 20, TextAlign.Center);
        gauge.SetActive(false);
        zone.AddComponent<ParkingManagerController>().parkingFill = fill;
        return zone;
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
        scenes.Register(TaxiSliceScene.Name, TaxiSliceScene.Build);
    }
}
