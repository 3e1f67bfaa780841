using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Framework.Player;

public enum PlayerPositionType
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>A lane of the lane runner: which one, and the node marking where the character goes.</summary>
public sealed class PlayerPosition
{
    [Authored] public PlayerPositionType Type;
    [Authored] public Node? Location;
}

/// <summary>Keeps a character on one of three lanes and moves it one lane per horizontal swipe.</summary>
public class LaneRunnerPlayerBase : HumanoidPlayerBase, IValidatable
{
    [Authored] public List<PlayerPosition> _playerPositionsList = new();
    [Authored] public PlayerInput? _touchInput;
    [Authored] public float _laneChangeSpeed;
    public PlayerPosition? _currentPlayerPosition;

    Action<SwipeType>? _onSwipe;

    protected override void OnEnabled()
    {
        if (_touchInput is null) return;
        _onSwipe ??= swipe => ChangeDirection(swipe);
        _touchInput.SwipeEvent += _onSwipe;
    }

    protected override void OnDisabled()
    {
        if (_touchInput is null) return;
        _touchInput.SwipeEvent -= _onSwipe;
    }

    /// <summary>The current lane becomes the first entry of that type; none when there is no such entry.</summary>
    public virtual void SetPlayerPosition(PlayerPositionType type)
    {
        _currentPlayerPosition = null;
        foreach (var entry in _playerPositionsList)
        {
            if (entry.Type != type) continue;
            _currentPlayerPosition = entry;
            return;
        }
    }

    // The lane runner's own per-frame step replaces the base's: it does not call OnUpdate and
    // blocked actions do not stop it.
    protected override void OnFrame()
    {
        var location = _currentPlayerPosition?.Location;
        if (location is null) return;
        var current = Node.LocalPosition;
        var target = location.LocalPosition;
        var delta = target - current;
        float step = _laneChangeSpeed * Time.DeltaTime;
        float distance = delta.Length();
        Node.LocalPosition = distance <= step || distance < 1e-9f ? target : current + delta / distance * step;
    }

    public virtual void ChangeDirection(SwipeType swipeType)
    {
        if (_currentPlayerPosition is null) SetPlayerPosition(PlayerPositionType.Center);
        // Without a centre entry there is still no lane; a lane swipe then has nowhere to start from.
        if (_currentPlayerPosition is null) return;
        var from = _currentPlayerPosition.Type;
        PlayerPositionType to;
        switch (swipeType)
        {
            case SwipeType.Right:
                if (from == PlayerPositionType.Right) return;
                to = from == PlayerPositionType.Center ? PlayerPositionType.Right : PlayerPositionType.Center;
                break;
            case SwipeType.Left:
                if (from == PlayerPositionType.Left) return;
                to = from == PlayerPositionType.Center ? PlayerPositionType.Left : PlayerPositionType.Center;
                break;
            default:
                return;
        }
        SetPlayerPosition(to);
    }

    public void Validate(ValidationReport report)
    {
        bool hasCenter = false;
        foreach (var p in _playerPositionsList)
        {
            if (p.Type == PlayerPositionType.Center) hasCenter = true;
            if (p.Location is null) report.Error(nameof(_playerPositionsList), $"the {p.Type} lane has no Location");
        }
        if (!hasCenter) report.Error(nameof(_playerPositionsList), "must hold a Center lane");
    }
}

/// <summary>Reduces input to a touch going down (<see cref="StopActions"/>) and a touch released (<see cref="StartActions"/>).</summary>
public class SimpleTouchPlayerBase : PlayerBase
{
    Action<Vector3>? _onBegan;
    Action? _onEnded;

    protected override void OnEnabled()
    {
        if (_playerInput is null) return;
        _onBegan ??= position => StopActions(position);
        _onEnded ??= () => StartActions();
        _playerInput.TouchBeganEvent += _onBegan;
        _playerInput.TouchEndedEvent += _onEnded;
    }

    protected override void OnDisabled()
    {
        if (_playerInput is null) return;
        _playerInput.TouchBeganEvent -= _onBegan;
        _playerInput.TouchEndedEvent -= _onEnded;
    }

    public virtual void StartActions() { }

    public virtual void StopActions(Vector3 touchPosition) { }
}
