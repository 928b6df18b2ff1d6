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

        // the end camera, placed at the played course's spot when its level starts
        var endCam = new GameObject("EndCam") { Tag = "endCam" };
        endCam.AddComponent<Camera>(c => { c.Depth = 2; c.FieldOfView = 50f; });
        endCam.AddComponent<EndCamShot>();
        endCam.SetActive(false);
        built.Vehicles.Manager.endcam = endCam;

        // a course has no destination to point at: no guiding arrow
        built.Vehicles.Arrow.GameObject.SetActive(false);
        built.Vehicles.Manager.arrow = null;
        // nor a map: an empty map would stand under the objective and the intro (the intro's end hides it again)
        hud.map_canvas?.SetActive(false);

        var intro = BuildIntro(built);
        hud.CutSceneObj = intro.GameObject;
        var sweep = intro.topcam!.GetComponent<CameraSweep>()!;

        // each course goes under its level: shown, counted and swept only while that level plays
        var courses = PlaceCourses(built, data, (i, pieces) =>
            (data.Levels[i].Objective == "coins" ? pieces.Coins : 0, data.Levels[i].Objective == "rings" ? pieces.Rings : 0));
        foreach (var (i, course, model) in courses)
        {
            model.sweep = sweep;
            model.sweepPoints = SweepOver(data.Levels[i].Start.Position, course);
            model.endCam = endCam;
            model.endCamSpot = course?.Transform.Find(StuntKinds.EndCamSpot);
        }

        // Backspace, the pad's Back or the on-screen button: back to the last checkpoint after a short fade
        var restart = new GameObject("StuntRestart").AddComponent<StuntRestart>();
        var fade = UIBuilder.Stretch(built.Canvas, "RestartFade");
        restart.fade = fade.AddComponent<UIImage>();
        restart.fade.Color = Color.Black.WithAlpha(0);
        restart.fade.RaycastTarget = false;
        fade.SetActive(false);
        if (hud.gameControls is { } controls)
            UIBuilder.Button(controls, "Restart", new Vector2(1, 0), new Vector2(-120, 110), new Vector2(150, 56), "CHECKPOINT", new Color(0.1f, 0.1f, 0.12f, 0.8f), Color.White, restart.Restart);

        // a screenshot run can have the course ridden by itself in the window
        if (StuntLineRider.Requested) new GameObject("ScreenshotRider").AddComponent<StuntLineRider>();

        // the finish line carries the bike on by its constant force, off until then
        foreach (var bike in built.Vehicles.Manager.vehicles)
        {
            float mass = bike.GetComponent<Rigidbody>()?.Mass ?? 150f;
            bike.AddComponent<ConstantForce>(push => { push.Enabled = false; push.RelativeForce = Stunt_LevelComplete.DefaultCarry * mass; });
        }

        // the fireworks: the first child of the first child of the first child of the driving camera
        var rig = SceneKit.Child(built.Vehicles.Camera.GameObject, "FireworksRig");
        rig.Transform.SetSiblingIndex(0);
        // ahead of the chase view and a little below its line of sight, which looks down over the bike
        var mount = SceneKit.Child(rig, "Mount", new Vector3(0, -4.5f, 16f));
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

    /// <summary>
    /// Moves each level's course (its coins, rings, gates and zones) under its level, so it shows
    /// only while that level plays, points its pick-ups at the interface and gives the level a
    /// <see cref="StuntCourse"/> that sets the interface's coin and ring totals from
    /// <paramref name="totals"/> (level index and its pieces) when the level starts.
    /// </summary>
    internal static List<(int Index, GameObject? Course, StuntCourse Model)> PlaceCourses(TaxiSliceScene.Built built, TaxiSliceScene.Data data, Func<int, StuntLint.Pieces, (int Coins, int Rings)> totals)
    {
        var counts = StuntLint.Count(data.World);
        var container = built.Levels.Transform;
        var placed = new List<(int, GameObject?, StuntCourse)>();
        for (int i = 0; i < data.Levels.Count && i < container.ChildCount; i++)
        {
            var level = container.GetChild(i).GameObject;
            var course = GameObject.Find(StuntKinds.CourseName(i + 1));
            course?.Transform.SetParent(level.Transform, worldPositionStays: true);
            var model = level.AddComponent<StuntCourse>();
            model.gpui = built.Hud;
            (model.totalCoins, model.totalRings) = totals(i, counts.GetValueOrDefault(i + 1));
            placed.Add((i, course, model));
        }
        foreach (var coin in container.GameObject.GetComponentsInChildren<CoinCollected>(includeInactive: true)) coin.gpui = built.Hud;
        foreach (var ring in container.GameObject.GetComponentsInChildren<RingsCollected>(includeInactive: true)) ring.gpui = built.Hud;
        return placed;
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

    /// <summary>
    /// Camera points over a course: high behind the start, above its middle to one side, and past
    /// its end, each looking down the way. The middle and the end are its riding line's, or else
    /// the piece furthest from the start.
    /// </summary>
    public static List<CameraPoint> SweepOver(Vector3 start, GameObject? course)
    {
        var far = start + new Vector3(0, 0, 40);
        Vector3? middle = null;
        if (course?.GetComponent<CourseLine>() is { points.Count: > 1 } line)
        {
            var (length, _) = line.Progress(line.points[^1]);
            far = line.points[^1];
            middle = line.PointAt(length / 2);
        }
        else if (course != null)
        {
            float best = -1f;
            foreach (var t in course.Transform.Children)
            {
                float d = Vector3.Distance(start, t.Position);
                if (t.GameObject.Name != StuntKinds.EndCamSpot && d > best) { best = d; far = t.Position; }
            }
        }
        var mid = middle ?? (start + far) / 2;
        var way = far - start;
        if (way.LengthSquared() < 400) way = mid - start; // a course that comes back near its start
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
            if (endCam.GetComponent<EndCamShot>() is { } shot) shot.spot = endCamSpot;
        }
    }
}

/// <summary>
/// The end camera's shot of the finish: it opens from the course's spot beside the line and,
/// while the bike is carried on, turns to keep it in view and follows it at the spot's distance,
/// so the bike never leaves the picture. Smoothed in real time (the celebration counts real time).
/// </summary>
public sealed class EndCamShot : Component
{
    /// <summary>The course's spot for the end camera; the shot starts there.</summary>
    public Transform? spot;

    /// <summary>How quickly the camera closes on its place and turns to the bike, per second of real time.</summary>
    public float Follow = 4f, Turn = 6f;

    [NonSerialized] float distance;

    protected override void OnEnable()
    {
        if (spot == null) return;
        Transform.Position = spot.Position;
        Transform.Rotation = spot.Rotation;
        distance = VehicleManagerController.PlayerVehicle is { } bike ? Math.Clamp(Vector3.Distance(spot.Position, bike.Transform.Position), 8f, 14f) : 14f;
    }

    protected override void LateUpdate()
    {
        if (VehicleManagerController.PlayerVehicle is not { } bike) return;
        float dt = Time.UnscaledDeltaTime;
        var at = bike.Transform.Position;
        var away = Transform.Position - at;
        // no nearer and no further than it began: it swings round and trails after a bike that flies on
        if (away.LengthSquared() > distance * distance)
            Transform.Position = Vector3.Lerp(Transform.Position, at + Vector3.Normalize(away) * distance, 1f - MathF.Exp(-Follow * dt));
        var look = MathUtil.LookRotation(Vector3.Normalize(at + Vector3.UnitY - Transform.Position), Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, 1f - MathF.Exp(-Turn * dt));
    }
}
