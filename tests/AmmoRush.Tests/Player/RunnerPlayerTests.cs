/*
 * Checks three player controllers: RunnerPlayerBase, which runs forward and steers under a finger,
 * LaneRunnerPlayerBase, which changes between marked lanes on swipes, and SimpleTouchPlayerBase,
 * which turns touches into start and stop calls. Runner tests either go the whole path, from a
 * held touch through PlayerInput and the camera's view of the ground to a position, or call
 * DynamicMove directly and read the target. Expected distances rest on steps of 1/60 s, so speed
 * times frames divided by 60 gives the way covered.
 */
using System.Numerics;
using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Cameras;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Physics;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Player;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Player;

public class RunnerPlayerTests
{
    sealed class ScriptedInput : IInputSource
    {
        /// <summary>
        /// Stays down until the test changes it, so each step sees the same finger; null means no
        /// touch.
        /// </summary>
        public Touch? Held;
        public void Poll(InputState state, Screen screen)
        {
            if (Held is { } t) state.AddTouch(t);
        }
    }

    sealed class Fixture : IDisposable
    {
        public Fixture(HandlingType handling = HandlingType.ExactTouchPosition, float min = -3f, float max = 3f, float sideSpeed = 10f, bool ground = true, AnimationCurve? curve = null)
        {
            Game = new TestRuntime();
            Game.Runtime.InputSource = Source;
            var scene = Game.NewScene();
            var cam = scene.CreateObject("Camera");
            cam.Node.Position = new Vector3(0, 20, 0);
            cam.Node.EulerAngles = new Vector3(90, 0, 0);
            cam.AddComponent<Camera>();
            if (ground)
            {
                var g = scene.CreateObject("Ground");
                g.Layer = 3;
                // The box is centred at y -0.5 and 1 high, so its top is at y 0, the plane that
                // ScreenXOf projects from. It is long in z because the runner moves away along
                // that axis.
                g.Node.LocalScale = new Vector3(100, 1, 1000);
                g.Node.Position = new Vector3(0, -0.5f, 0);
                g.AddComponent<BoxCollider>();
            }
            Input = new PlayerInput { _type = InputType.Mobile, SingleTouch = true, _touchWorldPositionDetectionLayer = LayerMask.Of(3) };
            scene.CreateObject("Input").AddComponent(Input);
            // The object is built outside the scene and handed over by Populate once its component
            // and references are set, so the runner enters the scene complete.
            var obj = new SceneObject("Runner");
            Runner = new RunnerPlayerBase
            {
                _playerInput = Input,
                _handlingType = handling,
                _moveSpeed = 6f,
                _directionChangeSpeed = sideSpeed,
                _minMovementX = min,
                _maxMovementX = max,
                _dynamicSensitivity = curve ?? Flat(1f),
            };
            obj.AddComponent(Runner);
            scene.Populate(new[] { obj });
        }

        public static AnimationCurve Flat(float value) => new() { Keys = { new Keyframe { Time = 0f, Value = value }, new Keyframe { Time = 1f, Value = value } } };

        public TestRuntime Game { get; }
        public ScriptedInput Source { get; } = new();
        public PlayerInput Input { get; }
        public RunnerPlayerBase Runner { get; }
        public Vector3 Position => Runner.Node.Position;

        /// <summary>The screen x under world x on the ground, for the camera above the origin.</summary>
        public float ScreenXOf(float worldX) => Game.Scene.Cameras.Main!.WorldToScreen(new Vector3(worldX, 0, 0)).X;

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Blocked_actions_stop_both_steering_and_running_until_cleared()
    {
        using var f = new Fixture();
        f.Runner.SetActionsBlocked(true);
        f.Source.Held = new Touch(0, TouchPhase.Stationary, new Vector2(f.ScreenXOf(2f), 480));
        f.Game.Step(10);
        Assert.Equal(Vector3.Zero, f.Position);
        f.Runner.SetActionsBlocked(false);
        f.Game.Step();
        Assert.True(f.Position.Z > 0f && f.Position.X > 0f);
    }

    [Fact]
    public void Exact_handling_follows_the_point_under_the_finger_at_a_bounded_speed()
    {
        using var f = new Fixture(sideSpeed: 6f);
        f.Source.Held = new Touch(0, TouchPhase.Stationary, new Vector2(f.ScreenXOf(2f), 480));
        f.Game.Step();
        Assert.Equal(0.1f, f.Position.X, 3); // 6 units/s for 1/60 s
        // The 2 units sideways take 20 frames at 0.1 each; the rest show that the runner stops at
        // the finger. Forward motion goes on through all 61 frames, giving 6.1.
        f.Game.Step(60);
        Assert.Equal(2f, f.Position.X, 2);
        Assert.Equal(61 * 6f / 60f, f.Position.Z, 2);
    }

    [Fact]
    public void A_finger_over_nothing_steers_towards_world_x_zero()
    {
        using var f = new Fixture(ground: false);
        // Starting at 2, the runner needs 12 frames at 10 units per second to reach 0, so 60 leave
        // ample time. The miss yields the zero point, and that is taken as an ordinary target.
        f.Runner.Node.Position = new Vector3(2, 0, 0);
        f.Source.Held = new Touch(0, TouchPhase.Stationary, new Vector2(500, 480));
        f.Game.Step(60);
        Assert.Equal(0f, f.Position.X, 3);
    }

    [Fact]
    public void A_side_obstacle_blocks_steering_towards_it_only()
    {
        using var f = new Fixture();
        f.Runner._restrictMovementOnHorizontal = true;
        f.Runner._restrictionLayer = LayerMask.Of(8);
        // The wall's near face is at x 0.9, inside this distance of 1.5, and the wall runs along
        // z, so it stays beside the runner on its way forward.
        f.Runner._restictDistance = 1.5f;
        var wall = f.Game.Scene.CreateObject("Wall");
        wall.Layer = 8;
        wall.Node.Position = new Vector3(1f, 0, 0);
        wall.Node.LocalScale = new Vector3(0.2f, 2, 1000);
        wall.AddComponent<BoxCollider>();
        f.Source.Held = new Touch(0, TouchPhase.Stationary, new Vector2(f.ScreenXOf(2f), 480));
        f.Game.Step(10);
        Assert.Equal(0f, f.Position.X, 4);
        f.Source.Held = new Touch(0, TouchPhase.Stationary, new Vector2(f.ScreenXOf(-2f), 480));
        f.Game.Step(10);
        Assert.True(f.Position.X < -0.5f);
    }

    /// <summary>
    /// The argument is the previous point minus the current one, so a negative value means a drag
    /// to the right and raises the target. With a gain of 1, -1 gives 1, while -100 would give 100
    /// and is clamped to 3.
    /// </summary>
    [Theory]
    [InlineData(-100f, 3f)]  // a drag far to the right leaves the target exactly at the right limit
    [InlineData(100f, -3f)]
    [InlineData(0f, 0f)]     // a drag of zero length leaves the target where it was
    [InlineData(-1f, 1f)]
    public void Dynamic_drag_moves_the_target_the_way_the_finger_moved_within_the_limits(float deltaX, float expectedX)
    {
        using var f = new Fixture(HandlingType.DynamicTouchPosition);
        f.Runner.OnTouchStart(Vector3.Zero);
        f.Runner.DynamicMove(new Vector3(deltaX, 0, 0));
        Assert.Equal(expectedX, f.Runner._targetPosition.X, 4);
    }

    [Fact]
    public void The_drag_gain_comes_from_the_curve_at_the_drag_share_of_the_limits()
    {
        // Gain 1 for small drags rising to 3 at a drag of the whole span (6 units).
        var curve = new AnimationCurve { Keys = { new Keyframe { Time = 0f, Value = 1f, OutTangent = 2f }, new Keyframe { Time = 1f, Value = 3f, InTangent = 2f } } };
        // Tangents of 2 at both keys make the curve a straight line, gain = 1 + 2 * share. The
        // result 3 * 1.5 = 4.5 is below the limit of 6, so the clamp cannot hide a wrong gain.
        using var f = new Fixture(HandlingType.DynamicTouchPosition, min: -6f, max: 6f, curve: curve);
        f.Runner.DynamicMove(new Vector3(-3f, 0, 0)); // share 3/12 = 0.25, gain 1.5
        Assert.Equal(4.5f, f.Runner._targetPosition.X, 3);
    }

    [Fact]
    public void Limits_that_are_both_zero_are_refused_and_never_make_a_nan()
    {
        // With both limits at zero the span is zero, and a share taken of it would be 2 / 0.
        // Validation reports the setup, but the runner is stepped all the same, so its numbers
        // must stay finite.
        using var f = new Fixture(HandlingType.DynamicTouchPosition, min: 0f, max: 0f);
        var report = new ValidationReport();
        f.Runner.Validate(report);
        Assert.NotEmpty(report.Errors);
        f.Runner.DynamicMove(new Vector3(-2f, 0, 0));
        f.Game.Step(5);
        Assert.True(float.IsFinite(f.Position.X) && float.IsFinite(f.Runner._targetPosition.X));
        Assert.Equal(0f, f.Position.X);
    }

    [Fact]
    public void With_no_side_speed_only_the_clamp_moves_sideways()
    {
        using var f = new Fixture(sideSpeed: 0f);
        f.Runner.Node.Position = new Vector3(5, 0, 0);
        f.Source.Held = new Touch(0, TouchPhase.Stationary, new Vector2(f.ScreenXOf(-2f), 480));
        f.Game.Step(3);
        Assert.Equal(3f, f.Position.X, 4);
    }
}

public class LaneAndTouchPlayerTests
{
    static (TestRuntime Game, LaneRunnerPlayerBase Lane, Dictionary<PlayerPositionType, Node> Markers) Lane(bool duplicateRight = false)
    {
        var game = new TestRuntime();
        var scene = game.NewScene();
        var markers = new Dictionary<PlayerPositionType, Node>();
        // 60 units per second is one unit per frame, which lets the tests count the way in steps.
        var lane = new LaneRunnerPlayerBase { _laneChangeSpeed = 60f };
        foreach (var (type, x) in new[] { (PlayerPositionType.Left, -2f), (PlayerPositionType.Center, 0f), (PlayerPositionType.Right, 2f) })
        {
            var m = scene.CreateObject(type.ToString());
            m.Node.LocalPosition = new Vector3(x, 0, 0);
            markers[type] = m.Node;
            lane._playerPositionsList.Add(new PlayerPosition { Type = type, Location = m.Node });
        }
        if (duplicateRight)
        {
            var extra = scene.CreateObject("Right2");
            extra.Node.LocalPosition = new Vector3(9, 0, 0);
            // Appended after the regular lanes, so a lookup that takes the last match would pick x
            // 9 instead of 2.
            lane._playerPositionsList.Add(new PlayerPosition { Type = PlayerPositionType.Right, Location = extra.Node });
        }
        scene.CreateObject("Lane").AddComponent(lane);
        return (game, lane, markers);
    }

    /// <summary>
    /// With no lane chosen yet, a swipe starts from the centre and then applies its own direction:
    /// Up stays at the centre, while Left goes on to the left lane, which is why Left then Down
    /// ends there.
    /// </summary>
    [Theory]
    [InlineData(new[] { SwipeType.Right, SwipeType.Right, SwipeType.Right }, PlayerPositionType.Right)]
    [InlineData(new[] { SwipeType.Left, SwipeType.Left }, PlayerPositionType.Left)]
    [InlineData(new[] { SwipeType.Up }, PlayerPositionType.Center)]        // the first swipe of any kind selects the centre
    [InlineData(new[] { SwipeType.Left, SwipeType.Down }, PlayerPositionType.Left)]
    [InlineData(new[] { SwipeType.Left, SwipeType.Right }, PlayerPositionType.Center)]
    public void Swipes_move_one_lane_and_stop_at_the_edges(SwipeType[] swipes, PlayerPositionType expected)
    {
        var (game, lane, _) = Lane();
        using var _ = game;
        foreach (var s in swipes) lane.ChangeDirection(s);
        Assert.Equal(expected, lane._currentPlayerPosition!.Type);
    }

    [Fact]
    public void Two_entries_of_one_lane_use_the_first_and_a_lane_change_retargets_at_once()
    {
        var (game, lane, markers) = Lane(duplicateRight: true);
        using var _ = game;
        lane.ChangeDirection(SwipeType.Right);
        Assert.Same(markers[PlayerPositionType.Right], lane._currentPlayerPosition!.Location);
        game.Step(1); // one unit of the way
        lane.ChangeDirection(SwipeType.Left);
        // The runner is at x 1 on its way to 2 when the swipe sends it back to the centre. One
        // more step brings it to 0; finishing the old move first would leave it at 2.
        game.Step(1);
        Assert.Equal(0f, lane.Node.LocalPosition.X, 4);
    }

    [Fact]
    public void A_lane_set_without_a_centre_is_refused_and_swipes_do_nothing()
    {
        using var game = new TestRuntime();
        var lane = new LaneRunnerPlayerBase();
        // Only a left lane exists, so there is no starting point for a swipe. Validation objects,
        // and ChangeDirection must leave the current lane null without failing in the steps that
        // follow.
        lane._playerPositionsList.Add(new PlayerPosition { Type = PlayerPositionType.Left, Location = game.NewScene().CreateObject("L").Node });
        game.Scene.CreateObject("Lane").AddComponent(lane);
        var report = new ValidationReport();
        lane.Validate(report);
        Assert.NotEmpty(report.Errors);
        lane.ChangeDirection(SwipeType.Right);
        game.Step(3);
        Assert.Null(lane._currentPlayerPosition);
    }

    sealed class CountingTouchPlayer : SimpleTouchPlayerBase
    {
        public int Starts, Stops;
        public override void StartActions() => Starts++;
        public override void StopActions(Vector3 touchPosition) => Stops++;
    }

    [Fact]
    public void Each_finger_down_stops_and_each_release_starts_the_actions()
    {
        using var game = new TestRuntime();
        var scene = game.NewScene();
        var input = new PlayerInput { _type = InputType.Mobile, SingleTouch = false };
        scene.CreateObject("Input").AddComponent(input);
        var player = new CountingTouchPlayer { _playerInput = input };
        scene.CreateObject("P").AddComponent(player);
        var source = new Scripted();
        game.Runtime.InputSource = source;
        // Two fingers in one frame must count as two: a touch down calls StopActions and a release
        // calls StartActions.
        source.Touches = new[] { new Touch(0, TouchPhase.Began, new(1, 1)), new Touch(1, TouchPhase.Began, new(2, 2)) };
        game.Step();
        source.Touches = new[] { new Touch(0, TouchPhase.Ended, new(1, 1)), new Touch(1, TouchPhase.Ended, new(2, 2)) };
        game.Step();
        Assert.Equal((2, 2), (player.Stops, player.Starts));
    }

    sealed class Scripted : IInputSource
    {
        public Touch[] Touches = Array.Empty<Touch>();
        public void Poll(InputState state, Screen screen)
        {
            foreach (var t in Touches) state.AddTouch(t);
            // Emptied after the poll, so a set of touches lasts for one frame and is not counted
            // again.
            Touches = Array.Empty<Touch>();
        }
    }
}
