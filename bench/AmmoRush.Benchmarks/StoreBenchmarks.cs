/*
 * Compares SqliteKeyValueStore with hand-written SQLite commands, for a write followed by a read
 * and for a read alone, and times one coin's work on a FailSafeStore. Setup opens three separate
 * databases under one folder and gives the compared key a row in both the plain store and the bare
 * database. It also prepares the bare commands once, so a call only fills in parameter values and
 * executes. Cleanup closes all of them before it deletes the folder.
 */
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Store;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Microsoft.Data.Sqlite;

namespace AmmoRush.Benchmarks;

/// <summary>
/// The progress store against the same statements run on a bare SQLite connection with the
/// same pragmas (WAL, synchronous=FULL) and prepared commands, so the ratio is the store's own
/// cost. Each database lives in its own folder under the temp directory.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StoreBenchmarks
{
    const string Key = "run.best-score";

    string _root = "";
    SqliteKeyValueStore _store = null!;
    SqliteConnection _bare = null!;
    SqliteCommand _bareUpsert = null!, _bareSelect = null!;
    SqliteParameter _upsertKey = null!, _upsertKind = null!, _upsertValue = null!, _selectKey = null!;
    /// <summary>
    /// Raised before each write in either WriteRead benchmark, so the stored value changes rather
    /// than being written again unchanged.
    /// </summary>
    int _counter;
    const string CoinKey = "AmmoRush-crncy";
    SqliteKeyValueStore _grouped = null!;
    FailSafeStore _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The new GUID gives each set-up an empty folder; in a reused one, the plain INSERT below
        // would break the primary key.
        _root = Path.Combine(Path.GetTempPath(), "ammorush-store-bench", Guid.NewGuid().ToString("N"));
        _store = SqliteKeyValueStore.Open(Path.Combine(_root, "store"), new Log());
        // Lets StoreRead find a value even if no write benchmark has run before it, as the INSERT
        // below does for BareRead.
        _store.SetInt(Key, 0);
        _grouped = SqliteKeyValueStore.Open(Path.Combine(_root, "game"), new Log(), groupSyncs: true);
        _game = new FailSafeStore(_grouped, new Log());

        string bareFolder = Path.Combine(_root, "bare");
        Directory.CreateDirectory(bareFolder);
        // Without pooling, Dispose really closes the database file; a pooled connection could keep
        // it open and make the folder's deletion fail.
        _bare = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(bareFolder, "progress.db"),
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        _bare.Open();
        // The statements run in this order, as the table must exist before its row goes in.
        // busy_timeout and synchronous belong to the connection, so the measured commands have to
        // use this same one.
        foreach (string sql in (string[])[
            "PRAGMA busy_timeout = 5000",
            "PRAGMA journal_mode = WAL",
            "PRAGMA synchronous = FULL",
            "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID",
            $"INSERT INTO kv VALUES ('{Key}', 0, 0)"])
        {
            using var command = _bare.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }

        _bareUpsert = _bare.CreateCommand();
        // The key already has a row, so the benchmark's writes take the ON CONFLICT path and
        // update it; the table does not grow.
        _bareUpsert.CommandText = "INSERT INTO kv(key, kind, value) VALUES ($key, $kind, $value) " +
                                  "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsertKey = _bareUpsert.Parameters.Add("$key", SqliteType.Text);
        // No type is given here or for $value, so each is bound by the .NET type of its value: a
        // long goes in as INTEGER.
        _upsertKind = _bareUpsert.Parameters.Add(new SqliteParameter { ParameterName = "$kind" });
        _upsertValue = _bareUpsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _bareUpsert.Prepare();

        _bareSelect = _bare.CreateCommand();
        // Only a row with kind 0 and an integer value matches, which is what BareWriteRead writes;
        // any other row counts as missing.
        _bareSelect.CommandText = "SELECT value FROM kv WHERE key = $key AND kind = 0 AND typeof(value) = 'integer'";
        _selectKey = _bareSelect.Parameters.Add("$key", SqliteType.Text);
        _bareSelect.Prepare();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        // The wrapper goes before the store it wraps, and below, the commands go before their
        // connection.
        _game.Dispose();
        _grouped.Dispose();
        _bareUpsert.Dispose();
        _bareSelect.Dispose();
        _bare.Dispose();
        // A folder that cannot be removed because of an IOException is left behind rather than
        // failing a finished run.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("WriteRead")]
    public int BareWriteRead()
    {
        _upsertKey.Value = Key;
        _upsertKind.Value = 0L;
        _upsertValue.Value = (long)++_counter;
        // No transaction is open, so each upsert commits on its own and, with synchronous = FULL,
        // waits for the log to be synced.
        _bareUpsert.ExecuteNonQuery();
        return BareRead();
    }

    [Benchmark, BenchmarkCategory("WriteRead")]
    public int StoreWriteRead()
    {
        _store.SetInt(Key, ++_counter);
        return _store.GetInt(Key);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public int BareRead()
    {
        _selectKey.Value = Key;
        using var reader = _bareSelect.ExecuteReader();
        // A missing row gives 0. The narrowing to int loses nothing, as the stored values come
        // from an int counter.
        return reader.Read() ? (int)reader.GetInt64(0) : 0;
    }

    [Benchmark, BenchmarkCategory("Read")]
    public int StoreRead() => _store.GetInt(Key);

    /// <summary>
    /// What a coin does to the game's store: the balance read, written and read back through the
    /// fail-safe layer over a file store that groups its syncs, and the frame's sync.
    /// </summary>
    [Benchmark, BenchmarkCategory("Coin")]
    public float GameStoreCoin()
    {
        float balance = _game.GetFloat(CoinKey) + 1f;
        _game.SetFloat(CoinKey, balance);
        float read = _game.GetFloat(CoinKey);
        // Part of the measured work, so each coin pays for its own sync instead of leaving it to
        // later calls.
        _game.Sync();
        return read;
    }
}
