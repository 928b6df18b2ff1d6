/*
 * Checks what happens when settings cannot be written, at two levels. SettingsStore itself throws
 * on a refused write and keeps its old value. Engine.Settings, working on the store of the running
 * HeadlessHost's world, does not throw: it keeps the new value for the session and puts one notice
 * in the world's UI. The tests cause the failure with a read-only connection or by dropping the
 * table during play.
 */
using Microsoft.Data.Sqlite;

namespace Pillion.Engine.Tests.Settings;

/// <summary>A store the disk will not take writes for: the game goes on and says once that nothing is kept.</summary>
public sealed class UnsavableStoreTests
{
    /// <summary>
    /// SQLite opens a file this user may not write read-only; opening in read-only mode gives the same
    /// connection even when the tests run as a user who may write everything.
    /// </summary>
    private static SettingsStore OpenReadOnly(string path) =>
        SettingsStore.Open(path, null, () => DateTime.Now, SqliteOpenMode.ReadOnly);

    /// <summary>
    /// The store is disposed before the path is returned, so callers start from a closed file that
    /// already holds the value.
    /// </summary>
    private static string StoreWithCoins(TempFolder folder, int coins)
    {
        string path = folder.File("settings.db");
        using var store = SettingsStore.Open(path);
        store.SetInt("MyCoins", coins);
        return path;
    }

    [Fact]
    public void ReadOnlyFileIsReadAndRefusesWritesWithOneClearMessage()
    {
        using var folder = new TempFolder();
        string path = StoreWithCoins(folder, 100);
        byte[] before = File.ReadAllBytes(path);

        using (var store = OpenReadOnly(path))
        {
            Assert.Equal(100, store.GetInt("MyCoins"));
            Assert.Equal($"Progress cannot be saved: the settings file {path} is read-only.", store.SaveProblem);

            var error = Assert.Throws<SettingsStoreException>(() => store.SetInt("MyCoins", 200));

            Assert.Equal($"Cannot write setting 'MyCoins': the settings store '{path}' is read-only.", error.Message);
            // The refused 200 must not linger in memory: at this level a failed write changes
            // nothing.
            Assert.Equal(100, store.GetInt("MyCoins"));
        }
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void InPlayAReadOnlyStoreIsToldOnceAndTheGameKeepsTheValuesForTheSession()
    {
        using var folder = new TempFolder();
        string path = StoreWithCoins(folder, 100);

        using (var host = new HeadlessHost(new WorldOptions { Settings = OpenReadOnly(path) }))
        {
            // This call and the two failing writes below each have cause to report the problem,
            // yet a single notice may appear.
            Engine.Settings.ShowStoreNotices(host.World);
            Engine.Settings.SetInt("MyCoins", 200);
            Engine.Settings.SetInt("MyCoins", 300);
            host.RunFrames(2);

            Assert.Equal(300, Engine.Settings.GetInt("MyCoins"));
            string notice = Assert.Single(host.World.UI.Notices);
            Assert.Contains("cannot be saved", notice);
            Assert.Contains(path, notice);
        }

        // Reopened after the host is gone, the file still holds 100, so 200 and 300 lived only in
        // that session.
        using var reopened = SettingsStore.Open(path);
        Assert.Equal(100, reopened.GetInt("MyCoins"));
    }

    [Fact]
    public void AWriteThatFailsInPlayDoesNotThrowAndIsToldOnce()
    {
        using var folder = new TempFolder();
        string path = StoreWithCoins(folder, 100);
        using var host = new HeadlessHost(new WorldOptions { Settings = SettingsStore.Open(path) });
        Engine.Settings.ShowStoreNotices(host.World);
        // A write that succeeds comes first, to show that the store starts healthy and that no
        // notice appears without a failure.
        Engine.Settings.SetInt("MyCoins", 150);
        Assert.Null(host.World.Settings.SaveProblem);
        Assert.Empty(host.World.UI.Notices);

        // another program takes the table away under the running game
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            // With pooling off, disposing this connection really closes it, so it does not linger
            // on the file during the writes below.
            other.Open();
            using var drop = other.CreateCommand();
            drop.CommandText = "DROP TABLE settings";
            drop.ExecuteNonQuery();
        }
        // One write is to a key that had a stored value and one to a new key; both must be
        // readable afterwards, with one notice between them.
        Engine.Settings.SetInt("MyCoins", 250);
        Engine.Settings.SetInt("RateCount", 1);

        Assert.Equal(250, Engine.Settings.GetInt("MyCoins"));
        Assert.Equal(1, Engine.Settings.GetInt("RateCount"));
        string notice = Assert.Single(host.World.UI.Notices);
        Assert.StartsWith("Progress cannot be saved: ", notice);
        Assert.Equal(notice, host.World.Settings.SaveProblem);
    }
}
