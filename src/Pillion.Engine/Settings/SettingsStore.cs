using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Pillion.Engine;

/// <summary>
/// The player's saved progress and settings: 32-bit integers under string keys, kept in a small SQLite file.
/// </summary>
/// <remarks>
/// <para>
/// Every <see cref="SetInt"/> and <see cref="DeleteKey"/> is its own committed transaction, so once the call
/// returns the change survives the game being killed or (as far as the disk honours flushes) the machine losing
/// power, and a crash part-way through
/// leaves the key with either its old or its new value. The file runs in WAL mode with <c>synchronous=FULL</c>:
/// a commit appends to the log and syncs it once, which is cheaper than the rollback journal's several syncs and
/// keeps readers from blocking the writer.
/// </para>
/// <para>
/// Reads are served from a cache loaded at open and updated by this instance's own writes. Two running copies of
/// the game may share a file without damaging it (SQLite's locking plus a busy timeout); each sees the other's
/// writes only after reopening, and the last writer of a key wins. SQLite's locks are not fair: a copy writing
/// back to back without pause can hold off the other's write until the 10-second busy timeout runs out, when
/// that write throws <see cref="SettingsStoreException"/> and changes nothing. The game itself never runs two
/// copies on one data folder (<see cref="DataFolderLock"/>), since each would write back its own cached coins.
/// </para>
/// <para>
/// A file that cannot be read as a store (not a database, cut short, wrong tables, failed integrity check, values that are
/// not 32-bit integers) is never deleted: it is renamed to <c>&lt;name&gt;.corrupt-&lt;yyyyMMdd-HHmmss&gt;</c>
/// together with its <c>-wal</c>/<c>-shm</c>/<c>-journal</c> companions, <see cref="RecoveryNotice"/> explains
/// this to the player, and a fresh, empty store takes its place.
/// </para>
/// <para>Instances are safe to use from several threads.</para>
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    private const string TableName = "settings";
    private const int BusyTimeoutMs = 10_000;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly string[] CompanionSuffixes = ["-wal", "-shm", "-journal"];

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _cache;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private bool _disposed;
    private bool _readOnly;

    private SettingsStore(string path, SqliteConnection connection, Dictionary<string, int> cache, string journalMode)
    {
        FilePath = path;
        JournalMode = journalMode;
        _connection = connection;
        _cache = cache;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            $"INSERT INTO {TableName} (key, value) VALUES ($key, $value) " +
            "ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Prepare();

        _delete = connection.CreateCommand();
        _delete.CommandText = $"DELETE FROM {TableName} WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
    }

    /// <summary>The store's file, or <c>:memory:</c> for <see cref="InMemory"/>.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Set when the file found at open could not be read and was moved aside: a sentence to show the player.
    /// Null when the store opened normally.
    /// </summary>
    public string? RecoveryNotice { get; private set; }

    /// <summary>Where an unreadable file was moved to, when <see cref="RecoveryNotice"/> is set.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>
    /// Null while changes reach the disk. Otherwise a sentence for the player saying that progress cannot be saved
    /// and why: set at open when the file is read-only, or by the first write that fails.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>The SQLite journal mode actually in force (normally <c>wal</c>; <c>memory</c> for in-memory stores).</summary>
    internal string JournalMode { get; }

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>, creating it (and its folder) if missing, and recovering from
    /// an unreadable file by moving it aside.
    /// </summary>
    /// <param name="filePath">The store file, e.g. <c>Path.Combine(DataPaths.Resolve(null), "settings.db")</c>.</param>
    /// <param name="log">Receives one line if the store had to be recovered.</param>
    /// <returns>The open store.</returns>
    /// <exception cref="SettingsStoreException">The store cannot be opened or created; the message says where and why.</exception>
    public static SettingsStore Open(string filePath, Action<string>? log = null) =>
        Open(filePath, log, () => DateTime.Now);

    /// <summary>Opens the store with a chosen clock for the moved-aside file's time stamp.</summary>
    internal static SettingsStore Open(string filePath, Action<string>? log, Func<DateTime> clock) =>
        Open(filePath, log, clock, SqliteOpenMode.ReadWriteCreate);

    /// <summary>
    /// Opens the store in a chosen SQLite mode; <see cref="SqliteOpenMode.ReadOnly"/> behaves as a file the system
    /// does not let this user write.
    /// </summary>
    internal static SettingsStore Open(string filePath, Action<string>? log, Func<DateTime> clock, SqliteOpenMode mode)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(clock);

        string path;
        try
        {
            path = Path.GetFullPath(filePath);
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SettingsStoreException(filePath, $"Cannot open the settings store '{filePath}': {e.Message}", e);
        }

        try
        {
            return Connect(path, mode);
        }
        catch (UnreadableStoreException unreadable)
        {
            string movedTo = MoveAside(path, clock());
            log?.Invoke(
                $"Settings store '{path}' could not be read ({unreadable.Message}); moved it to '{movedTo}' and started a fresh store.");

            SettingsStore fresh;
            try
            {
                fresh = Connect(path, mode);
            }
            catch (Exception e) when (e is UnreadableStoreException or SettingsStoreException)
            {
                throw new SettingsStoreException(path,
                    $"Cannot create a fresh settings store at '{path}' after moving the unreadable one to '{movedTo}': {e.Message}", e);
            }

            fresh.MovedAsidePath = movedTo;
            fresh.RecoveryNotice =
                $"Your saved progress could not be read and was moved to {movedTo}; starting with defaults.";
            return fresh;
        }
    }

    /// <summary>Creates an empty store that lives only in memory and vanishes when disposed.</summary>
    /// <returns>The open store.</returns>
    public static SettingsStore InMemory()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = ":memory:",
            Pooling = false,
        }.ToString());
        connection.Open();
        CreateSchema(connection);
        return new SettingsStore(":memory:", connection, new Dictionary<string, int>(StringComparer.Ordinal), "memory");
    }

    /// <summary>Reads <paramref name="key"/>, or <paramref name="defaultValue"/> when it has never been set.</summary>
    /// <param name="key">The setting's name.</param>
    /// <param name="defaultValue">What an absent key reads as.</param>
    /// <returns>The stored value or the default.</returns>
    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.TryGetValue(key, out int value) ? value : defaultValue;
        }
    }

    /// <summary>Reads <paramref name="key"/>; an absent key reads as 0.</summary>
    /// <param name="key">The setting's name.</param>
    /// <returns>The stored value or 0.</returns>
    public int GetInt(string key) => GetInt(key, 0);

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; it is on disk when this returns.</summary>
    /// <param name="key">The setting's name.</param>
    /// <param name="value">The value to keep.</param>
    /// <exception cref="SettingsStoreException">The write failed; the stored value is unchanged.</exception>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_readOnly)
                throw new SettingsStoreException(FilePath,
                    $"Cannot write setting '{key}': the settings store '{FilePath}' is read-only.");
            _upsertKey.Value = key;
            _upsertValue.Value = value;
            Execute(_upsert, key);
            _cache[key] = value;
        }
    }

    /// <summary>
    /// Stores <paramref name="value"/> like <see cref="SetInt"/>, for play: a write that fails does not throw but
    /// keeps the value for this session only and sets <see cref="SaveProblem"/>.
    /// </summary>
    /// <param name="key">The setting's name.</param>
    /// <param name="value">The value to keep.</param>
    /// <param name="problem">The failure, when the value did not reach the disk.</param>
    /// <returns>True when the value is on disk.</returns>
    public bool TrySetInt(string key, int value, out SettingsStoreException? problem)
    {
        lock (_gate)
        {
            try
            {
                SetInt(key, value);
                problem = null;
                return true;
            }
            catch (SettingsStoreException e)
            {
                _cache[key] = value;
                SaveProblem ??= $"Progress cannot be saved: {e.InnerException?.Message ?? e.Message}";
                problem = e;
                return false;
            }
        }
    }

    /// <summary>Whether <paramref name="key"/> has a stored value.</summary>
    /// <param name="key">The setting's name.</param>
    /// <returns>True when the key is present.</returns>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _cache.ContainsKey(key);
        }
    }

    /// <summary>Removes <paramref name="key"/>, so it reads as its default again. Removing an absent key does nothing.</summary>
    /// <param name="key">The setting's name.</param>
    /// <exception cref="SettingsStoreException">The delete failed; the stored value is unchanged.</exception>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _deleteKey.Value = key;
            Execute(_delete, key);
            _cache.Remove(key);
        }
    }

    /// <summary>Every stored key and value, sorted by key (ordinal comparison).</summary>
    /// <returns>A copy that later writes do not change.</returns>
    public IReadOnlyList<KeyValuePair<string, int>> Snapshot()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            var entries = _cache.ToArray();
            Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
            return entries;
        }
    }

    /// <summary>Closes the file. Everything written is already on disk.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _connection.Dispose();
        }
    }

    private void Execute(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new SettingsStoreException(FilePath,
                $"Cannot write setting '{key}' to the settings store '{FilePath}': {e.Message}", e);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>Opens, checks and loads the file; throws <see cref="UnreadableStoreException"/> when its contents are unusable.</summary>
    private static SettingsStore Connect(string path, SqliteOpenMode mode)
    {
        SqliteConnection? connection = null;
        try
        {
            // No pooling: the store holds its one connection for its whole life, and a pooled handle left behind
            // after Dispose would keep the file locked and stop a corrupt file from being moved aside on Windows.
            connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = mode,
                Pooling = false,
                DefaultTimeout = BusyTimeoutMs / 1000,
            }.ToString());
            CheckHeader(path);
            connection.Open();

            // Until the file is known to be ours, closing must not checkpoint: SQLite would fold a -wal into a
            // damaged file and then delete it, and we want to move the file aside exactly as we found it.
            SetCheckpointOnClose(connection, false);
            Dictionary<string, int> cache;
            bool readOnly;
            try
            {
                // Any statement may be the first to read the file (a file cut short fails on the first pragma),
                // so all of them sit inside the corrupt-file check.
                Pragma(connection, $"busy_timeout = {BusyTimeoutMs}");
                Pragma(connection, "synchronous = FULL");
                // A no-op off macOS; there a plain fsync does not reach the disk platter.
                Pragma(connection, "fullfsync = ON");
                Pragma(connection, "checkpoint_fullfsync = ON");
                // SQLite opens a file the system will not let us write read-only rather than failing.
                readOnly = SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1;
                cache = Validate(connection)
                    ?? (readOnly ? new Dictionary<string, int>(StringComparer.Ordinal) : CreateAndReturnEmpty(connection));
            }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase)
            {
                throw new UnreadableStoreException(e.Message, e);
            }
            SetCheckpointOnClose(connection, true);

            // Switched only once the contents are known to be ours, since it rewrites the file's header. Where
            // WAL is unavailable SQLite keeps the rollback journal, which with synchronous=FULL is just as safe.
            // A read-only file keeps whatever mode it has.
            string journalMode = Pragma(connection, readOnly ? "journal_mode" : "journal_mode = WAL")?.ToString() ?? "";

            var store = new SettingsStore(path, connection, cache, journalMode.ToLowerInvariant());
            if (readOnly)
            {
                store._readOnly = true;
                store.SaveProblem = $"Progress cannot be saved: the settings file {path} is read-only.";
            }
            connection = null;
            return store;
        }
        catch (SqliteException e)
        {
            throw new SettingsStoreException(path, $"Cannot open the settings store '{path}': {e.Message}", e);
        }
        finally
        {
            connection?.Dispose();
        }
    }

    /// <summary>
    /// Rejects a file that does not even start like a SQLite database, before SQLite opens it and starts treating
    /// whatever -wal/-shm files lie beside it as its own.
    /// </summary>
    private static void CheckHeader(string path)
    {
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> header = stackalloc byte[magic.Length];
        int read;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsStoreException(path, $"Cannot read the settings store '{path}': {e.Message}", e);
        }

        // An empty file is what SQLite itself leaves when it creates a database and is stopped before writing.
        if (!header[..read].SequenceEqual(magic[..read]))
            throw new UnreadableStoreException("the file is not a SQLite database");
        if (read is > 0 and < 16)
            throw new UnreadableStoreException("the file is cut short");
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool enabled)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(
            connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>
    /// Checks the file and loads its values; null means the database is empty and needs its table.
    /// </summary>
    private static Dictionary<string, int>? Validate(SqliteConnection connection)
    {
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check(5)";
            using var reader = check.ExecuteReader();
            var problems = new List<string>();
            while (reader.Read())
                problems.Add(reader.GetString(0));
            if (problems is not ["ok"])
                throw new UnreadableStoreException("integrity check failed: " + string.Join("; ", problems));
        }

        var objects = new List<string>();
        using (var schema = connection.CreateCommand())
        {
            schema.CommandText = "SELECT type || ' ' || name FROM sqlite_schema WHERE name NOT LIKE 'sqlite!_%' ESCAPE '!'";
            using var reader = schema.ExecuteReader();
            while (reader.Read())
                objects.Add(reader.GetString(0));
        }
        if (objects.Count == 0)
            return null;
        if (!objects.Contains("table " + TableName))
            throw new UnreadableStoreException($"no '{TableName}' table (found {string.Join(", ", objects)})");

        var columns = new List<string>();
        using (var info = connection.CreateCommand())
        {
            info.CommandText = $"SELECT name, upper(type), pk FROM pragma_table_info('{TableName}') ORDER BY cid";
            using var reader = info.ExecuteReader();
            while (reader.Read())
                columns.Add($"{reader.GetString(0)} {reader.GetString(1)} {reader.GetInt64(2)}");
        }
        if (columns is not ["key TEXT 1", "value INTEGER 0"])
            throw new UnreadableStoreException($"the '{TableName}' table has unexpected columns ({string.Join(", ", columns)})");

        var cache = new Dictionary<string, int>(StringComparer.Ordinal);
        using (var load = connection.CreateCommand())
        {
            load.CommandText = $"SELECT key, value, typeof(key), typeof(value) FROM {TableName}";
            using var reader = load.ExecuteReader();
            while (reader.Read())
            {
                if (reader.GetString(2) != "text")
                    throw new UnreadableStoreException($"a key is stored as {reader.GetString(2)}, not text");
                string key = reader.GetString(0);
                if (reader.GetString(3) != "integer")
                    throw new UnreadableStoreException($"'{key}' holds {reader.GetString(3)}, not an integer");
                long value = reader.GetInt64(1);
                if (value is < int.MinValue or > int.MaxValue)
                    throw new UnreadableStoreException($"'{key}' holds {value}, outside the 32-bit range");
                cache[key] = (int)value;
            }
        }
        return cache;
    }

    private static Dictionary<string, int> CreateAndReturnEmpty(SqliteConnection connection)
    {
        CreateSchema(connection);
        return new Dictionary<string, int>(StringComparer.Ordinal);
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        // IMMEDIATE so two copies of the game creating the file at once take turns instead of failing.
        using var transaction = connection.BeginTransaction(deferred: false);
        using var create = connection.CreateCommand();
        create.Transaction = transaction;
        create.CommandText =
            $"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) STRICT, WITHOUT ROWID";
        create.ExecuteNonQuery();
        transaction.Commit();
    }

    private static object? Pragma(SqliteConnection connection, string pragma)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA " + pragma;
        return command.ExecuteScalar();
    }

    /// <summary>Renames the file and its companions to a free <c>.corrupt-</c> name; never deletes anything.</summary>
    private static string MoveAside(string path, DateTime now)
    {
        string stem = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 1; Taken(target); n++)
            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);

        try
        {
            // The companions keep SQLite's naming relative to the moved file, so it can still be opened as a whole.
            File.Move(path, target);
            foreach (string suffix in CompanionSuffixes)
            {
                if (File.Exists(path + suffix))
                    File.Move(path + suffix, target + suffix);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsStoreException(path,
                $"The settings store '{path}' could not be read and could not be moved aside to '{target}': {e.Message}", e);
        }
        return target;

        static bool Taken(string candidate) =>
            Path.Exists(candidate) || CompanionSuffixes.Any(suffix => Path.Exists(candidate + suffix));
    }

    /// <summary>The file opened but its contents are not a usable store.</summary>
    private sealed class UnreadableStoreException(string reason, Exception? inner = null) : Exception(reason, inner);
}
