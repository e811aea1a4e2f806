/*
 * Takes level codes through their whole use: encoded from a plan, judged by PlayCodes.Refusal, and
 * played in a session through --play-code. Refusal returns null for a level that may be played and
 * otherwise a reason, which covers unreadable codes as well as levels that are too easy or
 * impossible.
 */
using Polechain.Game.Endless;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Sim.Codes;

namespace Polechain.Tests.Sim;

/// <summary>A level shared as a code: proven again, then played alone after the boot scene.</summary>
public class PlayCodeTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void AShippedLevelsCodePlaysToAWin()
    {
        string code = LevelCode.Encode(LevelPlanFile.Read(Path.Combine(Root, "plans", "Level_02.plan.json")));
        Assert.Null(PlayCodes.Refusal(code, new ContentScenes(Root)));
        using var session = PlaySession.Start(CommandLine.Parse(["--autoplay", "--play-code", code]), GameServices.ForTests());
        var input = new InputFrame { ScreenSize = new Vec2(720, 1280) };
        // The pattern also holds while there is no level manager, so the loop runs on through the
        // boot scene. 3600 frames, 60 seconds of play, is the limit if the level never ends.
        while (session.Frames < 3600 && FlowState.Of(session.Runtime).LevelManager is not { LevelStage: eLevelStage.levelEnd })
            session.Frame(input, 1f / 60f);
        var result = session.Result();
        Assert.Equal("Shared", result.Scene);
        Assert.True(result.Win, result.ToString());
    }

    [Theory]
    [InlineData("ABCDE-FGHJK-7", "does not check out")]
    [InlineData("zz", "too short")]
    public void ACodeThatDoesNotReadIsOneLine(string code, string reason)
        => Assert.Contains(reason, PlayCodes.Refusal(code, new ContentScenes(Root)));

    [Fact]
    public void ALevelTheLookingPlayerCannotWinOrTheBlindOneWinsIsNotPlayed()
    {
        var content = new ContentScenes(Root);
        // Figures and no hazard: steering that ignores the level wins too.
        var open = new LevelPlan("", 4, "Lagoon", [new Stretch(StretchKind.Idle, X: 0, Count: 4)]);
        Assert.Contains("without looking", PlayCodes.Refusal(LevelCode.Encode(open), content));
        // A hole of length 40 with no figures to gather before it, so even the pilot fails.
        var walled = new LevelPlan("", 4, "Lagoon", [new Stretch(StretchKind.Hole, Length: 40)]);
        Assert.Contains("pilot cannot win", PlayCodes.Refusal(LevelCode.Encode(walled), content));
    }

    [Fact]
    public void PlayCodeStandsAlone()
        => Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--play-code", "ABC", "--level", "3"]));
}
