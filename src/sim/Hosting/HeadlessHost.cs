using Polechain.Platform.Scene;
using Polechain.Platform.Services;

namespace Polechain.Sim.Hosting;

/// <summary>
/// Plays without a window (`--headless`): a replay to its last frame, or N frames of fixed length with
/// the autopilot or no input at all, then prints how the play ended.
/// </summary>
internal static class HeadlessHost
{
    public const float FrameLength = 1f / 60f;

    public static int Run(Options o, GameServices services, TextWriter output) => Run(o, services, output, out _);

    /// <summary>As <see cref="Run(Options, GameServices, TextWriter)"/>, giving the result too (none when the play could not start).</summary>
    public static int Run(Options o, GameServices services, TextWriter output, out PlayResult? result)
    {
        result = null;
        PlaySession session;
        try { session = PlaySession.Start(o, services); }
        catch (SessionException e)
        {
            services.Log.Error(e.Message);
            return ExitCodes.Error;
        }
        using (session)
        {
            var screen = new Vec2(o.WindowWidth ?? 720, o.WindowHeight ?? 1280);
            var idle = new InputFrame { ScreenSize = screen };
            long limit = o.Frames ?? long.MaxValue;
            try
            {
                while (session.Frames < limit && session.Frame(idle, FrameLength))
                {
                    // An endless level being proven takes real time, which frames without a window do not.
                    if (Polechain.Game.Endless.EndlessRun.Of(session.Runtime) is { Waiting: true }) Thread.Sleep(10);
                }
            }
            catch (Exception e)
            {
                services.Log.Error($"The game stopped: {e}");
                return ExitCodes.Error;
            }
            bool same = session.CheckReplay(out string message);
            result = session.Result();
            output.WriteLine(message);
            if (!same) services.Log.Error(message);
            return same ? ExitCodes.Ok : ExitCodes.Error;
        }
    }
}
