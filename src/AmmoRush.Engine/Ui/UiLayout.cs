using AmmoRush.Engine.Input;

namespace AmmoRush.Engine.Ui;

/// <summary>
/// The reference screen that overlay widgets are authored for, and how it maps to the window:
/// reference pixels are multiplied by the largest factor at which the whole 1080×1920 reference
/// still fits the window, so nothing authored inside it leaves a window of any shape.
/// </summary>
public static class UiLayout
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Window pixels per reference pixel: min(width / 1080, height / 1920).</summary>
    public static float Scale(Screen screen) =>
        MathF.Max(0f, MathF.Min(screen.Width / ReferenceWidth, screen.Height / ReferenceHeight));

    /// <summary>The whole window as a rectangle.</summary>
    public static ScreenRect WindowRect(Screen screen) => new(0f, 0f, screen.Width, screen.Height);
}
