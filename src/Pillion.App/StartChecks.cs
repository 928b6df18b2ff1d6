using Pillion.Content.Data;

namespace Pillion.App;

/// <summary>Checks of the player's own input made before the first frame, each failing with one line.</summary>
static class StartChecks
{
    /// <summary>
    /// Checks every level file the game ships with the passes its scenes load them with (the
    /// records, unknown members refused, then the rules across fields); one line per problem, as
    /// file: field: problem.
    /// </summary>
    public static IReadOnlyList<string> LevelErrors()
    {
        string folder = LevelFile.Folder;
        if (!Directory.Exists(folder)) return [$"{folder}: the level folder is missing."];
        return LevelFile.Files(folder).SelectMany(LevelFile.Check).ToList();
    }

    /// <summary>`--check-levels`: prints each problem and returns 2, or says how many files are clean and returns 0.</summary>
    public static int CheckLevels()
    {
        var errors = LevelErrors();
        foreach (string error in errors) Console.Error.WriteLine(error);
        if (errors.Count > 0) return 2;
        int count = LevelFile.Files().Length;
        Console.WriteLine($"{count} level file{(count == 1 ? "" : "s")} checked: no errors.");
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
