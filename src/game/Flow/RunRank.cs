using Polechain.Game.Finishing;

namespace Polechain.Game.Flow;

/// <summary>
/// How good a won level was, for keeping the best run and adding up a day's run: the level's score (the figures
/// at the finish times the landing band's multiplier). Null while the level is not won. The one place the
/// ranking is decided.
/// </summary>
public static class RunRank
{
    public static int? Of(GameRuntime runtime)
    {
        var level = FlowState.Of(runtime).LevelManager;
        if (!level.IsAlive() || level!.LevelStage != eLevelStage.levelEnd || !level.isWin) return null;
        return level.Score?.Total ?? FinishState.Of(runtime).FinishedActors.Count;
    }
}
