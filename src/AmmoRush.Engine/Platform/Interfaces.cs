using AmmoRush.Engine.Audio;

namespace AmmoRush.Engine.Platform;

/// <summary>
/// The sound device: plays a clip once at a volume and a pitch, several at a time, and one music
/// loop under them with a volume of its own. The music members do nothing unless the device has
/// music (a silent or recording output need not implement them).
/// </summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume, float pitch);

    /// <summary>
    /// Starts <paramref name="clip"/> looping as the music, from its start, replacing any music
    /// playing; it plays at <see cref="MusicVolume"/> until <see cref="StopMusic"/>.
    /// </summary>
    void PlayMusic(AudioClip clip) { }

    /// <summary>Stops the music; nothing when none plays.</summary>
    void StopMusic() { }

    /// <summary>
    /// The music's own volume, 0 (silent) to 1 (as rendered), apart from the effects' volumes; it
    /// applies at once, also to music started later. Values outside are clamped, NaN counts as 0.
    /// </summary>
    void SetMusicVolume(float volume) { }
}

/// <summary>No sound at all (headless runs, --mute).</summary>
public sealed class SilentAudio : IAudioOutput
{
    public void Play(AudioClip clip, float volume, float pitch) { }
}

public enum HapticPattern
{
    Success,
    Failure,
    Light,
    Medium,
    Heavy,
    /// <summary>The plain vibration of devices without patterns.</summary>
    Vibrate,
}

/// <summary>Vibration patterns with a global switch.</summary>
public interface IHaptics
{
    bool Enabled { get; set; }
    void Play(HapticPattern pattern);
}

public sealed class NoHaptics : IHaptics
{
    public bool Enabled { get; set; } = true;
    public void Play(HapticPattern pattern) { }
}

/// <summary>The analytics client: initialised once at boot; nothing leaves the machine.</summary>
public interface IAnalytics
{
    void Initialize();
}

public sealed class NoAnalytics : IAnalytics
{
    public void Initialize() { }
}
