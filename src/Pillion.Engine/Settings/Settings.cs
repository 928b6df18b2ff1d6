namespace Pillion.Engine;

/// <summary>
/// The current world's settings store, for component code: integers under string keys. Each
/// write is on disk when the call returns; an absent key reads as the default given (or 0).
/// </summary>
public static class Settings
{
    static SettingsStore Store => World.RequireCurrent().Settings;

    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    /// <summary>The stored value, or 0 when the key is absent.</summary>
    public static int GetInt(string key) => Store.GetInt(key);
    /// <summary>
    /// Writes a value; durable when the call returns. A write the disk refuses never stops the game: the value
    /// holds for this session and the player is told once, on screen and in the log, that progress is not saved.
    /// </summary>
    public static void SetInt(string key, int value)
    {
        var world = World.RequireCurrent();
        bool toldAlready = world.Settings.SaveProblem != null;
        if (!world.Settings.TrySetInt(key, value, out var problem) && !toldAlready)
        {
            Log.Warning(problem!.Message);
            world.UI.ShowNotice(world.Settings.SaveProblem!, SaveProblemSeconds);
        }
    }

    /// <summary>How long the notice that progress cannot be saved stays on screen.</summary>
    public const float SaveProblemSeconds = 15f;

    /// <summary>
    /// Shows on screen what the player must know about the store as a world starts: progress moved aside as
    /// unreadable, or progress that cannot be saved. Each is also in the log.
    /// </summary>
    public static void ShowStoreNotices(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Settings.RecoveryNotice is { } recovered) world.UI.ShowNotice(recovered, SaveProblemSeconds);
        if (world.Settings.SaveProblem is { } problem)
        {
            Log.Warning(problem);
            world.UI.ShowNotice(problem, SaveProblemSeconds);
        }
    }
    /// <summary>Whether the key has a stored value.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
}
