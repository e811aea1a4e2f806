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

    /// <summary>
    /// The generator's knobs for a target win rate: difficulty 0 for 92 %, rising on a straight line to
    /// 1.4 for 25 %. Players who read moving hazards still win ~60 % of a level of twelve hazards at
    /// difficulty 1, so the hardest targets need faster hazards than that.
    /// </summary>
    public static GeneratorOptions OptionsFor(double target, TunerOptions o)
    {
        double h = Math.Clamp((0.92 - target) / 0.67 * 1.4, 0, LevelGenerator.Hardest);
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
    /// with a rank; a candidate keeps the best-ranked k of them (the others left out), and k is searched
    /// on the danger model: the next k is the one whose danger the figures measured so far point at, read
    /// from the two nearest on either side of the target. Once a too easy and a too hard k are next to
    /// each other, the hazard between them is swapped for a lighter one that fills the danger still wanted.
    /// </summary>
    public static VerifiedLevel? Make(ContentScenes content, ulong seed, double target, TunerOptions o, CancellationToken cancel = default, Action<string>? trace = null)
    {
        var clock = Stopwatch.StartNew();
        var c = System.Globalization.CultureInfo.InvariantCulture;
        int regenerations = 0, repairs = 0, candidate = 0, played = 0;
        VerifiedLevel? best = null;
        var gen = OptionsFor(target, o);
        while (candidate < o.HardLimit && !cancel.IsCancellationRequested)
        {
            var rng = new Rng(Mix(seed, 1_000_000 + (ulong)regenerations));
            var master = LevelGenerator.Generate(Mix(seed, (ulong)regenerations), gen with { Density = 2 * gen.Density + 0.1 }).Stretches.ToList();
            var rank = Ranks(master, rng);
            Strengthen(master, rank, 1.5 * DangerFor(target), gen, rng);
            int hardened = 0;
            int hazards = rank.Count;
            // The first guess: as many hazards as the danger model asks for.
            int k = KFor(master, rank, DangerFor(target));
            (int K, double Rate)? easy = null, hard = null;   // the nearest candidates too easy and too hard, by the hazards kept
            var tried = new HashSet<string>();
            while (candidate < o.HardLimit && !cancel.IsCancellationRequested)
            {
                var plan = LevelGenerator.Make(seed, Keep(master, rank, k), gen.Difficulty, rng.Range(0, LevelGenerator.Themes.Length));
                string text = plan.ToSceneText();
                if (!tried.Add(plan.Summary)) break;
                candidate++;
                var verdict = Verify(content, text, seed, o, out string? refused, out var failed, out float lostAt);
                // The candidate limits count the candidates the players played: one the pilot or a naive strategy settles costs four plays.
                if (verdict != null || failed == Strategy.Blind) played++;
                if (refused != null) throw new InvalidOperationException($"a generated level was refused: {refused}");
                string outcome = verdict == null
                    ? (failed == Strategy.Pilot ? string.Create(c, $"the pilot lost at z {lostAt:0}") : $"{failed} won")
                    : string.Create(c, $"players won {100 * verdict.WinRate:0}% (target {100 * target:0}%)");
                trace?.Invoke(string.Create(c, $"  candidate {candidate}: {k} of {hazards} hazards (danger {Danger(master, rank, k):0.00}), {outcome}"));
                if (verdict == null)
                {
                    // Repaired: the hazard the pilot lost to goes for good; where a naive strategy got through, a strip without curbs or a wall goes in.
                    repairs++;
                    if (failed == Strategy.Pilot) RemoveWhereLost(master, rank, k, lostAt);
                    else BlockNaive(master, rank, failed, rng);
                    hazards = rank.Count;
                    k = Math.Min(k, hazards);
                    easy = hard = null;
                    continue;
                }
                var here = new VerifiedLevel(seed, target, plan, text, verdict, candidate, repairs, regenerations, clock.Elapsed.TotalSeconds) { Tuned = verdict.WinRate };
                // A candidate that looks right is played again by fresh players, and their figure is the one tuned on:
                // the tuning players' figure is the best of several draws and flatters the pick.
                if (o.FreshPlayers > 0 && Math.Abs(here.WinRate - target) <= o.Tolerance)
                {
                    here = here with { Verdict = Remeasure(content, here, o), Remeasured = true };
                    trace?.Invoke(string.Create(c, $"    played again by {o.FreshPlayers} fresh players: {100 * here.WinRate:0}%"));
                }
                if (best == null || Math.Abs(here.WinRate - target) < Math.Abs(best.WinRate - target)) best = here;
                if (Math.Abs(here.WinRate - target) <= o.Tolerance || OutOfTime(played, clock, o))
                    return Final(content, best, o, candidate, clock, trace);
                repairs++;
                if (here.WinRate > target) { if (easy == null || k >= easy.Value.K) easy = (k, here.WinRate); }
                else if (hard == null || k <= hard.Value.K) hard = (k, here.WinRate);
                int next = Next(master, rank, target, easy, hard);
                if (next < 0 && easy is { } e && hard is { } h && h.K == e.K + 1 && Lighter(master, rank, e.K, WantedBeyond(master, rank, target, e, h)))
                {
                    // The hazard between them is too much: a lighter one from those left out takes its place.
                    trace?.Invoke(string.Create(c, $"    hazard {e.K + 1} of the ranking swapped for a lighter one: {master[rank[e.K]]}"));
                    hard = null;
                    next = e.K + 1;
                }
                if (next < 0 && hard == null && easy is { } top && top.K >= hazards && hardened < 2
                    && Strengthen(master, rank, Wanted(master, rank, target, easy, null) + 0.25 * DangerFor(target), gen, rng))
                {
                    // Even every hazard is too easy: the lightest give way to moving ones, as far as the figure says is wanted.
                    hardened++;
                    trace?.Invoke(string.Create(c, $"    hardened: danger {Danger(master, rank, hazards):0.00}"));
                    easy = null;
                    next = hazards;
                }
                if (next < 0) break;
                k = next;
            }
            if (best != null && OutOfTime(played, clock, o)) break;
            // The layout cannot come nearer: a new one, with more danger if even all its hazards were too few.
            regenerations++;
            if (hard == null && easy is { } all && all.K >= hazards) gen = gen with { Density = gen.Density * 1.5, Difficulty = Math.Min(LevelGenerator.Hardest, gen.Difficulty + 0.25) };
        }
        return best == null ? null : Final(content, best, o, candidate, clock, trace);
    }

    /// <summary>
    /// Where even all the layout's hazards fall short of the danger wanted, the lightest of them give way,
    /// one by one, to the moving kinds the players lose most figures to (the layout keeps its length).
    /// Gates and walls stay: they are cheap, and what stops a crowd steered blind or not at all.
    /// </summary>
    private static bool Strengthen(List<Stretch> master, List<int> rank, double wanted, GeneratorOptions gen, Rng rng)
    {
        var strong = LevelGenerator.Allowed(gen.Hazards).Where(k => k is StretchKind.Slider or StretchKind.GapSlider or StretchKind.Hammer).ToList();
        bool changed = false;
        if (strong.Count == 0) return false;
        double have = Danger(master, rank, rank.Count);
        var lightest = rank.Where(i => master[i].Kind is not (StretchKind.Wall or StretchKind.Gate)).OrderBy(i => LevelGenerator.Weight(master[i])).ThenBy(i => i).ToList();
        foreach (int at in lightest)
        {
            if (have >= wanted) break;
            var h = LevelGenerator.Hazard(rng, strong[rng.Range(0, strong.Count)], gen.Difficulty);
            double gain = LevelGenerator.Weight(h) - LevelGenerator.Weight(master[at]);
            if (gain <= 0) continue;
            master[at] = h;
            have += gain;
            changed = true;
        }
        return changed;
    }

    /// <summary>The danger of the best-ranked k hazards.</summary>
    internal static double Danger(List<Stretch> master, List<int> rank, int k)
    {
        double d = 0;
        for (int i = 0; i < k && i < rank.Count; i++) d += LevelGenerator.Weight(master[rank[i]]);
        return d;
    }

    /// <summary>The k whose danger is nearest the wanted one.</summary>
    private static int KFor(List<Stretch> master, List<int> rank, double wanted, int above = -1, int below = int.MaxValue)
    {
        int best = -1;
        double miss = double.MaxValue;
        for (int k = Math.Max(0, above + 1); k <= rank.Count && k < below; k++)
        {
            double m = Math.Abs(Danger(master, rank, k) - wanted);
            if (m < miss) (best, miss) = (k, m);
        }
        return best;
    }

    // Win rates are read on a log scale (the danger model's), kept off 0 and 1 so one play more or less stays finite.
    private static double LogRate(double rate) => Math.Log(Math.Clamp(rate, 0.01, 0.99));

    /// <summary>
    /// The danger the figures so far point at: between a too easy and a too hard candidate, where the
    /// target falls on a straight line through their log win rates; with one side only, that side's
    /// figure on the model's falloff (the layout's own, from its figure, within a factor of three of the model's).
    /// </summary>
    private static double Wanted(List<Stretch> master, List<int> rank, double target, (int K, double Rate)? easy, (int K, double Rate)? hard)
    {
        double t = LogRate(target);
        if (easy is { } e && hard is { } h)
        {
            double de = Danger(master, rank, e.K), dh = Danger(master, rank, h.K);
            double le = LogRate(e.Rate), lh = LogRate(h.Rate);
            return le - lh < 1e-9 ? (de + dh) / 2 : de + (le - t) / (le - lh) * (dh - de);
        }
        var (k, rate) = (easy ?? hard)!.Value;
        double d = Danger(master, rank, k), falloff = Falloff;
        if (d > 0.5) falloff = Math.Clamp(-LogRate(rate) / d, Falloff / 3, Falloff * 3);
        return d + (LogRate(rate) - t) / falloff;
    }

    /// <summary>The next k to play, strictly between the known too easy and too hard ones; −1 when there is none.</summary>
    internal static int Next(List<Stretch> master, List<int> rank, double target, (int K, double Rate)? easy, (int K, double Rate)? hard)
        => KFor(master, rank, Wanted(master, rank, target, easy, hard), easy?.K ?? -1, hard?.K ?? int.MaxValue);

    /// <summary>The danger wanted from the hazard after the best-ranked <paramref name="easy"/>.K.</summary>
    internal static double WantedBeyond(List<Stretch> master, List<int> rank, double target, (int K, double Rate) easy, (int K, double Rate) hard)
        => Wanted(master, rank, target, easy, hard) - Danger(master, rank, easy.K);

    /// <summary>Swaps the hazard ranked at <paramref name="at"/> for the left-out one nearest the wanted danger, when one is lighter; false when none is.</summary>
    internal static bool Lighter(List<Stretch> master, List<int> rank, int at, double wanted)
    {
        double now = LevelGenerator.Weight(master[rank[at]]);
        int pick = -1;
        double miss = double.MaxValue;
        for (int j = at + 1; j < rank.Count; j++)
        {
            double w = LevelGenerator.Weight(master[rank[j]]);
            if (w >= now) continue;
            double m = Math.Abs(w - wanted);
            if (m < miss) (pick, miss) = (j, m);
        }
        if (pick < 0) return false;
        (rank[at], rank[pick]) = (rank[pick], rank[at]);
        return true;
    }

    private static VerifiedLevel Final(ContentScenes content, VerifiedLevel best, TunerOptions o, int candidate, Stopwatch clock, Action<string>? trace)
    {
        if (o.FreshPlayers > 0 && !best.Remeasured)
        {
            best = best with { Verdict = Remeasure(content, best, o), Remeasured = true };
            trace?.Invoke(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"    the closest candidate played again by {o.FreshPlayers} fresh players: {100 * best.WinRate:0}%"));
        }
        if (o.CheckPlayers > 0)
        {
            best = best with { Check = Check(content, best, o) };
            trace?.Invoke(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"    and by {o.CheckPlayers} players of a second fresh set: {100 * best.Check!.WinRate:0}%"));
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
    public static LevelVerdict? Verify(ContentScenes content, string text, ulong seed, TunerOptions o, out string? refused, out Strategy failed, out float lostAt)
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
        Parallel.For(0, o.Players, parallel, p => players[p] = LevelVerifier.Play(scenes, 1, out _, TuningPlayer(seed, p, o.Players)));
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

    /// <summary>
    /// The tuning player <paramref name="p"/> of <paramref name="n"/> for a level: skills one to each even
    /// slice of the population's range, hands of the level's own. The population draws its skills at
    /// random; tuned on a draw, a level carries that draw's luck (50 players miss the population's rate by
    /// ~6 points), and a fixed set of seeds carried the same luck into every level. Even slices leave only
    /// the hands' noise, and the same players play every candidate of a level, so candidates differ by the level alone.
    /// </summary>
    public static SimulatedPlayer TuningPlayer(ulong seed, int p, int n) => new((p + 0.5f) / Math.Max(1, n), Mix(seed, 5_000_000 + (ulong)p));

    /// <summary>The level played again by players none of whom tuned it: the figure a player of the level can expect.</summary>
    public static LevelVerdict Remeasure(ContentScenes content, VerifiedLevel level, TunerOptions o) => Population(content, level, o.FreshPlayers, 7_000_000, o);

    /// <summary>The level played by a second fresh set, met neither in tuning nor in the re-measure: how well the reported figure holds.</summary>
    public static LevelVerdict Check(ContentScenes content, VerifiedLevel level, TunerOptions o) => Population(content, level, o.CheckPlayers, 8_000_000, o);

    private static LevelVerdict Population(ContentScenes content, VerifiedLevel level, int count, ulong salt, TunerOptions o)
    {
        var scenes = content.WithScenes([(ScenePath, Encoding.UTF8.GetBytes(level.Text))]);
        var players = new LevelReport[count];
        Parallel.For(0, players.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, o.Threads), TaskScheduler = o.Scheduler ?? TaskScheduler.Default },
            p => players[p] = LevelVerifier.Play(scenes, 1, out _, new SimulatedPlayer(Mix(level.Seed, salt + (ulong)p), 1)));
        var v = level.Verdict;
        return new LevelVerdict(v.Pilot, v.NoInput, v.HoldLeft, v.HoldRight, players) { BlindWins = v.BlindWins, BlindSeeds = v.BlindSeeds };
    }
}
