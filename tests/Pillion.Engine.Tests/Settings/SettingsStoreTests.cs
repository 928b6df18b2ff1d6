/*
 * Checks SettingsStore, a string-to-int store that lives either in memory or in an SQLite file.
 * The in-memory tests cover defaults, deletion, null keys and use after disposal. The file tests
 * close the store and open it again, so that they judge what reached the disk, and expect
 * RecoveryNotice to be null after an ordinary reopening. Paths where no store can be made must
 * give an error naming the path.
 */
namespace Pillion.Engine.Tests.Settings;

public sealed class SettingsStoreTests
{
    [Fact]
    public void AbsentKeyReadsItsDefaultUntilSet()
    {
        using var store = SettingsStore.InMemory();

        Assert.False(store.HasKey("coins"));
        Assert.Equal(7, store.GetInt("coins", 7));
        Assert.Equal(0, store.GetInt("coins"));

        store.SetInt("coins", -3);

        Assert.True(store.HasKey("coins"));
        Assert.Equal(-3, store.GetInt("coins", 7));
        Assert.Equal(-3, store.GetInt("coins"));
        // Keys are case-sensitive: "Coins" is a different key from "coins".
        Assert.False(store.HasKey("Coins"));
    }

    [Fact]
    public void OverwriteKeepsTheLastValueAndDeleteRestoresTheDefault()
    {
        using var store = SettingsStore.InMemory();
        store.SetInt("volume", 10);
        store.SetInt("volume", 80);
        store.SetInt("level", 2);

        Assert.Equal(80, store.GetInt("volume", 5));

        store.DeleteKey("volume");
        // Deleting a key that was never set must pass without an error.
        store.DeleteKey("never-set");

        Assert.False(store.HasKey("volume"));
        Assert.Equal(5, store.GetInt("volume", 5));
        Assert.Equal([new("level", 2)], store.Snapshot());
    }

    [Fact]
    public void SnapshotIsSortedByKeyAndSurvivesReopening()
    {
        using var folder = new TempFolder();
        string path = folder.File("settings.db");
        // This key must come back as plain text, which holds only if key names are never run as
        // part of an SQL statement.
        string sqlLookingKey = "x'); DROP TABLE settings; --";
        // Ordinal order compares UTF-16 units, so the emoji (a surrogate pair) sorts before U+FF5E
        // although its UTF-8 bytes sort after it.
        KeyValuePair<string, int>[] expected =
        [
            new("", 5), new("B", int.MinValue), new("_", int.MaxValue), new("a", 4), new("b", 1),
            new(sqlLookingKey, 7), new("ключ", 6), new("\U0001F600", 9), new("\uFF5E", 10),
        ];

        // The writes come in a different order from the expected list, with "a" written twice and
        // "gone" deleted, so the order and content of the snapshot cannot merely echo the calls.
        using (var store = SettingsStore.Open(path))
        {
            store.SetInt("\uFF5E", 10);
            store.SetInt("b", 1);
            store.SetInt("B", int.MinValue);
            store.SetInt("a", 3);
            store.SetInt("_", int.MaxValue);
            store.SetInt("", 5);
            store.SetInt("\U0001F600", 9);
            store.SetInt("ключ", 6);
            store.SetInt(sqlLookingKey, 7);
            store.SetInt("a", 4);
            store.SetInt("gone", 8);
            store.DeleteKey("gone");

            Assert.Equal(expected, store.Snapshot());
        }

        using var reopened = SettingsStore.Open(path);

        Assert.Null(reopened.RecoveryNotice);
        Assert.Equal("wal", reopened.JournalMode);
        Assert.Equal(expected, reopened.Snapshot());
        Assert.Equal(4, reopened.GetInt("a", 0));
        Assert.False(reopened.HasKey("gone"));
    }

    [Fact]
    public void NullKeyIsRejected()
    {
        using var store = SettingsStore.InMemory();

        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => store.DeleteKey(null!));
        // The rejected calls, SetInt above all, must leave nothing behind.
        Assert.Empty(store.Snapshot());
    }

    [Fact]
    public void UseAfterDisposeThrows()
    {
        var store = SettingsStore.InMemory();
        store.Dispose();
        // A second Dispose must do nothing rather than throw.
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
    }

    [Fact]
    public void TwoStoresOnOneFileWritingAlternatelyLeaveItIntact()
    {
        using var folder = new TempFolder();
        string path = folder.File("settings.db");
        const int Rounds = 200;

        using (var first = SettingsStore.Open(path))
        {
            first.SetInt("before", 1);
            // Opened while the first store is still open, so both connections are live on the file
            // during the loop. It must already see the value the first one wrote.
            using var second = SettingsStore.Open(path);
            Assert.Equal(1, second.GetInt("before"));

            // Both stores overwrite "shared" in each round, the second store last, while the
            // numbered keys belong to one store each.
            for (int i = 0; i < Rounds; i++)
            {
                first.SetInt("shared", 2 * i);
                first.SetInt($"first_{i % 10}", i);
                second.SetInt("shared", 2 * i + 1);
                second.SetInt($"second_{i % 10}", i);
            }
        }

        using var reopened = SettingsStore.Open(path);

        Assert.Null(reopened.RecoveryNotice);
        // The last round has i = 199, where the second store writes 2 * 199 + 1 = 399, which is 2
        // * 200 - 1.
        Assert.Equal(2 * Rounds - 1, reopened.GetInt("shared"));
        for (int k = 0; k < 10; k++)
        {
            // The last i below 200 that ends in digit k: for k = 3 it is 200 - 10 + 3 = 193.
            int last = Rounds - 10 + k;
            Assert.Equal(last, reopened.GetInt($"first_{k}", -1));
            Assert.Equal(last, reopened.GetInt($"second_{k}", -1));
        }
        // Ten first_ keys, ten second_ keys, "shared" and "before" make 22.
        Assert.Equal(22, reopened.Snapshot().Count);
    }

    [Theory]
    [InlineData("parent is a file")]
    [InlineData("path is a folder")]
    public void StoreThatCannotBeCreatedNamesThePath(string situation)
    {
        using var folder = new TempFolder();
        string blocker = folder.File("blocker");
        string path;
        if (situation == "parent is a file")
        {
            File.WriteAllText(blocker, "a file where the store's folder should be");
            path = Path.Combine(blocker, "settings.db");
        }
        else
        {
            Directory.CreateDirectory(blocker);
            path = blocker;
        }

        var error = Assert.Throws<SettingsStoreException>(() => SettingsStore.Open(path));

        Assert.Contains(path, error.Message);
        Assert.Equal(path, error.FilePath);
        // Path.Exists is true for files and folders alike, so this one check covers both
        // situations: the failed open must not remove what stood in the way.
        Assert.True(Path.Exists(blocker));
    }
}
