namespace AmmoRush.Platform.Raylib.Audio;

// The music loop under the game: a short piece composed here, note by note, and rendered by the
// same oscillators as the effects.
public static partial class SoundSynth
{
    /// <summary>The voice a clip names to be the music loop.</summary>
    public const string MusicVoice = "music";

    /// <summary>Beats per minute of the loop.</summary>
    public const float MusicTempo = 120f;

    /// <summary>Bars of four beats in one pass of the loop.</summary>
    public const int MusicBars = 8;

    /// <summary>The loop's length in seconds: eight bars of four beats at 120 beats per minute.</summary>
    public const float MusicSeconds = MusicBars * 4 * 60f / MusicTempo;

    /// <summary>The loudest sample of the loop: it plays under the effects, so it stays well below them.</summary>
    public const float MusicPeak = 0.45f;

    // Two bars each of A minor, F major, C major and G major: roots for the bass, three tones for the pad.
    static readonly float[] BassRoots = { 110f, 87.31f, 130.81f, 98f };
    static readonly float[][] Chords =
    {
        new[] { 220f, 261.63f, 329.63f },
        new[] { 174.61f, 220f, 261.63f },
        new[] { 261.63f, 329.63f, 392f },
        new[] { 196f, 246.94f, 293.66f },
    };

    static readonly int[] ArpOrder = { 0, 1, 2, 1 };

    // The tune of the second half, one entry per eighth note: a tone of the chord (0-2, an octave
    // up: 3-5) or a rest (-1).
    static readonly int[] Melody =
    {
        3, -1, 4, 5, 4, -1, 3, 2,   4, -1, 3, 2, 1, -1, 2, -1,
        3, -1, 5, 4, 3, -1, 4, 5,   5, 4, 3, -1, 2, 1, 2, -1,
    };

    /// <summary>
    /// Renders one pass of the music loop at <paramref name="sampleRate"/>: drums, a bass line, a
    /// soft pad of the chords, an arpeggio and, in the second half, a tune. Notes that ring past
    /// the end carry on at the start, so the loop joins without a seam. Mono 16-bit PCM, the same
    /// on every call.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The sample rate lies outside 8000 to 192000.</exception>
    public static short[] RenderMusic(int sampleRate)
    {
        if (sampleRate < 8000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must lie in 8000 to 192000.");
        int n = (int)MathF.Round(MusicSeconds * sampleRate);
        var buffer = new float[n];
        var c = new Context(buffer, sampleRate, 1f);
        float beat = 60f / MusicTempo;
        float limit = c.Limit;
        int beats = MusicBars * 4;
        for (int b = 0; b < beats; b++)
        {
            int bar = b / 4;
            int chord = bar / 2 % Chords.Length;
            float t0 = b * beat;
            // Drums: a kick on every beat, a snare on the second and fourth, closed hats on the off-beats.
            Kick(c, t0);
            if (b % 2 == 1) Snare(c, t0);
            Hat(c, t0 + beat * 0.5f, 0.07f);
            if (b % 4 == 3) Hat(c, t0 + beat * 0.75f, 0.04f);
            // Bass: eighth notes on the root, the second of each beat an octave up.
            float root = BassRoots[chord];
            Note(c, t0, beat * 0.45f, root, Triangle, 0.34f, 0.005f, 9f, limit);
            Note(c, t0 + beat * 0.5f, beat * 0.4f, b % 2 == 0 ? root * 2f : root * 1.5f, Triangle, 0.22f, 0.005f, 10f, limit);
            // Arpeggio: sixteenths up and down the chord, two octaves above the pad.
            var tones = Chords[chord];
            for (int k = 0; k < 4; k++)
                Note(c, t0 + k * beat * 0.25f, beat * 0.22f, tones[ArpOrder[k]] * 2f, Square, 0.035f, 0.003f, 14f, limit);
        }
        // The pad: each chord held for its two bars, fading in and out, two slightly detuned tones per note.
        for (int bar = 0; bar < MusicBars; bar += 2)
        {
            var tones = Chords[bar / 2 % Chords.Length];
            foreach (float f in tones)
            {
                Pad(c, bar * 4 * beat, 8 * beat, f, 0.05f);
                Pad(c, bar * 4 * beat, 8 * beat, f * 1.004f, 0.05f);
            }
        }
        // The tune over the second half.
        for (int e = 0; e < Melody.Length; e++)
        {
            int pick = Melody[e];
            if (pick < 0) continue;
            float t0 = MusicSeconds * 0.5f + e * beat * 0.5f;
            int bar = (int)(t0 / (4 * beat));
            var tones = Chords[bar / 2 % Chords.Length];
            float f = tones[pick % 3] * (pick >= 3 ? 4f : 2f);
            Note(c, t0, beat * 0.45f, f, Triangle, 0.14f, 0.01f, 5f, limit);
            Note(c, t0, beat * 0.45f, f * 2f, Sine, 0.03f, 0.01f, 7f, limit);
        }
        return FinishLoop(buffer, MusicPeak);
    }

    /// <summary>
    /// Adds one note starting <paramref name="start"/> seconds into the loop: a quick rise over
    /// <paramref name="attack"/> seconds, then an exponential fall; the part past the loop's end
    /// wraps to its start.
    /// </summary>
    static void Note(Context c, float start, float length, float frequency, Func<double, float> wave, float gain, float attack, float fall, float limit)
    {
        if (frequency * c.Detune >= limit) return;
        int from = (int)(start * c.Rate);
        int count = (int)(length * c.Rate);
        double phase = 0;
        float step = frequency * c.Detune / c.Rate;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)c.Rate;
            float envelope = t < attack ? t / attack : MathF.Exp(-(t - attack) * fall);
            // A short fade at the note's own end, so a cut tail never clicks.
            float tail = count - i < 64 ? (count - i) / 64f : 1f;
            phase += step;
            c.Buffer[(from + i) % c.Length] += wave(phase) * envelope * tail * gain;
        }
    }

    /// <summary>A held tone that swells in over a fifth of its length and out over the last third.</summary>
    static void Pad(Context c, float start, float length, float frequency, float gain)
    {
        int from = (int)(start * c.Rate);
        int count = (int)(length * c.Rate);
        double phase = 0;
        float step = frequency / c.Rate;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)count;
            float envelope = t < 0.2f ? t / 0.2f : t > 0.67f ? (1f - t) / 0.33f : 1f;
            phase += step;
            c.Buffer[(from + i) % c.Length] += Triangle(phase) * envelope * gain;
        }
    }

    static void Kick(Context c, float start)
    {
        int from = (int)(start * c.Rate);
        int count = (int)(0.16f * c.Rate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)c.Rate;
            float f = 45f + 80f * MathF.Exp(-t * 30f);
            phase += f / c.Rate;
            c.Buffer[(from + i) % c.Length] += Sine(phase) * MathF.Exp(-t * 18f) * 0.55f;
        }
    }

    static void Snare(Context c, float start)
    {
        int from = (int)(start * c.Rate);
        int count = (int)(0.14f * c.Rate);
        double phase = 0;
        float low = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)c.Rate;
            phase += 190f / c.Rate;
            low += (c.Noise() - low) * 0.6f;
            c.Buffer[(from + i) % c.Length] += (low * 0.22f + Sine(phase) * 0.1f) * MathF.Exp(-t * 28f);
        }
    }

    /// <summary>A closed hat: noise with its low part taken out, gone in a few hundredths of a second.</summary>
    static void Hat(Context c, float start, float gain)
    {
        int from = (int)(start * c.Rate);
        int count = (int)(0.04f * c.Rate);
        float low = 0f;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)c.Rate;
            float noise = c.Noise();
            low += (noise - low) * 0.3f;
            c.Buffer[(from + i) % c.Length] += (noise - low) * gain * MathF.Exp(-t * 90f);
        }
    }

    /// <summary>Scales a loop's peak to <paramref name="peak"/> and converts it to 16-bit, with no fades: its ends join.</summary>
    static short[] FinishLoop(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (float s in buffer) max = MathF.Max(max, MathF.Abs(s));
        float scale = max > 1e-9f ? peak / max : 0f;
        var pcm = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++) pcm[i] = (short)MathF.Round(System.Math.Clamp(buffer[i] * scale, -1f, 1f) * short.MaxValue);
        return pcm;
    }
}
