using System.Numerics;
using Pillion.Content.Sounds;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;

namespace Pillion.Content;

/// <summary>
/// The phone-call opening of a city level, as scene objects: the driver walking the pavement to
/// the bike, the cutscene camera and its four points over the street, the ringing phone, the call
/// screen with its answer button, the subtitles, the skip button and the overlay that carries the
/// scene into play. The returned root starts hidden; the interface shows it after the objective.
/// </summary>
public static class PhoneCallScene
{
    static readonly Color Skin = new(0.93f, 0.75f, 0.6f), Jacket = new(0.85f, 0.55f, 0.15f), Trousers = new(0.18f, 0.2f, 0.28f);

    /// <summary>Builds it under <paramref name="canvas"/>; the walk ends beside <paramref name="bike"/> (the level's start); the hand-over shows <paramref name="gameControls"/> and <paramref name="mapCamera"/> and starts the timer of <paramref name="levels"/>.</summary>
    public static StartingCutScene Build(GameObject canvas, LevelController levels, GameObject gameControls, GameObject? mapCamera, Vector3 bike)
    {
        var root = new GameObject("PhoneCallCutScene");
        root.AddComponent<AudioSource>().Volume = SoundVolumes.Voice;
        var cut = root.AddComponent<StartingCutScene>();
        root.AddComponent<RiderWaitsForDriver>();

        // the driver: starts 10 m behind the bike on the pavement, the call comes after 4 m
        var driver = new GameObject("Driver");
        driver.Transform.SetParent(root.Transform);
        var start = bike + new Vector3(6f, -bike.Y, -10f);
        driver.Transform.Position = start;
        Figure(driver);
        var phone = SceneKit.Child(driver, "Phone", new Vector3(0.26f, 1.45f, 0.08f));
        SceneKit.BoxMesh(phone, new Vector3(0.07f, 0.14f, 0.02f), new Color(0.1f, 0.1f, 0.12f));
        phone.AddComponent<AudioSource>();
        SoundRig.Phone(phone);
        phone.SetActive(false);
        var path = driver.AddComponent<PathFollower>(p =>
        {
            p.Path = new WaypointPath([start, start + new Vector3(0, 0, 2), start + new Vector3(0, 0, 4), start + new Vector3(0, 0, 8), new Vector3(bike.X + 1.1f, 0, bike.Z)]);
            p.Speed = 1.4f;
            p.Upright = true;
            p.PlayOnStart = false; // the cutscene sets him walking
            p.AtEnd = PathEnd.Stop;
        });
        cut.callWaypoint = 2;
        var animation = driver.AddComponent<Animation>();
        animation.Clips = [Clip("Idle", 2f, 0f), Clip("Walk", 0.8f, 22f), Clip("CellPhone", 1f, 0f, phoneArm: true), Clip("EnteringCar", 1f, 0f)];

        // the camera and its points: the street, behind the walker, the call close up, the bike
        var camera = new GameObject("CutSceneCamera");
        camera.Transform.SetParent(root.Transform);
        var cam = camera.AddComponent<Camera>();
        cam.Depth = 10; // over the driving camera while the scene plays
        cam.FieldOfView = 50f;
        camera.Transform.Position = start + new Vector3(8, 5, -8);
        camera.Transform.Rotation = Look(camera.Transform.Position, start + new Vector3(0, 1, 4));
        cut.CameraPositions =
        [
            Point(root, 0, start + new Vector3(6, 3.5f, -5), start + new Vector3(0, 1.2f, 2)),
            Point(root, 1, start + new Vector3(2.5f, 2.2f, -3.5f), start + new Vector3(0, 1.2f, 4)),
            Point(root, 2, start + new Vector3(2.4f, 1.8f, 7.2f), start + new Vector3(0, 1.4f, 4)),
            Point(root, 3, bike + new Vector3(4.5f, 1.6f, 4.5f), bike + new Vector3(0, 0.6f, 0)),
        ];

        // the interface: subtitles, the call screen, skip
        var layer = UIBuilder.Stretch(canvas, "CutsceneCanvas");
        var bar = UIBuilder.Rect(layer, "Subtitles", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(900, 110));
        UIBuilder.Image(bar, new Color(0, 0, 0, 0.55f), 12, raycast: false);
        var female = UIBuilder.Text(bar, "FemaleText", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(860, 40), "", 26, new Color(1f, 0.85f, 0.9f));
        var male = UIBuilder.Text(bar, "DriverText", new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(860, 40), "", 26, new Color(0.85f, 0.95f, 1f));
        var call = UIBuilder.Rect(layer, "CellPhoneUI", new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(260, 440));
        UIBuilder.Image(call, new Color(0.1f, 0.12f, 0.18f, 0.97f), 28);
        UIBuilder.Text(call, "Incoming", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(240, 30), "Incoming call", 20, new Color(0.7f, 0.75f, 0.8f));
        UIBuilder.Text(call, "Caller", new Vector2(0.5f, 0), new Vector2(0, 95), new Vector2(240, 40), "Customer", 30, Color.White, bold: true);
        UIBuilder.Button(call, "Answer", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(180, 64), "ANSWER", new Color(0.2f, 0.75f, 0.35f), Color.White, cut.OnCallPicked, 24);
        call.SetActive(false);
        UIBuilder.Button(layer, "Skip", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(130, 52), "SKIP", new Color(0.27f, 0.31f, 0.4f, 0.85f), Color.White, cut.SkipCutScene, 22).Navigable = false;
        layer.SetActive(false);

        var blur = UIBuilder.Stretch(canvas, "BlurScreen");
        UIBuilder.Image(blur, new Color(0.85f, 0.88f, 0.92f, 0.9f), raycast: false);
        blur.AddComponent<OverlayFade>();
        blur.SetActive(false);

        cut.Driver = driver; cut.DriverAnimator = animation;
        cut.CellPhoneModel = phone; cut.CellPhoneUI = call; cut.CutsceneCanvas = layer; cut.BlurScreen = blur;
        cut.CameraCutScene = camera; cut.GameControls = gameControls; cut.MapCamera = mapCamera;
        cut.FemaleText = female; cut.DriverText = male;
        cut.FemaleVoice = VoiceLines.Load(VoiceLines.CustomerCall);
        cut.DriverVoice = VoiceLines.Load(VoiceLines.DriverAnswer);
        cut.LevelControllerHandler = levels;
        root.SetActive(false);
        return cut;
    }

    static Quaternion Look(Vector3 from, Vector3 at) => MathUtil.LookRotation(Vector3.Normalize(at - from), Vector3.UnitY);

    static Transform Point(GameObject root, int k, Vector3 position, Vector3 lookAt)
    {
        var point = SceneKit.Child(root, "CameraPoint_" + k).Transform;
        point.Position = position;
        point.Rotation = Look(position, lookAt);
        return point;
    }

    /// <summary>A standing figure whose arms and legs are children, so the clips can swing them.</summary>
    static void Figure(GameObject driver)
    {
        SceneKit.BoxMesh(SceneKit.Child(driver, "Body"), new Vector3(0.44f, 0.62f, 0.26f), Jacket, new Vector3(0, 1.17f, 0));
        SceneKit.Child(driver, "Head").AddComponent<MeshRenderer>().Mesh = Mesh.Sphere(0.14f, 6, 10);
        var head = driver.Transform.Find("Head")!.GameObject;
        head.Transform.LocalPosition = new Vector3(0, 1.64f, 0);
        head.GetComponent<MeshRenderer>()!.Material = new Material(Skin, "driver-skin");
        foreach (var (name, x, size, y, color) in new[]
        {
            ("LegL", -0.11f, new Vector3(0.16f, 0.86f, 0.18f), 0.86f, Trousers), ("LegR", 0.11f, new Vector3(0.16f, 0.86f, 0.18f), 0.86f, Trousers),
            ("ArmL", -0.3f, new Vector3(0.12f, 0.6f, 0.14f), 1.46f, Jacket), ("ArmR", 0.3f, new Vector3(0.12f, 0.6f, 0.14f), 1.46f, Jacket),
        })
        {
            // each limb hangs from its joint at the hip or shoulder
            var limb = SceneKit.Child(driver, name, new Vector3(x, y, 0));
            SceneKit.BoxMesh(limb, size, color, new Vector3(0, -size.Y / 2, 0));
        }
    }

    /// <summary>A clip swinging the legs and arms by <paramref name="swing"/> degrees; the phone clip lifts the right hand to the ear.</summary>
    static AnimationClip Clip(string name, float length, float swing, bool phoneArm = false)
    {
        AnimationCurve Swing(string path, float sign) => new()
        {
            Path = path, Property = AnimatedProperty.LocalEulerAngles,
            Keys = [new(0, new Vector3(sign * swing, 0, 0)), new(length / 2, new Vector3(-sign * swing, 0, 0)), new(length, new Vector3(sign * swing, 0, 0))],
        };
        var curves = new List<AnimationCurve> { Swing("LegL", 1), Swing("LegR", -1), Swing("ArmL", -1) };
        curves.Add(phoneArm
            ? new AnimationCurve { Path = "ArmR", Property = AnimatedProperty.LocalEulerAngles, Keys = [new(0, new Vector3(-150, 0, 20)), new(length, new Vector3(-150, 0, 20))] }
            : Swing("ArmR", 1));
        return new AnimationClip { Name = name, Length = length, Loop = name != "EnteringCar", Curves = curves };
    }
}

/// <summary>
/// While the call scene plays, the bike stands without its rider (the driver is still walking to
/// it); the rider is back on when the scene ends, whichever way it ends.
/// </summary>
public sealed class RiderWaitsForDriver : Component
{
    [NonSerialized] GameObject? rider;

    protected override void OnEnable()
    {
        rider = VehicleManagerController.PlayerVehicle?.Transform.Find("Rider")?.GameObject;
        rider?.SetActive(false);
    }

    protected override void OnDisable() => rider?.SetActive(true);
}
