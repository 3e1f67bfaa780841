using AmmoRush.Platform.Raylib.Audio;

namespace AmmoRush.Platform.Tests;

public class SoundSynthTests
{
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

        Assert.Equal((int)MathF.Round(duration * rate), pcm.Length);
        int peak = 0;
        double energy = 0;
        foreach (short s in pcm)
        {
            peak = System.Math.Max(peak, System.Math.Abs((int)s));
            energy += (double)s * s;
        }
        // Normalised to the headroom peak: never at full scale, never a whisper.
        Assert.InRange(peak, (int)(SoundSynth.Peak * short.MaxValue) - 2, (int)(SoundSynth.Peak * short.MaxValue) + 1);
        double rms = System.Math.Sqrt(energy / pcm.Length) / short.MaxValue;
        Assert.True(rms > 0.02, $"{voice} is nearly silent (rms {rms:F4})");
        // Faded ends: no click when the sound starts or is cut.
        Assert.InRange(System.Math.Abs((int)pcm[0]), 0, 200);
        Assert.InRange(System.Math.Abs((int)pcm[^1]), 0, 200);
    }

    [Fact]
    public void Renders_are_repeatable_and_the_voices_differ()
    {
        Assert.Equal(SoundSynth.Render("break", 22050, 0.3f), SoundSynth.Render("break", 22050, 0.3f));
        var seen = new List<short[]>();
        foreach (var voice in SoundSynth.Voices)
        {
            var pcm = SoundSynth.Render(voice, 22050, 0.3f);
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
        Assert.Equal((int)(SoundSynth.MaxDuration * 8000), SoundSynth.Render("whoosh", 8000, 60f).Length);
    }
}
