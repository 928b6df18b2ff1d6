namespace Pillion.Engine;

/// <summary>The operating-system families whose conventions decide where the game keeps its data.</summary>
public enum DataPlatform
{
    /// <summary>Linux and other XDG desktops: <c>$XDG_DATA_HOME/pillion</c> or <c>~/.local/share/pillion</c>.</summary>
    Linux,

    /// <summary>Windows: <c>%APPDATA%/Pillion</c>.</summary>
    Windows,

    /// <summary>macOS: <c>~/Library/Application Support/Pillion</c>.</summary>
    MacOS,
}

/// <summary>Finds (and creates) the folder where the player's saved progress and settings live.</summary>
public static class DataPaths
{
    /// <summary>
    /// Returns the user's data folder for this machine, creating it if needed.
    /// </summary>
    /// <param name="overrideDir">A folder chosen by the player (e.g. a command-line switch); wins over everything else.</param>
    /// <returns>The absolute path of the data folder, which exists on return.</returns>
    public static string Resolve(string? overrideDir) =>
        Resolve(
            overrideDir,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            CurrentPlatform);

    /// <summary>
    /// Returns the data folder using the given environment lookup, home folder and platform, creating it if needed.
    /// </summary>
    /// <param name="overrideDir">A folder chosen by the player; wins over everything else when non-empty.</param>
    /// <param name="getEnv">Looks up an environment variable; returns null when it is not set.</param>
    /// <param name="homeDir">The user's home folder.</param>
    /// <param name="platform">Whose conventions to follow.</param>
    /// <returns>The absolute path of the data folder, which exists on return.</returns>
    public static string Resolve(string? overrideDir, Func<string, string?> getEnv, string homeDir, DataPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        ArgumentNullException.ThrowIfNull(homeDir);

        string dir = Path.GetFullPath(Choose(overrideDir, getEnv, homeDir, platform));
        if (FileInTheWay(dir) is { } file) throw new IOException($"'{file}' is a file, not a folder (wanted '{dir}').");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The file that stands where <paramref name="dir"/> or one of the folders above it should be, if any.</summary>
    static string? FileInTheWay(string dir)
    {
        for (string? at = dir; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
            if (File.Exists(at)) return at;
        return null;
    }

    /// <summary>The platform this process is running on.</summary>
    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataPlatform.MacOS
        : DataPlatform.Linux;

    private static string Choose(string? overrideDir, Func<string, string?> getEnv, string homeDir, DataPlatform platform)
    {
        if (!string.IsNullOrEmpty(overrideDir))
            return overrideDir;

        switch (platform)
        {
            case DataPlatform.Windows:
                string? appData = getEnv("APPDATA");
                return string.IsNullOrEmpty(appData)
                    ? Path.Combine(RequireHome(homeDir), "AppData", "Roaming", "Pillion")
                    : Path.Combine(appData, "Pillion");

            case DataPlatform.MacOS:
                return Path.Combine(RequireHome(homeDir), "Library", "Application Support", "Pillion");

            default:
                // The XDG base-directory rules say a relative value is invalid and must be ignored.
                string? xdg = getEnv("XDG_DATA_HOME");
                return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? Path.Combine(xdg, "pillion")
                    : Path.Combine(RequireHome(homeDir), ".local", "share", "pillion");
        }
    }

    private static string RequireHome(string homeDir) =>
        string.IsNullOrEmpty(homeDir)
            ? throw new InvalidOperationException("Cannot find the user's home folder to keep saved progress in; pass a data folder explicitly.")
            : homeDir;
}
