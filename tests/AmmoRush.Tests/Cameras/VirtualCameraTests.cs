/*
 * Checks how virtual cameras drive the main camera: which one is live, how the view blends between
 * them, how they follow a target and how noise shakes them. MainCamera and Virtual build the
 * cameras in the current scene, and the effect is read from the main camera's node after
 * game.Step. Changes to priority, enabling or targets are therefore followed by a step before the
 * view is checked. Blend tests count frames at 60 per second, so 30 frames are half a second.
 */
using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Cameras;

public class VirtualCameraTests
{
    /// <summary>
    /// The node starts at (0, 0, -10), away from the virtual cameras' positions, so a view that was
    /// not driven shows up as a wrong position.
    /// </summary>
    static Camera MainCamera(TestRuntime game, float blend = 1f)
    {
        var obj = game.Scene.CreateObject("main");
        obj.Node.Position = new Vector3(0f, 0f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.DefaultBlend = blend;
        return camera;
    }

    static VirtualCamera Virtual(TestRuntime game, string name, int priority, Vector3 position, float yaw = 0f, bool enabled = true)
    {
        var obj = game.Scene.CreateObject(name);
        obj.Node.Position = position;
        obj.Node.EulerAngles = new Vector3(0f, yaw, 0f);
        // Priority and Enabled are set before the component is added, so a camera made with
        // enabled: false joins the scene disabled and its later enabling counts as the most
        // recent.
        var vcam = new VirtualCamera { Priority = priority, Enabled = enabled };
        obj.AddComponent(vcam);
        return vcam;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void Without_a_virtual_camera_the_main_camera_keeps_its_own_pose()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var main = MainCamera(game);
        main.Node.EulerAngles = new Vector3(10f, 20f, 0f);
        // Kept as a quaternion and compared exactly below: with nothing live, the main camera's
        // pose must not be rewritten even by a rounding error.
        var rotation = main.Node.Rotation;

        game.Step(5);

        Assert.Equal(new Vector3(0f, 0f, -10f), main.Node.Position);
        Assert.Equal(rotation, main.Node.Rotation);
        Assert.Null(game.Scene.Cameras.Live);
    }

    [Fact]
    public void The_highest_priority_is_live_and_ties_go_to_the_one_enabled_last()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        // With no blend time the view cuts, so one step is enough for the main camera to reach the
        // live camera's position.
        var main = MainCamera(game, blend: 0f);
        var low = Virtual(game, "low", 5, new Vector3(1f, 0f, 0f));
        var high = Virtual(game, "high", 20, new Vector3(2f, 0f, 0f));
        var tie = Virtual(game, "tie", 20, new Vector3(3f, 0f, 0f), enabled: false);

        game.Step();
        Assert.Same(high, scene.Cameras.Live);
        Assert.True(high.IsLive);
        Near(high.Node.Position, main.Node.Position);

        tie.Enabled = true;
        game.Step();
        Assert.Same(tie, scene.Cameras.Live);

        high.Enabled = false;
        high.Enabled = true; // enabled again: now the latest of the two
        game.Step();
        Assert.Same(high, scene.Cameras.Live);

        // Lowering the priority and deactivating the object are two different ways to lose the
        // live place. With both contenders gone, the priority 5 camera wins over the remaining
        // priority 1.
        high.Priority = 1;
        tie.Object.SetActive(false);
        game.Step();
        Assert.Same(low, scene.Cameras.Live);
        Near(low.Node.Position, main.Node.Position);
    }

    [Theory]
    [InlineData(1f, 30, 0.5f)]
    [InlineData(1f, 15, 0.15625f)]   // eased: slow at the start
    [InlineData(1f, 45, 0.84375f)]   // and at the end
    [InlineData(2f, 60, 0.5f)]
    [InlineData(1f, 61, 1f)]
    [InlineData(0f, 1, 1f)]          // no blend: a cut
    public void A_new_live_camera_is_blended_to_from_the_old_pose(float blend, int frames, float expectedWeight)
    {
        using var game = new TestRuntime();
        game.NewScene();
        var main = MainCamera(game, blend);
        var from = Virtual(game, "from", 10, Vector3.Zero);
        var to = Virtual(game, "to", 20, new Vector3(10f, 4f, 0f), yaw: 90f, enabled: false);
        // This step makes the first camera live before the second is enabled. Without it there
        // would be no old pose to blend from and the second camera would cut in.
        game.Step();
        Near(Vector3.Zero, main.Node.Position); // the first live camera cuts in

        to.Enabled = true;
        game.Step(frames);

        // The weight follows 3t² - 2t³. For 15 frames of a one-second blend t is 0.25, so the
        // weight is 0.1875 - 0.03125 = 0.15625 and the view stands at about (1.56, 0.63, 0).
        Near(new Vector3(10f, 4f, 0f) * expectedWeight, main.Node.Position);
        // Rotation must use the same eased weight as position: the turn is 90 degrees in all, so a
        // weight of 0.5 means 45 degrees from the old camera.
        Assert.InRange(Rotations.Angle(from.Node.Rotation, main.Node.Rotation), 90f * expectedWeight - 0.1f, 90f * expectedWeight + 0.1f);
        Assert.Equal(expectedWeight < 1f, game.Scene.Cameras.IsBlending);
    }

    [Fact]
    public void A_blend_interrupted_midway_starts_from_where_the_view_is()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var main = MainCamera(game, blend: 1f);
        var a = Virtual(game, "a", 10, Vector3.Zero);
        var b = Virtual(game, "b", 20, new Vector3(10f, 0f, 0f), enabled: false);
        game.Step();
        b.Enabled = true;
        game.Step(30);
        Near(new Vector3(5f, 0f, 0f), main.Node.Position);

        b.Enabled = false; // back to a, from half way
        // The return is a new one-second blend starting at (5, 0, 0). Half a second gives a weight
        // of 0.5 and so x = 2.5; restarting from the second camera's own position would give 5
        // instead.
        game.Step(30);

        Near(new Vector3(2.5f, 0f, 0f), main.Node.Position);
    }

    [Fact]
    public void Follow_and_look_at_place_the_view_each_frame()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var main = MainCamera(game);
        var player = scene.CreateObject("player");
        var vcam = Virtual(game, "follow", 10, Vector3.Zero);
        vcam.Follow = player.Node;
        vcam.FollowOffset = new Vector3(0f, 3f, -6f);
        vcam.LookAt = player.Node;

        for (int i = 0; i < 10; i++)
        {
            // The target moves before each step, and the view must match in that same frame, so
            // following has no lag here.
            player.Node.Position = new Vector3(i, 0f, i * 2f);
            game.Step();
            Near(player.Node.Position + vcam.FollowOffset, main.Node.Position, 1e-4f);
            // From the offset (0, 3, -6) the target lies along (0, -3, 6), which normalizes to
            // about (0, -0.447, 0.894) wherever the player stands.
            Near(Vector3.Normalize(-vcam.FollowOffset), main.Node.Forward, 1e-4f);
        }
    }

    /// <summary>
    /// The amplitudes differ per axis, so a limit applied to the wrong axis can be noticed by the
    /// tests that measure the shake.
    /// </summary>
    static NoiseProfile Shake() => new()
    {
        PositionAmplitude = new Vector3(0.5f, 1f, 0.25f),
        PositionFrequency = new Vector3(1f, 2f, 0.5f),
        RotationAmplitude = new Vector3(2f, 3f, 1f),
        RotationFrequency = new Vector3(1f, 1f, 3f),
    };

    [Fact]
    public void Zero_amplitude_gain_keeps_the_view_still()
    {
        using var game = new TestRuntime();
        game.NewScene();
        var main = MainCamera(game);
        var vcam = Virtual(game, "still", 10, new Vector3(1f, 2f, 3f), yaw: 30f);
        vcam.Noise = Shake();
        vcam.AmplitudeGain = 0f;

        for (int i = 0; i < 120; i++)
        {
            game.Step();
            // Equality is exact on purpose: a gain of zero has to leave the pose untouched, not
            // merely close.
            Assert.Equal(vcam.Node.Position, main.Node.Position);
            Assert.Equal(vcam.Node.Rotation, main.Node.Rotation);
        }
    }

    /// <summary>
    /// Runs 300 frames in a runtime of its own, so two calls share no state and the seed and gains
    /// are the inputs that vary. It returns the main camera's offset and turn relative to the
    /// virtual camera's node, which leaves the shake by itself.
    /// </summary>
    static (Vector3[] Positions, float[] Angles) ShakeRun(int seed, float amplitudeGain = 1f, float frequencyGain = 1f)
    {
        using var game = new TestRuntime(seed);
        game.NewScene();
        var main = MainCamera(game);
        var vcam = Virtual(game, "shaky", 10, new Vector3(1f, 2f, 3f));
        vcam.Noise = Shake();
        vcam.AmplitudeGain = amplitudeGain;
        vcam.FrequencyGain = frequencyGain;
        var positions = new Vector3[300];
        var angles = new float[300];
        for (int i = 0; i < positions.Length; i++)
        {
            game.Step();
            positions[i] = main.Node.Position - vcam.Node.Position;
            angles[i] = Rotations.Angle(vcam.Node.Rotation, main.Node.Rotation);
        }
        return (positions, angles);
    }

    [Fact]
    public void Shake_wanders_smoothly_within_its_amplitude()
    {
        var (positions, angles) = ShakeRun(seed: 3, amplitudeGain: 2f);

        float widest = 0f;
        for (int i = 0; i < positions.Length; i++)
        {
            var offset = positions[i];
            // The limits are the profile's amplitudes times the gain of 2: 0.5, 1 and 0.25 become
            // 1, 2 and 0.5, plus a little for float rounding.
            Assert.True(MathF.Abs(offset.X) <= 1f + 1e-4f && MathF.Abs(offset.Y) <= 2f + 1e-4f && MathF.Abs(offset.Z) <= 0.5f + 1e-4f, $"offset {offset}");
            // Turns about three axes cannot combine to more than the sum of their angles, here 2 ×
            // (2 + 3 + 1) = 12 degrees.
            Assert.True(angles[i] <= 2f * (2f + 3f + 1f), $"angle {angles[i]}");
            widest = MathF.Max(widest, offset.Length());
            if (i > 0)
            {
                // Gradient noise moves at most a few amplitudes per cycle: no jumps between frames.
                Assert.True(Vector3.Distance(positions[i - 1], offset) < 0.25f, $"jump at frame {i}: {positions[i - 1]} -> {offset}");
                Assert.True(MathF.Abs(angles[i] - angles[i - 1]) < 1.5f, $"turn jump at frame {i}");
            }
        }
        // A still view would satisfy all the limits above, so the shake must also reach a minimum
        // size.
        Assert.True(widest > 0.5f, $"the view barely moved: {widest}");
    }

    [Fact]
    public void Shake_repeats_for_a_seed_and_differs_between_seeds()
    {
        var first = ShakeRun(seed: 11);
        var again = ShakeRun(seed: 11);
        var other = ShakeRun(seed: 12);

        Assert.Equal(first.Positions, again.Positions);
        Assert.Equal(first.Angles, again.Angles);
        Assert.NotEqual(first.Positions, other.Positions);
    }

    [Fact]
    public void Zero_frequency_gain_holds_the_shake_at_one_offset()
    {
        var (positions, _) = ShakeRun(seed: 5, frequencyGain: 0f);
        // The noise no longer advances in time, so the offset must be identical in each frame. It
        // need not be zero, since the amplitude still applies.
        Assert.All(positions, p => Assert.Equal(positions[0], p));
    }
}
