/*
 * Steps a thrown object through a small test scene and checks its path, its bounces and its final
 * rest. Throw builds the scene and returns the runtime, which the caller must dispose, along with
 * the motion to watch.
 */
using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Components;

public class BallisticMotionTests
{
    /// <summary>
    /// The component's fields are set before the scene is populated, so the motion starts with them
    /// in place.
    /// </summary>
    static (TestRuntime Game, BallisticMotion Motion) Throw(Vector3 at, Quaternion facing, Vector3 launch, float ground = 0f, float bounce = 0.35f)
    {
        var game = new TestRuntime();
        var scene = game.NewScene();
        var obj = new SceneObject("Casing");
        obj.Node.Position = at;
        obj.Node.Rotation = facing;
        var motion = new BallisticMotion { _launchVelocity = launch, _groundHeight = ground, _bounce = bounce };
        obj.AddComponent(motion);
        scene.Populate(new[] { obj });
        return (game, motion);
    }

    [Fact]
    public void A_throw_starts_along_the_nodes_own_axes_and_falls_on_an_arc()
    {
        // Facing -x, the node's right is +z: a throw to its right and up goes towards +z.
        var (game, motion) = Throw(new Vector3(0, 1, 0), Rotations.FromEuler(new Vector3(0, -90, 0)), new Vector3(3, 4, 0));
        using var _ = game;
        var start = motion.Node.Position;
        game.Step(6);
        var moved = motion.Node.Position - start;
        // Six steps are a tenth of a second, so a sideways speed of 3 gives about 0.3 along z,
        // above the 0.2 asked for, and nothing along x.
        Assert.True(moved.Z > 0.2f && MathF.Abs(moved.X) < 1e-3f, $"moved {moved}");
        Assert.True(moved.Y > 0f, "still rising a tenth of a second in");
        float peak = motion.Node.Position.Y;
        game.Step(30);
        Assert.True(motion.Node.Position.Y < peak, "it comes down again");
    }

    [Theory]
    [InlineData(0f, 0.35f)]
    [InlineData(-2.5f, 0.35f)]  // a ground below the origin
    [InlineData(0f, 0f)]        // lands dead
    [InlineData(0f, 1f)]        // keeps bouncing high, but grip and rest still stop it sideways
    public void It_never_sinks_below_the_ground_and_a_dead_bounce_comes_to_rest_there(float ground, float bounce)
    {
        var (game, motion) = Throw(new Vector3(0, ground + 1f, 0), Quaternion.Identity, new Vector3(2, 3, 1), ground, bounce);
        using var _ = game;
        for (int i = 0; i < 600; i++)
        {
            game.Step();
            // The small margin allows for float rounding at the moment of landing.
            Assert.True(motion.Node.Position.Y >= ground - 1e-4f, $"below the ground at frame {i}: {motion.Node.Position}");
        }
        // With a bounce of 1 the object may still be in the air after 600 steps, so rest is not
        // checked for it.
        if (bounce < 1f)
        {
            Assert.True(motion.IsResting);
            Assert.Equal(ground, motion.Node.Position.Y, 4);
            var rest = motion.Node.Position;
            // Resting must be lasting: 30 further steps may not shift the position at all.
            game.Step(30);
            Assert.Equal(rest, motion.Node.Position);
        }
    }
}
