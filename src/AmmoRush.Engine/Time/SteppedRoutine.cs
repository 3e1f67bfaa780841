using System.Collections;

namespace AmmoRush.Engine.Time;

/// <summary>
/// A timed sequence's routine written as numbered steps instead of an iterator, so that it can be
/// kept and started again: a start runs <see cref="Step"/> with 0, then 1, 2... after each wait,
/// until a step returns no wait. Routines of one kind are taken from a <see cref="RoutinePool{T}"/>
/// and go back to it when their sequence ends in any way (run out, its object destroyed, its
/// scene gone, a step that threw).
/// </summary>
public abstract class SteppedRoutine : IReusableRoutine
{
    int _next = -1;
    bool _taken;
    internal IRoutinePool? Pool;

    public Wait Current { get; private set; }
    object IEnumerator.Current => Current;

    /// <summary>Runs step <paramref name="step"/> (0 first); returns the wait before the next, or null when the routine ends with it.</summary>
    protected abstract Wait? Step(int step);

    /// <summary>The sequence ended: drop what the run held (its targets, callbacks), before the routine waits in its pool.</summary>
    protected virtual void Clear() { }

    public bool MoveNext()
    {
        if (_next < 0) return false;
        if (Step(_next++) is { } wait)
        {
            Current = wait;
            return true;
        }
        _next = -1;
        return false;
    }

    void IReusableRoutine.Ended()
    {
        if (!_taken) return;
        _taken = false;
        _next = -1;
        Clear();
        Pool?.GiveBack(this);
    }

    internal void Rewind()
    {
        _next = 0;
        _taken = true;
    }

    public void Reset() => throw new NotSupportedException();

    public void Dispose() { }
}

internal interface IRoutinePool
{
    void GiveBack(SteppedRoutine routine);
}

/// <summary>
/// The free routines of one kind that a component starts, made ahead (at its creation) so that
/// starting one in a level's frames allocates nothing; more at once than were made ahead makes
/// new ones, which are kept too.
/// </summary>
public sealed class RoutinePool<T> : IRoutinePool where T : SteppedRoutine
{
    readonly Stack<T> _free;
    readonly Func<T> _make;

    public RoutinePool(Func<T> make, int madeAhead)
    {
        ArgumentNullException.ThrowIfNull(make);
        _make = make;
        _free = new Stack<T>(System.Math.Max(madeAhead, 1));
        for (int i = 0; i < madeAhead; i++) _free.Push(Made());
    }

    /// <summary>The routines waiting to be taken.</summary>
    public int FreeCount => _free.Count;

    /// <summary>A routine ready to run from its first step; hand it to a sequence at once.</summary>
    public T Take()
    {
        var routine = _free.Count > 0 ? _free.Pop() : Made();
        routine.Rewind();
        return routine;
    }

    T Made()
    {
        var routine = _make();
        routine.Pool = this;
        return routine;
    }

    void IRoutinePool.GiveBack(SteppedRoutine routine) => _free.Push((T)routine);
}
