/*
 * Covers the life of a rigid body: falling, colliding, being driven by its node, switching between
 * kinematic and simulated, and gaining or losing its colliders. While a body is simulated, physics
 * writes the node; while it is kinematic, code moves the node and physics derives a velocity from
 * that motion. The tests act through nodes and components, step the world, then read back
 * positions, velocities or ray hits. Contact results get loose tolerances, while values that
 * follow from plain arithmetic get tight ones. The last tests check how out-of-range settings are
 * clamped and reported.
 */
using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_simulated_box_falls_and_comes_to_rest_on_the_track()
    {
        using var world = new PhysicsFixture();
        world.Track();
        var crate = world.DynamicBox("crate", new Vector3(0, 3, 0), mass: 5f);
        // Checked in mid-fall first, so that a box merely placed at its rest height could not pass
        // the test.
        world.StepSeconds(0.3f);
        Assert.True(crate.Node.Position.Y < 2.7f, $"not falling: {crate.Node.Position}");

        world.StepSeconds(3f);
        // The track's top is at y = 0, so a unit box rests with its centre at 0.5. The tolerance
        // allows for the small sinking or gap a contact solver leaves.
        Near.Equal(new Vector3(0, 0.5f, 0), crate.Node.Position, 0.03f, "rest pose");
        Assert.True(Rotations.Approximately(Quaternion.Identity, crate.Node.Rotation), $"turned: {crate.Node.Rotation}");
        Assert.True(crate.Velocity.Length() < 0.05f, $"still moving: {crate.Velocity}");
        // The ray cast sees the box where its node is.
        Assert.True(world.Physics.RayCast(new Vector3(0, 5, 0), -Rotations.Up, 10f, LayerMask.Everything, out var hit));
        Assert.Same(crate.Object, hit.BodyObject);
        // The top of the resting box is at y = 1, so a ray from y = 5 travels 4.
        Near.Equal(4f, hit.Distance, 0.03f, "top of the box");
    }

    [Fact]
    public void Simulated_bodies_bounce_off_each_other()
    {
        using var world = new PhysicsFixture();
        var a = world.DynamicBox("a", new Vector3(-2, 0, 0));
        var b = world.DynamicBox("b", new Vector3(2, 0, 0));
        // Without gravity, and with no track in the scene, the motion stays along x and only the
        // collision changes it.
        a.UseGravity = b.UseGravity = false;
        a.Velocity = new Vector3(6, 0, 0);
        // The facing sides are 3 units apart, so at 6 units/s they meet after about 0.5 s, and
        // roughly a second is left to separate.
        world.StepSeconds(1.5f);
        Assert.True(b.Velocity.X > 1f, $"b was not pushed: {b.Velocity}");
        Assert.True(a.Velocity.X < b.Velocity.X, $"a {a.Velocity} still catches up with b {b.Velocity}");
        // Unit boxes that just touch have centres 1 apart; 0.98 allows for slight penetration.
        Assert.True(b.Node.Position.X - a.Node.Position.X > 0.98f, $"overlapping: {a.Node.Position} {b.Node.Position}");
    }

    [Fact]
    public void A_kinematic_body_follows_its_node_and_pushes_simulated_ones()
    {
        using var world = new PhysicsFixture();
        world.Track();
        var pusher = world.DynamicBox("pusher", new Vector3(0, 0.5f, -3), kinematic: true);
        var crate = world.DynamicBox("crate", new Vector3(0, 0.5f, 0), size: new Vector3(0.8f, 0.8f, 0.8f));
        // The crate is 0.8 high and starts at y = 0.5, so its underside is 0.1 above the track.
        // This half second lets it settle before the push.
        world.StepSeconds(0.5f);
        for (int i = 0; i < 90; i++)
        {
            // 4/60 of a unit per frame is 4 units/s, and 90 frames cover 6 units, from z = -3 to z
            // = 3. The pusher's front then stands at 3.5, so a crate that was pushed must be ahead
            // of that centre.
            pusher.Node.Position += new Vector3(0, 0, 4f / 60f);
            world.Step();
        }
        Near.Equal(new Vector3(0, 0.5f, 3f), pusher.Node.Position, 1e-3f, "the pusher is where code put it");
        Near.Equal(new Vector3(0, 0, 4f), pusher.Velocity, 0.05f, "the pusher's velocity is its node's motion");
        Assert.True(crate.Node.Position.Z > 3.3f, $"the crate was not pushed ahead: {crate.Node.Position}");
    }

    [Fact]
    public void Switching_to_simulated_and_back_keeps_the_pose()
    {
        using var world = new PhysicsFixture();
        var body = world.DynamicBox("limb", new Vector3(0, 5, 0), kinematic: true);
        var pose = Rotations.FromEuler(10, 40, 0);
        // The pose differs from the one the body was created with, so a switch that fell back to
        // the starting pose would show.
        body.Node.SetPositionAndRotation(new Vector3(1, 6, 2), pose);
        world.Step(3);

        body.IsKinematic = false;
        // Read before any step: the switch alone must not move the node.
        Near.Equal(new Vector3(1, 6, 2), body.Node.Position, 1e-5f, "position at the switch");
        world.Step(2);
        // Two steps of free fall from rest move it by about g·dt² and do not turn it.
        Near.Equal(new Vector3(1, 6, 2), body.Node.Position, 0.01f, "position after two steps");
        Assert.True(body.Node.Position.Y < 6f, "it falls");
        Assert.True(Rotations.Approximately(pose, body.Node.Rotation), $"turned: {body.Node.Rotation}");

        world.StepSeconds(0.5f);
        var fallen = body.Node.Position;
        body.IsKinematic = true;
        world.Step(5);
        Near.Equal(fallen, body.Node.Position, 1e-5f, "held where it was switched");
        // Five steps with an unmoved node leave no motion to derive, so the speed of the fall must
        // be gone as well.
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void A_kinematic_body_turned_simulated_keeps_the_motion_of_its_node()
    {
        using var world = new PhysicsFixture();
        var body = world.DynamicBox("runner", Vector3.Zero, kinematic: true);
        body.UseGravity = false;
        for (int i = 0; i < 5; i++)
        {
            // 0.1 per frame at 60 frames a second is the 6 units/s expected below.
            body.Node.Position += new Vector3(0, 0, 0.1f);
            world.Step();
        }
        body.IsKinematic = false;
        // The node is not moved in this step, so the velocity has to come from the motion before
        // the switch. With gravity off, nothing else adds to it.
        world.Step();
        Near.Equal(new Vector3(0, 0, 6f), body.Velocity, 0.05f, "velocity after the switch");
    }

    [Fact]
    public void A_body_added_at_run_time_falls_and_removing_it_leaves_its_collider_static()
    {
        using var world = new PhysicsFixture();
        world.Track();
        var box = world.Box("crate", new Vector3(0, 3, 0), Vector3.One);
        world.Step(10);
        Near.Equal(new Vector3(0, 3, 0), box.Node.Position, 1e-6f, "a collider without a body stays");

        // The collider has already been stepped as a static one, so adding the body must turn it
        // into part of a moving body.
        var body = box.Object.AddComponent<RigidBody>();
        Assert.Same(body, box.AttachedBody);
        world.StepSeconds(0.3f);
        float y = box.Node.Position.Y;
        Assert.True(y < 2.8f, $"not falling: {y}");

        // Disabling the body detaches the collider immediately, which AttachedBody and the ray
        // below check before the next step. The box must also stay hittable, not vanish with its
        // body.
        body.Enabled = false;
        Assert.Null(box.AttachedBody);
        Assert.True(world.Physics.RayCast(new Vector3(0, 10, 0), -Rotations.Up, 20f, LayerMask.Everything, out var hit));
        Assert.Same(box, hit.Collider); // static at once, not only from the next step
        world.Step(10);
        // The height recorded before the body was disabled is the reference: the box hangs in
        // mid-air, since a static collider does not fall.
        Near.Equal(y, box.Node.Position.Y, 1e-6f, "height once static");
        Assert.True(world.Physics.RayCast(new Vector3(0, 10, 0), -Rotations.Up, 20f, LayerMask.Everything, out hit));
        Assert.Same(box, hit.Collider);
        Assert.Null(hit.BodyObject);

        body.Enabled = true;
        world.StepSeconds(3f);
        Near.Equal(0.5f, box.Node.Position.Y, 0.03f, "at rest after it was switched back on");
    }

    [Fact]
    public void Colliders_on_children_make_one_compound_body_that_rests_on_its_lowest_part()
    {
        using var world = new PhysicsFixture();
        world.Track();
        var root = world.Object("cart", new Vector3(0, 2, 0));
        world.Box("left", new Vector3(-1, 2, 0), new Vector3(1, 0.5f, 1), parent: root.Node);
        world.Box("right", new Vector3(1, 2, 0), new Vector3(1, 0.5f, 1), parent: root.Node);
        var mast = world.Box("mast", new Vector3(0, 3, 0), new Vector3(0.2f, 2f, 0.2f), parent: root.Node);
        // The mast's node is already at its middle, so a zero centre keeps the shape symmetric
        // about the node. It reaches from the root's height to 2 units above it.
        mast.Center = Vector3.Zero;
        // Added last and on an object without a collider, so the body has to gather the shapes
        // that are already on its children.
        root.AddComponent<RigidBody>();
        world.StepSeconds(3f);

        // The two boxes (half height 0.25) rest on the track; the mast, one unit above the root, stands up.
        Near.Equal(new Vector3(0, 0.25f, 0), root.Node.Position, 0.04f, "root");
        Near.Equal(new Vector3(0, 1.25f, 0), mast.Node.Position, 0.05f, "mast");
        // Aimed at x = 1, where the right box spans 0.5 to 1.5, to show that a hit on a compound
        // body still names the single part.
        Assert.True(world.Physics.RayCast(new Vector3(1, 5, 0), -Rotations.Up, 10f, LayerMask.Everything, out var hit));
        Assert.Equal("right", hit.Object.Name);
        Assert.Same(root, hit.BodyObject);
    }

    [Fact]
    public void A_simulated_body_moved_by_game_code_starts_again_from_there()
    {
        using var world = new PhysicsFixture();
        var body = world.DynamicBox("crate", new Vector3(0, 10, 0));
        world.StepSeconds(0.5f);
        // Writing the position of a simulated body's node moves the body there, and physics must
        // not overwrite it with the old pose.
        body.Node.Position = new Vector3(5, 20, 0);
        world.Step();
        Near.Equal(new Vector3(5, 20, 0), body.Node.Position, 0.2f, "after the move");
        // The half second of falling already built up speed; teleporting keeps that velocity
        // rather than starting from rest.
        Assert.True(body.Velocity.Y < -3f, $"the fall goes on: {body.Velocity}");
    }

    [Fact]
    public void Velocity_set_before_the_body_is_live_is_kept()
    {
        using var world = new PhysicsFixture();
        // The template belongs to no scene, so its body has to hold the velocity itself and hand
        // back the same value.
        var template = new SceneObject("bullet");
        template.AddComponent(new SphereCollider { Radius = 0.1f });
        var body = template.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 30);
        Assert.Equal(new Vector3(0, 0, 30), body.Velocity);

        var live = world.Scene.Spawn(template, Vector3.Zero, Quaternion.Identity).GetComponent<RigidBody>()!;
        // Set again on the spawned copy, so the travel checked below does not depend on spawning
        // to carry the velocity over. Six frames at 30 units/s make 3 units.
        live.Velocity = new Vector3(0, 0, 30);
        world.Step(6);
        Near.Equal(new Vector3(0, 0, 3), live.Node.Position, 0.05f, "after six frames");
    }

    [Fact]
    public void Colliders_of_a_body_follow_changes_of_size_and_of_their_place_on_it()
    {
        using var world = new PhysicsFixture();
        var root = world.Object("runner", new Vector3(0, 0, 10));
        root.AddComponent(new RigidBody { IsKinematic = true });
        var hitbox = world.Box("hitbox", new Vector3(0, 0, 10), Vector3.One, parent: root.Node);
        world.Step();
        Assert.True(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.Everything, out var hit));
        Near.Equal(9.5f, hit.Distance, 1e-3f, "before");

        hitbox.Node.LocalPosition = new Vector3(0, 0, -2);   // an animated bone moves within the body
        hitbox.Size = new Vector3(1, 1, 2);
        world.Step();
        Assert.True(world.Physics.RayCast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.Everything, out hit));
        // The hitbox now has its centre at z = 10 - 2 = 8 and a half depth of 1, so its front face
        // is at 7. The body itself did not move, so its colliders must be refreshed even then.
        Near.Equal(7f, hit.Distance, 1e-3f, "after");
        Assert.Same(root, hit.BodyObject);
    }

    /// <summary>
    /// Zero, negative and NaN masses all read as 1e-4, the smallest allowed. The setter accepts
    /// them without throwing, and Validate is where the bad value is reported.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, false)]
    [InlineData(0f, 1e-4f, true)]
    [InlineData(-3f, 1e-4f, true)]
    [InlineData(float.NaN, 1e-4f, true)]
    public void A_mass_out_of_range_reads_as_the_nearest_allowed_and_fails_validation(float mass, float reads, bool reported)
    {
        using var world = new PhysicsFixture();
        var body = world.DynamicBox("crate", new Vector3(0, 5, 0));
        body.Mass = mass;
        Assert.Equal(reads, body.Mass);
        var report = new ValidationReport();
        body.Validate(report);
        Assert.Equal(reported, report.Errors.Count == 1);
        world.Step(); // Jitter accepts what the body hands it
        Assert.True(float.IsFinite(body.Node.Position.Y));
    }

    /// <summary>
    /// Every step keeps a share of 1 - damping of the speed. With 0.05, 60 steps leave 10 x
    /// 0.95^60, about 0.46; with 0 the full 10 remains.
    /// </summary>
    [Theory]
    [InlineData(RigidBody.DefaultAngularDamping, false)]
    [InlineData(0.05f, false)]
    [InlineData(0.05f, true)] // changed while the body is live
    [InlineData(0f, true)]
    public void A_spinning_body_loses_its_damping_share_of_turning_speed_in_every_step(float damping, bool setWhileLive)
    {
        using var world = new PhysicsFixture();
        var body = world.DynamicBox("spinner", new Vector3(0, 5, 0));
        body.UseGravity = false;
        if (!setWhileLive) body.AngularDamping = damping;
        world.Step();
        if (setWhileLive) body.AngularDamping = damping;
        // Set after the warm-up step, so exactly the 60 steps that follow do the damping and the
        // exponent matches.
        body.AngularVelocity = new Vector3(0, 10f, 0);
        world.Step(60);
        Near.Equal(10f * MathF.Pow(1f - damping, 60), body.AngularVelocity.Length(), 0.02f, "turning speed after 60 steps");
    }

    /// <summary>
    /// Both ends of the range are themselves valid. Values below 0 and NaN read as 0, and values
    /// above 1 read as 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f, false)]
    [InlineData(1f, 1f, false)]
    [InlineData(-0.5f, 0f, true)]
    [InlineData(1.5f, 1f, true)]
    [InlineData(float.NaN, 0f, true)]
    public void An_angular_damping_out_of_range_reads_as_the_nearest_allowed_and_fails_validation(float damping, float reads, bool reported)
    {
        using var world = new PhysicsFixture();
        var body = world.DynamicBox("crate", new Vector3(0, 5, 0));
        // Makes the body live first, so the bad value arrives while the physics library is already
        // using the body.
        world.Step();
        body.AngularDamping = damping; // the physics library refuses a share outside 0 to 1
        Assert.Equal(reads, body.AngularDamping);
        var report = new ValidationReport();
        body.Validate(report);
        Assert.Equal(reported, report.Errors.Count == 1);
        world.Step();
        Assert.True(float.IsFinite(body.Node.Position.Y));
    }
}
