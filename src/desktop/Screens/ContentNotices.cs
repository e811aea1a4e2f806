using Polechain.Platform.Hosting;

namespace Polechain.Desktop.Screens;

/// <summary>
/// What live editing tells the author on screen: the loader's refusal of a file, until a load succeeds;
/// and, for a moment, that a saved file has loaded the level again.
/// </summary>
internal sealed class ContentNotices
{
    private const double ShowReload = 2.5;
    private int _reloads;
    private double _reloadedAt = double.NegativeInfinity;
    private string _reloaded = "";

    public void Draw(GameRuntime runtime, UiRenderer ui, int w, int h)
    {
        var error = runtime.LastLoadError;
        if (error != null)
        {
            ui.DrawNotice(error.Message, error: true, w, h);
            return;
        }
        var watch = runtime.ContentWatch;
        double now = runtime.Clock.RealTime;
        if (watch != null && watch.Reloads != _reloads)
        {
            _reloads = watch.Reloads;
            _reloadedAt = now;
            _reloaded = $"{watch.LastChanged} saved: {runtime.ActiveSceneName} loaded again";
        }
        double age = now - _reloadedAt;
        if (age < ShowReload) ui.DrawNotice(_reloaded, error: false, w, h, (float)Math.Clamp((ShowReload - age) / 0.4, 0, 1));
    }
}
