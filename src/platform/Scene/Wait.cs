namespace Polechain.Platform.Scene;

public enum WaitKind : byte { NextFrame, Seconds, RealSeconds, PhysicsStep }

/// <summary>What a timed sequence waits for before its next step. A small struct, so yielding never boxes.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly double Duration;

    private Wait(WaitKind kind, double duration) { Kind = kind; Duration = duration; }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0);
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep, 0);

    /// <summary>Game seconds (scaled by the time scale).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Real seconds (not scaled, not paused).</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds);

    public override string ToString() => Kind is WaitKind.Seconds or WaitKind.RealSeconds ? $"{Kind}({Duration})" : Kind.ToString();
}

/// <summary>A handle to a running sequence; stale once the sequence ends.</summary>
public readonly struct Sequence
{
    internal readonly SequenceRunner? Runner;
    internal readonly int Generation;

    internal Sequence(SequenceRunner runner) { Runner = runner; Generation = runner.Generation; }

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
