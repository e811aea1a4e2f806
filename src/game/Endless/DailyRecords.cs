using System.Globalization;

namespace Polechain.Game.Endless;

/// <summary>
/// The daily runs, in the preferences under keys of their own, one set per day (yyyymmdd in UTC):
/// "dailyDepth-20270104" the deepest level of the day's counted run (present from the moment that run
/// starts, so quitting does not give a second try), "dailyScore-20270104" the score of the levels it won,
/// "dailyPractice-20270104" the runs played after it. Only the run started first on the day itself
/// counts; every other run, and any run of another date, is practice. A value that is missing, not a
/// whole number or negative reads as none.
/// </summary>
public static class DailyRecords
{
    public const string DepthKey = "dailyDepth-", ScoreKey = "dailyScore-", PracticeKey = "dailyPractice-";

    /// <summary>The days the daily screen shows.</summary>
    public const int StripDays = 30;

    private static string Day(DateOnly date) => date.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>The counted run of a day, or null when none was started (or its entry is unreadable).</summary>
    public static DailyResult? Of(PreferenceStore prefs, DateOnly date)
    {
        string day = Day(date);
        if (!prefs.HasKey(DepthKey + day)) return null;
        int depth = prefs.GetInt(DepthKey + day), score = prefs.GetInt(ScoreKey + day, 0), practice = prefs.GetInt(PracticeKey + day, 0);
        if (depth < 0) return null;
        return new DailyResult(date, depth, Math.Max(0, score), Math.Max(0, practice));
    }

    /// <summary>
    /// A run of <paramref name="date"/> starts on <paramref name="today"/>: true when it is the day's counted
    /// one (the first of the day, on the day), false for practice (counted on the day all the same).
    /// </summary>
    public static bool Start(PreferenceStore prefs, DebugLog log, DateOnly date, DateOnly today)
    {
        string day = Day(date);
        bool counted = date == today && Of(prefs, date) == null;
        if (counted)
        {
            prefs.SetInt(DepthKey + day, 0);
            prefs.SetInt(ScoreKey + day, 0);
        }
        else if (Of(prefs, date) != null) prefs.SetInt(PracticeKey + day, Math.Max(0, prefs.GetInt(PracticeKey + day, 0)) + 1);
        prefs.Save();
        log.Info($"Daily run {DailySeed.Format(date)}: {(counted ? "the day's counted run" : "a practice run")} starts.");
        return counted;
    }

    /// <summary>The counted run reached a depth.</summary>
    public static void Reached(PreferenceStore prefs, DateOnly date, int depth)
    {
        if (Of(prefs, date) is not { } r || depth <= r.Depth) return;
        prefs.SetInt(DepthKey + Day(date), depth);
        prefs.Save();
    }

    /// <summary>The counted run won a level worth <paramref name="score"/>.</summary>
    public static void Scored(PreferenceStore prefs, DateOnly date, int score)
    {
        if (Of(prefs, date) is not { } r || score <= 0) return;
        prefs.SetInt(ScoreKey + Day(date), (int)Math.Min(int.MaxValue, (long)r.Score + score));
        prefs.Save();
    }

    /// <summary>The counted runs of the <see cref="StripDays"/> days up to <paramref name="today"/>, oldest first; null for a day without one.</summary>
    public static DailyResult?[] LastDays(PreferenceStore prefs, DateOnly today)
    {
        var days = new DailyResult?[StripDays];
        for (int i = 0; i < StripDays; i++) days[i] = Of(prefs, today.AddDays(i - StripDays + 1));
        return days;
    }
}
