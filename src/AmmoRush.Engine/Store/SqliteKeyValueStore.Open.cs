using System.Globalization;
using AmmoRush.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace AmmoRush.Engine.Store;

public sealed partial class SqliteKeyValueStore
{
    /// <summary>
    /// Opens <c>progress.db</c> in <paramref name="dataDirectory"/>, creating the folder and the
    /// file when they are missing. A file that is not a database or fails its integrity check is
    /// moved aside to <c>progress.db.corrupt-&lt;UTC time&gt;</c> (with its -wal/-shm files), one
    /// warning names it, and the store starts empty. Opening never throws for the file's sake:
    /// when no file can be used at all, an error is logged and the store keeps this session's
    /// values in memory (<see cref="IsPersistent"/> is false).
    /// </summary>
    /// <param name="utcNow">The clock that stamps a moved-aside file; the system's by default.</param>
    public static SqliteKeyValueStore Open(string dataDirectory, Log log, Func<DateTime>? utcNow = null)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);

        string path;
        try
        {
            path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Cannot create the data folder '{dataDirectory}' ({e.Message}); progress is kept in memory for this session only.");
            return OpenInMemory();
        }

        try
        {
            return OpenFile(path);
        }
        catch (DamagedFileException damaged)
        {
            string movedTo;
            try
            {
                movedTo = MoveAside(path, (utcNow ?? (() => DateTime.UtcNow))());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"The progress store {path} is damaged ({damaged.Message}) and cannot be moved aside ({e.Message}); progress is kept in memory for this session only.");
                return OpenInMemory();
            }
            log.Warning($"The progress store {path} was damaged ({damaged.Message}); moved it to {movedTo} and started a fresh store.");
            try
            {
                return OpenFile(path);
            }
            catch (Exception e) when (e is SqliteException or DamagedFileException or IOException or UnauthorizedAccessException)
            {
                log.Error($"Cannot create a fresh progress store {path} ({e.Message}); progress is kept in memory for this session only.");
                return OpenInMemory();
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Not damage (a read-only file, a folder it cannot write, a lock held too long): the
            // file is left where it is, since it may hold good progress.
            log.Error($"Cannot open the progress store {path} ({e.Message}); progress is kept in memory for this session only.");
            return OpenInMemory();
        }
    }

    /// <summary>The file is there but is not a database this store can use.</summary>
    sealed class DamagedFileException(string message) : Exception(message);

    static SqliteKeyValueStore OpenFile(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > 0) CheckExistingFile(path);

        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            Configure(connection);
            return CreateOn(connection, path);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // Without pooling, Dispose really closes the file, so it can be moved or reopened.
        Pooling = false,
        DefaultTimeout = BusyTimeoutSeconds,
    }.ToString();

    static ReadOnlySpan<byte> DatabaseHeader => "SQLite format 3\0"u8;

    /// <summary>
    /// Checks an existing file before the store writes to it: its header, its integrity and the
    /// shape of its kv table. The checks go through a read-only connection, which leaves the file
    /// and its WAL as they are (a read-write connection that closes would checkpoint the WAL into
    /// the file and delete it), so a damaged file is moved aside exactly as it was found.
    /// </summary>
    static void CheckExistingFile(string path)
    {
        Span<byte> header = stackalloc byte[DatabaseHeader.Length];
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header.SequenceEqual(DatabaseHeader))
                throw new DamagedFileException("not a database file");
        }

        using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000}");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check(1)";
                string result = check.ExecuteScalar() as string ?? "no result";
                if (result != "ok") throw new DamagedFileException($"integrity check: {result}");
            }
            CheckTableShape(connection);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            throw new DamagedFileException(e.Message);
        }
    }

    static SqliteKeyValueStore OpenInMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        Configure(connection);
        return new SqliteKeyValueStore(connection, databasePath: null);
    }

    static void Configure(SqliteConnection connection)
    {
        try
        {
            // The busy timeout goes first: every later statement may meet another process's lock.
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutSeconds * 1000}");
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            throw new DamagedFileException(e.Message);
        }
    }

    /// <summary>
    /// A kv table that the store's statements cannot run on belongs to some other program's
    /// database. Compiling the upsert and the listing (without running them) finds that out.
    /// </summary>
    static void CheckTableShape(SqliteConnection connection)
    {
        using var exists = connection.CreateCommand();
        exists.CommandText = "SELECT count(*) FROM sqlite_schema WHERE name = 'kv'";
        if ((long)exists.ExecuteScalar()! == 0) return;
        try
        {
            foreach (string sql in (ReadOnlySpan<string>)[UpsertSql, ListSql])
            {
                using var probe = connection.CreateCommand();
                probe.CommandText = sql;
                probe.Prepare();
            }
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteError)
        {
            throw new DamagedFileException($"its kv table has another layout: {e.Message}");
        }
    }

    static SqliteKeyValueStore CreateOn(SqliteConnection connection, string path)
    {
        try
        {
            return new SqliteKeyValueStore(connection, path);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            throw new DamagedFileException(e.Message);
        }
    }

    // The low byte is the primary result code whether or not the extended codes are reported.
    static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Renames the database to <c>&lt;path&gt;.corrupt-&lt;yyyyMMddTHHmmssZ&gt;</c> and its sidecar
    /// files to the same name plus their suffix, so the moved copy can still be opened as a whole.
    /// </summary>
    internal static string MoveAside(string path, DateTime utcNow)
    {
        if (utcNow.Kind == DateTimeKind.Local) utcNow = utcNow.ToUniversalTime();
        string stem = $"{path}.corrupt-{utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
        string target = stem;
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{stem}-{n}";

        File.Move(path, target);
        foreach (string suffix in (ReadOnlySpan<string>)["-wal", "-shm", "-journal"])
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        return target;
    }
}
