using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Rendering;

/// <summary>
/// How a mesh's surface looks: a base colour, a glow that ignores lighting, and how it blends.
/// Shared by every renderer that references the asset; code may also make one with
/// <c>new Material { Colour = ... }</c> and assign it to a single renderer.
/// </summary>
public sealed class Material : DataAsset
{
    /// <summary>The surface colour; its alpha is used only when <see cref="Transparent"/> is set.</summary>
    [Authored] public Colour Colour = Colour.White;

    /// <summary>Light the surface gives off itself, added after lighting; black for none.</summary>
    [Authored] public Colour Emission = Colour.Black;

    /// <summary>Blends with what is behind by the colour's alpha instead of drawing opaque.</summary>
    [Authored] public bool Transparent;

    /// <summary>Adds its colour to what is behind (glows, flashes); implies no depth writes.</summary>
    [Authored] public bool Additive;
}
