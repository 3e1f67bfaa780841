/*
 * Checks that joints hold bodies together or to the world, and that they come and go with the
 * bodies and the joint's own switch. Tests create boxes in a PhysicsFixture, connect them through
 * Link and step the world. They then turn local anchor points into world positions with
 * TransformPoint to see whether the linked points still meet. IsBuilt tells whether the joint
 * currently exists in the simulation.
 */
using System.Numerics;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Physics;

public class JointTests
{
    public enum Kind { BallSocket, Hinge }

    /// <summary>
    /// Sets the joint up fully before adding it to the body's object. The anchor is in the body's
    /// local space, and a null connected body ties it to a fixed point in the world. The hinge
    /// turns about Z, 60 degrees either way.
    /// </summary>
    static Joint Link(Kind kind, RigidBody body, RigidBody? connected, Vector3 anchor)
    {
        Joint joint = kind == Kind.BallSocket ? new BallSocketJoint() : new HingeJoint { Axis = Vector3.UnitZ, UseLimits = true, MinAngle = -60, MaxAngle = 60 };
        joint.ConnectedBody = connected;
        joint.Anchor = anchor;
        body.Object.AddComponent(joint);
        return joint;
    }

    [Theory]
    [InlineData(Kind.BallSocket)]
    [InlineData(Kind.Hinge)]
    public void A_limp_chain_falls_and_its_joint_keeps_the_parts_together(Kind kind)
    {
        using var world = new PhysicsFixture();
        world.Track();
        // A torso and an arm under it in the hierarchy, as a character's bones are, held kinematic.
        // The arm's inner end, the shoulder, lies inside the torso: linked bodies must not push apart.
        var torso = world.DynamicBox("torso", new Vector3(0, 4, 0), new Vector3(0.6f, 1f, 0.4f), kinematic: true);
        var arm = world.DynamicBox("arm", new Vector3(0.7f, 4.2f, 0), new Vector3(1f, 0.2f, 0.2f), kinematic: true, parent: torso.Node);
        var joint = Link(kind, arm, torso, new Vector3(-0.5f, 0, 0));
        // The joint is built while both bodies are still kinematic and must survive their release
        // below.
        world.Step();
        Assert.True(joint.IsBuilt);

        torso.IsKinematic = false;
        arm.IsKinematic = false;
        // The sideways part runs along the hinge's axis, where a hinge allows no movement, so the
        // joint has to resist it.
        arm.AddImpulse(new Vector3(0, 0.5f, 1f));
        for (int frame = 0; frame < 120; frame++)
        {
            world.Step();
            // Both points are the shoulder: the arm at 0.7 less 0.5 gives x = 0.2, and its height
            // of 4.2 is 0.2 above the torso's centre. Checking in each frame also catches a gap
            // that closes again later.
            var fromArm = arm.Node.TransformPoint(new Vector3(-0.5f, 0, 0));
            var fromTorso = torso.Node.TransformPoint(new Vector3(0.2f, 0.2f, 0));
            Near.Equal(fromTorso, fromArm, 0.05f, $"shoulder in frame {frame}");
        }
        Assert.True(torso.Node.Position.Y < 1f, $"the torso did not fall: {torso.Node.Position}");
        Assert.True(arm.Node.Position.Y < 1f, $"the arm did not fall: {arm.Node.Position}");
    }

    [Fact]
    public void A_joint_to_the_world_holds_a_body_up_and_a_switched_off_joint_lets_it_go()
    {
        using var world = new PhysicsFixture();
        var lamp = world.DynamicBox("lamp", new Vector3(0, 5, 0), new Vector3(0.2f, 1f, 0.2f));
        var joint = Link(Kind.BallSocket, lamp, null, new Vector3(0, 0.5f, 0)); // hung by its top
        lamp.AddImpulse(new Vector3(1, 0, 0));
        world.StepSeconds(2f);
        Near.Equal(new Vector3(0, 5.5f, 0), lamp.Node.TransformPoint(new Vector3(0, 0.5f, 0)), 0.03f, "hook");
        // The centre hangs half a unit below the hook at 5.5, so about 5, with room for the swing.
        Assert.InRange(lamp.Node.Position.Y, 4.4f, 5.1f);

        joint.Enabled = false;
        // No step in between: switching the joint off must remove it at once.
        Assert.False(joint.IsBuilt);
        world.StepSeconds(1f);
        Assert.True(lamp.Node.Position.Y < 1f, $"still hanging: {lamp.Node.Position}");
    }

    [Fact]
    public void A_joint_waits_for_both_bodies_and_is_rebuilt_when_a_body_comes_back()
    {
        using var world = new PhysicsFixture();
        var anchor = world.DynamicBox("anchor", new Vector3(0, 5, 0), kinematic: true);
        // Switched off before the joint is added, so the joint has only one live body and cannot
        // be built.
        anchor.Enabled = false;
        var weight = world.DynamicBox("weight", new Vector3(0, 3.5f, 0));
        var joint = Link(Kind.BallSocket, weight, anchor, new Vector3(0, 0.75f, 0));
        world.Step();
        Assert.False(joint.IsBuilt);

        anchor.Enabled = true;
        // Nothing held the weight during the last step, so it is put back before the joint is
        // built; otherwise the joint would be made from a shifted pose.
        weight.Node.Position = new Vector3(0, 3.5f, 0);
        world.Step();
        Assert.True(joint.IsBuilt);
        world.StepSeconds(1f);
        Near.Equal(new Vector3(0, 3.5f, 0), weight.Node.Position, 0.05f, "hanging from the anchor");

        anchor.Enabled = false;
        // Switching a body off or on must drop or rebuild the joint at once, with no step needed.
        Assert.False(joint.IsBuilt);
        anchor.Enabled = true;
        Assert.True(joint.IsBuilt);
        world.StepSeconds(1f);
        Near.Equal(new Vector3(0, 3.5f, 0), weight.Node.Position, 0.05f, "hanging again");
    }

    [Fact]
    public void Gravity_pulls_at_the_centre_of_mass_not_at_the_node()
    {
        using var world = new PhysicsFixture();
        // A hammer: the node (and the pivot) at one end, the box a unit to the side.
        var hammer = world.Object("hammer", new Vector3(0, 5, 0));
        hammer.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.2f, 0.2f), Center = new Vector3(1, 0, 0) });
        var body = hammer.AddComponent<RigidBody>();
        Near.Equal(new Vector3(1, 5, 0), body.WorldCenterOfMass, 1e-4f, "centre of mass");
        // The pivot is the node itself, one unit from the centre of mass. Gravity acting at the
        // node would be taken up wholly by the joint, and the head would stay at height 5.
        Link(Kind.BallSocket, body, null, Vector3.Zero);
        world.StepSeconds(0.3f);
        Near.Equal(new Vector3(0, 5, 0), hammer.Node.Position, 0.03f, "pivot");
        var head = hammer.Node.TransformPoint(new Vector3(1, 0, 0));
        Assert.True(head.Y < 4.7f, $"the head does not swing down: {head}");
    }
}
