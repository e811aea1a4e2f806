namespace Polechain.Platform.Scene;

/// <summary>A handle to a running sequence; stale once the sequence ends.</summary>
public readonly struct Sequence
{
    internal readonly SequenceRunner? Runner;
    internal readonly int Generation;

    internal Sequence(SequenceRunner runner) { Runner = runner; Generation = runner.Generation; }

    /// <summary>Whether the sequence still runs (false for the default handle).</summary>
    public bool IsRunning => Runner != null && Runner.Generation == Generation && Runner.Routine != null;
}

internal sealed class SequenceRunner
{
    public int Generation;
    public Behaviour? Owner;
    public IEnumerator<Wait>? Routine;
    public WaitKind Kind;
    public double ResumeAt;
    public long YieldedAt;           // frame or physics-step index when the wait began
    public double? ScheduledBase;    // resume time of the time wait just finished, so chains don't drift
    public WaitKind ScheduledKind;
    public int ListIndex = -1;       // the waiting list it is filed in (see SequenceScheduler.Move)
    public IEnumerator<Wait>? Stepping;   // the routine whose MoveNext is running on this runner, if any
}
