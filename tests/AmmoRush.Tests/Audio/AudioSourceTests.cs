/*
 * Tests AudioSource by letting it play into an output that only lists what it was given. A test
 * that plays makes a Fixture, which builds a Runtime around that output, a captured log and an
 * in-memory store, and puts one source into an empty scene. The tests then compare two views of
 * the same event: the calls the output received, and the count and last values the source keeps.
 * Validation needs no runtime and works on a bare source.
 */
using AmmoRush.Engine;
using AmmoRush.Engine.Audio;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Logging;
using AmmoRush.Engine.Platform;
using AmmoRush.Engine.Store;

namespace AmmoRush.Tests.Audio;

public class AudioSourceTests
{
    sealed class RecordingOutput : IAudioOutput
    {
        public List<(AudioClip Clip, float Volume, float Pitch)> Played { get; } = new();
        public void Play(AudioClip clip, float volume, float pitch) => Played.Add((clip, volume, pitch));
    }

    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The sink is attached before the Runtime is built, so warnings from start-up are captured
        /// as well and would upset the tests that count them. Component errors are set to be
        /// rethrown so that they reach the test.
        /// </summary>
        public Fixture()
        {
            Log.AddSink(Captured);
            Runtime = new Runtime(new RuntimeOptions
            {
                Screen = AmmoRush.Game.GameScreen.Create(),
                // Nothing is read from the assets folder in these tests.
                Assets = new AssetLibrary(Path.GetTempPath(), new TypeRegistry().RegisterEngineTypes(), Log),
                Store = new MemoryKeyValueStore(),
                Log = Log,
                Audio = Output,
                RethrowComponentErrors = true,
            });
            Source = Runtime.LoadEmptyScene().CreateObject("speaker").AddComponent<AudioSource>();
        }

        /// <summary>
        /// These initialisers run before the constructor body, which already uses the log, the sink
        /// and the output.
        /// </summary>
        public Log Log { get; } = new();
        public MemoryLogSink Captured { get; } = new();
        public RecordingOutput Output { get; } = new();
        public Runtime Runtime { get; }
        public AudioSource Source { get; }

        public void Dispose() => Runtime.Dispose();
    }

    static readonly AudioClip Shot = new() { Voice = "shot" };
    static readonly AudioClip Coin = new() { Voice = "coin" };

    [Fact]
    public void Play_hands_the_clip_volume_and_pitch_to_the_output_and_records_them()
    {
        using var f = new Fixture();
        f.Source.Clip = Shot;
        f.Source.Volume = 0.5f;
        f.Source.Pitch = 1.25f;
        f.Source.Play();
        // The second call shows that repeated plays are neither merged nor dropped: two entries,
        // and a count of 2.
        f.Source.Play();
        Assert.Equal(new[] { (Shot, 0.5f, 1.25f), (Shot, 0.5f, 1.25f) }, f.Output.Played);
        Assert.Equal(2, f.Source.PlayCount);
        Assert.Same(Shot, f.Source.LastClip);
        Assert.Equal(0.5f, f.Source.LastVolume);
        Assert.Equal(1.25f, f.Source.LastPitch);
    }

    /// <summary>
    /// The volume played is source volume times scale, capped at 1: 0.5 × 0.5 gives 0.25, and 0.8 ×
    /// 2 = 1.6 becomes 1. A scale of 0 is still handed to the output, at volume 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.8f, 2f, 1f)] // louder than full is played at full
    public void A_one_shot_scales_the_source_volume_and_leaves_the_clip_field_alone(float volume, float scale, float played)
    {
        using var f = new Fixture();
        f.Source.Clip = Shot;
        f.Source.Volume = volume;
        f.Source.PlayOneShot(Coin, scale);
        var (clip, v, _) = Assert.Single(f.Output.Played);
        Assert.Same(Coin, clip);
        Assert.Equal(played, v, 5);
        Assert.Same(Shot, f.Source.Clip);
        Assert.Same(Coin, f.Source.LastClip);
    }

    /// <summary>
    /// Bad arguments throw, unlike a missing clip or a switched-off source, which only warn. The
    /// throw must leave the output and the play count untouched.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_one_shot_with_a_bad_volume_is_refused_and_plays_nothing(float scale)
    {
        using var f = new Fixture();
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Source.PlayOneShot(Coin, scale));
        Assert.Throws<ArgumentNullException>(() => f.Source.PlayOneShot(null!));
        Assert.Empty(f.Output.Played);
        Assert.Equal(0, f.Source.PlayCount);
    }

    [Fact]
    public void Without_a_clip_or_while_switched_off_nothing_plays_and_a_warning_says_why()
    {
        using var f = new Fixture();
        f.Source.Play();
        f.Source.Clip = Shot;
        f.Source.Enabled = false;
        f.Source.Play();
        // Switched on again so that the inactive object is the only thing that can stop the next
        // call.
        f.Source.Enabled = true;
        f.Source.Object.SetActive(false);
        f.Source.PlayOneShot(Coin);
        Assert.Empty(f.Output.Played);
        Assert.Equal(0, f.Source.PlayCount);
        Assert.Null(f.Source.LastClip);
        var warnings = f.Captured.Messages(LogLevel.Warning).ToList();
        // One warning for each refused call, in call order: no clip, component disabled, object
        // inactive. The last two name the clip that was not played.
        Assert.Equal(3, warnings.Count);
        Assert.Contains("no clip", warnings[0]);
        Assert.Contains("\"shot\"", warnings[1]);
        Assert.Contains("\"coin\"", warnings[2]);
    }

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1.5f, 1f, false)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.5f, float.NaN, false)]
    public void Validation_wants_volume_in_zero_to_one_and_a_positive_pitch(float volume, float pitch, bool valid)
    {
        var report = new ValidationReport();
        // No clip is set in any case, and the first case must still give no errors, so a missing
        // clip is not a validation error.
        new AudioSource { Volume = volume, Pitch = pitch }.Validate(report);
        Assert.Equal(valid, report.Errors.Count == 0);
    }
}
