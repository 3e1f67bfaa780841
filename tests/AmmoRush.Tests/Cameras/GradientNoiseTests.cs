/*
 * Samples the noise curve densely for several seeds to check its range, smoothness, spread and
 * repeatability.
 */
using AmmoRush.Engine.Cameras;

namespace AmmoRush.Tests.Cameras;

public class GradientNoiseTests
{
    [Theory]
    [InlineData(0u)]
    [InlineData(12345u)]
    [InlineData(uint.MaxValue)]
    public void Noise_stays_in_range_is_continuous_and_varies(uint seed)
    {
        float previous = GradientNoise.Sample(seed, -50.0);
        float lowest = previous, highest = previous;
        for (int i = 1; i <= 100_000; i++)
        {
            // The walk covers -50 to 50, so negative inputs and the crossing at zero are tested
            // too. At 0.001 per step a slope of 2.7 allows a change of 0.0027, just under the
            // limit below.
            double x = -50.0 + i * 0.001;
            float v = GradientNoise.Sample(seed, x);
            Assert.InRange(v, -1f, 1f);
            // The steepest slope of the curve is about 2.7 per unit.
            Assert.True(MathF.Abs(v - previous) < 0.0028f, $"step at {x}: {previous} -> {v}");
            previous = v;
            lowest = MathF.Min(lowest, v);
            highest = MathF.Max(highest, v);
        }
        Assert.True(highest - lowest > 0.8f, $"range {lowest}..{highest}");
        Assert.Equal(GradientNoise.Sample(seed, 3.3), GradientNoise.Sample(seed, 3.3));
        // For uint.MaxValue the neighbouring seed wraps round to 0 in C#'s default unchecked
        // arithmetic.
        Assert.NotEqual(GradientNoise.Sample(seed, 3.3), GradientNoise.Sample(seed + 1, 3.3));
    }
}
