/*
 * Checks the punch tween, which swings a node's scale around its resting value and brings it back.
 * Most tests start from the uneven Rest scale, so a mix-up of axes or an assumed scale of one
 * would show. Track steps the fixture until the tween ends and gathers the extremes that the peak
 * and rebound checks compare with the strength.
 */
using System.Numerics;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.World;

namespace AmmoRush.Tests.Tweening;

public class PunchScaleTests
{
    static readonly Vector3 Rest = new(2f, 1f, 0.5f);

    /// <summary>Steps frame by frame until <paramref name="tween"/> ends, returning the least and greatest scale of each node seen on the way.</summary>
    static (Vector3 Min, Vector3 Max)[] Track(TweenFixture f, Tween tween, params Node[] nodes)
    {
        // The extremes start from the scale before the first step, so a node that never dips below
        // rest reports exactly its resting scale as the least.
        var seen = new (Vector3 Min, Vector3 Max)[nodes.Length];
        for (int n = 0; n < nodes.Length; n++) seen[n] = (nodes[n].LocalScale, nodes[n].LocalScale);
        // The cap of 600 steps is ten seconds of game time, well over the longest punch here (2
        // s); a tween that never ends then fails the assertion below instead of hanging the run.
        for (int i = 0; i < 600 && tween.IsActive; i++)
        {
            f.Test.Step();
            for (int n = 0; n < nodes.Length; n++)
                seen[n] = (Vector3.Min(seen[n].Min, nodes[n].LocalScale), Vector3.Max(seen[n].Max, nodes[n].LocalScale));
        }
        Assert.False(tween.IsActive);
        return seen;
    }

    [Theory]
    [InlineData(0.5f, 0f, -0.25f, 0.5f, 1, 1f)]
    [InlineData(0.3f, 0.3f, 0.3f, 1f, 10, 1f)]
    [InlineData(1f, 2f, 0f, 0.7f, 4, 0.5f)]
    [InlineData(-0.2f, 0.2f, 0.2f, 0.33f, 3, 0f)]
    public void A_punch_peaks_at_rest_plus_strength_and_ends_exactly_at_rest(float sx, float sy, float sz, float duration, int vibrato, float elasticity)
    {
        using var f = new TweenFixture();
        var node = f.Node();
        node.LocalScale = Rest;
        var strength = new Vector3(sx, sy, sz);
        var (min, max) = Track(f, node.PunchScale(strength, duration, vibrato, elasticity), node)[0];

        Assert.Equal(Rest, node.LocalScale);
        for (int axis = 0; axis < 3; axis++)
        {
            float s = strength[axis];
            // A negative strength punches downwards, so its peak is the least scale. In the first
            // row Z has strength -0.25 from a rest of 0.5, so the lowest sample must lie about
            // 0.25 to 0.3 in scale. A strength of zero narrows the range to almost nothing, which
            // holds that axis still.
            float forward = s >= 0f ? max[axis] - Rest[axis] : Rest[axis] - min[axis];
            float widest = MathF.Max(max[axis] - Rest[axis], Rest[axis] - min[axis]);
            // Frames sample the wave, so the highest sampled point lies a little below the true peak.
            Assert.InRange(forward, 0.8f * MathF.Abs(s), MathF.Abs(s) + 1e-5f);
            Assert.True(widest <= MathF.Abs(s) + 1e-5f, $"axis {axis} swung {widest}, past the strength {s}");
        }
    }

    [Fact]
    public void Elasticity_zero_never_swings_below_rest_and_one_swings_back_as_far_as_forward_less_the_decay()
    {
        using var f = new TweenFixture();
        var stiff = f.Node("stiff");
        var bouncy = f.Node("bouncy");
        stiff.LocalScale = Rest;
        bouncy.LocalScale = Rest;
        var strength = new Vector3(0.4f, 0.4f, 0.4f);
        stiff.PunchScale(strength, 2f, 4, 0f);
        // Both punches have the same length and advance in the same steps, so following the bouncy
        // one to its end covers the stiff one too.
        var seen = Track(f, bouncy.PunchScale(strength, 2f, 4, 1f), stiff, bouncy);

        Assert.Equal(Rest, seen[0].Min);
        Assert.InRange(seen[0].Max.X - Rest.X, 0.39f, 0.4f + 1e-5f);
        // The first backward swing comes half an oscillation after the peak, a little decayed (0.4 x 13/15).
        Assert.InRange(Rest.X - seen[1].Min.X, 0.33f, 0.36f);
        Assert.InRange(seen[1].Max.X - Rest.X, 0.39f, 0.4f + 1e-5f);
    }

    [Fact]
    public void A_punch_during_a_punch_takes_the_first_resting_scale_and_replaces_it()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        node.LocalScale = Rest;
        bool firstDone = false;
        var first = node.PunchScale(new Vector3(1f, 1f, 1f), 1f, 2, 1f).OnComplete(() => firstDone = true);
        f.Run(0.1f);
        Assert.NotEqual(Rest, node.LocalScale);

        // The second punch begins while the node is off rest. Had it taken the current scale as
        // its resting value, the node would end there and not on Rest.
        var second = node.PunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.5f, 3, 1f);
        Assert.False(first.IsActive);
        Track(f, second, node);
        // The extra second runs past the time at which the first punch would have ended, so a late
        // completion callback would be caught.
        f.Run(1f);

        Assert.Equal(Rest, node.LocalScale);
        Assert.False(firstDone);
    }

    [Fact]
    public void A_punch_of_no_duration_lands_on_rest_in_the_next_step()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        node.LocalScale = Rest;
        bool done = false;
        node.PunchScale(Vector3.One, 0f, 5, 1f).OnComplete(() => done = true);
        f.Test.Step();
        Assert.True(done);
        Assert.Equal(Rest, node.LocalScale);
    }

    /// <summary>
    /// The passing rows of the tests above include vibrato 1 and elasticity 0 and 1, so these rows
    /// lie just outside or beyond the limits. NaN needs its own row because it compares false with
    /// both bounds.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(-3, 0.5f)]
    [InlineData(5, -0.01f)]
    [InlineData(5, 1.01f)]
    [InlineData(5, float.NaN)]
    public void Out_of_range_vibrato_or_elasticity_is_refused(int vibrato, float elasticity)
    {
        using var f = new TweenFixture();
        var node = f.Node();
        Assert.Throws<ArgumentOutOfRangeException>(() => node.PunchScale(Vector3.One, 1f, vibrato, elasticity));
        // A refused call must leave no tween registered in the scene.
        Assert.Equal(0, f.Scene.Tweens.ActiveCount);
    }
}
