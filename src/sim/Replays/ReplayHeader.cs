namespace Polechain.Sim.Replays;

/// <summary>
/// What a replay needs besides the frames to play a game again exactly: the random seed, the build
/// index play started at (0 = the boot scene), that scene's name (to notice a changed scene list), and
/// the level number the preferences held (the boot scene picks its level from it), and the game speed in
/// percent (the assist; 100 is the game's own speed, and the header leaves it out).
/// </summary>
internal readonly record struct ReplayHeader(ulong Seed, int Level, string Scene, int? SavedLevel, int SpeedPercent = 100);
