namespace Pillion.App.Tests;

/// <summary>
/// The level files are checked on a worker while the rest of the start goes on; whatever else
/// ends the start, a broken level file is the one line it prints, a plain start included.
/// </summary>
public sealed class StartLevelCheckTests
{
    const string Broken = "taxi-slice.json: levels[0].pickUps[0].numSec: is missing.";

    static LevelFileTests.GameCopy BrokenGame()
    {
        var game = new LevelFileTests.GameCopy();
        string level = game.Level("taxi-slice.json");
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"numSec\"", "\"seconds\""));
        return game;
    }

    [Theory]
    // a plain start: only the data folder (no display here, so it would stop at the window)
    [InlineData("plain")]
    // the data folder already in use by another copy
    [InlineData("locked")]
    // a settings store that cannot be opened (a folder where its file should be)
    [InlineData("store")]
    // no display for the window
    [InlineData("display")]
    public void ABrokenLevelFileIsTheOneLineWhateverElseEndsTheStart(string what)
    {
        using var game = BrokenGame();
        Directory.CreateDirectory(game.Data);
        if (what == "store") Directory.CreateDirectory(Path.Combine(game.Data, "settings.db"));
        string[] args = what == "display" ? ["--data-dir", game.Data, "--frames", "1"] : ["--data-dir", game.Data];

        // the lock file held as a running copy holds it
        using var held = what == "locked" ? new FileStream(Path.Combine(game.Data, "pillion.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None) : null;

        var run = AppProcess.RunWith(game.Dll, null, args);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith(Broken, Assert.Single(run.ErrorLines));
        Assert.DoesNotContain("Scene \"MainMenu\" loaded", run.Out);
    }

    [Fact]
    public void APlainStartWithGoodLevelFilesGoesOnToTheWindow()
    {
        using var game = new LevelFileTests.GameCopy();

        var run = AppProcess.RunWith(game.Dll, null, "--data-dir", game.Data);

        // no display in the tests: the start got as far as the window
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("needs a display", Assert.Single(run.ErrorLines));
    }
}
