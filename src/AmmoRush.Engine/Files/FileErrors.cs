namespace AmmoRush.Engine.Files;

/// <summary>
/// The error lines found while reading one file, each "file:json-path: message". Lines of the
/// files it depends on (a template, a data asset) are kept too, so one load tells the whole story.
/// </summary>
internal sealed class FileErrors
{
    readonly List<string> _lines;

    public FileErrors(string file, List<string>? lines = null)
    {
        File = file;
        _lines = lines ?? new List<string>();
    }

    /// <summary>The file, relative to the assets folder with forward slashes ("scenes/Level1.json").</summary>
    public string File { get; }

    public List<string> Lines => _lines;
    public int Count => _lines.Count;

    public void Add(string jsonPath, string message) => _lines.Add(Format(File, jsonPath, message));

    /// <summary>Adds lines that already name their own file (from a dependency), skipping repeats.</summary>
    public void AddLines(IEnumerable<string> lines)
    {
        foreach (var line in lines)
            if (!_lines.Contains(line)) _lines.Add(line);
    }

    public static string Format(string file, string jsonPath, string message) => $"{file}:{jsonPath}: {message}";
}
