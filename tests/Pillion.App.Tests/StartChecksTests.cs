/*
 * Runs the game through AppProcess with good and bad command-line options and judges each run by
 * its exit code and error text. Refusals share one helper that checks for a single clear line.
 * Each test works in temporary folders of its own, so what a run created, or did not create, on
 * disk is part of the evidence.
 */
namespace Pillion.App.Tests;

/// <summary>The player's own bad input ends the game with one line naming the problem, before anything is drawn.</summary>
public sealed class StartChecksTests
{
    /// <summary>
    /// Exit code 2 and exactly one error line are required. The "   at " check catches a .NET stack
    /// trace, whose frames start that way.
    /// </summary>
    static void AssertOneClearLine(AppResult result, string expected)
    {
        Assert.True(result.ExitCode == 2, result.ToString());
        var line = Assert.Single(result.ErrorLines);
        Assert.Contains(expected, line);
        Assert.DoesNotContain("unexpected error", result.Out + result.Error);
        Assert.DoesNotContain("   at ", result.Out + result.Error);
    }

    [Fact]
    public void AnEmptyDataFolderIsRefusedAndTheUsersOwnFolderIsNotTouched()
    {
        using var home = new TempFolder();
        // All three variables point at the temporary folder, so a fallback to the user's default
        // data folder would leave entries there for the last assertion to find.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = home.Path, ["HOME"] = home.Path, ["APPDATA"] = home.Path };

        foreach (string empty in new[] { "", " " })
        {
            var result = AppProcess.RunWith(null, env, "--data-dir", empty, "--set", "MyCoins=5");

            AssertOneClearLine(result, "--data-dir needs a folder");
        }
        Assert.Empty(Directory.GetFileSystemEntries(home.Path));
    }

    [Theory]
    [InlineData("shot.jpg", "must end in .png")]
    [InlineData("shot", "must end in .png")]
    [InlineData("blocker/shot.png", "blocker")]
    [InlineData("folder.png", "is a folder")]
    public void ABadScreenshotPathIsRefusedBeforeAnythingIsOpened(string shot, string expected)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("blocker"), "a file where the screenshot's folder should be");
        // The name passes the .png rule, so only a check for an existing folder can refuse it.
        Directory.CreateDirectory(folder.File("folder.png"));
        string data = folder.File("data");

        var result = AppProcess.Run("--data-dir", data, "--screenshot", folder.File(shot), "--frames", "1");

        AssertOneClearLine(result, expected);
        Assert.Contains(folder.File(shot), result.Error);
        Assert.False(Directory.Exists(data), "the data folder was opened before the screenshot path was checked");
    }

    [Fact]
    public void AGoodScreenshotPathPassesTheCheckAndLeavesNothingBehind()
    {
        using var folder = new TempFolder();
        string shot = folder.File(Path.Combine("new", "shot.PNG"));

        // without a display the run stops at the window, after the screenshot path was accepted
        var result = AppProcess.Run("--data-dir", folder.File("data"), "--screenshot", shot, "--frames", "1");

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.DoesNotContain("screenshot", result.Error, StringComparison.OrdinalIgnoreCase);
        // GetFileSystemEntries throws if the folder is missing, so the run must have created "new"
        // and left it empty.
        Assert.Empty(Directory.GetFileSystemEntries(folder.File("new")));
    }
}
