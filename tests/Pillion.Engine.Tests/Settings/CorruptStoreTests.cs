/*
 * Checks that a settings file which cannot be read is kept under a new name while a fresh, empty
 * store takes its place. MakeDamagedStore writes one kind of damage, the test records the bytes,
 * and SettingsStore.Open then does the recovery. The order matters: the bytes have to be read
 * before Open moves the files, and a store or connection has to be closed before its file is
 * altered or opened again. SQLite's -wal and -shm companions, where the damage includes them, must
 * move along with the main file.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Pillion.Engine.Tests.Settings;

public sealed class CorruptStoreTests
{
    /// <summary>
    /// Each text is both the name of a test case and the key MakeDamagedStore switches on, so a new
    /// entry needs a matching case there. The "cut short at" entries share one case, which reads
    /// the length out of the text.
    /// </summary>
    public static TheoryData<string> Damage =>
    [
        "random bytes with -wal and -shm",
        "database with another table",
        "database whose tables are still in its -wal",
        "settings table with other columns",
        "value stored as text",
        "value beyond 32 bits",
        "damaged page",
        "cut short at 4096 bytes",
        "cut short at 8192 bytes",
        "cut short at 12288 bytes",
        "cut short at 6000 bytes",
    ];

    [Theory]
    [MemberData(nameof(Damage))]
    public void UnreadableFileIsMovedAsideAndAFreshStoreServesDefaults(string damage)
    {
        using var folder = new TempFolder();
        string path = folder.File("settings.db");
        string[] companions = MakeDamagedStore(path, damage);
        byte[] original = File.ReadAllBytes(path);
        var companionBytes = companions.ToDictionary(suffix => suffix, suffix => File.ReadAllBytes(path + suffix));
        var log = new List<string>();

        // The block closes the store before the reopening below, so the 9 is read back from disk
        // and not from this instance.
        using (var store = SettingsStore.Open(path, log.Add))
        {
            string? moved = store.MovedAsidePath;
            Assert.NotNull(moved);
            // The name ends in eight date digits and six time digits. The closing $ rules out a
            // counter, which only a name already taken calls for.
            Assert.Matches("^" + Regex.Escape(path) + @"\.corrupt-\d{8}-\d{6}$", moved);
            // The moved file must match byte for byte: recovery may not repair or shorten what the
            // user might still want to rescue.
            Assert.Equal(original, File.ReadAllBytes(moved));
            foreach (var (suffix, bytes) in companionBytes)
                Assert.Equal(bytes, File.ReadAllBytes(moved + suffix));

            Assert.NotNull(store.RecoveryNotice);
            Assert.Contains(moved, store.RecoveryNotice);
            var line = Assert.Single(log);
            Assert.Contains(path, line);
            Assert.Contains(moved, line);

            Assert.Empty(store.Snapshot());
            // The 42 is the caller's default, so nothing of the damaged file's key_1 has come
            // through.
            Assert.Equal(42, store.GetInt("key_1", 42));
            store.SetInt("key_1", 9);
        }

        using var reopened = SettingsStore.Open(path, log.Add);

        Assert.Null(reopened.RecoveryNotice);
        Assert.Equal(9, reopened.GetInt("key_1", 42));
        // Still one line after the second Open: the fresh store opened without another recovery.
        Assert.Single(log);
    }

    [Fact]
    public void SecondRecoveryInTheSameSecondGetsACounterInsteadOfOverwriting()
    {
        using var folder = new TempFolder();
        string path = folder.File("settings.db");
        // A fixed clock gives both recoveries the same time stamp, so their names would collide.
        var now = new DateTime(2031, 4, 5, 6, 7, 8);
        string stem = path + ".corrupt-20310405-060708";

        File.WriteAllText(path, "first broken file");
        // Opened and closed at once: the first file is moved aside and the fresh store is
        // released, so the next line can overwrite it with broken text.
        using (SettingsStore.Open(path, null, () => now)) { }
        File.WriteAllText(path, "second broken file");
        using var store = SettingsStore.Open(path, null, () => now);

        Assert.Equal(stem + "-1", store.MovedAsidePath);
        Assert.Equal("first broken file", File.ReadAllText(stem));
        Assert.Equal("second broken file", File.ReadAllText(stem + "-1"));
    }

    /// <summary>Writes a store damaged as described; returns the companion suffixes it also wrote.</summary>
    private static string[] MakeDamagedStore(string path, string damage)
    {
        switch (damage)
        {
            case "random bytes with -wal and -shm":
                // A fixed seed makes the same bytes on each run, so a failure can be repeated.
                var random = new Random(1234);
                foreach (string suffix in new[] { "", "-wal", "-shm" })
                {
                    var bytes = new byte[4096 + 512];
                    random.NextBytes(bytes);
                    File.WriteAllBytes(path + suffix, bytes);
                }
                return ["-wal", "-shm"];

            case "database with another table":
                Sql(path, "CREATE TABLE scores (name TEXT, points REAL)", "INSERT INTO scores VALUES ('key_1', 1.5)");
                return [];

            case "database whose tables are still in its -wal":
                // Copy the files while the writer still has them open, as a crash would leave them.
                string source = path + ".source";
                // SQLite folds the -wal into the main file and deletes it when the last connection
                // closes, so the copies are made inside this block.
                using (OpenSql(source, "PRAGMA journal_mode = WAL", "CREATE TABLE scores (name TEXT, points REAL)",
                    "INSERT INTO scores VALUES ('key_1', 1.5)"))
                {
                    File.Copy(source, path);
                    File.Copy(source + "-wal", path + "-wal");
                }
                // Makes sure the case is what its name says; an empty -wal would leave the tables
                // somewhere else.
                Assert.True(new FileInfo(path + "-wal").Length > 0);
                return ["-wal"];

            case "settings table with other columns":
                Sql(path, "CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT, note TEXT)",
                    "INSERT INTO settings VALUES ('key_1', '3', 'x')");
                return [];

            case "value stored as text":
                // SQLite's INTEGER column still accepts 'three' and keeps it as text. The sound
                // key_0 row shows that one bad value is enough to have the whole file moved aside.
                Sql(path, "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL)",
                    "INSERT INTO settings VALUES ('key_0', 1), ('key_1', 'three')");
                return [];

            case "value beyond 32 bits":
                // SQLite integers hold 64 bits, so 5000000000 is stored whole, but it is past the
                // int limit of 2147483647.
                Sql(path, "CREATE TABLE settings (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL)",
                    "INSERT INTO settings VALUES ('key_1', 5000000000)");
                return [];

            case "damaged page":
                // 2000 rows make the file long enough to damage in the middle, and the using block
                // closes the store before its bytes are overwritten.
                using (var store = SettingsStore.Open(path))
                {
                    for (int i = 0; i < 2000; i++)
                        store.SetInt("key_" + i, i);
                }
                using (var file = File.OpenWrite(path))
                {
                    Assert.True(file.Length > 4 * 4096);
                    // Overwrites bytes 8192 to 12287, leaving the start of the file with its
                    // SQLite header intact, so the damage lies deeper than the header.
                    file.Position = 2 * 4096;
                    file.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
                }
                return [];

            case { } cut when cut.StartsWith("cut short at ", StringComparison.Ordinal):
                // Splitting "cut short at 6000 bytes" on spaces puts the number at index 3.
                int length = int.Parse(cut.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
                using (var store = SettingsStore.Open(path))
                {
                    for (int i = 0; i < 400; i++)
                        store.SetInt("key_" + i, i);
                }
                using (var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite))
                {
                    // With at least 16384 bytes, even the longest cut, 12288, takes something
                    // away.
                    Assert.True(file.Length >= 4 * 4096, $"the store is only {file.Length} bytes");
                    // Three of the lengths are multiples of 4096; 6000 ends partway through the
                    // second block of that size.
                    file.SetLength(length);
                }
                return [];

            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    private static void Sql(string path, params string[] statements)
    {
        // The connection is held only to be closed on return, which leaves the file free for the
        // test to read and open.
        using var connection = OpenSql(path, statements);
    }

    /// <summary>
    /// Runs the statements in order and hands back the open connection, which the caller must
    /// dispose; the -wal case depends on it staying open.
    /// </summary>
    private static SqliteConnection OpenSql(string path, params string[] statements)
    {
        // With pooling off, disposing the connection really closes the file. A pooled one could
        // keep it open while the store tries to move it.
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        foreach (string statement in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = statement;
            command.ExecuteNonQuery();
        }
        return connection;
    }
}
