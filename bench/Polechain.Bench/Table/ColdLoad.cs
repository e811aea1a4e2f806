/*
 * Measures loading with nothing compiled beforehand, which one process can do only once. Run
 * therefore starts this same assembly again for each launch, and Child does the loads there and
 * prints one line of four times. Run reads that line back by position, so the order of the numbers
 * is a contract between the two methods.
 */
using System.Diagnostics;
using System.Globalization;
using Polechain.Platform.Content;
using Polechain.Sim.Hosting;

namespace Polechain.Bench.Table;

/// <summary>
/// The loads a launch does first, each in a fresh process (so with the JIT cold): the shipped scene
/// list read, the boot scene built, then level 1. Medians and ranges over several launches.
/// </summary>
public static class ColdLoad
{
    public static int Child()
    {
        var root = Path.Combine(AppContext.BaseDirectory, ContentRoot.FolderName);
        long t0 = Stopwatch.GetTimestamp();
        var scenes = new ContentScenes(root);
        long t1 = Stopwatch.GetTimestamp();
        using var host = new SimHost(scenes);
        long t2 = Stopwatch.GetTimestamp();
        if (!host.Runtime.LoadSceneNow(0)) throw new InvalidOperationException("the boot scene was refused");
        long t3 = Stopwatch.GetTimestamp();
        if (!host.Runtime.LoadSceneNow(1)) throw new InvalidOperationException("level 1 was refused");
        long t4 = Stopwatch.GetTimestamp();
        // The time to make the host comes last, out of running order, because Run keeps it out of
        // the sum.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Ms(t0, t1):F2} {Ms(t2, t3):F2} {Ms(t3, t4):F2} {Ms(t1, t2):F2}"));
        return 0;
    }

    private static double Ms(long a, long b) => Stopwatch.GetElapsedTime(a, b).TotalMilliseconds;

    /// <summary>
    /// Needs at least one launch, since Stat indexes into the sorted values.
    /// </summary>
    public static int Run(int launches)
    {
        var cols = new List<double>[4];
        for (int i = 0; i < cols.Length; i++) cols[i] = new();
        var self = typeof(ColdLoad).Assembly.Location;
        for (int i = 0; i < launches; i++)
        {
            var psi = new ProcessStartInfo("dotnet", [self, "--table", "--cold-child"]) { RedirectStandardOutput = true };
            using var p = Process.Start(psi)!;
            // Reading to the end before waiting keeps the child from blocking on a full pipe. Trim
            // drops the final newline, so the last piece is the line of times even if other output
            // came before it.
            string line = p.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
            p.WaitForExit();
            var parts = line.Split(' ');
            for (int c = 0; c < cols.Length; c++) cols[c].Add(double.Parse(parts[c], CultureInfo.InvariantCulture));
        }
        var sums = new List<double>();
        // Summed launch by launch, so the median shown is that of whole launches and need not
        // equal the three medians added up.
        for (int i = 0; i < launches; i++) sums.Add(cols[0][i] + cols[1][i] + cols[2][i]);
        Console.WriteLine($"cold load, {launches} launches (median, lowest–highest):");
        Console.WriteLine($"  scene list {Stat(cols[0])}, boot scene {Stat(cols[1])}, level 1 {Stat(cols[2])}; together {Stat(sums)} (runtime made in {Stat(cols[3])})");
        return 0;
    }

    private static string Stat(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        // With an even count this takes the upper of the two middle values: of four launches, the
        // third lowest.
        return string.Create(CultureInfo.InvariantCulture, $"{s[s.Count / 2]:F1} ms ({s[0]:F1}–{s[^1]:F1})");
    }
}
