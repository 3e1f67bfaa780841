namespace AmmoRush.Engine.Files;

/// <summary>What a content file holds, by the folder it is in.</summary>
public enum ContentKind
{
    NotContent,
    Scene,
    Template,
    DataAsset,
}

// Checking the whole assets folder, for the validate command and the tests over the shipped assets.
public sealed partial class AssetLibrary
{
    /// <summary>
    /// Reads every scene, template and data asset file under the assets folder (all .json files
    /// except those under fonts/) and runs <see cref="IValidatable.Validate"/> on every component,
    /// data asset and record read from them that has rules. Returns every error line, sorted by
    /// file; empty when all is well. Rules are checked only in files that load cleanly, once
    /// every file has been read, so that a rule can ask whether a scene loads.
    /// </summary>
    public IReadOnlyList<string> ValidateAll() => ValidateFiles(JsonFilesUnder(""));

    /// <summary>
    /// Like <see cref="ValidateAll"/> for the given files only (relative to the assets folder, as
    /// <see cref="ContentFiles"/> names them): each is read afresh, the templates and data assets
    /// it names through the cache.
    /// </summary>
    public IReadOnlyList<string> ValidateFiles(IEnumerable<string> files)
    {
        lock (_gate) return ValidateFilesLocked(files);
    }

    List<string> ValidateFilesLocked(IEnumerable<string> files)
    {
        var lines = new List<string>();
        var sceneProblems = new Dictionary<string, string?>(StringComparer.Ordinal);
        var rules = new List<(string File, List<ValidationTarget> Targets, IReadOnlyList<World.SceneObject> Roots)>();
        foreach (var file in files)
        {
            if (ClassifyFile(file, out var kind, out var name) is { } wrong)
            {
                if (kind != ContentKind.NotContent) lines.Add(FileErrors.Format(file, JsonText.RootPath, wrong));
                continue;
            }
            StartLoad();
            var validation = new List<ValidationTarget>();
            var fileLines = new List<string>();
            bool loaded;
            string? problem = null;
            IReadOnlyList<World.SceneObject> roots = Array.Empty<World.SceneObject>();
            switch (kind)
            {
                case ContentKind.Scene:
                    var sceneRoots = ReadSceneFile(name, validation, out fileLines);
                    loaded = sceneRoots is not null;
                    if (sceneRoots is not null) roots = sceneRoots;
                    sceneProblems[name] = loaded ? null : fileLines.FirstOrDefault() ?? $"scene \"{name}\" did not load";
                    break;
                case ContentKind.Template:
                    loaded = ReadTemplateFile(name, file, validation, fileLines, out problem) is not null;
                    break;
                default:
                    loaded = ReadAssetFile(name, file, validation, fileLines, out problem) is not null;
                    break;
            }
            if (!loaded && fileLines.Count == 0 && problem is not null) fileLines.Add(FileErrors.Format(file, JsonText.RootPath, problem));
            lines.AddRange(fileLines);
            if (loaded) rules.Add((file, validation, roots));
        }
        string? SceneProblem(string name)
        {
            if (sceneProblems.TryGetValue(name, out var known)) return known;
            // A scene no file walk reached: missing, a folder, or a name no file can have.
            StartLoad();
            var problem = ReadSceneFile(name, validation: null, out var sceneLines) is null ? sceneLines.FirstOrDefault() ?? $"scene \"{name}\" did not load" : null;
            sceneProblems[name] = problem;
            return problem;
        }
        foreach (var (file, targets, roots) in rules) CheckRules(file, targets, roots, SceneProblem, lines);
        return SortedByFile(lines);
    }

    /// <summary>
    /// Every content file below the assets folder: all .json files but those under fonts/,
    /// relative with forward slashes, sorted. Files that cannot be loaded by name (at the top of
    /// the folder, or badly named) are listed too, so that they are reported.
    /// </summary>
    public IReadOnlyList<string> ContentFiles() =>
        JsonFilesUnder("").Where(f => !f.StartsWith(FontsFolder + "/", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// What a file below the assets folder holds, by its folder, and the name it is loaded by
    /// ("Level1" for scenes/Level1.json, "data/LevelProgression" for data/LevelProgression.json).
    /// Null when it is content that can be loaded; otherwise why not (no reason for fonts/).
    /// </summary>
    public static string? ClassifyFile(string file, out ContentKind kind, out string name)
    {
        name = "";
        kind = ContentKind.NotContent;
        if (!file.EndsWith(AssetPaths.Extension, StringComparison.Ordinal)) return $"only {AssetPaths.Extension} files are content";
        int slash = file.IndexOf('/');
        if (slash < 0)
        {
            kind = ContentKind.DataAsset;
            return "files at the top of the assets folder are never read; put it in a folder such as data/";
        }
        var folder = file[..slash];
        if (folder == FontsFolder) return "fonts/ holds no content files";
        kind = folder switch
        {
            ScenesFolder => ContentKind.Scene,
            TemplatesFolder => ContentKind.Template,
            _ => ContentKind.DataAsset,
        };
        name = file[(kind is ContentKind.Scene or ContentKind.Template ? slash + 1 : 0)..^AssetPaths.Extension.Length];
        if (AssetPaths.NameProblem(name) is { } bad) return $"this file cannot be named in a load: its name {JsonText.Quote(name)} {bad}";
        return null;
    }

    void CheckRules(string file, List<ValidationTarget> targets, IReadOnlyList<World.SceneObject> roots, Func<string, string?> sceneProblem, List<string> lines)
    {
        foreach (var (target, fieldsPath) in targets)
        {
            var report = new ValidationReport { SceneRoots = roots, SceneProblem = sceneProblem, Registry = Registry };
            try
            {
                target.Validate(report);
            }
            catch (Exception e)
            {
                lines.Add(FileErrors.Format(file, fieldsPath, $"checking the rules threw {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}"));
                continue;
            }
            foreach (var (field, message) in report.Errors)
                lines.Add(FileErrors.Format(file, field.Length == 0 ? fieldsPath : JsonText.Key(fieldsPath, field), message.ReplaceLineEndings(" ")));
        }
    }

    /// <summary>Drops repeated lines (a broken template is reported by each file that uses it) and sorts by file, keeping the order within a file.</summary>
    static List<string> SortedByFile(List<string> lines)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var unique = new List<string>();
        foreach (var line in lines)
            if (seen.Add(line)) unique.Add(line);
        return unique.OrderBy(static l => l[..System.Math.Max(0, l.IndexOf(':'))], StringComparer.Ordinal).ToList();
    }
}
