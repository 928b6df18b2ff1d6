using System.Numerics;
using Pillion.Content.Vehicles;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;
using static Pillion.Content.SceneKit;

namespace Pillion.Content;

/// <summary>
/// "MainMenu": the main menu, mode, vehicle and level selection, the daily reward and the
/// settings, over a lit garage in which the chosen bike stands on a turntable and the camera
/// drifts round it. City levels play "GamePlay" once the build has it, the taxi slice until then.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    public static void Build(Scene scene)
    {
        // the ad service starts before the main menu asks it for the banner
        scene.SetStartOrder([typeof(AdsStartup), typeof(MainMenuController)]);
        scene.RenderSettings.FogStart = 30; scene.RenderSettings.FogEnd = 120;
        new GameObject("Ads").AddComponent<AdsStartup>();

        var garage = new GameObject("Garage");
        var sun = Child(garage, "Sun");
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.45f));
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.88f);
        light.Intensity = 1f;
        light.Shadows = ShadowMode.Soft;
        BoxMesh(Child(garage, "Floor", new Vector3(0, -0.5f, 0)), new Vector3(30, 1, 30), new Color(0.32f, 0.33f, 0.36f));
        BoxMesh(Child(garage, "Turntable", new Vector3(0, 0.03f, 0)), new Vector3(4.2f, 0.06f, 4.2f), new Color(0.85f, 0.6f, 0.2f));
        BoxMesh(Child(garage, "BackWall", new Vector3(0, 4, 9)), new Vector3(30, 8, 0.5f), new Color(0.42f, 0.45f, 0.52f));
        BoxMesh(Child(garage, "LeftWall", new Vector3(-9, 4, 0)), new Vector3(0.5f, 8, 30), new Color(0.38f, 0.4f, 0.46f));
        BoxMesh(Child(garage, "RightWall", new Vector3(9, 4, 0)), new Vector3(0.5f, 8, 30), new Color(0.38f, 0.4f, 0.46f));

        var bikes = new GameObject?[VehicleSelectionController.Vehicles];
        for (int n = 1; n <= bikes.Length; n++)
        {
            var bike = BikeModels.Build(n);
            bike.Root.Transform.SetParent(garage.Transform, worldPositionStays: false);
            bike.Root.Transform.LocalPosition = new Vector3(0, 0.62f, 0);
            bike.Root.Transform.EulerAngles = new Vector3(0, 90, 0);
            bike.Root.Tag = "Untagged";
            // a show bike: it stands still and reads no keys
            foreach (var body in bike.Root.GetComponentsInChildren<Rigidbody>(includeInactive: true)) { body.IsKinematic = true; body.UseGravity = false; }
            bike.Controller.Enabled = false;
            bike.Rider.Enabled = false;
            bike.Root.SetActive(false);
            bikes[n - 1] = bike.Root;
        }

        // the camera rig turns about the bike; the camera looks at it from in front and above
        var rig = new GameObject("CameraRig");
        var cam = Child(rig, "Main Camera", new Vector3(0, 1.7f, -5.2f));
        cam.Tag = "MainCamera";
        cam.Transform.LookAt(new Vector3(0, 0.7f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.ClearColor = new Color(0.05f, 0.06f, 0.09f);

        // the city is read and made on a thread of its own once the menu shows, so PLAY finds it ready
        new GameObject("CityPrefetch").AddComponent<CityPrefetch>();

        var scenes = World.RequireCurrent().Scenes;
        MenuScreens.Build(new MenuOptions
        {
            Garage = garage,
            Bikes = bikes,
            GarageCamera = camera,
            FallbackCityScene = scenes.IsRegistered("GamePlay") ? null : TaxiSliceScene.Name,
            Sounds = new MenuSounds(Sounds.SoundBank.MusicNormal, Sounds.SoundBank.MusicCriminalChase, Sounds.SoundBank.Click, Sounds.SoundBank.Horn),
        });
    }
}

/// <summary>Starts <see cref="CityScene.PrepareInBackground"/> once the menu has drawn its first frames, so it never holds up the start.</summary>
public sealed class CityPrefetch : Component
{
    [NonSerialized] int frames;

    protected override void Update()
    {
        if (++frames < 3) return;
        Enabled = false;
        if (GameObject.World!.Scenes.IsRegistered(CityScene.Name)) CityScene.PrepareInBackground();
    }
}
