/*
 * Plays the stunt courses through the command line with no window and reads the result from the
 * exit code and output. One test expects levels 1 to 5 to finish, the other spoils one option of a
 * valid command line and expects a refusal.
 */
namespace Pillion.App.Tests;

/// <summary>"--headless --autoplay --mode stunt --level N" rides a stunt course by itself and says how it ended.</summary>
public sealed class StuntAutoplayTests
{
    [Fact]
    public void Every_Stunt_Course_Is_Completed_Headless_With_One_Line_And_Exit_Code_0()
    {
        using var folder = new TempFolder();
        for (int level = 1; level <= 5; level++)
        {
            var run = AppProcess.Run("--data-dir", folder.Path, "--headless", "--autoplay", "--mode", "stunt", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Matches($@"(?m)^level complete: stunt {level} in \d+\.\d s$", run.Out);
        }
    }

    [Theory]
    [InlineData("--mode", "race")]
    [InlineData("--level", "0")]
    public void Autoplay_Without_A_Mode_And_Level_Is_Refused_In_One_Line(string option, string value)
    {
        using var folder = new TempFolder();
        var args = new List<string> { "--data-dir", folder.Path, "--headless", "--autoplay", "--mode", "stunt", "--level", "1" };
        // Overwrites the value that follows the option: "--mode" sits at index 4, so index 5 turns
        // from "stunt" into "race" while the rest stays valid.
        args[args.IndexOf(option) + 1] = value;
        var run = AppProcess.Run([.. args]);
        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(option == "--mode" ? "--autoplay needs --mode city or --mode stunt, and --level N." : "--level needs a positive whole number, not \"0\".", run.Error);
    }
}
