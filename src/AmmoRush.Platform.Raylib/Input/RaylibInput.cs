using System.Numerics;
using AmmoRush.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace AmmoRush.Platform.Raylib.Input;

/// <summary>
/// The keyboard, mouse, touch screen and first gamepad, read once a frame into the engine's
/// form: pixels with the origin at the bottom left (y = height − raylib's y). The mouse also
/// plays touch 0; the "Horizontal" axis adds A/D, the arrow keys and the left stick.
/// <para>
/// The host calls <see cref="BeginFrame"/> once a frame, before anything reads a key: it takes
/// raylib's queue of key presses (a key pressed and released between two frames is in the
/// queue, though raylib no longer reports it pressed), the presses and releases of mouse
/// button 0 the window hook counted, and the typed characters.
/// </para>
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Stick travel below this share counts as centred; the rest is rescaled to start at 0.</summary>
    public const float StickDeadZone = 0.2f;

    readonly MouseTouch _mouseTouch = new();
    readonly TouchTracker _touches = new();
    readonly int[] _touchIds = new int[TouchTracker.MaxPoints];
    readonly Vector2[] _touchPositions = new Vector2[TouchTracker.MaxPoints];
    // Keys that went down since the last frame, by raylib key code, and the codes set, to clear them.
    readonly bool[] _queued = new bool[512];
    readonly List<int> _queuedCodes = new();
    readonly System.Text.StringBuilder _typed = new();
    int _mousePresses, _mouseReleases;
    string _typedText = string.Empty;

    /// <summary>Takes this frame's key presses, button 0 presses and releases, and typed text from raylib and the window hook.</summary>
    public void BeginFrame()
    {
        foreach (int code in _queuedCodes) _queued[code] = false;
        _queuedCodes.Clear();
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            if ((uint)code >= (uint)_queued.Length || _queued[code]) continue;
            _queued[code] = true;
            _queuedCodes.Add(code);
        }
        (_mousePresses, _mouseReleases) = WindowEventHook.TakeMouseCounts();

        _typed.Clear();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c < 32 || c == 127 || c > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
            _typed.Append(char.ConvertFromUtf32(c));
        }
        if (WentDown(KeyboardKey.Backspace) || IsKeyPressedRepeat(KeyboardKey.Backspace)) _typed.Append(InputState.Backspace);
        _typedText = _typed.Length == 0 ? string.Empty : _typed.ToString();
    }

    /// <summary>The key went down this frame, also when it came up again before the frame began.</summary>
    public bool WentDown(KeyboardKey key) => IsKeyPressed(key) || ((uint)key < (uint)_queued.Length && _queued[(int)key]);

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
            MouseTappedWithinFrame = _mousePresses > 0 && _mouseReleases > 0,
            StickX = IsGamepadAvailable(0) ? GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f,
            LeftHeld = IsKeyDown(KeyboardKey.A) || IsKeyDown(KeyboardKey.Left),
            RightHeld = IsKeyDown(KeyboardKey.D) || IsKeyDown(KeyboardKey.Right),
        };
        Apply(sample, state, screen);
        ReadTouchScreen(sample.MousePosition, sample.ScreenHeight, state);
        var pairs = KeyMap.Pairs;
        for (int i = 0; i < pairs.Length; i++)
            state.SetKey(pairs[i].Key, WentDown(pairs[i].Raylib), IsKeyDown(pairs[i].Raylib));
        state.TypedText = _typedText;
        ReadGamepadKeys(state);
    }

    readonly StickKeys _stick = new();

    /// <summary>The first gamepad's menu buttons, and its left stick pushed most of the way, as the engine's pad keys.</summary>
    void ReadGamepadKeys(InputState state)
    {
        bool pad = IsGamepadAvailable(0);
        var pushed = _stick.Update(pad ? GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f, pad ? GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0f);
        var pairs = KeyMap.PadPairs;
        for (int i = 0; i < pairs.Length; i++)
        {
            bool down = pad && IsGamepadButtonPressed(0, pairs[i].Button), held = pad && IsGamepadButtonDown(0, pairs[i].Button);
            if (pairs[i].Key == pushed) down = held = true;
            if (down || held) state.SetKey(pairs[i].Key, down, held);
        }
    }

    /// <summary>
    /// Turns one frame of device readings into the engine's input: the screen size, the mouse
    /// flipped to a bottom-left origin, mouse button 0 and the touch it plays, and the
    /// "Horizontal" axis from the keys and the stick. A tap that came and went between two frames
    /// is a press and a release in this frame (the touch it plays ends in the next).
    /// </summary>
    public void Apply(in DeviceSample sample, InputState state, Screen screen)
    {
        screen.Width = sample.ScreenWidth;
        screen.Height = sample.ScreenHeight;
        var mouse = new Vector2(sample.MousePosition.X, sample.ScreenHeight - sample.MousePosition.Y);
        bool pressed = sample.MousePressed, held = sample.MouseHeld, released = sample.MouseReleased;
        // raylib's own edges stand when it saw any; otherwise the tap it missed counts.
        if (sample.MouseTappedWithinFrame && !pressed && !held && !released) pressed = released = true;
        state.MousePosition = mouse;
        state.MouseDown = pressed;
        state.MouseHeld = held;
        state.MouseUp = released;
        _mouseTouch.Update(pressed, held, released, mouse, state);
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
