namespace Polechain.Sim.Replays;

/// <summary>
/// What a replay needs besides the frames to play a game again exactly: the random seed, the build
/// index play started at (0 = the boot scene), that scene's name (to notice a changed scene list), and
/// the level number the preferences held (the boot scene picks its level from it), and the game speed in
/// percent (the assist; 100 is the game's own speed, and the header leaves it out).
/// </summary>
internal readonly record struct ReplayHeader(ulong Seed, int Level, string Scene, int? SavedLevel, int SpeedPercent = 100)
{
    /// <summary>A ghost's: the code of the level file it was played on (a changed level drops it).</summary>
    public string? Content { get; init; }
    /// <summary>A ghost's: how good its run was (see RunRank), to be beaten by a better one.</summary>
    public int? Rank { get; init; }
    /// <summary>A ghost's: where the game stood as its level began, when that was not the game's start.</summary>
    public LevelStart? Start { get; init; }
}
