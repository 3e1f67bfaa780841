using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;
using AmmoRush.Game.Stack;

namespace AmmoRush.Game.Cameras;

/// <summary>
/// Keeps a tall stack from hiding the track: as the stack on the character grows above an
/// authored height, it moves the follow camera's offset back and up, in proportion and within an
/// authored limit, easing towards the new offset so the view never jumps. It works through the
/// <see cref="PositionFollower"/> it sits beside, whose own rule (a bounded speed, no easing)
/// stays as it is: only the offset the follower aims for changes.
/// </summary>
public class StackFramingCamera : Component, IValidatable
{
    /// <summary>The stack whose height is framed.</summary>
    [Authored] public StackCreator? _stack;

    /// <summary>The follower whose offset is moved; the one on this object when empty.</summary>
    [Authored] public PositionFollower? _follower;

    /// <summary>Stack heights up to this (world units above the stack's base) leave the offset as authored.</summary>
    [Authored][AuthoredRange(0, 1000)] public float _freeHeight = 1.5f;

    /// <summary>How far the camera moves back (along -z) per unit of stack height above the free height.</summary>
    [Authored][AuthoredRange(0, 100)] public float _backPerUnit = 0.9f;

    /// <summary>How far the camera moves up per unit of stack height above the free height.</summary>
    [Authored][AuthoredRange(0, 100)] public float _upPerUnit = 0.6f;

    /// <summary>The most stack height (above the free height) that moves the camera; a taller stack moves it no further.</summary>
    [Authored][AuthoredRange(0, 1000)] public float _maxExtraHeight = 6f;

    /// <summary>How quickly the offset eases to its goal: the share of the way left that remains after one second is e^-rate.</summary>
    [Authored][AuthoredRange(0, 100)] public float _easeRate = 3f;

    Vector3 _baseOffset;
    float _pull;
    bool _hasBase;

    /// <summary>The stack height beyond the free height that the offset follows now (eased), within the limit.</summary>
    public float Pull => _pull;

    protected override void OnCreated()
    {
        _follower ??= GetComponent<PositionFollower>();
        if (_follower is not null)
        {
            _baseOffset = _follower._offset;
            _hasBase = true;
        }
    }

    protected override void OnFrame()
    {
        if (!_hasBase || !_follower.Alive()) return;
        float goal = System.Math.Clamp(StackHeight() - _freeHeight, 0f, _maxExtraHeight);
        float dt = Time.DeltaTime;
        if (dt > 0f) _pull += (goal - _pull) * (1f - MathF.Exp(-_easeRate * dt));
        _follower!._offset = _baseOffset + new Vector3(0f, _upPerUnit * _pull, -_backPerUnit * _pull);
    }

    /// <summary>How high the top item stands above the stack's base, in world units; 0 for an empty stack.</summary>
    float StackHeight()
    {
        if (!_stack.Alive() || _stack!.TopItem is not { } top) return 0f;
        var start = _stack.StackStartLocation ?? _stack.Node;
        float height = top.Position.Y - start.Position.Y;
        return float.IsFinite(height) ? MathF.Max(height, 0f) : 0f;
    }

    public void Validate(ValidationReport report)
    {
        if (_stack is null) report.Error(nameof(_stack), "must name the stack whose height the camera frames");
    }
}
