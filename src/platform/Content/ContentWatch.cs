using Polechain.Platform.Hosting;

namespace Polechain.Platform.Content;

/// <summary>
/// Live level editing: a few times a second of real time (also while the level waits for its start or
/// the game is paused) it looks at the time stamps of the files the running scene
/// was built from (the scene file, its prefabs, its assets) and, when one has been saved since, has the
/// runtime load the scene again at the end of the frame. A save the loader refuses leaves the running
/// scene as it was (the refusal is the runtime's <see cref="GameRuntime.LastLoadError"/>); from then on
/// any save in the content folder tries again, so creating a prefab the scene names is noticed too.
/// Looking costs one time stamp per file and allocates nothing.
/// </summary>
public sealed class ContentWatch
{
    /// <summary>Real seconds between two looks at the files.</summary>
    public const double Interval = 0.25;

    // The watch's own clock: the frames' real lengths, counted while the level runs, waits for its start
    // or is paused, when the game's clocks stand still.
    private double _now;

    private readonly GameRuntime _runtime;
    private readonly string _root;
    private double _nextLook = double.NegativeInfinity;
    private PreparedScene? _watched;
    private bool _awaitingLoad;
    private long? _refusedFolder;
    private long _folderAtAsk;

    internal ContentWatch(GameRuntime runtime, string root)
    {
        _runtime = runtime;
        _root = root;
    }

    /// <summary>Scene loads this watch asked for because a file changed.</summary>
    public int Reloads { get; private set; }

    /// <summary>The file (relative to the content folder) whose save asked for the last reload.</summary>
    public string? LastChanged { get; private set; }

    /// <summary>Called by the runtime at the end of each frame, before a pending scene load.</summary>
    internal void Look(PreparedScene? running, bool loadPending, float realDt)
    {
        if (realDt > 0 && float.IsFinite(realDt)) _now += realDt;
        if (_awaitingLoad)
        {
            // The reload asked for last frame has run: refused if the same scene is still up. The folder
            // is compared with its state before that load read anything, so a save made since is not missed.
            _awaitingLoad = false;
            if (ReferenceEquals(running, _watched) && _runtime.LastLoadError != null) _refusedFolder = _folderAtAsk;
        }
        if (!ReferenceEquals(running, _watched))
        {
            _watched = running;
            _refusedFolder = null;
        }
        if (_watched == null || loadPending || _now < _nextLook) return;
        _nextLook = _now + Interval;

        string? changed = null;
        if (_refusedFolder is long before)
        {
            if (FolderSignature() == before) return;
            changed = "a file";
        }
        else
        {
            foreach (var f in _watched.Sources)
            {
                if (File.GetLastWriteTimeUtc(f.Full) == f.Written) continue;
                changed = Path.GetRelativePath(_root, f.Full).Replace('\\', '/');
                break;
            }
            if (changed == null) return;
        }
        LastChanged = changed;
        Reloads++;
        _awaitingLoad = true;
        _folderAtAsk = FolderSignature();
        _runtime.Log.Info($"{changed} changed: loading {_runtime.ActiveSceneName} again.");
        _runtime.ReloadForChangedContent();
    }

    // Changes when any file under the content folder is saved, made, removed or renamed.
    private long FolderSignature()
    {
        long signature = 0;
        try
        {
            foreach (var info in new DirectoryInfo(_root).EnumerateFiles("*", SearchOption.AllDirectories))
            {
                // The length too: a coarse clock can give two saves the same stamp.
                signature += (info.LastWriteTimeUtc.Ticks ^ StringComparer.Ordinal.GetHashCode(info.FullName) ^ (info.Length * 7919)) + 1;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return signature;
    }
}
