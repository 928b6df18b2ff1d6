using System.Numerics;

namespace Pillion.Engine;

/// <summary>
/// Builds interface trees in code: nodes, rectangles, images, texts and buttons with the same
/// look of focus everywhere. Positions are in canvas units of the 1280×720 reference (y down).
/// </summary>
public static class UIBuilder
{
    /// <summary>A child object without a rectangle (it fills its parent).</summary>
    public static GameObject Node(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.World ?? World.RequireCurrent());
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    /// <summary>A child of fixed size placed from an anchor of its parent (the pivot sits on the anchor).</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Node(parent, name);
        go.AddComponent<UIRect>().At(anchor, position, size);
        return go;
    }

    /// <summary>A child stretched over its whole parent.</summary>
    public static GameObject Stretch(GameObject parent, string name)
    {
        var go = Node(parent, name);
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    /// <summary>A child filling its parent less <paramref name="margin"/> on every side.</summary>
    public static GameObject Inset(GameObject parent, string name, float margin)
    {
        var go = Node(parent, name);
        go.AddComponent<UIRect>().Stretch().SizeDelta = new Vector2(-2 * margin, -2 * margin);
        return go;
    }

    /// <summary>An image on <paramref name="go"/>: a colour with rounded corners; <paramref name="raycast"/> false lets clicks through.</summary>
    public static UIImage Image(GameObject go, Color color, float radius = 0, bool raycast = true)
    {
        var image = go.AddComponent<UIImage>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A text in its own rectangle; <paramref name="overView"/> sets it from the top with a shadow, to read over the 3D view.</summary>
    public static UIText Text(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, bool overView = false)
    {
        var t = Rect(parent, name, anchor, position, size).AddComponent<UIText>();
        t.Text = text; t.FontSize = fontSize; t.Color = color ?? Color.White; t.Align = align; t.Bold = bold;
        if (overView) { t.VerticalAlign = TextVerticalAlign.Top; t.Shadow = true; }
        return t;
    }

    /// <summary>A rounded button with a bold label, a tint per state and a white ring while it has the focus.</summary>
    public static UIButton Button(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label,
        Color color, Color textColor, Action onClick, float fontSize = 22, float radius = 14)
    {
        var go = Rect(parent, name, anchor, position, size);
        var image = Image(go, color, radius);
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = image;
        button.NormalTint = new Color(0.86f, 0.86f, 0.86f);
        button.HoverTint = Color.White;
        button.PressedTint = new Color(0.68f, 0.68f, 0.68f);
        button.OnClick.Add(onClick);
        go.AddComponent<UIFocusRing>();
        Text(go, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, size, label, fontSize, textColor, bold: true).Wrap = false;
        return button;
    }
}

/// <summary>Rings a button's image while keyboard or gamepad focus is on it, so the player sees where Enter goes.</summary>
public sealed class UIFocusRing : Component
{
    public float Width = 3f;
    public Color RingColor = Color.White;

    [NonSerialized] UIButton? button;
    [NonSerialized] float baseWidth;
    [NonSerialized] Color baseColor;

    protected internal override void Start()
    {
        button = GetComponent<UIButton>();
        if (button?.TargetGraphic is { } image) { baseWidth = image.OutlineWidth; baseColor = image.OutlineColor; }
    }

    protected internal override void LateUpdate()
    {
        if (button?.TargetGraphic is not { } image) return;
        bool focused = button.IsFocused && button.Interactable;
        image.OutlineWidth = focused ? Width : baseWidth;
        image.OutlineColor = focused ? RingColor : baseColor;
    }
}
