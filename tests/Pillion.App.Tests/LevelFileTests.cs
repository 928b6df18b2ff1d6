/*
 * Checks that a broken level file stops the game early and that the shipped files pass. GameCopy
 * builds a runnable copy of the game in a temporary folder; a test edits a file there and starts
 * the copy through its Dll, so the built game stays as it was. Other test classes use GameCopy in
 * the same way for city and scene files.
 */
namespace Pillion.App.Tests;

/// <summary>A broken level file is the player's (or a modder's) input: one line naming the file and the field.</summary>
public sealed class LevelFileTests
{
    /// <summary>A copy of the built game whose level files can be changed; the big native folders are linked, not copied.</summary>
    internal sealed class GameCopy : IDisposable
    {
        readonly TempFolder folder = new();

        public GameCopy()
        {
            string from = Path.GetDirectoryName(AppProcess.Dll)!;
            foreach (string file in Directory.GetFiles(from))
                File.Copy(file, Path.Combine(folder.Path, Path.GetFileName(file)));
            foreach (string dir in Directory.GetDirectories(from))
            {
                string to = Path.Combine(folder.Path, Path.GetFileName(dir));
                // These two folders hold the files that tests rewrite. Behind a link, a write
                // would land in the built game that the other tests run.
                if (Path.GetFileName(dir) is "Levels" or "SceneFiles")
                {
                    Directory.CreateDirectory(to);
                    // Just the files directly in the folder are copied; a subfolder would be
                    // missing from the copy.
                    foreach (string file in Directory.GetFiles(dir)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
                }
                else Directory.CreateSymbolicLink(to, dir);
            }
        }

        /// <summary>
        /// Must be handed to RunWith; with null there, the built game would run and the edited
        /// files would go unread.
        /// </summary>
        public string Dll => Path.Combine(folder.Path, Path.GetFileName(AppProcess.Dll));
        public string Level(string name) => Path.Combine(folder.Path, "Levels", name);
        public string Scene(string name) => Path.Combine(folder.Path, "SceneFiles", name);
        public string Data => folder.File("data");

        public void Dispose() => folder.Dispose();
    }

    [Theory]
    [InlineData("\"Level_1\"", "\"Level_7\"", "taxi-slice.json: levels[0].name: level 1 must be named \"Level_1\" (found \"Level_7\").")]
    [InlineData("\"numSec\"", "\"seconds\"", "taxi-slice.json: levels[0].pickUps[0].numSec: is missing.")]
    [InlineData("{", "", "taxi-slice.json: not valid JSON")]
    public void ABrokenLevelFileStopsTheStartWithOneLineBeforeTheFirstFrame(string from, string to, string expected)
    {
        using var game = new GameCopy();
        string level = game.Level("taxi-slice.json");
        string text = File.ReadAllText(level);
        Assert.Contains(from, text);
        // Replacing "{" would strip all the braces, so that case drops the first character
        // instead, which relies on the file beginning with the brace.
        File.WriteAllText(level, from == "{" ? text[1..] : text.Replace(from, to));

        // Tries two ways of starting, a headless run and a screenshot, since both must stop at the
        // same error.
        foreach (string[] args in new[] { new[] { "--headless", "--frames", "5" }, ["--screenshot", game.Data + "/shot.png", "--frames", "1"] })
        {
            var run = AppProcess.RunWith(game.Dll, null, ["--data-dir", game.Data, .. args]);

            Assert.True(run.ExitCode == 2, run.ToString());
            // The JSON case gives just the beginning of its message, hence StartsWith.
            Assert.StartsWith(expected, Assert.Single(run.ErrorLines));
            Assert.DoesNotContain("unexpected error", run.Out + run.Error);
            // The missing load line shows that the start ended before the scene was up.
            Assert.DoesNotContain("Scene \"TaxiSlice\" loaded", run.Out);
        }

        var check = AppProcess.RunWith(game.Dll, null, "--check-levels");
        Assert.True(check.ExitCode == 2, check.ToString());
        Assert.StartsWith(expected, Assert.Single(check.ErrorLines));
    }

    [Fact]
    public void CheckLevelsPassesTheShippedFiles()
    {
        // Nothing is edited here, so the built game itself is run.
        var check = AppProcess.Run("--check-levels");

        Assert.True(check.ExitCode == 0, check.ToString());
        Assert.Empty(check.Error);
        Assert.Matches(@"^\d+ level files? and \d+ scene files? checked: no errors\.$", check.Out.Trim());
    }
}
