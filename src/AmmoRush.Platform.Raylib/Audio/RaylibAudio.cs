using AmmoRush.Engine.Audio;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Audio;

/// <summary>
/// The sound device. Each clip is synthesised once (by voice and duration) in
/// <see cref="SoundSynth.Variants"/> takes, each a raylib sound with a few aliases that share its
/// samples, so up to <see cref="VoicesPerClip"/> copies of the same take play at once; a further
/// play takes over the copy started longest ago. Every play picks a take at random and varies its
/// volume and pitch a little (<see cref="VolumeVariety"/>, <see cref="PitchVariety"/>), so a burst
/// of shots does not sound like one sample repeated. The music loop streams under the effects
/// with its own volume; <see cref="Update"/> keeps its stream fed once a frame. Without a device
/// it warns once and stays silent.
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

    /// <summary>How much a play's volume may lie below the asked one, as a share: 0.12 plays at 88 to 100 %.</summary>
    public const float VolumeVariety = 0.12f;

    /// <summary>How far a play's pitch may lie either side of the asked one, as a share: 0.03 is about half a semitone.</summary>
    public const float PitchVariety = 0.03f;

    /// <summary>Frames per block the music stream is fed in: about a tenth of a second.</summary>
    public const int MusicBlockFrames = 4096;

    Log _log = new();
    readonly Dictionary<(string Voice, float Duration, int Octaves), SoundPool> _pools = new();
    // The variety's own generator: it shapes only what is heard, never the game.
    readonly Random _variety = new(0x5EED);
    readonly MusicStream _music = new();
    float _musicVolume = 1f;
    readonly Dictionary<AudioClip, (string Voice, float Duration)> _byClip = new(ReferenceEqualityComparer.Instance);
    bool _deviceOpen;


    /// <summary>True when a device opened and sounds are heard.</summary>
    public bool DeviceReady => _deviceOpen;

    /// <summary>How many sounds were handed to the device.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The take, volume and pitch of the last play handed to the device, after the variety.</summary>
    public (int Variant, float Volume, float Pitch) LastPlay { get; private set; }

    /// <summary>True while music plays (also while its loop is still being rendered).</summary>
    public bool MusicPlaying => _music.Playing;

    /// <summary>The music's volume, 0 to 1.</summary>
    public float MusicVolume => _musicVolume;

    /// <summary>How many blocks of music have been handed to the stream, for tests.</summary>
    public long MusicBlocksFed => _music.BlocksFed;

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
        Vary(_variety, ref v, ref devicePitch, out int variant);
        PoolFor(sound.Voice, sound.Duration, octaves).Play(variant, v, devicePitch);
        LastPlay = (variant, v, devicePitch);
        PlayCount++;
    }

    /// <summary>
    /// One play's variety: a take picked uniformly, the volume lowered by up to
    /// <see cref="VolumeVariety"/> of itself, the pitch moved by up to <see cref="PitchVariety"/>
    /// either way and kept within what raylib is asked for.
    /// </summary>
    public static void Vary(Random random, ref float volume, ref float pitch, out int variant)
    {
        variant = random.Next(SoundSynth.Variants);
        volume *= 1f - VolumeVariety * random.NextSingle();
        pitch = System.Math.Clamp(pitch * (1f + PitchVariety * (random.NextSingle() * 2f - 1f)), MinPitch, MaxDevicePitch);
    }

    public void PlayMusic(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_deviceOpen) return;
        _music.Start(clip, _musicVolume, _log);
    }

    public void StopMusic() => _music.Stop();

    public void SetMusicVolume(float volume)
    {
        _musicVolume = float.IsFinite(volume) ? System.Math.Clamp(volume, 0f, 1f) : 0f;
        _music.SetVolume(_musicVolume);
    }

    /// <summary>Once a frame: hands the music stream the blocks it has played. Allocates nothing.</summary>
    public void Update()
    {
        if (_deviceOpen) _music.Feed();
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
            var takes = new short[SoundSynth.Variants][];
            for (int i = 0; i < takes.Length; i++) takes[i] = SoundSynth.Render(voice, SampleRate, duration, MathF.ScaleB(1f, octaves), i);
            pool = SoundPool.Create(takes);
            _pools[key] = pool;
        }
        return pool;
    }

    public void Dispose()
    {
        if (!_deviceOpen) return;
        _music.Dispose();
        foreach (var pool in _pools.Values) pool.Unload();
        _pools.Clear();
        _byClip.Clear();
        CloseAudioDevice();
        _deviceOpen = false;
    }

    /// <summary>One synthesised clip: a pool of aliases for each of its takes.</summary>
    sealed class SoundPool
    {
        readonly Take[] _takes;

        SoundPool(Take[] takes) => _takes = takes;

        public static SoundPool Create(short[][] takes)
        {
            var made = new Take[takes.Length];
            for (int i = 0; i < takes.Length; i++) made[i] = Take.Create(takes[i]);
            return new SoundPool(made);
        }

        public void Play(int variant, float volume, float pitch) => _takes[variant % _takes.Length].Play(volume, pitch);

        public void Unload()
        {
            foreach (var take in _takes) take.Unload();
        }
    }

    /// <summary>One take of a clip: its sound and the aliases that play it concurrently.</summary>
    sealed class Take
    {
        readonly Sound _source;
        readonly Sound[] _voices;
        int _next;

        Take(Sound source, Sound[] voices)
        {
            _source = source;
            _voices = voices;
        }

        public static unsafe Take Create(short[] pcm)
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
            return new Take(source, voices);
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

    /// <summary>
    /// The music: a loop of samples rendered once on a worker thread (it takes a moment, and the
    /// first frame should not wait for it) and streamed to raylib in blocks, the read position
    /// wrapping at the loop's end. Until the loop is ready nothing plays.
    /// </summary>
    sealed class MusicStream : IDisposable
    {
        readonly short[] _block = new short[MusicBlockFrames];
        Task<short[]>? _rendering;
        short[]? _loop;
        AudioStream _stream;
        bool _open;
        int _position;
        float _volume = 1f;

        public bool Playing { get; private set; }
        public long BlocksFed { get; private set; }

        public void Start(AudioClip clip, float volume, Log log)
        {
            Stop();
            _volume = volume;
            string voice = clip.Voice;
            float duration = float.IsFinite(clip.Duration) && clip.Duration > 0f ? clip.Duration : 0.2f;
            if (voice != SoundSynth.MusicVoice && !SoundSynth.IsVoice(voice))
            {
                log.Warning($"Music clip \"{clip.Name}\" names no known voice (\"{voice}\"); it plays as \"{SoundSynth.MusicVoice}\".");
                voice = SoundSynth.MusicVoice;
            }
            _rendering = voice == SoundSynth.MusicVoice
                ? Task.Run(() => SoundSynth.RenderMusic(SampleRate))
                : Task.Run(() => SoundSynth.Render(voice, SampleRate, duration));
            _loop = null;
            _position = 0;
            Playing = true;
        }

        public void Stop()
        {
            if (_open) StopAudioStream(_stream);
            Playing = false;
        }

        public void SetVolume(float volume)
        {
            _volume = volume;
            if (_open) SetAudioStreamVolume(_stream, volume);
        }

        public unsafe void Feed()
        {
            if (!Playing) return;
            if (_loop is null)
            {
                if (_rendering is not { IsCompleted: true }) return;
                _loop = _rendering.Result;
                _rendering = null;
                if (!_open)
                {
                    // Blocks of a tenth of a second ride out a slow frame; raylib's default is a thirtieth.
                    SetAudioStreamBufferSizeDefault(MusicBlockFrames);
                    _stream = LoadAudioStream(SampleRate, 16, 1);
                    SetAudioStreamBufferSizeDefault(0);
                    _open = true;
                }
                SetAudioStreamVolume(_stream, _volume);
                PlayAudioStream(_stream);
            }
            if (_loop.Length == 0) return;
            while (IsAudioStreamProcessed(_stream))
            {
                for (int i = 0; i < _block.Length; i++)
                {
                    _block[i] = _loop[_position];
                    if (++_position == _loop.Length) _position = 0;
                }
                fixed (short* data = _block) UpdateAudioStream(_stream, data, _block.Length);
                BlocksFed++;
            }
        }

        public void Dispose()
        {
            Stop();
            if (_open) UnloadAudioStream(_stream);
            _open = false;
        }
    }
}
