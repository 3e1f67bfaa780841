using System.Numerics;
using AmmoRush.Engine.Input;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Bot;

/// <summary>Where a finger must come down to press a button: a point of its rectangle where it is the topmost widget.</summary>
public static class TapPoint
{
    /// <summary>Points tried across and up the rectangle, after its centre.</summary>
    const int Grid = 7;

    /// <summary>The button's centre, or else the first point of a grid over it that no other widget covers; false when every one is covered.</summary>
    public static bool TryFind(Scene scene, Button button, Screen screen, out Vector2 point)
    {
        point = default;
        if (button.GetComponent<UiRect>() is not { } rect) return false;
        var area = rect.GetScreenRect(screen);
        point = area.Center;
        if (ReferenceEquals(scene.Ui.HitTest(point, screen), button)) return true;
        for (int row = 0; row < Grid; row++)
        {
            for (int column = 0; column < Grid; column++)
            {
                point = new Vector2(area.X + area.Width * (column + 0.5f) / Grid, area.Y + area.Height * (row + 0.5f) / Grid);
                if (ReferenceEquals(scene.Ui.HitTest(point, screen), button)) return true;
            }
        }
        return false;
    }
}
