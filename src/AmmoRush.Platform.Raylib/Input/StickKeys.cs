using AmmoRush.Engine.Input;

namespace AmmoRush.Platform.Raylib.Input;

/// <summary>
/// Turns a stick into one pad key press each time it is pushed past <see cref="PushAt"/> in a
/// direction, and not again until it comes back under <see cref="ReleaseAt"/>: a stick held over
/// moves a menu's focus once, not once a frame.
/// </summary>
public sealed class StickKeys
{
    public const float PushAt = 0.6f;
    public const float ReleaseAt = 0.4f;

    bool _latched;

    /// <summary>The pad key the stick went to this frame, or <see cref="Key.None"/>; y is raylib's, down positive.</summary>
    public Key Update(float x, float y)
    {
        if (!float.IsFinite(x)) x = 0f;
        if (!float.IsFinite(y)) y = 0f;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (_latched)
        {
            if (MathF.Max(ax, ay) < ReleaseAt) _latched = false;
            return Key.None;
        }
        if (MathF.Max(ax, ay) < PushAt) return Key.None;
        _latched = true;
        return ax >= ay ? (x > 0 ? Key.PadRight : Key.PadLeft) : (y > 0 ? Key.PadDown : Key.PadUp);
    }
}
