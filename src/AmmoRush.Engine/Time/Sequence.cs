using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Time;

/// <summary>
/// A sequence's routine that is kept and started again: told when the sequence it ran in has
/// ended, whether it ran to its end or was dropped with its object or scene, so that its owner
/// can use it for the next sequence instead of making a new one.
/// </summary>
public interface IReusableRoutine : IEnumerator<Wait>
{
    /// <summary>The sequence this routine ran in has ended; it will not be resumed again.</summary>
    void Ended();
}

/// <summary>A running timed sequence: a routine that waits and resumes in later frames. The runner reuses these records.</summary>
sealed class Sequence
{
    internal Component Owner = null!;
    internal IEnumerator<Wait> Routine = null!;
    internal double ResumeAt;
    internal long WaitStartedInFrame;

    /// <summary>True once the routine has run to its end or was dropped with its object or scene.</summary>
    internal bool IsFinished;
}

/// <summary>Keeps a scene's timed sequences and resumes those whose wait is over.</summary>
public sealed class SequenceRunner
{
    /// <summary>Records made with the scene: more sequences than this at once make new ones.</summary>
    internal const int MadeAhead = 64;

    readonly List<Sequence> _running = new(MadeAhead);
    // Records of ended sequences, taken again by the next ones started; made ahead with the
    // scene, so that starting a sequence in a level's frames makes none.
    readonly Stack<Sequence> _free = new(MadeAhead);
    readonly Clock _clock;
    readonly Action<Exception, Component> _onError;

    internal SequenceRunner(Clock clock, Action<Exception, Component> onError)
    {
        _clock = clock;
        _onError = onError;
        for (int i = 0; i < MadeAhead; i++) _free.Push(new Sequence());
    }

    public int Count => _running.Count;

    /// <summary>How many sequences were started in all (tests and benchmarks tell frames that start one).</summary>
    internal long StartedCount { get; private set; }

    internal void Start(Component owner, IEnumerator<Wait> routine)
    {
        StartedCount++;
        var seq = _free.TryPop(out var reused) ? reused : new Sequence();
        seq.Owner = owner;
        seq.Routine = routine;
        seq.IsFinished = false;
        if (Step(seq)) _running.Add(seq);
        else Recycle(seq);
    }

    /// <summary>Marks a sequence ended (once) and tells a reusable routine so.</summary>
    static void End(Sequence seq)
    {
        if (seq.IsFinished) return;
        seq.IsFinished = true;
        if (seq.Routine is IReusableRoutine reusable) reusable.Ended();
    }

    void Recycle(Sequence seq)
    {
        seq.Owner = null!;
        seq.Routine = null!;
        _free.Push(seq);
    }

    /// <summary>Runs the routine up to its next wait; false when it has ended.</summary>
    bool Step(Sequence seq)
    {
        bool more;
        try
        {
            more = seq.Routine.MoveNext();
        }
        catch (Exception e)
        {
            more = false;
            _onError(e, seq.Owner);
        }
        if (!more)
        {
            End(seq);
            return false;
        }
        seq.WaitStartedInFrame = _clock.FrameCount;
        seq.ResumeAt = _clock.GameTime + seq.Routine.Current.Seconds;
        return true;
    }

    /// <summary>Resumes every sequence whose wait began in an earlier frame and whose time has come.</summary>
    internal void ResumeDue()
    {
        // Sequences started while resuming are appended and judged by their own start frame,
        // so none resumes in the frame it started in.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var seq = _running[i];
            if (seq.IsFinished) continue;
            if (seq.Owner.OwnerOrNull is not { IsAlive: true }) { End(seq); continue; }
            if (seq.WaitStartedInFrame >= _clock.FrameCount) continue;
            if (_clock.GameTime < seq.ResumeAt) continue;
            Step(seq);
        }
        // Ended records leave the list in order and go back to the free ones.
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var seq = _running[i];
            if (seq.IsFinished) Recycle(seq);
            else _running[kept++] = seq;
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    /// <summary>Ends every sequence whose owner's object is gone: before a pooled copy lives again.</summary>
    internal void DropDead()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var seq = _running[i];
            if (seq.Owner.OwnerOrNull is not { IsAlive: true }) End(seq);
        }
    }

    internal void Clear()
    {
        foreach (var s in _running)
        {
            End(s);
            Recycle(s);
        }
        _running.Clear();
    }
}
