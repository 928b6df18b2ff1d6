using System.Numerics;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Content;

/// <summary>
/// "GamePlay_stunt": the stunt courses. The courses are one scene file (decks and ramps over open
/// ground, and per level its coins, rings, fall zones and finish line) and their levels a level
/// file; "CurrentLevel_Challenge" picks the course. It is built on the slice's pieces (hubs, HUD,
/// level container, bikes) and adds the stunt's own: each course under its level, the constant
/// force that carries a bike over the finish, the fireworks under the driving camera, the end
/// camera and the intro that sweeps over the course.
/// </summary>
public static class StuntScene
{
    public const string Name = "GamePlay_stunt";

    /// <summary>The courses' levels.</summary>
    public const string LevelsFile = "stunt.json";

    /// <summary>The courses' world.</summary>
    public const string SceneFile = "stunt.scene.json";

    /// <summary>Reads and checks the courses and their levels (any thread).</summary>
    public static TaxiSliceScene.Data Prepare(IProgress<float>? progress = null)
    {
        var world = Pillion.Content.Data.SceneFile.LoadNamed(SceneFile);
        progress?.Report(0.4f);
        if (world.PlayableBounds == null) throw new SceneDataException($"{world.File}: playableBounds: is missing.");
        var levels = LevelFile.LoadNamed(LevelsFile);
        progress?.Report(0.6f);
        var problems = StuntLint.Check(world, levels, LevelsFile);
        progress?.Report(1f);
        if (problems.Count > 0) throw new LevelDataException(problems);
        return new(world, levels);
    }

    /// <summary>Builds the courses on the main thread.</summary>
    public static void Build(Scene scene, TaxiSliceScene.Data data)
    {
        var built = TaxiSliceScene.Build(scene, data, phoneCall: false);
        var hud = built.Hud;
        var counts = StuntLint.Count(data.World);

        // the end camera, placed at the played course's spot when its level starts
        var endCam = new GameObject("EndCam") { Tag = "endCam" };
        endCam.AddComponent<Camera>(c => { c.Depth = 2; c.FieldOfView = 50f; });
        endCam.SetActive(false);
        built.Vehicles.Manager.endcam = endCam;

        // a course has no destination to point at: no guiding arrow
        built.Vehicles.Arrow.GameObject.SetActive(false);
        built.Vehicles.Manager.arrow = null;

        var intro = BuildIntro(built);
        hud.CutSceneObj = intro.GameObject;
        var sweep = intro.topcam!.GetComponent<CameraSweep>()!;

        // each course goes under its level: shown, counted and swept only while that level plays
        var container = built.Levels.Transform;
        for (int i = 0; i < data.Levels.Count; i++)
        {
            var level = container.GetChild(i).GameObject;
            var course = GameObject.Find(StuntKinds.CourseName(i + 1));
            course?.Transform.SetParent(level.Transform, worldPositionStays: true);
            var pieces = counts.GetValueOrDefault(i + 1);
            var model = level.AddComponent<StuntCourse>();
            model.gpui = hud;
            model.totalCoins = data.Levels[i].Objective == "coins" ? pieces.Coins : 0;
            model.totalRings = data.Levels[i].Objective == "rings" ? pieces.Rings : 0;
            model.sweep = sweep;
            model.sweepPoints = SweepOver(data.Levels[i].Start.Position, course);
            model.endCam = endCam;
            model.endCamSpot = course?.Transform.Find(StuntKinds.EndCamSpot);
        }
        foreach (var coin in container.GameObject.GetComponentsInChildren<CoinCollected>(includeInactive: true)) coin.gpui = hud;
        foreach (var ring in container.GameObject.GetComponentsInChildren<RingsCollected>(includeInactive: true)) ring.gpui = hud;

        // Backspace, the pad's Back or the on-screen button: back to the last checkpoint after a short fade
        var restart = new GameObject("StuntRestart").AddComponent<StuntRestart>();
        var fade = UIBuilder.Stretch(built.Canvas, "RestartFade");
        restart.fade = fade.AddComponent<UIImage>();
        restart.fade.Color = Color.Black.WithAlpha(0);
        restart.fade.RaycastTarget = false;
        fade.SetActive(false);
        if (hud.gameControls is { } controls)
            UIBuilder.Button(controls, "Restart", new Vector2(1, 0), new Vector2(-120, 110), new Vector2(150, 56), "CHECKPOINT", new Color(0.1f, 0.1f, 0.12f, 0.8f), Color.White, restart.Restart);

        // the finish line carries the bike on by its constant force, off until then
        foreach (var bike in built.Vehicles.Manager.vehicles)
        {
            float mass = bike.GetComponent<Rigidbody>()?.Mass ?? 150f;
            bike.AddComponent<ConstantForce>(push => { push.Enabled = false; push.RelativeForce = Stunt_LevelComplete.DefaultCarry * mass; });
        }

        // the fireworks: the first child of the first child of the first child of the driving camera
        var rig = SceneKit.Child(built.Vehicles.Camera.GameObject, "FireworksRig");
        rig.Transform.SetSiblingIndex(0);
        var mount = SceneKit.Child(rig, "Mount", new Vector3(0, 2f, 12f));
        var fireworks = SceneKit.Child(mount, "Fireworks");
        var sparks = new List<(Mesh, Matrix4x4, Color)>();
        var rng = new Random(7);
        Color[] colours = [new(1f, 0.3f, 0.3f), new(1f, 0.85f, 0.2f), new(0.3f, 0.8f, 1f), new(0.5f, 1f, 0.4f), new(1f, 0.4f, 0.9f)];
        for (int burst = 0; burst < 5; burst++)
        {
            var centre = new Vector3(-8f + burst * 4f, 5f + (burst % 2) * 2f, 4f);
            for (int s = 0; s < 14; s++)
            {
                var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
                sparks.Add((Mesh.Sphere(0.18f, 4, 6), Matrix4x4.CreateTranslation(centre + dir * 1.8f), colours[burst]));
            }
        }
        var glow = fireworks.AddComponent<MeshRenderer>();
        glow.Mesh = Mesh.Merge(sparks, "fireworks");
        glow.Material = new Material(Color.White, "fireworks") { Unlit = true };
        glow.CastShadows = false;
        fireworks.SetActive(false);
    }

    /// <summary>The intro: its top camera with the sweep (off until the intro starts) and the skip button.</summary>
    static cutScen_Stunt BuildIntro(TaxiSliceScene.Built built)
    {
        var root = new GameObject("StuntIntro");
        var cut = root.AddComponent<cutScen_Stunt>();
        var top = SceneKit.Child(root, "TopCam");
        top.AddComponent<Camera>(c => { c.Depth = 1; c.FieldOfView = 55f; });
        top.AddComponent<CameraSweep>(s => { s.duration = cutScen_Stunt.IntroSeconds; s.Enabled = false; });
        var canvas = SceneKit.Canvas("IntroCanvas");
        canvas.Transform.SetParent(root.Transform, false);
        cut.skipButton = UIBuilder.Button(canvas, "Skip", new Vector2(1, 1), new Vector2(-110, -50), new Vector2(170, 56), "SKIP", new Color(0.1f, 0.1f, 0.12f, 0.8f), Color.White, () => { });
        cut.topcam = top;
        cut.controls = built.Hud.gameControls;
        cut.map = built.Hud.map_canvas;
        cut.timebar = built.Hud.timer;
        root.SetActive(false);
        return cut;
    }

    /// <summary>Camera points over a course: high behind the start, above its middle to one side, and before its end, each looking down the way.</summary>
    public static List<CameraPoint> SweepOver(Vector3 start, GameObject? course)
    {
        var far = start + new Vector3(0, 0, 40);
        if (course != null)
        {
            float best = -1f;
            foreach (var t in course.Transform.Children)
            {
                float d = Vector3.Distance(start, t.Position);
                if (t.GameObject.Name != StuntKinds.EndCamSpot && d > best) { best = d; far = t.Position; }
            }
        }
        var mid = (start + far) / 2;
        var way = far - start;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, way.LengthSquared() > 1 ? way : Vector3.UnitZ)) * 22f;
        return
        [
            new CameraPoint(start - Vector3.Normalize(way) * 12f + new Vector3(0, 14, 0), mid),
            new CameraPoint(mid + side + new Vector3(0, 24, 0), mid),
            new CameraPoint(far + Vector3.Normalize(way) * 10f + new Vector3(0, 14, 0), start),
        ];
    }

    /// <summary>Registers "GamePlay_stunt" with a scene manager.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(new SceneDefinition
    {
        Name = Name,
        Prepare = progress => Prepare(progress),
        Build = (scene, data) => Build(scene, (TaxiSliceScene.Data)data!),
    });
}

/// <summary>
/// A stunt level's course: when the level starts it sets the interface's goal counts (0 for the
/// pieces that are not the goal, so they win nothing), points the intro's sweep over the course
/// and puts the end camera at the course's spot.
/// </summary>
public sealed class StuntCourse : Component
{
    public GPUIController? gpui;
    public int totalCoins;
    public int totalRings;
    public CameraSweep? sweep;
    public List<CameraPoint> sweepPoints = new();
    public GameObject? endCam;
    public Transform? endCamSpot;

    protected override void OnEnable()
    {
        if (gpui != null)
        {
            gpui.totalCoins = totalCoins;
            gpui.totalRings = totalRings;
            gpui.coinsCollected = 0;
            gpui.RingsCollected = 0;
        }
        if (sweep != null)
        {
            sweep.points.Clear();
            sweep.points.AddRange(sweepPoints);
        }
        if (endCam != null && endCamSpot != null)
        {
            endCam.Transform.Position = endCamSpot.Position;
            endCam.Transform.Rotation = endCamSpot.Rotation;
        }
    }
}
