namespace AmmoRush.Engine.Files;

// Opening files: the only place the library touches the disk for content.
public sealed partial class AssetLibrary
{
    /// <summary>Files larger than this are refused rather than read.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>The template and asset files being read, outermost first, to catch a file that needs itself.</summary>
    readonly List<string> _reading = new();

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
        if (!info.Exists)
        {
            problem = $"no such {what} {JsonText.Quote(name)}";
            return null;
        }
        if (info.Length > MaxFileBytes)
        {
            problem = $"{relativeFile} is larger than {MaxFileBytes / (1024 * 1024)} MiB";
            return null;
        }
        try
        {
            problem = null;
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read {relativeFile}: {e.Message.ReplaceLineEndings(" ")}";
            return null;
        }
    }

    /// <summary>The chain that would read <paramref name="relativeFile"/> inside itself, or null when it is not being read.</summary>
    string? CycleThrough(string relativeFile)
    {
        int start = _reading.IndexOf(relativeFile);
        if (start < 0) return null;
        return string.Join(" -> ", _reading.GetRange(start, _reading.Count - start)) + " -> " + relativeFile;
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
