using System.Diagnostics;
using System.Text;
using Polechain.Game.Autopilot;
using Polechain.Game.Endless;
using Polechain.Platform.Content;
using Rng = Polechain.Platform.Scene.Rng;

namespace Polechain.Sim.Endless;

/// <summary>
/// Makes generated levels fit to be shown: each candidate is played headless by the pilot (which must
/// win) and the naive strategies (which must lose), then by the simulated players, whose win rate is its
/// difficulty. A candidate that fails is repaired (a hazard removed, or a narrow strip or wall added where
/// a naive strategy got through) and one that is too easy or too hard is tuned (a hazard added or taken
/// away); after a few repairs it is generated anew. Only a proven candidate is ever returned.
/// </summary>
public static class LevelTuner
{
    public const string ScenePath = "scenes/Endless.json";

    /// <summary>How fast the players' win rate falls with the danger of a level's hazards: win rate ≈ e^(−k·danger).</summary>
    public const double Falloff = 0.12;

    /// <summary>The danger that should give a win rate, at a falloff.</summary>
    public static double DangerFor(double target, double falloff = Falloff) => -Math.Log(Math.Clamp(target, 0.02, 0.98)) / falloff;

    /// <summary>The generator's knobs for a target win rate (0.9 gentle to 0.25 hard).</summary>
    public static GeneratorOptions OptionsFor(double target, TunerOptions o)
    {
        double h = Math.Clamp((0.92 - target) / 0.67, 0, 1);
        return new GeneratorOptions { Length = o.Length, Hazards = o.Hazards, Difficulty = h, Density = DangerFor(target) / o.Length };
    }

    /// <summary>A seed of its own for each (seed, n): levels of a run, candidates of a level.</summary>
    public static ulong Mix(ulong seed, ulong n)
    {
        ulong z = seed ^ (n + 1) * 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>
    /// A proven level for the seed near the target win rate, or null when none was found within the hard
    /// limit (or on cancellation). A layout is generated with more hazards than the target asks for, each
    /// with a rank; a candidate keeps the best-ranked k of them (the others cleared to plain track, so the
    /// rest stays in place), and k is searched by halving between a too easy and a too hard candidate.
    /// </summary>
    public static VerifiedLevel? Make(ContentScenes content, ulong seed, double target, TunerOptions o, CancellationToken cancel = default, Action<string>? trace = null)
    {
        var clock = Stopwatch.StartNew();
        var c = System.Globalization.CultureInfo.InvariantCulture;
        int regenerations = 0, repairs = 0, candidate = 0;
        VerifiedLevel? best = null;
        var gen = OptionsFor(target, o);
        while (candidate < o.HardLimit && !cancel.IsCancellationRequested)
        {
            var rng = new Rng(Mix(seed, 1_000_000 + (ulong)regenerations));
            var master = LevelGenerator.Generate(Mix(seed, (ulong)regenerations), gen with { Density = 2 * gen.Density + 0.1 }).Stretches.ToList();
            var rank = Ranks(master, rng);
            int hazards = rank.Count;
            // The first guess: as many hazards as the danger model asks for.
            int k = 0;
            for (double danger = 0; k < hazards && danger < DangerFor(target);) danger += LevelGenerator.Weight(master[rank[k++]]);
            int easy = -1, hard = hazards + 1;   // known too easy at `easy` hazards or fewer, too hard at `hard` or more
            var tried = new HashSet<int>();
            while (candidate < o.HardLimit && !cancel.IsCancellationRequested)
            {
                candidate++;
                var plan = LevelGenerator.Make(seed, Keep(master, rank, k), gen.Difficulty, rng.Range(0, LevelGenerator.Themes.Length));
                string text = plan.ToSceneText();
                var verdict = Verify(content, text, o, out string? refused, out var failed, out float lostAt);
                if (refused != null) throw new InvalidOperationException($"a generated level was refused: {refused}");
                string outcome = verdict == null
                    ? (failed == Strategy.Pilot ? string.Create(c, $"the pilot lost at z {lostAt:0}") : $"{failed} won")
                    : string.Create(c, $"players won {100 * verdict.WinRate:0}% (target {100 * target:0}%)");
                trace?.Invoke(string.Create(c, $"  candidate {candidate}: {k} of {hazards} hazards, {outcome}"));
                if (verdict == null)
                {
                    // Repaired: the hazard the pilot lost to goes for good; where a naive strategy got through, a strip without curbs or a wall goes in.
                    repairs++;
                    if (failed == Strategy.Pilot) RemoveWhereLost(master, rank, k, lostAt);
                    else BlockNaive(master, rank, failed, rng);
                    hazards = rank.Count;
                    hard = Math.Min(hard, hazards + 1);
                    k = Math.Min(k, hazards);
                    tried.Clear();
                    continue;
                }
                tried.Add(k);
                var here = new VerifiedLevel(seed, target, plan, text, verdict, candidate, repairs, regenerations, clock.Elapsed.TotalSeconds);
                // A candidate that looks right is played again by fresh players, and their figure is the one tuned on:
                // the tuning players' figure is the best of several draws and flatters the pick.
                if (o.FreshPlayers > 0 && Math.Abs(here.WinRate - target) <= o.Tolerance)
                {
                    here = here with { Verdict = Remeasure(content, here, o), Remeasured = true };
                    trace?.Invoke(string.Create(c, $"    played again by {o.FreshPlayers} fresh players: {100 * here.WinRate:0}%"));
                }
                if (best == null || Math.Abs(here.WinRate - target) < Math.Abs(best.WinRate - target)) best = here;
                if (Math.Abs(here.WinRate - target) <= o.Tolerance || OutOfTime(candidate, clock, o))
                    return Final(content, best, o, candidate, clock, trace);
                repairs++;
                if (here.WinRate > target) easy = Math.Max(easy, k);
                else hard = Math.Min(hard, k);
                int next = easy + 1 >= hard ? -1 : hard > hazards ? Math.Min(hazards, k + Math.Max(1, (hazards - k + 1) / 2)) : (easy + hard + 1) / 2;
                if (next < 0 || next == k || tried.Contains(next) || next > hazards) break;
                k = next;
            }
            if (best != null && OutOfTime(candidate, clock, o)) break;
            // The layout cannot come nearer: a new one, with more danger if even all its hazards were too few.
            regenerations++;
            if (hard > hazards) gen = gen with { Density = gen.Density * 1.5, Difficulty = Math.Min(1, gen.Difficulty + 0.25) };
        }
        return best == null ? null : Final(content, best, o, candidate, clock, trace);
    }

    private static VerifiedLevel Final(ContentScenes content, VerifiedLevel best, TunerOptions o, int candidate, Stopwatch clock, Action<string>? trace)
    {
        if (o.FreshPlayers > 0 && !best.Remeasured)
        {
            best = best with { Verdict = Remeasure(content, best, o), Remeasured = true };
            trace?.Invoke(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"    the closest candidate played again by {o.FreshPlayers} fresh players: {100 * best.WinRate:0}%"));
        }
        return best with { Candidates = candidate, Seconds = clock.Elapsed.TotalSeconds };
    }

    /// <summary>
    /// Whether the content folder holds what the generator places: a level with one hazard of every kind
    /// the options allow, in every theme, read and checked as a generated level is (prefabs, layers,
    /// themes). Null when it does; else the loader's refusal, naming the file, the object and the field.
    /// </summary>
    public static string? CheckContent(ContentScenes content, TunerOptions o)
    {
        var rng = new Rng(1);
        var stretches = new List<Stretch> { new(StretchKind.Idle, Count: 4) };
        foreach (var kind in LevelGenerator.Allowed(o.Hazards))
        {
            stretches.Add(LevelGenerator.Hazard(rng, kind, 0.5));
            stretches.Add(new Stretch(StretchKind.Idle, Count: 3));
        }
        for (int theme = 0; theme < LevelGenerator.Themes.Length; theme++)
        {
            string text = LevelGenerator.Make(1, stretches, 0.5, theme).ToSceneText();
            // Loaded in a game of its own, as a candidate is: the folder's layer names are that game's.
            using var host = new SimHost(content.WithScenes([(ScenePath, Encoding.UTF8.GetBytes(text))]), throwOnError: false, startLevels: false);
            if (!host.Runtime.LoadSceneNow(1))
                return host.Runtime.LastLoadError?.Message ?? $"{ScenePath}: a component failed while the level was built (see the log)";
        }
        return null;
    }

    private static bool OutOfTime(int candidate, Stopwatch clock, TunerOptions o)
        => candidate >= o.MaxCandidates || (candidate >= o.MinCandidates && clock.Elapsed > o.Budget);

    /// <summary>The positions of the layout's hazards after the opening, best-ranked first.</summary>
    private static List<int> Ranks(List<Stretch> master, Rng rng)
    {
        var rank = Enumerable.Range(2, master.Count - 2).Where(i => master[i].IsHazard && !master[i].Guard).ToList();
        for (int i = rank.Count - 1; i > 0; i--)
        {
            int j = rng.Range(0, i + 1);
            (rank[i], rank[j]) = (rank[j], rank[i]);
        }
        return rank;
    }

    /// <summary>The layout with its best-ranked k hazards, the others left out.</summary>
    private static List<Stretch> Keep(List<Stretch> master, List<int> rank, int k)
    {
        var kept = new HashSet<int>(rank.Take(k));
        var s = new List<Stretch>(master.Count);
        for (int i = 0; i < master.Count; i++)
            if (i < 2 || !master[i].IsHazard || master[i].Guard || kept.Contains(i)) s.Add(master[i]);
        return s;
    }

    private static void RemoveAt(List<Stretch> master, List<int> rank, int at)
    {
        master.RemoveAt(at);
        rank.Remove(at);
        for (int i = 0; i < rank.Count; i++) if (rank[i] > at) rank[i]--;
    }

    private static void RemoveWhereLost(List<Stretch> master, List<int> rank, int k, float lostAt)
    {
        // Where each stretch of the candidate begins, by its place in the layout.
        var keptSet = new HashSet<int>(rank.Take(k));
        var starts = new Dictionary<int, double>();
        double z = LevelPlan.FirstStretch, end = z;
        for (int i = 0; i < master.Count; i++)
        {
            if (i >= 2 && master[i].IsHazard && !master[i].Guard && !keptSet.Contains(i)) continue;
            starts[i] = z;
            z += LevelPlan.Span(master[i]);
            if (master[i].IsHazard) end = z;
        }
        var kept = rank.Take(k).ToList();
        // The kept hazard the crowd met last; past them all (too few figures left at the line), the most dangerous.
        int at = kept.Where(i => starts[i] <= lostAt + 1).DefaultIfEmpty(-1).Max();
        if (at < 0 || lostAt > end + 6) at = kept.OrderByDescending(i => LevelGenerator.Weight(master[i])).ThenBy(i => i).DefaultIfEmpty(-1).First();
        if (at < 0) return;
        RemoveAt(master, rank, at);
    }

    private static void BlockNaive(List<Stretch> master, List<int> rank, Strategy failed, Rng rng)
    {
        // A crowd left unsteered, or held to one side, got through: a strip without curbs or a wall in its way, kept in every candidate.
        // Blind play got through: a gate whose gap is off to one side, which only a look finds.
        var block = failed switch
        {
            Strategy.Blind => new Stretch(StretchKind.Gate, X: (rng.Range(0, 2) == 0 ? -1 : 1) * (1.25 + 0.25 * rng.Range(0, 5))),
            Strategy.NoInput => new Stretch(StretchKind.Wall, X: 0),
            Strategy.HoldLeft => rng.Range(0, 2) == 0 ? new Stretch(StretchKind.Narrow, Length: 12) : new Stretch(StretchKind.Wall, X: -2.4),
            _ => rng.Range(0, 2) == 0 ? new Stretch(StretchKind.Narrow, Length: 12) : new Stretch(StretchKind.Wall, X: 2.4),
        };
        int spot = rng.Range(2, master.Count);
        master.Insert(spot, block);
        for (int i = 0; i < rank.Count; i++) if (rank[i] >= spot) rank[i]++;
        rank.Insert(0, spot);
    }

    /// <summary>The pilot's and the naive strategies' plays, then the population's; null, naming the first that failed, when the first four do not pass.</summary>
    public static LevelVerdict? Verify(ContentScenes content, string text, TunerOptions o, out string? refused, out Strategy failed, out float lostAt)
    {
        failed = Strategy.Player;
        var pilot = new WatchedPilot();
        var scenes = content.WithScenes([(ScenePath, Encoding.UTF8.GetBytes(text))]);
        var first = new LevelReport[4];
        var refusals = new string?[4];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, o.Threads), TaskScheduler = o.Scheduler ?? TaskScheduler.Default };
        Parallel.For(0, 4, parallel, i => first[i] = LevelVerifier.Play(scenes, 1, out refusals[i], i == 0 ? pilot : LevelVerifier.SteeringFor((Strategy)i, 0, 1)));
        lostAt = pilot.LastHeadZ;
        refused = refusals.FirstOrDefault(r => r != null);
        if (refused != null) return null;
        if (!first[0].Won) { failed = Strategy.Pilot; return null; }
        for (int i = 1; i < 4; i++)
            if (first[i].Won) { failed = (Strategy)i; return null; }
        var players = new LevelReport[o.Players];
        Parallel.For(0, o.Players, parallel, p => players[p] = LevelVerifier.Play(scenes, 1, out _, LevelVerifier.SteeringFor(Strategy.Player, p, 1)));
        // Blind play last: it is the dearest check and a candidate that failed the others never needs it.
        var families = BlindSteering.Families;
        int seeds = Math.Max(0, o.BlindSeeds);
        var blind = new bool[families.Length * seeds];
        Parallel.For(0, blind.Length, parallel, j => blind[j] = LevelVerifier.Play(scenes, 1, out _, new BlindSteering(families[j / seeds], (ulong)(j % seeds) + 1)).Won);
        var wins = new int[families.Length];
        for (int j = 0; j < blind.Length; j++) if (blind[j]) wins[j / seeds]++;
        var verdict = new LevelVerdict(first[0], first[1], first[2], first[3], players) { BlindWins = wins, BlindSeeds = seeds };
        if (verdict.BlindWon != null)
        {
            failed = Strategy.Blind;
            return null;
        }
        return verdict;
    }

    /// <summary>The level played again by players none of whom tuned it: the figure a player of the level can expect.</summary>
    public static LevelVerdict Remeasure(ContentScenes content, VerifiedLevel level, TunerOptions o)
    {
        var scenes = content.WithScenes([(ScenePath, Encoding.UTF8.GetBytes(level.Text))]);
        var players = new LevelReport[o.FreshPlayers];
        Parallel.For(0, players.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, o.Threads), TaskScheduler = o.Scheduler ?? TaskScheduler.Default },
            p => players[p] = LevelVerifier.Play(scenes, 1, out _, new SimulatedPlayer(Mix(level.Seed, 7_000_000 + (ulong)p), 1)));
        var v = level.Verdict;
        return new LevelVerdict(v.Pilot, v.NoInput, v.HoldLeft, v.HoldRight, players) { BlindWins = v.BlindWins, BlindSeeds = v.BlindSeeds };
    }
}
