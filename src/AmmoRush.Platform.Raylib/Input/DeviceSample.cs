using System.Numerics;

namespace AmmoRush.Platform.Raylib.Input;

/// <summary>
/// What the devices reported for one frame, in raylib's form (pixels from the top left). The
/// platform reads one from raylib each frame; tests build them by hand and feed them through
/// the same conversion (<see cref="RaylibInput.Apply"/>).
/// </summary>
public struct DeviceSample
{
    /// <summary>The window's drawing area now.</summary>
    public int ScreenWidth;
    public int ScreenHeight;

    /// <summary>The mouse, from the top left of the window.</summary>
    public Vector2 MousePosition;
    public bool MousePressed;
    public bool MouseHeld;
    public bool MouseReleased;

    /// <summary>
    /// Button 0 went down and up again since the last frame, which raylib's own state does not
    /// show (it reports neither edge). Counted as a press and a release in this frame.
    /// </summary>
    public bool MouseTappedWithinFrame;

    /// <summary>The left stick's x travel, −1 to 1; 0 without a gamepad.</summary>
    public float StickX;

    /// <summary>A/Left and D/Right held.</summary>
    public bool LeftHeld;
    public bool RightHeld;
}
