/*
 * Tests how a position follower chases its target and how a timed shake drives the noise gain of a
 * virtual camera. Two nested fixtures each build a ComponentWorld with the components under test;
 * a test then changes the target or calls a shake, steps whole frames of 1/60 s and compares
 * positions or gains. Expected values are therefore speeds and durations converted to frames. The
 * current shake is static state that belongs to a scene, so each test disposes its fixture through
 * a using declaration.
 */
using System.Numerics;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Game;
using AmmoRush.Game.Cameras;

namespace AmmoRush.Tests.Components;

public class CameraFollowAndShakeTests
{
    // ---- PositionFollower ----

    /// <summary>A follower and its target under one parent that is moved and turned, so world and local space differ.</summary>
    sealed class FollowFixture : IDisposable
    {
        /// <summary>
        /// The same parameters serve both spaces: with local set, the follower works on positions
        /// relative to the turned parent, otherwise on world positions. An offset left out is the
        /// zero vector, which makes the target itself the goal.
        /// </summary>
        public FollowFixture(bool local, float speed, Vector3 offset = default)
        {
            World = new ComponentWorld();
            var parent = World.Object("Rig", new Vector3(5, 0, 5)).Node;
            parent.Rotation = Quaternion.CreateFromAxisAngle(Rotations.Up, MathF.PI / 2f);
            Target = World.Object("Target", default, parent).Node;
            // World.Object assigns a world position after parenting, so a new child lands at the
            // world origin rather than at its parent. Setting the local position afterwards puts
            // the target exactly 6 units from the parent's origin.
            Target.LocalPosition = new Vector3(6, 0, 0);
            Follower = new PositionFollower { _useLocalSpace = local, _target = Target, _offset = offset, _followSpeed = speed };
            World.Object("Follower", default, parent).AddComponent(Follower);
            Node = Follower.Node;
            // Moves the follower from the world origin to the parent's origin, so every test
            // starts 6 units from the target in both spaces; the parent turns and shifts but does
            // not scale.
            Node.LocalPosition = Vector3.Zero;
        }

        public ComponentWorld World { get; }
        public Node Target { get; }
        public PositionFollower Follower { get; }
        public Node Node { get; }

        public Vector3 Position(bool local) => local ? Node.LocalPosition : Node.Position;
        public Vector3 TargetPosition(bool local) => local ? Target.LocalPosition : Target.Position;

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_follower_closes_in_at_its_speed_and_settles_exactly_on_target_plus_offset(bool local)
    {
        var offset = new Vector3(0, 2, 0);
        using var f = new FollowFixture(local, speed: 6f, offset);
        var goal = f.TargetPosition(local) + offset;
        var start = f.Position(local);
        // The start is read before the first frame, because the distance already covered is
        // measured from it below.
        float distance = Vector3.Distance(start, goal); // √40 ≈ 6.32: a little over a second at 6 units a second

        // 30 frames are half a second, so 6 units a second cover 3. Checking the distance from the
        // start and the distance left to the goal together proves a straight path: a detour would
        // make the two add up to more than the whole.
        f.World.Step(30);
        Assert.Equal(3f, Vector3.Distance(start, f.Position(local)), 3);
        Assert.Equal(distance - 3f, Vector3.Distance(f.Position(local), goal), 3);

        // 70 frames allow 7 units, more than the 6.32 needed. The exact comparison holds only if
        // the last step is cut short at the goal instead of passing it.
        f.World.Step(40);
        Assert.Equal(goal, f.Position(local));
        f.World.Step(10);
        Assert.Equal(goal, f.Position(local));
    }

    [Fact]
    public void A_fast_target_leaves_the_follower_behind_by_a_growing_distance()
    {
        using var f = new FollowFixture(local: false, speed: 30f);
        // A unit vector along the line from follower to target. Moving the target along that same
        // line keeps everything collinear, so the gap changes by plain subtraction of the
        // distances travelled.
        var away = Vector3.Normalize(f.Target.Position - f.Node.Position);
        var gaps = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            f.Target.Position += away; // 60 units a second against 30
            f.World.Step();
            gaps.Add(Vector3.Distance(f.Node.Position, f.Target.Position));
        }
        // Each frame the target gains 1 unit and the follower covers 30 / 60 = 0.5, so the gap
        // must widen by 0.5. Comparing neighbouring gaps leaves the starting distance of 6 out of
        // the sum.
        for (int i = 1; i < gaps.Count; i++) Assert.InRange(gaps[i] - gaps[i - 1], 0.49f, 0.51f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_its_target_is_destroyed_it_heads_for_its_default_position_or_stays(bool useDefault)
    {
        // 600 units a second allow 10 units a frame, so the follower covers the 6 units at once
        // and the test can concentrate on what happens after the loss of the target.
        using var f = new FollowFixture(local: false, speed: 600f);
        f.Follower._useDefaultPosition = useDefault;
        f.Follower._defaultPosition = new Vector3(-3, 1, 0);
        f.World.Step(2);
        Assert.Equal(f.Target.Position, f.Node.Position);

        // Taken before the target goes, as the place where the follower must remain when no
        // default position is in use.
        var left = f.Node.Position;
        f.World.Scene.Destroy(f.Target.Object);
        // Three frames allow 30 units, ample for reaching the default position.
        f.World.Step(3);
        // World positions pass through the turned parent, so they hold to within rounding.
        Assert.True(Vector3.Distance(useDefault ? new Vector3(-3, 1, 0) : left, f.Node.Position) < 1e-5f, $"at {f.Node.Position}");
    }

    // ---- LensrigShake ----

    sealed class ShakeFixture : IDisposable
    {
        public ShakeFixture()
        {
            World = new ComponentWorld();
            World.MainCamera(Vector3.Zero, Vector3.Zero);
            var obj = World.Object("Virtual Camera", new Vector3(0, 5, -10));
            // With a gain of 0 the noise profile has no effect, although its amplitudes are not
            // zero. Movement of the view in a test can thus come only from a gain set by a shake.
            Camera = obj.AddComponent(new VirtualCamera
            {
                AmplitudeGain = 0f,
                Noise = new NoiseProfile { PositionAmplitude = new Vector3(0.5f, 0.5f, 0.5f), RotationAmplitude = new Vector3(2, 2, 2) },
            }) as VirtualCamera ?? throw new InvalidOperationException();
            Shake = obj.AddComponent<LensrigShake>();
        }

        public ComponentWorld World { get; }
        public VirtualCamera Camera { get; }
        public LensrigShake Shake { get; }

        /// <summary>True when the view sits exactly on the camera's node: no noise applied.</summary>
        public bool ViewIsStill => Camera.State.Position == Camera.Node.Position && Camera.State.Rotation == Camera.Node.Rotation;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_shake_holds_its_gain_for_its_time_then_drops_to_zero_and_the_view_is_still()
    {
        using var f = new ShakeFixture();
        f.World.Step();
        Assert.True(f.ViewIsStill);

        f.Shake.ShakeCamera(2f, 0.5f);
        Assert.Equal(2f, f.Camera.AmplitudeGain);
        // Half a second is 30 frames. The gain must still be full after 29 and gone after 31; the
        // 30th is left unchecked, since summed float frame times may end just before or after 0.5.
        f.World.Step(29);
        Assert.Equal(2f, f.Camera.AmplitudeGain);
        Assert.False(f.ViewIsStill);

        f.World.Step(2);
        Assert.Equal(0f, f.Camera.AmplitudeGain);
        f.World.Step(30);
        Assert.Equal(0f, f.Camera.AmplitudeGain);
        Assert.True(f.ViewIsStill);
    }

    [Fact]
    public void A_shake_without_time_lasts_until_the_next_call_and_a_new_call_replaces_gain_and_time()
    {
        using var f = new ShakeFixture();
        // A time of 0 means no end: 300 frames are 5 seconds, and the gain is still there.
        f.Shake.ShakeCamera(2f, 0f);
        f.World.Step(300);
        Assert.Equal(2f, f.Camera.AmplitudeGain);

        f.Shake.ShakeCamera(3f, 1f);
        f.World.Step(10);
        f.Shake.ShakeCamera(1.5f, 0.1f); // shorter: it cuts the running shake short
        Assert.Equal(1.5f, f.Camera.AmplitudeGain);
        // 0.1 s is 6 frames, so 7 are enough. Had the earlier shake's time been kept, 50 of its 60
        // frames would remain and the gain would not be 0.
        f.World.Step(7);
        Assert.Equal(0f, f.Camera.AmplitudeGain);
    }

    [Fact]
    public void The_last_created_shake_is_current_until_its_scene_ends_and_a_shake_request_reaches_it()
    {
        using var f = new ShakeFixture();
        Assert.Same(f.Shake, LensrigShake.Current);

        var request = f.World.Add(new CameraShakeRequest { _intensity = 4f, _time = 0.2f }, "OnKnockOut");
        request.Shake();
        Assert.Equal(4f, f.Camera.AmplitudeGain);
        // 0.2 s is 12 frames; the 13th gives room for rounding.
        f.World.Step(13);
        Assert.Equal(0f, f.Camera.AmplitudeGain);

        // Replacing the scene must also clear the static reference, or later callers would reach a
        // shake from a scene that has ended. The request object outlives its scene here and is
        // called once more below.
        f.World.Game.NewScene();
        Assert.Null(LensrigShake.Current);
        request.Shake(); // nothing to shake: no error
    }

    [Fact]
    public void A_shake_request_shakes_the_live_camera_not_the_shake_created_last()
    {
        using var f = new ShakeFixture();
        // A second camera of lower priority, created later: its shake is the current one, but the
        // main camera follows the first.
        var other = f.World.Object("Other Camera", new Vector3(0, 5, 10));
        var otherCamera = (VirtualCamera)other.AddComponent(new VirtualCamera { Priority = 5, AmplitudeGain = 0f, Noise = f.Camera.Noise });
        var otherShake = other.AddComponent<LensrigShake>();
        // A frame runs before the live camera is read, so that both cameras have taken part in the
        // choice.
        f.World.Step();
        Assert.Same(otherShake, LensrigShake.Current);
        Assert.Same(f.Camera, f.World.Scene.Cameras.Live);

        var request = f.World.Add(new CameraShakeRequest { _intensity = 3f, _time = 0.5f }, "OnFail");
        request.Shake();
        // Both gains are compared as one pair, which proves that the request reached the first
        // camera and also that it left the second alone.
        Assert.Equal((3f, 0f), (f.Camera.AmplitudeGain, otherCamera.AmplitudeGain));

        // A live camera without a shake of its own falls back to the current shake.
        f.Shake.ShakeCamera(0f, 0f);
        // Removes only the shake component, so the first camera stays live. The shake was ended
        // just before; otherwise its gain of 3 would remain with nothing left to count it down,
        // and the 0 expected below would fail.
        f.World.Scene.Destroy(f.Shake);
        f.World.Step();
        request.Shake();
        Assert.Equal((0f, 3f), (f.Camera.AmplitudeGain, otherCamera.AmplitudeGain));
    }
}
