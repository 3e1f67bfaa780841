using System.Numerics;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Tweening;

/// <summary>
/// Starts tweens on nodes and labels: <c>node.MoveTo(target, 0.3f).SetEase(Ease.OutBack)</c>.
/// Each runs in the scene of its target, in game time, from the value at the call; several may
/// run on one node at once. Durations of 0 or less complete in the next frame's tween step.
/// A tween whose object is destroyed stops quietly, without its callback.
/// </summary>
public static class TweenExtensions
{
    /// <summary>Moves the node's world position to <paramref name="target"/>; with <paramref name="snapping"/> every value is rounded to whole numbers.</summary>
    /// <exception cref="InvalidOperationException">The node is not in a live scene.</exception>
    public static Tween MoveTo(this Node node, Vector3 target, float duration, bool snapping = false) =>
        TweensOf(node).StartVector(TweenKind.Move, node, node.Position, target, duration, snapping);

    /// <summary>Moves the node's position relative to its parent to <paramref name="target"/>.</summary>
    /// <exception cref="InvalidOperationException">The node is not in a live scene.</exception>
    public static Tween LocalMoveTo(this Node node, Vector3 target, float duration, bool snapping = false) =>
        TweensOf(node).StartVector(TweenKind.LocalMove, node, node.LocalPosition, target, duration, snapping);

    /// <summary>Scales the node (its local scale) to <paramref name="target"/>.</summary>
    /// <exception cref="InvalidOperationException">The node is not in a live scene.</exception>
    public static Tween ScaleTo(this Node node, Vector3 target, float duration, bool snapping = false) =>
        TweensOf(node).StartVector(TweenKind.Scale, node, node.LocalScale, target, duration, snapping);

    /// <summary>
    /// Swings the node's local scale about its resting scale and settles back on it exactly.
    /// The first swing adds <paramref name="strength"/> (per axis) to the resting scale; there are
    /// <paramref name="vibrato"/> oscillations, shrinking to nothing at the end. Backward swings go
    /// <paramref name="elasticity"/> times as far as forward ones: 0 never swings past the resting
    /// scale, 1 swings back as far as forward. A punch started during another punch of the same
    /// node replaces it (the earlier one ends without its callback) and keeps its resting scale.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="vibrato"/> is below 1, or <paramref name="elasticity"/> is outside 0..1.</exception>
    /// <exception cref="InvalidOperationException">The node is not in a live scene.</exception>
    public static Tween PunchScale(this Node node, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(vibrato, 1);
        if (!(elasticity >= 0f && elasticity <= 1f))
            throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "Elasticity must lie in 0 to 1.");
        return TweensOf(node).StartPunch(node, strength, duration, vibrato, elasticity);
    }

    /// <summary>Fades the label's alpha to <paramref name="alpha"/>.</summary>
    /// <exception cref="InvalidOperationException">The label is not on an object in a live scene.</exception>
    public static Tween FadeTo(this TextLabel label, float alpha, float duration)
    {
        var scene = label.Scene ?? throw new InvalidOperationException($"The label {label} is not on an object in a live scene, so it cannot be faded.");
        return scene.Tweens.StartFade(label, alpha, duration);
    }

    /// <summary>
    /// Ends every tween of the node, and the fades of labels on its object, where they stand:
    /// no final value, no callback. Safe inside any completion callback, its own included.
    /// A node outside a live scene has no tweens: then it does nothing. Returns how many ended.
    /// </summary>
    public static int KillTweens(this Node node) => node.Object.Scene is { } scene ? scene.Tweens.Kill(node.Object) : 0;

    static TweenSystem TweensOf(Node node) =>
        node.Object.Scene?.Tweens ?? throw new InvalidOperationException($"'{node.Object.Name}' is not in a live scene, so it cannot be tweened.");
}
