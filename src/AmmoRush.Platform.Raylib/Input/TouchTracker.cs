using System.Numerics;
using AmmoRush.Engine.Input;

namespace AmmoRush.Platform.Raylib.Input;

/// <summary>
/// Gives the device's touch points phases from one frame to the next: a new id is Began, a
/// known id Moved or Stationary, and an id that is gone Ended once. Touch indices are the
/// device's ids plus one, since index 0 is the mouse's touch. Fixed arrays: nothing is
/// allocated per frame.
/// </summary>
public sealed class TouchTracker
{
    public const int MaxPoints = 10;

    readonly int[] _ids = new int[MaxPoints];
    readonly Vector2[] _positions = new Vector2[MaxPoints];
    int _count;

    readonly int[] _nextIds = new int[MaxPoints];
    readonly Vector2[] _nextPositions = new Vector2[MaxPoints];

    /// <summary>Reports the points down this frame (<paramref name="ids"/> and <paramref name="positions"/> in pairs).</summary>
    public void Update(ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> positions, InputState state)
    {
        int n = System.Math.Min(System.Math.Min(ids.Length, positions.Length), MaxPoints);
        for (int i = 0; i < n; i++)
        {
            int id = ids[i];
            int previous = IndexOf(id);
            TouchPhase phase = previous < 0 ? TouchPhase.Began : positions[i] == _positions[previous] ? TouchPhase.Stationary : TouchPhase.Moved;
            state.AddTouch(new Touch(id + 1, phase, positions[i]));
            _nextIds[i] = id;
            _nextPositions[i] = positions[i];
        }
        for (int k = 0; k < _count; k++)
        {
            if (ids[..n].IndexOf(_ids[k]) < 0) state.AddTouch(new Touch(_ids[k] + 1, TouchPhase.Ended, _positions[k]));
        }
        Array.Copy(_nextIds, _ids, n);
        Array.Copy(_nextPositions, _positions, n);
        _count = n;
    }

    int IndexOf(int id)
    {
        for (int k = 0; k < _count; k++)
            if (_ids[k] == id) return k;
        return -1;
    }
}
