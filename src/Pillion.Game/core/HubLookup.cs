using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// Finds the one hub of a kind in the loaded scene and caches it until its scene goes away.
/// Never creates a hub: with none in the scene the result is null (and raises do nothing).
/// </summary>
internal static class HubLookup
{
    public static T? Find<T>(ref T? cached) where T : Component
    {
        if (cached == null || cached.IsDestroyed || cached.GameObject.Scene is { IsUnloaded: true } || cached.GameObject.World != World.Current)
            cached = World.Current == null ? null : GameObject.FindObjectOfType<T>();
        return cached;
    }
}
