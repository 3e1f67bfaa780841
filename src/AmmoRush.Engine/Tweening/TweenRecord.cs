using System.Numerics;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Tweening;

/// <summary>
/// The state of one tween. Records are pooled by their <see cref="TweenSystem"/>; the
/// <see cref="Version"/> rises each time one goes back to the pool, so an old
/// <see cref="Tween"/> handle no longer reaches it.
/// </summary>
internal sealed class TweenRecord
{
    public int Version;
    public bool Running;

    public TweenKind Kind;
    public Node? Node;
    public TextLabel? Label;
    public Action? Completed;

    public float Duration;
    public float Elapsed;
    public Ease Ease;
    public bool Snapping;

    /// <summary>Start and end values; a fade keeps its alphas in the x components.</summary>
    public Vector3 From;
    public Vector3 To;

    // A punch: From is the resting scale; To is the strength.
    public int Vibrato;
    public float Elasticity;

    /// <summary>The object whose destruction ends this tween, and whose <c>KillTweens</c> reaches it.</summary>
    public SceneObject? Owner => Node?.Object ?? Label?.OwnerOrNull;

    public void Start(TweenKind kind, float duration)
    {
        Running = true;
        Kind = kind;
        Duration = duration;
        Elapsed = 0f;
        Ease = Ease.OutQuad;
        Snapping = false;
    }

    /// <summary>Drops every reference so a pooled record keeps nothing alive.</summary>
    public void Release()
    {
        Running = false;
        Version++;
        Node = null;
        Label = null;
        Completed = null;
    }
}
