/*
 * Checks how tweens end early: by node, by handle, from a callback, or because their target or
 * scene goes away. The common pattern is to start tweens, run part of their time, stop them, then
 * run well past their natural end. Values that stay put and callbacks that stay silent show that
 * nothing kept running. Handles are kept so that IsActive can be read after the tween is gone.
 */
using System.Numerics;
using AmmoRush.Engine.Tweening;
using AmmoRush.Engine.Ui;

namespace AmmoRush.Tests.Tweening;

public class TweenKillTests
{
    [Fact]
    public void Kill_stops_every_tween_of_the_node_where_it_stands_without_callbacks()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        var label = node.Object.AddComponent<TextLabel>();
        var other = f.Node("other");
        int calls = 0;
        var move = node.LocalMoveTo(new Vector3(10f, 0f, 0f), 1f).OnComplete(() => calls++);
        node.ScaleTo(new Vector3(5f, 5f, 5f), 1f).OnComplete(() => calls++);
        label.FadeTo(0f, 1f).OnComplete(() => calls++);
        var kept = other.LocalMoveTo(Vector3.One, 1f);
        // Fifteen of sixty frames, so all the tweens are partway when they are killed.
        f.Run(0.25f);
        var position = node.LocalPosition;
        var scale = node.LocalScale;
        var alpha = label.Alpha;

        // The count of three includes the label's fade: killing by node also reaches tweens on
        // components of its object, while the tween of the other node runs on to its end.
        Assert.Equal(3, node.KillTweens());
        f.Run(2f);

        Assert.Equal(0, calls);
        Assert.False(move.IsActive);
        Assert.Equal(position, node.LocalPosition);
        Assert.Equal(scale, node.LocalScale);
        Assert.Equal(alpha, label.Alpha);
        Assert.False(kept.IsActive);
        Assert.Equal(Vector3.One, other.LocalPosition);
    }

    [Fact]
    public void Kill_from_inside_its_own_completion_callback_is_safe()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        int calls = 0;
        bool longDone = false;
        // The callback runs while its own tween is completing, so the kill meets a tween that is
        // already ending. That tween must keep its end position and call back once, and the longer
        // scale tween must stop partway.
        node.LocalMoveTo(Vector3.One, 0.1f).OnComplete(() => { calls++; node.KillTweens(); });
        var slow = node.ScaleTo(new Vector3(9f, 9f, 9f), 1f).OnComplete(() => longDone = true);
        f.Run(0.5f);
        // Taken well after the kill, then compared a second later to show that the scale no longer
        // moves.
        var scale = node.LocalScale;
        f.Run(1f);

        Assert.Equal(1, calls);
        Assert.Equal(Vector3.One, node.LocalPosition);
        Assert.False(longDone);
        Assert.False(slow.IsActive);
        Assert.Equal(scale, node.LocalScale);
    }

    [Fact]
    public void A_callback_that_kills_a_tween_due_in_the_same_step_stops_it_before_its_end()
    {
        using var f = new TweenFixture();
        var a = f.Node("a");
        var b = f.Node("b");
        bool bDone = false;
        // Both tweens last 0.1 s and this one is started first, so its callback kills b before b
        // gets its last update. b keeps the value of the step before: five steps of 1/60 s give 4
        // x 5/6, about 3.33.
        a.LocalMoveTo(Vector3.One, 0.1f).OnComplete(() => b.KillTweens());
        b.LocalMoveTo(new Vector3(4f, 0f, 0f), 0.1f).SetEase(Ease.Linear).OnComplete(() => bDone = true);
        f.Run(0.5f);

        Assert.False(bDone);
        Assert.True(b.LocalPosition.X is > 0f and < 4f, $"b stopped at {b.LocalPosition}");
    }

    [Fact]
    public void A_callback_may_start_a_tween_that_runs_from_the_next_step()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        Tween next = default;
        node.LocalMoveTo(new Vector3(1f, 0f, 0f), 0.1f).OnComplete(() =>
            next = node.LocalMoveTo(new Vector3(1f, 5f, 0f), 0.1f).SetEase(Ease.Linear));
        // The default handle is inactive, so the loop stops at the step whose callback assigns a
        // running tween; twenty steps leave ample room for the six or so needed.
        for (int i = 0; i < 20 && !next.IsActive; i++) f.Test.Step();
        // The step in which the first ended and its callback started the second left the second alone.
        Assert.True(next.IsActive);
        Assert.Equal(new Vector3(1f, 0f, 0f), node.LocalPosition);
        f.Test.Step();
        // One step is 1/60 s of a 0.1 s tween, a sixth of the way, so Y is 5/6.
        Assert.Equal(5f / 6f, node.LocalPosition.Y, 4);
        f.Run(0.5f);
        Assert.Equal(new Vector3(1f, 5f, 0f), node.LocalPosition);
    }

    [Fact]
    public void An_ended_tween_handle_does_not_reach_the_pooled_record_that_runs_a_later_tween()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        var old = node.LocalMoveTo(Vector3.One, 0.05f);
        f.Run(0.2f);
        Assert.False(old.IsActive);

        bool newDone = false, oldCallback = false;
        var fresh = node.LocalMoveTo(new Vector3(8f, 0f, 0f), 0.5f).SetEase(Ease.Linear).OnComplete(() => newDone = true);
        // Each call through the ended handle must do nothing. If it reached the later tween, Kill
        // would stop it, SetEase would bend its midpoint and OnComplete would take over its
        // callback.
        old.Kill();
        old.SetEase(Ease.InQuad);
        old.OnComplete(() => oldCallback = true);
        Assert.True(fresh.IsActive);

        f.Run(0.25f);
        // The move starts at X = 1, where the old one ended. Half of its time on a linear ease
        // gives 4.5; InQuad would have given 1 + 7 x 0.25 = 2.75.
        Assert.Equal(1f + 7f * 0.5f, node.LocalPosition.X, 3);
        f.Run(0.5f);
        Assert.True(newDone);
        Assert.False(oldCallback);
    }

    [Fact]
    public void A_single_tween_can_be_killed_by_its_handle()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        bool moveDone = false;
        var move = node.LocalMoveTo(Vector3.One, 0.5f).OnComplete(() => moveDone = true);
        node.ScaleTo(new Vector3(2f, 2f, 2f), 0.5f);
        // Killed before any step, so the position never leaves zero, while the scale tween on the
        // same node still finishes.
        move.Kill();
        f.Run(1f);
        Assert.False(moveDone);
        Assert.Equal(Vector3.Zero, node.LocalPosition);
        Assert.Equal(new Vector3(2f, 2f, 2f), node.LocalScale);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_stop_quietly()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        var labelObject = f.Scene.CreateObject("label");
        var label = labelObject.AddComponent<TextLabel>();
        int calls = 0;
        var move = node.LocalMoveTo(Vector3.One, 0.5f).OnComplete(() => calls++);
        label.FadeTo(0f, 0.5f).OnComplete(() => calls++);
        f.Run(0.1f);
        f.Scene.Destroy(node.Object);
        f.Scene.Destroy(labelObject);
        f.Run(1f);

        Assert.Equal(0, calls);
        Assert.False(move.IsActive);
        Assert.Equal(0, f.Scene.Tweens.ActiveCount);
        // Killing on a destroyed node answers zero and does not throw.
        Assert.Equal(0, node.KillTweens());
    }

    [Fact]
    public void A_fade_stops_quietly_when_only_its_label_is_removed()
    {
        using var f = new TweenFixture();
        var obj = f.Scene.CreateObject("holder");
        var label = obj.AddComponent<TextLabel>();
        bool done = false;
        label.FadeTo(0f, 0.3f).OnComplete(() => done = true);
        // The object stays alive here; losing the faded component alone must end the fade.
        f.Scene.Destroy(label);
        f.Run(1f);
        Assert.False(done);
        Assert.Equal(0, f.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Loading_another_scene_ends_the_tweens_of_the_old_one_without_callbacks()
    {
        using var f = new TweenFixture();
        var node = f.Node();
        bool done = false;
        var tween = node.LocalMoveTo(Vector3.One, 0.5f).OnComplete(() => done = true);
        // The fixture's Scene still refers to the first scene, while Run now steps the new one, so
        // the old tween is checked through its handle.
        f.Test.NewScene("Next");
        f.Run(1f);
        Assert.False(done);
        Assert.False(tween.IsActive);
    }
}
