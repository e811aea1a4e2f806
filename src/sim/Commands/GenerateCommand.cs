using System.Globalization;
using System.Text;
using Polechain.Game.Endless;
using Polechain.Platform.Content;
using Polechain.Platform.Services;
using Polechain.Sim.Codes;

namespace Polechain.Sim.Commands;

/// <summary>
/// `--generate N --seed S [--difficulty D] --out DIR`: N proven levels written as a content folder of
/// their own (this folder's prefabs, settings and themes, its boot scene, the levels and their scene
/// list), which plays with `--content DIR`, passes `--verify-levels` and is edited like any level.
/// </summary>
public static class GenerateCommand
{
    /// <summary>How `--generate` tunes: authoring waits for tuning, so the candidates, not the clock, end each level's search.</summary>
    /// <summary>
    /// How `--generate` tunes: authoring waits for tuning, so the candidates, not the clock, end each
    /// level's search; the tolerance is tight enough that a level taken at once lands inside the band the
    /// curve asks for, and a second fresh set tells how well the reported figure holds.
    /// </summary>
    public static TunerOptions DefaultTuner() => new() { Budget = TimeSpan.FromMinutes(5), Players = 100, FreshPlayers = 100, CheckPlayers = 100, Tolerance = 0.06, MaxCandidates = 10 };

    public static int Run(string? contentDir, int count, ulong seed, double? difficulty, string outDir, TextWriter output, TunerOptions? tuner = null)
    {
        tuner ??= DefaultTuner();
        string root;
        ContentScenes content;
        try
        {
            root = contentDir != null ? Path.GetFullPath(contentDir) : ContentRoot.Locate();
            content = new ContentScenes(root);
        }
        catch (Exception e) when (e is IOException or ContentException)
        {
            output.WriteLine($"polechain: {e.Message}");
            return ExitCodes.Error;
        }
        string target = Path.GetFullPath(outDir);
        if (OutProblem(target) is string problem)
        {
            output.WriteLine($"polechain: --out {target}: {problem}");
            return ExitCodes.Error;
        }
        // What the generator places must be in the folder before minutes of proving start.
        if (LevelTuner.CheckContent(content, tuner) is string missing)
        {
            output.WriteLine($"polechain: {root} cannot hold generated levels: {missing}");
            return ExitCodes.Error;
        }
        // Written beside the target and renamed into place at the end: a run stopped on the way leaves no
        // half-written folder behind under the target's name. Made now, so a folder that cannot be written is
        // found before the work.
        string staging;
        try { staging = MakeStaging(target); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"polechain: --out {target}: cannot be written: {e.Message}");
            return ExitCodes.Error;
        }
        try { return Generate(root, content, count, seed, difficulty, target, staging, outDir, output, tuner); }
        finally { TryRemove(staging); }
    }

    private static int Generate(string root, ContentScenes content, int count, ulong seed, double? difficulty, string target, string staging, string outDir, TextWriter output, TunerOptions tuner)
    {

        var c = CultureInfo.InvariantCulture;
        output.WriteLine($"Generating {count} levels from seed {seed} with {tuner.Players} players, {tuner.BlindSeeds} seeds of each blind family, {tuner.FreshPlayers} fresh players and {tuner.CheckPlayers} of a second fresh set on {tuner.Threads} threads");
        var table = new StringWriter(c);
        // "players won" are the fresh ones who played the chosen level again, when there were any: theirs is the figure a player can
        // expect, and the miss is theirs; "tuned" is the tuning players' figure, "second set" that of players met in neither.
        table.WriteLine("| level | seed | target | tuned | players won | second set | miss | pilot time (s) | candidates | repairs | regenerated | seconds | plan |");
        table.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        var made = new VerifiedLevel?[count];
        var traces = new StringWriter[count];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Levels are made side by side (each from a seed of its own, so the same ones on any number of
        // threads), a few at a time: each spreads its plays over the workers too.
        try
        {
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, tuner.Threads / 4) }, i =>
            {
                double want = difficulty ?? EndlessCurve.Target(i + 1);
                var trace = traces[i] = new StringWriter(c);
                trace.WriteLine(string.Create(c, $"Level {i + 1} (target {100 * want:0}%):"));
                made[i] = LevelTuner.Make(content, LevelTuner.Mix(seed, (ulong)(i + 1)), want, tuner, trace: trace.WriteLine);
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is InvalidOperationException))
        {
            // The check above makes this rare: a level the folder refused all the same.
            output.WriteLine($"polechain: {e.InnerExceptions[0].Message}");
            return ExitCodes.Error;
        }
        var levels = new List<VerifiedLevel>();
        for (int i = 0; i < count; i++)
        {
            output.Write(traces[i].ToString());
            var level = made[i];
            if (level == null)
            {
                output.WriteLine($"polechain: no level for seed {seed}, level {i + 1}, could be proven within {tuner.HardLimit} candidates.");
                return ExitCodes.Error;
            }
            levels.Add(level);
            var v = level.Verdict;
            string check = level.Check is { } k ? string.Create(c, $"{k.PlayersWon}/{k.PlayerCount} ({100 * k.WinRate:0}%)") : "-";
            table.WriteLine(string.Create(c, $"| {i + 1} | {level.Seed} | {100 * level.Target:0}% | {100 * level.Tuned:0}% | {v.PlayersWon}/{v.PlayerCount} ({100 * v.WinRate:0}%) | {check} | {100 * (v.WinRate - level.Target):+0;-0;0} | {(v.Pilot.FinishTime is float t ? t.ToString("0.0", c) : "-")} | {level.Candidates} | {level.Repairs} | {level.Regenerations} | {level.Seconds:0.0} | {level.Plan.Summary} |"));
        }
        clock.Stop();

        try
        {
            Write(root, content, staging, levels);
            // An empty folder named by --out gives way to the finished one.
            if (Directory.Exists(target)) Directory.Delete(target);
            Directory.Move(staging, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"polechain: --out {target}: {e.Message}");
            return ExitCodes.Error;
        }
        output.WriteLine();
        output.Write(table.ToString());
        output.WriteLine();
        output.WriteLine(Summary(levels, clock.Elapsed.TotalSeconds));
        // The code of each plan as its file holds it (numbers as files write them).
        for (int i = 0; i < levels.Count; i++)
            output.WriteLine(string.Create(c, $"Level {i + 1}'s code: {LevelCode.Share(LevelPlanFile.Parse(LevelPlanFile.Write(levels[i].Plan), "generated"))}"));
        output.WriteLine($"Wrote {count} levels and their scene list to {target}; play them with --content {outDir}.");
        return ExitCodes.Ok;
    }

    /// <summary>Means over a set of proven levels: the miss against the target, the work, the distance between layouts.</summary>
    public static string Summary(IReadOnlyList<VerifiedLevel> levels, double seconds)
    {
        var c = CultureInfo.InvariantCulture;
        if (levels.Count == 0) return "No levels.";
        double miss = levels.Average(l => Math.Abs(l.WinRate - l.Target));
        // Against the second fresh set too, where there was one, and how many of the hardest levels landed in the band round their target.
        var checkedLevels = levels.Where(l => l.Check != null).ToList();
        string second = checkedLevels.Count == 0 ? "" : string.Create(c, $" ({100 * checkedLevels.Average(l => Math.Abs(l.Check!.WinRate - l.Target)):0.0} for a second fresh set)");
        var hardest = levels.Where(l => l.Target <= EndlessCurve.Last + 1e-9).ToList();
        string band = hardest.Count == 0 ? "" :
            string.Create(c, $"{hardest.Count(l => InBand(l.WinRate, l.Target))} of the {hardest.Count} levels aimed at {100 * EndlessCurve.Last:0}% within {100 * Band:0} points of it") +
            (checkedLevels.Count == 0 ? "" : string.Create(c, $" ({hardest.Count(l => l.Check != null && InBand(l.Check.WinRate, l.Target))} for the second set)")) + "; ";
        int repaired = levels.Count(l => l.Repairs > 0), regenerated = levels.Count(l => l.Regenerations > 0);
        double distance = 0;
        int pairs = 0;
        for (int a = 0; a < levels.Count; a++)
            for (int b = a + 1; b < levels.Count; b++, pairs++) distance += LevelGenerator.Distance(levels[a].Plan, levels[b].Plan);
        return string.Create(c,
            $"{levels.Count} levels in {seconds:0.0} s ({seconds / levels.Count:0.00} s a level, the slowest {levels.Max(l => l.Seconds):0.0} s); win rate off its target by {100 * miss:0.0} points on average{second}; {band}" +
            $"{repaired} repaired or tuned ({levels.Sum(l => l.Repairs)} repairs), {regenerated} generated anew ({levels.Sum(l => l.Regenerations)} times), {levels.Sum(l => l.Candidates)} candidates played; " +
            $"mean distance between layouts {(pairs == 0 ? 0 : distance / pairs):0.00}.");
    }

    /// <summary>How far a level's figure may land from its target and still count as on it.</summary>
    public const double Band = 0.10;

    private static bool InBand(double rate, double target) => Math.Abs(rate - target) <= Band + 1e-9;

    private static void Write(string root, ContentScenes content, string target, IReadOnlyList<VerifiedLevel> levels)
    {
        Directory.CreateDirectory(target);
        foreach (var dir in Directory.EnumerateDirectories(root))
        {
            string name = Path.GetFileName(dir);
            // The scenes and the plans are the generated levels' own.
            if (name is "scenes" or "plans") continue;
            Copy(dir, Path.Combine(target, name));
        }
        string scenes = Path.Combine(target, "scenes");
        Directory.CreateDirectory(scenes);
        var list = new List<string>();
        if (content.Count > 0)
        {
            string boot = content.GetPath(0);
            File.Copy(Path.Combine(root, boot), Path.Combine(target, boot));
            list.Add(boot);
        }
        Directory.CreateDirectory(Path.Combine(target, "plans"));
        for (int i = 0; i < levels.Count; i++)
        {
            string name = string.Create(CultureInfo.InvariantCulture, $"Generated_{i + 1:00}");
            string path = $"scenes/{name}.json";
            File.WriteAllText(Path.Combine(target, path), levels[i].Text, new UTF8Encoding(false));
            // Each level's plan beside it, for the editor and build-levels.
            File.WriteAllText(Path.Combine(target, "plans", name + ".plan.json"), LevelPlanFile.Write(levels[i].Plan), new UTF8Encoding(false));
            list.Add(path);
        }
        var w = new StringBuilder("{\n  \"scenes\": [\n");
        w.Append(string.Join(",\n", list.Select(p => $"    \"{p}\""))).Append("\n  ]\n}\n");
        File.WriteAllText(Path.Combine(target, ContentScenes.BuildList), w.ToString(), new UTF8Encoding(false));
    }

    /// <summary>Why <paramref name="target"/> cannot be the folder to write, or null.</summary>
    private static string? OutProblem(string target)
    {
        if (File.Exists(target)) return "is a file; name a new or empty folder.";
        try
        {
            if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any()) return "the folder is not empty; name a new or empty one.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be read: {e.Message}"; }
        string? parent = Path.GetDirectoryName(target);
        if (parent == null) return "is the root of a drive; name a folder.";
        for (string? up = parent; up != null; up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return $"'{up}' is a file, not a folder.";
            if (Directory.Exists(up)) break;
        }
        return null;
    }

    private const string StagingMark = ".generating-";

    // A hidden folder beside the target, named after it and this process; those of runs no longer running go first.
    private static string MakeStaging(string target)
    {
        string parent = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(parent);
        string prefix = "." + Path.GetFileName(target) + StagingMark;
        foreach (string old in Directory.EnumerateDirectories(parent, prefix + "*"))
        {
            string id = Path.GetFileName(old)[prefix.Length..];
            if (int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid != Environment.ProcessId && !FileWrites.IsRunning(pid)) TryRemove(old);
        }
        string staging = Path.Combine(parent, prefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        TryRemove(staging);
        Directory.CreateDirectory(staging);
        // A folder that takes a directory but not a file (a full disk, odd permissions) is found now too.
        string probe = Path.Combine(staging, ".probe");
        File.WriteAllText(probe, "written\n");
        File.Delete(probe);
        return staging;
    }

    private static void TryRemove(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
