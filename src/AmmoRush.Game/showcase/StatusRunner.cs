using System.Numerics;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;
using AmmoRush.Framework.Components;

namespace AmmoRush.Showcase;

/// <summary>
/// A receiver of statuses for the statuses scene: it runs back and forth between two nodes and
/// applies what it holds. A speed or slow status multiplies its speed by the status amount; a
/// freeze stops it for the freeze duration from entry; a jump status throws it up at the amount
/// in units per second. A status that is not stackable is taken once at a time.
/// </summary>
public class StatusRunner : Component, IStatusable
{
    const float Gravity = 20f;

    [Authored] public Node? _from;
    [Authored] public Node? _to;

    /// <summary>Units per second without statuses.</summary>
    [Authored] public float _speed = 2f;

    /// <summary>Shows the names of the statuses held.</summary>
    [Authored] public TextLabel? _label;
    [Authored] public string _nothingHeldText = "Holding: nothing";

    readonly List<StatusBase> _held = new();
    float _along;
    float _direction = 1f;
    double _frozenUntil;
    float _height;
    float _rise;

    /// <summary>The statuses held now, in the order they came.</summary>
    public IReadOnlyList<StatusBase> Held => _held;

    public void AddStatus(StatusBase status)
    {
        if (!status.IsStatusStackable && _held.Contains(status)) return;
        _held.Add(status);
        if (status is FreezeStatus freeze) _frozenUntil = Time.GameTime + freeze.FreezeDuration;
        if (status is FoceJumpStatus && _height <= 0f) _rise = status.StatusAmount;
        ShowHeld();
    }

    public void RemoveStatus(StatusBase status)
    {
        if (_held.Remove(status)) ShowHeld();
    }

    protected override void OnFrame()
    {
        if (!_from.Alive() || !_to.Alive()) return;
        float dt = Time.DeltaTime;
        var start = _from!.Position;
        var end = _to!.Position;
        float length = Vector3.Distance(start, end);

        if (Time.GameTime >= _frozenUntil && length > 0f)
        {
            _along += _direction * SpeedNow() * dt / length;
            if (_along >= 1f) { _along = 1f; _direction = -1f; }
            else if (_along <= 0f) { _along = 0f; _direction = 1f; }
        }
        if (_height > 0f || _rise > 0f)
        {
            _height = MathF.Max(0f, _height + _rise * dt);
            _rise = _height > 0f ? _rise - Gravity * dt : 0f;
        }
        Node.Position = Vector3.Lerp(start, end, _along) + Rotations.Up * _height;
    }

    float SpeedNow()
    {
        float speed = _speed;
        for (int i = 0; i < _held.Count; i++)
            if (_held[i] is SpeedStatus or SlowStatus) speed *= _held[i].StatusAmount;
        return speed;
    }

    void ShowHeld()
    {
        if (_label is null) return;
        if (_held.Count == 0) { _label.Text = _nothingHeldText; return; }
        var names = new string[_held.Count];
        for (int i = 0; i < names.Length; i++) names[i] = _held[i].StatusName;
        _label.Text = "Holding: " + string.Join(", ", names);
    }
}
