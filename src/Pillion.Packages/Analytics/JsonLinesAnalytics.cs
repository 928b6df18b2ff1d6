using System.Text;
using System.Text.Json;
using Pillion.Engine;

namespace Pillion.Packages.Analytics;

/// <summary>The player's analytics preference, kept in the settings store.</summary>
public static class AnalyticsSettings
{
    /// <summary>Settings key: 0 turns the event file off.</summary>
    public static readonly IntSetting EnabledKey = new("AnalyticsEnabled", 1, "0 turns the analytics event file off");

    /// <summary>Whether events are recorded (on unless the key holds 0).</summary>
    public static bool Enabled => World.Current is not { } world || EnabledKey.Get(world.Settings) != 0;
}

/// <summary>
/// The desktop analytics service: each design event becomes one JSON line in
/// <see cref="FileName"/> in the data folder, holding only the event's name, the time (UTC) and a
/// random id for this run of the game, nothing about the player or the machine. A full disk or
/// a locked file costs the event, never the game.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    /// <summary>Name of the event file inside the data folder.</summary>
    public const string FileName = "analytics.jsonl";

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    readonly Func<DateTimeOffset> clock;
    readonly object gate = new();
    bool warned;

    /// <param name="dataFolder">The game's data folder (the app passes the one it resolved).</param>
    /// <param name="clock">Wall clock for the time stamps; the system's when null.</param>
    public JsonLinesAnalytics(string dataFolder, Func<DateTimeOffset>? clock = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        SessionId = Guid.NewGuid().ToString("N");
    }

    /// <summary>The file events are appended to.</summary>
    public string FilePath { get; }

    /// <summary>Random id of this run, the same on every line it writes.</summary>
    public string SessionId { get; }

    public void DesignEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName) || !AnalyticsSettings.Enabled) return;
        string line = Line(eventName, clock(), SessionId);
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n", Utf8);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!warned) Log.Warning($"Analytics events are not being saved ({FilePath}): {ex.Message}");
                warned = true;
            }
        }
    }

    /// <summary>One event as a JSON object: {"event":…,"time":…,"session":…}.</summary>
    public static string Line(string eventName, DateTimeOffset time, string sessionId)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", eventName);
            json.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("session", sessionId);
            json.WriteEndObject();
        }
        return Utf8.GetString(buffer.ToArray());
    }
}
