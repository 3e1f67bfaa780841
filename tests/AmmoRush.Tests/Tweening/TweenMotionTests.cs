/*
 * Checks the values tweens give over time: easing, spaces, snapping, pausing, completion and
 * errors. Each test starts a tween in a fresh fixture and runs a known share of its duration at 60
 * steps a second, so the expected value can be worked out by hand. Midpoints are compared with a
 * tolerance because time adds up in floats; end values are mostly compared exactly, since a tween
 * must land on its target.
 */
using System.Numerics;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.Ui;

namespace AmmoRush.Tests.Tweening;

public class TweenMotionTests
{
    /// <summary>
    /// The move runs from 0 to 10 and is read at half its time. OutQuad gives 1 - 0.5² = 0.75, so
    /// 7.5; OutCubic gives 1 - 0.5³ = 0.875, so 8.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.OutQuad, 7.5f)]
    [InlineData(Ease.InQuad, 2.5f)]
    [InlineData(Ease.InOutQuad, 5f)]
    [InlineData(Ease.OutCubic, 8.75f)]
    [InlineData(Ease.OutBack, 10.876975f)]   // past the target of 10 on the way in
    public void Halfway_through_a_tween_the_ease_shapes_the_value(Ease ease, float halfway)
    {
        using var f = new TweenFixture();
        var node = f.Node();
        node.LocalMoveTo(new Vector3(10f, 0f, 0f), 1f).SetEase(ease);
        f.Run(0.5f);
        Assert.Equal(halfway, node.LocalPosition.X, 3);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        // No ease is set. Halfway, OutQuad gives 8 x 0.75 = 6, where a linear move would be at 4.
        node.LocalMoveTo(new Vector3(0f, 8f, 0f), 2f);
        f.Run(1f);
        Assert.Equal(6f, node.LocalPosition.Y, 3);
    }

    [Fact]
    public void World_and_local_moves_reach_their_target_in_their_own_space_and_end_on_it_exactly()
    {
        using var f = new TweenFixture();
        var parent = f.Node("parent");
        // An offset and scaled parent sets the two spaces far apart: a world X of 0.3 is a local X
        // of (0.3 - 100) / 2 = -49.85, while a local X of 0.3 is 100.6 in the world.
        parent.Position = new Vector3(100f, 0f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var world = f.Scene.CreateObject("world", parent).Node;
        var local = f.Scene.CreateObject("local", parent).Node;
        var target = new Vector3(0.3f, -7.1f, 2.9f);

        world.MoveTo(target, 0.5f);
        local.LocalMoveTo(target, 0.5f);
        f.Run(1f);

        // World positions pass through the parent's transform, which rounds, so they are compared
        // with a tolerance; the local target is stored directly and must match exactly.
        TweenFixture.Near(target, world.Position);
        Assert.Equal(target, local.LocalPosition);
        TweenFixture.Near(new Vector3(100f, 0f, 0f) + 2f * target, local.Position);
    }

    [Fact]
    public void Scale_tween_starts_from_the_scale_at_the_call()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        node.LocalScale = new Vector3(2f, 4f, 1f);
        node.ScaleTo(new Vector3(4f, 0f, 1f), 1f).SetEase(Ease.Linear);
        f.Run(0.25f);
        // A quarter of the way from the starting scale: X is 2 + 2 x 0.25 = 2.5 and Y is 4 - 4 x
        // 0.25 = 3. Z starts on its target and stays.
        TweenFixture.Near(new Vector3(2.5f, 3f, 1f), node.LocalScale);
        f.Run(1f);
        Assert.Equal(new Vector3(4f, 0f, 1f), node.LocalScale);
    }

    [Fact]
    public void Snapping_gives_whole_numbers_on_every_frame_and_at_the_end()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        node.LocalMoveTo(new Vector3(10.2f, 3.7f, -2.6f), 0.5f, snapping: true);
        // Forty steps cover the thirty of the tween and some after it, so the end value is checked
        // for whole numbers too.
        for (int i = 0; i < 40; i++)
        {
            f.Test.Step();
            var p = node.LocalPosition;
            Assert.True(p.X == MathF.Round(p.X) && p.Y == MathF.Round(p.Y) && p.Z == MathF.Round(p.Z), $"frame {i}: {p}");
        }
        // The end is the rounded target, not the target itself: 10.2 becomes 10, 3.7 becomes 4 and
        // -2.6 becomes -3.
        Assert.Equal(new Vector3(10f, 4f, -3f), node.LocalPosition);
    }

    [Fact]
    public void Several_tweens_run_on_one_node_at_once_and_each_completes_once()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        var done = new List<string>();
        node.LocalMoveTo(new Vector3(1f, 2f, 3f), 0.25f).OnComplete(() => done.Add("move"));
        node.ScaleTo(new Vector3(3f, 3f, 3f), 0.5f).OnComplete(() => done.Add("scale"));
        f.Run(0.1f);
        Assert.NotEqual(Vector3.Zero, node.LocalPosition);
        Assert.NotEqual(Vector3.One, node.LocalScale);
        f.Run(1f);
        // The shorter move ends first; comparing the whole list also catches a callback that runs
        // twice.
        Assert.Equal(new[] { "move", "scale" }, done);
        Assert.Equal(new Vector3(1f, 2f, 3f), node.LocalPosition);
        Assert.Equal(new Vector3(3f, 3f, 3f), node.LocalScale);
        Assert.Equal(0, f.Scene.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_duration_of_zero_or_less_completes_in_the_next_step(float duration)
    {
        using var f = new TweenFixture();
        var node = f.Node();
        int calls = 0;
        var tween = node.LocalMoveTo(new Vector3(5f, 0f, 0f), duration).SetEase(Ease.OutBack).OnComplete(() => calls++);

        // Nothing may happen inside the call itself. OnComplete is attached only after the tween
        // is made, so one that finished at once would miss its callback.
        Assert.True(tween.IsActive);
        Assert.Equal(Vector3.Zero, node.LocalPosition);
        Assert.Equal(0, calls);

        f.Test.Step();
        Assert.Equal(new Vector3(5f, 0f, 0f), node.LocalPosition);
        Assert.Equal(1, calls);
        Assert.False(tween.IsActive);

        // Further steps show that the callback does not repeat.
        f.Test.Step(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Tweens_stand_still_while_the_game_is_paused()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        node.LocalMoveTo(new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear);
        f.Run(0.25f);
        f.Test.Runtime.Paused = true;
        // Two seconds of steps would finish the move if pausing did not hold it; it stays at a
        // quarter of 10.
        f.Run(2f);
        Assert.Equal(2.5f, node.LocalPosition.X, 3);
    }

    [Fact]
    public void Fade_moves_a_label_alpha_and_ends_on_it_exactly()
    {
        using var f = new TweenFixture();
        var label = f.Scene.CreateObject("label").AddComponent<TextLabel>();
        label.Alpha = 1f;
        bool done = false;
        label.FadeTo(0.2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => done = true);
        f.Run(0.25f);
        // Halfway from 1 to 0.2 is 1 - 0.8 x 0.5 = 0.6.
        Assert.Equal(0.6f, label.Alpha, 3);
        Assert.False(done);
        f.Run(0.5f);
        Assert.Equal(0.2f, label.Alpha);
        Assert.True(done);
    }

    [Fact]
    public void Tweening_outside_a_live_scene_throws_a_clear_error()
    {
        using var f = new TweenFixture();
        // Three ways to be outside a scene: an object built directly and never spawned, a
        // component with no object, and an object already destroyed.
        var template = new Engine.World.SceneObject("Template");
        var loose = new TextLabel();
        var destroyed = f.Scene.CreateObject("Gone");
        f.Scene.Destroy(destroyed);
        f.Test.Step();

        var e = Assert.Throws<InvalidOperationException>(() => template.Node.MoveTo(Vector3.One, 1f));
        Assert.Contains("'Template' is not in a live scene", e.Message);
        Assert.Throws<InvalidOperationException>(() => destroyed.Node.ScaleTo(Vector3.One, 1f));
        Assert.Throws<InvalidOperationException>(() => destroyed.Node.PunchScale(Vector3.One, 1f, 5, 1f));
        Assert.Throws<InvalidOperationException>(() => loose.FadeTo(0f, 1f));
        // Killing outside a scene is allowed and finds nothing, unlike starting a tween there.
        Assert.Equal(0, template.Node.KillTweens());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_go_on()
    {
        using var f = new TweenFixture();
        var a = f.Node("a");
        var b = f.Node("b");
        bool bDone = false;
        // Both tweens are due in the same step and this one was started first, so its exception
        // comes before b finishes. It must not escape from Run, even though the fixture's runtime
        // is set to rethrow component errors.
        a.LocalMoveTo(Vector3.One, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        b.LocalMoveTo(Vector3.One, 0.1f).OnComplete(() => bDone = true);
        f.Run(0.5f);
        Assert.True(bDone);
        Assert.Equal(Vector3.One, b.LocalPosition);
        // The log entry has to name the node as well as the error, so that the failing callback
        // can be traced.
        Assert.Contains(f.Test.Captured.Messages(Engine.Logging.LogLevel.Error), m => m.Contains("'a'") && m.Contains("boom"));
    }
}
