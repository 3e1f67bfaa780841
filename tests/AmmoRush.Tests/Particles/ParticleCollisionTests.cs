/*
 * Fires particles at a thin wall to check when a hit is detected, who is told of it and what
 * becomes of the particle. Range builds the shared setup, the tests add HitRecorder components to
 * hear the hits, and then they step the game long enough for the particles to reach the wall.
 * Outcomes are read from the recorded hits and from the particles still alive. The caller of Range
 * owns the returned runtime and disposes it.
 */
using System.Numerics;
using AmmoRush.Engine.Particles;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;
using static AmmoRush.Tests.Particles.ParticleFixture;

namespace AmmoRush.Tests.Particles;

public class ParticleCollisionTests
{
    /// <summary>
    /// This is a layer index; masks are built from it by shifting, as in 1 &lt;&lt; WallLayer.
    /// </summary>
    const int WallLayer = 3;

    /// <summary>Notes every object its particles hit.</summary>
    sealed class HitRecorder : Component
    {
        public readonly List<SceneObject> Hits = new();
        public bool ClearOnHit;

        protected internal override void OnParticleHit(SceneObject other)
        {
            Hits.Add(other);
            // Clearing from inside the callback empties the effect while its step is still working
            // through the hits.
            if (ClearOnHit) Object.GetComponent<ParticleEffect>()!.Clear();
        }
    }

    /// <summary>A wall across +z at z = 5 on the wall layer, and an effect at the origin firing five particles at it at 10 units per second.</summary>
    static (TestRuntime Game, ParticleEffect Fx, SceneObject Wall) Range(bool collide = true, int? mask = null, bool bounce = false)
    {
        var game = new TestRuntime();
        var scene = game.NewScene();
        var wall = scene.CreateObject("wall");
        wall.Layer = WallLayer;
        wall.Node.Position = new Vector3(0f, 0f, 5f);
        // With a depth of 0.2 the wall spans z = 4.9 to 5.1, so particles coming from the origin
        // meet it at 4.9.
        wall.AddComponent(new BoxCollider { Size = new Vector3(4f, 4f, 0.2f) });

        var fx = Quiet();
        fx.Looping = false;
        fx.ConeAngle = 0f;
        // Equal speeds and a zero cone send the whole burst straight ahead together; at 10 units
        // per second it covers the 4.9 units in about 0.49 seconds, near frame 30.
        fx.MinSpeed = fx.MaxSpeed = 10f;
        fx.Bursts = new[] { new ParticleBurst(0f, 5) };
        fx.CollisionEnabled = collide;
        // The shift binds tighter than ??, so a null mask falls back to the wall's layer alone.
        fx.CollisionLayers = mask ?? 1 << WallLayer;
        fx.BounceOnHit = bounce;
        fx.Bounciness = 0.5f;
        Place(game, fx);
        return (game, fx, wall);
    }

    [Theory]
    [InlineData(true, 1 << WallLayer, 5, 0)]
    [InlineData(true, -1, 5, 0)]
    [InlineData(true, 1 << 0, 0, 5)]                 // the wall's layer is not in the mask
    [InlineData(false, 1 << WallLayer, 0, 5)]        // collision off
    public void Particles_that_cross_a_collider_in_the_mask_die_and_report_it(bool collide, int mask, int expectedHits, int expectedAlive)
    {
        var (game, fx, wall) = Range(collide, mask);
        using var _ = game;
        var listener = fx.Object.AddComponent<HitRecorder>();
        var disabled = fx.Object.AddComponent<HitRecorder>();
        // Two listeners must stay silent: this one shares the effect's object but is disabled, and
        // the next is enabled but sits on another object.
        disabled.Enabled = false;
        var elsewhere = game.Scene.CreateObject("elsewhere").AddComponent<HitRecorder>();

        game.Step(45);

        Assert.Equal(expectedAlive, fx.AliveCount);
        Assert.Equal(expectedHits, listener.Hits.Count);
        Assert.All(listener.Hits, h => Assert.Same(wall, h));
        Assert.Empty(disabled.Hits);
        Assert.Empty(elsewhere.Hits);
        // Survivors have flown for about 0.75 seconds, some 7.5 units, and so must be beyond the
        // wall. When the particles have died the loop has nothing to check.
        foreach (var p in fx.Particles) Assert.True(p.Position.Z > 5f, $"a particle stopped at {p.Position}");
    }

    [Fact]
    public void Every_enabled_component_of_the_effect_hears_each_hit()
    {
        var (game, fx, wall) = Range();
        using var _ = game;
        var first = fx.Object.AddComponent<HitRecorder>();
        var second = fx.Object.AddComponent<HitRecorder>();

        game.Step(45);

        Assert.Equal(5, first.Hits.Count);
        Assert.Equal(first.Hits, second.Hits);
    }

    [Fact]
    public void Bouncing_particles_report_the_hit_and_come_back_slower()
    {
        var (game, fx, wall) = Range(bounce: true);
        using var _ = game;
        var listener = fx.Object.AddComponent<HitRecorder>();

        // Forty frames leave roughly ten after the bounce, enough to move back about 0.8 units
        // from the wall.
        game.Step(40);

        Assert.Equal(5, listener.Hits.Count);
        Assert.Equal(5, fx.AliveCount);
        foreach (var p in fx.Particles)
        {
            Assert.True(p.Position.Z < 4.9f, $"at {p.Position}");
            // The incoming 10 is reversed and scaled by the bounciness of 0.5.
            Assert.Equal(-5f, p.Velocity.Z, 3);
        }
    }

    [Fact]
    public void A_hit_handler_may_clear_the_effect_mid_step()
    {
        var (game, fx, _) = Range();
        using var __ = game;
        var listener = fx.Object.AddComponent<HitRecorder>();
        listener.ClearOnHit = true;

        game.Step(45);

        // Five particles reach the wall together, yet one hit is recorded, because the first
        // callback removes the others before they report.
        Assert.Single(listener.Hits);
        Assert.Equal(0, fx.AliveCount);
    }

    [Fact]
    public void Particles_moving_with_a_local_effect_are_cast_along_the_carried_path()
    {
        var (game, fx, wall) = Range();
        using var _ = game;
        fx.Space = SimulationSpace.Local;
        // With no speed of their own, the particles can cross the wall only by being carried with
        // the node.
        fx.MinSpeed = fx.MaxSpeed = 0f;
        var listener = fx.Object.AddComponent<HitRecorder>();
        // The burst has to be alive at the origin before the node jumps; otherwise there would be
        // no path through the wall to cast along.
        game.Step();
        Assert.Equal(5, fx.AliveCount);

        fx.Node.Position = new Vector3(0f, 0f, 8f); // carried through the wall in one frame
        game.Step();

        Assert.Equal(5, listener.Hits.Count);
        Assert.Equal(0, fx.AliveCount);
    }
}
