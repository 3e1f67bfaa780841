namespace AmmoRush.Platform.Raylib.Settings;

/// <summary>Where and how big the window was when the game last closed, in desktop pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// The player's own settings, kept apart from progress: sound, vibration, motion, the window.
/// They change only what the platform does with the game's output (how loud a sound plays,
/// whether a pattern reaches the motors, how much of the camera's shake is shown), never the
/// game itself; with every value at its default the game looks, sounds and plays as it always did.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>The one language the game is written in.</summary>
    public const string English = "en";

    /// <summary>Scales every sound, 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Scales the sound effects (every sound the game plays today), 0 to 1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Scales the music loop, 0 to 1.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>No sound at all, whatever the volumes say.</summary>
    public bool Mute { get; set; }

    /// <summary>The gamepad's motors may run; under the game's own haptics switch, which stays as the game sets it.</summary>
    public bool Vibration { get; set; } = true;

    /// <summary>The camera's shake is shown.</summary>
    public bool CameraShake { get; set; } = true;

    /// <summary>Calmer pictures: a quarter of the camera's shake and softer flashes.</summary>
    public bool ReduceMotion { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>Always <see cref="English"/>: the game's text exists in English only.</summary>
    public string Language { get; set; } = English;

    /// <summary>The window's last size and place; null until a window has closed once.</summary>
    public WindowPlacement? Window { get; set; }

    /// <summary>How loud effects play: master × effects, 0 when muted.</summary>
    public float EffectiveEffectsVolume => Mute ? 0f : Clamp01(MasterVolume) * Clamp01(EffectsVolume);

    /// <summary>How loud the music plays: master × music, 0 when muted.</summary>
    public float EffectiveMusicVolume => Mute ? 0f : Clamp01(MasterVolume) * Clamp01(MusicVolume);

    /// <summary>The share of the camera's shake that is shown: 1 by default, 0.25 with reduced motion, 0 with the shake off.</summary>
    public float ShakeScale => !CameraShake ? 0f : ReduceMotion ? 0.25f : 1f;

    /// <summary>How strongly additive flashes and glows are drawn: 1 by default, 0.5 with reduced motion.</summary>
    public float FlashScale => ReduceMotion ? 0.5f : 1f;

    public PlayerSettings Clone() => (PlayerSettings)MemberwiseClone();

    /// <summary>Every value back to its default; the window's remembered place is kept unless <paramref name="window"/>.</summary>
    public void ResetToDefaults(bool window = false)
    {
        var fresh = new PlayerSettings();
        MasterVolume = fresh.MasterVolume;
        EffectsVolume = fresh.EffectsVolume;
        MusicVolume = fresh.MusicVolume;
        Mute = fresh.Mute;
        Vibration = fresh.Vibration;
        CameraShake = fresh.CameraShake;
        ReduceMotion = fresh.ReduceMotion;
        Fullscreen = fresh.Fullscreen;
        Language = fresh.Language;
        if (window) Window = null;
    }

    static float Clamp01(float v) => float.IsFinite(v) ? System.Math.Clamp(v, 0f, 1f) : 1f;
}
