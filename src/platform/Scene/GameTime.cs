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

    /// <summary>Real seconds since start, unscaled.</summary>
    public float RealTime => (float)RealTimeExact;

    /// <summary>Seconds of one physics step.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Set to a value that is not positive.</exception>
    public float PhysicsStep
    {
        get => _physicsStep;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "The physics step must be positive.");
            _physicsStep = value;
        }
    }

    /// <summary>
    /// How fast game time runs against real time: 0 stands it still (a NaN, infinite or negative scale counts
    /// as 0).
    /// </summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>At most this many physics steps per frame; after a longer stall the missed steps are dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 10;

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }
    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; private set; }
    /// <summary>Whether a physics step is running now.</summary>
    public bool InPhysicsStep { get; private set; }

    private double _physicsTime;
    private float _frameDelta;
    private int _stepsThisFrame;

    /// <summary>Steps skipped after stalls longer than the per-frame cap allows.</summary>
    public long DroppedPhysicsSteps { get; private set; }

    /// <summary>Where the clock stands between frames: frame time, physics time, real time and the time scale.</summary>
    internal (double Frame, double Physics, double Real, float Scale) Between => (_frameTime, _physicsTime, RealTimeExact, TimeScale);

    /// <summary>Sets the clock between frames where another game's stood (a game started beside it).</summary>
    internal void StartAt((double Frame, double Physics, double Real, float Scale) at)
    {
        _frameTime = TimeExact = at.Frame;
        _physicsTime = at.Physics;
        RealTimeExact = at.Real;
        TimeScale = at.Scale;
    }

    internal void BeginFrame(float realDt)
    {
        // A broken frame length or time scale (NaN, infinite, negative) must not poison the clock for good.
        if (!(realDt >= 0) || !float.IsFinite(realDt)) realDt = 0;
        float scale = TimeScale;
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 0;
        FrameCount++;
        RealDelta = realDt;
        RealTimeExact += realDt;
        double gameDt = (double)realDt * scale;
        _frameTime += gameDt;
        _frameDelta = (float)gameDt;
        FrameDelta = _frameDelta;
        _stepsThisFrame = 0;
    }

    /// <summary>Whether another physics step fits before this frame's time; enters it if so.</summary>
    internal bool TryBeginPhysicsStep()
    {
        double next = _physicsTime + _physicsStep;
        if (next > _frameTime + 1e-7) return false;
        if (_stepsThisFrame >= Math.Max(1, MaxPhysicsStepsPerFrame))
        {
            // A stall: rather than spiral, skip the backlog and keep the step grid.
            double behind = Math.Floor((_frameTime + 1e-7 - _physicsTime) / _physicsStep);
            _physicsTime += behind * _physicsStep;
            DroppedPhysicsSteps += (long)behind;
            return false;
        }
        _stepsThisFrame++;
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
