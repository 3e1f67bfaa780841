using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Files;

namespace AmmoRush.Tests.Animation;

public class AnimationCurveTests
{
    // Three keys whose tangents differ on each side, so a mixed-up tangent or an unscaled one shows.
    static AnimationCurve Curve() => new(
        new Keyframe(0f, 1f, inTangent: 7f, outTangent: 1f),
        new Keyframe(1f, 3f, inTangent: 0f, outTangent: -1f),
        new Keyframe(3f, 2f, inTangent: 2f, outTangent: 9f));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 3f)]
    [InlineData(3f, 2f)]
    // Hermite by hand: h00 p0 + h10 d m0 + h01 p1 + h11 d m1 with s = (t - t0) / d.
    [InlineData(0.5f, 2.125f)]   // s = 1/2, d = 1: 0.5 + 0.125 + 1.5 + 0
    [InlineData(2f, 1.75f)]      // s = 1/2, d = 2: 1.5 - 0.25 + 1 - 0.5
    [InlineData(1.5f, 2.375f)]   // s = 1/4, d = 2: 2.53125 - 0.28125 + 0.3125 - 0.1875
    [InlineData(-5f, 1f)]        // before the first key: its value
    [InlineData(10f, 2f)]        // after the last key: its value
    public void Evaluate_interpolates_between_keys_by_hermite_and_holds_outside(float time, float expected)
    {
        Assert.Equal(expected, Curve().Evaluate(time), 5);
    }

    [Fact]
    public void A_curve_without_keys_is_zero_and_one_with_a_single_key_is_its_value()
    {
        var empty = new AnimationCurve();
        var single = new AnimationCurve(new Keyframe(2f, 5f, 3f, 3f));
        foreach (var t in new[] { -1f, 0f, 2f, 100f })
        {
            Assert.Equal(0f, empty.Evaluate(t));
            Assert.Equal(5f, single.Evaluate(t));
        }
    }

    [Fact]
    public void Keys_out_of_time_order_break_the_rule()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(2f, 1f), new Keyframe(1f, 0f));
        var report = new ValidationReport();
        curve.Validate(report);
        var (field, message) = Assert.Single(report.Errors);
        Assert.Equal("Keys", field);
        Assert.Contains("key 2", message);
    }
}
