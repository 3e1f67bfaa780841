using AmmoRush.Engine.World;

namespace AmmoRush.Engine.Time;

/// <summary>A running timed sequence: a routine that waits and resumes in later frames.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Component Owner { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal double ResumeAt;
    internal long WaitStartedInFrame;

    /// <summary>True once the routine has run to its end or was dropped with its object or scene.</summary>
    public bool IsFinished { get; internal set; }
}

/// <summary>Keeps a scene's timed sequences and resumes those whose wait is over.</summary>
public sealed class SequenceRunner
{
    readonly List<Sequence> _running = new();
    readonly Clock _clock;
    readonly Action<Exception, Component> _onError;

    internal SequenceRunner(Clock clock, Action<Exception, Component> onError)
    {
        _clock = clock;
        _onError = onError;
    }

    public int Count => _running.Count;

    /// <summary>How many sequences were started in all (tests and benchmarks tell frames that start one).</summary>
    internal long StartedCount { get; private set; }

    internal Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        StartedCount++;
        var seq = new Sequence(owner, routine);
        if (Step(seq)) _running.Add(seq);
        return seq;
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
            seq.IsFinished = true;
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
            if (seq.Owner.OwnerOrNull is not { IsAlive: true }) { seq.IsFinished = true; continue; }
            if (seq.WaitStartedInFrame >= _clock.FrameCount) continue;
            if (_clock.GameTime < seq.ResumeAt) continue;
            if (!Step(seq)) seq.IsFinished = true;
        }
        _running.RemoveAll(static s => s.IsFinished);
    }

    /// <summary>Ends every sequence whose owner's object is gone: before a pooled copy lives again.</summary>
    internal void DropDead()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var seq = _running[i];
            if (seq.Owner.OwnerOrNull is not { IsAlive: true }) seq.IsFinished = true;
        }
    }

    internal void Clear()
    {
        foreach (var s in _running) s.IsFinished = true;
        _running.Clear();
    }
}
