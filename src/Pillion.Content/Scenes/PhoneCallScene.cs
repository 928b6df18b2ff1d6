using System.Numerics;
using Pillion.Content.Sounds;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Content.Data;
using Pillion.Content.Vehicles;
using Pillion.Packages.Paths;
using Pillion.Packages.Tweens;

namespace Pillion.Content;

/// <summary>
/// The phone-call opening of a city level, as scene objects placed from the level's data: the
/// driver (a city walker) walking the pavement to the bike, the cutscene camera and its four
/// points over the street, the ringing phone, the call screen with its answer button, the
/// subtitles, the skip button and the overlay that carries the scene into play. The root is a
/// hidden child of its level; the interface shows it after the objective.
/// </summary>
public static class PhoneCallScene
{
    static readonly Color Skin = new(0.93f, 0.75f, 0.6f);

    /// <summary>The name of a level's cutscene root among the level object's children.</summary>
    public const string RootName = GPUIController.LevelCutSceneName;

    /// <summary>
    /// Builds <paramref name="level"/>'s phone call from its places (<paramref name="data"/>) as the
    /// level object's child <see cref="RootName"/>; the hand-over shows <paramref name="gameControls"/>
    /// and <paramref name="mapCamera"/>, brings back <paramref name="ridingHud"/> and starts the timer of
    /// <paramref name="levels"/>; the overlay goes on <paramref name="canvas"/>.
    /// </summary>
    public static StartingCutScene Build(GameObject level, GameObject canvas, LevelController levels, GameObject gameControls, GameObject? mapCamera,
        CutSceneData data, IReadOnlyList<GameObject> ridingHud)
    {
        var root = SceneKit.Child(level, RootName);
        root.AddComponent<AudioSource>().Volume = SoundVolumes.Voice;
        var cut = root.AddComponent<StartingCutScene>();
        var seat = root.AddComponent<RiderWaitsForDriver>();

        // the driver: a walker of the city in the jacket the chosen bike's rider wears, on the pavement where the walk starts
        var driver = SceneKit.Child(root, "Driver", data.Walk[0]);
        driver.Transform.Rotation = Look(data.Walk[0], data.Walk[1] with { Y = data.Walk[0].Y });
        var path = driver.AddComponent<PathFollower>(p =>
        {
            p.Path = new WaypointPath([.. data.Walk]);
            p.Speed = 1.4f;
            p.Upright = true;
            p.TurnSpeed = 240f;
            p.PlayOnStart = false; // the cutscene sets him walking
            p.AtEnd = PathEnd.Stop;
        });
        var walk = TrafficKinds.WalkerFigure(driver, BikeModels.RiderJacket(SettingsKeys.CurrentTaxi.Get()), Skin);
        cut.callWaypoint = data.CallAt;
        // the phone in his right hand, at the end of the arm
        var phone = SceneKit.Child(walk.Limbs[3].GameObject, "Phone", new Vector3(0, -0.6f, 0.06f));
        SceneKit.BoxMesh(phone, new Vector3(0.07f, 0.14f, 0.02f), new Color(0.1f, 0.1f, 0.12f));
        phone.AddComponent<AudioSource>();
        SoundRig.Phone(phone);
        phone.SetActive(false);
        var animation = driver.AddComponent<Animation>();
        animation.Clips = [Pose("Idle", 2f, null, null), Pose("Walk", 0.8f, null, null), Pose("CellPhone", 1f, null, new Vector3(-105, 0, -12)), Pose("EnteringCar", 1f, new Vector3(-80, 0, 0), new Vector3(-55, 0, 0))];
        seat.Driver = path;

        // the camera and its four points over the street
        var camera = SceneKit.Child(root, "CutSceneCamera", data.Cameras[0].Position);
        var cam = camera.AddComponent<Camera>();
        cam.Depth = 10; // over the driving camera while the scene plays
        cam.FieldOfView = 50f;
        camera.Transform.Rotation = Look(data.Cameras[0].Position, data.Cameras[0].LookAt);
        cut.CameraPositions = [.. data.Cameras.Select((c, k) => Point(root, k, c.Position, c.LookAt))];

        // the scene's own interface lives while the scene does: skip from the first moment; subtitles and the call screen from the call
        var ui = SceneKit.Child(root, "CutSceneUI");
        ui.AddComponent<Canvas>().SortOrder = 5; // under the interface's dialogs
        var layer = UIBuilder.Stretch(ui, "CutsceneCanvas");
        var bar = UIBuilder.Rect(layer, "Subtitles", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(900, 110));
        UIBuilder.Image(bar, new Color(0, 0, 0, 0.55f), 12, raycast: false);
        var female = UIBuilder.Text(bar, "FemaleText", new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(860, 40), "", 26, new Color(1f, 0.85f, 0.9f));
        var male = UIBuilder.Text(bar, "DriverText", new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(860, 40), "", 26, new Color(0.85f, 0.95f, 1f));
        bar.AddComponent<SubtitleBackdrop>().Lines = [female, male];
        var call = UIBuilder.Rect(layer, "CellPhoneUI", new Vector2(1, 0.5f), new Vector2(-80, -20), new Vector2(260, 440));
        UIBuilder.Image(call, new Color(0.1f, 0.12f, 0.18f, 0.97f), 28);
        UIBuilder.Text(call, "Incoming", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(240, 30), "Incoming call", 20, new Color(0.7f, 0.75f, 0.8f));
        UIBuilder.Text(call, "Caller", new Vector2(0.5f, 0), new Vector2(0, 95), new Vector2(240, 40), "Customer", 30, Color.White, bold: true);
        UIBuilder.Text(call, "Hint", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(240, 24), "Enter or A to answer", 16, new Color(0.7f, 0.75f, 0.8f));
        UIBuilder.Button(call, "Answer", new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(180, 64), "ANSWER", new Color(0.2f, 0.75f, 0.35f), Color.White, cut.OnCallPicked, 24);
        call.SetActive(false);
        layer.SetActive(false);
        UIBuilder.Button(ui, "Skip", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(130, 52), "SKIP", new Color(0.27f, 0.31f, 0.4f, 0.85f), Color.White, cut.SkipCutScene, 22).Navigable = false;
        UIBuilder.Text(ui, "SkipHint", new Vector2(1, 0), new Vector2(-24, 82), new Vector2(200, 22), "Esc or B", 15, new Color(0.85f, 0.88f, 0.92f), TextAlign.Right).Shadow = true;

        var blur = UIBuilder.Stretch(canvas, level.Name + "BlurScreen");
        UIBuilder.Image(blur, new Color(0.85f, 0.88f, 0.92f, 0.9f), raycast: false);
        blur.AddComponent<OverlayFade>().HoldWhile = root;
        blur.SetActive(false);

        cut.Driver = driver; cut.DriverAnimator = animation;
        cut.CellPhoneModel = phone; cut.CellPhoneUI = call; cut.CutsceneCanvas = layer; cut.BlurScreen = blur;
        cut.CameraCutScene = camera; cut.GameControls = gameControls; cut.MapCamera = mapCamera;
        cut.RidingHud = [.. ridingHud];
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

    /// <summary>
    /// A clip that holds the legs at <paramref name="legs"/> and the arms at <paramref name="arms"/>
    /// (the right arm alone when the legs are left free: the phone held up before his face); a clip
    /// that holds nothing leaves the limbs to the walk cycle.
    /// </summary>
    static AnimationClip Pose(string name, float length, Vector3? legs, Vector3? arms)
    {
        var curves = new List<AnimationCurve>();
        void Hold(string limb, Vector3 angles) => curves.Add(new AnimationCurve
        {
            Path = "Figure/" + limb, Property = AnimatedProperty.LocalEulerAngles, Keys = [new(0, angles), new(length, angles)],
        });
        if (legs is { } l) { Hold("LegL", l); Hold("LegR", l); }
        if (arms is { } a)
        {
            Hold("ArmR", a);
            if (legs != null) Hold("ArmL", a with { Z = -a.Z });
        }
        return new AnimationClip { Name = name, Length = length, Loop = true, Curves = curves };
    }
}

/// <summary>The subtitles' backdrop shows only behind a line, not as an empty bar while the phone rings.</summary>
public sealed class SubtitleBackdrop : Component
{
    public UIText[] Lines = [];
    [NonSerialized] UIImage? image;

    protected override void Update()
    {
        image ??= GetComponent<UIImage>();
        if (image == null) return;
        bool any = false;
        foreach (var line in Lines) any |= line.Text.Length > 0;
        image.Enabled = any;
    }
}

/// <summary>
/// While the call scene plays the bike stands without its rider: the driver is still walking to
/// it. When he reaches it he climbs onto the seat in 1 s, sitting where the rider sits, and the
/// rider is back on when the scene ends, whichever way it ends.
/// </summary>
public sealed class RiderWaitsForDriver : Component
{
    /// <summary>The driver's walk; its end puts him on the seat.</summary>
    public PathFollower? Driver;

    [NonSerialized] GameObject? rider;
    [NonSerialized] bool listening;

    protected override void OnEnable()
    {
        rider = VehicleManagerController.PlayerVehicle?.Transform.Find("Rider")?.GameObject;
        rider?.SetActive(false);
        if (Driver != null && !listening)
        {
            listening = true;
            Driver.Finished += _ => GetOn();
        }
    }

    protected override void OnDisable() => rider?.SetActive(true);

    /// <summary>The driver's hips go to the rider's, facing the way the bike faces.</summary>
    void GetOn()
    {
        if (rider == null || Driver == null || !IsActiveAndEnabled) return;
        var hips = rider.Transform.Position;
        var bike = rider.Transform.Parent!;
        Tween.Move(Driver.Transform, hips - bike.Up * TrafficKinds.WalkerHips, 1f);
        Tween.Rotate(Driver.Transform, bike.EulerAngles, 1f);
    }
}
