using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// Finds the one hub of a kind in the loaded scene and caches it in that scene's services, so
/// it goes with its scene and a hub of another world is never seen.
/// Never creates a hub: with none in the scene the result is null (and raises do nothing).
/// </summary>
internal static class HubLookup
{
    /// <summary>The hub found last in the loaded scene of the calling thread's world, or null.</summary>
    public static T? Find<T>() where T : Component
    {
        var world = World.Current;
        if (world == null) return null;
        var services = world.Scenes.ActiveScene.Services;
        var cached = services.Get<T>();
        if (cached == null || cached.IsDestroyed)
        {
            cached = GameObject.FindObjectOfType<T>();
            services.Set(cached);
        }
        return cached;
    }

    /// <summary>What is cached for <typeparamref name="T"/> in the loaded scene, without a search.</summary>
    public static T? Cached<T>() where T : Component => World.Current?.Scenes.ActiveScene.Services.Get<T>();

    /// <summary>Caches <paramref name="value"/> in its own scene; null empties the loaded scene's entry.</summary>
    public static void Cache<T>(T? value) where T : Component =>
        (value?.GameObject.Scene ?? World.Current?.Scenes.ActiveScene)?.Services.Set(value);
}
