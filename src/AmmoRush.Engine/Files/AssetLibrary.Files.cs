namespace AmmoRush.Engine.Files;

// Opening files: the only place the library touches the disk for content.
public sealed partial class AssetLibrary
{
    /// <summary>Files larger than this are refused rather than read.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The template and asset files being read, outermost first, to catch a file that needs itself.</summary>
    readonly List<string> _reading = new();

    /// <summary>
    /// Template and asset files that failed during the current load, with the reason. A file
    /// named many times over (copies of copies) is then read once, not once for every path to it.
    /// </summary>
    readonly Dictionary<string, string> _failed = new(StringComparer.Ordinal);

    /// <summary>Starts a load from outside: failures of an earlier load are forgotten, since the files may have changed.</summary>
    void StartLoad()
    {
        if (_reading.Count == 0) _failed.Clear();
    }

    /// <summary>
    /// Reads the file of a checked name, once it is known to lie inside the assets folder.
    /// Null, with the reason, when it is outside, missing, too large or unreadable.
    /// </summary>
    byte[]? ReadFile(string relativeFile, string what, string name, out string? problem)
    {
        var full = AssetPaths.Resolve(Root, relativeFile, out var outside);
        if (full is null)
        {
            problem = $"{what} path {JsonText.Quote(name)} {outside}";
            return null;
        }
        var info = new FileInfo(full);
        if (!info.Exists && !Directory.Exists(full))
        {
            problem = $"no such {what} {JsonText.Quote(name)}";
            return null;
        }
        if (FileKinds.NotRegular(full) is { } kind)
        {
            problem = $"{relativeFile} is {kind}, not a regular file";
            return null;
        }
        try
        {
            problem = null;
            var bytes = ReadBounded(full);
            if (bytes is null) problem = $"{relativeFile} is larger than {MaxFileBytes / (1024 * 1024)} MiB";
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read {relativeFile}: {e.Message.ReplaceLineEndings(" ")}";
            return null;
        }
    }

    /// <summary>
    /// The file's bytes, or null when it holds more than <see cref="MaxFileBytes"/>. The bound
    /// holds while reading: the size the file system gives may be stale, or 0 for what is no plain file.
    /// </summary>
    internal static byte[]? ReadBounded(string full)
    {
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        long stated = stream.CanSeek ? stream.Length : 0;
        if (stated > MaxFileBytes) return null;
        // One byte more than stated, so that the read that meets the end needs no larger buffer.
        var buffer = new byte[System.Math.Max(stated + 1, 4096)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > MaxFileBytes) return null;
                Array.Resize(ref buffer, (int)System.Math.Min((long)buffer.Length * 2, MaxFileBytes + 1));
            }
            int read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0) break;
            filled += read;
            if (filled > MaxFileBytes) return null;
        }
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    /// <summary>
    /// How many template and asset files may be read one inside another. Each level is a nest of
    /// calls and a parsed file held open, so a long chain would overflow the stack or fill memory.
    /// </summary>
    public const int MaxNesting = 32;

    /// <summary>The chain that would read <paramref name="relativeFile"/> inside itself, or null when it is not being read.</summary>
    string? CycleThrough(string relativeFile)
    {
        int start = _reading.IndexOf(relativeFile);
        if (start < 0) return null;
        return string.Join(" -> ", _reading.GetRange(start, _reading.Count - start)) + " -> " + relativeFile;
    }

    /// <summary>Why <paramref name="relativeFile"/> cannot be read now: it needs itself, or it lies too deep. Null when it can.</summary>
    string? NestingProblem(string relativeFile, string what)
    {
        if (_failed.TryGetValue(relativeFile, out var earlier)) return earlier;
        if (CycleThrough(relativeFile) is { } chain) return $"{what} cycle: {chain}";
        if (_reading.Count < MaxNesting) return null;
        return $"templates and assets nest more than {MaxNesting} deep: {_reading[0]} -> … -> {_reading[^1]} -> {relativeFile}";
    }

    /// <summary>Reads a template or asset file with it marked as being read, so that it cannot need itself.</summary>
    T? WhileReading<T>(string relativeFile, Func<T?> read) where T : class
    {
        _reading.Add(relativeFile);
        try
        {
            return read();
        }
        finally
        {
            _reading.RemoveAt(_reading.Count - 1);
        }
    }
}
