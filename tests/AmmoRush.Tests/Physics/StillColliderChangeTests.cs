/*
 * Checks that colliders which have not changed for several steps are still refreshed when
 * something about them does change. Make builds a shape in one of three arrangements, and Depth
 * measures it with a downward ray before and after one change and one step. Two further tests
 * watch trigger callbacks of still colliders through TriggerJournal. The last one checks that a
 * kinematic body's velocity follows its node, and returns to zero once the node stands still.
 */
using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Physics;

/// <summary>
/// A collider that has stood still for some steps, then has one of its sizes changed or is
/// moved within its body: the next step must give it its new shape, whether it is static, in a
/// body on its own object or on a child of the body's object. Rays show the shape.
/// </summary>
public class StillColliderChangeTests
{
    /// <summary>
    /// The three places a collider can have: without a body, with a body on its own object, or
    /// below a body on a parent object.
    /// </summary>
    public enum Holder { Static, BodyOnItsObject, BodyAbove }

    const float Top = 10f;

    static Collider Make(PhysicsFixture world, string kind, Holder holder)
    {
        Node? parent = null;
        if (holder == Holder.BodyAbove)
        {
            // The body sits at the origin, so the child's local position equals its world position
            // and the same expected depths hold for every arrangement.
            var body = world.Object("body", Vector3.Zero);
            // Kinematic, so gravity does not move the shape while the steps run.
            body.AddComponent(new RigidBody { IsKinematic = true });
            parent = body.Node;
        }
        var obj = world.Object("shape", Vector3.Zero, parent);
        // Any kind other than "box" or "sphere" becomes a capsule. Its height of 4 puts its top at
        // y = 2, clear of the rounding at its sides.
        Collider c = kind switch
        {
            "box" => new BoxCollider(),
            "sphere" => new SphereCollider(),
            _ => new CapsuleCollider { Height = 4f },
        };
        obj.AddComponent(c);
        if (holder == Holder.BodyOnItsObject) obj.AddComponent(new RigidBody { IsKinematic = true });
        return c;
    }

    /// <summary>How far below <see cref="Top"/> a ray going down at <paramref name="x"/> meets the collider, or null.</summary>
    static float? Depth(PhysicsFixture world, float x) =>
        world.Physics.RayCast(new Vector3(x, Top, 0f), -Rotations.Up, 20f, LayerMask.Everything, out var hit) ? hit.Distance : null;

    /// <summary>
    /// Depth is 10 minus the height of the surface: a unit box has its top at 0.5, hence 9.5, and
    /// one moved up by 1 has it at 1.5, hence 8.5. The capsule's radius case looks at x = 0.8,
    /// which a radius of 0.5 does not reach, hence null. With radius 1 the round end starts at y =
    /// 1 and rises by the root of 1 - 0.64, which is 0.6, so the depth is 10 - 1.6 = 8.4.
    /// </summary>
    [Theory]
    [InlineData("box", "size", 0f, 9.5f, 9f)]
    [InlineData("box", "centre", 0f, 9.5f, 8.5f)]
    [InlineData("sphere", "radius", 0f, 9.5f, 9f)]
    [InlineData("sphere", "centre", 0f, 9.5f, 8.5f)]
    [InlineData("capsule", "height", 0f, 8f, 7f)]
    [InlineData("capsule", "radius", 0.8f, null, 8.4f)]
    [InlineData("capsule", "centre", 0f, 8f, 7f)]
    [InlineData("box", "node scaled", 0f, 9.5f, 9f)]
    [InlineData("box", "node moved", 0f, 9.5f, 8.5f)]
    [InlineData("box", "node turned", 0.4f, 9.5f, 9.6929f)]
    public void A_still_collider_takes_its_new_shape_in_the_next_step(string kind, string change, float x, float? before, float after)
    {
        foreach (var holder in Enum.GetValues<Holder>())
        {
            // A new world for each arrangement, disposed at the end of each pass, so no earlier
            // shape can stand in the ray's way.
            using var world = new PhysicsFixture();
            var c = Make(world, kind, holder);
            // Several steps without a change, so the collider counts as still before it is
            // altered.
            world.Step(5);
            Assert.Equal(before, Depth(world, x));

            // Matches the change together with the collider's type, because "centre" and "radius"
            // apply to more than one kind. The node changes take any collider.
            switch (change, c)
            {
                case ("size", BoxCollider box): box.Size = new Vector3(1f, 2f, 1f); break;
                case ("centre", BoxCollider box): box.Center = Rotations.Up; break;
                case ("radius", SphereCollider sphere): sphere.Radius = 1f; break;
                case ("centre", SphereCollider sphere): sphere.Center = Rotations.Up; break;
                case ("height", CapsuleCollider capsule): capsule.Height = 6f; break;
                case ("radius", CapsuleCollider capsule): capsule.Radius = 1f; break;
                case ("centre", CapsuleCollider capsule): capsule.Center = Rotations.Up; break;
                case ("node scaled", _): c.Node.LocalScale = new Vector3(1f, 2f, 1f); break;
                case ("node moved", _): c.Node.LocalPosition = Rotations.Up; break;
                // Turned by 45° about z, the unit box stands on an edge: at x = 0.4 its top is 0.307 up.
                case ("node turned", _): c.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f); break;
                // A misspelt or unsupported pair in the test data stops here rather than running
                // with nothing changed.
                default: throw new InvalidOperationException($"no {change} for {kind}");
            }
            world.Step();

            var depth = Depth(world, x);
            Assert.True(depth is { } d && MathF.Abs(d - after) < 1e-3f, $"{holder}: expected the ray to meet the {kind} {after} down, met it at {depth?.ToString() ?? "nothing"}");
        }
    }

    [Fact]
    public void A_still_trigger_that_grows_over_a_still_collider_begins_and_ends_as_it_shrinks()
    {
        using var world = new PhysicsFixture();
        var trigger = world.Sphere("field", Vector3.Zero, 0.5f, trigger: true);
        var journal = trigger.Object.AddComponent<TriggerJournal>();
        // The crate's near face is at x = 1.5: out of reach of a radius of 0.5, but well inside
        // one of 2.
        world.Box("crate", new Vector3(2f, 0f, 0f), Vector3.One);
        world.Step(5);
        Assert.Empty(journal.Entries);

        trigger.Radius = 2f;
        world.Step(3);
        // Three steps of overlap leave one entry, so a begin is reported once and not again in
        // each step.
        Assert.Equal(new[] { "begin crate" }, journal.Entries);

        trigger.Radius = 0.5f;
        world.Step(3);
        Assert.Equal(new[] { "begin crate", "end crate" }, journal.Entries);
    }

    [Fact]
    public void A_collider_switched_to_a_trigger_while_still_begins_with_what_it_overlaps()
    {
        using var world = new PhysicsFixture();
        // The field reaches to x = 1.5 and the crate starts at 0.5, so they overlap from the
        // beginning. Neither moves, so the switch to a trigger is all that can bring about the
        // callback.
        var field = world.Box("field", Vector3.Zero, new Vector3(3f, 1f, 1f));
        var journal = field.Object.AddComponent<TriggerJournal>();
        world.Box("crate", new Vector3(1f, 0f, 0f), Vector3.One);
        world.Step(5);

        field.IsTrigger = true;
        world.Step();
        Assert.Equal(new[] { "begin crate" }, journal.Entries);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_reads_its_nodes_motion_of_the_last_step_and_none_once_it_stands(bool carriedByParent)
    {
        using var world = new PhysicsFixture();
        var carrier = world.Object("carrier", Vector3.Zero);
        var body = world.DynamicBox("lift", Vector3.Zero, kinematic: true, parent: carrier.Node);
        // Body and carrier share the origin, so moving either one takes the body to the same
        // place. With the carrier, the body's own local position never changes, and the motion has
        // to be seen in world space.
        var moved = carriedByParent ? carrier.Node : body.Node;
        world.Step(3);
        Assert.Equal(Vector3.Zero, body.Velocity);

        for (int i = 1; i <= 3; i++)
        {
            moved.Position = new Vector3(0f, 0.1f * i, 0f);
            world.Step();
            // 0.1 per frame is 6 units/s. It is checked after every move, so the velocity must
            // reflect the last step and not the sum of the moves.
            Near.Equal(new Vector3(0f, 0.1f / TestRuntime.Frame, 0f), body.Velocity, 1e-2f, $"velocity after move {i}");
        }
        Assert.True(world.Physics.RayCast(new Vector3(0f, Top, 0f), -Rotations.Up, 20f, LayerMask.Everything, out var hit));
        // Three moves raise the centre to 0.3, and the half height of 0.5 puts the top at 0.8.
        Near.Equal(Top - 0.8f, hit.Distance, 1e-3f, "the box's top where the node took it");

        // The first step without a move must already read exactly zero, and the second shows that
        // it stays so.
        world.Step();
        Assert.Equal(Vector3.Zero, body.Velocity);
        world.Step();
        Assert.Equal(Vector3.Zero, body.Velocity);
    }
}
