using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

// Scenes: the files under scenes/, built fresh on every load.
public sealed partial class AssetLibrary
{
    internal const string ScenesFolder = "scenes";

    /// <summary>
    /// Builds the scene <c>scenes/&lt;name&gt;.json</c> ("Level1", "showcase/Ragdoll") as fresh object
    /// trees that belong to no scene yet, every reference and binding resolved. When anything is
    /// wrong the result has no roots and every error line found; nothing it made is kept.
    /// </summary>
    /// <remarks>A scene built ahead by <see cref="PrepareScene"/> is handed over instead of built again.</remarks>
    public SceneLoadResult LoadScene(string name)
    {
        lock (_gate)
        {
            if (_prepared.Remove(name, out var ready)) return ready;
            return BuildScene(name);
        }
    }

    /// <summary>Scenes built ahead, each waiting for the one load of its name that takes it.</summary>
    readonly Dictionary<string, SceneLoadResult> _prepared = new(StringComparer.Ordinal);

    /// <summary>
    /// Builds the scene <paramref name="name"/> now, on the calling thread, and keeps the result
    /// (its trees, or its error lines) for the next <see cref="LoadScene"/> of that name, which
    /// then only hands it over: a host can read a scene while it does other work, such as opening
    /// the window. A file that changes in between is dropped with <see cref="Forget"/> as cached
    /// templates are; a scene prepared again replaces what was kept. The result is returned to be
    /// looked at, not used: the load hands over these same trees.
    /// </summary>
    public SceneLoadResult PrepareScene(string name)
    {
        lock (_gate) return _prepared[name] = BuildScene(name);
    }

    SceneLoadResult BuildScene(string name)
    {
        StartLoad();
        var roots = ReadSceneFile(name, validation: null, out var errors);
        return roots is null ? new SceneLoadResult(Array.Empty<SceneObject>(), errors) : new SceneLoadResult(roots, Array.Empty<string>());
    }

    List<SceneObject>? ReadSceneFile(string name, List<ValidationTarget>? validation, out List<string> lines)
    {
        lines = new List<string>();
        var file = FileOf(ScenesFolder, name);
        if (AssetPaths.NameProblem(name) is { } bad)
        {
            lines.Add(FileErrors.Format(file, JsonText.RootPath, $"invalid scene name {JsonText.Quote(name)}: it {bad}"));
            return null;
        }
        var bytes = ReadFile(file, "scene", name, out var problem);
        if (bytes is null)
        {
            lines.Add(FileErrors.Format(file, JsonText.RootPath, problem!));
            return null;
        }
        var errors = new FileErrors(file, lines);
        return Needing(file, () => SceneFileReader.Read(this, bytes, errors, isTemplate: false, validation));
    }

    /// <summary>Every scene that can be loaded by name: the files under scenes/ without ".json", forward slashes, sorted.</summary>
    public IReadOnlyList<string> SceneNames()
    {
        var names = new List<string>();
        foreach (var file in JsonFilesUnder(ScenesFolder))
        {
            var name = file[(ScenesFolder.Length + 1)..^AssetPaths.Extension.Length];
            if (AssetPaths.NameProblem(name) is null) names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// The .json files below <paramref name="folder"/> ("" for the whole assets folder), relative
    /// with forward slashes, sorted. Linked folders below the root are not entered: a link can lead anywhere.
    /// </summary>
    List<string> JsonFilesUnder(string folder)
    {
        var found = new List<string>();
        var start = new DirectoryInfo(folder.Length == 0 ? Root : Path.Join(Root, folder));
        if (start.Exists && (folder.Length == 0 || start.LinkTarget is null)) Walk(start, folder, found);
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    static void Walk(DirectoryInfo directory, string relative, List<string> found)
    {
        foreach (var entry in directory.EnumerateFileSystemInfos())
        {
            var entryRelative = relative.Length == 0 ? entry.Name : relative + "/" + entry.Name;
            if (entry is DirectoryInfo sub)
            {
                if (sub.LinkTarget is null) Walk(sub, entryRelative, found);
            }
            else if (entry.Name.EndsWith(AssetPaths.Extension, StringComparison.Ordinal)) found.Add(entryRelative);
        }
    }
}
