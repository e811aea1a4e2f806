using System.Text;
using Polechain.Game.Autopilot;
using Polechain.Game.Crowd;
using Polechain.Platform.Content;
using Polechain.Platform.Hosting;

namespace Polechain.Sim.Editing;

/// <summary>
/// Measures a level while it is built: the pilot, every naive strategy, a few seeds of every blind family and the simulated players play it
/// headless on worker threads, exactly as the verifier plays a shipped level, and their deaths are binned
/// along the track. A cancelled measurement stops within a frame of each play under way.
/// </summary>
public static class LevelProbe
{
    private const string ScenePath = "scenes/Probed.json";

    /// <summary>The difficulty of a scene given as text, in the content folder's library; null when the loader refuses it (<paramref name="refused"/> says why).</summary>
    public static LevelDifficulty? Measure(ContentScenes content, string sceneText, ProbeOptions options, out string? refused, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(options);
        var scenes = content.WithScenes([(ScenePath, Encoding.UTF8.GetBytes(sceneText))]);
        var naive = Enum.GetValues<Strategy>().Where(s => s is not (Strategy.Pilot or Strategy.Player or Strategy.Blind)).ToArray();
        var families = BlindSteering.Families;
        int seeds = Math.Max(0, options.BlindSeeds), players = Math.Max(0, options.Players);
        int blindAt = 1 + naive.Length + players;
        int plays = blindAt + families.Length * seeds;
        var reports = new LevelReport[plays];
        var refusals = new string?[plays];
        var deaths = new List<float>[plays];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Threads), CancellationToken = cancel };
        try { Parallel.For(0, plays, parallel, Play); }
        catch (AggregateException e) when (cancel.IsCancellationRequested && e.InnerExceptions.All(x => x is OperationCanceledException))
        {
            throw new OperationCanceledException(cancel);
        }

        void Play(int i)
        {
            ICrowdSteering steering = i == 0 ? LevelVerifier.SteeringFor(Strategy.Pilot, 0, 1)
                : i <= naive.Length ? LevelVerifier.SteeringFor(naive[i - 1], 0, 1)
                : i < blindAt ? LevelVerifier.SteeringFor(Strategy.Player, i - 1 - naive.Length, 1)
                : new BlindSteering(families[(i - blindAt) / seeds], (ulong)((i - blindAt) % seeds) + 1);
            var watched = new Watched(steering, cancel);
            reports[i] = LevelVerifier.Play(scenes, 1, out refusals[i], watched);
            deaths[i] = watched.Deaths;
        }
        refused = refusals.FirstOrDefault(r => r != null);
        if (refused != null) return null;

        var playerReports = reports[(1 + naive.Length)..blindAt];
        var blindWins = new int[families.Length];
        for (int i = blindAt; i < plays; i++)
            if (reports[i].Won) blindWins[(i - blindAt) / seeds]++;
        float bin = Math.Max(0.5f, options.BinLength);
        float far = 0;
        for (int i = 1 + naive.Length; i < blindAt; i++)
            foreach (float z in deaths[i]) far = MathF.Max(far, z);
        var heat = new float[(int)(far / bin) + 1];
        for (int i = 1 + naive.Length; i < blindAt; i++)
            foreach (float z in deaths[i]) heat[Math.Max(0, (int)(z / bin))] += 1f / Math.Max(1, playerReports.Length);
        var naiveReports = naive.Select((s, k) => (s, reports[1 + k])).ToArray();
        return new LevelDifficulty(reports[0], naiveReports, playerReports, heat, bin) { BlindWins = blindWins, BlindSeeds = seeds };
    }

    // Steers as given and notes where each figure of the crowd died; gives up the play once cancelled.
    private sealed class Watched(ICrowdSteering inner, CancellationToken cancel) : ICrowdSteering
    {
        public readonly List<float> Deaths = new();
        private GameRuntime? _watching;

        public PilotInput Steer(GameRuntime runtime)
        {
            cancel.ThrowIfCancellationRequested();
            if (!ReferenceEquals(_watching, runtime))
            {
                _watching = runtime;
                CrowdState.Of(runtime).Died += (actor, _) => Deaths.Add(actor.Transform.Position.Z);
            }
            return inner.Steer(runtime);
        }
    }
}
