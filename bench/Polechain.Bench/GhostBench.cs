using BenchmarkDotNet.Attributes;
using Polechain.Platform.Scene;
using Polechain.Platform.Services;
using Polechain.Sim.Commands;
using Polechain.Sim.Hosting;

namespace Polechain.Bench;

/// <summary>
/// What a ghost costs the game's frames: 850 frames of level 1 under the autopilot (up to the finish, before
/// the level ends), alone and with the ghost of its best run beside it. Drawing is not in it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class GhostBench
{
    private const int Frames = 850;
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "polechain-ghost-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_data);
        // The ghost: one whole play, kept.
        using var first = Start(ghosts: false);
        Play(first, 1500);
        first.WaitForGhosts();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    private PlaySession Start(bool ghosts)
        => PlaySession.Start(new Options { Level = 1, Autoplay = true, Seed = 5, Headless = true }, GameServices.ForDataFolder(_data, echoLog: false), ghosts);

    private static void Play(PlaySession s, int frames)
    {
        var idle = new InputFrame { ScreenSize = new Vec2(720, 1280) };
        for (int i = 0; i < frames; i++) s.Frame(idle, 1f / 60f);
    }

    private PlaySession? _session;

    // The level's load, and the ghost's, are left out: only the frames are timed.
    [IterationSetup(Target = nameof(Alone))]
    public void StartAlone() => _session = Start(ghosts: false);

    [IterationSetup(Target = nameof(WithGhost))]
    public void StartWithGhost()
    {
        _session = Start(ghosts: true);
        if (_session.Ghost == null) throw new InvalidOperationException("no ghost was kept");
    }

    [IterationCleanup]
    public void End() => _session?.Dispose();

    [Benchmark(Baseline = true)]
    public void Alone() => Play(_session!, Frames);

    [Benchmark]
    public void WithGhost() => Play(_session!, Frames);
}
