using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;
using Polechain.Platform.Services;

namespace Polechain.Sim.Hosting;

/// <summary>
/// A level playing by itself behind the title screen, slowed down: a game of its own, on preferences and
/// analytics kept in memory, so nothing it does reaches the player's saved level, records or analytics. The
/// autopilot steers it and presses its result buttons, so it goes on from level to level.
/// </summary>
internal sealed class AttractPlay : IDisposable
{
    /// <summary>How fast it runs against the game's own speed.</summary>
    public const float Speed = 0.6f;

    private readonly Autopilot _pilot = new();

    private AttractPlay(GameRuntime runtime) => Runtime = runtime;

    public GameRuntime Runtime { get; }

    /// <summary>The level at <paramref name="buildIndex"/>, loaded; none (and a log line) when it cannot load.</summary>
    public static AttractPlay? Start(ISceneProvider scenes, int buildIndex, ulong seed, DebugLog log)
    {
        // Making a game leaves the thread's own game current: nothing to give back.
        var services = new GameServices(PreferenceStore.InMemory(), new RecordingAnalyticsClient(), new OfflineSocialClient(), new DeviceSettings(), new DebugLog());
        var runtime = new GameRuntime(new GameRuntimeOptions { Services = services, Scenes = scenes, Seed = seed });
        runtime.Clock.TimeScale = Speed;
        if (runtime.LoadSceneNow(buildIndex)) return new AttractPlay(runtime);
        log.Error($"The title screen's level could not be loaded: {runtime.LastLoadError?.Message ?? "refused"}");
        runtime.Dispose();
        return null;
    }

    /// <summary>One frame, drawn by <paramref name="draw"/>; the player's input is not used.</summary>
    public void Frame(in InputFrame screen, float dt, Action draw)
    {
        var input = _pilot.Steer(new GameRuntimeView(Runtime), new InputFrame { ScreenSize = screen.ScreenSize });
        Runtime.Input.Submit(input);
        Runtime.Frame(dt, draw);
    }

    public void Dispose() => Runtime.Dispose();
}
