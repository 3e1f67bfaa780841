namespace AmmoRush.Platform.Raylib.Audio;

/// <summary>
/// Makes the game's sounds from oscillators, noise and envelopes, so that no recorded sample
/// ships. Each voice is a short recipe stretched over the clip's duration; the result is mono
/// 16-bit PCM, peak-normalised below full scale and faded at both ends so it never clicks.
/// </summary>
public static partial class SoundSynth
{
    /// <summary>The voices <see cref="Render"/> knows, as named by the clips.</summary>
    public static IReadOnlyList<string> Voices { get; } = new[] { "shot", "pickup", "coin", "whoosh", "break", "knockout", "fanfare", "loss", "click" };

    /// <summary>The loudest sample, as a share of full scale: headroom for several sounds at once.</summary>
    public const float Peak = 0.8f;

    /// <summary>The longest clip rendered, in seconds; longer durations are cut to it.</summary>
    public const float MaxDuration = 10f;

    /// <summary>Tones above this frequency (or above 45% of the sample rate, if lower) are left out: they would be unheard or fold back as noise.</summary>
    public const float AudibleLimit = 18000f;

    public static bool IsVoice(string? voice) => voice is not null && Array.IndexOf((string[])Voices, voice) >= 0;

    /// <summary>How many takes of each voice <see cref="Render"/> makes: each with its own noise and a slightly different tuning, so repeats never sound copied.</summary>
    public const int Variants = 3;

    /// <summary>How far apart in tuning the takes lie, as a share of the pitch per take.</summary>
    public const float VariantDetune = 0.018f;

    /// <summary>
    /// Renders <paramref name="voice"/> lasting <paramref name="duration"/> seconds at
    /// <paramref name="sampleRate"/> samples per second, played <paramref name="pitch"/> times as
    /// fast: every tone <paramref name="pitch"/> times higher and the clip that many times shorter,
    /// as a sped-up tape would sound, but with tones pushed past <see cref="AudibleLimit"/> left
    /// out instead of folding back. A voice whose every tone is left out renders silence.
    /// </summary>
    /// <exception cref="ArgumentException">The voice is unknown, or the rate, duration or pitch is not positive.</exception>
    public static short[] Render(string voice, int sampleRate, float duration, float pitch = 1f, int variant = 0)
    {
        if ((uint)variant >= Variants) throw new ArgumentOutOfRangeException(nameof(variant), variant, $"The variant must lie in 0 to {Variants - 1}.");
        if (sampleRate < 8000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must lie in 8000 to 192000.");
        if (!(duration > 0f) || !float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "The duration must be a finite number above 0.");
        if (!(pitch > 0f) || !float.IsFinite(pitch)) throw new ArgumentOutOfRangeException(nameof(pitch), pitch, "The pitch must be a finite number above 0.");
        duration = MathF.Min(duration, MaxDuration) / pitch;
        int n = System.Math.Max(1, (int)MathF.Round(duration * sampleRate));
        var buffer = new float[n];
        var ctx = new Context(buffer, sampleRate, pitch, variant);
        switch (voice)
        {
            case "shot": Shot(ctx); break;
            case "pickup": Pickup(ctx); break;
            case "coin": Coin(ctx); break;
            case "whoosh": Whoosh(ctx); break;
            case "break": Break(ctx); break;
            case "knockout": Knockout(ctx); break;
            case "fanfare": Fanfare(ctx); break;
            case "loss": Loss(ctx); break;
            case "click": Click(ctx); break;
            default: throw new ArgumentException($"Unknown voice \"{voice}\"; the voices are {string.Join(", ", Voices)}.", nameof(voice));
        }
        return Finish(buffer, sampleRate);
    }

    /// <summary>The buffer being filled, with its time base and a fixed noise source, so every render is identical.</summary>
    sealed class Context
    {
        public readonly float[] Buffer;
        public readonly int Rate;
        /// <summary>How many times higher every tone sounds, and how many times faster time runs.</summary>
        public readonly float Pitch;
        /// <summary>The highest tone frequency rendered.</summary>
        public readonly float Limit;
        /// <summary>The take's tuning: every tone this many times higher, time unchanged.</summary>
        public readonly float Detune;
        uint _noise;

        public Context(float[] buffer, int rate, float pitch, int variant = 0)
        {
            Buffer = buffer;
            Rate = rate;
            Pitch = pitch;
            Limit = MathF.Min(AudibleLimit, rate * 0.45f);
            // Take 0 is in tune; the others lie either side of it.
            Detune = 1f + VariantDetune * (variant == 0 ? 0 : variant % 2 == 1 ? (variant + 1) / 2 : -(variant / 2));
            _noise = 0x9E3779B9u + (uint)variant * 0x6A09E667u;
        }

        /// <summary>Samples per second of the voice's own time: short events (a thump, a tick) last this many samples per second.</summary>
        public int TimeRate => System.Math.Max(1, (int)(Rate / Pitch));

        public int Length => Buffer.Length;
        public float Seconds => Buffer.Length / (float)Rate;

        /// <summary>White noise in [-1, 1].</summary>
        public float Noise()
        {
            _noise ^= _noise << 13;
            _noise ^= _noise >> 17;
            _noise ^= _noise << 5;
            return (_noise / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    // ---- oscillators and envelopes ----

    static float Sine(double phase) => MathF.Sin((float)(phase * 2.0 * System.Math.PI));
    static float Square(double phase) => (phase - System.Math.Floor(phase)) < 0.5 ? 1f : -1f;
    static float Triangle(double phase)
    {
        float p = (float)(phase - System.Math.Floor(phase));
        return p < 0.5f ? p * 4f - 1f : 3f - p * 4f;
    }

    /// <summary>A quick rise, then an exponential fall that reaches about 1% at the end.</summary>
    static float Decay(float t, float attack = 0.005f, float rate = 4.6f) => t < attack ? t / attack : MathF.Exp(-(t - attack) * rate);

    /// <summary>Adds a tone whose frequency glides from <paramref name="f0"/> to <paramref name="f1"/> between two points of the clip.</summary>
    static void Glide(Context c, int start, int length, float f0, float f1, Func<double, float> wave, float gain, float decayRate = 4.6f)
    {
        double phase = 0;
        length = System.Math.Min(length, c.Length - start);
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)length;
            float f = f0 * MathF.Pow(f1 / f0, t) * c.Pitch * c.Detune;
            phase += f / c.Rate;
            if (f < c.Limit) c.Buffer[start + i] += wave(phase) * Decay(t, 0.02f, decayRate) * gain;
        }
    }

    // ---- voices ----

    /// <summary>
    /// A gunshot in three layers: a bright click of noise at the very start, the crack of a
    /// falling square tone over filtered noise, and a low thump of a falling sine for body.
    /// </summary>
    static void Shot(Context c)
    {
        Glide(c, 0, c.Length, 1100f, 180f, Square, 0.3f, 6f);
        Glide(c, 0, c.Length / 2, 160f, 55f, Sine, 0.7f, 5f);
        float low = 0f;
        for (int i = 0; i < c.Length; i++)
        {
            float t = i / (float)c.Length;
            low += (c.Noise() - low) * 0.35f;
            c.Buffer[i] += low * Decay(t, 0.002f, 9f);
        }
        int click = System.Math.Min(c.Length, c.TimeRate / 800 + 1);
        for (int i = 0; i < click; i++) c.Buffer[i] += c.Noise() * 0.8f * (1f - i / (float)click);
    }

    /// <summary>A bright blip that rises an octave, with a sparkle a fifth above it that comes in a moment later.</summary>
    static void Pickup(Context c)
    {
        Glide(c, 0, c.Length, 660f, 1320f, Sine, 1f, 3.5f);
        Glide(c, 0, c.Length, 1320f, 2640f, Triangle, 0.18f, 4f);
        int late = c.Length / 3;
        Glide(c, late, c.Length - late, 1980f, 1980f, Sine, 0.3f, 5f);
    }

    /// <summary>Two quick square notes, the second a fourth above, over a ringing bell tone that shimmers.</summary>
    static void Coin(Context c)
    {
        int first = c.Length / 4;
        Glide(c, 0, first, 988f, 988f, Square, 0.45f, 1.5f);
        Glide(c, first, c.Length - first, 1319f, 1319f, Square, 0.45f, 3.5f);
        Glide(c, first, c.Length - first, 2638f, 2638f, Sine, 0.25f, 2.5f);
        Glide(c, first, c.Length - first, 3957f * 1.003f, 3957f * 1.003f, Sine, 0.12f, 3f);
    }

    /// <summary>Air rushing past: noise through a resonant filter sweeping up and down, swelling in the middle.</summary>
    static void Whoosh(Context c)
    {
        float low = 0f, band = 0f;
        for (int i = 0; i < c.Length; i++)
        {
            float t = i / (float)c.Length;
            float cutoff = (300f + 2200f * MathF.Sin(t * MathF.PI)) * c.Pitch;
            float f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, c.Rate / 6f) / c.Rate);
            // State-variable filter: the band-pass output is the rushing sound.
            low += f * band;
            float high = c.Noise() - low - 0.5f * band;
            band += f * high;
            float swell = MathF.Sin(t * MathF.PI);
            c.Buffer[i] += band * swell * swell;
        }
    }

    /// <summary>A crunch: crackling noise bursts over a short low thud, then small bits of debris ticking down.</summary>
    static void Break(Context c)
    {
        Glide(c, 0, c.Length / 2, 180f, 60f, Sine, 0.8f, 5f);
        float low = 0f;
        float crackle = 1f;
        for (int i = 0; i < c.Length; i++)
        {
            float t = i / (float)c.Length;
            if (i % (c.TimeRate / 90 + 1) == 0) crackle = 0.3f + 0.7f * MathF.Abs(c.Noise());
            low += (c.Noise() - low) * 0.5f;
            c.Buffer[i] += low * crackle * Decay(t, 0.003f, 5f) * 0.9f;
        }
        // Debris: a few short high ticks scattered over the second half, each quieter than the last.
        int tick = System.Math.Max(1, c.TimeRate / 300);
        for (int k = 0; k < 5; k++)
        {
            int at = c.Length / 2 + (int)((0.5f + 0.5f * c.Noise()) * c.Length * 0.45f);
            float gain = 0.35f * (1f - k * 0.15f);
            for (int i = 0; i < tick && at + i < c.Length; i++) c.Buffer[at + i] += c.Noise() * gain * (1f - i / (float)tick);
        }
    }

    /// <summary>A heavy punch: a deep falling sine with a thump of noise on top.</summary>
    static void Knockout(Context c)
    {
        Glide(c, 0, c.Length, 140f, 38f, Sine, 1f, 3f);
        Glide(c, 0, c.Length / 3, 420f, 90f, Triangle, 0.4f, 6f);
        int thump = System.Math.Min(c.Length, c.TimeRate / 25);
        for (int i = 0; i < thump; i++) c.Buffer[i] += c.Noise() * (1f - i / (float)thump) * 0.6f;
    }

    /// <summary>A rising major arpeggio over a bass note that ends on a held chord.</summary>
    static void Fanfare(Context c)
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        int step = c.Length / 6;
        for (int k = 0; k < notes.Length - 1; k++)
        {
            Glide(c, k * step, step * 2, notes[k], notes[k], Triangle, 0.45f, 3f);
            Glide(c, k * step, step * 2, notes[k] * 2f, notes[k] * 2f, Sine, 0.1f, 3f);
        }
        Glide(c, 0, c.Length, 130.81f, 130.81f, Triangle, 0.35f, 1.5f);
        int chord = (notes.Length - 1) * step;
        for (int k = 0; k < notes.Length; k++)
            Glide(c, chord, c.Length - chord, notes[k], notes[k], Triangle, 0.3f, 2f);
    }

    /// <summary>Three falling notes, the last one long and wobbling.</summary>
    static void Loss(Context c)
    {
        float[] notes = { 392f, 369.99f, 349.23f };
        int step = c.Length / 5;
        for (int k = 0; k < notes.Length - 1; k++) Glide(c, k * step, step, notes[k], notes[k], Triangle, 0.6f, 2f);
        int last = (notes.Length - 1) * step;
        int length = c.Length - last;
        double phase = 0;
        for (int i = 0; i < length; i++)
        {
            float t = i / (float)length;
            float f = notes[^1] * (1f - 0.12f * t) * (1f + 0.02f * MathF.Sin(t * 40f)) * c.Pitch;
            phase += f / c.Rate;
            if (f < c.Limit) c.Buffer[last + i] += (Triangle(phase) * 0.7f + Square(phase) * 0.15f) * Decay(t, 0.02f, 2.5f);
        }
    }

    /// <summary>A short tick.</summary>
    static void Click(Context c)
    {
        Glide(c, 0, c.Length, 2200f, 1800f, Sine, 1f, 12f);
        int tick = System.Math.Min(c.Length, c.TimeRate / 500 + 1);
        for (int i = 0; i < tick; i++) c.Buffer[i] += c.Noise() * 0.5f;
    }

    /// <summary>Fades both ends, scales the peak to <see cref="Peak"/> and converts to 16-bit.</summary>
    static short[] Finish(float[] buffer, int rate)
    {
        int fade = System.Math.Min(buffer.Length / 4, rate / 500 + 1); // about 2 ms
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            buffer[i] *= g;
            buffer[^(i + 1)] *= g;
        }
        float max = 0f;
        foreach (float s in buffer) max = MathF.Max(max, MathF.Abs(s));
        float scale = max > 1e-9f ? Peak / max : 0f;
        var pcm = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++) pcm[i] = (short)MathF.Round(System.Math.Clamp(buffer[i] * scale, -1f, 1f) * short.MaxValue);
        return pcm;
    }
}
