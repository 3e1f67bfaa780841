using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Audio;

/// <summary>
/// Plays clips through the runtime's sound output and remembers what it last played, so tests
/// and bots can tell a sound was made without hearing it.
/// </summary>
public class AudioSource : Component, IValidatable
{
    /// <summary>The clip <see cref="Play"/> plays.</summary>
    [Authored] public AudioClip? Clip;

    /// <summary>0 (silent) to 1 (full).</summary>
    [Authored] public float Volume = 1f;

    /// <summary>Playback speed and pitch: 1 as recorded, 2 an octave up.</summary>
    [Authored] public float Pitch = 1f;

    /// <summary>How many sounds this source has handed to the output.</summary>
    public int PlayCount { get; private set; }

    public AudioClip? LastClip { get; private set; }

    /// <summary>The volume the last sound was played at, after the one-shot scale.</summary>
    public float LastVolume { get; private set; }

    public float LastPitch { get; private set; }

    /// <summary>Plays <see cref="Clip"/> at <see cref="Volume"/> and <see cref="Pitch"/>; with no clip set it logs a warning and plays nothing.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            Log.Warning($"{this}: there is no clip to play.");
            return;
        }
        Emit(Clip, Volume);
    }

    /// <summary>Plays <paramref name="clip"/> once at <see cref="Volume"/> times <paramref name="volumeScale"/>, leaving <see cref="Clip"/> as it is.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(volumeScale) || volumeScale < 0f)
            throw new ArgumentOutOfRangeException(nameof(volumeScale), volumeScale, "The volume scale must be a finite number of at least 0.");
        Emit(clip, Volume * volumeScale);
    }

    void Emit(AudioClip clip, float volume)
    {
        var output = Runtime.Audio;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{this}: cannot play \"{clip.Name}\" while inactive or disabled.");
            return;
        }
        volume = float.IsFinite(volume) ? System.Math.Clamp(volume, 0f, 1f) : 0f;
        float pitch = float.IsFinite(Pitch) && Pitch > 0f ? Pitch : 1f;
        output.Play(clip, volume, pitch);
        PlayCount++;
        LastClip = clip;
        LastVolume = volume;
        LastPitch = pitch;
    }

    public void Validate(ValidationReport report)
    {
        if (!(Volume >= 0f && Volume <= 1f)) report.Error(nameof(Volume), $"must lie in 0 to 1, but is {Volume}");
        if (!(Pitch > 0f && float.IsFinite(Pitch))) report.Error(nameof(Pitch), $"must be a finite number above 0, but is {Pitch}");
    }
}
