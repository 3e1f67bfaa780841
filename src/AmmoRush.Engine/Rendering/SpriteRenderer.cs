using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Rendering;

/// <summary>A flat sprite in the world, in the x/y plane of its node, one unit across before the node's scale.</summary>
public class SpriteRenderer : Component, IValidatable
{
    /// <summary>A name from the registry's sprites (<see cref="Files.TypeRegistry.SpriteNames"/>).</summary>
    [Authored] public string Sprite = "rounded";

    /// <summary>Tints the sprite; the alpha fades it.</summary>
    [Authored] public Colour Colour = Colour.White;

    public void Validate(ValidationReport report)
    {
        if (report.Registry?.CheckSprite(Sprite) is { } error) report.Error(nameof(Sprite), error);
    }
}
