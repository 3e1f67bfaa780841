/*
 * Guards the shortcut of not stepping a world at rest. The test lets a box fall asleep on the
 * track, applies one named change, runs another second and judges where the box ended up. The two
 * switches over the same names must stay in step: a name added to the first without a check in the
 * second would pass without proving anything.
 */
using System.Numerics;
using AmmoRush.Engine.Physics;

namespace AmmoRush.Tests.Physics;

/// <summary>
/// A world whose simulated bodies have all fallen asleep is not stepped until something changes
/// in it. Whatever would wake a sleeping body must still wake it, as if every frame had stepped.
/// </summary>
public class SleepingWorldTests
{
    [Theory]
    [InlineData("nothing")]
    [InlineData("velocity")]
    [InlineData("impulse")]
    [InlineData("explosion")]
    [InlineData("force")]
    [InlineData("moved by code")]
    [InlineData("pushed by a kinematic body")]
    [InlineData("a box dropped on it")]
    [InlineData("the track switched off")]
    [InlineData("its collider grown")]
    [InlineData("gravity off, then a push")]
    public void A_sleeping_body_wakes_to_every_change_that_moves_it_and_rests_otherwise(string change)
    {
        using var world = new PhysicsFixture();
        var track = world.Track();
        var box = world.DynamicBox("box", new Vector3(0, 0.5f, 0));
        world.StepSeconds(3f);
        // A precondition, not the result: if the box were still awake, the changes below would
        // prove nothing about waking.
        Assert.False(box.Body!.IsActive, "the box has not fallen asleep");
        var rest = box.Node.Position;
        RigidBody? other = null;

        switch (change)
        {
            case "nothing": break;
            case "velocity": box.Velocity = new Vector3(2f, 0, 0); break;
            case "impulse": box.AddImpulse(new Vector3(2f, 0, 0)); break;
            // The blast starts at x = -1 and at the box's own height, so it pushes towards +x like
            // the other pushes.
            case "explosion": box.AddExplosionForce(300f, new Vector3(-1f, 0.5f, 0), 5f); break;
            case "force": box.AddForce(new Vector3(120f, 0, 0)); break;
            case "moved by code": box.Node.Position = new Vector3(0, 3f, 0); break;
            case "a box dropped on it": other = world.DynamicBox("top", new Vector3(0, 3f, 0)); break;
            case "the track switched off": track.Enabled = false; break;
            // Grown to 2 high around a centre at 0.5, the box reaches down to y = -0.5, half a
            // unit into the track. Resting on it again needs a centre at 1.
            case "its collider grown": box.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 2f, 1f); break;
            case "gravity off, then a push":
                box.UseGravity = false;
                // This step lets the gravity change take effect alone, so the impulse that follows
                // has to move the box by itself. One unit of impulse on a mass of 1 gives 1 unit/s
                // upwards.
                world.Step();
                box.AddImpulse(new Vector3(0, 1f, 0));
                break;
            case "pushed by a kinematic body":
                other = world.DynamicBox("pusher", new Vector3(-3f, 0.5f, 0), kinematic: true);
                // Gives the world time to come to rest again with the pusher in it, so it is the
                // pusher's motion that must wake the box.
                world.StepSeconds(2f);
                for (int i = 0; i < 60; i++)
                {
                    // Sixty moves of 0.05 take the pusher 3 units, from x = -3 to where the box
                    // stood.
                    other.Node.Position += new Vector3(0.05f, 0, 0);
                    world.Step();
                }
                break;
        }
        world.StepSeconds(1f);
        var now = box.Node.Position;

        switch (change)
        {
            case "nothing":
                // Compared exactly, without tolerance: a resting box must not drift at all.
                Assert.Equal(rest, now);
                break;
            case "velocity" or "impulse" or "explosion" or "force" or "pushed by a kinematic body":
                Assert.True(now.X - rest.X > 0.2f, $"not moved along: {rest} -> {now}");
                break;
            case "moved by code":
                Near.Equal(0.5f, now.Y, 0.05f, "fallen back onto the track");
                break;
            case "a box dropped on it":
                // The lower box's top is at y = 1, so a unit box on it has its centre at 1.5.
                Near.Equal(1.5f, other!.Node.Position.Y, 0.05f, "the dropped box rests on it");
                Near.Equal(rest, now, 0.05f, "the box under it");
                break;
            case "the track switched off":
                Assert.True(now.Y < -1f, $"not falling: {now}");
                break;
            case "its collider grown":
                Assert.True(now.Y > 0.9f, $"not pushed up out of the track: {now}");
                break;
            case "gravity off, then a push":
                Assert.True(now.Y > 1f, $"not risen: {now}");
                break;
        }
    }
}
