using AmmoRush.Engine.Input;

namespace AmmoRush.Engine.Ui;

/// <summary>
/// How the reference screen that overlay widgets are authored for (<see cref="Screen.UiReference"/>)
/// maps to the window: reference pixels are multiplied by the largest factor at which the whole
/// reference still fits the window, so nothing authored inside it leaves a window of any shape.
/// </summary>
public static class UiLayout
{
    /// <summary>
    /// Window pixels per reference pixel: min(width / reference width, height / reference
    /// height); 1 when the screen has no reference size.
    /// </summary>
    public static float Scale(Screen screen)
    {
        var reference = screen.UiReference;
        if (!(reference.X > 0f && reference.Y > 0f)) return 1f;
        return MathF.Max(0f, MathF.Min(screen.Width / reference.X, screen.Height / reference.Y));
    }

    /// <summary>The whole window as a rectangle.</summary>
    public static ScreenRect WindowRect(Screen screen) => new(0f, 0f, screen.Width, screen.Height);
}
