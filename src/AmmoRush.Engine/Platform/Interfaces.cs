using AmmoRush.Engine.Audio;

namespace AmmoRush.Engine.Platform;

/// <summary>The sound device: plays a clip once at a volume and a pitch, several at a time.</summary>
public interface IAudioOutput
{
    void Play(AudioClip clip, float volume, float pitch);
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
