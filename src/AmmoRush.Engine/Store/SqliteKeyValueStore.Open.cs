using System.Buffers.Binary;
using System.Globalization;
using AmmoRush.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace AmmoRush.Engine.Store;

public sealed partial class SqliteKeyValueStore
{
    /// <summary>
    /// Opens <c>progress.db</c> in <paramref name="dataDirectory"/>, creating the folder and the
    /// file when they are missing. A file that does not open as this store's database (not a
    /// database, a damaged header, a failed integrity check, a foreign table) is moved aside to
    /// <c>progress.db.corrupt-&lt;UTC time&gt;</c> (with its -wal/-shm files), one warning names
    /// it, and the store starts empty. A file whose rows do not match their checksum is kept as
    /// it is, with one warning. Opening never throws for the file's sake: when no file can be
    /// used at all, one error says that progress cannot be saved and why, and the store keeps
    /// this session's values in memory (<see cref="IsPersistent"/> is false,
    /// <see cref="UnavailableReason"/> says why), starting from what the file holds when it can
    /// still be read.
    /// </summary>
    /// <param name="utcNow">The clock that stamps a moved-aside file; the system's by default.</param>
    /// <param name="busyTimeout">How long a file locked by another process is waited for.</param>
    /// <param name="groupSyncs">
    /// Writes are committed at once but reach the disk's platter together at the next
    /// <see cref="Sync"/> (the game's frame loop calls it at the end of every frame), instead of
    /// each write waiting for the disk on its own.
    /// </param>
    public static SqliteKeyValueStore Open(string dataDirectory, Log log, Func<DateTime>? utcNow = null, TimeSpan? busyTimeout = null, bool groupSyncs = false)
    {
        var store = OpenStore(dataDirectory, log, utcNow, busyTimeout);
        if (groupSyncs && store.IsPersistent) store.GroupSyncs();
        return store;
    }

    static SqliteKeyValueStore OpenStore(string dataDirectory, Log log, Func<DateTime>? utcNow, TimeSpan? busyTimeout)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        var timeout = busyTimeout ?? DefaultBusyTimeout;

        string path;
        try
        {
            path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return InMemory(log, $"the data folder \"{dataDirectory}\" cannot be made ({e.Message})", timeout);
        }

        try
        {
            return OpenFile(path, log, timeout);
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
                return InMemory(log, $"the progress store {path} is damaged ({damaged.Message}) and cannot be moved aside ({e.Message})", timeout);
            }
            log.Warning($"The progress store {path} was damaged ({damaged.Message}); moved it to {movedTo} and started a fresh store.");
            try
            {
                return OpenFile(path, log, timeout);
            }
            catch (Exception e) when (e is SqliteException or DamagedFileException or IOException or UnauthorizedAccessException)
            {
                return InMemory(log, $"a fresh progress store {path} cannot be made ({e.Message})", timeout);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Not damage (a read-only file, a folder it cannot write, a lock held too long): the
            // file is left where it is, since it may hold good progress, and what it holds is
            // read into memory when it can be.
            return InMemory(log, $"the progress store {path} cannot be opened for writing ({Reason(e)})", timeout, snapshotOf: path);
        }
    }

    /// <summary>
    /// A store in memory that starts from the values in <paramref name="dataDirectory"/>'s file,
    /// when it can be read, and never writes to it: for a run that must not save (another
    /// process owns the folder). Logs <paramref name="reason"/> as the one error.
    /// </summary>
    public static SqliteKeyValueStore OpenUnsaved(string dataDirectory, string reason, Log log)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        ArgumentNullException.ThrowIfNull(log);
        string? path = null;
        try { path = Path.Combine(Path.GetFullPath(dataDirectory), FileName); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { }
        return InMemory(log, reason, DefaultBusyTimeout, snapshotOf: path);
    }

    static string Reason(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 }
        ? $"{e.Message}: another program held it locked too long"
        : e.Message;

    /// <summary>The file is there but is not a database this store can use.</summary>
    sealed class DamagedFileException(string message) : Exception(message);

    static SqliteKeyValueStore OpenFile(string path, Log log, TimeSpan timeout)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > 0) CheckExistingFile(path, timeout);

        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate, timeout));
        try
        {
            connection.Open();
            Configure(connection, timeout);
            VerifyChecksum(connection, path, log);
            return CreateOn(connection, path, log, timeout);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static string ConnectionString(string path, SqliteOpenMode mode, TimeSpan timeout) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // Without pooling, Dispose really closes the file, so it can be moved or reopened.
        Pooling = false,
        DefaultTimeout = CommandTimeoutSeconds(timeout),
    }.ToString();

    static ReadOnlySpan<byte> DatabaseHeader => "SQLite format 3\0"u8;

    const int HeaderLength = 100;

    /// <summary>
    /// Checks an existing file before the store writes to it: its header, its integrity and the
    /// shape of its tables. The checks go through a read-only connection, which leaves the file
    /// and its WAL as they are (a read-write connection that closes would checkpoint the WAL into
    /// the file and delete it), so a damaged file is moved aside exactly as it was found. Any
    /// failure that is not about the file's surroundings (a lock, an I/O error, a missing right)
    /// means the file does not open as this store's database.
    /// </summary>
    static void CheckExistingFile(string path, TimeSpan timeout)
    {
        Span<byte> header = stackalloc byte[HeaderLength];
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            int read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (read < DatabaseHeader.Length || !header[..DatabaseHeader.Length].SequenceEqual(DatabaseHeader))
                throw new DamagedFileException("not a database file");
            if (read < HeaderLength) throw new DamagedFileException("its header is cut short");
            if (HeaderProblem(header) is { } problem) throw new DamagedFileException(problem);
        }

        using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly, timeout));
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA busy_timeout = {(long)timeout.TotalMilliseconds}");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check(1)";
                string result = check.ExecuteScalar() as string ?? "no result";
                if (result != "ok") throw new DamagedFileException($"integrity check: {result}");
            }
            CheckTableShape(connection);
        }
        catch (SqliteException e) when (!IsSurroundings(e))
        {
            throw new DamagedFileException(e.Message);
        }
    }

    /// <summary>
    /// The fields of the 100-byte database header that this store's files always have, and that
    /// a flipped bit can turn into a file SQLite refuses, opens read-only, or reads as UTF-16.
    /// </summary>
    static string? HeaderProblem(ReadOnlySpan<byte> header)
    {
        int pageSize = BinaryPrimitives.ReadUInt16BigEndian(header[16..]);
        if (pageSize == 1) pageSize = 65536;
        if (pageSize < 512 || pageSize > 65536 || (pageSize & (pageSize - 1)) != 0) return $"its header gives a page size of {pageSize}";
        if (header[18] is not (1 or 2) || header[19] is not (1 or 2)) return $"its header gives the file format versions {header[18]} and {header[19]}";
        if (header[21] != 64 || header[22] != 32 || header[23] != 32) return "its header gives unknown payload fractions";
        uint schemaFormat = BinaryPrimitives.ReadUInt32BigEndian(header[44..]);
        if (schemaFormat > 4) return $"its header gives the schema format {schemaFormat}";
        uint encoding = BinaryPrimitives.ReadUInt32BigEndian(header[56..]);
        // 0 is a file whose schema is still empty; this store always writes UTF-8 (1).
        if (encoding > 1) return $"its header gives the text encoding {encoding}, not UTF-8";
        return null;
    }

    // SQLite's primary result codes that are about where the file is, not what it holds:
    // a missing right, a lock, memory, a read-only file, an interrupt, an I/O error, a full
    // disk, a file that cannot be opened, a locking protocol error, an authorisation refusal.
    static bool IsSurroundings(SqliteException e) => (e.SqliteErrorCode & 0xFF) is 3 or 5 or 6 or 7 or 8 or 9 or 10 or 13 or 14 or 15 or 23;

    static SqliteKeyValueStore InMemory(Log log, string reason, TimeSpan timeout, string? snapshotOf = null)
    {
        log.Error($"Progress cannot be saved: {reason}; this session keeps its progress in memory only.");
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        Configure(connection, timeout);
        var store = new SqliteKeyValueStore(connection, databasePath: null, unavailableReason: reason, log, timeout);
        if (snapshotOf is not null && ReadSnapshot(snapshotOf, timeout) is { Count: > 0 } rows)
        {
            store.Batch(s =>
            {
                foreach (var e in rows)
                {
                    switch (e.Kind)
                    {
                        case StoredKind.Int when e.IntValue is >= int.MinValue and <= int.MaxValue: s.SetInt(e.Key, (int)e.IntValue); break;
                        case StoredKind.Float: s.SetFloat(e.Key, (float)e.FloatValue); break;
                        case StoredKind.Text: s.SetString(e.Key, e.TextValue!); break;
                    }
                }
            });
        }
        return store;
    }

    /// <summary>
    /// The entries of a file read without changing it, or null when it cannot be read. In a
    /// folder it may not write, SQLite cannot make the shared-memory file a WAL database is
    /// read through; the file is then read as immutable, which a cleanly closed store (its
    /// journal already folded into the file) allows.
    /// </summary>
    static List<StoredEntry>? ReadSnapshot(string path, TimeSpan timeout)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0) return null;
        string immutable = "file:" + string.Join('/', path.Split('/').Select(Uri.EscapeDataString)) + "?immutable=1";
        foreach (string source in (ReadOnlySpan<string>)[ConnectionString(path, SqliteOpenMode.ReadOnly, timeout), $"Data Source={immutable};Mode=ReadOnly;Pooling=False"])
        {
            try
            {
                using var connection = new SqliteConnection(source);
                connection.Open();
                using var exists = connection.CreateCommand();
                exists.CommandText = "SELECT count(*) FROM sqlite_schema WHERE name = 'kv'";
                if ((long)exists.ExecuteScalar()! == 0) return null;
                using var list = connection.CreateCommand();
                list.CommandText = ListSql;
                return ReadEntries(list);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    /// <summary>
    /// The journal is copied into the database once it holds this many pages, after which
    /// SQLite writes it again from its start. A journal that grows makes every sync write the
    /// file's new size as well as its pages, which takes about twice as long as a sync of pages
    /// written over; with SQLite's own 1,000 pages a session's journal would grow all along.
    /// </summary>
    internal const int CheckpointPages = 64;

    static void Configure(SqliteConnection connection, TimeSpan timeout)
    {
        try
        {
            // The busy timeout goes first: every later statement may meet another process's lock.
            Execute(connection, $"PRAGMA busy_timeout = {(long)timeout.TotalMilliseconds}");
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            Execute(connection, $"PRAGMA wal_autocheckpoint = {CheckpointPages}");
            Execute(connection, "CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            Execute(connection, "CREATE TABLE IF NOT EXISTS kv_check(id INTEGER PRIMARY KEY CHECK (id = 1), sum INTEGER NOT NULL, rows INTEGER NOT NULL)");
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            throw new DamagedFileException(e.Message);
        }
    }

    /// <summary>
    /// Compares the rows with the checksum stored beside them. A file from before the checksum
    /// (no checksum row yet) is given one silently. A mismatch is reported with one warning
    /// naming what differs; the rows are kept as they are (they may be the player's real
    /// progress, edited by hand) and the checksum is made to match them, so the warning comes once.
    /// </summary>
    static void VerifyChecksum(SqliteConnection connection, string path, Log log)
    {
        Execute(connection, "BEGIN IMMEDIATE");
        try
        {
            long sum = 0, rows = 0;
            using (var list = connection.CreateCommand())
            {
                list.CommandText = ListSql;
                using var reader = list.ExecuteReader();
                while (reader.Read())
                {
                    sum += RowChecksum.Of(reader);
                    rows++;
                }
            }
            long? storedSum = null, storedRows = null;
            using (var read = connection.CreateCommand())
            {
                read.CommandText = ReadCheckSql;
                using var reader = read.ExecuteReader();
                if (reader.Read()) (storedSum, storedRows) = (reader.GetInt64(0), reader.GetInt64(1));
            }
            if (storedSum != sum || storedRows != rows)
            {
                if (storedSum is not null)
                {
                    string what = storedRows == rows
                        ? $"the {rows} stored values are there but their keys or values differ from what was written"
                        : $"it holds {rows} stored values where {storedRows} were written";
                    log.Warning($"The progress store {path} does not match its checksum: {what}; a value was changed outside the game or by damage to the file. The values are kept as they are (see them with `store list`).");
                }
                using var write = connection.CreateCommand();
                write.CommandText = WriteCheckSql;
                write.Parameters.AddWithValue("$sum", sum);
                write.Parameters.AddWithValue("$rows", rows);
                write.ExecuteNonQuery();
            }
            Execute(connection, "COMMIT");
        }
        catch (SqliteException e)
        {
            try { Execute(connection, "ROLLBACK"); } catch (SqliteException) { }
            if (IsDamage(e)) throw new DamagedFileException(e.Message);
            throw;
        }
    }

    /// <summary>
    /// Tables named as the store's that its statements cannot run on belong to some other
    /// program's database. Compiling the statements (without running them) finds that out.
    /// </summary>
    static void CheckTableShape(SqliteConnection connection)
    {
        foreach (var (table, statements) in (ReadOnlySpan<(string, string[])>)[("kv", [UpsertSql, ListSql, RowSql]), ("kv_check", [ReadCheckSql, WriteCheckSql])])
        {
            using var exists = connection.CreateCommand();
            exists.CommandText = "SELECT count(*) FROM sqlite_schema WHERE name = $name";
            exists.Parameters.AddWithValue("$name", table);
            if ((long)exists.ExecuteScalar()! == 0) continue;
            try
            {
                foreach (string sql in statements)
                {
                    using var probe = connection.CreateCommand();
                    probe.CommandText = sql;
                    if (sql.Contains("$sum", StringComparison.Ordinal))
                    {
                        probe.Parameters.AddWithValue("$sum", 0L);
                        probe.Parameters.AddWithValue("$rows", 0L);
                    }
                    probe.Prepare();
                }
            }
            catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteError)
            {
                throw new DamagedFileException($"its {table} table has another layout: {e.Message}");
            }
        }
    }

    static SqliteKeyValueStore CreateOn(SqliteConnection connection, string path, Log log, TimeSpan timeout)
    {
        try
        {
            return new SqliteKeyValueStore(connection, path, unavailableReason: null, log, timeout);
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
