using System.Globalization;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Platform.UI;

namespace Polechain.Game.UI;

/// <summary>
/// What a result card tells: after a win, the score counting up ("12 SAVED ×3 = 36": the figures saved
/// times the landing band's multiplier) with the stars it earns, and the best score
/// (recorded in the preferences the moment the card shows); after a loss, how far the crowd got and the
/// level's best. Each time the card is shown it counts again from nothing.
/// </summary>
public sealed class ResultCard : Behaviour
{
    public Label? scoreLabel;
    public Label? bestLabel;
    public Label? progressLabel;
    public StarRow? stars;
    /// <summary>The stars' thresholds per level; without them a win is one star.</summary>
    public LevelStarsSO? levelStars;
    /// <summary>Seconds before the count starts (the card is still rising).</summary>
    [Range(0f, 5f)] public float countDelay = 0.35f;
    /// <summary>Seconds the count takes.</summary>
    [Range(0.05f, 5f)] public float countDuration = 1.1f;

    /// <summary>What the card counts to (read by tests): the score and the stars of this result.</summary>
    [NotAuthored] public int score;
    [NotAuthored] public int earnedStars;
    [NotAuthored] public bool newBest;

    private float _shownAt;
    // "12 SAVED ×3 = 0" … "12 SAVED ×3 = 36", made when the card shows, so the count allocates nothing per frame.
    private string[] _scoreTexts = [];
    private int _shownScore = -1;
    private float _shownStars = -1;
    private int? _best;

    protected override void OnActivate()
    {
        _shownAt = Runtime.Clock.Time;
        _shownScore = -1;
        _shownStars = -1;
        var level = FlowState.Of(Runtime).LevelManager;
        // The cards are active in the level's file until the canvas hides them: only a shown result counts.
        if (!level.IsAlive() || level!.LevelStage != eLevelStage.levelEnd) return;
        int number = Runtime.ActiveSceneIndex;
        var prefs = Runtime.Services.Preferences;
        if (level.isWin && level.Score is LevelScore s)
        {
            score = s.Total;
            earnedStars = levelStars != null ? levelStars.Stars(number, score) : 1;
            int speed = GameSpeed.Clamp((int)MathF.Round(Runtime.Clock.TimeScale * 100f));
            int? before = number >= 1 ? LevelRecords.BestScore(prefs, number) : null;
            newBest = number >= 1 && LevelRecords.Won(prefs, Runtime.Log, number, score, earnedStars, speed);
            _best = newBest ? score : before;
            if (bestLabel != null) bestLabel.text = "";
            _scoreTexts = new string[score + 1];
            for (int i = 0; i <= score; i++) _scoreTexts[i] = ScoreText(s, i);
        }
        else
        {
            score = 0;
            earnedStars = 0;
            newBest = false;
            _best = number >= 1 ? LevelRecords.BestScore(prefs, number) : null;
            if (progressLabel != null)
            {
                // The in-game screen is hidden under the card by now.
                var inGame = FlowState.Of(Runtime).Canvas?.inGameCanvas;
                var bar = inGame.IsAlive() ? inGame!.GetComponentInChildren<LevelProgressBar>(includeInactive: true) : null;
                int percent = bar != null ? (int)MathF.Floor(bar.progress * 100f) : 0;
                progressLabel.text = string.Create(CultureInfo.InvariantCulture, $"THE CROWD GOT {percent}% OF THE WAY");
                if (number >= 1) Runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"Level {number} lost: the crowd got {percent}% of the way"));
            }
            if (bestLabel != null) bestLabel.text = _best is int b ? string.Create(CultureInfo.InvariantCulture, $"BEST SCORE {b}") : "NOT WON YET";
        }
        Apply();
    }

    protected override void OnUpdate() => Apply();

    /// <summary>How far the count is, 0 to 1.</summary>
    public float CountProgress => MathUtil.Clamp01((Runtime.Clock.Time - _shownAt - countDelay) / countDuration);

    private void Apply()
    {
        var level = FlowState.Of(Runtime).LevelManager;
        if (!level.IsAlive() || !level!.isWin) return;
        float u = CountProgress;
        // Ease out: the count slows as it nears the score.
        float e = 1f - (1f - u) * (1f - u);
        int shown = (int)MathF.Round(score * e);
        if (shown != _shownScore && scoreLabel != null)
        {
            _shownScore = shown;
            scoreLabel.text = shown < _scoreTexts.Length ? _scoreTexts[shown] : ScoreText(level.Score ?? default, shown);
        }
        float lit = earnedStars * e;
        if (stars != null && lit != _shownStars)
        {
            _shownStars = lit;
            stars.filled = lit;
        }
        if (shown == score && bestLabel != null && bestLabel.text.Length == 0)
            bestLabel.text = newBest ? "NEW BEST!" : _best is int b ? string.Create(CultureInfo.InvariantCulture, $"BEST {b}") : "";
    }

    /// <summary>The win's score line with the total counted so far: "12 SAVED ×3 = 18".</summary>
    public static string ScoreText(LevelScore s, int counted) =>
        string.Create(CultureInfo.InvariantCulture, $"{s.Saved} SAVED ×{s.Multiplier} = {counted}");
}
