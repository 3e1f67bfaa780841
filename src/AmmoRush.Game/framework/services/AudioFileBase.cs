using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Services;

/// <summary>
/// A sound asset that any component can hold and play with one call, without knowing how the
/// sound is chosen or pitched. It plays through <see cref="AudioSystem.Current"/>.
/// </summary>
public abstract class AudioFileBase : DataAsset
{
    /// <summary>Plays the sound; with no audio service in use it plays nothing.</summary>
    public virtual void Play() { }

    /// <summary>The audio service in use, or null when none has been initialised or it has gone with its scene.</summary>
    protected static AudioSystem? LiveAudio() => AudioSystem.Current is { } audio && audio.Alive() ? audio : null;
}
