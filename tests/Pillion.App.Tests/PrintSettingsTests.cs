/*
 * Checks the listing printed by --print-settings, using one process to fill the store and a later
 * one on the same folder to print it. Stored values are plain key=value lines; lines starting with
 * # give defaults and remarks. The second test uses the closing remark about unread keys to find
 * out whether a run stored a key the game does not know.
 */
namespace Pillion.App.Tests;

/// <summary>`--print-settings`: what is stored, then every other key the game knows with the value it reads as.</summary>
public sealed class PrintSettingsTests
{
    [Fact]
    public void PrintSettings_ListsTheStoredValues_TheAbsentKeysWithTheirDefaults_AndKeysTheGameDoesNotRead()
    {
        using var folder = new TempFolder();
        var set = AppProcess.Run("--data-dir", folder.Path, "--set", "MyCoins=500", "--set", "Typo=3");
        Assert.True(set.ExitCode == 0, set.ToString());
        // An unknown key is a warning, not a failure: the exit code stays 0 and the value is
        // stored.
        Assert.Equal("--set Typo: the game reads no setting of that name (stored all the same; --print-settings lists them).", Assert.Single(set.ErrorLines));

        var printed = AppProcess.Run("--data-dir", folder.Path, "--print-settings");

        Assert.True(printed.ExitCode == 0, printed.ToString());
        var lines = printed.Out.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        // Dropping the # lines leaves what is stored, and the comparison also fixes the order.
        Assert.Equal(new[] { "MyCoins=500", "Typo=3" }, lines.Where(l => !l.StartsWith('#')));
        // the game's, the packages', the engine's and the window backend's keys, each once
        foreach (string absent in new[] { "# CurrentLevel=1 ", "# Taxi<n>Strength=5 ", "# AdsInterstitials=1 ", "# input.<Action>.<i>=0 ", "# graphics.shadowMapSize=1024 ", "# window.width=0 " })
            Assert.Single(lines, l => l.StartsWith(absent, StringComparison.Ordinal));
        // A stored key must not be listed a second time with its default.
        Assert.DoesNotContain(lines, l => l.StartsWith("# MyCoins=", StringComparison.Ordinal));
        Assert.Equal("# stored but not read by the game: Typo", lines[^1]);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("TaxiSlice")]
    public void AHeadlessRun_StoresOnlyKeysTheGameKnows(string scene)
    {
        using var folder = new TempFolder();
        var run = AppProcess.Run("--data-dir", folder.Path, "--scene", scene, "--headless", "--frames", "30");
        Assert.True(run.ExitCode == 0, run.ToString());

        var printed = AppProcess.Run("--data-dir", folder.Path, "--print-settings");

        // Proves that the run stored something; on an empty store the next check would pass
        // without testing anything.
        Assert.Contains("IsFirstTimeUser=1", printed.Out.Split('\n', StringSplitOptions.TrimEntries));
        Assert.DoesNotContain("not read by the game", printed.Out, StringComparison.Ordinal);
    }
}
