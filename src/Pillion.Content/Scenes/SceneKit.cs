using System.Numerics;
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

    /// <summary>A UI element under a parent with a rect.</summary>
    public static GameObject UI(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Child(parent, name);
        go.AddComponent<UIRect>().At(anchor, position, size);
        return go;
    }

    /// <summary>A text element.</summary>
    public static UIText Text(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, TextAlign align = TextAlign.Center)
    {
        var t = UI(parent, name, anchor, position, size).AddComponent<UIText>();
        t.Text = text; t.FontSize = fontSize; t.Align = align; t.Shadow = true;
        return t;
    }

    /// <summary>A screen-space canvas at 1280×720.</summary>
    public static GameObject Canvas(string name = "Canvas")
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>();
        return go;
    }
}
