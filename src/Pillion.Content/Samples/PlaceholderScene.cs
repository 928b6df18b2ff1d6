/*
 * Builds a small playable scene that exercises rendering, physics and UI together. Register hands
 * Build to the scene manager; Build makes the ground and static boxes, gives those boxes colliders
 * in one sweep, then adds the falling body and the camera. It ends by passing the red box's
 * renderer to BuildUI, whose button changes that renderer's material through a click handler.
 * FocusOnStart then gives the button focus when the scene starts, so it can be used without a
 * mouse.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Content;

namespace Pillion.Content.Samples;

/// <summary>
/// The first picture: a checkered ground in fog under a sun with shadows, a few static boxes, a box
/// that falls onto the ground, a title, a button that recolours a box, and the frame rate.
/// </summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    /// <summary>
    /// The click handler steps through these in order, and the static boxes take their colours from
    /// here by index, so reordering recolours both.
    /// </summary>
    static readonly Color[] Palette =
    {
        new(0.86f, 0.24f, 0.2f), new(0.96f, 0.62f, 0.16f), new(0.3f, 0.72f, 0.36f),
        new(0.2f, 0.56f, 0.9f), new(0.62f, 0.36f, 0.86f), new(0.95f, 0.95f, 0.92f),
    };

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    static void Build(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.SkyColor = new Color(0.56f, 0.73f, 0.92f);
        rs.FogColor = new Color(0.66f, 0.78f, 0.91f);
        rs.Fog = true;
        rs.FogStart = 25f;
        rs.FogEnd = 170f;
        rs.AmbientColor = new Color(0.42f, 0.45f, 0.52f);

        SceneKit.Sun(new Vector3(0.42f, -0.78f, 0.46f), ShadowMode.Soft);

        // ground: a wide checkered plane (the collider is a thick slab under it)
        var ground = new GameObject("Ground") { IsStatic = true };
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = Mesh.Plane(400f, 400f, 0.25f);
        var checker = Texture.Checker(256, 128, new Color(0.5f, 0.62f, 0.42f), new Color(0.45f, 0.57f, 0.38f));
        groundRenderer.Material = new Material(Color.White, "Ground") { MainTexture = checker };
        groundRenderer.CastShadows = false;
        // The drawn plane has no thickness, so the ground gets its own collider and is left out of
        // the sweep below.
        AddGroundCollider(ground);

        // static boxes near the camera, and a row walking off into the fog
        var red = SceneKit.Box("RedBox", new Vector3(-3.6f, 1f, 3.5f), new Vector3(2f, 2f, 2f), Palette[0], true, 20f);
        SceneKit.Box("BlueTower", new Vector3(4.4f, 2f, 6f), new Vector3(1.6f, 4f, 1.6f), Palette[3], true, -10f);
        SceneKit.Box("YellowWall", new Vector3(-0.4f, 0.5f, 9f), new Vector3(5f, 1f, 1.2f), Palette[1], true);
        SceneKit.Box("GreenCube", new Vector3(3.2f, 0.6f, 1.2f), new Vector3(1.2f, 1.2f, 1.2f), Palette[2], true, 35f);
        SceneKit.Box("PurpleBlock", new Vector3(-7.5f, 1.5f, 11f), new Vector3(3f, 3f, 3f), Palette[4], true, 10f);
        for (int i = 0; i < 10; i++)
        {
            // Pillars stand every 16 from z = 18 to z = 162, close to where the fog ends. They
            // alternate between x = -10 and x = 10, with heights repeating 3, 5, 7.
            float z = 18f + i * 16f;
            float h = 3f + (i % 3) * 2f;
            SceneKit.Box($"Pillar{i}", new Vector3(-10f + (i % 2) * 20f, h / 2, z), new Vector3(2.5f, h, 2.5f), new Color(0.82f, 0.8f, 0.76f), true);
        }
        // Gives the static boxes made so far a collider the size of their mesh. It has to come
        // after them, and a static box created further down would get none. An object passing the
        // test must have a mesh.
        foreach (var go in scene.AllObjects())
            if (go.Name != "Ground" && go.GetComponent<MeshRenderer>() is { } r && go.IsStatic) go.AddComponent<BoxCollider>().Size = r.Mesh!.Bounds.Size;

        // the box that drops onto the ground
        var falling = SceneKit.Box("FallingBox", new Vector3(0.6f, 6f, 2.6f), new Vector3(1f, 1f, 1f), new Color(0.98f, 0.55f, 0.12f), false);
        // A slight tilt, in radians, so that the box lands on a corner and tumbles instead of
        // settling flat.
        falling.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.12f, 0.08f);
        // The sweep above ran before this box existed and takes static objects only, so its
        // collider is added by hand.
        falling.AddComponent<BoxCollider>().Size = Vector3.One;
        var body = falling.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.UseGravity = true;

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0.4f, 4.2f, -9.5f);
        cameraObject.Transform.LookAt(new Vector3(0.2f, 1.1f, 3.5f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 500f;

        BuildUI(red.GetComponent<MeshRenderer>()!);
    }

    /// <summary>A slab one metre thick whose top is the ground plane.</summary>
    static void AddGroundCollider(GameObject ground)
    {
        var c = ground.AddComponent<BoxCollider>();
        // Width and depth must match the 400 by 400 plane, or the box could fall through ground
        // that is still drawn.
        c.Size = new Vector3(400f, 1f, 400f);
        // Relative to the ground object: the slab reaches from y = -1 up to 0.
        c.Center = new Vector3(0f, -0.5f, 0f);
    }

    static void BuildUI(MeshRenderer recoloured)
    {
        var canvas = SceneKit.Canvas().Transform;
        UIBuilder.Text(canvas.GameObject, "Title", Vector2.Zero, new Vector2(40, 26), new Vector2(600, 70), "Pillion", 60, align: TextAlign.Left, bold: true, overView: true);
        var sub = UIBuilder.Text(canvas.GameObject, "Subtitle", Vector2.Zero, new Vector2(44, 92), new Vector2(700, 30), "A first look at the engine", 22, align: TextAlign.Left, overView: true);
        sub.Color = new Color(1f, 1f, 1f, 0.9f);
        SceneKit.FpsReadout(canvas);

        // Anchored to the bottom centre of the canvas, where negative y moves up.
        var buttonObject = UIBuilder.Rect(canvas.GameObject, "ChangeColour", new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(280, 62));
        var image = buttonObject.AddComponent<UIImage>();
        image.Color = new Color(0.13f, 0.42f, 0.84f);
        image.CornerRadius = 14f;
        image.OutlineWidth = 2f;
        image.OutlineColor = new Color(1f, 1f, 1f, 0.85f);
        var button = buttonObject.AddComponent<UIButton>();
        var label = UIBuilder.Stretch(buttonObject, "Label");
        var text = label.AddComponent<UIText>();
        text.Text = "Change colour";
        text.FontSize = 26;
        text.Bold = true;

        // Starts at 1 because the box already wears colour 0. The handler captures this variable,
        // so it lives on between clicks.
        int next = 1;
        button.OnClick.Add(() =>
        {
            recoloured.Material.Color = Palette[next];
            // Wraps after the last colour: from index 5, (5 + 1) % 6 gives 0, the starting red.
            next = (next + 1) % Palette.Length;
        });

        var hint = UIBuilder.Text(canvas.GameObject, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -118), new Vector2(700, 26),
            "Click the button, or press Enter", 18, overView: true);
        hint.Color = new Color(1f, 1f, 1f, 0.85f);

        // Enter (or A on a pad) clicks the button straight away.
        buttonObject.AddComponent<FocusOnStart>().Button = button;
    }
}

/// <summary>Gives a button the keyboard and gamepad focus when the scene starts.</summary>
public sealed class FocusOnStart : Component
{
    /// <summary>
    /// Build assigns this right after adding the component, so it is in place by the time Start
    /// reads it.
    /// </summary>
    public UIButton? Button;

    protected override void Start()
    {
        // With no button, or no world on the object, nothing is focused and the scene still
        // starts.
        if (Button != null) GameObject.World?.UI.Focus(Button);
    }
}
