using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

// Placeholder until the scene file reader lands.
public sealed partial class AssetLibrary
{
    public SceneLoadResult LoadScene(string name) => new(Array.Empty<SceneObject>(), new[] { $"{name}: scene files are not readable yet" });

    public bool TryLoadAsset<T>(string path, out T asset, out IReadOnlyList<string> errors) where T : DataAsset
    {
        asset = null!;
        errors = new[] { $"{path}: asset files are not readable yet" };
        return false;
    }

    public IReadOnlyList<string> SceneNames() => Array.Empty<string>();

    public IReadOnlyList<string> ValidateAll() => new[] { "scene files are not readable yet" };
}
