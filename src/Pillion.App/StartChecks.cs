using Pillion.Content.Data;

namespace Pillion.App;

/// <summary>Checks of the player's own input made before the first frame, each failing with one line.</summary>
static class StartChecks
{
    /// <summary>
    /// Checks every level file and scene file the game ships with the passes its scenes load them
    /// with (the records, unknown members and kinds refused, then the rules across fields); one
    /// line per problem, as file: field: problem; then each level file against the streets of its scene file.
    /// </summary>
    public static IReadOnlyList<string> LevelErrors()
    {
        var errors = new List<string>();
        foreach (var (folder, check) in new (string, Func<string, IReadOnlyList<string>>)[] { (LevelFile.Folder, LevelFile.Check), (SceneFile.Folder, SceneFile.Check) })
        {
            if (!Directory.Exists(folder)) errors.Add($"{folder}: the data folder is missing.");
            else errors.AddRange(DataFile.Files(folder).SelectMany(check));
        }
        if (errors.Count == 0) errors.AddRange(CityLint.CheckShipped()); // the levels against their scene's streets
        Pillion.Engine.StartupTrace.Mark("level check done");
        return errors;
    }

    /// <summary>`--check-levels`: prints each problem and returns 2, or says how many files are clean and returns 0.</summary>
    public static int CheckLevels()
    {
        var errors = LevelErrors();
        foreach (string error in errors) Console.Error.WriteLine(error);
        if (errors.Count > 0) return 2;
        static string Count(int n, string what) => $"{n} {what} file{(n == 1 ? "" : "s")}";
        Console.WriteLine($"{Count(LevelFile.Files().Length, "level")} and {Count(SceneFile.Files().Length, "scene")} checked: no errors.");
        return 0;
    }

    /// <summary>Why <paramref name="path"/> cannot take the screenshot, or null when it can; makes its folder.</summary>
    public static string? ScreenshotProblem(string path)
    {
        string Problem(string what) => $"Cannot save the screenshot to \"{path}\": {what}";
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
            return Problem("the file name must end in .png.");
        string folder;
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return Problem("it is a folder.");
            folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Problem($"its folder cannot be made ({ex.Message})");
        }
        try
        {
            // a file made and removed again is the one sure test that the folder takes writes
            string probe = Path.Combine(folder, $".pillion-write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Problem($"the folder {folder} does not take new files{(ex is UnauthorizedAccessException ? " (permission denied)" : "")}.");
        }
    }
}

/// <summary>
/// The start's level check (<see cref="StartChecks.LevelErrors"/>) on a thread of its own while the
/// rest of the start goes on. Every way the start ends asks for its verdict first, so a broken
/// level file is still the one line a start prints, whatever else was wrong.
/// </summary>
sealed class PendingLevelCheck
{
    readonly Task<IReadOnlyList<string>> errors;
    bool told;

    /// <summary>Starts <paramref name="check"/> at once.</summary>
    public PendingLevelCheck(Func<IReadOnlyList<string>> check) =>
        errors = Task.Factory.StartNew(check, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    PendingLevelCheck(IReadOnlyList<string> none) => errors = Task.FromResult(none);

    /// <summary>No check (a start that only changes or prints settings).</summary>
    public static PendingLevelCheck None { get; } = new([]);

    /// <summary>Waits for the check; when it found a problem, prints the first (once) and returns true.</summary>
    public bool Failed()
    {
        var found = errors.GetAwaiter().GetResult();
        if (found.Count == 0) return false;
        if (!told) Console.Error.WriteLine(found[0]);
        told = true;
        return true;
    }

    /// <summary>Ends the start with <paramref name="line"/> and exit code 2, or with the level check's line when it failed.</summary>
    public int Refuse(string line)
    {
        if (!Failed()) Console.Error.WriteLine(line);
        return 2;
    }
}
