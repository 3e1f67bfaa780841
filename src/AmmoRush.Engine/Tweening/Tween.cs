namespace AmmoRush.Engine.Tweening;

/// <summary>
/// A handle to one running tween, as returned by <c>MoveTo</c>, <c>ScaleTo</c>, <c>FadeTo</c> and
/// the like. Once the tween has ended (completed or killed) the handle is inert: its setters do
/// nothing and <see cref="IsActive"/> is false, even after the tween's pooled record runs
/// another tween. The default handle is inert.
/// </summary>
public readonly struct Tween
{
    readonly TweenRecord? _record;
    readonly int _version;

    internal Tween(TweenRecord record)
    {
        _record = record;
        _version = record.Version;
    }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => _record is not null && _record.Version == _version && _record.Running;

    /// <summary>Shapes the tween's progress; <see cref="Ease.OutQuad"/> unless set. A punch keeps its own shape and ignores it.</summary>
    public Tween SetEase(Ease ease)
    {
        if (IsActive) _record!.Ease = ease;
        return this;
    }

    /// <summary>
    /// Adds <paramref name="callback"/> to what runs once the tween reaches its end, after the
    /// final value is set. A killed tween, or one whose node was destroyed, never calls it.
    /// </summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsActive) _record!.Completed += callback;
        return this;
    }

    /// <summary>Stops the tween where it is, without completing it.</summary>
    public void Kill()
    {
        if (IsActive) _record!.Running = false;
    }
}
