using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Files;

// Placeholder until the scene file reader lands.
public sealed partial class AssetLibrary
{
    public SceneLoadResult LoadScene(string name) => new(Array.Empty<SceneObject>(), new[] { $"{name}: scene files are not readable yet" });
}
