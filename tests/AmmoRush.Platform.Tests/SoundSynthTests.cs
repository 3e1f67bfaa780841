/*
 * Checks the synthesised effects and music as plain arrays of 16-bit samples, and the arithmetic
 * that prepares pitch and volume for playback. SoundSynth.Render and RenderMusic give the samples,
 * which the tests measure for length, peak, loudness and sign changes, or compare whole with a
 * second render. RaylibAudio.SplitPitch and Vary are called directly with numbers. The tests share
 * no state and can run in any order; where random numbers are needed they come from a fixed seed,
 * so a failure repeats.
 */
using AmmoRush.Platform.Raylib.Audio;

namespace AmmoRush.Platform.Tests;

public class SoundSynthTests
{
    /// <summary>
    /// Crosses each voice with a short, a middling and a long duration. The names come from
    /// SoundSynth.Voices, so a voice added there is tested without a change here.
    /// </summary>
    public static TheoryData<string, float> VoicesAndDurations()
    {
        var data = new TheoryData<string, float>();
        foreach (var voice in SoundSynth.Voices)
        {
            data.Add(voice, 0.05f);
            data.Add(voice, 0.3f);
            data.Add(voice, 1.2f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(VoicesAndDurations))]
    public void Every_voice_fills_its_duration_loud_but_unclipped_and_starts_and_ends_quietly(string voice, float duration)
    {
        const int rate = 44100;
        var pcm = SoundSynth.Render(voice, rate, duration);

        // The count is rounded to whole samples: 0.05 s at 44100 Hz is 2205.
        Assert.Equal((int)MathF.Round(duration * rate), pcm.Length);
        int peak = 0;
        double energy = 0;
        foreach (short s in pcm)
        {
            // Widened to int first, because Math.Abs on a short throws for -32768, which has no
            // positive counterpart.
            peak = System.Math.Max(peak, System.Math.Abs((int)s));
            energy += (double)s * s;
        }
        // Normalised to the headroom peak: never at full scale, never a whisper.
        Assert.InRange(peak, (int)(SoundSynth.Peak * short.MaxValue) - 2, (int)(SoundSynth.Peak * short.MaxValue) + 1);
        // Root mean square as a share of full scale. The peak alone would pass a clip that is one
        // spike in silence.
        double rms = System.Math.Sqrt(energy / pcm.Length) / short.MaxValue;
        Assert.True(rms > 0.02, $"{voice} is nearly silent (rms {rms:F4})");
        // Faded ends: no click when the sound starts or is cut.
        Assert.InRange(System.Math.Abs((int)pcm[0]), 0, 200);
        Assert.InRange(System.Math.Abs((int)pcm[^1]), 0, 200);
    }

    [Fact]
    public void Renders_are_repeatable_and_the_voices_differ()
    {
        // Arrays are compared sample by sample, so noise that came out differently on a second
        // call would fail here.
        Assert.Equal(SoundSynth.Render("break", 22050, 0.3f), SoundSynth.Render("break", 22050, 0.3f));
        var seen = new List<short[]>();
        foreach (var voice in SoundSynth.Voices)
        {
            var pcm = SoundSynth.Render(voice, 22050, 0.3f);
            // Each voice is held against those before it, so each pair is compared once.
            Assert.DoesNotContain(seen, other => other.AsSpan().SequenceEqual(pcm));
            seen.Add(pcm);
        }
    }

    [Fact]
    public void Length_follows_the_sample_rate()
    {
        Assert.Equal(4800, SoundSynth.Render("coin", 48000, 0.1f).Length);
        Assert.Equal(800, SoundSynth.Render("coin", 8000, 0.1f).Length);
    }

    /// <summary>
    /// Each row spoils one argument. NaN has its own row because it compares false with everything:
    /// a bare test for "zero or less" would let it through.
    /// </summary>
    [Theory]
    [InlineData("laser", 44100, 0.2f)]
    [InlineData("", 44100, 0.2f)]
    [InlineData("shot", 44100, 0f)]
    [InlineData("shot", 44100, -1f)]
    [InlineData("shot", 44100, float.NaN)]
    [InlineData("shot", 100, 0.2f)]
    public void Unknown_voices_and_bad_numbers_are_refused(string voice, int rate, float duration)
    {
        Assert.ThrowsAny<ArgumentException>(() => SoundSynth.Render(voice, rate, duration));
    }

    [Fact]
    public void Overlong_clips_are_cut_to_the_longest_duration()
    {
        // Sixty seconds is shortened, not refused, unlike the bad durations above.
        Assert.Equal((int)(SoundSynth.MaxDuration * 8000), SoundSynth.Render("whoosh", 8000, 60f).Length);
    }

    /// <summary>
    /// Above 2 the pitch is divided by a power of two: 20.9 is 1.30625 times 2 to the 4th, so four
    /// octaves are rendered and the device does the rest. Exactly 2 still needs no rendered octave,
    /// while 4 gives two octaves and a device pitch of 1. Ten octaves is the most, so 5000 / 1024 =
    /// 4.88 is held at 2. NaN, zero and negative pitches fall back to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 1f)]
    [InlineData(0.5f, 0, 0.5f)]
    [InlineData(0.2f, 0, 0.5f)]                 // an octave down at the lowest
    [InlineData(2f, 0, 2f)]                     // raylib's own up to an octave up
    [InlineData(2.5f, 1, 1.25f)]
    [InlineData(4f, 2, 1f)]
    [InlineData(20.9f, 4, 1.30625f)]
    [InlineData(2047f, 10, 1.9990234f)]
    [InlineData(5000f, 10, 2f)]                 // past the top octave: all above hearing
    [InlineData(float.MaxValue, 10, 2f)]
    [InlineData(float.PositiveInfinity, 10, 2f)]
    [InlineData(float.NaN, 0, 1f)]
    [InlineData(0f, 0, 1f)]
    [InlineData(-3f, 0, 1f)]
    public void A_pitch_splits_into_rendered_octaves_and_at_most_an_octave_of_device_pitch(float pitch, int octaves, float device)
    {
        RaylibAudio.SplitPitch(pitch, out int o, out float d);
        Assert.Equal(octaves, o);
        Assert.Equal(device, d, 5);
        Assert.InRange(d, RaylibAudio.MinPitch, RaylibAudio.MaxDevicePitch);
        // Multiplying back only works where nothing was clamped: from 2048 on, ten octaves and a
        // device pitch of 2 can no longer reach the pitch asked for.
        if (pitch > RaylibAudio.MaxDevicePitch && float.IsFinite(pitch) && pitch < 2048f)
            Assert.Equal(pitch, MathF.ScaleB(d, o), 3); // nothing lost in between
    }

    /// <summary>
    /// Counts sign changes between neighbouring samples, about two for each cycle of a tone. Zero
    /// counts as positive, so 5, 0, 5 adds nothing and -1, 0 adds one. A clip of fewer than two
    /// samples gives 0.
    /// </summary>
    static int ZeroCrossings(short[] pcm)
    {
        int n = 0;
        for (int i = 1; i < pcm.Length; i++)
            if ((pcm[i - 1] < 0) != (pcm[i] < 0)) n++;
        return n;
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(8f)]
    public void A_pitched_render_is_that_many_times_shorter_and_its_tone_that_many_times_higher(float pitch)
    {
        const int rate = 44100;
        var plain = SoundSynth.Render("pickup", rate, 0.4f);
        var high = SoundSynth.Render("pickup", rate, 0.4f, pitch);
        // At pitch 8 the clip lasts 0.05 s: 2205 samples against 17640 for the plain one.
        Assert.Equal((int)MathF.Round(0.4f / pitch * rate), high.Length);
        // The same number of cycles in a clip that many times shorter.
        Assert.InRange(ZeroCrossings(high), ZeroCrossings(plain) * 0.95, ZeroCrossings(plain) * 1.05);
        Assert.Equal(SoundSynth.Render("pickup", rate, 0.4f, pitch), high);
    }

    /// <summary>
    /// At 44100 Hz nothing above 22050 Hz can be stored; a higher tone comes back as a lower, false
    /// one. The pickup's upper end at pitch 32 is 42240 Hz, which would be heard at 44100 - 42240 =
    /// 1860 Hz.
    /// </summary>
    [Fact]
    public void Tones_pitched_past_hearing_are_left_out_instead_of_folding_back()
    {
        // The pickup's tone runs from 660 to 1320 Hz: 32 times higher it is all above 18 kHz.
        Assert.All(SoundSynth.Render("pickup", 44100, 0.4f, 32f), s => Assert.Equal(0, s));
        // 16 times higher only its lower part stays: the clip falls silent part way through.
        var half = SoundSynth.Render("pickup", 44100, 0.4f, 16f);
        // At 16 the limit of 18 kHz falls where the unpitched tone passes 1125 Hz. Rising evenly
        // in octaves from 660 Hz, it gets there after log2(1125 / 660) = 0.77 of the clip. The two
        // slices keep clear of that point on either side.
        Assert.Contains(half[..(half.Length / 3)], s => s != 0);
        Assert.All(half[(half.Length * 4 / 5)..], s => Assert.Equal(0, s)); // past 18 kHz from about 77 % on
        // A voice with noise keeps a short burst of it at any height.
        Assert.Contains(SoundSynth.Render("shot", 44100, 0.3f, 1024f), s => s != 0);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_pitch_that_is_not_a_positive_number_is_refused(float pitch)
    {
        // Render throws for the same values that SplitPitch quietly replaces, so a caller that
        // skips the split must check its pitch itself.
        Assert.ThrowsAny<ArgumentException>(() => SoundSynth.Render("shot", 44100, 0.2f, pitch));
    }

    [Theory]
    [InlineData("shot")]
    [InlineData("coin")]
    [InlineData("break")]
    [InlineData("fanfare")]
    public void The_takes_of_a_voice_differ_but_keep_its_length_and_loudness(string voice)
    {
        // Take 0 is what Render gives when no variant is passed, as the next check shows.
        var takes = Enumerable.Range(0, SoundSynth.Variants).Select(v => SoundSynth.Render(voice, 22050, 0.3f, 1f, v)).ToArray();

        Assert.Equal(SoundSynth.Render(voice, 22050, 0.3f), takes[0]);
        for (int i = 0; i < takes.Length; i++)
        {
            Assert.Equal(takes[0].Length, takes[i].Length);
            // The tolerance of 2 is in sample steps, to leave room for rounding.
            Assert.Equal((int)(SoundSynth.Peak * short.MaxValue), takes[i].Max(s => System.Math.Abs((int)s)), 2f);
            for (int j = 0; j < i; j++) Assert.False(takes[i].AsSpan().SequenceEqual(takes[j]), $"takes {j} and {i} of {voice} are the same");
        }
    }

    /// <summary>
    /// The valid takes run from 0 to Variants - 1; the rows are the nearest numbers outside on each
    /// side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(SoundSynth.Variants)]
    public void A_take_outside_the_variants_is_refused(int variant)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Render("shot", 22050, 0.2f, 1f, variant));
    }

    [Fact]
    public void The_music_is_a_seamless_loop_of_eight_bars_sounding_in_every_beat_and_quieter_than_the_effects()
    {
        const int rate = 22050;
        var loop = SoundSynth.RenderMusic(rate);

        Assert.Equal((int)MathF.Round(SoundSynth.MusicSeconds * rate), loop.Length);
        Assert.Equal(16f, SoundSynth.MusicSeconds);
        Assert.Equal(loop, SoundSynth.RenderMusic(rate));
        int peak = loop.Max(s => System.Math.Abs((int)s));
        Assert.InRange(peak, (int)(SoundSynth.MusicPeak * short.MaxValue) - 2, (int)(SoundSynth.MusicPeak * short.MaxValue) + 1);
        Assert.True(peak < SoundSynth.Peak * short.MaxValue);
        // Four beats to a bar: eight bars in 16 s make 32 beats of half a second, 11025 samples
        // each at this rate.
        int beat = loop.Length / (SoundSynth.MusicBars * 4);
        for (int b = 0; b < SoundSynth.MusicBars * 4; b++)
        {
            double energy = 0;
            for (int i = b * beat; i < (b + 1) * beat; i++) energy += (double)loop[i] * loop[i];
            double rms = System.Math.Sqrt(energy / beat) / short.MaxValue;
            Assert.True(rms > 0.01, $"beat {b} is nearly silent (rms {rms:F4})");
        }
        // Where the loop joins, the step from its last sample to its first is no bigger than the
        // steps inside it: nothing clicks at the seam.
        int largestStep = 0;
        for (int i = 1; i < loop.Length; i++) largestStep = System.Math.Max(largestStep, System.Math.Abs(loop[i] - loop[i - 1]));
        Assert.True(System.Math.Abs(loop[0] - loop[^1]) <= largestStep, $"seam step {System.Math.Abs(loop[0] - loop[^1])}, largest inside {largestStep}");
        // A second, absolute limit of about 4095, since the check above would accept a large seam
        // if the music itself had a jump as large.
        Assert.True(System.Math.Abs(loop[0] - loop[^1]) < short.MaxValue / 8);
    }

    [Fact]
    public void Each_play_varies_its_take_volume_and_pitch_within_bounds()
    {
        var random = new Random(3);
        var variants = new HashSet<int>();
        var volumes = new HashSet<float>();
        for (int i = 0; i < 300; i++)
        {
            // Reset on each pass, because Vary changes both in place and the changes would
            // otherwise pile up.
            float volume = 0.5f, pitch = 1.2f;
            RaylibAudio.Vary(random, ref volume, ref pitch, out int variant);
            Assert.InRange(variant, 0, SoundSynth.Variants - 1);
            // Volume is only ever lowered from the one asked for, while pitch may go either way.
            Assert.InRange(volume, 0.5f * (1f - RaylibAudio.VolumeVariety), 0.5f);
            Assert.InRange(pitch, 1.2f * (1f - RaylibAudio.PitchVariety), 1.2f * (1f + RaylibAudio.PitchVariety));
            variants.Add(variant);
            volumes.Add(volume);
        }
        Assert.Equal(SoundSynth.Variants, variants.Count);
        // Many distinct values rule out a volume picked from a few fixed steps.
        Assert.True(volumes.Count > 100);
    }

    /// <summary>
    /// Starting on a limit is the hard case: a variation that was not clamped would soon step over
    /// it within 200 draws.
    /// </summary>
    [Theory]
    [InlineData(RaylibAudio.MaxDevicePitch)]
    [InlineData(RaylibAudio.MinPitch)]
    public void Varied_pitch_stays_within_what_the_device_is_asked_for(float pitch)
    {
        var random = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            float volume = 1f, p = pitch;
            RaylibAudio.Vary(random, ref volume, ref p, out _);
            Assert.InRange(p, RaylibAudio.MinPitch, RaylibAudio.MaxDevicePitch);
        }
    }
}
