using System.Globalization;
using Polechain.Game;
using Polechain.Game.Autopilot;
using Polechain.Game.Crowd;
using Polechain.Game.Finishing;
using Polechain.Game.Flow;
using Polechain.Platform.Animation;
using Polechain.Platform.Content;
using Polechain.Platform.Hosting;
using Polechain.Platform.Scene;

namespace Polechain.Sim.Verification;

/// <summary>
/// `--verify-levels`: loads every scene of the scene list (a bad file is reported as the loader names
/// it), plays each level headless with the pilot and prints one row per level. A level the pilot
/// cannot win fails the run.
/// </summary>
public static partial class LevelVerifier
{
    /// <summary>Game seconds a level may take before the pilot gives up on it.</summary>
    public const double LevelLimit = 150;

    /// <summary>Verifies every level of the list, or with <see cref="VerifyOptions.Only"/> that level alone (the boot scene is loaded either way).</summary>
    public static int Run(string? contentDir, TextWriter output, VerifyOptions? options = null)
    {
        string root;
        try { root = contentDir != null ? Path.GetFullPath(contentDir) : ContentRoot.Locate(); }
        catch (IOException e) { output.WriteLine($"polechain: {e.Message}"); return ExitCodes.Error; }
        if (!Directory.Exists(root)) { output.WriteLine($"polechain: there is no content folder {root}"); return ExitCodes.Error; }
        ContentScenes scenes;
        try { scenes = new ContentScenes(root); }
        catch (ContentException e) { output.WriteLine($"polechain: the scene list of {root} cannot be read: {e.Message}"); return ExitCodes.Error; }
        if (scenes.Count == 0) { output.WriteLine($"polechain: the scene list of {root} holds no scene"); return ExitCodes.Error; }
        // Nothing verified is not a pass.
        if (scenes.Count == 1) { output.WriteLine($"polechain: the scene list of {root} holds only the boot scene, no level to verify"); return ExitCodes.Error; }
        options ??= new VerifyOptions();
        if (options.Only is int n && (n < 1 || n >= scenes.Count))
        {
            output.WriteLine($"polechain: --level {n}: {CommandLine.LevelRange(scenes.Count)}");
            return ExitCodes.Error;
        }
        return Verify(scenes, Path.Combine(root, "scenes", "build.json"), output, options);
    }

    /// <summary>Plays one level of the list with the pilot, headless and exactly (60 frames a second).</summary>
    public static LevelReport Play(ISceneProvider scenes, int index, out string? refused, ICrowdSteering? pilot = null, ulong seed = 1)
    {
        refused = null;
        // The players start the level themselves, as a person does.
        using var host = new SimHost(scenes, seed: seed, throwOnError: false, startLevels: false);
        if (!host.Runtime.LoadSceneNow(index))
        {
            refused = host.Runtime.LastLoadError?.Message ?? "refused";
            return default;
        }
        pilot ??= new CrowdPilot();
        int atFinish = 0;
        float? finishTime = null, launchZ = null, flight = null;
        string result = "timed out";
        for (long frame = 0; frame < LevelLimit * 60; frame++)
        {
            FrameGate.Yield();
            Apply(host, pilot.Steer(host.Runtime));
            host.Frame();
            var manager = FlowState.Of(host.Runtime).LevelManager;
            if (manager == null) break;
            if (finishTime == null && manager.LevelStage >= eLevelStage.finish)
            {
                finishTime = host.Clock.Time;
                atFinish = CrowdState.Of(host.Runtime).GroupedActors.Count;
            }
            var thrown = FinishState.Of(host.Runtime).FirstFinishedActor;
            if (thrown.IsAlive())
            {
                var anim = thrown.GetComponent<AnimationController>();
                if (launchZ == null && anim != null && anim.CurrentState(0).IsName(FigureAnimator.FlyState)) launchZ = thrown.Transform.Position.Z;
                if (launchZ != null && manager.isWin) flight = thrown.Transform.Position.Z - launchZ;
            }
            if (manager.LevelStage == eLevelStage.levelEnd)
            {
                result = manager.isWin ? "won" : "lost";
                // Let the landing settle so the flight reads where the figure came down.
                host.Frames(30);
                if (manager.isWin && thrown.IsAlive() && launchZ != null) flight = thrown.Transform.Position.Z - launchZ;
                break;
            }
        }
        var score = FlowState.Of(host.Runtime).LevelManager?.Score;
        return new LevelReport(index, host.Runtime.Scenes!.GetName(index), result, CrowdState.Of(host.Runtime).RageCounter,
            CrowdState.Of(host.Runtime).DisabledActors.Count, atFinish, finishTime, flight, score?.Multiplier ?? 0, score?.Total ?? 0);
    }

    public static string Table(IReadOnlyList<LevelReport> rows)
    {
        var c = CultureInfo.InvariantCulture;
        var w = new StringWriter(c);
        w.WriteLine("| level | scene | result | collected | lost | at the finish | time to finish (s) | flight (m) | band | score |");
        w.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            w.WriteLine(string.Create(c, $"| {r.Index} | {r.Scene} | {r.Result} | {r.Collected} | {r.Lost} | {r.AtFinish} | {(r.FinishTime is float t ? t.ToString("0.0", c) : "-")} | {(r.Flight is float f ? f.ToString("0.0", c) : "-")} | {Band(r)} | {r.Score} |"));
        return w.ToString();
    }

    /// <summary>The band a win landed on ("x3"), or "-".</summary>
    public static string Band(LevelReport r) => r.Band > 0 ? "x" + r.Band.ToString(CultureInfo.InvariantCulture) : "-";
}
