using AmmoRush.Engine.Logging;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

/// <summary>The outcome of building a scene from its file: fresh object trees, or the errors that stopped it.</summary>
public sealed record SceneLoadResult(IReadOnlyList<SceneObject> Roots, IReadOnlyList<string> Errors)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>
/// Scenes, templates and data assets loaded by name from the assets folder. Nothing outside
/// that folder is ever read, and no type outside the registry is ever created.
/// </summary>
public sealed partial class AssetLibrary
{
    public AssetLibrary(string root, TypeRegistry registry, Log log)
    {
        Root = Path.GetFullPath(root);
        Registry = registry;
        Log = log;
    }

    public string Root { get; }
    public TypeRegistry Registry { get; }
    public Log Log { get; }
}
