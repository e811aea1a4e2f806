/*
 * Checks how a level's score follows its result, using the real content scenes, and how ResultCard
 * words that score. The level tests load scene 1 and step three frames before they use
 * LevelManager.Instance, then end the level through Win or EndLevel and read Score, which stays
 * null unless a win sets it.
 */
using Polechain.Game.Flow;
using Polechain.Game.UI;
using Polechain.Platform.Content;

namespace Polechain.Tests.Game.Flow;

/// <summary>The level's score: set by the win, none on a loss, the first end standing; the card's line for it.</summary>
public class LevelScoreTests
{
    /// <summary>
    /// Content is read from beside the test binaries, so it has to be copied there by the build.
    /// </summary>
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void AWinWithABandScoresItAndALaterEndChangesNothing()
    {
        using var host = new SimHost(new ContentScenes(Root));
        Assert.True(host.Runtime.LoadSceneNow(1));
        host.Frames(3);
        var level = LevelManager.Instance!;
        Assert.Null(level.Score);
        // Win ends the level and stores the score in one step; the total is the product, 12 × 3 =
        // 36.
        level.Win(new LevelScore(12, 3));
        Assert.Equal(new LevelScore(12, 3), level.Score);
        Assert.Equal(36, level.Score!.Value.Total);
        // A late loss must neither clear the score nor turn the win around, since the first end
        // stands.
        level.EndLevel(false);
        Assert.True(level.isWin);
        Assert.Equal(new LevelScore(12, 3), level.Score);
    }

    [Fact]
    public void ALossHasNoScore()
    {
        using var host = new SimHost(new ContentScenes(Root));
        Assert.True(host.Runtime.LoadSceneNow(1));
        host.Frames(3);
        LevelManager.Instance!.EndLevel(false);
        Assert.Null(LevelManager.Instance.Score);
    }

    /// <summary>
    /// The number after the equals sign is the count passed in and not the computed total: 12 × 3
    /// reads "= 0" when nothing has been counted yet and "= 36" once the count is complete.
    /// </summary>
    [Theory]
    [InlineData(12, 3, 0, "12 SAVED ×3 = 0")]
    [InlineData(12, 3, 36, "12 SAVED ×3 = 36")]
    [InlineData(2, 1, 2, "2 SAVED ×1 = 2")]
    public void TheCardsLine(int saved, int multiplier, int counted, string text) => Assert.Equal(text, ResultCard.ScoreText(new LevelScore(saved, multiplier), counted));
}
