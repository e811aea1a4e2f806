using System.Globalization;
using System.Text;
using Polechain.Game.Endless;
using Polechain.Platform.Content;

namespace Polechain.Sim.Commands;

/// <summary>
/// `--generate N --seed S [--difficulty D] --out DIR`: N proven levels written as a content folder of
/// their own (this folder's prefabs, settings and themes, its boot scene, the levels and their scene
/// list), which plays with `--content DIR`, passes `--verify-levels` and is edited like any level.
/// </summary>
public static class GenerateCommand
{
    /// <summary>How `--generate` tunes: authoring waits for tuning, so the candidates, not the clock, end each level's search.</summary>
    public static TunerOptions DefaultTuner() => new() { Budget = TimeSpan.FromMinutes(5) };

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
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any())
        {
            output.WriteLine($"polechain: --out {target}: the folder is not empty; name a new or empty one.");
            return ExitCodes.Error;
        }

        var c = CultureInfo.InvariantCulture;
        output.WriteLine($"Generating {count} levels from seed {seed} with {tuner.Players} players on {tuner.Threads} threads");
        var table = new StringWriter(c);
        table.WriteLine("| level | seed | target | players won | pilot time (s) | candidates | repairs | regenerated | seconds | plan |");
        table.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        var made = new VerifiedLevel?[count];
        var traces = new StringWriter[count];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Levels are made side by side (each from a seed of its own, so the same ones on any number of
        // threads), a few at a time: each spreads its plays over the workers too.
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, tuner.Threads / 4) }, i =>
        {
            double want = difficulty ?? EndlessCurve.Target(i + 1);
            var trace = traces[i] = new StringWriter(c);
            trace.WriteLine(string.Create(c, $"Level {i + 1} (target {100 * want:0}%):"));
            made[i] = LevelTuner.Make(content, LevelTuner.Mix(seed, (ulong)(i + 1)), want, tuner, trace: trace.WriteLine);
        });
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
            table.WriteLine(string.Create(c, $"| {i + 1} | {level.Seed} | {100 * level.Target:0}% | {v.PlayersWon}/{v.Players.Length} ({100 * v.WinRate:0}%) | {(v.Pilot.FinishTime is float t ? t.ToString("0.0", c) : "-")} | {level.Candidates} | {level.Repairs} | {level.Regenerations} | {level.Seconds:0.0} | {level.Plan.Summary} |"));
        }
        clock.Stop();

        try { Write(root, content, target, levels); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"polechain: --out {target}: {e.Message}");
            return ExitCodes.Error;
        }
        output.WriteLine();
        output.Write(table.ToString());
        output.WriteLine();
        output.WriteLine(Summary(levels, clock.Elapsed.TotalSeconds));
        output.WriteLine($"Wrote {count} levels and their scene list to {target}; play them with --content {outDir}.");
        return ExitCodes.Ok;
    }

    /// <summary>Means over a set of proven levels: the miss against the target, the work, the distance between layouts.</summary>
    public static string Summary(IReadOnlyList<VerifiedLevel> levels, double seconds)
    {
        var c = CultureInfo.InvariantCulture;
        if (levels.Count == 0) return "No levels.";
        double miss = levels.Average(l => Math.Abs(l.WinRate - l.Target));
        int repaired = levels.Count(l => l.Repairs > 0), regenerated = levels.Count(l => l.Regenerations > 0);
        double distance = 0;
        int pairs = 0;
        for (int a = 0; a < levels.Count; a++)
            for (int b = a + 1; b < levels.Count; b++, pairs++) distance += LevelGenerator.Distance(levels[a].Plan, levels[b].Plan);
        return string.Create(c,
            $"{levels.Count} levels in {seconds:0.0} s ({seconds / levels.Count:0.00} s a level, the slowest {levels.Max(l => l.Seconds):0.0} s); win rate off its target by {100 * miss:0.0} points on average; " +
            $"{repaired} repaired or tuned ({levels.Sum(l => l.Repairs)} repairs), {regenerated} generated anew ({levels.Sum(l => l.Regenerations)} times), {levels.Sum(l => l.Candidates)} candidates played; " +
            $"mean distance between layouts {(pairs == 0 ? 0 : distance / pairs):0.00}.");
    }

    private static void Write(string root, ContentScenes content, string target, IReadOnlyList<VerifiedLevel> levels)
    {
        Directory.CreateDirectory(target);
        foreach (var dir in Directory.EnumerateDirectories(root))
        {
            string name = Path.GetFileName(dir);
            if (name == "scenes") continue;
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
        for (int i = 0; i < levels.Count; i++)
        {
            string path = string.Create(CultureInfo.InvariantCulture, $"scenes/Generated_{i + 1:00}.json");
            File.WriteAllText(Path.Combine(target, path), levels[i].Text, new UTF8Encoding(false));
            list.Add(path);
        }
        var w = new StringBuilder("{\n  \"scenes\": [\n");
        w.Append(string.Join(",\n", list.Select(p => $"    \"{p}\""))).Append("\n  ]\n}\n");
        File.WriteAllText(Path.Combine(target, ContentScenes.BuildList), w.ToString(), new UTF8Encoding(false));
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
