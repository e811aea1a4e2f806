namespace Polechain.Sim.Hosting;

/// <summary>
/// The window says when it draws a frame; work in the background that opted in waits at its next step
/// until the frame is presented, so it never competes with one for the cores. A frame that takes
/// unusually long (a scene loading) holds the work back no longer than <see cref="MaxWaitMilliseconds"/>.
/// </summary>
public static class FrameGate
{
    public const int MaxWaitMilliseconds = 100;

    // Open while no frame is drawn; one spin before blocking, so a waiting worker takes no core meanwhile.
    private static readonly ManualResetEventSlim Open = new(initialState: true, spinCount: 1);

    [ThreadStatic] private static bool t_yields;
    [ThreadStatic] private static ManualResetEventSlim? t_hold;

    /// <summary>Whether the calling thread's work waits for the window's frames.</summary>
    public static bool YieldsToFrames
    {
        get => t_yields;
        set => t_yields = value;
    }

    /// <summary>A frame starts drawing.</summary>
    public static void FrameStarted() => Open.Reset();

    /// <summary>The frame was presented.</summary>
    public static void FramePresented() => Open.Set();

    /// <summary>Holds the calling thread's work at each step while <paramref name="go"/> is reset (a bench switching it on and off); null lets it run.</summary>
    public static void HoldWith(ManualResetEventSlim? go) => t_hold = go;

    /// <summary>On a thread that yields to frames: waits while one is drawn.</summary>
    public static void Yield()
    {
        if (t_hold is { IsSet: false } hold) hold.Wait();
        if (t_yields && !Open.IsSet) Open.Wait(MaxWaitMilliseconds);
    }
}
