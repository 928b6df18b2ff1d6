/*
 * Breaks level files in a private copy of the game and checks what the game reports about them.
 * The shared helper edits one file, then runs that copy twice, first with --check-levels and then
 * as a normal headless start, and wants exit code 2 and the same single error line from both. The
 * city and scene file tests use the same helper with their own files. The last test breaks two
 * files at once and compares the whole report.
 */
namespace Pillion.App.Tests;

/// <summary>`--check-levels` reads the level files with the same passes as the scenes: a misspelt member fails it.</summary>
public sealed class CheckLevelsTests
{
    [Theory]
    [InlineData("\"isCustomer\"", "\"isCustomr\"", "taxi-slice.json: levels[0].isCustomr: is not a field of a level; did you mean \"isCustomer\"?")]
    [InlineData("\"yaw\"", "\"yaww\"", "taxi-slice.json: levels[0].start.yaww: is not a field of a pose; did you mean \"yaw\"?")]
    public void A_Misspelt_Field_Fails_The_Check_And_The_Start_With_The_File_And_The_Field(string from, string to, string expected)
    {
        using var game = new LevelFileTests.GameCopy();
        AssertTheCheckAndTheStartFail(game, game.Level("taxi-slice.json"), from, to, expected);
    }

    /// <summary>With <paramref name="from"/> changed to <paramref name="to"/> in <paramref name="file"/>, `--check-levels` and a start both fail with exactly <paramref name="expected"/>.</summary>
    internal static void AssertTheCheckAndTheStartFail(LevelFileTests.GameCopy game, string file, string from, string to, string expected)
    {
        string text = File.ReadAllText(file);
        // Replace does nothing when the text is absent; this stops such a case here instead of at
        // a puzzling exit code 0 below.
        Assert.Contains(from, text);
        // Each occurrence is changed, yet just one error line is accepted below, so the text must
        // be specific enough to cause one problem.
        File.WriteAllText(file, text.Replace(from, to));

        var check = AppProcess.RunWith(game.Dll, null, "--check-levels");
        Assert.True(check.ExitCode == 2, check.ToString());
        Assert.Equal(expected, Assert.Single(check.ErrorLines));

        var run = AppProcess.RunWith(game.Dll, null, "--data-dir", game.Data, "--headless", "--frames", "3");
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Equal(expected, Assert.Single(run.ErrorLines));
        Assert.DoesNotContain("unexpected error", run.Out + run.Error);
    }

    [Fact]
    public void Every_Problem_Of_Every_File_Gets_Its_Own_Line()
    {
        using var game = new LevelFileTests.GameCopy();
        string level = game.Level("taxi-slice.json");
        // Two faults in one file: a misspelt field name, and a number turned into a string.
        File.WriteAllText(level, File.ReadAllText(level).Replace("\"isCustomer\"", "\"isCustomr\"").Replace("\"numSec\": 90", "\"numSec\": \"90\""));
        File.WriteAllText(game.Level("second.json"), """{ "levels": [] }""");

        var check = AppProcess.RunWith(game.Dll, null, "--check-levels");
        Assert.True(check.ExitCode == 2, check.ToString());
        // The comparison covers order too: second.json comes before taxi-slice.json, and both
        // faults of the latter are listed.
        Assert.Equal(
        [
            "second.json: levels: the file holds no level.",
            "taxi-slice.json: levels[0].isCustomr: is not a field of a level; did you mean \"isCustomer\"?",
            "taxi-slice.json: levels[0].pickUps[0].numSec: must be a number.",
        ], check.ErrorLines);
    }
}
