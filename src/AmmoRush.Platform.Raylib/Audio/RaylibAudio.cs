using AmmoRush.Engine.Audio;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Audio;

/// <summary>
/// The sound device. Each clip is synthesised once (by voice and duration) into a raylib sound
/// with a few aliases that share its samples, so up to <see cref="VoicesPerClip"/> copies of the
/// same clip play at once; a further play takes over the copy started longest ago. Without a
/// device it warns once and stays silent.
/// </summary>
/// <remarks>
/// A pitch has no upper bound. raylib plays a sound faster by resampling, which past an octave up
/// folds high tones back into noise and, for very high pitches, asks the device for a sample rate
/// near zero; so raylib is asked for at most <see cref="MaxDevicePitch"/>, and each whole octave
/// above it comes from the synthesiser, which renders the clip that many octaves up (shorter,
/// tones past hearing left out). Octaves beyond <see cref="MaxOctaves"/> are all above hearing and
/// play as the top one.
/// </remarks>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    public const int SampleRate = 44100;
    public const int VoicesPerClip = 4;
    /// <summary>The lowest pitch played: an octave down.</summary>
    public const float MinPitch = 0.5f;

    /// <summary>The highest pitch raylib's resampling is asked for: an octave up.</summary>
    public const float MaxDevicePitch = 2f;

    /// <summary>The most octaves a clip is rendered up: 2^10 puts the lowest tone of any voice past hearing.</summary>
    public const int MaxOctaves = 10;

    Log _log = new();
    readonly Dictionary<(string Voice, float Duration, int Octaves), SoundPool> _pools = new();
    readonly Dictionary<AudioClip, (string Voice, float Duration)> _byClip = new(ReferenceEqualityComparer.Instance);
    bool _deviceOpen;


    /// <summary>True when a device opened and sounds are heard.</summary>
    public bool DeviceReady => _deviceOpen;

    /// <summary>How many sounds were handed to the device.</summary>
    public int PlayCount { get; private set; }

    /// <summary>
    /// Opens the default device and renders the nine voices at their usual lengths; false, with
    /// one warning in <paramref name="log"/>, when there is no device (the game then stays silent).
    /// </summary>
    public bool OpenDevice(Log log)
    {
        _log = log;
        if (_deviceOpen) return true;
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            log.Warning("No audio device could be opened; the game runs without sound.");
            return false;
        }
        _deviceOpen = true;
        var defaults = new AudioClip();
        foreach (var voice in SoundSynth.Voices) PoolFor(voice, defaults.Duration, 0);
        return true;
    }

    /// <summary>Scales every sound played from now on (the player's volume), 0 to 1; 0 plays nothing.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? System.Math.Clamp(value, 0f, 1f) : 1f;
    }

    float _volume = 1f;

    public void Play(AudioClip clip, float volume, float pitch)
    {
        if (!_deviceOpen || clip is null || _volume <= 0f) return;
        volume *= _volume;
        if (!_byClip.TryGetValue(clip, out var sound))
        {
            string voice = clip.Voice;
            if (!SoundSynth.IsVoice(voice))
            {
                _log.Warning($"Audio clip \"{clip.Name}\" names no known voice (\"{voice}\"); it plays as \"click\".");
                voice = "click";
            }
            float duration = float.IsFinite(clip.Duration) && clip.Duration > 0f ? clip.Duration : 0.2f;
            sound = (voice, duration);
            _byClip[clip] = sound;
        }
        float basePitch = float.IsFinite(clip.BasePitch) && clip.BasePitch > 0f ? clip.BasePitch : 1f;
        SplitPitch(pitch * basePitch, out int octaves, out float devicePitch);
        float v = System.Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        PoolFor(sound.Voice, sound.Duration, octaves).Play(v, devicePitch);
        PlayCount++;
    }

    /// <summary>
    /// Splits a pitch into whole octaves rendered by the synthesiser and the rest played through
    /// raylib, in <see cref="MinPitch"/> to <see cref="MaxDevicePitch"/>: up to an octave up it is
    /// all raylib's; above that the rest lies in [1, 2). A pitch that is not a positive number
    /// plays at 1; one below <see cref="MinPitch"/> at <see cref="MinPitch"/>; one past
    /// <see cref="MaxOctaves"/> octaves as the top octave at full device pitch.
    /// </summary>
    public static void SplitPitch(float pitch, out int octaves, out float devicePitch)
    {
        if (!(pitch > 0f) || float.IsNaN(pitch)) pitch = 1f;
        octaves = 0;
        if (pitch <= MaxDevicePitch)
        {
            devicePitch = MathF.Max(pitch, MinPitch);
            return;
        }
        if (!(pitch < MathF.ScaleB(1f, MaxOctaves + 1)))
        {
            octaves = MaxOctaves;
            devicePitch = MaxDevicePitch;
            return;
        }
        octaves = System.Math.Min(MathF.ILogB(pitch), MaxOctaves);
        devicePitch = System.Math.Clamp(MathF.ScaleB(pitch, -octaves), 1f, MaxDevicePitch);
    }

    SoundPool PoolFor(string voice, float duration, int octaves)
    {
        var key = (voice, duration, octaves);
        if (!_pools.TryGetValue(key, out var pool))
        {
            pool = SoundPool.Create(SoundSynth.Render(voice, SampleRate, duration, MathF.ScaleB(1f, octaves)));
            _pools[key] = pool;
        }
        return pool;
    }

    public void Dispose()
    {
        if (!_deviceOpen) return;
        foreach (var pool in _pools.Values) pool.Unload();
        _pools.Clear();
        _byClip.Clear();
        CloseAudioDevice();
        _deviceOpen = false;
    }

    /// <summary>One synthesised clip: its sound and the aliases that play it concurrently.</summary>
    sealed class SoundPool
    {
        readonly Sound _source;
        readonly Sound[] _voices;
        int _next;

        SoundPool(Sound source, Sound[] voices)
        {
            _source = source;
            _voices = voices;
        }

        public static unsafe SoundPool Create(short[] pcm)
        {
            Sound source;
            fixed (short* data = pcm)
            {
                // raylib copies the samples into the sound's own buffer, so the array may go.
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data };
                source = LoadSoundFromWave(wave);
            }
            var voices = new Sound[VoicesPerClip];
            voices[0] = source;
            for (int i = 1; i < voices.Length; i++) voices[i] = LoadSoundAlias(source);
            return new SoundPool(source, voices);
        }

        public void Play(float volume, float pitch)
        {
            // A free copy if there is one; otherwise the oldest one starts over.
            int pick = _next;
            for (int i = 0; i < _voices.Length; i++)
            {
                int k = (_next + i) % _voices.Length;
                if (!IsSoundPlaying(_voices[k])) { pick = k; break; }
            }
            _next = (pick + 1) % _voices.Length;
            var sound = _voices[pick];
            SetSoundVolume(sound, volume);
            SetSoundPitch(sound, pitch);
            PlaySound(sound);
        }

        public void Unload()
        {
            for (int i = 1; i < _voices.Length; i++) UnloadSoundAlias(_voices[i]);
            UnloadSound(_source);
        }
    }
}
