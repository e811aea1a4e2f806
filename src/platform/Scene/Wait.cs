namespace Polechain.Platform.Scene;

/// <summary>What a <see cref="Wait"/> waits for.</summary>
public enum WaitKind : byte
{
    /// <summary>The next frame, after its update.</summary>
    NextFrame,
    /// <summary>A span of game time.</summary>
    Seconds,
    /// <summary>A span of real time.</summary>
    RealSeconds,
    /// <summary>The next physics step, after its simulation.</summary>
    PhysicsStep,
}

/// <summary>What a timed sequence waits for before its next step. A small struct, so yielding never boxes.</summary>
public readonly struct Wait
{
    /// <summary>What it waits for.</summary>
    public readonly WaitKind Kind;
    /// <summary>Seconds, for the time waits.</summary>
    public readonly double Duration;

    private Wait(WaitKind kind, double duration) { Kind = kind; Duration = duration; }

    /// <summary>Resumes in the next frame, after its update.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0);
    /// <summary>Resumes after the next physics step's simulation.</summary>
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep, 0);

    /// <summary>Game seconds (scaled by the time scale).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Real seconds (not scaled, not paused).</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds);

    /// <inheritdoc/>
    public override string ToString() => Kind is WaitKind.Seconds or WaitKind.RealSeconds ? $"{Kind}({Duration})" : Kind.ToString();
}
