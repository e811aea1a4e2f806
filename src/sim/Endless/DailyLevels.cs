using System.Globalization;
using Polechain.Game.Endless;
using Polechain.Platform.Content;

namespace Polechain.Sim.Endless;

/// <summary>
/// The levels of a day's run. Each is proven and tuned as an endless level is, but the search stops after
/// a fixed number of candidates and never on a clock: a slow machine and a fast one, on any number of
/// threads, end on the same candidate and so write the same file.
/// </summary>
public static class DailyLevels
{
    /// <summary>Candidates tried for each level (fewer when one is within the tolerance first).</summary>
    public const int Candidates = 4;

    /// <summary>The tuner's rules for a day's levels on a number of threads (which changes nothing but the speed).</summary>
    public static TunerOptions Tuner(int threads) => new()
    {
        Threads = Math.Max(1, threads),
        MinCandidates = Candidates,
        MaxCandidates = Candidates,
        Budget = TimeSpan.MaxValue,
        // A day's level is the same for everyone and made again on every machine: the blind check stays (six
        // seeds a family, where one win refuses), the second population does not (it would double the wait).
        FreshPlayers = 0,
        BlindSeeds = 6,
    };

    /// <summary>The seed of the level at a depth of a day's run.</summary>
    public static ulong SeedOf(DateOnly date, int depth) => LevelTuner.Mix(DailySeed.For(date), (ulong)depth);

    /// <summary>The proven level at a depth of the day's run, or null when none could be proven.</summary>
    public static VerifiedLevel? Make(ContentScenes content, DateOnly date, int depth, int threads, CancellationToken cancel = default)
        => LevelTuner.Make(content, SeedOf(date, depth), EndlessCurve.Target(depth), Tuner(threads), cancel);

    /// <summary>The scene name of a day's level, shown in the log beside its code.</summary>
    public static string SceneName(int depth) => string.Create(CultureInfo.InvariantCulture, $"Daily_{depth:00}");
}
