namespace Polechain.Platform.Scene;

/// <summary>The runtime's clock. Times are kept in double inside so long sessions and waits stay exact.</summary>
public sealed class GameTime
{
    internal double TimeExact;
    internal double RealTimeExact;
    private double _frameTime;
    private float _physicsStep = 0.02f;

    /// <summary>Game seconds since start; inside a physics step, the time of that step.</summary>
    public float Time => (float)TimeExact;

    /// <summary>Seconds of this frame (scaled); inside a physics step, the step length.</summary>
    public float FrameDelta { get; private set; }

    /// <summary>Real seconds of this frame, unscaled.</summary>
    public float RealDelta { get; private set; }

    public float RealTime => (float)RealTimeExact;

    public float PhysicsStep
    {
        get => _physicsStep;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "The physics step must be positive.");
            _physicsStep = value;
        }
    }

    public float TimeScale { get; set; } = 1f;

    /// <summary>At most this many physics steps per frame; a longer frame slows the game clock instead.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; private set; }

    private double _physicsTime;
    private float _frameDelta;

    internal void BeginFrame(float realDt)
    {
        if (realDt < 0 || float.IsNaN(realDt)) realDt = 0;
        FrameCount++;
        RealDelta = realDt;
        RealTimeExact += realDt;
        double gameDt = (double)realDt * Math.Max(0f, TimeScale);
        double cap = (double)_physicsStep * Math.Max(1, MaxPhysicsStepsPerFrame);
        if (gameDt > cap) gameDt = cap;
        _frameTime += gameDt;
        _frameDelta = (float)gameDt;
        FrameDelta = _frameDelta;
    }

    /// <summary>Whether another physics step fits before this frame's time; enters it if so.</summary>
    internal bool TryBeginPhysicsStep()
    {
        double next = _physicsTime + _physicsStep;
        if (next > _frameTime + 1e-7) return false;
        _physicsTime = next;
        PhysicsStepCount++;
        TimeExact = _physicsTime;
        FrameDelta = _physicsStep;
        InPhysicsStep = true;
        return true;
    }

    internal void EndPhysicsSteps()
    {
        InPhysicsStep = false;
        TimeExact = _frameTime;
        FrameDelta = _frameDelta;
    }

}
