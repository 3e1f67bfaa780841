using AmmoRush.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace AmmoRush.Engine.Store;

/// <summary>
/// The key-value store kept in one SQLite file, <c>progress.db</c>, in the game's data folder.
/// Every write is committed before it returns (WAL journal, <c>synchronous=FULL</c>); the
/// statements are prepared once and reused, since the game reads and writes on its hot path.
/// A store opened to group its syncs commits each write at once too, where the next read and
/// any other process see it and where a crash of this process cannot take it, but lets the
/// disk's sync wait for <see cref="Sync"/>, which makes every write before it durable.
/// Several processes may use one file at once: a locked file is waited for up to a few seconds.
/// </summary>
/// <remarks>
/// Keys and texts are kept as UTF-8, so a lone surrogate in them reads back as U+FFFD, and
/// <see cref="List"/> orders keys by code point. A float is kept as a double; NaN is kept as
/// SQL NULL, which is the only way SQLite holds it, and reads back as NaN. Calls are serialised
/// by a lock; a <see cref="Batch"/> holds it for its whole run, so the writes of other threads
/// wait for the batch instead of slipping into its transaction.
/// <para>
/// Beside the rows the file keeps a checksum of them (<see cref="RowChecksum"/>), updated in the
/// same transaction as every write and checked when the file is opened, so that a value changed
/// behind the store's back (a flipped bit, an outside edit) is found and reported.
/// </para>
/// <para>
/// When the file is removed while the store is open (the data folder deleted during a run),
/// the next write recreates the folder and the file, copies every value the open connection
/// still sees into it, and says so with one warning.
/// </para>
/// </remarks>
public sealed partial class SqliteKeyValueStore : IKeyValueStore
{
    /// <summary>The file the store keeps in its data folder.</summary>
    public const string FileName = "progress.db";

    /// <summary>How long a locked file is waited for unless the opener says otherwise.</summary>
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    // SQLite's primary result codes: a plain SQL error, and the two that mean the file is not
    // a usable database.
    const int SqliteError = 1;
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    static readonly object KindInt = (long)StoredKind.Int;
    static readonly object KindFloat = (long)StoredKind.Float;
    static readonly object KindText = (long)StoredKind.Text;

    readonly Lock _lock = new();
    readonly Log? _log;
    readonly TimeSpan _busyTimeout;
    // Keys whose stored value was found unreadable as the kind asked for; each is reported once.
    readonly HashSet<string> _reportedKeys = new(StringComparer.Ordinal);

    SqliteConnection _connection;
    Statements _s;

    int _batchDepth;
    bool _disposed;

    // Grouped syncs: commits wait for Sync to reach the disk; true while one has not.
    bool _groupSyncs;
    bool _unsynced;

    const string UpsertSql =
        "INSERT INTO kv(key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
    const string ListSql = "SELECT key, kind, value, typeof(value) FROM kv ORDER BY key";
    const string RowSql = "SELECT key, kind, value, typeof(value) FROM kv WHERE key = $key";
    const string ReadCheckSql = "SELECT sum, rows FROM kv_check WHERE id = 1";
    const string WriteCheckSql = "INSERT INTO kv_check(id, sum, rows) VALUES (1, $sum, $rows) ON CONFLICT(id) DO UPDATE SET sum = excluded.sum, rows = excluded.rows";

    /// <summary>
    /// The full path of the database file, or null when the file could not be opened and the
    /// store keeps this session's values in memory only.
    /// </summary>
    public string? DatabasePath { get; }

    /// <summary>False when the store fell back to memory and nothing will outlive the process.</summary>
    public bool IsPersistent => DatabasePath is not null;

    /// <summary>Why the store keeps its values in memory only (one line), or null when it is persistent.</summary>
    public string? UnavailableReason { get; }

    SqliteKeyValueStore(SqliteConnection connection, string? databasePath, string? unavailableReason, Log? log, TimeSpan busyTimeout)
    {
        _connection = connection;
        DatabasePath = databasePath;
        UnavailableReason = unavailableReason;
        _log = log;
        _busyTimeout = busyTimeout;
        _s = new Statements(connection, CommandTimeoutSeconds(busyTimeout));
    }

    /// <summary>The statements of one connection, prepared once.</summary>
    sealed class Statements : IDisposable
    {
        public readonly SqliteCommand Upsert, Row, Delete, DeleteAll, List, ReadCheck, WriteCheck;
        public readonly SqliteParameter UpsertKey, UpsertKind, UpsertValue, RowKey, DeleteKey, CheckSum, CheckRows;
        public readonly SqliteCommand Begin, Commit, Rollback, Savepoint, Release, RollbackToSavepoint;
        readonly SqliteCommand[] _all;

        public Statements(SqliteConnection connection, int timeoutSeconds)
        {
            SqliteCommand Make(string sql, params (string Name, SqliteType? Type)[] parameters)
            {
                var command = connection.CreateCommand();
                command.CommandText = sql;
                command.CommandTimeout = timeoutSeconds;
                foreach (var (name, type) in parameters)
                {
                    // No declared type: the value binds as what it is (integer, real or text).
                    command.Parameters.Add(type is { } t ? new SqliteParameter(name, t) : new SqliteParameter { ParameterName = name });
                }
                command.Prepare();
                return command;
            }

            Upsert = Make(UpsertSql, ("$key", SqliteType.Text), ("$kind", null), ("$value", null));
            (UpsertKey, UpsertKind, UpsertValue) = (Upsert.Parameters[0], Upsert.Parameters[1], Upsert.Parameters[2]);
            Row = Make(RowSql, ("$key", SqliteType.Text));
            RowKey = Row.Parameters[0];
            Delete = Make("DELETE FROM kv WHERE key = $key", ("$key", SqliteType.Text));
            DeleteKey = Delete.Parameters[0];
            DeleteAll = Make("DELETE FROM kv");
            List = Make(ListSql);
            ReadCheck = Make(ReadCheckSql);
            WriteCheck = Make(WriteCheckSql, ("$sum", SqliteType.Integer), ("$rows", SqliteType.Integer));
            (CheckSum, CheckRows) = (WriteCheck.Parameters[0], WriteCheck.Parameters[1]);
            // IMMEDIATE takes the write lock up front, so a batch waits for another process's writer
            // instead of failing when it upgrades from reading to writing.
            Begin = Make("BEGIN IMMEDIATE");
            Commit = Make("COMMIT");
            Rollback = Make("ROLLBACK");
            Savepoint = Make("SAVEPOINT batch");
            Release = Make("RELEASE batch");
            RollbackToSavepoint = Make("ROLLBACK TO batch");
            _all = [Upsert, Row, Delete, DeleteAll, List, ReadCheck, WriteCheck, Begin, Commit, Rollback, Savepoint, Release, RollbackToSavepoint];
        }

        public void Dispose()
        {
            foreach (var command in _all) command.Dispose();
        }
    }

    // The driver's own retry on a busy file counts whole seconds, and 0 would mean for ever.
    static int CommandTimeoutSeconds(TimeSpan busyTimeout) => System.Math.Max(1, (int)System.Math.Ceiling(busyTimeout.TotalSeconds));

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            using var reader = ReadRow(key);
            if (!reader.Read()) return defaultValue;
            if (reader.GetInt64(1) == (long)StoredKind.Int && reader.GetString(3) == "integer")
            {
                long value = reader.GetInt64(2);
                if (value is >= int.MinValue and <= int.MaxValue) return (int)value;
                Report(key, $"the stored integer {value} under \"{key}\" does not fit in 32 bits; reading the default {defaultValue}.");
                return defaultValue;
            }
            Report(key, $"the stored value under \"{key}\" is {Describe(reader)}, not an integer; reading the default {defaultValue}.");
            return defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            using var reader = ReadRow(key);
            if (!reader.Read()) return defaultValue;
            if (reader.GetInt64(1) == (long)StoredKind.Float)
            {
                switch (reader.GetString(3))
                {
                    case "real" or "integer": return (float)reader.GetDouble(2);
                    case "null": return float.NaN;
                }
            }
            Report(key, $"the stored value under \"{key}\" is {Describe(reader)}, not a float; reading the default {defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            using var reader = ReadRow(key);
            if (!reader.Read()) return defaultValue;
            if (reader.GetInt64(1) == (long)StoredKind.Text && reader.GetString(3) == "text") return reader.GetString(2);
            Report(key, $"the stored value under \"{key}\" is {Describe(reader)}, not a text; reading the default \"{defaultValue}\".");
            return defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            using var reader = ReadRow(key);
            return reader.Read();
        }
    }

    SqliteDataReader ReadRow(string key)
    {
        _s.RowKey.Value = key;
        return _s.Row.ExecuteReader();
    }

    /// <summary>What a row holds, in words, for a warning about reading it as another kind.</summary>
    static string Describe(SqliteDataReader reader) => (reader.GetInt64(1), reader.GetString(3)) switch
    {
        ((long)StoredKind.Int, "integer") => "an integer",
        ((long)StoredKind.Float, "real" or "integer" or "null") => "a float",
        ((long)StoredKind.Text, "text") => "a text",
        (var kind, var type) => $"a row of kind {kind} holding a value of type {type}",
    };

    void Report(string key, string problem)
    {
        if (_reportedKeys.Add(key)) _log?.Warning(char.ToUpperInvariant(problem[0]) + problem[1..]);
    }

    public void SetInt(string key, int value) => Upsert(key, KindInt, (long)value);

    // The driver refuses NaN, and SQLite would turn it into NULL anyway; NULL is read back as NaN.
    public void SetFloat(string key, float value) => Upsert(key, KindFloat, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Upsert(key, KindText, value);
    }

    void Upsert(string key, object kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            Write(() =>
            {
                var (sum, rows) = ReadChecksum();
                if (RowHash(key) is { } before) { sum -= before; rows--; }
                _s.UpsertKey.Value = key;
                _s.UpsertKind.Value = kind;
                _s.UpsertValue.Value = value;
                _s.Upsert.ExecuteNonQuery();
                // The stored row is hashed as read back, so the sum agrees with what a later
                // open computes from the file (a lone surrogate is stored as U+FFFD).
                sum += RowHash(key) ?? 0;
                WriteChecksum(sum, rows + 1);
            });
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            Write(() =>
            {
                if (RowHash(key) is not { } before) return;
                var (sum, rows) = ReadChecksum();
                _s.DeleteKey.Value = key;
                _s.Delete.ExecuteNonQuery();
                WriteChecksum(sum - before, rows - 1);
            });
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            Write(() =>
            {
                _s.DeleteAll.ExecuteNonQuery();
                WriteChecksum(0, 0);
            });
        }
    }

    /// <summary>
    /// Runs one write and its checksum update as one transaction: its own, or the open batch's.
    /// Called with the lock held.
    /// </summary>
    void Write(Action write)
    {
        ThrowIfDisposed();
        EnsureBatchAlive();
        bool own = _batchDepth == 0;
        if (own)
        {
            EnsureFileInPlace();
            _s.Begin.ExecuteNonQuery();
        }
        try
        {
            write();
            if (own)
            {
                _s.Commit.ExecuteNonQuery();
                Committed();
            }
        }
        catch
        {
            if (own) UndoBatch(outermost: true);
            throw;
        }
    }

    long? RowHash(string key)
    {
        using var reader = ReadRow(key);
        return reader.Read() ? RowChecksum.Of(reader) : null;
    }

    (long Sum, long Rows) ReadChecksum()
    {
        using var reader = _s.ReadCheck.ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0), reader.GetInt64(1)) : (0, 0);
    }

    void WriteChecksum(long sum, long rows)
    {
        _s.CheckSum.Value = sum;
        _s.CheckRows.Value = rows;
        _s.WriteCheck.ExecuteNonQuery();
    }

    public IReadOnlyList<StoredEntry> List()
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            return ReadEntries(_s.List);
        }
    }

    /// <summary>
    /// The rows of <paramref name="list"/> (<see cref="ListSql"/>) as entries. Rows this store
    /// could not have written (an unknown kind, a value of a foreign type) are left out, as the
    /// getters ignore them too.
    /// </summary>
    static List<StoredEntry> ReadEntries(SqliteCommand list)
    {
        var entries = new List<StoredEntry>();
        using var reader = list.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            string type = reader.GetString(3);
            switch (kind)
            {
                case (long)StoredKind.Int when type == "integer":
                    entries.Add(StoredEntry.OfInt(key, reader.GetInt64(2)));
                    break;
                case (long)StoredKind.Float when type is "real" or "integer":
                    entries.Add(StoredEntry.OfFloat(key, reader.GetDouble(2)));
                    break;
                case (long)StoredKind.Float when type == "null":
                    entries.Add(StoredEntry.OfFloat(key, double.NaN));
                    break;
                case (long)StoredKind.Text when type == "text":
                    entries.Add(StoredEntry.OfText(key, reader.GetString(2)));
                    break;
            }
        }
        return entries;
    }

    public void Batch(Action<IKeyValueStore> writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_lock)
        {
            ThrowIfDisposed();
            bool outermost = _batchDepth == 0;
            if (outermost) EnsureFileInPlace();
            // A nested batch is a savepoint inside the outer transaction: its writes commit with
            // the outer batch, and a throw inside it undoes just its own writes even when the
            // outer batch catches the exception and goes on.
            (outermost ? _s.Begin : _s.Savepoint).ExecuteNonQuery();
            _batchDepth++;
            try
            {
                writes(this);
            }
            catch
            {
                _batchDepth--;
                UndoBatch(outermost);
                throw;
            }
            _batchDepth--;

            if (!outermost)
            {
                _s.Release.ExecuteNonQuery();
                return;
            }
            if (!InTransaction())
                throw new InvalidOperationException("The batch's transaction was ended by an earlier error; its writes were not stored.");
            try
            {
                _s.Commit.ExecuteNonQuery();
                Committed();
            }
            catch
            {
                UndoBatch(outermost: true);
                throw;
            }
        }
    }

    void UndoBatch(bool outermost)
    {
        // SQLite may already have rolled the transaction back itself (a full disk, an I/O
        // error); then there is nothing left to undo and the original exception is what matters.
        if (!InTransaction()) return;
        try
        {
            if (outermost)
            {
                _s.Rollback.ExecuteNonQuery();
            }
            else
            {
                _s.RollbackToSavepoint.ExecuteNonQuery();
                _s.Release.ExecuteNonQuery();
            }
        }
        catch (SqliteException)
        {
        }
    }

    bool InTransaction() => SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) == 0;

    /// <summary>
    /// Inside a batch whose transaction SQLite has aborted, a write would silently commit on its
    /// own; refusing it keeps the batch all-or-nothing.
    /// </summary>
    void EnsureBatchAlive()
    {
        if (_batchDepth > 0 && !InTransaction())
            throw new InvalidOperationException("The batch's transaction was ended by an earlier error; no further writes are taken in it.");
    }

    /// <summary>
    /// Before a write outside a batch: when the file has gone from its path (its folder was
    /// deleted), makes the folder and a fresh file there and copies into it every row the open
    /// connection still reads, so that the write and everything before it land on disk. On
    /// failure the old connection stays in use and the exception goes to the writer.
    /// </summary>
    void EnsureFileInPlace()
    {
        if (DatabasePath is not { } path || File.Exists(path)) return;

        var rows = new List<(string Key, long Kind, object Value)>();
        using (var reader = _s.List.ExecuteReader())
        {
            while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetValue(2)));
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate, _busyTimeout));
        Statements? statements = null;
        try
        {
            connection.Open();
            Configure(connection, _busyTimeout);
            ApplySyncMode(connection);
            statements = new Statements(connection, CommandTimeoutSeconds(_busyTimeout));
            statements.Begin.ExecuteNonQuery();
            long sum = 0;
            foreach (var (key, kind, value) in rows)
            {
                statements.UpsertKey.Value = key;
                statements.UpsertKind.Value = kind;
                statements.UpsertValue.Value = value;
                statements.Upsert.ExecuteNonQuery();
            }
            using (var reader = statements.List.ExecuteReader())
            {
                while (reader.Read()) sum += RowChecksum.Of(reader, keyColumn: 0);
            }
            statements.CheckSum.Value = sum;
            statements.CheckRows.Value = (long)rows.Count;
            statements.WriteCheck.ExecuteNonQuery();
            statements.Commit.ExecuteNonQuery();
            Committed();
        }
        catch
        {
            statements?.Dispose();
            connection.Dispose();
            throw;
        }

        _s.Dispose();
        _connection.Dispose();
        ForgetJournal();
        _connection = connection;
        _s = statements;
        _log?.Warning($"The progress store {path} was removed while the game ran; made it again and saved the {rows.Count} stored values there.");
    }

    /// <summary>True while a committed write waits for <see cref="Sync"/> to reach the disk.</summary>
    public bool HasUnsyncedWrites
    {
        get
        {
            lock (_lock) return _unsynced;
        }
    }

    /// <summary>From now on commits do not wait for the disk; <see cref="Sync"/> does, for all of them at once.</summary>
    void GroupSyncs()
    {
        lock (_lock)
        {
            _groupSyncs = true;
            ApplySyncMode(_connection);
        }
    }

    void ApplySyncMode(SqliteConnection connection)
    {
        if (!_groupSyncs) return;
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous = NORMAL";
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Makes every write committed so far durable: in a store that groups its syncs, the
    /// journal (<c>progress.db-wal</c>), which holds every commit since the last checkpoint, is
    /// synced to the disk, the one sync that a full-sync commit would have made itself.
    /// Nothing to do otherwise, or when nothing was written since the last sync. On failure
    /// the writes stay committed and the next sync tries again.
    /// </summary>
    public void Sync()
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            if (!_unsynced || DatabasePath is not { } path) return;
            _journal ??= new FileStream(path + "-wal", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
            _journal.Flush(flushToDisk: true);
            _unsynced = false;
        }
    }

    // The journal file, held open between syncs; let go when the file is made anew.
    FileStream? _journal;

    void ForgetJournal()
    {
        _journal?.Dispose();
        _journal = null;
    }

    /// <summary>A commit went through: in a store that groups its syncs, it waits for the next one.</summary>
    void Committed()
    {
        if (_groupSyncs) _unsynced = true;
    }

    /// <summary>Reads a setting of this store's own connection (such as synchronous), for tests.</summary>
    internal object? ReadPragma(string name)
    {
        // A pragma name cannot be a parameter, so only plain names are let into the statement.
        if (name.Length == 0 || !name.All(c => char.IsAsciiLetterLower(c) || c == '_')) throw new ArgumentException($"Not a pragma name: '{name}'.", nameof(name));
        lock (_lock)
        {
            ThrowIfDisposed();
            using var command = _connection.CreateCommand();
            command.CommandText = $"PRAGMA {name}";
            return command.ExecuteScalar();
        }
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            ForgetJournal();
            _s.Dispose();
            // Closing the last connection checkpoints the journal with its syncs, so grouped
            // writes not synced yet reach the disk here too.
            // Pooling is off, so this closes the file; the last connection to close checkpoints
            // the WAL into the database and removes it.
            _connection.Dispose();
        }
    }
}

/// <summary>
/// The checksum of the stored rows: the sum, modulo 2^64, of a 64-bit hash of each row's key,
/// kind, value type and value. A sum lets one write change it by taking out the old row's hash
/// and adding the new one's, without reading the other rows.
/// </summary>
static class RowChecksum
{
    /// <summary>The hash of the row under the reader: key in column 0, kind 1, value 2, typeof(value) 3.</summary>
    public static long Of(SqliteDataReader reader, int keyColumn = 0)
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, (ulong)reader.GetInt64(1));
        switch (reader.GetString(3))
        {
            case "integer":
                h = Mix(h, 1);
                h = Mix(h, (ulong)reader.GetInt64(2));
                break;
            case "real":
                h = Mix(h, 2);
                h = Mix(h, (ulong)BitConverter.DoubleToInt64Bits(reader.GetDouble(2)));
                break;
            case "text":
                h = Mix(h, 3);
                h = Mix(h, reader.GetString(2));
                break;
            case "blob":
                h = Mix(h, 4);
                foreach (byte b in reader.GetFieldValue<byte[]>(2)) h = Mix(h, b);
                break;
            default:
                h = Mix(h, 5);
                break;
        }
        h = Mix(h, 0xFFFF_FFFF_FFFF_FFFFUL);
        h = Mix(h, reader.GetString(keyColumn));
        // A final avalanche, so rows that differ in one bit differ in about half of the hash.
        h ^= h >> 33;
        h *= 0xff51afd7ed558ccdUL;
        h ^= h >> 33;
        h *= 0xc4ceb9fe1a85ec53UL;
        h ^= h >> 33;
        return unchecked((long)h);
    }

    static ulong Mix(ulong h, string text)
    {
        h = Mix(h, (ulong)text.Length);
        foreach (char c in text) h = Mix(h, c);
        return h;
    }

    // FNV-1a over the 8 bytes of the value.
    static ulong Mix(ulong h, ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (value >> (8 * i)) & 0xFF;
            h *= 1099511628211UL;
        }
        return h;
    }
}
