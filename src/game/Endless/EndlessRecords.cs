using System.Globalization;

namespace Polechain.Game.Endless;

/// <summary>
/// The best depth of endless mode, in the preferences under a key of its own: the level progression
/// ("currentLevel") never sees it. A value that is not a whole number (a hand edit, a later version) is
/// left in the file unused by the store, so it reads as none here; a negative one reads as none too.
/// </summary>
public static class EndlessRecords
{
    public const string BestDepthKey = "endlessBestDepth";

    public static int BestDepth(PreferenceStore prefs) => Math.Max(0, prefs.GetInt(BestDepthKey, 0));

    /// <summary>Saves <paramref name="depth"/> as the best when it is deeper than the best so far; true when it was.</summary>
    public static bool Reached(PreferenceStore prefs, DebugLog log, int depth)
    {
        if (depth <= BestDepth(prefs)) return false;
        prefs.SetInt(BestDepthKey, depth);
        prefs.Save();
        log.Info("Endless mode: best depth " + depth.ToString(CultureInfo.InvariantCulture));
        return true;
    }
}
