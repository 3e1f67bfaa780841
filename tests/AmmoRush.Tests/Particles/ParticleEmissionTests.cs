/*
 * Checks how many particles an effect emits, when it emits them, and how they age, change colour
 * and die. The tests start from the quiet effect of the fixture, switch on the bursts or rate they
 * need, place it in a scene and step a known number of frames. Since the fixture's particles live
 * 100 seconds unless a test shortens that, the alive count usually equals the number emitted so
 * far. Frame counts convert to seconds at 60 per second, and ranges such as 29 to 30 leave room
 * for rounding at a frame boundary.
 */
using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Particles;
using AmmoRush.Tests.Support;
using static AmmoRush.Tests.Particles.ParticleFixture;

namespace AmmoRush.Tests.Particles;

public class ParticleEmissionTests
{
    [Theory]
    [InlineData(new[] { 0f }, new[] { 10 }, 1, 10)]            // a burst at the start appears in the first frame
    [InlineData(new[] { 0f, 0f }, new[] { 5, 7 }, 1, 12)]      // bursts at the same time add up
    [InlineData(new[] { 0.5f }, new[] { 8 }, 29, 0)]           // not before its time
    [InlineData(new[] { 0.5f }, new[] { 8 }, 31, 8)]
    [InlineData(new[] { 0f, 0.25f }, new[] { 3, 4 }, 20, 7)]
    [InlineData(new[] { 5f }, new[] { 6 }, 61, 6)]             // past the duration: fires at the cycle's end
    public void Bursts_emit_their_count_when_the_cycle_passes_their_time(float[] times, int[] counts, int frames, int expected)
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Quiet();
        fx.Looping = false;
        // The two arrays are matched by index, so counts needs an entry for every time.
        fx.Bursts = times.Select((t, i) => new ParticleBurst(t, counts[i])).ToArray();
        Place(game, fx);

        // Frame counts keep off the exact burst time: 29 frames are about 0.483 seconds and 31
        // about 0.517, on either side of a burst at 0.5.
        game.Step(frames);

        Assert.Equal(expected, fx.AliveCount);
    }

    [Theory]
    [InlineData(20)]
    [InlineData(5)]    // below the pool's first size
    [InlineData(1)]
    public void Max_particles_caps_emission(int max)
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Quiet();
        fx.MaxParticles = max;
        fx.RateOverTime = 100f;
        fx.Bursts = new[] { new ParticleBurst(0f, 50) };
        Place(game, fx);

        // Half a second at 100 per second plus the burst of 50 asks for about 100 particles, well
        // above each cap tried.
        game.Step(30);

        Assert.Equal(max, fx.AliveCount);
        // The cap limits the pool as well as the count, so a small maximum must not leave a larger
        // buffer allocated.
        Assert.True(fx.Capacity <= max, $"capacity {fx.Capacity}");
    }

    [Theory]
    [InlineData(30f, 60, 30)]
    [InlineData(7f, 60, 7)]
    [InlineData(120f, 30, 60)]
    [InlineData(10f, 180, 30)]   // over three looping cycles
    [InlineData(0f, 60, 0)]
    public void Rate_emits_per_second_of_play(float rate, int frames, int expected)
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Quiet();
        fx.RateOverTime = rate;
        Place(game, fx);

        // Expected counts are rate times seconds: 10 per second over 180 frames gives 30, which
        // also shows that nothing is lost or doubled where the one-second cycle wraps.
        game.Step(frames);

        Assert.Equal(expected, fx.AliveCount);
    }

    [Fact]
    public void A_cycle_that_does_not_loop_stops_emitting_at_its_end()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Quiet();
        fx.Looping = false;
        fx.Duration = 0.5f;
        fx.RateOverTime = 20f;
        Place(game, fx);

        game.Step(15);
        Assert.True(fx.IsPlaying);
        // Together the steps cover two seconds, four times the duration, but emission ends at 0.5
        // seconds: 20 per second for that long gives the 10 particles expected.
        game.Step(105);

        Assert.False(fx.IsPlaying);
        Assert.Equal(10, fx.AliveCount);
    }

    [Fact]
    public void Looping_fires_the_bursts_again_every_cycle()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Quiet();
        fx.Duration = 0.5f;
        fx.Bursts = new[] { new ParticleBurst(0f, 3) };
        Place(game, fx);

        game.Step(45); // cycles started at 0 s and 0.5 s

        Assert.Equal(6, fx.AliveCount);
        Assert.True(fx.IsPlaying);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Quiet();
        // Setting both ends of the range to one value takes the randomness out of the lifetime.
        fx.MinLifetime = fx.MaxLifetime = 0.5f;
        fx.Looping = false;
        fx.Bursts = new[] { new ParticleBurst(0f, 10) };
        Place(game, fx);

        game.Step(24);
        Assert.Equal(10, fx.AliveCount);
        // A particle has age zero at the end of the frame that emits it, so after 24 frames its
        // age is 23 frames, about 0.383 seconds.
        foreach (var p in fx.Particles) Assert.InRange(p.Age, 0.38f, 0.4f);

        // This brings the total to 36 frames, or 0.6 seconds, past the lifetime of 0.5.
        game.Step(12);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void Each_particle_dies_at_the_end_of_its_own_lifetime()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Quiet();
        fx.MinLifetime = 0.2f;
        fx.MaxLifetime = 1f;
        fx.Looping = false;
        fx.Bursts = new[] { new ParticleBurst(0f, 200) };
        Place(game, fx);

        game.Step();
        var lifetimes = Lifetimes(fx);
        // Among 200 lifetimes drawn between 0.2 and 1, the shortest and longest should fall near
        // the two ends, which shows that the whole range is used.
        Assert.InRange(lifetimes[0], 0.2f, 0.3f);
        Assert.InRange(lifetimes[^1], 0.9f, 1f);

        // Born together, they share one age: the survivors are exactly those whose lifetime exceeds it.
        float age = 0f;
        // Seventy frames are about 1.17 seconds, longer than the longest possible lifetime, so the
        // loop runs until the effect is empty.
        for (int frame = 0; frame < 70; frame++)
        {
            game.Step();
            age += TestRuntime.Frame;
            // The comparison is strict: a particle whose age has reached its lifetime counts as
            // dead. Filtering keeps the ascending order, so the result can be compared directly
            // with the sorted survivors.
            var expected = lifetimes.Where(l => age < l).ToArray();
            Assert.Equal(expected, Lifetimes(fx));
        }
        Assert.Equal(0, fx.AliveCount);
    }

    /// <summary>
    /// Sorting makes the result independent of the order in which the effect stores its particles,
    /// so two snapshots can be compared element by element.
    /// </summary>
    static float[] Lifetimes(ParticleEffect fx)
    {
        var result = new float[fx.AliveCount];
        for (int i = 0; i < result.Length; i++) result[i] = fx.Particles[i].Lifetime;
        Array.Sort(result);
        return result;
    }

    [Fact]
    public void Stop_ends_emission_and_lets_the_living_particles_finish()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Quiet();
        fx.RateOverTime = 60f;
        fx.MinLifetime = fx.MaxLifetime = 1f;
        Place(game, fx);
        game.Step(30);

        fx.Stop();
        int atStop = fx.AliveCount;
        Assert.False(fx.IsPlaying);
        Assert.InRange(atStop, 29, 30);

        game.Step(30);
        Assert.InRange(fx.AliveCount, 1, atStop); // the youngest live on, and none are added
        // By now 61 frames have passed since the stop, just over the one-second lifetime, so even
        // the last particle emitted has expired.
        game.Step(31);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void Play_restarts_a_stopped_cycle_but_not_a_running_one()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Quiet();
        fx.Bursts = new[] { new ParticleBurst(0f, 4) };
        Place(game, fx);
        game.Step(10);
        Assert.Equal(4, fx.AliveCount);

        fx.Play();
        // Twenty frames in all stay inside the first one-second cycle, so a second burst could
        // come only from Play restarting it.
        game.Step(10);
        Assert.Equal(4, fx.AliveCount);

        fx.Stop();
        fx.Play();
        game.Step();
        // The four long-lived particles from the first run are still there, and the restarted
        // cycle adds its burst of four.
        Assert.Equal(8, fx.AliveCount);
    }

    [Fact]
    public void Without_play_on_spawn_nothing_is_emitted_until_play()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Quiet();
        fx.PlayOnSpawn = false;
        fx.RateOverTime = 60f;
        Place(game, fx);
        game.Step(30);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.AliveCount);

        fx.Play();
        // The count matches half a second at 60 per second, so the time spent waiting before Play
        // is not made up with extra particles.
        game.Step(30);
        Assert.InRange(fx.AliveCount, 29, 30);
    }

    [Fact]
    public void Clear_removes_the_particles_and_playing_goes_on()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Quiet();
        fx.RateOverTime = 60f;
        Place(game, fx);
        game.Step(30);

        fx.Clear();
        Assert.Equal(0, fx.AliveCount);
        Assert.True(fx.IsPlaying);
        // Ten frames at 60 per second refill the effect with about ten particles, showing that the
        // rate carries on after the clear.
        game.Step(10);
        Assert.InRange(fx.AliveCount, 9, 10);
    }

    [Fact]
    public void Colour_goes_from_start_to_end_over_each_life()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Quiet();
        fx.MinLifetime = fx.MaxLifetime = 1f;
        fx.StartColour = new Colour(1f, 0f, 0f, 1f);
        fx.EndColour = new Colour(0f, 0f, 1f, 0f);
        fx.Bursts = new[] { new ParticleBurst(0f, 1) };
        fx.Looping = false;
        Place(game, fx);

        game.Step();
        // Exact equality holds because the particle is still at age zero after its first frame.
        Assert.Equal(fx.StartColour, fx.Particles[0].Colour);
        // Thirty more frames are half of the one-second life, so red, blue and alpha should all be
        // close to 0.5.
        game.Step(30);
        var mid = fx.Particles[0].Colour;
        Assert.InRange(mid.R, 0.48f, 0.52f);
        Assert.InRange(mid.B, 0.48f, 0.52f);
        Assert.InRange(mid.A, 0.48f, 0.52f);
    }

    /// <summary>
    /// An effect that sat idle (nothing alive, not playing) while the object carrying it moved
    /// emits, once played, from where its node is now, in world and in local simulation.
    /// </summary>
    [Theory]
    [InlineData(SimulationSpace.World)]
    [InlineData(SimulationSpace.Local)]
    public void An_effect_played_after_idling_on_a_moving_carrier_emits_where_the_carrier_is_now(SimulationSpace space)
    {
        using var game = new TestRuntime();
        game.NewScene();
        var carrier = game.Scene.CreateObject("Carrier");
        var holder = game.Scene.CreateObject("fx", carrier.Node);
        holder.Node.LocalPosition = new Vector3(0f, 1f, 0f);
        var fx = Quiet();
        fx.PlayOnSpawn = false;
        fx.Looping = false;
        fx.Space = space;
        fx.Bursts = new[] { new ParticleBurst(0f, 3) };
        AddTo(holder, fx);
        // One idle step lets the effect go through a frame at the old place before the carrier
        // moves, so a remembered position would show up as a wrong one.
        game.Step();
        Assert.Equal(0, fx.AliveCount);

        for (int i = 0; i < 10; i++)
        {
            carrier.Node.Position += new Vector3(0.5f, 0f, 2f);
            game.Step();
        }
        fx.Play();
        game.Step();

        Assert.Equal(3, fx.AliveCount);
        // Ten moves of (0.5, 0, 2) bring the carrier to (5, 0, 20), and the holder's local offset
        // adds 1 in height.
        Assert.All(Positions(fx), p => Assert.True(Vector3.Distance(new Vector3(5f, 1f, 20f), p) < 1e-3f, $"a particle at {p}"));
    }
}
