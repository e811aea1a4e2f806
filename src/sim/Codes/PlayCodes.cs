using Polechain.Game.Endless;
using Polechain.Platform.Content;
using Polechain.Sim.Editing;

namespace Polechain.Sim.Codes;

/// <summary>
/// `--play-code CODE`: the level a code carries, proven again before it is played, as sharing proved it: the pilot
/// wins it and no naive strategy does. (A code carries the plan, not its author's clear run, which would make it
/// many times longer; the proof stands in for it.)
/// </summary>
public static class PlayCodes
{
    /// <summary>Where the code's level stands in the scene list, after the boot scene.</summary>
    public const string ScenePath = "scenes/Shared.json";

    /// <summary>The code's plan; a code that does not read is refused with the reason.</summary>
    public static LevelPlan Level(string code) => LevelCode.Decode(code);

    /// <summary>Null when the code's level may be played; else why not, in one line.</summary>
    public static string? Refusal(string code, ContentScenes content)
    {
        LevelPlan plan;
        try { plan = Level(code); }
        catch (LevelCodeException e) { return $"--play-code: {e.Message}"; }
        var proof = LevelProbe.Measure(content, plan.ToSceneText(), new ProbeOptions { Players = 0 }, out string? refused);
        if (proof == null) return $"--play-code: the level does not load here: {refused}";
        if (!proof.Pilot.Won) return "--play-code: the pilot cannot win this level, so it is not played.";
        if (proof.NaiveWon) return "--play-code: this level is won without looking at the screen, so it is not played.";
        return null;
    }
}
