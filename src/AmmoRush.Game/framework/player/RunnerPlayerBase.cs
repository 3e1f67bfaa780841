using System.Numerics;
using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Game.Util;

namespace AmmoRush.Framework.Player;

public enum HandlingType
{
    ExactTouchPosition = 0,
    DynamicTouchPosition = 1,
}

/// <summary>
/// An endless-runner character: forward at a constant speed, sideways after the finger (to the
/// point under it, or by its drag through a sensitivity curve) within fixed limits, optionally
/// stopped by side obstacles. Blocked actions stop both.
/// </summary>
public class RunnerPlayerBase : PlayerBase, IValidatable
{
    [Authored] public bool _restrictMovementOnHorizontal;
    [Authored] public LayerMask _restrictionLayer;
    [Authored] public HandlingType _handlingType = HandlingType.ExactTouchPosition;
    [Authored] public AnimationCurve _dynamicSensitivity = new();
    [Authored] public float _restictDistance;
    [Authored] public float _moveSpeed;
    [Authored] public float _directionChangeSpeed;
    [Authored] public float _minMovementX;
    [Authored] public float _maxMovementX;
    public Vector3 _targetPosition;

    // Listeners made once, so that adding and removing them allocates nothing.
    Action<Vector3>? _onTouchStart;
    Action<Vector3>? _onDynamicMove;

    public override void OnUpdate() => Move();

    protected override void OnEnabled()
    {
        if (_playerInput is null) return;
        _onTouchStart ??= OnTouchStart;
        _onDynamicMove ??= DynamicMove;
        _playerInput.TouchMovedEvent += _onDynamicMove;
        _playerInput.TouchBeganEvent += _onTouchStart;
    }

    protected override void OnDisabled()
    {
        if (_playerInput is null) return;
        _playerInput.TouchMovedEvent -= _onDynamicMove;
        _playerInput.TouchBeganEvent -= _onTouchStart;
    }

    /// <summary>One frame of runner movement.</summary>
    public void Move()
    {
        if (ActionsBlocked) return;
        float dt = Time.DeltaTime;
        var node = Node;

        if (_handlingType == HandlingType.DynamicTouchPosition)
        {
            var position = node.Position;
            var target = Helpers.ReplaceZ(Helpers.ReplaceY(_targetPosition, position.Y), position.Z);
            node.Position = Vectors.MoveTowards(position, target, _directionChangeSpeed * dt);
        }
        else if (_playerInput is not null && _playerInput.IsTouching)
        {
            float touchX = _playerInput.CalculateTouchToWorldPosition(new Vector3(_playerInput.TouchPosition, 0f), false, 0f).X;
            bool canRight = true, canLeft = true;
            if (_restrictMovementOnHorizontal && Scene is not null)
            {
                var right = node.Right;
                canRight = !Scene.Physics.RayCast(node.Position, right, _restictDistance, _restrictionLayer, out _);
                canLeft = !Scene.Physics.RayCast(node.Position, -right, _restictDistance, _restrictionLayer, out _);
            }
            var position = node.Position;
            if ((touchX > position.X && canRight) || (touchX < position.X && canLeft))
                node.Position = Vectors.MoveTowards(position, new Vector3(touchX, position.Y, position.Z), _directionChangeSpeed * dt);
        }

        var p = node.Position;
        if (p.X < _minMovementX) node.Position = Helpers.ReplaceX(p, _minMovementX);
        else if (p.X > _maxMovementX) node.Position = Helpers.ReplaceX(p, _maxMovementX);

        node.Position += node.Forward * (dt * _moveSpeed);
    }

    /// <summary>Listener of the input's touch-began event: a new touch starts from where the character is.</summary>
    public void OnTouchStart(Vector3 position) => _targetPosition = Node.Position;

    /// <summary>Listener of the input's moved event: moves the sideways target the way the finger moved.</summary>
    public void DynamicMove(Vector3 delta)
    {
        if (_handlingType != HandlingType.DynamicTouchPosition) return;
        float span = MathF.Abs(_maxMovementX) + MathF.Abs(_minMovementX);
        // Limits that are both 0 leave no span to share the drag over; the target then stays at 0.
        float share = span > 0f ? MathF.Abs(delta.X) / span : 0f;
        float gain = _dynamicSensitivity.Evaluate(share);
        float x = _targetPosition.X - delta.X * gain;
        if (!float.IsFinite(x)) x = _targetPosition.X;
        if (x < _minMovementX) x = _minMovementX;
        else if (x > _maxMovementX) x = _maxMovementX;
        _targetPosition = new Vector3(x, 0f, 0f);
    }

    public virtual void Validate(ValidationReport report)
    {
        if (_handlingType == HandlingType.DynamicTouchPosition && _minMovementX == 0f && _maxMovementX == 0f)
            report.Error(nameof(_maxMovementX), "the sideways limits must not both be 0 when steering by drag");
        if (_minMovementX > _maxMovementX)
            report.Error(nameof(_minMovementX), $"must not exceed _maxMovementX ({_maxMovementX}), but is {_minMovementX}");
    }
}
