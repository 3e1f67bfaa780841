/*
 * Checks the velocity that explosions, forces and impulses give a rigid body. The tests place a
 * box in a fresh PhysicsFixture, apply the push and compare the velocity with a value worked out
 * by hand. Explosions and impulses show in the velocity straight away, while a plain force shows
 * only after the next world step, so where Step is called matters.
 */
using System.Numerics;
using AmmoRush.Engine.Physics;

namespace AmmoRush.Tests.Physics;

public class ExplosionTests
{
    const float Force = 600f, Mass = 2f, Radius = 4f;

    // Full push: force × one physics step ÷ mass.
    static readonly float Full = Force * PhysicsWorld.StepTime / Mass;

    /// <summary>
    /// The share is 1 - distance / radius: an offset of (1.2, 1.6, 0) is 2 units long, so at radius
    /// 4 the share is 0.5 and the direction (0.6, 0.8, 0). A radius of 0 or less switches the
    /// falloff off.
    /// </summary>
    [Theory]
    // offset of the body from the centre, radius, expected share of the full push, expected direction
    [InlineData(0f, 0f, 0f, Radius, 1f, 0f, 1f, 0f)]       // at the centre: straight up
    [InlineData(2f, 0f, 0f, Radius, 0.5f, 1f, 0f, 0f)]     // half the radius: half, away from the centre
    [InlineData(0f, 0f, -1f, Radius, 0.75f, 0f, 0f, -1f)]
    [InlineData(1.2f, 1.6f, 0f, Radius, 0.5f, 0.6f, 0.8f, 0f)]
    [InlineData(4f, 0f, 0f, Radius, 0f, 0f, 0f, 0f)]       // at the radius: nothing
    [InlineData(9f, 0f, 0f, Radius, 0f, 0f, 0f, 0f)]       // beyond it
    [InlineData(3f, 0f, 0f, 0f, 1f, 0f, 1f, 0f)]           // a radius of 0: straight up, in full
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(3f, 0f, 0f, -2f, 1f, 0f, 1f, 0f)]
    public void The_push_falls_off_with_distance_and_points_away_from_the_centre(
        float dx, float dy, float dz, float radius, float share, float ex, float ey, float ez)
    {
        using var world = new PhysicsFixture();
        var centre = new Vector3(10f, 2f, 30f);
        var body = world.DynamicBox("crate", centre + new Vector3(dx, dy, dz), mass: Mass);
        // Without gravity the push is the only thing that can change the velocity.
        body.UseGravity = false;

        body.AddExplosionForce(Force, centre, radius);
        var v = body.Velocity;
        // A body at the centre has no direction and a zero radius no ratio; dividing by either
        // would give NaN, which gets its own clear message here.
        Assert.False(float.IsNaN(v.X) || float.IsNaN(v.Y) || float.IsNaN(v.Z), $"velocity {v}");
        Near.Equal(new Vector3(ex, ey, ez) * (Full * share), v, 1e-3f, "velocity change");
    }

    [Fact]
    public void The_push_moves_the_body_in_the_next_step_and_bad_input_changes_nothing()
    {
        using var world = new PhysicsFixture();
        var body = world.DynamicBox("crate", new Vector3(2, 0, 0), mass: Mass);
        body.UseGravity = false;
        // The first two calls must be ignored altogether. A NaN let into the velocity would stay
        // there and fail the check after the third call, the only one that may push.
        body.AddExplosionForce(float.NaN, Vector3.Zero, Radius);
        body.AddExplosionForce(Force, new Vector3(float.NaN, 0, 0), Radius);
        body.AddExplosionForce(Force, Vector3.Zero, float.NaN);   // a radius that is not a number counts as 0
        Near.Equal(new Vector3(0, Full, 0), body.Velocity, 1e-3f, "velocity");

        world.Step();
        Assert.True(body.Node.Position.Y > 0f, $"the crate did not move up: {body.Node.Position}");
    }

    [Fact]
    public void A_kinematic_body_is_not_pushed()
    {
        using var world = new PhysicsFixture();
        var body = world.DynamicBox("crate", new Vector3(1, 0, 0), kinematic: true);
        // At distance 1 of 4 a dynamic body would get three quarters of the push. Nothing may move
        // this one, so the comparisons below are exact.
        body.AddExplosionForce(Force, Vector3.Zero, Radius);
        world.Step();
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(new Vector3(1, 0, 0), body.Node.Position);
    }

    [Fact]
    public void A_force_acts_over_one_step_and_an_impulse_at_once()
    {
        using var world = new PhysicsFixture();
        var body = world.DynamicBox("crate", Vector3.Zero, mass: Mass);
        body.UseGravity = false;
        body.AddImpulse(new Vector3(0, 0, 4));
        Near.Equal(new Vector3(0, 0, 2), body.Velocity, 1e-4f, "after the impulse");

        // Over one step this adds 120 / 60 / 2 = 1 to X and leaves the impulse's 4 / 2 = 2 on Z
        // alone.
        body.AddForce(new Vector3(120, 0, 0));
        Near.Equal(new Vector3(0, 0, 2), body.Velocity, 1e-4f, "a force waits for the step");
        world.Step();
        Near.Equal(new Vector3(120 * (1f / 60f) / Mass, 0, 2), body.Velocity, 2e-2f, "after the step");
        // If the force were kept for a second step, X would reach 2 instead of staying at 1.
        world.Step();
        Near.Equal(new Vector3(1, 0, 2), body.Velocity, 2e-2f, "the force is used up");
    }
}
