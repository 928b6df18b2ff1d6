/*
 * Builds a display scene in code: Register hands Build to the scene manager, and Build fills the
 * scene with light, ground, bikes, camera and title. The bikes come from BikeModels, numbered 1 to
 * 8. Nothing here runs per frame.
 */
using System.Numerics;
using Pillion.Content.Vehicles;
using Pillion.Engine;

namespace Pillion.Content.Samples;

/// <summary>"BikeLineup": the eight bikes side by side with their riders, for looking at the models.</summary>
public static class BikeLineupScene
{
    public const string Name = "BikeLineup";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    static void Build(Scene scene)
    {
        scene.RenderSettings.FogStart = 40; scene.RenderSettings.FogEnd = 200;
        SceneKit.Sun(new Vector3(0.35f, -0.8f, 0.45f), ShadowMode.Soft);
        SceneKit.Box(null, "Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), new Color(0.45f, 0.47f, 0.45f));
        for (int n = 1; n <= 8; n++)
        {
            var bike = BikeModels.Build(n);
            // Spaced 2 apart and centred on x = 0: bike 1 stands at -7, bike 8 at 7.
            bike.Root.Transform.Position = new Vector3(-7f + (n - 1) * 2f, 0.55f, 0);
            bike.Root.Transform.EulerAngles = new Vector3(0, 60, 0);
            // Even-numbered bikes show one passenger. The remainder keeps the index inside the
            // array, which must not be empty.
            if (n % 2 == 0) bike.SeatedCustomers[n % bike.SeatedCustomers.Length].SetActive(true);
        }
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 3.2f, -11.5f);
        cam.Transform.LookAt(new Vector3(0, 0.6f, 0));
        cam.AddComponent<Camera>().FieldOfView = 50;
        var canvas = SceneKit.Canvas();
        UIBuilder.Text(canvas, "Title", Vector2.Zero, new Vector2(32, 24), new Vector2(700, 36), "The eight bikes", 28, align: TextAlign.Left, bold: true, overView: true);
    }
}
