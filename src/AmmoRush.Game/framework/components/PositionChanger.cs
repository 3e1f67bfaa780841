using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;
using AmmoRush.Game.Util;

namespace AmmoRush.Framework.Components;

/// <summary>
/// Carries its node between two location nodes at a random speed from an authored range. While
/// looping it pauses for a random rest at each end and announces every arrival; it either
/// travels back and forth or, with <see cref="_resetOnFinish"/>, jumps back to the start at the
/// end. A non-looping mover stops on its target and follows it if the target moves.
/// </summary>
public class PositionChanger : Component
{
    /// <summary>Squared distance under which the node counts as on a location: 0.00001 apart.</summary>
    const float ArrivalDistanceSquared = 0.00001f * 0.00001f;

    /// <summary>Raised at every arrival of a looping mover, after the next leg is chosen.</summary>
    [Authored] public readonly SceneEvent OnPositionReached = new();

    /// <summary>Start moving by itself before the first frame.</summary>
    [Authored] public bool _startActivated = true;

    /// <summary>Begin at a random point between the two locations.</summary>
    [Authored] public bool _startInRandomPositionInRange;

    /// <summary>Keep going after an arrival.</summary>
    [Authored] public bool _isLooping;

    /// <summary>At the end location, jump back to the starting location instead of travelling back.</summary>
    [Authored] public bool _resetOnFinish;

    /// <summary>Turn to face the target horizontally whenever a target is chosen.</summary>
    [Authored] public bool _lookAtY;

    [Authored] public Node? _startingLocation;
    [Authored] public Node? _endLocation;

    /// <summary>Speed in world units per second.</summary>
    [Authored] public MinMaxFloat _moveSpeedRange = new();

    /// <summary>Pause after an arrival, in seconds.</summary>
    [Authored] public MinMaxFloat _restDurationRange = new();

    /// <summary>The location node being approached; its live position is followed.</summary>
    internal Node? _target;
    internal bool _isActive;
    internal float _currentMoveSpeed;
    internal float _currentRestDuration;

    /// <summary>The location node being approached, or null before the first frame.</summary>
    public Node? Target => _target;

    /// <summary>Whether the mover runs.</summary>
    public bool IsActive => _isActive;

    /// <summary>
    /// Replaces both locations. The current target stays until the next arrival; called before
    /// the first frame, the new locations decide the first target.
    /// </summary>
    public void SetData(Node startLocation, Node endLocation)
    {
        _startingLocation = startLocation;
        _endLocation = endLocation;
    }

    /// <summary>False freezes the mover where it is, a pause in progress included; true lets it go on.</summary>
    public void SetEnabled(bool value) => _isActive = value;

    protected override void OnFirstFrame()
    {
        // Without both ends there is no path: the mover stays idle.
        if (!_startingLocation.Alive() || !_endLocation.Alive()) return;
        var node = Node;
        Node first = _endLocation!;
        if (_startInRandomPositionInRange)
        {
            node.Position = Helpers.GetRandomVector3Between(_startingLocation!.Position, _endLocation!.Position);
            if (!_resetOnFinish && Runtime.Random.Value() <= 0.5f) first = _startingLocation;
        }
        _target = first;
        if (_lookAtY) Helpers.LookAtY(node, _target);
        _currentMoveSpeed = _moveSpeedRange.GetRandomValue();
        if (_startActivated) _isActive = true;
    }

    protected override void OnFrame()
    {
        if (!_isActive) return;
        if (_currentRestDuration > 0f)
        {
            // The frame in which the pause runs out still stands still.
            _currentRestDuration -= Time.DeltaTime;
            return;
        }
        if (!_target.Alive() || !_startingLocation.Alive() || !_endLocation.Alive()) return;

        var node = Node;
        var goal = _target!.Position;
        node.Position = Vectors.MoveTowards(node.Position, goal, _currentMoveSpeed * Time.DeltaTime);
        if (!_isLooping) return;
        if ((node.Position - goal).LengthSquared() >= ArrivalDistanceSquared) return;

        if ((node.Position - _startingLocation!.Position).LengthSquared() < ArrivalDistanceSquared) _target = _endLocation;
        else if (_resetOnFinish) node.Position = _startingLocation.Position;
        else _target = _startingLocation;

        if (_lookAtY) Helpers.LookAtY(node, _target!);
        OnPositionReached.Invoke();
        _currentRestDuration = _restDurationRange.GetRandomValue();
        _currentMoveSpeed = _moveSpeedRange.GetRandomValue();
    }
}
