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
    /// <summary>Writes a value; durable when the call returns.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>Whether the key has a stored value.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
}
