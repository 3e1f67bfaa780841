using System.Numerics;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Components;

/// <summary>
/// Turns its node between the world rotations of two location nodes at a random speed from an
/// authored range, along the shorter arc. While looping it pauses for a random rest at each pose
/// and announces every arrival; without looping it turns to its first pose and holds it. The pose
/// being approached is a copy taken when it was chosen, so turning a location node takes effect
/// at the next switch.
/// </summary>
public class RotationChanger : Component
{
    /// <summary>Rotations count as equal above this dot product of their quaternions.</summary>
    const float SameRotationDot = 0.999999f;

    const float DegreesPerRadian = 57.29578f;

    /// <summary>Raised at every arrival of a looping changer, after the next pose is chosen.</summary>
    [Authored] public readonly SceneEvent OnPositionReached = new();

    /// <summary>Keep alternating after an arrival.</summary>
    [Authored] public bool _isLooping;

    /// <summary>Its world rotation is one end pose.</summary>
    [Authored] public Node? _startingLocation;

    /// <summary>Its world rotation is the other end pose.</summary>
    [Authored] public Node? _endLocation;

    /// <summary>Turning speed in degrees per second.</summary>
    [Authored] public MinMaxFloat _rotationSpeedRange = new();

    /// <summary>Pause after an arrival, in seconds.</summary>
    [Authored] public MinMaxFloat _restDurationRange = new();

    internal Quaternion _targetRotation = Quaternion.Identity;
    internal float _currentRotationSpeed;
    internal float _currentRestDuration;
    bool _hasTarget;

    /// <summary>The pose being approached.</summary>
    public Quaternion TargetRotation => _targetRotation;

    protected override void OnFirstFrame()
    {
        // Without both poses there is nothing to turn between: the changer stays idle.
        if (!_startingLocation.Alive() || !_endLocation.Alive()) return;
        _targetRotation = Runtime.Random.Value() > 0.5f ? _startingLocation!.Rotation : _endLocation!.Rotation;
        _hasTarget = true;
        _currentRotationSpeed = _rotationSpeedRange.GetRandomValue();
    }

    protected override void OnFrame()
    {
        if (!_hasTarget) return;
        if (_currentRestDuration > 0f)
        {
            _currentRestDuration -= Time.DeltaTime;
            return;
        }
        if (!_startingLocation.Alive() || !_endLocation.Alive()) return;

        var node = Node;
        node.Rotation = TurnTowards(node.Rotation, _targetRotation, _currentRotationSpeed * Time.DeltaTime);
        if (!_isLooping) return;
        if (Quaternion.Dot(node.Rotation, _targetRotation) <= SameRotationDot) return;

        _targetRotation = Quaternion.Dot(node.Rotation, _startingLocation!.Rotation) > SameRotationDot
            ? _endLocation!.Rotation
            : _startingLocation.Rotation;
        OnPositionReached.Invoke();
        _currentRestDuration = _restDurationRange.GetRandomValue();
        _currentRotationSpeed = _rotationSpeedRange.GetRandomValue();
    }

    /// <summary>
    /// <paramref name="current"/> turned towards <paramref name="target"/> by at most
    /// <paramref name="maxDegrees"/> along the shorter arc. A step that covers the remaining angle
    /// returns <paramref name="target"/> itself rather than an interpolation that might land on
    /// its negated twin, so the signed arrival test sees the landing. A step of 0 or less holds still.
    /// </summary>
    internal static Quaternion TurnTowards(Quaternion current, Quaternion target, float maxDegrees)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(current, target)), 1f);
        if (d > SameRotationDot) return target;
        float angle = 2f * MathF.Acos(d) * DegreesPerRadian;
        if (angle == 0f) return target;
        float t = MathF.Min(maxDegrees / angle, 1f);
        if (t >= 1f) return target;
        if (!(t > 0f)) return current;
        return Quaternion.Slerp(current, target, t);
    }
}
