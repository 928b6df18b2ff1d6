using System.Numerics;
using Pillion.Content.Samples;
using Pillion.Engine;

namespace Pillion.Content;

/// <summary>
/// The kit scenes and scene-file kinds build their objects with: children, boxes (static and
/// solid, or not), the sun, a canvas and a frame-rate readout. The interface itself is built
/// with <see cref="UIBuilder"/>.
/// </summary>
public static class SceneKit
{
    /// <summary>A child object under <paramref name="parent"/> (or a root) at a local position.</summary>
    public static GameObject Child(GameObject? parent, string name, Vector3? localPosition = null)
    {
        var go = parent != null ? UIBuilder.Node(parent, name) : new GameObject(name);
        if (localPosition.HasValue) go.Transform.LocalPosition = localPosition.Value;
        return go;
    }

    /// <summary>A box mesh with a material on an object; the material takes <paramref name="materialName"/>.</summary>
    public static MeshRenderer BoxMesh(GameObject go, Vector3 size, Color color, Vector3? center = null, string materialName = "material")
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size, center ?? Vector3.Zero);
        r.Material = new Material(color, materialName);
        return r;
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred at <paramref name="position"/> under <paramref name="parent"/>
    /// (or a root), turned <paramref name="yawDegrees"/> about the vertical, with its own material.
    /// Static boxes are merged by the renderer; a solid one gets a collider of its size.
    /// </summary>
    public static GameObject Box(GameObject? parent, string name, Vector3 position, Vector3 size, Color color,
        bool isStatic = true, bool solid = true, float yawDegrees = 0f)
    {
        var go = Child(parent, name, position);
        go.IsStatic = isStatic;
        if (yawDegrees != 0f) go.Transform.LocalRotation = MathUtil.Euler(new Vector3(0, yawDegrees, 0));
        BoxMesh(go, size, color, materialName: name);
        if (solid) go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A static, solid box: <see cref="Box(GameObject?, string, Vector3, Vector3, Color, bool, bool, float)"/> with its defaults.</summary>
    public static GameObject StaticBox(GameObject? parent, string name, Vector3 position, Vector3 size, Color color) =>
        Box(parent, name, position, size, color);

    /// <summary>A root box without a collider: <see cref="Box(GameObject?, string, Vector3, Vector3, Color, bool, bool, float)"/> in its older argument order.</summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, Color color, bool isStatic, float yawDegrees = 0f) =>
        Box(null, name, position, size, color, isStatic, solid: false, yawDegrees);

    /// <summary>A screen-space canvas at 1280×720.</summary>
    public static GameObject Canvas(string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        return go;
    }

    /// <summary>
    /// The sun: a light travelling along <paramref name="direction"/>, warm and a little dimmed
    /// unless <paramref name="color"/> and <paramref name="intensity"/> say otherwise.
    /// </summary>
    public static Light Sun(Vector3 direction, ShadowMode shadows, Color? color = null, float intensity = 0.9f, string name = "Sun", GameObject? parent = null)
    {
        var go = Child(parent, name);
        go.Transform.Forward = Vector3.Normalize(direction);
        return go.AddComponent<Light>(light =>
        {
            light.Color = color ?? new Color(1f, 0.96f, 0.9f);
            light.Intensity = intensity;
            light.Shadows = shadows;
        });
    }

    // The interface is built with UIBuilder; these two forward to it in the older argument order.

    /// <summary>A UI element under <paramref name="parent"/>: <see cref="UIBuilder.Rect"/> in the older argument order.</summary>
    public static GameObject Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        UIBuilder.Rect(parent.GameObject, name, anchor, position, size);

    /// <summary>A text that reads over the 3D view: <see cref="UIBuilder.Text"/>, top-aligned with a shadow, in the older argument order.</summary>
    public static UIText Text(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize,
        TextAlign align = TextAlign.Left, bool bold = false) =>
        UIBuilder.Text(parent.GameObject, name, anchor, position, size, text, fontSize, align: align, bold: bold, overView: true);

    /// <summary>A frame-rate readout in the top-right corner.</summary>
    public static FpsCounter FpsReadout(Transform canvas)
    {
        var label = Text("Fps", canvas, new Vector2(1, 0), new Vector2(-32, 28), new Vector2(220, 30), "", 20, TextAlign.Right);
        return label.GameObject.AddComponent<FpsCounter>(counter => counter.Label = label);
    }
}
