using Polechain.Game.Crowd;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;
using Polechain.Platform.Services;

namespace Polechain.Sim.Replays;

/// <summary>
/// A ghost: a kept run of a level played again in a game of its own, headless, beside the player's. It
/// is given the recorded input frame by frame and kept level with the player's game by game time since
/// the level began; it shares nothing with that game (its own services, random numbers, physics world),
/// so it cannot change what the player's game does. Past its last frame it runs on without input.
/// </summary>
internal sealed class GhostRun : IDisposable
{
    /// <summary>Frames a ghost may run to catch up in one of the player's frames: a long hitch is caught up over several.</summary>
    public const int MaxCatchUp = 32;

    public static readonly InputFrame Idle = new() { ScreenSize = new Vec2(720, 1280) };
    private int _index;
    private long _frames;
    private double _levelStart;

    private GhostRun(GameRuntime runtime, ReplayFile replay)
    {
        Runtime = runtime;
        Replay = replay;
    }

    public GameRuntime Runtime { get; }
    public ReplayFile Replay { get; }

    /// <summary>Whether every recorded frame has been played.</summary>
    public bool Ended => _index >= Replay.FrameCount;

    /// <summary>The ghost's crowd now.</summary>
    public int Grouped => CrowdState.Of(Runtime).Crowd.IsAlive() ? CrowdState.Of(Runtime).GroupedActors.Count : 0;

    /// <summary>The ghost's game at the start of its level; null (with the reason) when the level cannot be built.</summary>
    public static GhostRun? Start(ISceneProvider scenes, ReplayFile replay, out string? why)
    {
        var start = replay.Header.Start;
        var prefs = PreferenceStore.InMemory();
        if (replay.Header.SavedLevel is int saved) prefs.SetInt(Polechain.Game.Flow.GameManager.LevelKey, saved);
        var services = new GameServices(prefs, new RecordingAnalyticsClient(), new OfflineSocialClient(), new DeviceSettings(), new DebugLog());
        var runtime = new GameRuntime(new GameRuntimeOptions { Services = services, Scenes = scenes, Seed = replay.Header.Seed });
        start?.ApplyTo(runtime);
        if (!runtime.LoadSceneNow(replay.Header.Level))
        {
            why = runtime.LastLoadError?.Message ?? "the level failed while it was built";
            runtime.Dispose();
            return null;
        }
        why = null;
        return new GhostRun(runtime, replay) { _levelStart = runtime.Clock.TimeExact };
    }

    /// <summary>Runs frames until the ghost's game time reaches <paramref name="time"/> (seconds since its level began), at most <see cref="MaxCatchUp"/>.</summary>
    public void RunTo(double time)
    {
        for (int n = 0; n < MaxCatchUp && Runtime.Clock.TimeExact - _levelStart < time - 1e-9; n++) Step();
    }

    /// <summary>One frame: the next recorded one, or one without input past the end.</summary>
    public void Step()
    {
        if (_index < Replay.FrameCount)
        {
            Runtime.Input.Submit(Replay.Inputs[_index]);
            Runtime.Frame(Replay.Lengths[_index]);
            _index++;
        }
        else
        {
            Runtime.Input.Submit(Idle);
            Runtime.Frame(1f / 60f);
        }
        _frames++;
    }

    /// <summary>Plays every recorded frame at once (keeping a run, and tests).</summary>
    public PlayResult PlayToEnd()
    {
        while (!Ended) Step();
        return Result();
    }

    public PlayResult Result() => PlaySession.ResultOf(Runtime, _frames);

    public void Dispose() => Runtime.Dispose();
}
