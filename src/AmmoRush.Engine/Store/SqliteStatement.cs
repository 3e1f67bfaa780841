using System.Diagnostics;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace AmmoRush.Engine.Store;

/// <summary>
/// One statement prepared on a connection's own handle and stepped directly, for the store's
/// hot reads and writes: binding, stepping and reading columns allocate nothing, where the
/// driver's commands make a reader (and more) on every run. Errors are raised as the driver
/// raises them (<see cref="SqliteException"/> with SQLite's code), and a busy or locked file is
/// retried up to the command timeout as the driver does. Parameters are numbered from 1.
/// Not thread-safe: the store calls it under its lock.
/// </summary>
sealed class SqliteStatement : IDisposable
{
    const int SqliteBusy = 5;
    const int SqliteLocked = 6;

    readonly sqlite3 _db;
    readonly sqlite3_stmt _stmt;
    readonly long _timeoutTicks;
    // Keys and texts are encoded into this buffer before binding (SQLite copies them).
    byte[] _utf8 = new byte[256];

    public SqliteStatement(SqliteConnection connection, string sql, int timeoutSeconds)
    {
        _db = connection.Handle ?? throw new InvalidOperationException("The connection is not open.");
        int rc = raw.sqlite3_prepare_v2(_db, sql, out _stmt);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
        _timeoutTicks = timeoutSeconds * Stopwatch.Frequency;
    }

    public void BindInt64(int index, long value) => Check(raw.sqlite3_bind_int64(_stmt, index, value));

    public void BindDouble(int index, double value) => Check(raw.sqlite3_bind_double(_stmt, index, value));

    public void BindNull(int index) => Check(raw.sqlite3_bind_null(_stmt, index));

    /// <summary>Binds a text as UTF-8; a lone surrogate becomes U+FFFD, as the driver stores it.</summary>
    public void BindText(int index, string text)
    {
        int length = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (length > _utf8.Length) _utf8 = new byte[System.Math.Max(length, _utf8.Length * 2)];
        int written = Encoding.UTF8.GetBytes(text, _utf8);
        Check(raw.sqlite3_bind_text(_stmt, index, _utf8.AsSpan(0, written)));
    }

    /// <summary>Binds a value as the driver would bind it with no declared type.</summary>
    public void Bind(int index, object? value)
    {
        switch (value)
        {
            case null or DBNull: BindNull(index); break;
            case long l: BindInt64(index, l); break;
            case double d: BindDouble(index, d); break;
            case string s: BindText(index, s); break;
            case byte[] b: Check(raw.sqlite3_bind_blob(_stmt, index, b)); break;
            default: throw new ArgumentException($"Cannot store a value of type {value.GetType().Name}.", nameof(value));
        }
    }

    /// <summary>
    /// Steps once: true on a row, false when done. On an error the statement is reset and the
    /// error raised; a busy or locked file is waited for up to the timeout first.
    /// </summary>
    public bool Step()
    {
        long start = 0;
        while (true)
        {
            int rc = raw.sqlite3_step(_stmt);
            if (rc == raw.SQLITE_ROW) return true;
            if (rc == raw.SQLITE_DONE) return false;
            if (rc is SqliteBusy or SqliteLocked)
            {
                long now = Stopwatch.GetTimestamp();
                if (start == 0) start = now;
                if (now - start < _timeoutTicks)
                {
                    raw.sqlite3_reset(_stmt);
                    Thread.Sleep(1);
                    continue;
                }
            }
            try
            {
                SqliteException.ThrowExceptionForRC(rc, _db);
            }
            finally
            {
                raw.sqlite3_reset(_stmt);
            }
            return false;
        }
    }

    /// <summary>Runs a statement that returns no rows, and resets it.</summary>
    public void Run()
    {
        try
        {
            while (Step()) { }
        }
        finally
        {
            raw.sqlite3_reset(_stmt);
        }
    }

    /// <summary>Ends the current run, so the statement can be bound and stepped again.</summary>
    public void Reset() => raw.sqlite3_reset(_stmt);

    public long Int64(int column) => raw.sqlite3_column_int64(_stmt, column);

    public double Double(int column) => raw.sqlite3_column_double(_stmt, column);

    /// <summary>SQLite's storage class of a column: 1 integer, 2 real, 3 text, 4 blob, 5 null. Read it before converting the column.</summary>
    public int Type(int column) => raw.sqlite3_column_type(_stmt, column);

    /// <summary>The column's bytes (a text's UTF-8, a blob's content), valid until the next step or reset.</summary>
    public ReadOnlySpan<byte> Bytes(int column) => raw.sqlite3_column_blob(_stmt, column);

    public string Text(int column) => raw.sqlite3_column_text(_stmt, column).utf8_to_string() ?? "";

    void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
    }

    public void Dispose() => _stmt.Dispose();
}
