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
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    public const int SampleRate = 44100;
    public const int VoicesPerClip = 4;
    public const float MinPitch = 0.5f;
    public const float MaxPitch = 2f;

    Log _log = new();
    readonly Dictionary<(string Voice, float Duration), SoundPool> _pools = new();
    readonly Dictionary<AudioClip, SoundPool> _byClip = new(ReferenceEqualityComparer.Instance);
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
        foreach (var voice in SoundSynth.Voices) PoolFor(voice, defaults.Duration);
        return true;
    }

    public void Play(AudioClip clip, float volume, float pitch)
    {
        if (!_deviceOpen || clip is null) return;
        if (!_byClip.TryGetValue(clip, out var pool))
        {
            string voice = clip.Voice;
            if (!SoundSynth.IsVoice(voice))
            {
                _log.Warning($"Audio clip \"{clip.Name}\" names no known voice (\"{voice}\"); it plays as \"click\".");
                voice = "click";
            }
            float duration = float.IsFinite(clip.Duration) && clip.Duration > 0f ? clip.Duration : 0.2f;
            pool = PoolFor(voice, duration);
            _byClip[clip] = pool;
        }
        float p = System.Math.Clamp((float.IsFinite(pitch) ? pitch : 1f) * (float.IsFinite(clip.BasePitch) && clip.BasePitch > 0f ? clip.BasePitch : 1f), MinPitch, MaxPitch);
        float v = System.Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        pool.Play(v, p);
        PlayCount++;
    }

    SoundPool PoolFor(string voice, float duration)
    {
        var key = (voice, duration);
        if (!_pools.TryGetValue(key, out var pool))
        {
            pool = SoundPool.Create(SoundSynth.Render(voice, SampleRate, duration));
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
