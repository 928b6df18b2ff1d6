using Pillion.Engine;

namespace Pillion.Packages.Analytics;

/// <summary>A design-event analytics service: named events, nothing personal.</summary>
public interface IAnalytics
{
    /// <summary>Records one design event by name.</summary>
    void DesignEvent(string eventName);
}

/// <summary>Keeps events in memory (tests, and runs with analytics turned off inspect it).</summary>
public sealed class InMemoryAnalytics : IAnalytics
{
    readonly List<string> events = new();

    /// <summary>Events in the order they were recorded.</summary>
    public IReadOnlyList<string> Events => events;

    public void DesignEvent(string eventName) => events.Add(eventName);

    /// <summary>Forgets the recorded events.</summary>
    public void Clear() => events.Clear();
}

/// <summary>The analytics service the game reports to; the app installs the real one on its world at start-up.</summary>
public static class AnalyticsService
{
    /// <summary>The service installed on the calling thread's world (an in-memory recorder until one is set).</summary>
    public static IAnalytics Current
    {
        get => World.RequireCurrent().Services.GetOrAdd<IAnalytics>(static () => new InMemoryAnalytics());
        set => World.RequireCurrent().Services.Set(value);
    }
}
