using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Ui;

/// <summary>A sprite drawn over the widget's rectangle on a canvas.</summary>
public class Image : Component, IValidatable
{
    /// <summary>A name from the registry's sprites (<see cref="Files.TypeRegistry.SpriteNames"/>); code may swap it at any time.</summary>
    [Authored] public string Sprite = "rounded";

    /// <summary>Tints the sprite; the alpha fades it.</summary>
    [Authored] public Colour Colour = Colour.White;

    public void Validate(ValidationReport report)
    {
        if (report.Registry?.CheckSprite(Sprite) is { } error) report.Error(nameof(Sprite), error);
    }
}
