using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Rendering;

/// <summary>
/// How a mesh's surface looks: a base colour, a glow that ignores lighting, how glossy it is,
/// a rim of light around its outline, and how it blends.
/// Shared by every renderer that references the asset; code may also make one with
/// <c>new Material { Colour = ... }</c> and assign it to a single renderer.
/// </summary>
public sealed class Material : DataAsset
{
    /// <summary>The surface colour; its alpha is used only when <see cref="Transparent"/> is set.</summary>
    [Authored] public Colour Colour = Colour.White;

    /// <summary>Light the surface gives off itself, added after lighting; black for none.</summary>
    [Authored] public Colour Emission = Colour.Black;

    /// <summary>
    /// How strongly the surface mirrors the sun as a bright highlight: 0 (matte, the default) to
    /// 1 (polished metal). Higher values also make the highlight smaller and sharper.
    /// </summary>
    [AuthoredRange(0, 1)]
    [Authored] public float Shine;

    /// <summary>
    /// Light added where the surface turns away from the viewer, outlining its silhouette
    /// (a glow around coins and gates); black for none.
    /// </summary>
    [Authored] public Colour Rim = Colour.Black;

    /// <summary>Blends with what is behind by the colour's alpha instead of drawing opaque.</summary>
    [Authored] public bool Transparent;

    /// <summary>Adds its colour to what is behind (glows, flashes); implies no depth writes.</summary>
    [Authored] public bool Additive;

    /// <summary>A material of its own with the same look, for one renderer to change (a flash, a pulse) without touching the shared asset.</summary>
    public Material CopyOf() => CopyOf(new Material());

    /// <summary><see cref="CopyOf()"/> written into <paramref name="into"/>, a material made ahead (as a level loads) so that copying allocates nothing.</summary>
    public Material CopyOf(Material into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Colour = Colour;
        into.Emission = Emission;
        into.Shine = Shine;
        into.Rim = Rim;
        into.Transparent = Transparent;
        into.Additive = Additive;
        return into;
    }
}
