using System.Numerics;
using AmmoRush.Engine.Input;

namespace AmmoRush.Game;

/// <summary>The screen the game is laid out for: a tall phone-shaped window.</summary>
public static class GameScreen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The size, in reference pixels, that every overlay of the game's scenes is authored in.</summary>
    public static readonly Vector2 UiReference = new(1080f, 1920f);

    /// <summary>A screen of the given size that lays the game's overlays out.</summary>
    public static Screen Create(int width = DefaultWidth, int height = DefaultHeight) => new(width, height) { UiReference = UiReference };
}
