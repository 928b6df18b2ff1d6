using System.Numerics;
using Pillion.Engine;

namespace Pillion.Packages.Minimap;

/// <summary>
/// The city minimap: a top-down map camera above the followed target draws into a texture that
/// an image in a corner of the screen shows. The map turns with the target, so the player's icon
/// in the middle always points up; icons for a point of interest and another vehicle sit where
/// those objects are, pinned to the map's edge when they are further away than the map shows.
/// </summary>
public sealed class MiniMap : Component
{
    /// <summary>The object the map centres on and turns with (the player's bike).</summary>
    public GameObject? FollowTarget;
    /// <summary>The map camera; it is made orthographic and drawn into its target texture.</summary>
    public Camera? MapCamera;
    /// <summary>Height of the map camera above the target, in metres (kept below where the scene's fog starts, so the map stays clear).</summary>
    public float Height = 45f;
    /// <summary>Metres from the middle of the map to its edge.</summary>
    public float Radius = 70f;
    /// <summary>Whether the map turns with the target (up is where the target faces).</summary>
    public bool RotateWithTarget = true;
    /// <summary>The image that shows the map; icons are placed inside it.</summary>
    public UIRect? Display;
    /// <summary>The player's icon (kept in the middle).</summary>
    public UIRect? PlayerIcon;
    /// <summary>Icon of <see cref="PointTarget"/>: the pick-up or drop-off to ride to.</summary>
    public UIRect? PointIcon;
    /// <summary>Icon of <see cref="OtherTarget"/>: the level's other vehicle.</summary>
    public UIRect? OtherIcon;
    /// <summary>The point to show, or null (its icon hides, as it does while the object is inactive).</summary>
    public GameObject? PointTarget;
    /// <summary>The other vehicle to show, or null.</summary>
    public GameObject? OtherTarget;

    [NonSerialized] readonly Dictionary<UIRect, Color> iconColors = new();

    /// <summary>Makes the map follow <paramref name="target"/>.</summary>
    public void SetTarget(GameObject? target) => FollowTarget = target;

    protected override void Start()
    {
        if (MapCamera != null) MapCamera.Orthographic = true;
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Moves the map camera over the target and places the icons (run after the cameras have followed, every frame).</summary>
    public void Refresh()
    {
        var target = FollowTarget is { IsDestroyed: false } t ? t : null;
        if (target == null)
        {
            Show(PlayerIcon, false); Show(PointIcon, false); Show(OtherIcon, false);
            return;
        }
        var centre = target.Transform.Position;
        float yaw = RotateWithTarget ? YawOf(target.Transform.Forward) : 0f;
        if (MapCamera != null)
        {
            MapCamera.Orthographic = true;
            MapCamera.OrthographicSize = Radius;
            MapCamera.FarClip = Math.Max(MapCamera.FarClip, Height + 200f);
            MapCamera.Transform.Position = centre + Vector3.UnitY * Height;
            MapCamera.Transform.Rotation = MathUtil.Euler(90f, yaw, 0f);
        }
        Show(PlayerIcon, true);
        Place(PlayerIcon, Vector2.Zero);
        PlaceTarget(PointIcon, PointTarget, centre, yaw);
        PlaceTarget(OtherIcon, OtherTarget, centre, yaw);
    }

    void PlaceTarget(UIRect? icon, GameObject? target, Vector3 centre, float yaw)
    {
        bool shown = icon != null && target is { IsDestroyed: false, ActiveInHierarchy: true };
        Show(icon, shown);
        if (!shown) return;
        Place(icon, ToMap(centre, yaw, Radius, target!.Transform.Position));
        Tint(icon!, target.GetComponent<MiniMapMarker>());
    }

    /// <summary>The icon takes the colour its target's marker asks for, or keeps the colour it was built with.</summary>
    void Tint(UIRect icon, MiniMapMarker? marker)
    {
        if (icon.GetComponent<UIImage>() is not { } image) return;
        if (!iconColors.TryGetValue(icon, out var own)) iconColors[icon] = own = image.Color;
        image.Color = marker != null ? marker.Color.WithAlpha(1f) : own;
    }

    void Place(UIRect? icon, Vector2 map)
    {
        if (icon == null) return;
        // icons are anchored at the display's centre; half the display spans -1..1
        var half = Display != null ? Display.SizeDelta / 2 : new Vector2(100, 100);
        var inset = half - icon.SizeDelta / 2;
        icon.AnchorMin = icon.AnchorMax = icon.Pivot = new Vector2(0.5f, 0.5f);
        icon.AnchoredPosition = new Vector2(map.X * inset.X, map.Y * inset.Y);
    }

    static void Show(UIRect? icon, bool shown)
    {
        if (icon != null && icon.GameObject.ActiveSelf != shown) icon.GameObject.SetActive(shown);
    }

    /// <summary>Compass heading of a direction in degrees: 0 along +Z, 90 along +X.</summary>
    public static float YawOf(Vector3 forward) =>
        forward.X * forward.X + forward.Z * forward.Z < 1e-8f ? 0f : MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;

    /// <summary>
    /// Where a world point falls on a map centred on <paramref name="centre"/>, turned to heading
    /// <paramref name="yawDegrees"/> and showing <paramref name="radius"/> metres to each edge: x to
    /// the right and y down, -1..1 across the map; points beyond the edge are pinned to it.
    /// </summary>
    public static Vector2 ToMap(Vector3 centre, float yawDegrees, float radius, Vector3 world)
    {
        float a = yawDegrees * MathUtil.Deg2Rad;
        var up = new Vector2(MathF.Sin(a), MathF.Cos(a));       // (x, z) the map's top points to
        var right = new Vector2(up.Y, -up.X);                    // (x, z) the map's right points to
        var d = new Vector2(world.X - centre.X, world.Z - centre.Z);
        var p = new Vector2(Vector2.Dot(d, right), -Vector2.Dot(d, up)) / Math.Max(radius, 1e-3f);
        float edge = Math.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
        return edge > 1f ? p / edge : p;
    }
}
