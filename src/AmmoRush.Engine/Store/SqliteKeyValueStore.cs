using AmmoRush.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace AmmoRush.Engine.Store;

/// <summary>
/// The key-value store kept in one SQLite file, <c>progress.db</c>, in the game's data folder.
/// Every write is committed before it returns (WAL journal, <c>synchronous=FULL</c>); the
/// statements are prepared once and reused, since the game reads and writes on its hot path.
/// Several processes may use one file at once: a locked file is waited for up to a few seconds.
/// </summary>
/// <remarks>
/// Keys and texts are kept as UTF-8, so a lone surrogate in them reads back as U+FFFD, and
/// <see cref="List"/> orders keys by code point. A float is kept as a double; NaN is kept as
/// SQL NULL, which is the only way SQLite holds it, and reads back as NaN. Calls are serialised
/// by a lock; a <see cref="Batch"/> holds it for its whole run, so the writes of other threads
/// wait for the batch instead of slipping into its transaction.
/// </remarks>
public sealed partial class SqliteKeyValueStore : IKeyValueStore
{
    /// <summary>The file the store keeps in its data folder.</summary>
    public const string FileName = "progress.db";

    const int BusyTimeoutSeconds = 5;

    // SQLite's primary result codes: a plain SQL error, and the two that mean the file is not
    // a usable database.
    const int SqliteError = 1;
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    static readonly object KindInt = (long)StoredKind.Int;
    static readonly object KindFloat = (long)StoredKind.Float;
    static readonly object KindText = (long)StoredKind.Text;

    readonly SqliteConnection _connection;
    readonly Lock _lock = new();

    readonly SqliteCommand _upsert;
    readonly SqliteParameter _upsertKey, _upsertKind, _upsertValue;
    readonly SqliteCommand _selectInt, _selectFloat, _selectText, _exists, _delete;
    readonly SqliteParameter _selectIntKey, _selectFloatKey, _selectTextKey, _existsKey, _deleteKey;
    readonly SqliteCommand _deleteAll, _list;
    readonly SqliteCommand _begin, _commit, _rollback, _savepoint, _release, _rollbackToSavepoint;
    readonly SqliteCommand[] _all;

    int _batchDepth;
    bool _disposed;

    const string UpsertSql =
        "INSERT INTO kv(key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
    const string ListSql = "SELECT key, kind, value, typeof(value) FROM kv ORDER BY key";

    /// <summary>
    /// The full path of the database file, or null when the file could not be opened and the
    /// store keeps this session's values in memory only.
    /// </summary>
    public string? DatabasePath { get; }

    /// <summary>False when the store fell back to memory and nothing will outlive the process.</summary>
    public bool IsPersistent => DatabasePath is not null;

    SqliteKeyValueStore(SqliteConnection connection, string? databasePath)
    {
        _connection = connection;
        DatabasePath = databasePath;

        _upsert = Prepare(UpsertSql, out _upsertKey, "$kind", out _upsertKind, "$value", out _upsertValue);
        // The typeof() guards keep a row whose value has a foreign type (written by hand or by
        // another program) from being read as a number or a text it is not.
        _selectInt = Prepare("SELECT value FROM kv WHERE key = $key AND kind = 0 AND typeof(value) = 'integer'", out _selectIntKey);
        _selectFloat = Prepare("SELECT value FROM kv WHERE key = $key AND kind = 1 AND typeof(value) IN ('real', 'integer', 'null')", out _selectFloatKey);
        _selectText = Prepare("SELECT value FROM kv WHERE key = $key AND kind = 2 AND typeof(value) = 'text'", out _selectTextKey);
        _exists = Prepare("SELECT 1 FROM kv WHERE key = $key", out _existsKey);
        _delete = Prepare("DELETE FROM kv WHERE key = $key", out _deleteKey);
        _deleteAll = Prepare("DELETE FROM kv");
        _list = Prepare(ListSql);
        // IMMEDIATE takes the write lock up front, so a batch waits for another process's writer
        // instead of failing when it upgrades from reading to writing.
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
        _savepoint = Prepare("SAVEPOINT batch");
        _release = Prepare("RELEASE batch");
        _rollbackToSavepoint = Prepare("ROLLBACK TO batch");

        _all = [_upsert, _selectInt, _selectFloat, _selectText, _exists, _delete, _deleteAll, _list,
                _begin, _commit, _rollback, _savepoint, _release, _rollbackToSavepoint];
    }

    SqliteCommand Prepare(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = BusyTimeoutSeconds;
        command.Prepare();
        return command;
    }

    SqliteCommand Prepare(string sql, out SqliteParameter key)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = BusyTimeoutSeconds;
        key = command.Parameters.Add("$key", SqliteType.Text);
        command.Prepare();
        return command;
    }

    SqliteCommand Prepare(string sql, out SqliteParameter key, string name2, out SqliteParameter p2, string name3, out SqliteParameter p3)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.CommandTimeout = BusyTimeoutSeconds;
        key = command.Parameters.Add("$key", SqliteType.Text);
        // No declared type: each value binds as what it is (integer, real or text).
        p2 = command.Parameters.Add(new SqliteParameter { ParameterName = name2 });
        p3 = command.Parameters.Add(new SqliteParameter { ParameterName = name3 });
        command.Prepare();
        return command;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            _selectIntKey.Value = key;
            using var reader = _selectInt.ExecuteReader();
            if (!reader.Read()) return defaultValue;
            long value = reader.GetInt64(0);
            return value is >= int.MinValue and <= int.MaxValue ? (int)value : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            _selectFloatKey.Value = key;
            using var reader = _selectFloat.ExecuteReader();
            if (!reader.Read()) return defaultValue;
            return reader.IsDBNull(0) ? float.NaN : (float)reader.GetDouble(0);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            _selectTextKey.Value = key;
            using var reader = _selectText.ExecuteReader();
            return reader.Read() ? reader.GetString(0) : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            _existsKey.Value = key;
            using var reader = _exists.ExecuteReader();
            return reader.Read();
        }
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
            ThrowIfDisposed();
            EnsureBatchAlive();
            _upsertKey.Value = key;
            _upsertKind.Value = kind;
            _upsertValue.Value = value;
            _upsert.ExecuteNonQuery();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            ThrowIfDisposed();
            EnsureBatchAlive();
            _deleteKey.Value = key;
            _delete.ExecuteNonQuery();
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            EnsureBatchAlive();
            _deleteAll.ExecuteNonQuery();
        }
    }

    public IReadOnlyList<StoredEntry> List()
    {
        lock (_lock)
        {
            ThrowIfDisposed();
            var entries = new List<StoredEntry>();
            using var reader = _list.ExecuteReader();
            while (reader.Read())
            {
                string key = reader.GetString(0);
                long kind = reader.GetInt64(1);
                string type = reader.GetString(3);
                // Rows this store could not have written (an unknown kind, a value of a foreign
                // type) are left out, as the getters ignore them too.
                switch (kind)
                {
                    case (long)StoredKind.Int when type == "integer":
                        entries.Add(new StoredEntry(key, StoredKind.Int, reader.GetInt64(2), 0, null));
                        break;
                    case (long)StoredKind.Float when type is "real" or "integer":
                        entries.Add(new StoredEntry(key, StoredKind.Float, 0, reader.GetDouble(2), null));
                        break;
                    case (long)StoredKind.Float when type == "null":
                        entries.Add(new StoredEntry(key, StoredKind.Float, 0, double.NaN, null));
                        break;
                    case (long)StoredKind.Text when type == "text":
                        entries.Add(new StoredEntry(key, StoredKind.Text, 0, 0, reader.GetString(2)));
                        break;
                }
            }
            return entries;
        }
    }

    public void Batch(Action<IKeyValueStore> writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_lock)
        {
            ThrowIfDisposed();
            bool outermost = _batchDepth == 0;
            // A nested batch is a savepoint inside the outer transaction: its writes commit with
            // the outer batch, and a throw inside it undoes just its own writes even when the
            // outer batch catches the exception and goes on.
            (outermost ? _begin : _savepoint).ExecuteNonQuery();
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
                _release.ExecuteNonQuery();
                return;
            }
            if (!InTransaction())
                throw new InvalidOperationException("The batch's transaction was ended by an earlier error; its writes were not stored.");
            try
            {
                _commit.ExecuteNonQuery();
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
                _rollback.ExecuteNonQuery();
            }
            else
            {
                _rollbackToSavepoint.ExecuteNonQuery();
                _release.ExecuteNonQuery();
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
            foreach (var command in _all) command.Dispose();
            // Pooling is off, so this closes the file; the last connection to close checkpoints
            // the WAL into the database and removes it.
            _connection.Dispose();
        }
    }
}
