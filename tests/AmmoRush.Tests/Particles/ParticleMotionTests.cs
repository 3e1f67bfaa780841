/*
 * Checks how an effect's particles are born and how they move: launch direction and speed, start
 * shape, gravity, simulation space and seeding. The tests set up a one-shot effect with Burst, put
 * it in a new scene with Place, advance the runtime by a known number of frames and then read the
 * particles back. The first Step only emits the burst, so particles still sit at their start
 * positions after it, and motion is counted from the second step on. Timings assume 60 steps to
 * the second.
 */
using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Particles;
using AmmoRush.Tests.Support;
using static AmmoRush.Tests.Particles.ParticleFixture;

namespace AmmoRush.Tests.Particles;

public class ParticleMotionTests
{
    /// <summary>
    /// One burst at time 0 with looping off: the count is emitted once and never again, so tests
    /// can rely on a fixed set of particles and compare them by index.
    /// </summary>
    static ParticleEffect Burst(int count)
    {
        var fx = Quiet();
        fx.Looping = false;
        fx.Bursts = new[] { new ParticleBurst(0f, count) };
        return fx;
    }

    [Fact]
    public void A_narrow_cone_fires_along_the_node_forward_axis_at_its_speed()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Burst(3);
        fx.ConeAngle = 0f;
        fx.MinSpeed = fx.MaxSpeed = 2f;
        var origin = new Vector3(1f, 2f, 3f);
        Place(game, fx, origin).Node.Rotation = Rotations.FromEuler(0f, 90f, 0f); // forward is +x

        // This step emits the burst and leaves it at the node. The next 30 steps are half a
        // second, so a speed of 2 covers exactly 1 unit along +x.
        game.Step();
        foreach (var p in fx.Particles) Assert.True(Vector3.Distance(origin, p.Position) < 1e-5f);
        game.Step(30);

        foreach (var p in fx.Particles)
            Assert.True(Vector3.Distance(origin + new Vector3(1f, 0f, 0f), p.Position) < 1e-3f, $"at {p.Position}");
    }

    [Theory]
    [InlineData(ParticleShape.Cone, 30f, 0f)]
    [InlineData(ParticleShape.Cone, 90f, 0.5f)]
    [InlineData(ParticleShape.Sphere, 0f, 2f)]
    public void Particles_start_within_the_shape_and_fly_within_its_angle(ParticleShape shape, float coneAngle, float radius)
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Burst(300);
        fx.Shape = shape;
        fx.ConeAngle = coneAngle;
        fx.Radius = radius;
        fx.MinSpeed = fx.MaxSpeed = 1f;
        Place(game, fx);

        game.Step();
        float farthest = 0f, widest = 0f;
        var below = 0;
        foreach (var p in fx.Particles)
        {
            farthest = MathF.Max(farthest, p.Position.Length());
            // The Z of a unit vector is the cosine of its angle to forward. Rounding can push it
            // just past 1, where Acos gives NaN, hence the clamp.
            float angle = MathF.Acos(Math.Clamp(Vector3.Normalize(p.Velocity).Z, -1f, 1f)) * 180f / MathF.PI;
            widest = MathF.Max(widest, angle);
            if (p.Velocity.Z < 0f) below++;
            if (shape == ParticleShape.Cone) Assert.True(MathF.Abs(p.Position.Z) < 1e-5f); // the base disc lies across forward
        }
        // Of 300 particles some should land in the outer fifth of the shape, so the lower bound
        // catches a radius that is ignored or too small. For radius 0.5 the range is 0.4 to
        // 0.5001.
        Assert.InRange(farthest, radius * 0.8f, radius + 1e-4f);
        // A cone's widest angle must likewise come near its limit: 24 to 30.01 degrees for a 30
        // degree cone. A sphere should send about half of its 300 particles backwards, so 100 to
        // 200 leaves room for chance.
        if (shape == ParticleShape.Cone)
        {
            Assert.InRange(widest, coneAngle * 0.8f, coneAngle + 0.01f);
            Assert.Equal(0, below);
        }
        else Assert.InRange(below, 100, 200); // every direction
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -9.81f)]
    [InlineData(0.5f, -4.905f)]
    public void Gravity_modifier_scales_the_fall(float modifier, float expectedVelocityY)
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Burst(1);
        fx.GravityModifier = modifier;
        Place(game, fx);

        game.Step(61); // one second after emission

        var p = fx.Particles[0];
        Assert.InRange(p.Velocity.Y, expectedVelocityY - 0.01f, expectedVelocityY + 0.01f);
        float fall = expectedVelocityY * 0.5f; // half of g t squared after one second, give or take a frame's step
        // The fall is negative, so the larger factor gives the lower bound: at full gravity -4.905
        // allows about -5.10 to -4.81. With a modifier of 0 both bounds are 0 and the height must
        // not change at all.
        Assert.InRange(p.Position.Y, fall * 1.04f, fall * 0.98f);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 5f)]
    public void Moving_the_node_carries_local_particles_only(SimulationSpace space, float expectedShift)
    {
        using var game = new TestRuntime();
        game.NewScene();
        var fx = Burst(5);
        fx.Space = space;
        fx.Shape = ParticleShape.Sphere;
        fx.Radius = 1f;
        Place(game, fx);
        game.Step();
        var before = Positions(fx);

        // Only the node moves between the two snapshots. The tight tolerance also means the
        // particles may not drift by themselves during this step.
        fx.Node.Position = new Vector3(5f, 0f, 0f);
        game.Step();

        var after = Positions(fx);
        for (int i = 0; i < before.Length; i++)
            Assert.True(Vector3.Distance(before[i] + new Vector3(expectedShift, 0f, 0f), after[i]) < 1e-4f, $"{before[i]} -> {after[i]}");
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Builds a whole new runtime for the seed, so nothing carries over between runs. The
        // sphere shape and the speed range give the seed something to vary.
        Vector3[] Run(int seed)
        {
            using var game = new TestRuntime(seed);
            game.NewScene();
            var fx = Burst(20);
            fx.Shape = ParticleShape.Sphere;
            fx.Radius = 1f;
            fx.MinSpeed = 1f;
            fx.MaxSpeed = 3f;
            Place(game, fx);
            game.Step(10);
            return Positions(fx);
        }

        // Arrays are compared element by element and without tolerance, so order and exact values
        // must both repeat.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }
}
