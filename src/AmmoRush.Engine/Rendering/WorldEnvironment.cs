using System.Numerics;
using AmmoRush.Engine.Files;
using AmmoRush.Engine.Math;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Rendering;

/// <summary>
/// The light and air of a scene: the sky's gradient from the zenith down to the horizon, the fog
/// that fades distant things into its colour between two distances from the viewer, the sun's
/// direction and colour, and the ambient light from the sky (on surfaces facing up) and from the
/// ground (facing down). A renderer uses the first active one in the scene; a scene without one
/// is drawn in the renderer's own daylight, which these defaults repeat.
/// </summary>
public class WorldEnvironment : Component, IValidatable
{
    [Authored] public Colour SkyTop = new(0.36f, 0.62f, 0.93f);
    [Authored] public Colour SkyHorizon = new(0.80f, 0.91f, 0.98f);

    /// <summary>The colour distant things fade into; usually the horizon's, so the track melts into the sky.</summary>
    [Authored] public Colour FogColour = new(0.80f, 0.91f, 0.98f);

    /// <summary>Distance from the viewer where the fog begins.</summary>
    [Authored] public float FogStart = 35f;

    /// <summary>Distance from the viewer where the fog hides everything; nothing beyond it is drawn.</summary>
    [Authored] public float FogEnd = 160f;

    /// <summary>The direction sunlight travels (from the sun towards the ground); need not be of unit length.</summary>
    [Authored] public Vector3 SunDirection = new(-0.35f, -0.85f, 0.4f);
    [Authored] public Colour SunColour = new(0.66f, 0.60f, 0.50f);
    [Authored] public Colour SkyAmbient = new(0.40f, 0.44f, 0.52f);
    [Authored] public Colour GroundAmbient = new(0.30f, 0.28f, 0.26f);

    /// <summary>The sun's direction of unit length; straight down when the authored one has no length.</summary>
    public Vector3 SunDirectionNormalised =>
        SunDirection.LengthSquared() > 1e-12f && float.IsFinite(SunDirection.LengthSquared()) ? Vector3.Normalize(SunDirection) : -Rotations.Up;

    public void Validate(ValidationReport report)
    {
        if (!float.IsFinite(FogStart) || FogStart < 0f) report.Error(nameof(FogStart), $"must be 0 or more, but is {FogStart}");
        if (!float.IsFinite(FogEnd) || FogEnd <= FogStart) report.Error(nameof(FogEnd), $"must be greater than FogStart ({FogStart}), but is {FogEnd}");
        if (!(SunDirection.LengthSquared() > 1e-12f) || !float.IsFinite(SunDirection.LengthSquared()))
            report.Error(nameof(SunDirection), "must point somewhere: a direction of length 0 lights nothing");
    }
}
