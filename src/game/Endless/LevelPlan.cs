using System.Globalization;
using System.Text;
using static Polechain.Game.Endless.SceneText;

namespace Polechain.Game.Endless;

/// <summary>The hazards a generated level may hold.</summary>
[Flags]
public enum HazardKinds
{
    None = 0,
    Wall = 1,
    Gate = 2,
    Narrow = 4,
    Hole = 8,
    Jumper = 16,
    Slider = 32,
    Sweeper = 64,
    Hammer = 128,
    GapSlider = 256,
    All = Wall | Gate | Narrow | Hole | Jumper | Slider | Sweeper | Hammer | GapSlider,
}

/// <summary>One stretch of a level's plan, laid out after the one before it along the track.</summary>
public enum StretchKind { Idle, Wall, Gate, Narrow, Hole, Jumper, Slider, Sweeper, Hammer, Run, GapSlider }

/// <summary>
/// A stretch: idle figures (<see cref="Count"/> in a line at lane <see cref="X"/>), or a hazard. What the
/// numbers mean depends on the kind: the lane of a wall or a gate's gap, the length of a narrow strip or a
/// hole, the period and phase of a moving hazard; <see cref="Left"/> puts an edge hazard on the left.
/// A narrow strip may stand off the middle (<see cref="X"/>) and be narrower (<see cref="Width"/>); a
/// sliding wall with a <see cref="Width"/> slides <see cref="Travel"/> either side of lane X, so the lanes
/// it never reaches stay open; a sliding gap is a <see cref="Width"/> wide gap in a wall across the track
/// that slides <see cref="Travel"/> either side of the middle. Width 0 means the kind's usual shape.
/// A <see cref="Guard"/> stays in every tuning of the level: it is there against blind play, not for difficulty.
/// Every number is a multiple of a hundredth, so the written file reads the same on every machine.
/// </summary>
public readonly record struct Stretch(StretchKind Kind, double X = 0, double Length = 0, double Period = 0, double Phase = 0, int Count = 0, bool Left = false,
    double Width = 0, double Travel = 0, bool Guard = false)
{
    public bool IsHazard => Kind is not (StretchKind.Idle or StretchKind.Run);

    /// <summary>Plain track as long as this stretch: what is left where a hazard was taken out, so what follows stays where it was.</summary>
    public Stretch Cleared() => new(StretchKind.Run, Length: LevelPlan.Span(this));

    /// <summary>The stretch as a plan reads it, such as "slide:3.4:0.5" or "idle:4:-1.5".</summary>
    public override string ToString() => Kind switch
    {
        StretchKind.Idle => Invariant($"idle:{Count}:{LevelPlan.Num(X)}"),
        StretchKind.Wall => $"wall:{LevelPlan.Num(X)}",
        StretchKind.Gate => $"gate:{LevelPlan.Num(X)}",
        StretchKind.Narrow => Width > 0 ? $"narrow:{LevelPlan.Num(Length)}:{LevelPlan.Num(X)}:{LevelPlan.Num(Width)}" : $"narrow:{LevelPlan.Num(Length)}",
        StretchKind.Hole => $"hole:{LevelPlan.Num(Length)}",
        StretchKind.Jumper => Left ? "jump:L" : "jump:R",
        StretchKind.Slider => Width > 0
            ? $"slide:{LevelPlan.Num(X)}:{LevelPlan.Num(Width)}:{LevelPlan.Num(Travel)}:{LevelPlan.Num(Period)}:{LevelPlan.Num(Phase)}"
            : $"slide:{LevelPlan.Num(Period)}:{LevelPlan.Num(Phase)}",
        StretchKind.GapSlider => $"gapslide:{LevelPlan.Num(Width)}:{LevelPlan.Num(Travel)}:{LevelPlan.Num(Period)}:{LevelPlan.Num(Phase)}",
        StretchKind.Sweeper => $"sweep:{(Left ? "L" : "R")}:{LevelPlan.Num(Period)}:{LevelPlan.Num(Phase)}",
        StretchKind.Run => $"run:{LevelPlan.Num(Length)}",
        _ => $"hammer:{LevelPlan.Num(Period)}:{LevelPlan.Num(Phase)}",
    };

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A level as a short plan: stretches one after the other from z 14, the rage threshold and the theme.
/// <see cref="ToSceneText"/> lays it out as the scene file a level author writes: track pieces, narrow
/// strips, holes, hazards, idle figures, the finish.
/// </summary>
public sealed record LevelPlan(string Comment, int Rage, string Theme, IReadOnlyList<Stretch> Stretches)
{
    /// <summary>Where the first stretch begins.</summary>
    public const double FirstStretch = 14;
    /// <summary>The run-out from the last stretch to the finish line: clear of obstacles, the camera swing 30 before the line.</summary>
    public const double RunOut = 36;

    public int IdleFigures => Stretches.Where(s => s.Kind == StretchKind.Idle).Sum(s => s.Count);
    public int Hazards => Stretches.Count(s => s.IsHazard);

    /// <summary>The plan in one line: "idle:4:0 wall:0 slide:3.4:0.5 …".</summary>
    public string Summary => string.Join(" ", Stretches);

    /// <summary>A number as the files write it: invariant culture, at most three decimals, at least one.</summary>
    public static string Num(double v)
    {
        double r = Math.Round(v, 3, MidpointRounding.AwayFromZero);
        if (r == 0) r = 0;   // no "-0.0"
        return r.ToString("0.0##", CultureInfo.InvariantCulture);
    }

    /// <summary>The z each stretch begins at, and the finish line's z.</summary>
    public (double[] Starts, double Finish) Layout()
    {
        var starts = new double[Stretches.Count];
        double z = FirstStretch;
        for (int i = 0; i < Stretches.Count; i++)
        {
            starts[i] = z;
            z += Span(Stretches[i]);
        }
        return (starts, z + RunOut);
    }

    /// <summary>How much track a stretch takes.</summary>
    public static double Span(Stretch s) => s.Kind switch
    {
        StretchKind.Idle => 3.0 * s.Count + 3.0,
        StretchKind.Narrow => s.Length + 6,
        StretchKind.Hole => s.Length + 8,
        StretchKind.Sweeper => 12,
        StretchKind.Run => s.Length,
        _ => 10,
    };

    /// <summary>A sliding wall written out in full: one moving part that carries its blocks (name, x, width).</summary>
    private static string SliderText(string name, double x, double z, Stretch s, (string Name, double X, double Width)[] blocks)
    {
        // References in a level file name objects by their path from the file's top.
        var colliders = blocks.Select(b => (object)$"#Level/{name}/Part/{b.Name}").ToArray();
        var children = blocks.Select(b => (object)new Obj(F("name", b.Name), F("layer", "Obstacle"), F("position", V(b.X, 0.6, 0)), F("scale", V(b.Width, 1.2, 0.6)),
            F("components", new Obj(F("BoxCollider", new Obj()), F("ShapeRenderer", new Obj(F("shape", "Box"), F("color", "#2A9D8F"), F("pattern", "Stripes"))))))).ToArray();
        return Line(F("name", name), F("layer", "Obstacle"), F("position", V(x, 0, z)),
            F("components", new Obj(
                F("SlidingWall", new Obj(F("part", $"#Level/{name}/Part"), F("period", s.Period), F("phase", s.Phase), F("travel", s.Travel), F("collidersToDisable", colliders))),
                F("RigidBody", new Obj(F("isKinematic", true), F("useGravity", false))))),
            F("children", new object[] { new Obj(F("name", "Part"), F("layer", "Obstacle"), F("children", children)) }));
    }

    /// <summary>The scene file of this plan: the same plan gives the same text, byte for byte.</summary>
    public string ToSceneText()
    {
        var track = new List<string>();
        var hazards = new List<string>();
        var idle = new List<(double X, double Z)>();
        var counts = new int[Enum.GetValues<StretchKind>().Length];
        double trackStart = -6;

        void Piece(string kind, double start, double end, double x = 0, double width = 0)
        {
            if (end - start < 0.01) return;
            string name = kind == "NarrowTrack" ? "Narrow" : "Track";
            object at = x == 0 ? 0 : x;
            var set = width > 0 ? new Obj(F("TrackSegment.length", end - start), F("TrackSegment.width", width)) : new Obj(F("TrackSegment.length", end - start));
            track.Add(Line(F("prefab", kind), F("name", $"{name} {track.Count + 1}"), F("position", new object[] { at, 0, start }), F("set", set)));
        }

        var (starts, finish) = Layout();
        for (int i = 0; i < Stretches.Count; i++)
        {
            var s = Stretches[i];
            double z = starts[i];
            int n = ++counts[(int)s.Kind];
            switch (s.Kind)
            {
                case StretchKind.Idle:
                    for (int k = 0; k < s.Count; k++) idle.Add((s.X, z + 1.0 + 3.0 * k));
                    break;
                case StretchKind.Wall:
                    hazards.Add(Line(F("prefab", "Wall"), F("name", $"Wall {n}"), F("position", V(s.X, 0.6, z + 4)), F("scale", V(3.6, 1.2, 0.6))));
                    break;
                case StretchKind.Gate:
                {
                    double leftEnd = s.X - 1.3, rightStart = s.X + 1.3;
                    double lw = leftEnd + 4.5, rw = 4.5 - rightStart;
                    if (lw > 0.2) hazards.Add(Line(F("prefab", "Wall"), F("name", $"Gate {n} L"), F("position", V(-4.5 + lw / 2, 0.6, z + 4)), F("scale", V(lw, 1.2, 0.6))));
                    if (rw > 0.2) hazards.Add(Line(F("prefab", "Wall"), F("name", $"Gate {n} R"), F("position", V(rightStart + rw / 2, 0.6, z + 4)), F("scale", V(rw, 1.2, 0.6))));
                    break;
                }
                case StretchKind.Narrow:
                    Piece("Track", trackStart, z + 2);
                    Piece("NarrowTrack", z + 2, z + 2 + s.Length, s.X, s.Width);
                    trackStart = z + 2 + s.Length;
                    break;
                case StretchKind.Hole:
                    Piece("Track", trackStart, z + 2);
                    hazards.Add(Line(F("prefab", "Hole"), F("name", $"Hole {n}"), F("position", new object[] { 0, -0.55, z + 2 + s.Length / 2 }), F("scale", new object[] { 9, 1, s.Length })));
                    trackStart = z + 2 + s.Length;
                    break;
                case StretchKind.Jumper:
                    hazards.Add(s.Left
                        ? Line(F("prefab", "JumpingObstacle"), F("name", $"Jumper {n}"), F("position", new object[] { -4.9, 0, z + 4 }), F("rotation", new object[] { 0, 180, 0 }))
                        : Line(F("prefab", "JumpingObstacle"), F("name", $"Jumper {n}"), F("position", new object[] { 4.9, 0, z + 4 })));
                    break;
                case StretchKind.Slider when s.Width > 0:
                    hazards.Add(SliderText($"Slider {n}", s.X, z + 4, s, [("Block", 0, s.Width)]));
                    break;
                case StretchKind.GapSlider:
                {
                    // Each side reaches past the track's edge wherever the gap is.
                    double side = 4.5 + s.Travel - s.Width / 2 + 0.3;
                    hazards.Add(SliderText($"Gap Slider {n}", 0, z + 4, s, [("Left", -(s.Width / 2 + side / 2), side), ("Right", s.Width / 2 + side / 2, side)]));
                    break;
                }
                case StretchKind.Slider:
                    hazards.Add(Line(F("prefab", "SlidingWall"), F("name", $"Slider {n}"), F("position", new object[] { 0, 0, z + 4 }), F("set", new Obj(F("SlidingWall.period", s.Period), F("SlidingWall.phase", s.Phase)))));
                    break;
                case StretchKind.Sweeper:
                    hazards.Add(Line(F("prefab", "Sweeper"), F("name", $"Sweeper {n}"), F("position", new object[] { s.Left ? -4.6 : 4.6, 0, z + 5 }),
                        F("set", new Obj(F("SweeperObstacle.period", s.Period), F("SweeperObstacle.phase", s.Phase), F("SweeperObstacle.counterClockwise", s.Left)))));
                    break;
                case StretchKind.Hammer:
                    hazards.Add(Line(F("prefab", "Hammer"), F("name", $"Hammer {n}"), F("position", new object[] { 0, 0, z + 4 }), F("set", new Obj(F("SwingingHammer.period", s.Period), F("SwingingHammer.phase", s.Phase)))));
                    break;
            }
        }
        Piece("Track", trackStart, finish);

        var w = new StringBuilder();
        void Text(string text) => w.Append(text).Append('\n');
        Text("{");
        Text($"  // {Comment.Replace('\n', ' ')}");
        Text($"  // Plan: {Summary}");
        Text("  \"objects\": [");
        Text("    { \"name\": \"LevelManager\", \"components\": { \"LevelManager\": { \"Settings\": \"@settings/GameSettings\" } } },");
        Text("    { \"prefab\": \"Canvas\" },");
        Text("    " + Line(F("name", "ActorsContoller"), F("components", new Obj(F("ActorsContoller", new Obj(F("amountOfActorsToRage", Rage)))))) + ",");
        Text("    { \"prefab\": \"EffectPool\" },");
        Text("    " + Line(F("prefab", "Environment"), F("set", new Obj(F("ThemeLook.theme", $"@themes/{Theme}")))) + ",");
        Text("    { \"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"position\": [0, 7.5, -9], \"rotation\": [28, 0, 0],");
        Text("      \"components\": { \"Camera\": { \"fieldOfView\": 55 }, \"CameraFollow\": {} } },");
        Text("");
        Text("    { \"name\": \"Level\", \"children\": [");
        foreach (var b in track) Text($"      {b},");
        foreach (var b in hazards) Text($"      {b},");
        Text("");
        Text("      { \"name\": \"Crowd\", \"children\": [");
        var crowd = new List<string> { Line(F("prefab", "Figure"), F("name", "Hero"), F("position", new object[] { 0, 0, 0 }), F("set", new Obj(F("Actor.isFirstActor", true)))) };
        for (int i = 0; i < idle.Count; i++)
            crowd.Add(Line(F("prefab", "Figure"), F("name", $"Idle {(i + 1).ToString(CultureInfo.InvariantCulture)}"), F("position", new object[] { idle[i].X, 0, idle[i].Z }), F("rotation", new object[] { 0, 180, 0 })));
        Text(string.Join(",\n", crowd.Select(c => "        " + c)));
        Text("      ] }");
        Text("    ] },");
        Text("");
        Text("    { \"name\": \"Finish\", \"children\": [");
        Text("      " + Line(F("prefab", "CameraMoveTrigger"), F("position", new object[] { 0, 0, finish - 30 })) + ",");
        Text("      " + Line(F("prefab", "FinishLine"), F("position", new object[] { 0, 0, finish })) + ",");
        Text("      " + Line(F("prefab", "EndPlatform"), F("position", new object[] { 0, 0, finish + 2 })));
        Text("    ] }");
        Text("  ]");
        Text("}");
        return w.ToString();
    }
}
