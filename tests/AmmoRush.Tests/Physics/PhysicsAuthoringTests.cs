/*
 * Checks which fields of the physics components count as authored settings, and that spawning from
 * a live body yields an independent one. The first test compares field names in order, so adding,
 * renaming or reordering a setting needs the expected string changed. The second builds its body
 * through PhysicsFixture and steps the scene.
 */
using System.Numerics;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Physics;

public class PhysicsAuthoringTests
{
    [Theory]
    [InlineData(typeof(BoxCollider), "IsTrigger,Size,Center")]
    [InlineData(typeof(SphereCollider), "IsTrigger,Radius,Center")]
    [InlineData(typeof(CapsuleCollider), "IsTrigger,Radius,Height,Center")]
    [InlineData(typeof(RigidBody), "_isKinematic,_mass,_useGravity,_angularDamping")]
    [InlineData(typeof(BallSocketJoint), "ConnectedBody,Anchor")]
    [InlineData(typeof(HingeJoint), "ConnectedBody,Anchor,Axis,UseLimits,MinAngle,MaxAngle")]
    public void Scene_files_set_the_settings_and_never_the_live_state(Type type, string expected)
    {
        Assert.Equal(expected, string.Join(",", AuthoredFields.Of(type).Select(f => f.Name)));
    }

    [Fact]
    public void A_spawned_copy_of_a_live_body_gets_a_body_of_its_own()
    {
        using var world = new PhysicsFixture();
        var original = world.DynamicBox("crate", new Vector3(0, 5, 0), mass: 3f);
        original.UseGravity = false;
        world.Step();

        // The source has already been stepped, so the copy is taken from a body in use.
        var copy = world.Scene.Spawn(original.Object, new Vector3(4, 5, 0), Quaternion.Identity).GetComponent<RigidBody>()!;
        Assert.Equal(3f, copy.Mass);
        Assert.False(copy.UseGravity);
        copy.Velocity = new Vector3(0, 0, 6);
        world.Step(10);
        Near.Equal(new Vector3(0, 5, 0), original.Node.Position, 1e-4f, "original");
        // Ten frames of 1/60 s at 6 units/s carry the copy 1 unit along z.
        Near.Equal(new Vector3(4, 5, 1), copy.Node.Position, 0.02f, "copy");
    }
}
