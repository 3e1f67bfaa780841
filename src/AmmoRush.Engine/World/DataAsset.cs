namespace AmmoRush.Engine.World;

/// <summary>
/// Authored data shared by the scenes that reference it (a level progression setting, a
/// character's stats, an upgrade). Loaded once from its file under the assets folder.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset path it was loaded from ("data/LevelProgression"), or empty for one made in code.</summary>
    public string AssetPath { get; internal set; } = string.Empty;

    public override string ToString() => $"{GetType().Name}({AssetPath})";
}
