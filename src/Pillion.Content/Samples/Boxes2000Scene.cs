/*
 * Sets up a repeatable load for measuring rendering: Register hands Build to the scene manager,
 * and Build creates everything once. The boxes come from a seeded random sequence and share one
 * unit mesh, while each gets a material of its own. Afterwards OrbitCamera moves the camera every
 * frame.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Content;

namespace Pillion.Content.Samples;

/// <summary>
/// The render benchmark: 2,000 static boxes in a city-like grid of varied heights and colours on a
/// ground in fog, seen from a slowly orbiting camera.
/// </summary>
public static class Boxes2000Scene
{
    public const string Name = "Boxes2000";

    static readonly Color[] Facades =
    {
        new(0.78f, 0.74f, 0.68f), new(0.66f, 0.62f, 0.58f), new(0.84f, 0.8f, 0.72f), new(0.56f, 0.6f, 0.66f),
        new(0.72f, 0.5f, 0.42f), new(0.62f, 0.68f, 0.74f), new(0.88f, 0.86f, 0.82f), new(0.5f, 0.46f, 0.44f),
    };

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    static void Build(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.Fog = true;
        rs.FogStart = 80f;
        rs.FogEnd = 420f;
        rs.AmbientColor = new Color(0.46f, 0.48f, 0.54f);

        SceneKit.Sun(new Vector3(0.4f, -0.75f, 0.52f), ShadowMode.Soft);

        var ground = new GameObject("Ground") { IsStatic = true };
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.Plane(1400f, 1400f);
        gr.Material = new Material(new Color(0.34f, 0.36f, 0.36f), "Asphalt");
        gr.CastShadows = false;

        // 50 × 40 blocks, 9 m apart: mostly low, some towers
        var unit = Mesh.Box(Vector3.One);
        // The fixed seed gives the same city on each build. Adding, removing or reordering a draw
        // in the loop changes the blocks that follow.
        var random = new Random(2000);
        const int columns = 50, rows = 40;
        const float spacing = 9f;
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < columns; col++)
            {
                // Centres the grid on the origin: column 0 is at (0 - 24.5) * 9 = -220.5 and
                // column 49 at 220.5.
                float x = (col - (columns - 1) / 2f) * spacing;
                float z = (row - (rows - 1) / 2f) * spacing;
                float w = 4f + (float)random.NextDouble() * 3f;
                float d = 4f + (float)random.NextDouble() * 3f;
                double t = random.NextDouble();
                // One draw picks both kind and height: below 0.9 it gives 3 to 15.6, otherwise a
                // second draw gives a tower of 16 to 38.
                float h = t < 0.9 ? 3f + (float)(t * 14.0) : 16f + (float)random.NextDouble() * 22f;
                var tint = Facades[random.Next(Facades.Length)] * (0.9f + (float)random.NextDouble() * 0.15f);
                var box = new GameObject($"Block{row}_{col}") { IsStatic = true };
                // Half the height lifts the centred box so that its base rests on the ground.
                box.Transform.Position = new Vector3(x, h / 2, z);
                box.Transform.LocalScale = new Vector3(w, h, d);
                var r = box.AddComponent<MeshRenderer>();
                r.Mesh = unit;
                // Alpha is set back to 1 because the brightness factor may have scaled it too.
                r.Material = new Material(tint with { A = 1f });
            }

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 900f;
        var orbit = cam.AddComponent<OrbitCamera>();
        // The camera rides at 4 + 40 = 44, above the tallest possible tower.
        orbit.Center = new Vector3(0, 4f, 0);
        orbit.Radius = 150f;
        orbit.Height = 40f;
        orbit.Speed = 0.06f;
        orbit.Angle = 0.6f;

        var canvas = SceneKit.Canvas().Transform;
        UIBuilder.Text(canvas.GameObject, "Title", Vector2.Zero, new Vector2(32, 24), new Vector2(700, 36), "Boxes2000: 2,000 static boxes", 26, align: TextAlign.Left, bold: true, overView: true);
        SceneKit.FpsReadout(canvas);
    }
}
