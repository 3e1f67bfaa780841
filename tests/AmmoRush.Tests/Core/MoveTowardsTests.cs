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
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MoveTowards_steps_at_most_its_length_and_never_overshoots_or_backs_away(string why, Vector3 from, Vector3 goal, float step, Vector3 expected)
    {
        var actual = Vectors.MoveTowards(from, goal, step);
        Assert.True(Vector3.Distance(actual, expected) < 1e-5f, $"{why}: {actual} instead of {expected}");
    }
}
