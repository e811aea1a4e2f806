using Polechain.Platform.Hosting;

namespace Polechain.Platform.Scene;

/// <summary>Runs timed sequences: frame and time waits after the frame update, step waits after each physics step.</summary>
public sealed class SequenceScheduler
{
    private readonly GameRuntime _runtime;
    private readonly Stack<SequenceRunner> _pool = new();
    private readonly List<SequenceRunner> _frameWaiters = new();
    private readonly List<SequenceRunner> _stepWaiters = new();
    private List<(SequenceRunner Runner, int Generation)> _due = new();
    private List<(SequenceRunner Runner, int Generation)> _batch = new();

    // Frame lengths arrive as floats (50 × 0.02f falls 2e-8 short of 1 s); a microsecond absorbs that.
    private const double TimeTolerance = 1e-6;

    internal SequenceScheduler(GameRuntime runtime) => _runtime = runtime;

    /// <summary>Sequences waiting to resume.</summary>
    public int RunningCount => _frameWaiters.Count + _stepWaiters.Count;

    internal Sequence Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsRunning)
        {
            _runtime.Log.Error($"Sequence not started: '{owner.SceneObject.Path}' ({owner.GetType().Name}) is inactive.");
            return default;
        }
        var r = _pool.Count > 0 ? _pool.Pop() : new SequenceRunner();
        r.Owner = owner;
        r.Routine = routine;
        r.ScheduledBase = null;
        r.ScheduledKind = WaitKind.NextFrame;
        (owner.Sequences ??= new()).Add(r);
        var handle = new Sequence(r);
        Advance(r);
        return handle;
    }

    internal void Stop(Sequence s)
    {
        if (s.IsRunning) End(s.Runner!);
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.Sequences;
        if (list == null) return;
        while (list.Count > 0) End(list[^1]);
    }

    /// <summary>Steps the routine once and files it under its next wait.</summary>
    private void Advance(SequenceRunner r)
    {
        int gen = r.Generation;
        var routine = r.Routine!;
        var owner = r.Owner;
        var outer = r.Stepping;
        r.Stepping = routine;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            r.Stepping = outer;
            if (r.Generation == gen) End(r);
            else DisposeRoutine(routine, owner);
            _runtime.ReportException(e, owner, "sequence");
            return;
        }
        r.Stepping = outer;
        if (r.Generation != gen)
        {
            // Stopped from inside its own step: the step has run to its yield, so it can be disposed now.
            DisposeRoutine(routine, owner);
            return;
        }
        if (!more) { End(r); return; }

        var w = routine.Current;
        var clock = _runtime.Clock;
        r.Kind = w.Kind;
        switch (w.Kind)
        {
            case WaitKind.Seconds:
                r.ResumeAt = (r.ScheduledKind == WaitKind.Seconds ? r.ScheduledBase ?? clock.TimeExact : clock.TimeExact) + w.Duration;
                r.YieldedAt = clock.FrameCount;
                break;
            case WaitKind.RealSeconds:
                r.ResumeAt = (r.ScheduledKind == WaitKind.RealSeconds ? r.ScheduledBase ?? clock.RealTimeExact : clock.RealTimeExact) + w.Duration;
                r.YieldedAt = clock.FrameCount;
                break;
            case WaitKind.PhysicsStep:
                r.YieldedAt = clock.PhysicsStepCount;
                break;
            default:
                r.YieldedAt = clock.FrameCount;
                break;
        }
        r.ScheduledBase = null;
        r.ScheduledKind = WaitKind.NextFrame;
        Move(r, w.Kind == WaitKind.PhysicsStep ? _stepWaiters : _frameWaiters);
    }

    // Which waiting list a runner is filed in: -1 none, 0 frame waits, 1 step waits. A runner that
    // keeps waiting on the same kind stays where it is, so refiling costs nothing.
    private void Move(SequenceRunner r, List<SequenceRunner> target)
    {
        int wanted = ReferenceEquals(target, _stepWaiters) ? 1 : 0;
        if (r.ListIndex == wanted) return;
        Unfile(r);
        target.Add(r);
        r.ListIndex = wanted;
    }

    private void Unfile(SequenceRunner r)
    {
        if (r.ListIndex == 0) _frameWaiters.Remove(r);
        else if (r.ListIndex == 1) _stepWaiters.Remove(r);
        r.ListIndex = -1;
    }

    private void End(SequenceRunner r)
    {
        Unfile(r);
        r.Owner?.Sequences?.Remove(r);
        // A routine in the middle of its own step is disposed by Advance once the step returns;
        // disposing it here would run its finally blocks before the rest of the step.
        if (r.Routine != null && !ReferenceEquals(r.Routine, r.Stepping)) DisposeRoutine(r.Routine, r.Owner);
        r.Routine = null;
        r.Owner = null;
        r.ListIndex = -1;
        r.Generation++;
        _pool.Push(r);
    }

    private void DisposeRoutine(IEnumerator<Wait> routine, Behaviour? owner)
    {
        try { routine.Dispose(); } catch (Exception e) { _runtime.ReportException(e, owner, "sequence"); }
    }

    /// <summary>After the frame update: frame waits from earlier frames, and time waits whose clock has come.</summary>
    internal void ResumeFrame()
    {
        var clock = _runtime.Clock;
        _due.Clear();
        foreach (var r in _frameWaiters)
        {
            if (r.YieldedAt >= clock.FrameCount) continue;
            bool due = r.Kind switch
            {
                WaitKind.Seconds => clock.TimeExact >= r.ResumeAt - TimeTolerance,
                WaitKind.RealSeconds => clock.RealTimeExact >= r.ResumeAt - TimeTolerance,
                _ => true,
            };
            if (due) _due.Add((r, r.Generation));
        }
        RunDue();
    }

    /// <summary>After each physics step: sequences waiting for a step taken before this one.</summary>
    internal void ResumePhysics()
    {
        long step = _runtime.Clock.PhysicsStepCount;
        _due.Clear();
        foreach (var r in _stepWaiters) if (r.YieldedAt < step) _due.Add((r, r.Generation));
        RunDue();
    }

    private void RunDue()
    {
        if (_due.Count == 0) return;
        // Swap buffers: steps may start or stop other sequences while the batch runs.
        (_due, _batch) = (_batch, _due);
        _due.Clear();
        foreach (var (r, generation) in _batch)
        {
            if (r.Routine == null || r.Generation != generation) continue;   // stopped (or reused) meanwhile
            if (r.Kind is WaitKind.Seconds or WaitKind.RealSeconds) { r.ScheduledBase = r.ResumeAt; r.ScheduledKind = r.Kind; }
            Advance(r);
        }
        _batch.Clear();
    }

    internal void Clear()
    {
        foreach (var r in _frameWaiters.Concat(_stepWaiters).ToArray()) End(r);
    }
}
