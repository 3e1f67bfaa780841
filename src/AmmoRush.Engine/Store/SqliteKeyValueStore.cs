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

    /// <summary>
    /// The statements of one connection, prepared once. Those on the path of every read and
    /// write are stepped directly on the connection's handle, so that they allocate nothing.
    /// </summary>
    sealed class Statements : IDisposable
    {
        // Parameters: Upsert $key 1, $kind 2, $value 3; Row and Delete $key 1; WriteCheck $sum 1, $rows 2.
        public readonly SqliteStatement Upsert, Row, Delete, ReadCheck, WriteCheck, Begin, Commit;
        public readonly SqliteCommand DeleteAll, List, Rollback, Savepoint, Release, RollbackToSavepoint;
        readonly IDisposable[] _all;

        public Statements(SqliteConnection connection, int timeoutSeconds)
        {
            SqliteCommand Make(string sql)
            {
                var command = connection.CreateCommand();
                command.CommandText = sql;
                command.CommandTimeout = timeoutSeconds;
                command.Prepare();
                return command;
            }

            // Statements made directly are not the driver's to finalise: one that fails to
            // prepare lets go of those made before it, so the file can close.
            var made = new List<IDisposable>();
            SqliteStatement Raw(string sql)
            {
                try
                {
                    var statement = new SqliteStatement(connection, sql, timeoutSeconds);
                    made.Add(statement);
                    return statement;
                }
                catch
                {
                    foreach (var statement in made) statement.Dispose();
                    throw;
                }
            }

            Upsert = Raw(UpsertSql);
            Row = Raw(RowSql);
            Delete = Raw("DELETE FROM kv WHERE key = $key");
            ReadCheck = Raw(ReadCheckSql);
            WriteCheck = Raw(WriteCheckSql);
            // IMMEDIATE takes the write lock up front, so a batch waits for another process's writer
            // instead of failing when it upgrades from reading to writing.
            Begin = Raw("BEGIN IMMEDIATE");
            Commit = Raw("COMMIT");
            DeleteAll = Make("DELETE FROM kv");
            List = Make(ListSql);
            Rollback = Make("ROLLBACK");
            Savepoint = Make("SAVEPOINT batch");
            Release = Make("RELEASE batch");
            RollbackToSavepoint = Make("ROLLBACK TO batch");
            _all = [Upsert, Row, Delete, ReadCheck, WriteCheck, Begin, Commit, DeleteAll, List, Rollback, Savepoint, Release, RollbackToSavepoint];
        }

        public void Dispose()
        {
            foreach (var statement in _all) statement.Dispose();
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
            var row = FindRow(key);
            try
            {
                if (row is null) return defaultValue;
                if (row.Int64(1) == (long)StoredKind.Int && row.Type(2) == TypeInteger)
                {
                    long value = row.Int64(2);
                    if (value is >= int.MinValue and <= int.MaxValue) return (int)value;
                    Report(key, $"the stored integer {value} under \"{key}\" does not fit in 32 bits; reading the default {defaultValue}.");
                    return defaultValue;
                }
                Report(key, $"the stored value under \"{key}\" is {Describe(row)}, not an integer; reading the default {defaultValue}.");
                return defaultValue;
            }
            finally
            {
                _s.Row.Reset();
            }
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            var row = FindRow(key);
            try
            {
                if (row is null) return defaultValue;
                if (row.Int64(1) == (long)StoredKind.Float)
                {
                    switch (row.Type(2))
                    {
                        case TypeReal or TypeInteger: return (float)row.Double(2);
                        case TypeNull: return float.NaN;
                    }
                }
                Report(key, $"the stored value under \"{key}\" is {Describe(row)}, not a float; reading the default {defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
                return defaultValue;
            }
            finally
            {
                _s.Row.Reset();
            }
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            var row = FindRow(key);
            try
            {
                if (row is null) return defaultValue;
                if (row.Int64(1) == (long)StoredKind.Text && row.Type(2) == TypeText) return row.Text(2);
                Report(key, $"the stored value under \"{key}\" is {Describe(row)}, not a text; reading the default \"{defaultValue}\".");
                return defaultValue;
            }
            finally
            {
                _s.Row.Reset();
            }
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            bool found = FindRow(key) is not null;
            _s.Row.Reset();
            return found;
        }
    }

    // SQLite's storage classes, as sqlite3_column_type gives them.
    const int TypeInteger = 1;
    const int TypeReal = 2;
    const int TypeText = 3;
    const int TypeNull = 5;

    /// <summary>
    /// Steps the row statement to the row under <paramref name="key"/> (key 0, kind 1, value 2):
    /// the statement when there is one, null when not. The caller resets the statement.
    /// </summary>
    SqliteStatement? FindRow(string key)
    {
        var row = _s.Row;
        row.BindText(1, key);
        return row.Step() ? row : null;
    }

    /// <summary>What a row holds, in words, for a warning about reading it as another kind.</summary>
    static string Describe(SqliteStatement row) => (row.Int64(1), row.Type(2)) switch
    {
        ((long)StoredKind.Int, TypeInteger) => "an integer",
        ((long)StoredKind.Float, TypeReal or TypeInteger or TypeNull) => "a float",
        ((long)StoredKind.Text, TypeText) => "a text",
        (var kind, var type) => $"a row of kind {kind} holding a value of type {TypeName(type)}",
    };

    static string TypeName(int type) => type switch
    {
        TypeInteger => "integer",
        TypeReal => "real",
        TypeText => "text",
        TypeNull => "null",
        _ => "blob",
    };

    void Report(string key, string problem)
    {
        if (_reportedKeys.Add(key)) _log?.Warning(char.ToUpperInvariant(problem[0]) + problem[1..]);
    }

    public void SetInt(string key, int value) => Upsert(key, StoredKind.Int, Value.Of(value));

    // The driver refuses NaN, and SQLite would turn it into NULL anyway; NULL is read back as NaN.
    public void SetFloat(string key, float value) => Upsert(key, StoredKind.Float, float.IsNaN(value) ? Value.Null : Value.Of((double)value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Upsert(key, StoredKind.Text, Value.Of(value));
    }

    /// <summary>A value to bind, kept apart by kind so that binding boxes nothing.</summary>
    readonly struct Value
    {
        readonly int _type;
        readonly long _integer;
        readonly double _real;
        readonly string? _text;

        Value(int type, long integer, double real, string? text) => (_type, _integer, _real, _text) = (type, integer, real, text);

        public static Value Null => new(TypeNull, 0, 0, null);
        public static Value Of(long value) => new(TypeInteger, value, 0, null);
        public static Value Of(double value) => new(TypeReal, 0, value, null);
        public static Value Of(string value) => new(TypeText, 0, 0, value);

        public void BindTo(SqliteStatement statement, int index)
        {
            switch (_type)
            {
                case TypeInteger: statement.BindInt64(index, _integer); break;
                case TypeReal: statement.BindDouble(index, _real); break;
                case TypeText: statement.BindText(index, _text!); break;
                default: statement.BindNull(index); break;
            }
        }
    }

    void Upsert(string key, StoredKind kind, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            bool own = BeginWrite();
            try
            {
                var (sum, rows) = ReadChecksum();
                if (RowHash(key) is { } before) { sum -= before; rows--; }
                var upsert = _s.Upsert;
                upsert.BindText(1, key);
                upsert.BindInt64(2, (long)kind);
                value.BindTo(upsert, 3);
                upsert.Run();
                // The stored row is hashed as read back, so the sum agrees with what a later
                // open computes from the file (a lone surrogate is stored as U+FFFD).
                sum += RowHash(key) ?? 0;
                WriteChecksum(sum, rows + 1);
                EndWrite(own);
            }
            catch
            {
                FailWrite(own);
                throw;
            }
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            bool own = BeginWrite();
            try
            {
                if (RowHash(key) is { } before)
                {
                    var (sum, rows) = ReadChecksum();
                    _s.Delete.BindText(1, key);
                    _s.Delete.Run();
                    WriteChecksum(sum - before, rows - 1);
                }
                EndWrite(own);
            }
            catch
            {
                FailWrite(own);
                throw;
            }
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            bool own = BeginWrite();
            try
            {
                _s.DeleteAll.ExecuteNonQuery();
                WriteChecksum(0, 0);
                EndWrite(own);
            }
            catch
            {
                FailWrite(own);
                throw;
            }
        }
    }

    // One write and its checksum update run as one transaction: their own, or the open batch's.
    // BeginWrite, then the write and EndWrite, or FailWrite when they throw; all with the lock held.

    /// <summary>Starts a write: true when it runs in its own transaction (no batch is open).</summary>
    bool BeginWrite()
    {
        ThrowIfDisposed();
        EnsureBatchAlive();
        bool own = _batchDepth == 0;
        if (own)
        {
            EnsureFileInPlace();
            _s.Begin.Run();
        }
        return own;
    }

    void EndWrite(bool own)
    {
        if (!own) return;
        _s.Commit.Run();
        Committed();
    }

    void FailWrite(bool own)
    {
        if (own) UndoBatch(outermost: true);
    }

    long? RowHash(string key)
    {
        var row = FindRow(key);
        try
        {
            return row is null ? null : RowChecksum.Of(row);
        }
        finally
        {
            _s.Row.Reset();
        }
    }

    (long Sum, long Rows) ReadChecksum()
    {
        var check = _s.ReadCheck;
        try
        {
            return check.Step() ? (check.Int64(0), check.Int64(1)) : (0, 0);
        }
        finally
        {
            check.Reset();
        }
    }

    void WriteChecksum(long sum, long rows)
    {
        _s.WriteCheck.BindInt64(1, sum);
        _s.WriteCheck.BindInt64(2, rows);
        _s.WriteCheck.Run();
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
            if (outermost) _s.Begin.Run();
            else _s.Savepoint.ExecuteNonQuery();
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
                _s.Commit.Run();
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
            statements.Begin.Run();
            long sum = 0;
            foreach (var (key, kind, value) in rows)
            {
                statements.Upsert.BindText(1, key);
                statements.Upsert.BindInt64(2, kind);
                statements.Upsert.Bind(3, value);
                statements.Upsert.Run();
            }
            using (var reader = statements.List.ExecuteReader())
            {
                while (reader.Read()) sum += RowChecksum.Of(reader, keyColumn: 0);
            }
            statements.WriteCheck.BindInt64(1, sum);
            statements.WriteCheck.BindInt64(2, rows.Count);
            statements.WriteCheck.Run();
            statements.Commit.Run();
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
        ulong h = Start(reader.GetInt64(1));
        h = reader.GetString(3) switch
        {
            "integer" => Integer(h, reader.GetInt64(2)),
            "real" => Real(h, reader.GetDouble(2)),
            "text" => Text(h, reader.GetString(2)),
            "blob" => Blob(h, reader.GetFieldValue<byte[]>(2)),
            _ => Mix(h, 5),
        };
        return Finish(h, reader.GetString(keyColumn));
    }

    /// <summary>The same hash of the row a statement stands on (key 0, kind 1, value 2), reading it without allocating.</summary>
    public static long Of(SqliteStatement row)
    {
        ulong h = Start(row.Int64(1));
        switch (row.Type(2))
        {
            case 1: h = Integer(h, row.Int64(2)); break;
            case 2: h = Real(h, row.Double(2)); break;
            case 3: h = Utf8Text(h, row.Bytes(2)); break;
            case 4: h = Blob(h, row.Bytes(2)); break;
            default: h = Mix(h, 5); break;
        }
        h = Mix(h, 0xFFFF_FFFF_FFFF_FFFFUL);
        h = Utf8Text(h, row.Bytes(0), asValue: false);
        return Avalanche(h);
    }

    static ulong Start(long kind) => Mix(14695981039346656037UL, (ulong)kind);

    static ulong Integer(ulong h, long value) => Mix(Mix(h, 1), (ulong)value);

    static ulong Real(ulong h, double value) => Mix(Mix(h, 2), (ulong)BitConverter.DoubleToInt64Bits(value));

    static ulong Text(ulong h, ReadOnlySpan<char> text) => Mix(Mix(h, 3), text);

    static ulong Blob(ulong h, ReadOnlySpan<byte> bytes)
    {
        h = Mix(h, 4);
        foreach (byte b in bytes) h = Mix(h, b);
        return h;
    }

    // A text hashed as its UTF-16 code units, decoded as a string read from the file would be
    // (malformed bytes as U+FFFD), without making the string.
    static ulong Utf8Text(ulong h, ReadOnlySpan<byte> utf8, bool asValue = true)
    {
        int length = System.Text.Encoding.UTF8.GetCharCount(utf8);
        char[]? rented = null;
        Span<char> chars = length <= 256 ? stackalloc char[256] : (rented = System.Buffers.ArrayPool<char>.Shared.Rent(length));
        System.Text.Encoding.UTF8.GetChars(utf8, chars);
        h = asValue ? Text(h, chars[..length]) : Mix(h, chars[..length]);
        if (rented is not null) System.Buffers.ArrayPool<char>.Shared.Return(rented);
        return h;
    }

    static long Finish(ulong h, ReadOnlySpan<char> key)
    {
        h = Mix(h, 0xFFFF_FFFF_FFFF_FFFFUL);
        h = Mix(h, key);
        return Avalanche(h);
    }

    // A final avalanche, so rows that differ in one bit differ in about half of the hash.
    static long Avalanche(ulong h)
    {
        h ^= h >> 33;
        h *= 0xff51afd7ed558ccdUL;
        h ^= h >> 33;
        h *= 0xc4ceb9fe1a85ec53UL;
        h ^= h >> 33;
        return unchecked((long)h);
    }

    static ulong Mix(ulong h, ReadOnlySpan<char> text)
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
