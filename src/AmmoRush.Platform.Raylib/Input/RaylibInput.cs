using System.Numerics;
using AmmoRush.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Input;

/// <summary>
/// The keyboard, mouse, touch screen and first gamepad, read once a frame into the engine's
/// form: pixels with the origin at the bottom left (y = height − raylib's y). The mouse also
/// plays touch 0; the "Horizontal" axis adds A/D, the arrow keys and the left stick.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Stick travel below this share counts as centred; the rest is rescaled to start at 0.</summary>
    public const float StickDeadZone = 0.2f;

    readonly MouseTouch _mouseTouch = new();
    readonly TouchTracker _touches = new();
    readonly int[] _touchIds = new int[TouchTracker.MaxPoints];
    readonly Vector2[] _touchPositions = new Vector2[TouchTracker.MaxPoints];

    public void Poll(InputState state, Screen screen)
    {
        screen.Width = GetScreenWidth();
        screen.Height = GetScreenHeight();
        int height = screen.Height;

        var raw = GetMousePosition();
        var mouse = new Vector2(raw.X, height - raw.Y);
        state.MousePosition = mouse;
        state.MouseDown = IsMouseButtonPressed(MouseButton.Left);
        state.MouseHeld = IsMouseButtonDown(MouseButton.Left);
        state.MouseUp = IsMouseButtonReleased(MouseButton.Left);
        _mouseTouch.Update(state.MouseDown, state.MouseHeld, state.MouseUp, mouse, state);
        ReadTouchScreen(raw, height, state);

        var pairs = KeyMap.Pairs;
        for (int i = 0; i < pairs.Length; i++)
            state.SetKey(pairs[i].Key, IsKeyPressed(pairs[i].Raylib), IsKeyDown(pairs[i].Raylib));

        float axis = 0f;
        if (IsKeyDown(KeyboardKey.A) || IsKeyDown(KeyboardKey.Left)) axis -= 1f;
        if (IsKeyDown(KeyboardKey.D) || IsKeyDown(KeyboardKey.Right)) axis += 1f;
        if (IsGamepadAvailable(0)) axis += ApplyDeadZone(GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        state.Horizontal = axis;
    }

    /// <summary>
    /// Real touch points. On the desktop raylib mirrors the held mouse as one touch point, which
    /// <see cref="MouseTouch"/> already reports, so that single mirrored point is skipped.
    /// </summary>
    void ReadTouchScreen(Vector2 rawMouse, int height, InputState state)
    {
        int count = System.Math.Min(GetTouchPointCount(), TouchTracker.MaxPoints);
        if (count == 1 && IsMouseButtonDown(MouseButton.Left) && Vector2.DistanceSquared(GetTouchPosition(0), rawMouse) < 1f) count = 0;
        for (int i = 0; i < count; i++)
        {
            var p = GetTouchPosition(i);
            _touchIds[i] = GetTouchPointId(i);
            _touchPositions[i] = new Vector2(p.X, height - p.Y);
        }
        _touches.Update(_touchIds.AsSpan(0, count), _touchPositions.AsSpan(0, count), state);
    }

    /// <summary>Zero inside the dead zone, then a straight line from 0 to ±1 at full travel.</summary>
    public static float ApplyDeadZone(float value)
    {
        if (!float.IsFinite(value)) return 0f;
        float magnitude = MathF.Abs(value);
        if (magnitude <= StickDeadZone) return 0f;
        return MathF.Sign(value) * MathF.Min(1f, (magnitude - StickDeadZone) / (1f - StickDeadZone));
    }
}
