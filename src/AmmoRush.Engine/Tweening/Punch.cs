using System.Numerics;

namespace AmmoRush.Engine.Tweening;

/// <summary>
/// The shape of a scale punch: a sine wave of <c>vibrato</c> full oscillations whose backward
/// swings are scaled by the elasticity, under an envelope that holds at 1 up to the first peak
/// and then falls in a straight line to 0 at the end. So the first peak reaches exactly
/// rest + strength, and the value ends exactly at rest.
/// </summary>
internal static class Punch
{
    /// <summary>The offset from the resting value at progress <paramref name="u"/> (0..1).</summary>
    public static Vector3 Offset(Vector3 strength, int vibrato, float elasticity, float u)
    {
        if (u >= 1f) return Vector3.Zero;
        float wave = MathF.Sin(2f * MathF.PI * vibrato * u);
        if (wave < 0f) wave *= elasticity;
        float peak = 0.25f / vibrato;
        float envelope = u <= peak ? 1f : (1f - u) / (1f - peak);
        return strength * (wave * envelope);
    }
}
