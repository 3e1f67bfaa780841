using AmmoRush.Engine;
using AmmoRush.Engine.Audio;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Flow;

namespace AmmoRush.Framework.Services;

/// <summary>
/// Plays the game's sound assets through two audio sources, one at normal pitch and one for
/// pitched sounds, and remembers when each clip last played and at what pitch its rising
/// series stands. The history lives as long as the service (one level scene).
/// </summary>
public class AudioSystem : PluginSystem
{
    /// <summary>Plays within this many seconds of the clip's previous play climb in pitch; a longer gap starts again at 1.</summary>
    public const float PitchWindow = 0.5f;

    /// <summary>The lowest pitch a rising series plays at (a falling increment stops here): an octave down.</summary>
    public const float MinPitch = 0.5f;

    /// <summary>
    /// The one in use in the running game: the instance most recently initialised (see <see cref="Initialize"/>), until its scene
    /// goes. Kept in the runtime's service registry, so each game has its own; null when the game
    /// has none, and it throws outside a running game.
    /// </summary>
    public static AudioSystem? Current => Ambient.Services.Get<AudioSystem>();

    /// <summary>Plays every sound at normal pitch.</summary>
    [Authored] public AudioSource? _oneShotAudioSource;

    /// <summary>Plays every pitched sound.</summary>
    [Authored] public AudioSource? _oneShotPitchAudioSource;

    // Keyed by clip identity: each clip asset is one shared object.
    // Made with room for a scene's clips, so that playing them allocates nothing.
    readonly Dictionary<AudioClip, float> _soundPlayHistory = new(64, ReferenceEqualityComparer.Instance);
    readonly Dictionary<AudioClip, float> _pitchHistory = new(64, ReferenceEqualityComparer.Instance);

    /// <summary>Stores the prefix (unused by this service) and publishes this service in <see cref="Current"/>.</summary>
    public override void Initialize(string gamePrefix)
    {
        base.Initialize(gamePrefix);
        Runtime.Services.Publish(this);
    }

    protected override void OnDestroyed()
    {
        Scene?.Runtime.Services.Withdraw(this);
    }

    /// <summary>The game time in seconds, as the play history records it.</summary>
    internal float Now => (float)Time.GameTime;

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volume"/> and normal pitch; a missing clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volume)
    {
        if (clip is null) return;
        if (_oneShotAudioSource is not null) _oneShotAudioSource.Pitch = 1f;
        UpdateHistory(clip);
        _oneShotAudioSource?.PlayOneShot(clip, VolumeScale(volume));
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="volume"/> on the pitched source. A
    /// play less than <see cref="PitchWindow"/> seconds after the clip's previous one (plain or
    /// pitched) raises its pitch by <paramref name="pitch"/>, with no upper bound; a longer gap, or
    /// the first pitched play, plays at 1. A falling increment stops at <see cref="MinPitch"/>; an
    /// increment that is not a number, or a rise past the largest float, leaves the pitch as it
    /// was. A missing clip plays nothing.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volume, float pitch)
    {
        // Both times are taken before the history records this play.
        float last = GetLastPlaytime(clip);
        float now = Now;
        UpdateHistory(clip);
        if (clip is null) return;

        float next = 1f;
        if (now - last < PitchWindow && _pitchHistory.TryGetValue(clip, out float current))
        {
            float raised = current + pitch;
            next = float.IsFinite(raised) ? Math.Max(raised, MinPitch) : current;
        }
        _pitchHistory[clip] = next;

        if (_oneShotPitchAudioSource is null) return;
        _oneShotPitchAudioSource.Pitch = next;
        _oneShotPitchAudioSource.PlayOneShot(clip, VolumeScale(volume));
    }

    /// <summary>The game time of the clip's last play through this service; 0 for a missing or never-played clip.</summary>
    public float GetLastPlaytime(AudioClip? clip) => clip is not null && _soundPlayHistory.TryGetValue(clip, out float at) ? at : 0f;

    /// <summary>Records the current game time as the clip's last play; does nothing for a missing clip.</summary>
    public void UpdateHistory(AudioClip? clip)
    {
        if (clip is null) return;
        _soundPlayHistory[clip] = Now;
    }

    // An authored volume that is negative or not a number would make the source refuse the
    // play with an exception; it plays silently instead.
    static float VolumeScale(float volume) => float.IsFinite(volume) && volume > 0f ? volume : 0f;
}
