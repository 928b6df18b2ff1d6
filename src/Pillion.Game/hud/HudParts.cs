using Pillion.Engine;
using Pillion.Packages.Minimap;

namespace Pillion.Game;

/// <summary>Draws a ring around its button while the button holds the keyboard or gamepad focus.</summary>
public sealed class ButtonFocusRing : Component
{
    public float Width = 3f;
    public Color RingColor = Color.White;

    [NonSerialized] UIButton? button;
    [NonSerialized] float baseWidth;
    [NonSerialized] Color baseColor;

    protected override void Start()
    {
        button = GetComponent<UIButton>();
        if (button?.TargetGraphic is { } image) { baseWidth = image.OutlineWidth; baseColor = image.OutlineColor; }
    }

    protected override void LateUpdate()
    {
        if (button?.TargetGraphic is not { } image) return;
        bool focused = button.IsFocused && button.Interactable;
        image.OutlineWidth = focused ? Width : baseWidth;
        image.OutlineColor = focused ? RingColor : baseColor;
    }
}

/// <summary>Points the minimap's point icon at the pick-up or drop-off the rider is heading for.</summary>
public sealed class MiniMapPoints : Component
{
    public MiniMap? miniMap;
    public LevelController? levels;

    protected override void Update()
    {
        if (miniMap == null || levels == null) return;
        miniMap.PointTarget = ActivePoint(levels.levelDropingPoints) ?? ActivePoint(levels.levelPickingPoints);
    }

    static GameObject? ActivePoint(GameObject? points)
    {
        if (points is not { ActiveInHierarchy: true }) return null;
        foreach (var child in points.Transform.Children)
            if (child.GameObject.ActiveInHierarchy) return child.GameObject;
        return null;
    }
}
