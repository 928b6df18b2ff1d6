/*
 * Plays two jobs from the menu in one process on an empty data folder, then has a second process
 * print what was stored, so the values checked have outlived the run that earned them.
 */
namespace Pillion.App.Tests;

/// <summary>"--headless --autoplay --from-menu --jobs K" plays city jobs from the main menu, ridden by the city's autopilot.</summary>
public sealed class FromMenuRunTests
{
    [Fact]
    public void Two_Jobs_From_A_Fresh_Store_Leave_The_First_Run_Values_Two_Levels_Opened_And_Two_Fares_Paid()
    {
        using var folder = new TempFolder();
        var run = AppProcess.Run("--data-dir", folder.Path, "--headless", "--autoplay", "--from-menu", "--jobs", "2");
        Assert.True(run.ExitCode == 0, run.ToString());
        // A fresh store begins with 100 coins, so a fare of 100 a job gives 200, then 300.
        Assert.Matches(@"(?m)^job 1: city 1 complete in \d+\.\d s, coins 200$", run.Out);
        Assert.Matches(@"(?m)^job 2: city 2 complete in \d+\.\d s, coins 300$", run.Out);
        var settings = AppProcess.Run("--data-dir", folder.Path, "--print-settings");
        Assert.Contains("IsFirstTimeUser=1", settings.Out);
        Assert.Contains("LevelUnlocked=3", settings.Out);
        Assert.Contains("MyCoins=300", settings.Out);
    }
}
