namespace Polechain.Sim.Commands;

/// <summary>What the player asked for on the command line.</summary>
public sealed class Options
{
    public int? Level { get; set; }
    public bool Autoplay { get; set; }
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public int? ScreenshotEvery { get; set; }
    public int? WindowWidth { get; set; }
    public int? WindowHeight { get; set; }
    public bool Fullscreen { get; set; }
    public bool OpenSettings { get; set; }
    /// <summary>The game-speed assist in percent (the player's setting, not a command-line option).</summary>
    public int GameSpeedPercent { get; set; } = 100;
    /// <summary>The title screen even in a run that skips it (a set number of frames).</summary>
    public bool Title { get; set; }

    /// <summary>
    /// A play starts on the title screen, unless it was started straight into something: a level, endless
    /// mode, the autopilot, a replay or recording, a shared level's code, the demo, the settings, or a set number of frames.
    /// </summary>
    public bool ShowsTitle => Title || (Level == null && !Endless && !Autoplay && ReplayPath == null && RecordPath == null
        && PlayCode == null && !Demo && !OpenSettings && Frames == null && !Headless);
    public string? DataDir { get; set; }
    public string? ContentDir { get; set; }
    public ulong? Seed { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    public int? BenchFigures { get; set; }
    public bool NoInstancing { get; set; }
    /// <summary>With `--bench-figures`: each figure carries its pole.</summary>
    public bool Poles { get; set; }
    /// <summary>Draws only the figures, shapes, water and sky, the cheapest way: the floor a frame is measured against.</summary>
    public bool Floor { get; set; }
    /// <summary>With <see cref="FrameTimes"/>: the level drawn in full and as the floor in turns, the frames of each timed apart.</summary>
    public bool BenchFloor { get; set; }
    public bool Demo { get; set; }
    /// <summary>`--edit`: the level to edit, a number or a plan file; null when not editing.</summary>
    public string? Edit { get; set; }
    /// <summary>`--play-code`: a level's code to play alone; null otherwise.</summary>
    public string? PlayCode { get; set; }
    public bool DebugColliders { get; set; }
    public string? RecordPath { get; set; }
    public string? ReplayPath { get; set; }
    public bool Headless { get; set; }
    public bool VerifyLevels { get; set; }
    public int? Players { get; set; }
    public int? Threads { get; set; }
    public string? PlotPath { get; set; }
    public int? BlindSeeds { get; set; }
    public int? SkillPlays { get; set; }
    public int? Msaa { get; set; }
    public bool FrameTimes { get; set; }
    /// <summary>With <see cref="FrameTimes"/>: frames at the game's own rate, each timed from its start to its presentation.</summary>
    public bool Paced { get; set; }
    /// <summary>`--bench-proof lowered|unlowered`: a proof's work switched on and off second by second while the window draws.</summary>
    public string? BenchProof { get; set; }
    public int? Generate { get; set; }
    public double? Difficulty { get; set; }
    public string? OutDir { get; set; }
    public bool Endless { get; set; }
    public bool Daily { get; set; }
    /// <summary>The day whose levels `--daily` plays; today (UTC) when none is given.</summary>
    public DateOnly? DailyDate { get; set; }

    /// <summary>A subcommand and its arguments ("new-asset", "Game Settings"), or none to play.</summary>
    public string? Command { get; set; }
    public List<string> CommandArgs { get; } = new();
}
