using AmmoRush.Engine.Input;
using AmmoRush.Framework.Player;
using AmmoRush.Tests.Support;

namespace AmmoRush.Tests.Player;

public class AxisSteeringTests
{
    sealed class HeldAxis : IInputSource
    {
        public float Value;
        public void Poll(InputState state, Screen screen) => state.Horizontal = Value;
    }

    [Theory]
    [InlineData(1f, false, 60, 3f)]    // a second of full right axis at 7 units/s stops at the right limit
    [InlineData(-0.5f, false, 30, -1.75f)]
    [InlineData(1f, true, 60, 0f)]     // blocked actions: the axis steers nothing
    [InlineData(0f, false, 60, 0f)]
    public void The_axis_moves_the_drag_target_within_the_limits(float axis, bool blocked, int frames, float expectedX)
    {
        using var game = new TestRuntime();
        var axisSource = new HeldAxis { Value = axis };
        game.Runtime.InputSource = axisSource;
        var scene = game.NewScene();
        var runner = new RunnerPlayerBase { _handlingType = HandlingType.DynamicTouchPosition, _minMovementX = -3f, _maxMovementX = 3f, _directionChangeSpeed = 100f };
        scene.CreateObject("Runner").AddComponent(runner);
        scene.CreateObject("Keys").AddComponent(new AxisSteering { _runner = runner, _speed = 7f });
        runner.SetActionsBlocked(blocked);
        game.Step(frames);
        Assert.Equal(expectedX, runner._targetPosition.X, 3);
        // The runner follows its target within a frame of steering.
        if (!blocked) Assert.InRange(runner.Node.Position.X, expectedX - 0.15f, expectedX + 0.15f);
    }
}
