using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;

namespace AmmoRush.Tests.Files;

/// <summary>A temporary assets folder that tests fill with files; deleted afterwards.</summary>
public sealed class AssetFolder : IDisposable
{
    public AssetFolder()
    {
        var parent = Directory.CreateTempSubdirectory("ammorush-files-").FullName;
        Parent = parent;
        Root = Path.Combine(parent, "assets");
        Directory.CreateDirectory(Root);
    }

    /// <summary>The folder that holds <see cref="Root"/>: outside the assets, for escape attempts.</summary>
    public string Parent { get; }
    public string Root { get; }

    /// <summary>Writes a file below the assets folder; single quotes in <paramref name="json"/> become double quotes.</summary>
    public AssetFolder Write(string relative, string json)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, FileFixtures.J(json));
        return this;
    }

    /// <summary>Writes a scene file holding the given objects (and bindings) as JSON arrays' contents.</summary>
    public AssetFolder Scene(string name, string objects, string? bindings = null) =>
        Write($"scenes/{name}.json", bindings is null
            ? $"{{ 'format': 1, 'objects': [ {objects} ] }}"
            : $"{{ 'format': 1, 'objects': [ {objects} ], 'bindings': [ {bindings} ] }}");

    public AssetLibrary Library(TypeRegistry? registry = null) => new(Root, registry ?? FileFixtures.Registry(), new Log());

    public void Dispose()
    {
        try { Directory.Delete(Parent, recursive: true); } catch (IOException) { }
    }
}
