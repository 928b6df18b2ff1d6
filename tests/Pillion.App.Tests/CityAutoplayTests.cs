namespace Pillion.App.Tests;

/// <summary>"--headless --autoplay --mode city --level N" plays a city job by itself and says how it ended.</summary>
public sealed class CityAutoplayTests
{
    [Fact]
    public void A_City_Job_Is_Completed_Headless_With_One_Line_Exit_Code_0_And_The_Progress_Saved()
    {
        using var folder = new TempFolder();
        var run = AppProcess.Run("--data-dir", folder.Path, "--headless", "--autoplay", "--mode", "city", "--level", "8");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Single(run.Out.Split('\n'), line => line.StartsWith("level complete", StringComparison.Ordinal));
        Assert.Matches(@"(?m)^level complete: city 8 in \d+\.\d s \(limit 80 s\)$", run.Out);
        // the win is kept as play keeps it: the next job unlocked and the fare paid
        var settings = AppProcess.Run("--data-dir", folder.Path, "--print-settings");
        Assert.Contains("LevelUnlocked=9", settings.Out);
        Assert.Contains("MyCoins=200", settings.Out);
    }

    [Fact]
    public void A_Job_That_Does_Not_Exist_Ends_With_Exit_Code_1_And_The_Reason()
    {
        using var folder = new TempFolder();
        var run = AppProcess.Run("--data-dir", folder.Path, "--headless", "--autoplay", "--mode", "city", "--level", "11");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("city 11 not completed: there is no city job 11 (the jobs are 1 to 10)", run.Error);
    }
}
