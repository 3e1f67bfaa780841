using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

// Templates: trees with one root under templates/, read once and copied for each use.
public sealed partial class AssetLibrary
{
    internal const string TemplatesFolder = "templates";

    readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);

    /// <summary>
    /// The prototype of the template at <c>templates/&lt;path&gt;.json</c> ("Coin", "enemies/Grunt"),
    /// read once and cached. The prototype is never live: spawn or instance it to get a copy.
    /// </summary>
    /// <exception cref="InvalidDataException">The template does not load; the message holds every error line.</exception>
    public SceneObject LoadTemplate(string path)
    {
        if (!TryLoadTemplate(path, out var template, out var errors)) throw new InvalidDataException(string.Join('\n', errors));
        return template;
    }

    /// <summary>Like <see cref="LoadTemplate"/>; false, with every error line, when the template does not load.</summary>
    public bool TryLoadTemplate(string path, out SceneObject template, out IReadOnlyList<string> errors)
    {
        lock (_gate) return TryLoadTemplateLocked(path, out template, out errors);
    }

    bool TryLoadTemplateLocked(string path, out SceneObject template, out IReadOnlyList<string> errors)
    {
        StartLoad();
        var lines = new List<string>();
        var found = FindTemplate(path, lines, out var problem);
        template = found!;
        if (found is null && lines.Count == 0) lines.Add(FileErrors.Format(FileOf(TemplatesFolder, path), JsonText.RootPath, problem!));
        errors = lines;
        return found is not null;
    }

    /// <summary>Resolves a template named in a file, reporting at that file's <paramref name="jsonPath"/> when it does not load.</summary>
    internal SceneObject? ResolveTemplate(string path, FileErrors errors, string jsonPath)
    {
        var lines = new List<string>();
        var found = FindTemplate(path, lines, out var problem);
        if (found is null)
        {
            errors.AddLines(lines);
            errors.Add(jsonPath, problem!);
        }
        return found;
    }

    /// <summary>
    /// The cached prototype, or the freshly read one. Null when it does not load: the template's
    /// own error lines go to <paramref name="lines"/>, and <paramref name="problem"/> says in one
    /// phrase why, for the file that named it.
    /// </summary>
    SceneObject? FindTemplate(string path, List<string> lines, out string? problem)
    {
        problem = null;
        if (AssetPaths.NameProblem(path) is { } bad)
        {
            problem = $"invalid template path {JsonText.Quote(path)}: it {bad}";
            return null;
        }
        var file = AssetPaths.RelativeFile(TemplatesFolder, path);
        NoteNeed(file);
        if (_templates.TryGetValue(path, out var cached)) return cached;
        if (NestingProblem(file, "template") is { } nesting)
        {
            problem = nesting;
            return null;
        }
        var template = ReadTemplateFile(path, file, validation: null, lines, out problem);
        if (template is not null) _templates[path] = template;
        else _failed[file] = problem!;
        return template;
    }

    SceneObject? ReadTemplateFile(string path, string file, List<ValidationTarget>? validation, List<string> lines, out string? problem)
    {
        var bytes = ReadFile(file, "template", path, out problem);
        if (bytes is null) return null;
        var errors = new FileErrors(file, lines);
        var roots = WhileReading(file, () => Needing(file, () => SceneFileReader.Read(this, bytes, errors, isTemplate: true, validation)));
        if (roots is null)
        {
            problem = $"template {JsonText.Quote(path)} did not load";
            return null;
        }
        return roots[0];
    }

    readonly Dictionary<SceneObject, (int Parts, int Height)> _templateMeasures = new(ReferenceEqualityComparer.Instance);

    /// <summary>The objects and components of a prototype, and the levels of its tree (1 for a lone root).</summary>
    internal (int Parts, int Height) MeasureTemplate(SceneObject prototype)
    {
        if (_templateMeasures.TryGetValue(prototype, out var known)) return known;
        var measure = Measure(prototype.Node);
        _templateMeasures[prototype] = measure;
        return measure;
    }

    static (int Parts, int Height) Measure(Node node)
    {
        int parts = 1 + node.Object.Components.Count, height = 0;
        foreach (var child in node.Children)
        {
            var (p, h) = Measure(child);
            parts += p;
            height = System.Math.Max(height, h);
        }
        return (parts, height + 1);
    }

    /// <summary>The file a name leads to, or just its folder when the name breaks the rules (it is never put in a path then).</summary>
    static string FileOf(string folder, string name) =>
        AssetPaths.NameProblem(name) is null ? AssetPaths.RelativeFile(folder, name) : folder.Length == 0 ? "." : folder;
}
