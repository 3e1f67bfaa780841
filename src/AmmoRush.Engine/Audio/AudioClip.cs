using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Audio;

/// <summary>
/// A sound the platform can play, referenced by asset path. The game's clips are made by a
/// synthesiser from a few authored numbers, so no recorded samples ship.
/// </summary>
public sealed class AudioClip : DataAsset
{
    /// <summary>The synthesised voice: "shot", "pickup", "coin", "whoosh", "break", "knockout", "fanfare", "loss", "click"; or "music", the loop played under the game.</summary>
    [Authored] public string Voice = "click";
    [Authored] public float Duration = 0.2f;
    [Authored] public float BasePitch = 1f;

    public string Name => string.IsNullOrEmpty(AssetPath) ? Voice : AssetPath;
}
