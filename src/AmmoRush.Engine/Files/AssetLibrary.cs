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
/// <remarks>
/// Any thread may load: one load runs at a time (the others wait for it), so a template or data
/// asset asked for from two threads at once is read once and shared. What a load builds belongs
/// to no scene; a scene itself is still made and run on one thread.
/// </remarks>
public sealed partial class AssetLibrary
{
    /// <summary>Held for the whole of a load from outside, and for every other use of the caches.</summary>
    readonly Lock _gate = new();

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
