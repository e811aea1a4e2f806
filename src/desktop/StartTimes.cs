using Polechain.Platform.Hosting;
using Polechain.Platform.Services;

namespace Polechain.Desktop;

/// <summary>How long the start took, to the first frame of a level (not the boot scene) or of the screen in front
/// of it (the title), noted once in the log.</summary>
internal sealed class StartTimes
{
    private readonly System.Text.StringBuilder _steps = new();
    private long _last = System.Diagnostics.Stopwatch.GetTimestamp();
    private bool _done, _firstSceneMarked;

    public void Mark(string what)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        _steps.Append(System.Globalization.CultureInfo.InvariantCulture, $"{what} {System.Diagnostics.Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds:0} ms, ");
        _last = now;
    }

    public void FrameDrawn(GameRuntime runtime, int drawnScene, DebugLog log, string? front = null)
    {
        if (_done) return;
        // A title waits for the player: the time spent on it is no part of the start.
        if (front != null)
        {
            Mark("frame");
            Report(front, log);
            return;
        }
        if (drawnScene <= 0)
        {
            // Once: a first scene that stays (the demo) would otherwise add a step every frame.
            if (!_firstSceneMarked) Mark("first scene's frame");
            _firstSceneMarked = true;
            return;
        }
        Mark("frame");
        if (drawnScene != runtime.ActiveSceneIndex) return;
        Report($"'{runtime.ActiveSceneName}'", log);
    }

    private void Report(string what, DebugLog log)
    {
        _done = true;
        double sinceLaunch = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"First frame of {what} {sinceLaunch:0} ms after launch ({_steps.ToString().TrimEnd(' ', ',')})."));
    }
}
