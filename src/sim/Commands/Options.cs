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
    public string? DataDir { get; set; }
    public string? ContentDir { get; set; }
    public ulong? Seed { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    public int? BenchFigures { get; set; }
    public bool NoInstancing { get; set; }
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
    public int? Msaa { get; set; }
    public bool FrameTimes { get; set; }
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
