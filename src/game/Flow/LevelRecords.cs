using System.Globalization;

namespace Polechain.Game.Flow;

/// <summary>
/// What the player has done in each level, in the preferences beside "currentLevel" (which it never
/// changes): the best score and the most stars of a level (<c>"level3BestScore"</c>, <c>"level3Stars"</c>),
/// the game speed of the play that set the best score when it was below 100 % (<c>"level3Speed"</c>),
/// and the furthest level ever saved (<c>"highestLevel"</c>), so a player who goes back to replay a level
/// keeps the later ones open. An entry that is not a whole number, or is out of range, reads as none.
/// </summary>
public static class LevelRecords
{
    public const string HighestLevelKey = "highestLevel";

    public static string BestScoreKey(int level) => string.Create(CultureInfo.InvariantCulture, $"level{level}BestScore");
    public static string StarsKey(int level) => string.Create(CultureInfo.InvariantCulture, $"level{level}Stars");
    public static string SpeedKey(int level) => string.Create(CultureInfo.InvariantCulture, $"level{level}Speed");

    /// <summary>The best score of a level, or none.</summary>
    public static int? BestScore(PreferenceStore prefs, int level)
        => prefs.HasKey(BestScoreKey(level)) && prefs.GetInt(BestScoreKey(level)) is int v && v >= 0 ? v : null;

    /// <summary>The most stars earned in a level, 0 (none) to 3.</summary>
    public static int Stars(PreferenceStore prefs, int level)
        => prefs.GetInt(StarsKey(level), 0) is int v && v is >= 1 and <= 3 ? v : 0;

    /// <summary>The game speed, in percent, of the play that set the best score: 100 unless an assisted play did.</summary>
    public static int Speed(PreferenceStore prefs, int level)
        => prefs.GetInt(SpeedKey(level), 100) is int v && v is >= GameSpeed.MinPercent and < 100 ? v : 100;

    /// <summary>The furthest level the player has reached: the saved level or a later one saved before.</summary>
    public static int Highest(PreferenceStore prefs)
    {
        int saved = prefs.GetInt(GameManager.LevelKey, 1);
        int highest = prefs.GetInt(HighestLevelKey, 1);
        return Math.Max(1, Math.Max(saved, highest));
    }

    /// <summary>Before the saved level moves back (the player chose an earlier one), the furthest is kept.</summary>
    public static void KeepHighest(PreferenceStore prefs)
    {
        int highest = Highest(prefs);
        if (prefs.GetInt(HighestLevelKey, 0) != highest) prefs.SetInt(HighestLevelKey, highest);
    }

    /// <summary>
    /// Records a won level's score and stars; returns whether the score is a new best. Saved at once, so a
    /// crash a moment later keeps it.
    /// </summary>
    public static bool Won(PreferenceStore prefs, DebugLog log, int level, int score, int stars, int speedPercent)
    {
        if (level < 1) return false;
        bool best = BestScore(prefs, level) is not int old || score > old;
        if (best)
        {
            prefs.SetInt(BestScoreKey(level), score);
            if (speedPercent < 100) prefs.SetInt(SpeedKey(level), speedPercent);
            else if (prefs.HasKey(SpeedKey(level))) prefs.SetInt(SpeedKey(level), 100);
        }
        if (stars > Stars(prefs, level)) prefs.SetInt(StarsKey(level), Math.Clamp(stars, 1, 3));
        prefs.Save();
        log.Info(string.Create(CultureInfo.InvariantCulture, $"Level {level} won: score {score}, {stars} star{(stars == 1 ? "" : "s")}{(best ? ", a new best" : "")}"));
        return best;
    }
}
