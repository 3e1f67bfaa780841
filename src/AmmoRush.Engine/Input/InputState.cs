using System.Numerics;

namespace AmmoRush.Engine.Input;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen this frame; positions in pixels, origin bottom left.</summary>
public readonly record struct Touch(int Index, TouchPhase Phase, Vector2 Position);

/// <summary>
/// The keys the game and the host listen to. The gamepad's buttons used by menus count as keys
/// too (<c>Pad…</c>): its face buttons A and B, Start, and the four directions of its pad, which
/// the left stick also gives when pushed most of the way.
/// </summary>
public enum Key
{
    None = 0,
    A, D, F, Q, R, S, W,
    Left, Right, Up, Down,
    Space, Enter, Escape, F11, LeftControl, RightControl,
    Tab, LeftShift, RightShift, LeftAlt, RightAlt,
    PadA, PadB, PadStart, PadUp, PadDown, PadLeft, PadRight,
}

/// <summary>
/// What the input devices (or a replay) reported for the current frame, in the engine's form:
/// pixels with the origin at the bottom left, y growing upwards.
/// </summary>
public sealed class InputState
{
    readonly List<Touch> _touches = new();
    readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];
    readonly bool[] _keysHeld = new bool[Enum.GetValues<Key>().Length];

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Mouse button 0 went down this frame.</summary>
    public bool MouseDown { get; set; }
    /// <summary>Mouse button 0 is held.</summary>
    public bool MouseHeld { get; set; }
    /// <summary>Mouse button 0 went up this frame.</summary>
    public bool MouseUp { get; set; }
    public Vector2 MousePosition { get; set; }

    float _horizontal;
    /// <summary>The "Horizontal" axis, in [-1, 1].</summary>
    public float Horizontal
    {
        get => _horizontal;
        set => _horizontal = float.IsFinite(value) ? System.Math.Clamp(value, -1f, 1f) : 0f;
    }

    public bool GetKeyDown(Key key) => _keysDown[(int)key];
    public bool GetKey(Key key) => _keysHeld[(int)key];

    /// <summary>Reads an axis by name; "Horizontal" is the only one.</summary>
    public float GetAxis(string name) => name == "Horizontal" ? _horizontal : 0f;

    /// <summary>The character a Backspace press stands for in <see cref="TypedText"/>.</summary>
    public const char Backspace = '\b';

    /// <summary>
    /// What was typed this frame, in order: characters, and <see cref="Backspace"/> for each
    /// Backspace press. The interface hands it to the focused input field; empty most frames.
    /// </summary>
    public string TypedText
    {
        get => _typed;
        set => _typed = value ?? string.Empty;
    }

    string _typed = string.Empty;

    public void AddTouch(Touch touch) => _touches.Add(touch);

    public void SetKey(Key key, bool downThisFrame, bool held)
    {
        _keysDown[(int)key] = downThisFrame;
        _keysHeld[(int)key] = held;
    }

    /// <summary>Forgets the last frame's touches, presses and keys before the devices are read again.</summary>
    public void Clear()
    {
        _touches.Clear();
        Array.Clear(_keysDown);
        Array.Clear(_keysHeld);
        MouseDown = MouseUp = MouseHeld = false;
        _horizontal = 0f;
        _typed = string.Empty;
    }

    public void CopyFrom(InputState other)
    {
        _touches.Clear();
        _touches.AddRange(other._touches);
        Array.Copy(other._keysDown, _keysDown, _keysDown.Length);
        Array.Copy(other._keysHeld, _keysHeld, _keysHeld.Length);
        MouseDown = other.MouseDown;
        MouseHeld = other.MouseHeld;
        MouseUp = other.MouseUp;
        MousePosition = other.MousePosition;
        _horizontal = other._horizontal;
        _typed = other._typed;
    }
}

/// <summary>Fills the frame's input: the platform's devices, a replay file or a bot.</summary>
public interface IInputSource
{
    void Poll(InputState state, Screen screen);
}

/// <summary>The size of the window's drawing area in pixels, current after every resize.</summary>
public sealed class Screen
{
    public Screen(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>
    /// The size, in reference pixels, of the screen that overlay widgets are authored for; the
    /// game sets it. Zero (the default) lays widgets out in window pixels.
    /// </summary>
    public System.Numerics.Vector2 UiReference { get; set; }
}
