using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

// Data assets: shared authored objects ("data/LevelProgression", "sounds/Shot"), read once.
public sealed partial class AssetLibrary
{
    /// <summary>Folders whose files are not data assets.</summary>
    static readonly string[] NonAssetFolders = { ScenesFolder, TemplatesFolder, FontsFolder };

    internal const string FontsFolder = "fonts";

    readonly Dictionary<string, DataAsset> _assets = new(StringComparer.Ordinal);

    /// <summary>
    /// The data asset at <c>&lt;path&gt;.json</c> below the assets folder ("data/LevelProgression"),
    /// read once and shared; its <see cref="DataAsset.AssetPath"/> is <paramref name="path"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The asset does not load or is no <typeparamref name="T"/>; the message holds every error line.</exception>
    public T LoadAsset<T>(string path) where T : DataAsset
    {
        if (!TryLoadAsset<T>(path, out var asset, out var errors)) throw new InvalidDataException(string.Join('\n', errors));
        return asset;
    }

    /// <summary>Like <see cref="LoadAsset{T}"/>; false, with every error line, when the asset does not load or is no <typeparamref name="T"/>.</summary>
    public bool TryLoadAsset<T>(string path, out T asset, out IReadOnlyList<string> errors) where T : DataAsset
    {
        lock (_gate) return TryLoadAssetLocked(path, out asset, out errors);
    }

    bool TryLoadAssetLocked<T>(string path, out T asset, out IReadOnlyList<string> errors) where T : DataAsset
    {
        StartLoad();
        var lines = new List<string>();
        var found = FindAsset(path, lines, out var problem);
        asset = (found as T)!;
        if (found is not null && asset is null)
            lines.Add(FileErrors.Format(FileOf("", path), JsonText.Key(JsonText.RootPath, "type"),
                $"asset {JsonText.Quote(path)} is a {Registry.NameOf(found.GetType())}, not a {Registry.NameOf(typeof(T))}"));
        else if (found is null && lines.Count == 0)
            lines.Add(FileErrors.Format(FileOf("", path), JsonText.RootPath, problem!));
        errors = lines;
        return asset is not null;
    }

    /// <summary>Resolves an asset named in a file, reporting at that file's <paramref name="jsonPath"/> when it does not load.</summary>
    internal DataAsset? ResolveAsset(string path, FileErrors errors, string jsonPath)
    {
        var lines = new List<string>();
        var found = FindAsset(path, lines, out var problem);
        if (found is null)
        {
            errors.AddLines(lines);
            errors.Add(jsonPath, problem!);
        }
        return found;
    }

    DataAsset? FindAsset(string path, List<string> lines, out string? problem)
    {
        problem = AssetNameProblem(path);
        if (problem is not null) return null;
        var file = AssetPaths.RelativeFile("", path);
        NoteNeed(file);
        if (_assets.TryGetValue(path, out var cached)) return cached;
        if (NestingProblem(file, "asset") is { } nesting)
        {
            problem = nesting;
            return null;
        }
        var asset = ReadAssetFile(path, file, validation: null, lines, out problem);
        if (asset is not null) _assets[path] = asset;
        else _failed[file] = problem!;
        return asset;
    }

    static string? AssetNameProblem(string path)
    {
        if (AssetPaths.NameProblem(path) is { } bad) return $"invalid asset path {JsonText.Quote(path)}: it {bad}";
        int slash = path.IndexOf('/');
        if (slash < 0) return $"invalid asset path {JsonText.Quote(path)}: it names a folder and a file, as in \"data/{path}\"";
        var folder = path[..slash];
        if (Array.IndexOf(NonAssetFolders, folder) >= 0) return $"invalid asset path {JsonText.Quote(path)}: {folder}/ holds no data assets";
        return null;
    }

    DataAsset? ReadAssetFile(string path, string file, List<ValidationTarget>? validation, List<string> lines, out string? problem)
    {
        var bytes = ReadFile(file, "asset", path, out problem);
        if (bytes is null) return null;
        var errors = new FileErrors(file, lines);
        var asset = WhileReading(file, () => Needing(file, () => DataAssetReader.Read(this, bytes, errors, path, validation)));
        if (asset is null) problem = $"asset {JsonText.Quote(path)} did not load";
        return asset;
    }
}
