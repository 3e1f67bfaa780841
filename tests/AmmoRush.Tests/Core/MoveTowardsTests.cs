using System.Numerics;
using AmmoRush.Engine.Math;

namespace AmmoRush.Tests.Core;

public class MoveTowardsTests
{
    public static TheoryData<string, Vector3, Vector3, float, Vector3> Cases => new()
    {
        { "a step along the line", Vector3.Zero, new Vector3(10, 0, 0), 2f, new Vector3(2, 0, 0) },
        { "a diagonal step keeps its length", Vector3.Zero, new Vector3(3, 4, 0), 2.5f, new Vector3(1.5f, 2f, 0) },
        { "a step that would overshoot lands on the goal", new Vector3(1, 1, 1), new Vector3(1, 1, 2), 5f, new Vector3(1, 1, 2) },
        { "a step of exactly the distance lands on the goal", Vector3.Zero, new Vector3(0, 0, 4), 4f, new Vector3(0, 0, 4) },
        { "a goal reached stays reached", new Vector3(2, 3, 4), new Vector3(2, 3, 4), 1f, new Vector3(2, 3, 4) },
        { "a goal reached with a zero step", new Vector3(2, 3, 4), new Vector3(2, 3, 4), 0f, new Vector3(2, 3, 4) },
        { "a zero step holds still", Vector3.Zero, new Vector3(10, 0, 0), 0f, Vector3.Zero },
        { "a negative step holds still instead of backing away", Vector3.Zero, new Vector3(10, 0, 0), -3f, Vector3.Zero },
        { "a step that is not a number holds still", Vector3.Zero, new Vector3(10, 0, 0), float.NaN, Vector3.Zero },
        { "an infinite step lands on the goal", Vector3.Zero, new Vector3(10, 0, 0), float.PositiveInfinity, new Vector3(10, 0, 0) },
        { "a goal that is not a number holds still", Vector3.One, new Vector3(float.NaN, 0, 0), 1f, Vector3.One },
        { "an infinite goal holds still", Vector3.One, new Vector3(float.PositiveInfinity, 0, 0), 1f, Vector3.One },
        { "an infinite goal holds still even for an infinite step", Vector3.One, new Vector3(float.PositiveInfinity, 0, 0), float.PositiveInfinity, Vector3.One },
        { "a goal that is not a number holds still even for an infinite step", Vector3.One, new Vector3(0, float.NaN, 0), float.PositiveInfinity, Vector3.One },
        // The squared distance is one float above 1, but its root rounds to exactly 1.
        { "a distance that rounds to the step lands on the goal", Vector3.Zero, new Vector3(1f / 4096, 1f / 4096, 1f), 1f, new Vector3(1f / 4096, 1f / 4096, 1f) },
        { "a negative step on a goal that close holds still", Vector3.Zero, new Vector3(0, 0.001f, 0), -3f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MoveTowards_steps_at_most_its_length_and_never_overshoots_or_backs_away(string why, Vector3 from, Vector3 goal, float step, Vector3 expected)
    {
        var actual = Vectors.MoveTowards(from, goal, step);
        Assert.True(Vector3.Distance(actual, expected) < 1e-5f, $"{why}: {actual} instead of {expected}");
    }

    /// <summary>
    /// The step lands on the goal exactly when the distance, as the vector's length gives it, is
    /// at most the step, and otherwise moves the step's length along the line: the same values
    /// to the bit for steps a few floats either side of the distance.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.15f, 7f)]            // the runner's step in a frame
    [InlineData(0f, 0.02f, 0.2333f, 7f)]
    [InlineData(1f / 4096, 1f / 4096, 1f, 0f)] // a squared distance just above 1 whose root is 1
    [InlineData(3f, 4f, 12f, 7f)]
    [InlineData(0f, 0f, 1e-20f, 0f)]           // a square below the smallest float
    public void A_step_near_the_distance_gives_the_values_of_the_plain_formula(float x, float y, float z, float start)
    {
        var from = new Vector3(0f, 0f, start);
        var goal = from + new Vector3(x, y, z);
        var delta = goal - from;
        float distance = delta.Length();
        float step = distance;
        for (int i = 0; i < 40; i++) step = MathF.BitDecrement(step);
        for (int i = -40; i <= 40; i++, step = MathF.BitIncrement(step))
        {
            var expected = distance <= step ? goal : from + delta * (step / distance);
            var actual = Vectors.MoveTowards(from, goal, step);
            Assert.True(Bits(expected) == Bits(actual), $"step {step:R} for distance {distance:R}: {actual} instead of {expected}");
        }
    }

    static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
