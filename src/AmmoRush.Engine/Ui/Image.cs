using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Ui;

/// <summary>A sprite drawn over the widget's rectangle on a canvas.</summary>
public class Image : Component, IValidatable
{
    /// <summary>A name from <see cref="Sprites.BuiltIn"/>; code may swap it at any time.</summary>
    public string Sprite = "rounded";

    /// <summary>Tints the sprite; the alpha fades it.</summary>
    public Colour Colour = Colour.White;

    public void Validate(ValidationReport report)
    {
        if (Sprites.CheckName(Sprite) is { } error) report.Error(nameof(Sprite), error);
    }
}
