using System.Globalization;
using Rng = Polechain.Platform.Scene.Rng;

namespace Polechain.Game.Endless;

/// <summary>What a generated level is made of.</summary>
public sealed record GeneratorOptions
{
    /// <summary>Stretches after the opening (idle figures and hazards together); about 1.6 s of running each.</summary>
    public int Length { get; init; } = 12;
    /// <summary>Danger of the hazards per stretch (see <see cref="LevelGenerator.Weight"/>): about 0.07 for a gentle level, 1 for a hard one.</summary>
    public double Density { get; init; } = 0.15;
    /// <summary>0 gentle to 1 hard, and on to <see cref="LevelGenerator.Hardest"/> for the hardest targets: faster moving hazards, longer holes and strips, more joins before the rage bonus.</summary>
    public double Difficulty { get; init; } = 0.3;
    /// <summary>The hazards that may appear.</summary>
    public HazardKinds Hazards { get; init; } = HazardKinds.All;
    /// <summary>Strips without curbs laid between the stretches (when strips may appear): a crowd steered without looking runs off them.</summary>
    public int BlindGuards { get; init; } = 2;
}

/// <summary>
/// Lays out levels from a seed, as the shipped levels were laid out from their plans: the opening every
/// level shares (idle figures, then a wall across the middle, which a crowd that is not steered runs
/// into), then idle groups and hazards in turn, the run-out and the finish. The same seed and options
/// give the same plan on every machine: every draw comes from the game's own generator.
/// </summary>
public static class LevelGenerator
{
    public static readonly string[] Themes = ["Lagoon", "Sunset", "Glacier", "Volcano"];
    /// <summary>
    /// The highest difficulty: past 1 the moving hazards get faster still, which the best players can
    /// still read. Strips stay as wide as at 1: they are there against blind play, not to be squeezed.
    /// </summary>
    public const double Hardest = 1.5;
    private static readonly double[] IdleLanes = [-2, -1.5, -1, 0, 1, 1.5, 2];

    public static LevelPlan Generate(ulong seed, GeneratorOptions? options = null)
    {
        options ??= new GeneratorOptions();
        var rng = new Rng(seed);
        double d = Math.Clamp(options.Difficulty, 0, Hardest);
        double budget = Math.Max(0, options.Density) * Math.Max(1, options.Length);
        var stretches = new List<Stretch> { Idle(0, 4), new(StretchKind.Wall, X: 0) };
        var kinds = Allowed(options.Hazards);
        // Hazards until their danger reaches the budget, then idle groups round them in a drawn order.
        var hazards = new List<Stretch>();
        int most = Math.Max(1, options.Length);
        for (double danger = 0; kinds.Count > 0 && danger < budget && hazards.Count < most;)
        {
            var h = Hazard(rng, Pick(rng, kinds, d), d);
            hazards.Add(h);
            danger += Weight(h);
        }
        // Idle groups enough between the hazards to carry a crowd through them.
        int length = Math.Max(most, hazards.Count + Math.Max(3, hazards.Count / 2 + 1));
        int groups = length - hazards.Count;
        for (int placed = 0, left = hazards.Count; placed < length; placed++)
        {
            // A hazard with the chance of the hazards still to place among the stretches still to fill; never two in a row while groups remain.
            int slots = length - placed;
            bool after = stretches[^1].IsHazard;
            bool hazard = left > 0 && (left >= slots || (!after || groups == 0) && rng.Range(0, slots) < left);
            if (hazard) stretches.Add(hazards[hazards.Count - left--]);
            else { stretches.Add(Idle(Lane(rng), rng.Range(3, 6))); groups--; }
        }
        // Strips without curbs at even spacing: cheap for a player who looks, the end of one who does not.
        if (kinds.Contains(StretchKind.Narrow))
        {
            int guards = Math.Max(0, options.BlindGuards), body = stretches.Count - 2;
            for (int g = guards; g >= 1; g--)
                stretches.Insert(2 + body * g / (guards + 1), new Stretch(StretchKind.Narrow, Length: 14, Width: StripWidth(d), Guard: true));
        }
        // Figures to carry to the finish after the last hazard: enough of them for a real vault.
        if (stretches[^1].IsHazard) stretches.Add(Idle(Lane(rng), 3));
        stretches.Add(Idle(0, 6));
        return Make(seed, stretches, d, rng.Range(0, Themes.Length));
    }

    /// <summary>A hazard kind from those allowed; the harder the level, the likelier the moving ones.</summary>
    public static StretchKind Pick(Rng rng, List<StretchKind> kinds, double d)
    {
        static bool Moving(StretchKind k) => k is StretchKind.Slider or StretchKind.GapSlider or StretchKind.Sweeper or StretchKind.Hammer or StretchKind.Narrow;
        // Weights in tenths: 10 for the still ones, 10 + 20·d for the moving ones.
        int heavy = 10 + (int)Math.Round(20 * d);
        int total = kinds.Sum(k => Moving(k) ? heavy : 10);
        int pick = rng.Range(0, total);
        foreach (var k in kinds)
        {
            pick -= Moving(k) ? heavy : 10;
            if (pick < 0) return k;
        }
        return kinds[^1];
    }

    /// <summary>
    /// A hazard's share of the danger: with win rate ≈ e^(−0.12·danger), what it takes from the simulated
    /// players' win rate. Measured, not guessed: levels of six hazards of one kind (difficulty 1, the
    /// generator's opening, guard strips and idle groups, three layouts a kind, 40 fresh players each),
    /// each kind's fall in the log win rate against a level with none (98 %), a sixth of it a hazard. The
    /// moving walls and the hammer cost the players most, and steeply more the faster they move (the
    /// speed terms from the same measure at difficulty 1.4); timed by sight, sweepers and jumping bars,
    /// and strips and gates with room to spare, cost little.
    /// </summary>
    public static double Weight(Stretch s) => s.Kind switch
    {
        StretchKind.Wall => 0.17,
        StretchKind.Gate => 0.07,
        StretchKind.Jumper => 0.04,
        StretchKind.Hole => 0.2 + 0.03 * (s.Length - 2),
        StretchKind.Narrow => 0.05 + 0.003 * (s.Length - 10),
        StretchKind.Slider => 0.6 * Math.Pow(2.4 / s.Period, 4),
        StretchKind.GapSlider => 0.7 * Math.Pow(2.7 / s.Period, 2.5) * 2.4 / Math.Max(1, s.Width),
        StretchKind.Sweeper => 0.07 * Math.Pow(2.4 / s.Period, 2),
        StretchKind.Hammer => 0.5 * Math.Pow(2.0 / s.Period, 3),
        _ => 0,
    };

    /// <summary>The danger of a plan's hazards together.</summary>
    public static double Danger(IEnumerable<Stretch> stretches) => stretches.Sum(Weight);

    /// <summary>The plan of given stretches, its rage threshold drawn from the figures it holds.</summary>
    public static LevelPlan Make(ulong seed, IReadOnlyList<Stretch> stretches, double difficulty, int theme)
    {
        int idle = stretches.Where(s => s.Kind == StretchKind.Idle).Sum(s => s.Count);
        int rage = Math.Max(4, (int)Math.Round(idle * (0.5 + 0.3 * Math.Min(1, difficulty))));
        string comment = string.Create(CultureInfo.InvariantCulture, $"Generated level, seed {seed}, difficulty {difficulty:0.00}.");
        return new LevelPlan(comment, rage, Themes[theme % Themes.Length], stretches.ToArray());
    }

    /// <summary>A hazard of the kind, shaped by the difficulty.</summary>
    public static Stretch Hazard(Rng rng, StretchKind kind, double d)
    {
        double phase = rng.Range(0, 20) * 0.05;
        bool left = rng.Range(0, 2) == 0;
        return kind switch
        {
            StretchKind.Wall => new Stretch(kind, X: new[] { -2.4, 0, 2.4 }[rng.Range(0, 3)]),
            StretchKind.Gate => new Stretch(kind, X: rng.Range(-6, 7) * 0.25),
            StretchKind.Narrow => new Stretch(kind, Length: 10 + 2 * rng.Range(0, 3 + (int)(5 * Math.Min(1, d))), Width: StripWidth(d)),
            StretchKind.Hole => new Stretch(kind, Length: 2 + 0.5 * rng.Range(0, 2 + (int)(2 * Math.Min(1, d)))),
            StretchKind.Jumper => new Stretch(kind, Left: left),
            // A 3 m wall that slides over one side and the middle: the far lanes stay open.
            StretchKind.Slider => new Stretch(kind, X: (left ? -1 : 1) * (1.0 + 0.1 * rng.Range(0, 6)), Width: 3, Travel: Math.Round((1.2 + 0.5 * d) * 10) / 10,
                Period: Period(rng, 3.4, 2.4, d), Phase: phase),
            StretchKind.GapSlider => new Stretch(kind, Width: Math.Round((3.0 - 0.6 * d) * 10) / 10, Travel: Math.Round((1.5 + 0.6 * d) * 10) / 10,
                Period: Period(rng, 4.0, 2.7, d), Phase: phase),
            StretchKind.Sweeper => new Stretch(kind, Period: Period(rng, 3.2, 2.4, d), Phase: phase, Left: left),
            _ => new Stretch(StretchKind.Hammer, Period: Period(rng, 2.6, 2.0, d), Phase: phase),
        };
    }

    private static double StripWidth(double d) => Math.Round((4.4 - 1.0 * Math.Min(1, d)) * 10) / 10;

    // From the gentle period toward the hard one with the difficulty, a little either way, in tenths.
    private static double Period(Rng rng, double gentle, double hard, double d)
        => Math.Round((gentle + (hard - gentle) * d) * 10 + rng.Range(-2, 3)) / 10;

    private static Stretch Idle(double x, int count) => new(StretchKind.Idle, X: x, Count: count);

    private static double Lane(Rng rng) => IdleLanes[rng.Range(0, IdleLanes.Length)];

    /// <summary>The hazard kinds the flags allow, in a fixed order.</summary>
    public static List<StretchKind> Allowed(HazardKinds flags)
    {
        var kinds = new List<StretchKind>();
        foreach (var (flag, kind) in Pairs)
            if ((flags & flag) != 0) kinds.Add(kind);
        return kinds;
    }

    private static readonly (HazardKinds, StretchKind)[] Pairs =
    [
        (HazardKinds.Wall, StretchKind.Wall), (HazardKinds.Gate, StretchKind.Gate), (HazardKinds.Narrow, StretchKind.Narrow),
        (HazardKinds.Hole, StretchKind.Hole), (HazardKinds.Jumper, StretchKind.Jumper), (HazardKinds.Slider, StretchKind.Slider),
        (HazardKinds.Sweeper, StretchKind.Sweeper), (HazardKinds.Hammer, StretchKind.Hammer), (HazardKinds.GapSlider, StretchKind.GapSlider),
    ];

    /// <summary>
    /// A simple distance between two layouts: over the track's length in 2 m bins, how often one has a
    /// hazard of some kind (or idle figures in some lane) where the other has not the same; 0 for the same
    /// layout, 1 for layouts that share nothing.
    /// </summary>
    public static double Distance(LevelPlan a, LevelPlan b)
    {
        var ca = Cells(a);
        var cb = Cells(b);
        int n = Math.Max(ca.Length, cb.Length), differ = 0, used = 0;
        for (int i = 0; i < n; i++)
        {
            string x = i < ca.Length ? ca[i] : "", y = i < cb.Length ? cb[i] : "";
            if (x.Length == 0 && y.Length == 0) continue;
            used++;
            if (x != y) differ++;
        }
        return used == 0 ? 0 : (double)differ / used;
    }

    private static string[] Cells(LevelPlan plan)
    {
        var (starts, finish) = plan.Layout();
        var cells = new string[(int)Math.Ceiling(finish / 2)];
        Array.Fill(cells, "");
        for (int i = 0; i < plan.Stretches.Count; i++)
        {
            var s = plan.Stretches[i];
            if (s.Kind == StretchKind.Run) continue;
            string tag = s.Kind == StretchKind.Idle ? "idle" + LevelPlan.Num(s.X) : s.Kind.ToString() + (s.Left ? "L" : "");
            int from = (int)(starts[i] / 2), to = Math.Min(cells.Length, (int)((starts[i] + LevelPlan.Span(s)) / 2));
            for (int c = from; c < to; c++) cells[c] = tag;
        }
        return cells;
    }
}
