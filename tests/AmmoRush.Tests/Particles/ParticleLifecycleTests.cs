/*
 * Follows effects through spawning, finishing, copying, disabling and long running, and checks
 * what is left in the scene and in the particle pool. ShotTemplate builds a short burst effect
 * outside any scene, and the spawning tests make live copies of it and step past its end. The
 * other tests place an effect from the fixture directly and compare its counts before and after a
 * change. The scene's own effect list and active count serve as the measure of whether anything
 * lingers.
 */
using System.Numerics;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;
using static AmmoRush.Tests.Particles.ParticleFixture;

namespace AmmoRush.Tests.Particles;

public class ParticleLifecycleTests
{
    static SceneObject ShotTemplate(bool destroyOnFinish, bool playOnSpawn = true)
    {
        var template = new SceneObject("shot");
        var fx = Quiet();
        fx.Looping = false;
        fx.Duration = 0.2f;
        // The burst fires at time zero and dies at 0.3 seconds, after the 0.2 second cycle has
        // ended, so the particles outlive the emission.
        fx.MinLifetime = fx.MaxLifetime = 0.3f;
        fx.MinSpeed = fx.MaxSpeed = 4f;
        fx.Bursts = new[] { new ParticleBurst(0f, 5) };
        fx.DestroyOnFinish = destroyOnFinish;
        fx.PlayOnSpawn = playOnSpawn;
        template.AddComponent(fx);
        template.AddComponent<ParticleRenderer>();
        return template;
    }

    [Fact]
    public void A_spawned_shot_that_has_finished_leaves_nothing_behind()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var template = ShotTemplate(destroyOnFinish: true);

        var shots = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            shots.Add(scene.Spawn(template, new Vector3(i, 0, 0), Quaternion.Identity));
            // The shots start five frames apart, so after the loop the oldest has run 15 frames,
            // about 0.25 seconds, and is still short of its 0.3 second end.
            game.Step(5);
        }
        Assert.All(shots, s => Assert.True(s.IsAlive));
        Assert.Equal(3, scene.Particles.ActiveEffectCount);

        game.Step(60);

        Assert.All(shots, s => Assert.False(s.IsAlive));
        Assert.Empty(scene.Roots);
        Assert.Equal(0, scene.Particles.ActiveEffectCount);
        // The active count is expected to be zero already, whereas the list of effects is checked
        // only after one more step.
        game.Step();
        Assert.Empty(scene.Particles.Effects);
        Assert.Equal(0, template.GetComponent<ParticleEffect>()!.AliveCount); // the template itself never plays
    }

    [Fact]
    public void Without_destroy_on_finish_the_finished_effect_stays()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var shot = scene.Spawn(ShotTemplate(destroyOnFinish: false), Vector3.Zero, Quaternion.Identity);

        // One second is well past the 0.3 seconds the shot needs to finish.
        game.Step(60);

        var fx = shot.GetComponent<ParticleEffect>()!;
        Assert.True(shot.IsAlive);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void An_effect_that_has_not_played_yet_is_not_destroyed_as_finished()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var shot = scene.Spawn(ShotTemplate(destroyOnFinish: true, playOnSpawn: false), Vector3.Zero, Quaternion.Identity);
        // The effect is idle and empty here, just as a finished one would be, so having played
        // must be part of what counts as finished.
        game.Step(30);
        Assert.True(shot.IsAlive);

        shot.GetComponent<ParticleEffect>()!.Play();
        game.Step(60);
        Assert.False(shot.IsAlive);
    }

    [Fact]
    public void A_copy_of_a_live_effect_starts_empty_with_a_pool_of_its_own()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var fx = Quiet();
        fx.RateOverTime = 60f;
        Place(game, fx);
        game.Step(20);
        int original = fx.AliveCount;

        var copy = scene.Spawn(fx.Object, new Vector3(10f, 0f, 0f), Quaternion.Identity).GetComponent<ParticleEffect>()!;
        // Spawning from a live effect carries over its settings, such as the rate, but not its
        // particles.
        Assert.Equal(0, copy.AliveCount);
        Assert.Equal(60f, copy.RateOverTime);
        game.Step(10);
        copy.Clear();

        // Ten frames at 60 per second add about ten particles to the source, and clearing the copy
        // must not take any of them away.
        Assert.InRange(fx.AliveCount, original + 9, original + 10);
        // The copy emits at x = 10, so a particle of its own turning up in the source's pool would
        // be noticed here.
        foreach (var p in fx.Particles) Assert.Equal(0f, p.Position.X);
    }

    [Fact]
    public void The_pool_stops_growing_once_warmed_up()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Quiet();
        fx.RateOverTime = 300f;
        fx.MinLifetime = 0.2f;
        fx.MaxLifetime = 0.5f;
        fx.Bursts = new[] { new ParticleBurst(0.5f, 40) };
        Place(game, fx);

        // Two seconds cover two cycles, so the burst at 0.5 seconds has landed twice on top of the
        // steady rate before the capacity is noted.
        game.Step(120);
        int warmed = fx.Capacity;
        // At 300 per second and an average life of 0.35 seconds about 105 particles are alive, and
        // the burst adds 40, so a capacity of 400 would mean that dead slots are not reused.
        Assert.True(warmed >= fx.AliveCount && warmed < 400, $"capacity {warmed}");

        int peak = 0;
        for (int i = 0; i < 600; i++)
        {
            game.Step();
            peak = Math.Max(peak, fx.AliveCount);
        }
        Assert.Equal(warmed, fx.Capacity);
        // The lower bound proves that the ten further seconds kept the pool busy, so the unchanged
        // capacity means something.
        Assert.InRange(peak, 100, warmed);
    }

    [Fact]
    public void A_disabled_effect_is_not_stepped_and_resumes_when_enabled()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var fx = Quiet();
        fx.RateOverTime = 60f;
        Place(game, fx);
        game.Step(10);
        int before = fx.AliveCount;

        fx.Enabled = false;
        game.Step(20);
        // Twenty frames at 60 per second would have added about twenty particles, so an equal
        // count shows that emission was paused.
        Assert.Equal(before, fx.AliveCount);
        Assert.Equal(0, scene.Particles.ActiveEffectCount);

        fx.Enabled = true;
        game.Step(10);
        // About ten new particles match the ten frames since enabling; the disabled time is not
        // caught up.
        Assert.InRange(fx.AliveCount, before + 9, before + 10);
        // Switching the effect off and on must leave it listed once, not registered a second time.
        Assert.Single(scene.Particles.Effects);
    }
}
