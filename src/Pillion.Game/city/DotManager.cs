using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// The destination marker's sprite: tells the scene through
/// <see cref="VehicleDelegates.DestionationVisible"/> whether a camera sees it, when it starts and
/// each time that changes, so the vehicle manager shows the guide arrow only while the marker is
/// out of view.
/// </summary>
public sealed class DotManager : Component
{
    /// <summary>The layer of the marker's sprite: the minimap's camera leaves it out, so only the rider's own view counts.</summary>
    public const int MarkerLayer = 9;

    [NonSerialized] bool? told;

    protected override void Start() => Tell(SeenNow());

    protected override void OnBecameVisible() => Tell(true);

    protected override void OnBecameInvisible() => Tell(false);

    /// <summary>Whether any camera sees the sprite at this moment (the engine's own check comes after the frame's late update).</summary>
    bool SeenNow()
    {
        var sprite = GetComponent<MeshRenderer>();
        if (sprite is not { IsActiveAndEnabled: true } || GameObject.World is not { } world) return false;
        var bounds = sprite.WorldBounds;
        foreach (var cam in world.Rendering.Cameras)
            if (cam.IsActiveAndEnabled && (cam.CullingMask & (1 << GameObject.Layer)) != 0 && cam.CanSee(bounds)) return true;
        return false;
    }

    void Tell(bool visible)
    {
        // the engine's first check reports the sprite coming into view even when the start step already said so
        if (told == visible) return;
        told = visible;
        VehicleDelegates.Instance?.DestionationVisible?.Invoke(visible);
    }
}
