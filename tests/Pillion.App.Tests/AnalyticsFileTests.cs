/*
 * Runs the game for ten headless frames on a fresh data folder and checks whether analytics.jsonl
 * appears there: once with nothing stored beforehand, and once after a separate process has stored
 * AnalyticsEnabled=0.
 */
namespace Pillion.App.Tests;

/// <summary>The game's own start registers the event file writer on its world.</summary>
public sealed class AnalyticsFileTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("0", false)]
    public void A_Run_Of_The_Slice_Writes_Its_Start_Event_To_The_Data_Folder_Unless_Turned_Off(string? enabled, bool written)
    {
        using var folder = new TempFolder();
        // With null no setting is stored, so that case covers the default.
        if (enabled != null) Assert.Equal(0, AppProcess.Run("--data-dir", folder.Path, "--set", "AnalyticsEnabled=" + enabled).ExitCode);

        var run = AppProcess.Run("--data-dir", folder.Path, "--scene", "TaxiSlice", "--headless", "--frames", "10");

        Assert.True(run.ExitCode == 0, run.ToString());
        string file = Path.Combine(folder.Path, "analytics.jsonl");
        Assert.Equal(written, File.Exists(file));
        if (written) Assert.Contains("\"event\":\"User_Started_LevelNo_1\"", File.ReadAllText(file));
    }
}
