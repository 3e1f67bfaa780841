using System.Numerics;
using AmmoRush.Engine.Input;

namespace AmmoRush.Hosting.Replay;

/// <summary>Everything one frame saw: its frame time, the screen size, the input state and whether the window had the game paused.</summary>
public sealed class ReplayFrame
{
    public float FrameTime;
    public int ScreenWidth;
    public int ScreenHeight;
    public readonly List<Touch> Touches = new();
    public bool MouseDown, MouseHeld, MouseUp;
    public Vector2 MousePosition;
    public float Horizontal;
    /// <summary>Keys with their state this frame: went down, is held.</summary>
    public readonly List<(Key Key, bool Down, bool Held)> Keys = new();
    /// <summary>The window's pause (Escape, focus loss) was on: the frame ran input and drawing only.</summary>
    public bool Paused;
    /// <summary>The game's motion was calm (reduced motion): no hit-stops or slow motion.</summary>
    public bool Calm;
    /// <summary>What was typed in this frame (see <see cref="InputState.TypedText"/>).</summary>
    public string Text = string.Empty;

    public void CaptureFrom(InputState input, Screen screen, float frameTime, bool paused, bool calm = false)
    {
        FrameTime = frameTime;
        Paused = paused;
        Calm = calm;
        Text = input.TypedText;
        ScreenWidth = screen.Width;
        ScreenHeight = screen.Height;
        Touches.Clear();
        for (int i = 0; i < input.TouchCount; i++) Touches.Add(input.GetTouch(i));
        MouseDown = input.MouseDown;
        MouseHeld = input.MouseHeld;
        MouseUp = input.MouseUp;
        MousePosition = input.MousePosition;
        Horizontal = input.Horizontal;
        Keys.Clear();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            bool down = input.GetKeyDown(key), held = input.GetKey(key);
            if (down || held) Keys.Add((key, down, held));
        }
    }

    public void ApplyTo(InputState input, Screen screen)
    {
        screen.Width = ScreenWidth;
        screen.Height = ScreenHeight;
        foreach (var t in Touches) input.AddTouch(t);
        input.MouseDown = MouseDown;
        input.MouseHeld = MouseHeld;
        input.MouseUp = MouseUp;
        input.MousePosition = MousePosition;
        input.Horizontal = Horizontal;
        foreach (var (key, down, held) in Keys) input.SetKey(key, down, held);
        input.TypedText = Text;
    }

    public void CopyFrom(ReplayFrame other)
    {
        FrameTime = other.FrameTime;
        ScreenWidth = other.ScreenWidth;
        ScreenHeight = other.ScreenHeight;
        Touches.Clear();
        Touches.AddRange(other.Touches);
        MouseDown = other.MouseDown;
        MouseHeld = other.MouseHeld;
        MouseUp = other.MouseUp;
        MousePosition = other.MousePosition;
        Horizontal = other.Horizontal;
        Keys.Clear();
        Keys.AddRange(other.Keys);
        Paused = other.Paused;
        Calm = other.Calm;
        Text = other.Text;
    }
}
