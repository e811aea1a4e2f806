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
        if (!steer.Hold)
        {
            host.Input.Release();
            return;
        }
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

    private const int FixedPlays = 4;

    /// <summary>Plays every level of the list with the pilot, the naive strategies and the population, on worker threads.</summary>
    public static int Verify(ISceneProvider scenes, string listPath, TextWriter output, VerifyOptions options)
    {
        bool ok = true;
        output.WriteLine(options.Only is int one ? $"Verifying level {one} of {listPath}" : $"Verifying {scenes.Count} scenes of {listPath}");
        using (var boot = new SimHost(scenes, throwOnError: false))
            if (scenes.Count > 0 && !boot.Runtime.LoadSceneNow(0)) { output.WriteLine($"  {scenes.GetName(0)}: refused: {boot.Runtime.LastLoadError?.Message}"); ok = false; }

        var levels = new List<int>();
        for (int level = 1; level < scenes.Count; level++)
            if (options.Only is not int only || level == only) levels.Add(level);
        // Play n of a level: the pilot, no input, hold left, hold right, then the players. The players' plays
        // are only counted, so memory stays with the levels, not with the number of players.
        int players = Math.Max(0, options.Players);
        long perLevel = FixedPlays + players;
        var fixedPlays = new LevelReport[levels.Count * FixedPlays];
        var refusals = new string?[levels.Count];
        var won = new int[levels.Count];
        var atFinish = new long[levels.Count];
        // The players' scores, for their median: one number a play, kept by the play's place, so the order of the workers does not matter.
        var scores = new int[levels.Count][];
        for (int li = 0; li < levels.Count; li++) scores[li] = new int[players];
        var clock = Stopwatch.StartNew();
        // Each play makes, steps and drops its own runtime on the worker that runs it, so plays never share a game.
        Parallel.For(0L, levels.Count * perLevel, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, options.Threads) }, job =>
        {
            int li = (int)(job / perLevel), n = (int)(job % perLevel);
            var strategy = n < FixedPlays ? (Strategy)n : Strategy.Player;
            var report = Play(scenes, levels[li], out string? refused, SteeringFor(strategy, n < FixedPlays ? 0 : n - FixedPlays, levels[li]));
            if (n == 0) refusals[li] = refused;
            if (n < FixedPlays) fixedPlays[li * FixedPlays + n] = report;
            else
            {
                if (report.Won) Interlocked.Increment(ref won[li]);
                Interlocked.Add(ref atFinish[li], report.AtFinish);
                scores[li][n - FixedPlays] = report.Score;
            }
        });
        long plays = levels.Count * perLevel;
        clock.Stop();

        var verdicts = new List<LevelVerdict>();
        for (int li = 0; li < levels.Count; li++)
        {
            int level = levels[li], at = li * FixedPlays;
            if (refusals[li] is { } refused) { output.WriteLine($"  {scenes.GetName(level)}: refused: {refused}"); ok = false; continue; }
            var verdict = new LevelVerdict(fixedPlays[at], fixedPlays[at + 1], fixedPlays[at + 2], fixedPlays[at + 3], players, won[li], atFinish[li], LevelVerdict.Median(scores[li]));
            verdicts.Add(verdict);
            if (!verdict.Pilot.Won) { output.WriteLine($"  {verdict.Pilot.Scene}: the pilot {verdict.Pilot.Result}"); ok = false; }
            if (verdict.NaiveWon) { output.WriteLine($"  {verdict.Pilot.Scene}: a naive strategy won"); ok = false; }
        }
        output.WriteLine();
        output.WriteLine(VerdictTable(verdicts));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{plays} plays ({players} players a level) on {Math.Max(1, options.Threads)} threads in {clock.Elapsed.TotalSeconds:0.0} s."));
        if (options.PlotPath != null)
        {
            WinRatePlot.Write(options.PlotPath, verdicts);
            output.WriteLine($"Win rate by level: {options.PlotPath}");
        }
        output.WriteLine(ok
            ? "Every level loads, the pilot wins each one and no naive strategy wins any."
            : "Some level was refused, could not be won by the pilot, or was won by a naive strategy.");
        return ok ? ExitCodes.Ok : ExitCodes.Error;
    }

    public static string VerdictTable(IReadOnlyList<LevelVerdict> rows)
    {
        var c = CultureInfo.InvariantCulture;
        var w = new StringWriter(c);
        w.WriteLine("| level | scene | pilot | collected | lost | at the finish | time to finish (s) | flight (m) | band | score | no input | hold left | hold right | players won | players' mean at the finish | players' median score |");
        w.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var v in rows)
        {
            var r = v.Pilot;
            w.WriteLine(string.Create(c, $"| {r.Index} | {r.Scene} | {r.Result} | {r.Collected} | {r.Lost} | {r.AtFinish} | {(r.FinishTime is float t ? t.ToString("0.0", c) : "-")} | {(r.Flight is float f ? f.ToString("0.0", c) : "-")} | {Band(r)} | {r.Score} | {v.NoInput.Result} | {v.HoldLeft.Result} | {v.HoldRight.Result} | {v.PlayersWon}/{v.PlayerCount} ({100 * v.WinRate:0}%) | {v.MeanAtFinish:0.0} | {v.PlayersMedianScore:0.#} |"));
        }
        return w.ToString();
    }
}
