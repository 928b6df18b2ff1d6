/*
 * Starts the game with option lines that do not fit together and expects exit code 2 with one line
 * on standard error. The data folder is put in front of each case's own options.
 */
namespace Pillion.App.Tests;

/// <summary>"--from-menu" and "--jobs" go together with "--headless --autoplay"; anything else is refused in one line.</summary>
public sealed class FromMenuOptionsTests
{
    /// <summary>
    /// The third and fourth cases each leave out one of the two options that --from-menu needs.
    /// </summary>
    [Theory]
    [InlineData("--jobs needs --from-menu.", "--headless", "--autoplay", "--mode", "stunt", "--level", "1", "--jobs", "2")]
    [InlineData("--jobs needs a positive whole number, not \"0\".", "--headless", "--autoplay", "--from-menu", "--jobs", "0")]
    [InlineData("--from-menu needs --headless --autoplay", "--autoplay", "--from-menu", "--jobs", "2")]
    [InlineData("--from-menu needs --headless --autoplay", "--headless", "--from-menu", "--jobs", "2")]
    [InlineData("no --mode or --level", "--headless", "--autoplay", "--from-menu", "--level", "3")]
    public void AMisMatchedFromMenuLine_IsRefusedInOneLine(string expected, params string[] options)
    {
        using var folder = new TempFolder();
        var run = AppProcess.Run(["--data-dir", folder.Path, .. options]);
        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.ErrorLines);
        // The expected text may be just a part of the line.
        Assert.Contains(expected, line);
    }
}
