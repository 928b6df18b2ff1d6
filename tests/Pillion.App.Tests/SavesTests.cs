/*
 * Runs the real game on temporary data folders and then looks into the settings store it leaves
 * behind. Stored opens that store from the test process, while AppProcess does the playing,
 * setting and printing. The cases cover first-run values, a store file cut short, and a second
 * process on a folder in use.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.App.Tests;

/// <summary>Saved progress through the game's own start: the first run, a store cut short, two copies on one folder.</summary>
public sealed class SavesTests
{
    static Dictionary<string, int> Stored(string dataDir)
    {
        using var store = SettingsStore.Open(Path.Combine(dataDir, "settings.db"));
        // A recovery while opening here would mean the values are not simply what the game left,
        // so it fails the test.
        Assert.Null(store.RecoveryNotice);
        return store.Snapshot().ToDictionary(p => p.Key, p => p.Value);
    }

    [Theory]
    [InlineData("TaxiSlice")]
    [InlineData("Placeholder")]
    [InlineData("BikeLineup")]
    public void AFreshStoreGetsTheFirstRunValuesWhateverSceneOpens(string scene)
    {
        using var folder = new TempFolder();

        var run = AppProcess.Run("--data-dir", folder.Path, "--scene", scene, "--headless", "--frames", "3");

        Assert.True(run.ExitCode == 0, run.ToString());
        var stored = Stored(folder.Path);
        // A missing key reads as -1, and comparing pairs puts the key's name into the failure
        // message.
        foreach (var (key, value) in SettingsKeys.FirstRunValues)
            Assert.Equal((key, value), (key, stored.GetValueOrDefault(key, -1)));
    }

    [Fact]
    public void TheFirstRunKeepsWhatIsAlreadyStoredAndALaterStartChangesNothing()
    {
        using var folder = new TempFolder();

        // One start both stores the setting and plays: CurrentTaxi must stay 3 while the absent
        // MyCoins gets its first-run 100.
        var first = AppProcess.Run("--data-dir", folder.Path, "--set", "CurrentTaxi=3", "--headless", "--frames", "3");
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal(3, Stored(folder.Path)["CurrentTaxi"]);
        Assert.Equal(100, Stored(folder.Path)["MyCoins"]);

        // 40 differs from the first-run 100, so a later start that wrote the first-run values
        // again would show.
        Assert.Equal(0, AppProcess.Run("--data-dir", folder.Path, "--set", "MyCoins=40").ExitCode);
        var later = AppProcess.Run("--data-dir", folder.Path, "--scene", "Placeholder", "--headless", "--frames", "3");

        Assert.True(later.ExitCode == 0, later.ToString());
        Assert.Equal(40, Stored(folder.Path)["MyCoins"]);
    }

    [Theory]
    [InlineData(4096)]
    [InlineData(8192)]
    [InlineData(12288)]
    public void AStoreCutShortIsMovedAsideAndTheGameStartsFresh(int length)
    {
        using var folder = new TempFolder();
        string path = folder.File("settings.db");
        // The 400 keys must make the file longer than the longest cut, 12288 bytes, since
        // SetLength would lengthen a shorter file. The store is closed before the file is cut.
        using (var store = SettingsStore.Open(path))
            for (int i = 0; i < 400; i++) store.SetInt("key_" + i, i);
        using (var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite)) file.SetLength(length);
        // Kept to show below that the damaged file was moved aside byte for byte, not repaired or
        // rewritten.
        byte[] cut = File.ReadAllBytes(path);

        var run = AppProcess.Run("--data-dir", folder.Path, "--headless", "--frames", "3");

        Assert.True(run.ExitCode == 0, run.ToString());
        // SQLite's -wal and -shm companions go with it
        string moved = Assert.Single(Directory.GetFiles(folder.Path, "settings.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(cut, File.ReadAllBytes(moved));
        // The player is told where the old file went, on standard output and in the log.
        Assert.Contains(moved, run.Out);
        Assert.Contains(moved, File.ReadAllText(folder.File("pillion.log")));
        // 100 is the first-run value, so the game went on with a new store.
        Assert.Equal(100, Stored(folder.Path)["MyCoins"]);
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderIsRefusedUntilTheFirstIsGoneEvenWhenKilled()
    {
        using var folder = new TempFolder();
        string inUse = $"Another copy of the game is using the data folder {folder.Path}; close it first.";

        // The frame count is far more than the test needs, so the game keeps running until it is
        // killed.
        using (var game = AppProcess.Start(["--data-dir", folder.Path, "--headless", "--frames", "100000000"]))
        {
            // Without this wait the second copy could reach the folder first, and the wrong
            // process would be refused.
            game.WaitForOutput("Scene \"MainMenu\" loaded.");

            // Writing a setting, printing the settings and playing must each be refused.
            foreach (string[] second in new[] { ["--set", "MyCoins=500"], ["--print-settings"], new[] { "--headless", "--frames", "1" } })
            {
                var refused = AppProcess.Run(["--data-dir", folder.Path, .. second]);

                Assert.True(refused.ExitCode == 2, refused.ToString());
                Assert.Equal(inUse, Assert.Single(refused.ErrorLines));
                Assert.Empty(refused.Out);
            }
            // Read while the first copy still runs: the refused --set has not changed the 100
            // coins.
            Assert.Equal(100, Stored(folder.Path)["MyCoins"]);

            // the system ends the game without any clean-up: its lock goes with it
            game.Kill();
        }

        // Kill returns after the process has exited, so this start does not race with the dying
        // game for the folder.
        var set = AppProcess.Run("--data-dir", folder.Path, "--set", "MyCoins=500");
        Assert.True(set.ExitCode == 0, set.ToString());
        var printed = AppProcess.Run("--data-dir", folder.Path, "--print-settings");
        Assert.Contains("MyCoins=500", printed.Out.Split('\n', StringSplitOptions.TrimEntries));
    }
}
