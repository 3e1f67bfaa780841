using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.World;

namespace AmmoRush.Game.Stack;

/// <summary>
/// Makes the stack wobble whenever bullets join it: a damped spring, kicked by every item added,
/// sways the items' models sideways, the newest (the top of a pile, the tail of a trail) the
/// most and the oldest the least, and settles back. Only the models move: every item stays in
/// the place the stack's rules give it, so the count, the layout, the shots and what the camera
/// frames do not change.
/// </summary>
/// <remarks>
/// With reduced motion on the sway is a quarter as wide. A frame allocates nothing.
/// </remarks>
public class StackWobble : Component, IValidatable
{
    /// <summary>The stack that wobbles.</summary>
    [Authored] public StackCreator? _stack;

    /// <summary>The direction of the sway, in each item's own space.</summary>
    [Authored] public Vector3 _direction = Vector3.UnitX;

    /// <summary>How fast the spring swings, in radians per second (about six times its swings per second).</summary>
    [Authored][AuthoredRange(0.1, 200)] public float _frequency = 16f;

    /// <summary>The share of the critical damping: 0 swings for ever, 1 settles without swinging.</summary>
    [Authored][AuthoredRange(0, 1)] public float _damping = 0.22f;

    /// <summary>The speed one joining item gives the sway, in world units per second at the newest item.</summary>
    [Authored][AuthoredRange(0, 100)] public float _kick = 0.9f;

    /// <summary>The widest sway, in world units at the newest item.</summary>
    [Authored][AuthoredRange(0, 10)] public float _maxSway = 0.3f;

    /// <summary>The share of the sway the oldest item still takes.</summary>
    [Authored][AuthoredRange(0, 1)] public float _baseShare = 0.15f;

    const float CalmShare = 0.25f;
    const float RestSway = 1e-4f;
    const float RestSpeed = 1e-3f;
    const float MaxStep = 1f / 120f;

    float _sway;
    float _speed;
    int _shownCount = -1;
    bool _moved;

    /// <summary>The sway at the newest item now, in world units (before the reduced-motion share).</summary>
    public float Sway => _sway;

    protected override void OnFrame()
    {
        if (!_stack.Alive()) return;
        var items = _stack!._createdStackables;
        var stackables = _stack._createdItems;
        int count = items.Count;
        if (_shownCount >= 0 && count > _shownCount)
        {
            // Each kick goes the way the sway already moves, so a run of bullets keeps it going.
            float kick = _kick * System.Math.Min(count - _shownCount, 3);
            _speed += _speed < 0f ? -kick : kick;
        }
        _shownCount = count;

        Step(Time.DeltaTime);
        bool resting = MathF.Abs(_sway) < RestSway && MathF.Abs(_speed) < RestSpeed;
        if (resting)
        {
            _sway = 0f;
            _speed = 0f;
            // One last write puts every model back in its place.
            if (!_moved) return;
            _moved = false;
        }
        else _moved = true;

        float sway = _sway * (Time.Calm ? CalmShare : 1f);
        for (int i = 0; i < count; i++)
        {
            if (!items[i].IsAlive) continue;
            float share = count == 1 ? 1f : _baseShare + (1f - _baseShare) * i / (count - 1);
            if (stackables[i].Alive()) stackables[i]!.SetVisualOffset(_direction * (sway * share));
        }
    }

    /// <summary>Moves the spring on by <paramref name="dt"/> seconds, in short steps so that a long frame cannot make it blow up.</summary>
    void Step(float dt)
    {
        if (!(dt > 0f)) return;
        float w = _frequency;
        while (dt > 0f)
        {
            float h = MathF.Min(dt, MaxStep);
            dt -= h;
            _speed += (-w * w * _sway - 2f * _damping * w * _speed) * h;
            _sway += _speed * h;
            if (_sway > _maxSway) { _sway = _maxSway; if (_speed > 0f) _speed = 0f; }
            else if (_sway < -_maxSway) { _sway = -_maxSway; if (_speed < 0f) _speed = 0f; }
        }
    }

    public void Validate(ValidationReport report)
    {
        if (_stack is null) report.Error(nameof(_stack), "must name the stack that wobbles");
    }
}
