using AmmoRush.Engine.Logging;
using Microsoft.Data.Sqlite;

namespace AmmoRush.Tests.Store;

/// <summary>A fresh folder under the temp directory, removed with everything in it.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ammorush-store-tests", Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A log that keeps its lines, for checking what the store reported.</summary>
sealed class CapturedLog
{
    public Log Log { get; } = new();
    public MemoryLogSink Sink { get; } = new();

    public CapturedLog() => Log.AddSink(Sink);

    public List<string> Warnings => Sink.Messages(LogLevel.Warning).ToList();
    public List<string> Errors => Sink.Messages(LogLevel.Error).ToList();
}

static class BareSqlite
{
    /// <summary>A plain connection to a database file, outside the store, for preparing and examining files.</summary>
    public static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public static object? Scalar(this SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
