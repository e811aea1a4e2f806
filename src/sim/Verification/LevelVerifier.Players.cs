/*
 * Plays levels in bulk with several kinds of steering and turns the results into verdicts,
 * Markdown tables and an exit code. Verify gives every play a number in one long range; each
 * worker decodes its number into a level and a steering, runs the play and adds the outcome to
 * flat arrays shared by all workers. Once the parallel loop has ended, one thread folds those
 * arrays into a LevelVerdict per level, prints complaints and hands the verdicts to the table
 * builders. The layout of play numbers ties it together: the array sizes, the decoding and the
 * folding must agree on it.
 */
using System.Diagnostics;
using System.Globalization;
using Polechain.Game.Autopilot;
using Polechain.Platform.Hosting;

namespace Polechain.Sim.Verification;

public static partial class LevelVerifier
{
    /// <summary>Gives one frame's steering to the host: a stick value, a press without a drag (axis 0), or nothing.</summary>
    internal static void Apply(SimHost host, PilotInput steer)
    {
        // Without a hold the axis is ignored and the stick is let go.
        if (!steer.Hold)
        {
            host.Input.Release();
            return;
        }
        // An axis of exactly 0 puts the pointer down at the start point, which is how a steering
        // presses to start a level; any other axis passes the pointer as up and steers through the
        // hold below.
        host.SetPointer(steer.Axis == 0f, host.StartPressPoint);
        host.Input.Hold(steer.Axis);
    }

    /// <summary>The steering of a strategy; a player's from its number.</summary>
    public static ICrowdSteering SteeringFor(Strategy strategy, int player, int level) => strategy switch
    {
        Strategy.Pilot => new CrowdPilot(),
        Strategy.Player => new SimulatedPlayer((ulong)player + 1, (ulong)level),
        _ => new NaiveSteering(strategy),
    };

    /// <summary>
    /// Plays 0 to 3 are cast straight to Strategy and later passed by position to LevelVerdict, so
    /// the enum's first four values must stay pilot, no input, hold left, hold right.
    /// </summary>
    private const int FixedPlays = 4;
    // Bins of the winners' figures at the finish, for their median without keeping every play.
    private const int AtFinishBins = 512;

    /// <summary>The fixed skills of the skill table.</summary>
    public static readonly float[] Skills = [0.1f, 0.25f, 0.5f, 0.75f, 1f];

    /// <summary>
    /// Seeds one fixed-skill play from its level, skill index and play number, so the result does
    /// not depend on which worker runs it. Level 2 and skill 3 give 2000009 before mixing, a number
    /// no other pair shares while skill indexes stay below 1000003. The + 1 keeps play 0 from
    /// cancelling its factor.
    /// </summary>
    private static ulong SkillHand(int level, int skill, int play) => ((ulong)level * 1000003UL + (ulong)skill) * 0x9E3779B97F4A7C15UL ^ ((ulong)play + 1) * 0xD1B54A32D192ED03UL;

    /// <summary>Plays every level of the list with the pilot, the naive strategies, the population, the blind families and the fixed skills, on worker threads.</summary>
    public static int Verify(ISceneProvider scenes, string listPath, TextWriter output, VerifyOptions options)
    {
        // Any refusal or failed check below clears this, and it alone decides the closing sentence
        // and the exit code.
        bool ok = true;
        output.WriteLine(options.Only is int one ? $"Verifying level {one} of {listPath}" : $"Verifying {scenes.Count} scenes of {listPath}");
        // Scene 0 is the boot scene: it is checked for loading but not played, which is why the
        // levels start at 1.
        using (var boot = new SimHost(scenes, throwOnError: false))
            if (scenes.Count > 0 && !boot.Runtime.LoadSceneNow(0)) { output.WriteLine($"  {scenes.GetName(0)}: refused: {boot.Runtime.LastLoadError?.Message}"); ok = false; }

        var levels = new List<int>();
        for (int level = 1; level < scenes.Count; level++)
            if (options.Only is not int only || level == only) levels.Add(level);
        // Play n of a level: the pilot, no input, hold left, hold right, the players, the blind families'
        // seeds, the fixed skills' plays. All but the first four are only counted, so memory stays with the
        // levels, not with the number of plays.
        int players = Math.Max(0, options.Players);
        // With no seeds the family count is 0 too, so the blind range is empty and the divisions
        // by seeds below are not reached; the skills work the same way.
        int seeds = Math.Max(0, options.BlindSeeds), families = seeds > 0 ? BlindSteering.Families.Length : 0;
        int skillPlays = Math.Max(0, options.SkillPlays), skills = skillPlays > 0 ? Skills.Length : 0;
        // Each bound is the first play number after the range before it. With 100 players, 8
        // families of 50 seeds and 5 skills of 20 plays, blindAt is 104, skillAt 504 and perLevel
        // 604.
        long blindAt = FixedPlays + players, skillAt = blindAt + (long)families * seeds;
        long perLevel = skillAt + (long)skills * skillPlays;
        // The flat arrays hold one block per level, indexed by the level's place in the list (li),
        // not by its scene number.
        var fixedPlays = new LevelReport[levels.Count * FixedPlays];
        var refusals = new string?[levels.Count];
        var won = new int[levels.Count];
        var atFinish = new long[levels.Count];
        // The players' scores, for their median: one number a play, kept by the play's place, so the order of the workers does not matter.
        var scores = new int[levels.Count][];
        for (int li = 0; li < levels.Count; li++) scores[li] = new int[players];
        // A histogram: cell b of a level's block counts the winning players who brought b figures
        // to the finish.
        var winnersAt = new int[levels.Count * AtFinishBins];
        var blindWon = new int[levels.Count * Math.Max(1, families)];
        var skillWon = new int[levels.Count * Math.Max(1, skills)];
        int kinds = HazardTally.Kinds.Length;
        var lossKinds = new int[levels.Count * kinds];
        var deathKinds = new int[levels.Count * kinds];
        var clock = Stopwatch.StartNew();
        long plays = levels.Count * perLevel, done = 0, shown = 0;
        bool progress = plays >= 2000;
        // Each play makes, steps and drops its own runtime on the worker that runs it, so plays never share a game.
        Parallel.For(0L, plays, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Threads) }, job =>
        {
            // With 604 plays a level, job 1300 is li 2 and n 92, which is player 88.
            int li = (int)(job / perLevel);
            long n = job % perLevel;
            int level = levels[li];
            // The quotient picks the family or skill and the remainder the seed or play. With the
            // numbers above, n 260 lies 156 into the blind range: family 3, remainder 6, so seed
            // 7.
            ICrowdSteering steering = n < FixedPlays ? SteeringFor((Strategy)n, 0, level)
                : n < blindAt ? SteeringFor(Strategy.Player, (int)(n - FixedPlays), level)
                : n < skillAt ? new BlindSteering(BlindSteering.Families[(n - blindAt) / seeds], (ulong)((n - blindAt) % seeds) + 1)
                : new SimulatedPlayer(Skills[(n - skillAt) / skillPlays], SkillHand(level, (int)((n - skillAt) / skillPlays), (int)((n - skillAt) % skillPlays)));
            // Hazards are counted for the population alone; the tally wraps the player's steering
            // and passes its input through unchanged.
            var tally = n >= FixedPlays && n < blindAt ? new HazardTally(steering) : null;
            var report = Play(scenes, level, out string? refused, tally ?? steering);
            // Taking the refusal from the pilot's play gives each level's slot a single writer, so
            // no interlocking is needed.
            if (n == 0) refusals[li] = refused;
            if (tally != null)
            {
                // Each lost run adds one here, whatever number of figures died, while the loop
                // below adds every death. Workers share these cells, hence the interlocked
                // updates.
                if (!report.Won) Interlocked.Increment(ref lossKinds[li * kinds + (int)tally.LossKind]);
                var deaths = tally.Deaths;
                for (int k = 0; k < kinds; k++)
                    if (deaths[k] > 0) Interlocked.Add(ref deathKinds[li * kinds + k], deaths[k]);
            }
            // Each fixed play owns its slot, so a plain write will do.
            if (n < FixedPlays) fixedPlays[li * FixedPlays + n] = report;
            else if (n < blindAt)
            {
                if (report.Won)
                {
                    Interlocked.Increment(ref won[li]);
                    // The last bin also takes all larger counts: 600 figures are counted as 511,
                    // so the median is exact below that.
                    Interlocked.Increment(ref winnersAt[li * AtFinishBins + Math.Min(report.AtFinish, AtFinishBins - 1)]);
                }
                // Losing plays are added too, because the mean at the finish is taken over all
                // players and not just the winners.
                Interlocked.Add(ref atFinish[li], report.AtFinish);
                scores[li][n - FixedPlays] = report.Score;
            }
            else if (report.Won)
            {
                // The block width must be the same here as in the slices that build the verdict.
                if (n < skillAt) Interlocked.Increment(ref blindWon[li * families + (n - blindAt) / seeds]);
                else Interlocked.Increment(ref skillWon[li * skills + (n - skillAt) / skillPlays]);
            }
            long now = Interlocked.Increment(ref done);
            // Reports when a further tenth of the plays is done: of 4000 plays, the 400th gives 1.
            // The first test avoids the lock for nearly all plays; the second, inside it, stops
            // two workers from printing the same tenth.
            if (progress && now * 10 / plays > Interlocked.Read(ref shown))
                lock (output)
                    if (now * 10 / plays > shown) { shown = now * 10 / plays; output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {now} of {plays} plays")); }
        });
        clock.Stop();

        var verdicts = new List<LevelVerdict>();
        int flagged = 0;
        for (int li = 0; li < levels.Count; li++)
        {
            int level = levels[li], at = li * FixedPlays;
            // A refused level gets no verdict, so it is missing from the tables and the plot.
            if (refusals[li] is { } refused) { output.WriteLine($"  {scenes.GetName(level)}: refused: {refused}"); ok = false; continue; }
            // Unfolds the histogram into one entry per winner: two in bin 3 and one in bin 7
            // become 3, 3, 7, with median 3.
            var winners = new List<int>();
            for (int b = 0; b < AtFinishBins; b++)
                for (int k = winnersAt[li * AtFinishBins + b]; k > 0; k--) winners.Add(b);
            // Median sorts the level's scores in place, which is harmless as their play order is
            // no longer needed. With no families or skills the slices are empty, so the win rates
            // do not divide by zero.
            var verdict = new LevelVerdict(fixedPlays[at], fixedPlays[at + 1], fixedPlays[at + 2], fixedPlays[at + 3], players, won[li], atFinish[li], LevelVerdict.Median(scores[li]))
            {
                MedianAtFinish = LevelVerdict.Median(winners.ToArray()),
                BlindWins = blindWon.AsSpan(li * families, families).ToArray(),
                BlindSeeds = seeds,
                SkillRates = skillWon.AsSpan(li * skills, skills).ToArray().Select(w => (double)w / skillPlays).ToArray(),
                LossesByKind = lossKinds.AsSpan(li * kinds, kinds).ToArray(),
                DeathsByKind = deathKinds.AsSpan(li * kinds, kinds).ToArray(),
            };
            verdicts.Add(verdict);
            if (!verdict.Pilot.Won) { output.WriteLine($"  {verdict.Pilot.Scene}: the pilot {verdict.Pilot.Result}"); ok = false; }
            if (verdict.NaiveWon) { output.WriteLine($"  {verdict.Pilot.Scene}: a naive strategy won"); ok = false; }
            // The rate must exceed the limit: with 50 seeds one win is exactly 2 % and passes, two
            // refuse the level. The first family over the limit is named here; the blind table
            // shows the others.
            if (verdict.BlindWon is BlindFamily beaten)
            {
                int f = Array.IndexOf(BlindSteering.Families, beaten);
                output.WriteLine($"  {verdict.Pilot.Scene}: blind play won: {BlindSteering.Name(beaten)} in {verdict.BlindWins[f]} of {verdict.BlindSeeds} seeds");
                ok = false;
            }
            // A warning that leaves ok alone. Of 10 lost runs, 4 to one kind is exactly the limit
            // and passes, 5 is flagged.
            if (verdict.LossesFlagged) { output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {verdict.Pilot.Scene}: {100 * verdict.LargestLossShare:0} % of the players' losses are to one kind of hazard, {HazardName(verdict.LargestLossKind)}")); flagged++; }
        }
        output.WriteLine();
        output.WriteLine(VerdictTable(verdicts));
        if (families > 0) output.WriteLine(BlindTable(verdicts));
        if (skills > 0) output.WriteLine(SkillTable(verdicts));
        if (players > 0) output.WriteLine(HazardTable(verdicts));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{plays} plays ({players} players, {families} blind families × {seeds} seeds, {skills} skills × {skillPlays} plays a level) on {Math.Max(1, options.Threads)} threads in {clock.Elapsed.TotalSeconds:0.0} s."));
        if (options.PlotPath != null)
        {
            WinRatePlot.Write(options.PlotPath, verdicts);
            output.WriteLine($"Win rate by level: {options.PlotPath}");
        }
        if (flagged > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{flagged} level{(flagged == 1 ? "" : "s")} lose more than {100 * LevelVerdict.LossShareLimit:0} % of the players' lost runs (of {LevelVerdict.LossesToJudge} or more) to one kind of hazard."));
        // The 2 % is plain text, so it has to follow LevelVerdict.BlindLimit by hand.
        output.WriteLine(ok
            ? "Every level loads, the pilot wins each one, no naive strategy wins any and no blind family wins more than 2 % of its seeds."
            : "Some level was refused, could not be won by the pilot, or was won by a naive strategy or by blind play.");
        return ok ? ExitCodes.Ok : ExitCodes.Error;
    }

    /// <summary>
    /// Headings come from BlindSteering.Families and cells from BlindWins, which must hold one
    /// count per family in the same order.
    /// </summary>
    public static string BlindTable(IReadOnlyList<LevelVerdict> rows)
    {
        var c = CultureInfo.InvariantCulture;
        var w = new StringWriter(c);
        w.WriteLine("| level | " + string.Join(" | ", BlindSteering.Families.Select(BlindSteering.Name)) + " |");
        w.WriteLine("|---|" + string.Concat(BlindSteering.Families.Select(_ => "---|")));
        foreach (var v in rows)
            w.WriteLine(string.Create(c, $"| {v.Index} | ") + string.Join(" | ", v.BlindWins.Select(n => string.Create(c, $"{n}/{v.BlindSeeds}"))) + " |");
        return w.ToString();
    }

    /// <summary>
    /// Headings come from Skills and cells from SkillRates by position; the last column judges the
    /// unrounded rates, not the printed percentages.
    /// </summary>
    public static string SkillTable(IReadOnlyList<LevelVerdict> rows)
    {
        var c = CultureInfo.InvariantCulture;
        var w = new StringWriter(c);
        w.WriteLine("| level | " + string.Join(" | ", Skills.Select(s => string.Create(c, $"skill {s:0.##}"))) + " | rises with skill |");
        w.WriteLine("|---|" + string.Concat(Skills.Select(_ => "---|")) + "---|");
        foreach (var v in rows)
            w.WriteLine(string.Create(c, $"| {v.Index} | ") + string.Join(" | ", v.SkillRates.Select(r => string.Create(c, $"{100 * r:0}%"))) + $" | {(Rises(v.SkillRates) ? "yes" : "no")} |");
        return w.ToString();
    }

    /// <summary>Whether win rates by skill never fall by more than the noise of the plays: one play in ten.</summary>
    public static bool Rises(IReadOnlyList<double> rates, double slack = 0.1)
    {
        // Compares neighbours, so slow declines add up unnoticed: 0.5, 0.42, 0.34 passes. The tiny
        // margin keeps a fall of exactly the slack from failing through rounding, and fewer than
        // two rates pass.
        for (int i = 1; i < rates.Count; i++)
            if (rates[i] < rates[i - 1] - slack - 1e-9) return false;
        return true;
    }

    /// <summary>The kind that ended most of the players' lost runs and its share ("sweeper 45% !" when flagged), or "-" when none lost.</summary>
    public static string LargestLoss(LevelVerdict v)
    {
        // Without this, a level with no losses would be shown as losing 0% to the first kind, a
        // wall.
        if (v.Losses == 0) return "-";
        var c = CultureInfo.InvariantCulture;
        return string.Create(c, $"{HazardName(v.LargestLossKind)} {100 * v.LargestLossShare:0}%{(v.LossesFlagged ? " !" : "")}");
    }

    /// <summary>
    /// A kind without a case here is printed as "other", so a new HazardKind needs its own name.
    /// </summary>
    public static string HazardName(HazardKind kind) => kind switch
    {
        HazardKind.Wall => "wall",
        HazardKind.Gate => "gate",
        HazardKind.SlidingWall => "sliding wall",
        HazardKind.SlidingGap => "sliding gap",
        HazardKind.Sweeper => "sweeper",
        HazardKind.Hammer => "hammer",
        HazardKind.JumpingBar => "jumping bar",
        HazardKind.Hole => "hole",
        HazardKind.StripEdge => "strip edge",
        HazardKind.TrackEdge => "track edge",
        _ => "other",
    };

    /// <summary>Each kind's lost runs (the kind of the run's last death) and its share of all the players' figure deaths.</summary>
    public static string HazardTable(IReadOnlyList<LevelVerdict> rows)
    {
        var c = CultureInfo.InvariantCulture;
        var w = new StringWriter(c);
        w.WriteLine("| level | lost runs | " + string.Join(" | ", HazardTally.Kinds.Select(HazardName)) + " |");
        w.WriteLine("|---|---|" + string.Concat(HazardTally.Kinds.Select(_ => "---|")));
        foreach (var v in rows)
        {
            // Summed as long so that many plays cannot overflow an int.
            long deaths = v.DeathsByKind.Sum(d => (long)d);
            // Each cell mixes two measures: 3 lost runs and 20 of 80 deaths print "3 (25%)". A
            // verdict without loss counts prints "-", and both arrays are indexed by HazardKind,
            // so they need the same length.
            w.WriteLine(string.Create(c, $"| {v.Index} | {v.Losses} | ") + string.Join(" | ", HazardTally.Kinds.Select(k => (int)k < v.LossesByKind.Length
                ? string.Create(c, $"{v.LossesByKind[(int)k]} ({(deaths == 0 ? 0 : 100.0 * v.DeathsByKind[(int)k] / deaths):0}%)") : "-")) + " |");
        }
        return w.ToString();
    }

    /// <summary>
    /// The heading, the rule under it and the row's format list the columns separately, so a new
    /// column has to be added to all three in the same place.
    /// </summary>
    public static string VerdictTable(IReadOnlyList<LevelVerdict> rows)
    {
        var c = CultureInfo.InvariantCulture;
        var w = new StringWriter(c);
        w.WriteLine("| level | scene | pilot | collected | lost | at the finish | time to finish (s) | flight (m) | band | score | no input | hold left | hold right | players won | players' mean at the finish | players' median score | winners' median at the finish | losses' largest kind |");
        w.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var v in rows)
        {
            var r = v.Pilot;
            // Columns up to the score describe the pilot's play, with "-" for a finish time or
            // flight it does not have; the naive plays show just their result.
            w.WriteLine(string.Create(c, $"| {r.Index} | {r.Scene} | {r.Result} | {r.Collected} | {r.Lost} | {r.AtFinish} | {(r.FinishTime is float t ? t.ToString("0.0", c) : "-")} | {(r.Flight is float f ? f.ToString("0.0", c) : "-")} | {Band(r)} | {r.Score} | {v.NoInput.Result} | {v.HoldLeft.Result} | {v.HoldRight.Result} | {v.PlayersWon}/{v.PlayerCount} ({100 * v.WinRate:0}%) | {v.MeanAtFinish:0.0} | {v.PlayersMedianScore:0.#} | {v.MedianAtFinish:0.#} | {LargestLoss(v)} |"));
        }
        return w.ToString();
    }
}
