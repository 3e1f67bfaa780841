using System.Numerics;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Player;

/// <summary>
/// Lets the "Horizontal" axis (A/D, the arrow keys, a gamepad's stick) steer a runner that is
/// steered by drag: while the axis is held, the runner's sideways target moves at a steady speed
/// within its limits, as a finger's drag would move it. Touch steering is untouched.
/// </summary>
public class AxisSteering : Component
{
    [Authored] public RunnerPlayerBase? _runner;
    /// <summary>Sideways speed of the target at full axis, in world units per second.</summary>
    [Authored] public float _speed = 7f;

    protected override void OnFrame()
    {
        var runner = _runner;
        if (runner is null || runner.ActionsBlocked || runner._handlingType != HandlingType.DynamicTouchPosition) return;
        float axis = Runtime.Input.GetAxis("Horizontal");
        if (axis == 0f) return;
        float x = runner._targetPosition.X + axis * _speed * Time.DeltaTime;
        if (x < runner._minMovementX) x = runner._minMovementX;
        else if (x > runner._maxMovementX) x = runner._maxMovementX;
        runner._targetPosition = new Vector3(x, 0f, 0f);
    }
}
