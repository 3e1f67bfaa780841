using System.Numerics;
using AmmoRush.Engine.Input;

namespace AmmoRush.Platform.Raylib.Input;

/// <summary>
/// Turns mouse button 0 into touch 0, so that a scene written for a finger plays with a mouse:
/// the press is Began, moving while held is Moved, holding still is Stationary and the release
/// is Ended. A press and release inside one frame still give a Began, then an Ended the frame
/// after, so a quick click is never lost.
/// </summary>
public sealed class MouseTouch
{
    public const int TouchIndex = 0;

    bool _down;
    bool _endPending;
    Vector2 _last;

    /// <summary>True from the press until its Ended has been reported.</summary>
    public bool Active => _down || _endPending;

    /// <summary>Reads this frame's button edges and position; adds the touch it makes to <paramref name="state"/>, if any.</summary>
    public void Update(bool pressed, bool held, bool released, Vector2 position, InputState state)
    {
        if (_endPending)
        {
            _endPending = false;
            _down = false;
            state.AddTouch(new Touch(TouchIndex, TouchPhase.Ended, _last));
            if (!pressed) return;
        }
        if (pressed)
        {
            _down = true;
            _last = position;
            state.AddTouch(new Touch(TouchIndex, TouchPhase.Began, position));
            // Released in the same frame (or not held any more): end it next frame.
            if (released || !held) _endPending = true;
            return;
        }
        if (!_down) return;
        if (released || !held)
        {
            _down = false;
            _last = position;
            state.AddTouch(new Touch(TouchIndex, TouchPhase.Ended, position));
            return;
        }
        var phase = position == _last ? TouchPhase.Stationary : TouchPhase.Moved;
        _last = position;
        state.AddTouch(new Touch(TouchIndex, phase, position));
    }

    /// <summary>Drops a press in progress without reporting it (the window lost the mouse).</summary>
    public void Reset()
    {
        _down = false;
        _endPending = false;
    }
}
