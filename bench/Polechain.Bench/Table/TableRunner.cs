namespace Polechain.Bench.Table;

public static class TableRunner
{
    public static int Run(string[] args)
    {
        foreach (int n in new[] { 100, 300, 1000 })
        {
            var worlds = new IFigureWorld[]
            {
                new LayerFigureWorld(n),
                new RawFigureWorld(n, trackFirst: true),
                new RawFigureWorld(n, trackFirst: false),
            };
            var res = SideBySide.Run(worlds);
            double best = Math.Min(res[1].Median, res[2].Median);
            Console.WriteLine($"{n} figures:");
            foreach (var r in res) { Console.WriteLine(SideBySide.Format(r, best)); Console.WriteLine(SideBySide.FormatStages(r)); }
            foreach (var w in worlds) w.Dispose();
        }
        return 0;
    }
}
