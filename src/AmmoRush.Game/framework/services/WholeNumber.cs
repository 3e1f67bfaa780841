using System.Numerics;

namespace AmmoRush.Framework.Services;

/// <summary>
/// Whole numbers for labels that show money and prices. The result is unbounded, so a balance
/// beyond the range of a 32-bit integer still shows its own digits rather than a clipped value.
/// </summary>
internal static class WholeNumber
{
    /// <summary>The floor of <paramref name="value"/> (towards minus infinity); 0 for a value that is not finite.</summary>
    public static BigInteger Floor(float value) => float.IsFinite(value) ? new BigInteger(Math.Floor((double)value)) : BigInteger.Zero;

    /// <summary>The ceiling of <paramref name="value"/> (towards plus infinity); 0 for a value that is not finite.</summary>
    public static BigInteger Ceiling(float value) => float.IsFinite(value) ? new BigInteger(Math.Ceiling((double)value)) : BigInteger.Zero;
}
