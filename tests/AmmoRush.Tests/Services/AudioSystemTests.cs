/*
 * Pins down how AudioSystem plays one-shot clips and how the audio assets use it. Plain plays go
 * through one source at normal pitch; pitched plays go through another, and their pitch climbs by
 * an increment while the clip is replayed within half a second. Fixture wires both sources into a
 * service inside a ServiceGame, whose clock the tests advance by hand and whose list of played
 * sounds they read back. Later tests call Play on track and collection assets, which find the
 * service through AudioSystem.Current, so they need a live fixture although they never mention it.
 */
using AmmoRush.Engine.Audio;
using AmmoRush.Framework.Services;

namespace AmmoRush.Tests.Services;

public class AudioSystemTests
{
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Both sources exist before the service is added, because the service receives them as
        /// fields. The seed fixes the game's shared random source, which collections draw from.
        /// </summary>
        public Fixture(int seed = 1)
        {
            Game = new ServiceGame(seed: seed);
            Plain = Game.Add(new AudioSource(), "OneShot");
            Pitched = Game.Add(new AudioSource(), "OneShotPitch");
            Audio = Game.AddService(new AudioSystem { _oneShotAudioSource = Plain, _oneShotPitchAudioSource = Pitched });
        }

        public ServiceGame Game { get; }
        public AudioSource Plain { get; }
        public AudioSource Pitched { get; }
        public AudioSystem Audio { get; }
        public AudioClip Clip { get; } = new() { Voice = "pickup" };

        /// <summary>
        /// Holds plays from both sources in one sequence; the PlayCount of Plain and Pitched tells
        /// which source was used.
        /// </summary>
        public List<(AudioClip Clip, float Volume, float Pitch)> Played => Game.Audio.Played;
        public IEnumerable<float> Pitches => Played.Select(p => p.Pitch);

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The gaps are 0.2, 0.2 and 0.6 s. The first two lie inside the half-second window, so the
    /// pitch goes 1, 1.1, 1.2; the third lies outside and drops it back to 1. Values are rounded
    /// because repeated float addition of 0.1 is not exact.
    /// </summary>
    [Fact]
    public void Pitched_plays_within_half_a_second_climb_and_a_longer_gap_starts_again_at_one()
    {
        using var f = new Fixture();
        // A clip that was never played counts as played at time 0, so waiting a second puts the
        // first play outside the window.
        f.Game.Wait(1f);
        f.Audio.PlayOneShot(f.Clip, 0.8f, 0.1f);
        f.Game.Wait(0.2f);
        f.Audio.PlayOneShot(f.Clip, 0.8f, 0.1f);
        f.Game.Wait(0.2f);
        f.Audio.PlayOneShot(f.Clip, 0.8f, 0.1f);
        f.Game.Wait(0.6f);
        f.Audio.PlayOneShot(f.Clip, 0.8f, 0.1f);

        Assert.Equal(new[] { 1f, 1.1f, 1.2f, 1f }, f.Pitches.Select(p => MathF.Round(p, 5)));
        Assert.All(f.Played, p => Assert.Equal((f.Clip, 0.8f), (p.Clip, p.Volume)));
        Assert.Equal(4, f.Pitched.PlayCount);
        Assert.Equal(0, f.Plain.PlayCount);
    }

    /// <summary>
    /// One step between plays keeps the whole series inside the window. With -0.3 the third value
    /// would be 0.4 and is held at 0.5. An increment that is NaN or infinite adds nothing, so the
    /// pitch remains 1 and later plays are not spoiled by a non-finite value.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 1f, 1.5f, 2f, 2.5f, 3f, 3.5f })]     // no upper bound
    [InlineData(-0.3f, new[] { 1f, 0.7f, 0.5f, 0.5f, 0.5f, 0.5f })] // a falling series stops an octave down
    [InlineData(float.NaN, new[] { 1f, 1f, 1f, 1f, 1f, 1f })]
    [InlineData(float.PositiveInfinity, new[] { 1f, 1f, 1f, 1f, 1f, 1f })]
    public void The_pitch_of_quick_plays_keeps_rising_and_stays_a_finite_number(float increment, float[] expected)
    {
        using var f = new Fixture();
        for (int i = 0; i < expected.Length; i++)
        {
            f.Audio.PlayOneShot(f.Clip, 1f, increment);
            f.Game.Step();
        }
        Assert.Equal(expected, f.Pitches.Select(p => MathF.Round(p, 5)));
    }

    [Fact]
    public void A_long_quick_series_climbs_far_past_an_octave_and_a_rise_past_the_largest_float_holds()
    {
        using var f = new Fixture();
        for (int i = 0; i < 200; i++)
        {
            f.Audio.PlayOneShot(f.Clip, 1f, 0.1f);
            f.Game.Step();
        }
        // The first play is at 1 and the other 199 add 0.1 each: 1 + 19.9 = 20.9. The comparison
        // uses three decimals to absorb the rounding gathered over 200 additions.
        Assert.Equal(20.9f, f.Played[^1].Pitch, 3);
        Assert.Equal(20.9f, f.Pitched.LastPitch, 3); // the source plays it as it is

        // Adding 20.9 to the largest float rounds back to the largest float, so this first play is
        // already at the limit. The second would double it to infinity, and that is where the
        // pitch must hold instead.
        f.Audio.PlayOneShot(f.Clip, 1f, float.MaxValue);
        f.Game.Step();
        f.Audio.PlayOneShot(f.Clip, 1f, float.MaxValue);
        Assert.Equal(float.MaxValue, f.Played[^1].Pitch);
        Assert.True(float.IsFinite(f.Played[^1].Pitch));
    }

    /// <summary>
    /// Time of last play and current pitch are separate pieces of state: a plain play renews the
    /// first and leaves the second alone. That is why the final play continues from 1.25 to 1.5
    /// although a plain play at pitch 1 came between.
    /// </summary>
    [Fact]
    public void A_plain_play_restarts_the_pitch_window_of_its_clip()
    {
        using var f = new Fixture();
        f.Game.Wait(1f);
        f.Audio.PlayOneShot(f.Clip, 1f);                // no pitched entry yet
        f.Game.Wait(0.1f);
        f.Audio.PlayOneShot(f.Clip, 1f, 0.25f);         // within the window, first pitched: 1
        f.Game.Wait(0.1f);
        f.Audio.PlayOneShot(f.Clip, 1f, 0.25f);         // 1.25
        f.Game.Wait(0.4f);
        f.Audio.PlayOneShot(f.Clip, 1f);                // keeps the window open
        f.Game.Wait(0.4f);
        f.Audio.PlayOneShot(f.Clip, 1f, 0.25f);         // 0.8 s after the last pitched play, but 0.4 after the plain one

        // No rounding is needed, since multiples of 0.25 are exact in binary floating point.
        Assert.Equal(new[] { 1f, 1f, 1.25f, 1f, 1.5f }, f.Pitches);
        Assert.Equal(2, f.Plain.PlayCount);
    }

    [Fact]
    public void A_plain_play_sets_its_source_back_to_normal_pitch_and_records_the_time()
    {
        using var f = new Fixture();
        // Stands for a pitch left on the source by something else; the play must overwrite it, or
        // the clip would sound at 1.7.
        f.Plain.Pitch = 1.7f;
        f.Game.Wait(0.75f);
        f.Audio.PlayOneShot(f.Clip, 0.5f);
        Assert.Equal((f.Clip, 0.5f, 1f), f.Played.Single());
        Assert.Equal(0.75f, f.Audio.GetLastPlaytime(f.Clip), 4);
    }

    /// <summary>
    /// Null is accepted by both play overloads and by the history methods. Its last play time reads
    /// as 0, the same answer a never-played clip gets.
    /// </summary>
    [Fact]
    public void A_missing_clip_plays_nothing_and_is_never_recorded()
    {
        using var f = new Fixture();
        f.Game.Wait(1f);
        f.Audio.PlayOneShot(null, 1f);
        f.Audio.PlayOneShot(null, 1f, 0.1f);
        f.Audio.UpdateHistory(null);
        Assert.Empty(f.Played);
        Assert.Equal(0f, f.Audio.GetLastPlaytime(null));
    }

    /// <summary>
    /// An unusable volume becomes 0 rather than cancelling the play, so both overloads still add an
    /// entry to the list.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_volume_the_source_cannot_take_plays_silently_instead_of_failing(float volume)
    {
        using var f = new Fixture();
        f.Audio.PlayOneShot(f.Clip, volume);
        f.Audio.PlayOneShot(f.Clip, volume, 0.1f);
        Assert.Equal(new[] { 0f, 0f }, f.Played.Select(p => p.Volume));
    }

    /// <summary>
    /// On the clock the requests fall at 0.2, 0.35, 0.55 and 0.7 s with a delay of 0.3. The first
    /// is dropped against time 0, the second plays, the third is 0.2 s late and dropped, the fourth
    /// is 0.35 s after the second and plays. Had the dropped request been recorded, the fourth
    /// would be only 0.15 s after it and would be lost too.
    /// </summary>
    [Fact]
    public void A_pitchable_track_drops_requests_within_its_replay_delay_without_moving_the_last_play()
    {
        using var f = new Fixture();
        var track = new AudioTrackPitchable { Clip = f.Clip, Volume = 1f, PitchIncrement = 0.1f, ReplayDelay = 0.3f };

        // Right after launch a never-played clip counts as played at time 0.
        f.Game.Wait(0.2f);
        track.Play();
        Assert.Empty(f.Played);

        f.Game.Wait(0.15f);
        track.Play();
        float first = f.Audio.GetLastPlaytime(f.Clip);
        f.Game.Wait(0.2f);
        track.Play(); // 0.2 s later: dropped
        Assert.Equal(first, f.Audio.GetLastPlaytime(f.Clip));
        f.Game.Wait(0.15f);
        track.Play(); // 0.35 s after the first: within the pitch window, so it climbs

        Assert.Equal(new[] { 1f, 1.1f }, f.Pitches.Select(p => MathF.Round(p, 5)));
    }

    /// <summary>
    /// The track only lets a play through once the delay has passed, and by then the half-second
    /// pitch window has closed, so the increment of 0.2 never takes effect. The 0.5 case sits right
    /// on that boundary.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void A_pitchable_track_with_a_replay_delay_of_half_a_second_or_more_always_plays_at_one(float delay)
    {
        using var f = new Fixture();
        var track = new AudioTrackPitchable { Clip = f.Clip, Volume = 1f, PitchIncrement = 0.2f, ReplayDelay = delay };
        for (int i = 0; i < 40; i++)
        {
            f.Game.Step(0.1f);
            track.Play();
        }
        // Guards the next check, which would pass on an empty list if every request were dropped.
        Assert.NotEmpty(f.Played);
        Assert.All(f.Pitches, p => Assert.Equal(1f, p));
    }

    [Fact]
    public void A_track_plays_its_clip_at_its_volume_and_normal_pitch()
    {
        using var f = new Fixture();
        new AudioTrack { Clip = f.Clip, Volume = 0.6f }.Play();
        Assert.Equal((f.Clip, 0.6f, 1f), f.Played.Single());
    }

    /// <summary>
    /// Sixty draws from three clips make it a matter of course that each one turns up, and the
    /// fixed seed makes the result repeatable. Running seed 5 twice must give the identical order,
    /// which fails if the pick uses a random source other than the game's.
    /// </summary>
    [Fact]
    public void A_collection_picks_from_the_shared_source_and_reaches_every_clip()
    {
        static List<string> Run(int seed)
        {
            using var f = new Fixture(seed);
            var shots = new AudioCollection { Volume = 0.7f, AudioClips = { new() { Voice = "a" }, new() { Voice = "b" }, new() { Voice = "c" } } };
            for (int i = 0; i < 60; i++) shots.Play();
            Assert.All(f.Played, p => Assert.Equal((0.7f, 1f), (p.Volume, p.Pitch)));
            return f.Played.Select(p => p.Clip.Voice).ToList();
        }
        var picks = Run(5);
        Assert.Equal(new[] { "a", "b", "c" }, picks.Distinct().Order());
        Assert.Equal(picks, Run(5));
    }

    [Fact]
    public void A_collection_of_one_clip_always_plays_it()
    {
        using var f = new Fixture();
        var one = new AudioCollection { Volume = 1f, AudioClips = { f.Clip } };
        for (int i = 0; i < 5; i++) one.Play();
        Assert.Equal(5, f.Played.Count(p => ReferenceEquals(p.Clip, f.Clip)));
    }

    /// <summary>
    /// Counts random draws indirectly. Two games with the same seed produce the same next number
    /// only if both have drawn equally often, so an extra draw by the empty collection would shift
    /// the sequence and fail the last line.
    /// </summary>
    [Fact]
    public void An_empty_collection_or_an_empty_slot_plays_nothing_and_an_empty_one_draws_nothing()
    {
        using var f = new Fixture(seed: 9);
        new AudioCollection { Volume = 1f }.Play();
        new AudioCollection { Volume = 1f, AudioClips = { null! } }.Play();
        Assert.Empty(f.Played);

        // The empty collection left the shared source alone; the one-slot one drew once.
        using var reference = new ServiceGame(seed: 9);
        reference.Runtime.Random.Range(0, 1);
        Assert.Equal(reference.Runtime.Random.NextUInt(), f.Game.Runtime.Random.NextUInt());
    }

    /// <summary>
    /// A delay of 0 keeps the pitchable track from dropping the request for its own reasons,
    /// leaving the absent service as the cause of the silence.
    /// </summary>
    [Fact]
    public void Without_an_audio_service_every_asset_plays_nothing()
    {
        using var f = new Fixture();
        var assets = new AudioFileBase[]
        {
            new AudioTrack { Clip = f.Clip, Volume = 1f },
            new AudioTrackPitchable { Clip = f.Clip, Volume = 1f, ReplayDelay = 0f },
            new AudioCollection { Volume = 1f, AudioClips = { f.Clip } },
        };
        f.Game.NewScene(); // the service goes with its scene
        Assert.Null(AudioSystem.Current);
        foreach (var asset in assets) asset.Play();
        Assert.Empty(f.Played);
    }
}
