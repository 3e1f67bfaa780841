using AmmoRush.Engine.Rendering;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Particles;

/// <summary>
/// Draws the live particles of the <see cref="ParticleEffect"/> on the same object as
/// camera-facing quads, each tinted by its own colour and by the material's colour.
/// </summary>
public sealed class ParticleRenderer : Component, IReusable
{
    /// <summary>The surface (colour, glow, blending); null draws plain white. May be replaced at run time.</summary>
    [Authored] public Material? Material;

    /// <summary>The effect whose particles this draws, or null when the object has none.</summary>
    public ParticleEffect? Effect => Object.GetComponent<ParticleEffect>();

    /// <summary>Nothing of its own to reset: its material is authored.</summary>
    public void ResetForReuse() { }
}
