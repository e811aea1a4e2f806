using System.Globalization;
using Polechain.Game.Endless;
using Polechain.Game.Flow;
using Polechain.Platform.Content;
using Polechain.Platform.Scene;
using Polechain.Platform.Services;

namespace Polechain.Sim.Replays;

/// <summary>
/// The best run of each level, kept as a replay in the data folder (ghosts/Level_NN.replay) with the code
/// of the level file it was played on and its rank. A run is kept once it has been played again from the
/// level's start in a game of its own and won there, better than the run kept before: the file then holds
/// exactly what a ghost will do. A file that cannot be read, is of another level, or was played on a
/// level file that has changed since reads as none (a changed level's file is deleted). Files are
/// written whole to a temporary name and renamed over the old one.
/// </summary>
internal sealed class GhostStore
{
    public const string FolderName = "ghosts";

    private readonly ContentScenes _content;
    private readonly DebugLog _log;

    public GhostStore(string dataFolder, ContentScenes content, DebugLog log)
    {
        Folder = Path.Combine(dataFolder, FolderName);
        _content = content;
        _log = log;
    }

    public string Folder { get; }

    /// <summary>Frames without input a run may be given to end its finish: longer than the finish's own time-out.</summary>
    public const int FinishFrames = 20 * 60;

    public string PathOf(int level) => Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"Level_{level:00}.replay"));

    /// <summary>The code of the level file at a build index, or null when it cannot be read.</summary>
    public string? CodeOf(int level)
    {
        try { return DailySeed.LevelCode(File.ReadAllText(Path.Combine(_content.Root, _content.GetPath(level)))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>The kept run of a level, or null when there is none to use.</summary>
    public ReplayFile? Load(int level)
    {
        string path = PathOf(level);
        if (!File.Exists(path)) return null;
        ReplayFile replay;
        try { replay = ReplayFile.Read(path); }
        catch (ReplayException e)
        {
            _log.Error($"The ghost {e.Message}; it is not shown.");
            return null;
        }
        var h = replay.Header;
        string? code = CodeOf(level);
        if (h.Level != level || h.Scene != _content.GetName(level) || h.Content == null || replay.Result is not { Win: true })
        {
            _log.Error($"The ghost {path} is not a won run of level {level} ('{_content.GetName(level)}'); it is not shown.");
            return null;
        }
        if (code != h.Content)
        {
            // The level has changed: the run would play a different level.
            _log.Info($"Level {level} has changed since its ghost was played (code {h.Content}, now {code}); the ghost is dropped.");
            TryDelete(path);
            return null;
        }
        return replay;
    }

    /// <summary>
    /// Considers a won run of a level (its input from the level's first frame): played again in a game of
    /// its own, and kept if it wins there better than the run kept so far. True when it was kept.
    /// </summary>
    public bool Consider(int level, ulong seed, InputFrame[] inputs, float[] lengths, int? played = null, LevelStart? start = null)
    {
        string? code = CodeOf(level);
        if (code == null || inputs.Length == 0) return false;
        var header = new ReplayHeader(seed, level, _content.GetName(level), level) { Content = code, Start = start };
        using var run = GhostRun.Start(_content, new ReplayFile(header, inputs, lengths, null), out string? why);
        if (run == null)
        {
            _log.Error($"The run of level {level} could not be played again for its ghost: {why}");
            return false;
        }
        var result = run.PlayToEnd();
        // A run that reached the end only just after its last frame here (the game held other numbers
        // before the level) is given the frames it needs without input, and they go in the file.
        var more = new List<float>();
        while (!result.Win && result.Stage == nameof(eLevelStage.finish) && more.Count < FinishFrames)
        {
            run.Step();
            more.Add(1f / 60f);
            result = run.Result();
        }
        if (more.Count > 0)
        {
            inputs = [.. inputs, .. Enumerable.Repeat(GhostRun.Idle, more.Count)];
            lengths = [.. lengths, .. more];
        }
        if (!result.Win || RunRank.Of(run.Runtime) is not int rank)
        {
            // The run depended on what the game held before the level (its clock, its random numbers).
            _log.Info($"Level {level}: the run, played again from the level's start, ended {result}; it is not kept as the ghost.");
            return false;
        }
        if (Load(level)?.Header.Rank is int kept && kept >= rank) return false;
        Write(PathOf(level), header with { Rank = rank }, inputs, lengths, result);
        // The play itself may have ended a little differently when the game held other numbers before the level.
        string asPlayed = played is int p && p != rank ? $"; {p} as it was played" : "";
        if (more.Count > 0) asPlayed += $"; {more.Count} frames more than the play";
        _log.Info($"Level {level}: the ghost is now the run with {rank} at the finish ({inputs.Length} frames{asPlayed}).");
        return true;
    }

    private void Write(string path, ReplayHeader header, InputFrame[] inputs, float[] lengths, in PlayResult result)
    {
        string tmp = string.Create(CultureInfo.InvariantCulture, $"{path}.{Environment.ProcessId}.tmp");
        try
        {
            // One game at a time holds the data folder: a temporary file of another process is left from a crash.
            foreach (var stale in Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*.tmp") : [])
                if (stale != tmp) TryDelete(stale);
            using (var recorder = ReplayRecorder.Create(tmp, header))
            {
                for (int i = 0; i < inputs.Length; i++) recorder.Write(lengths[i], inputs[i]);
                recorder.Close(result);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ReplayException)
        {
            _log.Error($"The ghost {path} could not be written: {e.Message}");
            TryDelete(tmp);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
