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
        var sample = new DeviceSample
        {
            ScreenWidth = GetScreenWidth(),
            ScreenHeight = GetScreenHeight(),
            MousePosition = GetMousePosition(),
            MousePressed = IsMouseButtonPressed(MouseButton.Left),
            MouseHeld = IsMouseButtonDown(MouseButton.Left),
            MouseReleased = IsMouseButtonReleased(MouseButton.Left),
            StickX = IsGamepadAvailable(0) ? GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f,
            LeftHeld = IsKeyDown(KeyboardKey.A) || IsKeyDown(KeyboardKey.Left),
            RightHeld = IsKeyDown(KeyboardKey.D) || IsKeyDown(KeyboardKey.Right),
        };
        Apply(sample, state, screen);
        ReadTouchScreen(sample.MousePosition, sample.ScreenHeight, state);
        var pairs = KeyMap.Pairs;
        for (int i = 0; i < pairs.Length; i++)
            state.SetKey(pairs[i].Key, IsKeyPressed(pairs[i].Raylib), IsKeyDown(pairs[i].Raylib));
    }

    /// <summary>
    /// Turns one frame of device readings into the engine's input: the screen size, the mouse
    /// flipped to a bottom-left origin, mouse button 0 and the touch it plays, and the
    /// "Horizontal" axis from the keys and the stick.
    /// </summary>
    public void Apply(in DeviceSample sample, InputState state, Screen screen)
    {
        screen.Width = sample.ScreenWidth;
        screen.Height = sample.ScreenHeight;
        var mouse = new Vector2(sample.MousePosition.X, sample.ScreenHeight - sample.MousePosition.Y);
        state.MousePosition = mouse;
        state.MouseDown = sample.MousePressed;
        state.MouseHeld = sample.MouseHeld;
        state.MouseUp = sample.MouseReleased;
        _mouseTouch.Update(sample.MousePressed, sample.MouseHeld, sample.MouseReleased, mouse, state);
        float axis = ApplyDeadZone(sample.StickX);
        if (sample.LeftHeld) axis -= 1f;
        if (sample.RightHeld) axis += 1f;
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
