namespace AmmoRush.Engine.Cameras;

/// <summary>
/// Smooth one-dimensional gradient noise: a random slope at every whole number, blended with
/// a quintic fade so that the curve and its slope are continuous. Values lie in [-1, 1] and
/// the same seed and input always give the same value.
/// </summary>
public static class GradientNoise
{
    public static float Sample(uint seed, double x)
    {
        double floor = System.Math.Floor(x);
        long cell = (long)floor;
        float t = (float)(x - floor);
        float g0 = Slope(seed, cell);
        float g1 = Slope(seed, cell + 1);
        float v0 = g0 * t;
        float v1 = g1 * (t - 1f);
        float fade = t * t * t * (t * (t * 6f - 15f) + 10f);
        // The blend of two slopes in [-1, 1] stays within [-0.5, 0.5].
        return System.Math.Clamp((v0 + fade * (v1 - v0)) * 2f, -1f, 1f);
    }

    /// <summary>A slope in [-1, 1] hashed from the seed and the lattice point.</summary>
    static float Slope(uint seed, long cell)
    {
        uint h = seed ^ (uint)cell * 0x9E3779B1u ^ (uint)(cell >> 32) * 0x85EBCA77u;
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return h / (float)uint.MaxValue * 2f - 1f;
    }
}
