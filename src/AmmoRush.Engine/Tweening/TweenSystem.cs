using System.Numerics;
using AmmoRush.Engine.Ui;
using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Tweening;

/// <summary>
/// The running tweens of one scene, advanced in game time once a frame. Tweens start from the
/// value at the call and are first advanced in the next frame's step. Records are pooled, so
/// stepping allocates nothing once the pool has grown to the number of tweens that run at once.
/// </summary>
/// <remarks>
/// A tween whose duration is 0 or less completes in the next step, like any tween whose time is
/// up: its final value is set and its callback runs then, so that <c>OnComplete</c> can still be
/// chained onto the call that started it. Ending a tween only marks it; records leave the running
/// list at the end of a step, which makes killing safe from inside any completion callback.
/// </remarks>
public sealed class TweenSystem
{
    readonly List<TweenRecord> _running = new(64);
    // Room for a busy scene's tweens, so that starting and ending them allocates nothing.
    readonly Stack<TweenRecord> _pool = new(64);

    // Records made with the scene, enough for its usual tweens at once.
    const int InitialRecords = 32;

    internal TweenSystem(Scene scene)
    {
        Scene = scene;
        for (int i = 0; i < InitialRecords; i++) _pool.Push(new TweenRecord());
    }

    internal Scene Scene { get; }

    /// <summary>The tweens that have neither completed nor been killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++)
                if (_running[i].Running) n++;
            return n;
        }
    }

    internal Tween StartVector(TweenKind kind, Node node, Vector3 from, Vector3 to, float duration, bool snapping)
    {
        var r = Rent(kind, duration);
        r.Node = node;
        r.From = from;
        r.To = to;
        r.Snapping = snapping;
        return new Tween(r);
    }

    internal Tween StartPunch(Node node, Vector3 strength, float duration, int vibrato, float elasticity)
    {
        var rest = node.LocalScale;
        // A new punch takes over a running one, keeping its resting scale rather than the swung one.
        for (int i = 0; i < _running.Count; i++)
        {
            var other = _running[i];
            if (other.Running && other.Kind == TweenKind.Punch && other.Node == node)
            {
                rest = other.From;
                other.Running = false;
            }
        }
        var r = Rent(TweenKind.Punch, duration);
        r.Node = node;
        r.From = rest;
        r.To = strength;
        r.Vibrato = vibrato;
        r.Elasticity = elasticity;
        return new Tween(r);
    }

    internal Tween StartFade(TextLabel label, float alpha, float duration)
    {
        var r = Rent(TweenKind.Fade, duration);
        r.Label = label;
        r.From = new Vector3(label.Alpha, 0f, 0f);
        r.To = new Vector3(alpha, 0f, 0f);
        return new Tween(r);
    }

    /// <summary>Ends every tween of <paramref name="owner"/> where it stands: no final value, no callback. Returns how many ended.</summary>
    internal int Kill(SceneObject owner)
    {
        int killed = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Running && r.Owner == owner)
            {
                r.Running = false;
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Ends, without a final value or callback, every tween whose target is gone: before a pooled copy lives again.</summary>
    internal void DropDead()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Running && !TargetAlive(r)) r.Running = false;
        }
    }

    TweenRecord Rent(TweenKind kind, float duration)
    {
        if (float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a number.");
        var r = _pool.Count > 0 ? _pool.Pop() : new TweenRecord();
        r.Start(kind, duration > 0f ? duration : 0f);
        _running.Add(r);
        return r;
    }

    internal void Step(float dt)
    {
        // Tweens started by a callback in this step wait for the next one.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.Running) continue;
            if (!TargetAlive(r))
            {
                r.Running = false;
                continue;
            }
            r.Elapsed += dt;
            if (r.Elapsed < r.Duration)
            {
                Apply(r, r.Elapsed / r.Duration);
                continue;
            }
            Apply(r, 1f);
            r.Running = false;
            var completed = r.Completed;
            r.Completed = null;
            if (completed is not null) RunCallback(completed, r);
        }
        ReleaseEnded();
    }

    static bool TargetAlive(TweenRecord r) => r.Kind == TweenKind.Fade ? r.Label.Alive() : r.Node.Alive();

    static void Apply(TweenRecord r, float progress)
    {
        if (r.Kind == TweenKind.Punch)
        {
            r.Node!.LocalScale = r.From + Punch.Offset(r.To, r.Vibrato, r.Elasticity, progress);
            return;
        }
        // The last value is the target itself, not the ease's rounding of it.
        var value = progress >= 1f ? r.To : Vector3.Lerp(r.From, r.To, Easing.Apply(r.Ease, progress));
        if (r.Snapping) value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        switch (r.Kind)
        {
            case TweenKind.Move: r.Node!.Position = value; break;
            case TweenKind.LocalMove: r.Node!.LocalPosition = value; break;
            case TweenKind.Scale: r.Node!.LocalScale = value; break;
            case TweenKind.Fade: r.Label!.Alpha = value.X; break;
        }
    }

    void RunCallback(Action completed, TweenRecord r)
    {
        // A failing callback is reported like a failing component step; the other tweens go on.
        try { completed(); }
        catch (Exception e) { Scene.Runtime.Log.Error($"Tween completion on '{r.Owner?.Name}': {e.GetType().Name}: {e.Message}"); }
    }

    void ReleaseEnded()
    {
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.Running) _running[kept++] = r;
            else
            {
                r.Release();
                _pool.Push(r);
            }
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    internal void Dispose()
    {
        for (int i = 0; i < _running.Count; i++) _running[i].Release();
        _running.Clear();
        _pool.Clear();
    }
}
