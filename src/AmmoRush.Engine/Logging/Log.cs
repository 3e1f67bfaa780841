namespace AmmoRush.Engine.Logging;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>A log line as the sinks see it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>A destination of log lines: the console, the log file, a test's capture.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
    void Flush() { }
}

/// <summary>
/// The game's log at three levels. Lines below <see cref="MinimumLevel"/> are dropped;
/// the rest go to every sink in the order the sinks were added.
/// </summary>
public sealed class Log
{
    readonly List<ILogSink> _sinks = new();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Supplies the frame number stamped on each line.</summary>
    public Func<long>? FrameSource { get; set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message, FrameSource?.Invoke() ?? 0);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(entry);
    }

    public void Flush()
    {
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Flush();
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    public static bool TryParseLevel(string text, out LogLevel level)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "info": level = LogLevel.Info; return true;
            case "warning" or "warn": level = LogLevel.Warning; return true;
            case "error": level = LogLevel.Error; return true;
            default: level = LogLevel.Info; return false;
        }
    }
}

/// <summary>Writes "level: message" lines to a text writer (standard error for the program).</summary>
public sealed class TextLogSink : ILogSink
{
    readonly TextWriter _writer;
    public TextLogSink(TextWriter writer) => _writer = writer;
    public void Write(in LogEntry entry) => _writer.WriteLine($"{Log.LevelName(entry.Level)}: {entry.Message}");
    public void Flush() => _writer.Flush();
}

/// <summary>
/// Appends timestamped lines to a log file, flushed after every line so a crash keeps them.
/// The file is capped: a line that would take it past its size limit first moves it aside
/// (name.1, the older ones to name.2 and name.3, the oldest removed), so a long-played install
/// keeps at most a few files of a few megabytes.
/// A line that cannot be written (a full disk, a file gone read-only) ends the file's part of
/// the log: the sink closes the file, drops every later line, and tells <see cref="Failed"/> once.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>A file past this size is moved aside and a new one begun: 4 MiB.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    /// <summary>How many moved-aside files are kept (name.1 the newest … name.3 the oldest).</summary>
    public const int DefaultKeep = 3;

    StreamWriter? _writer;
    readonly Func<DateTime> _now;
    readonly long _maxBytes;
    readonly int _keep;
    long _length;

    /// <param name="maxBytes">The size at which the file is rotated: moved to <c>name.1</c> (older ones shifting up, the oldest past <paramref name="keep"/> removed) and begun anew.</param>
    public FileLogSink(string path, Func<DateTime>? utcNow = null, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        Path = System.IO.Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keep = keep;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _writer = OpenWriter();
        _now = utcNow ?? (() => DateTime.UtcNow);
        // A file left full by earlier runs is rotated before this run writes to it.
        if (_length >= _maxBytes) Rotate();
    }

    StreamWriter OpenWriter()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        _length = stream.Length;
        return new StreamWriter(stream, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
    }

    /// <summary>Opens the log file, or gives null and the reason in one line when it cannot be.</summary>
    public static FileLogSink? TryOpen(string path, out string? reason, Func<DateTime>? utcNow = null, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
    {
        try
        {
            reason = null;
            return new FileLogSink(path, utcNow, maxBytes, keep);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
            return null;
        }
    }

    public string Path { get; }

    /// <summary>Told once, with the reason, when a line could not be written and the file was given up.</summary>
    public Action<string>? Failed { get; set; }

    public void Write(in LogEntry entry)
    {
        if (_writer is null) return;
        try
        {
            string line = $"{_now():yyyy-MM-ddTHH:mm:ss.fffZ} [{Log.LevelName(entry.Level)}] frame {entry.Frame}: {entry.Message}";
            long bytes = System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
            if (_length > 0 && _length + bytes > _maxBytes) Rotate();
            if (_writer is not { } writer) return;
            writer.WriteLine(line);
            _length += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GiveUp(e);
        }
    }

    public void Flush()
    {
        if (_writer is not { } writer) return;
        try { writer.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GiveUp(e); }
    }

    /// <summary>Moves the full file aside (name.1, older ones shifted up, the oldest dropped) and begins a new one.</summary>
    void Rotate()
    {
        try
        {
            _writer?.Dispose();
            _writer = null;
            if (_keep == 0)
            {
                File.Delete(Path);
            }
            else
            {
                File.Delete($"{Path}.{_keep}");
                for (int i = _keep - 1; i >= 1; i--)
                    if (File.Exists($"{Path}.{i}")) File.Move($"{Path}.{i}", $"{Path}.{i + 1}");
                File.Move(Path, $"{Path}.1");
            }
            _writer = OpenWriter();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be rotated is not written on without bound.
            _writer ??= new StreamWriter(Stream.Null);
            GiveUp(e);
        }
    }

    void GiveUp(Exception e)
    {
        var writer = _writer!;
        // Cleared first: the report below goes through the log, and so back to this sink.
        _writer = null;
        try { writer.Dispose(); }
        catch (Exception ignored) when (ignored is IOException or UnauthorizedAccessException) { }
        Failed?.Invoke(e.Message);
    }

    public void Dispose()
    {
        var writer = _writer;
        _writer = null;
        try { writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Keeps lines in memory, for tests and for replay comparisons.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<LogEntry> Entries { get; } = new();
    public void Write(in LogEntry entry) => Entries.Add(entry);
    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
}
