using System.Numerics;
using Pillion.Content.Samples;
using Pillion.Engine;

namespace Pillion.Content;

/// <summary>Small helpers for building scenes in code.</summary>
public static class SceneKit
{
    /// <summary>A child object under <paramref name="parent"/> (or a root) at a local position.</summary>
    public static GameObject Child(GameObject? parent, string name, Vector3? localPosition = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        if (localPosition.HasValue) go.Transform.LocalPosition = localPosition.Value;
        return go;
    }

    /// <summary>A box mesh with a material on an object.</summary>
    public static MeshRenderer BoxMesh(GameObject go, Vector3 size, Color color, Vector3? center = null)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size, center ?? Vector3.Zero);
        r.Material = new Material(color);
        return r;
    }

    /// <summary>A static box: drawn, solid, merged by the renderer.</summary>
    public static GameObject StaticBox(GameObject? parent, string name, Vector3 position, Vector3 size, Color color)
    {
        var go = Child(parent, name, position);
        go.IsStatic = true;
        BoxMesh(go, size, color);
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return go;
    }

    /// <summary>A screen-space canvas at 1280×720.</summary>
    public static GameObject Canvas(string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        return go;
    }

    /// <summary>A box of <paramref name="size"/> resting its centre at <paramref name="position"/>, with its own material.</summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, Color color, bool isStatic, float yawDegrees = 0f)
    {
        var go = new GameObject(name) { IsStatic = isStatic };
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.Material = new Material(color, name);
        return go;
    }

    /// <summary>The sun: a light travelling along <paramref name="direction"/>.</summary>
    public static Light Sun(Vector3 direction, ShadowMode shadows)
    {
        var go = new GameObject("Sun");
        go.Transform.Forward = Vector3.Normalize(direction);
        return go.AddComponent<Light>(light =>
        {
            light.Color = new Color(1f, 0.96f, 0.9f);
            light.Intensity = 0.9f;
            light.Shadows = shadows;
        });
    }

    /// <summary>A UI element under <paramref name="parent"/>, placed at a fixed size from an anchor of its parent.</summary>
    public static GameObject Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        UIBuilder.Rect(parent.GameObject, name, anchor, position, size);

    /// <summary>A text element, top-aligned with a shadow so it reads over the 3D view.</summary>
    public static UIText Text(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize,
        TextAlign align = TextAlign.Left, bool bold = false)
    {
        var t = UIBuilder.Text(parent.GameObject, name, anchor, position, size, text, fontSize, align: align, bold: bold);
        t.VerticalAlign = TextVerticalAlign.Top;
        t.Shadow = true;
        return t;
    }

    /// <summary>A frame-rate readout in the top-right corner.</summary>
    public static FpsCounter FpsReadout(Transform canvas)
    {
        var label = Text("Fps", canvas, new Vector2(1, 0), new Vector2(-32, 28), new Vector2(220, 30), "", 20, TextAlign.Right);
        return label.GameObject.AddComponent<FpsCounter>(counter => counter.Label = label);
    }
}
