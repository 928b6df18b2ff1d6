using System.Runtime.CompilerServices;

namespace Pillion.Engine;

/// <summary>
/// The services a world or a scene runs with, one per type: the ad service, analytics, the
/// links, the hubs. The app registers the real ones; the rest are made on first use. Each world
/// has its own, so two worlds on two threads never see each other's.
/// </summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();

    /// <summary>The service registered as <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service registered as <typeparamref name="T"/>; made by <paramref name="make"/> and registered when there is none.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make() ?? throw new InvalidOperationException($"The maker of the {typeof(T).Name} service gave nothing.");
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>The service registered as <typeparamref name="T"/>; a new one is registered when there is none.</summary>
    public T GetOrAdd<T>() where T : class, new() => GetOrAdd(static () => new T());

    /// <summary>Registers <paramref name="service"/> as <typeparamref name="T"/> in place of any earlier one; null removes it.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service == null) services.Remove(typeof(T));
        else services[typeof(T)] = service;
    }

    /// <summary>Whether a service is registered as <typeparamref name="T"/>.</summary>
    public bool Has<T>() where T : class => services.ContainsKey(typeof(T));
}

/// <summary>Services that belong to one scene (its hubs, its managers) and go with it.</summary>
public static class SceneServices
{
    // keyed by the scene itself: an unloaded scene takes its services with it when it is collected
    static readonly ConditionalWeakTable<Scene, ServiceRegistry> registries = new();

    extension(Scene scene)
    {
        /// <summary>The scene's own services; a new scene starts with none.</summary>
        public ServiceRegistry Services => registries.GetValue(scene, static _ => new ServiceRegistry());
    }
}
