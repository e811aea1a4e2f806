namespace Polechain.Platform.Services;

/// <summary>The systems whose per-user data folders differ.</summary>
public enum DataSystem
{
    /// <summary>Linux and other Unix systems: the XDG base directories.</summary>
    Linux,
    /// <summary>Windows: the local application data folder.</summary>
    Windows,
    /// <summary>macOS: Application Support in the user's library.</summary>
    MacOS,
}

/// <summary>Where per-user data lives: prefs.json, analytics.jsonl, polechain.log.</summary>
public static class DataFolder
{
    /// <summary>The folder under the user's data folder on Linux (lower case, as that system names them).</summary>
    public const string AppFolderName = "polechain";

    /// <summary>The folder under the user's data folder on Windows and macOS.</summary>
    public const string AppFolderTitle = "Polechain";

    /// <summary>The system this process runs on.</summary>
    public static DataSystem CurrentSystem
        => OperatingSystem.IsWindows() ? DataSystem.Windows : OperatingSystem.IsMacOS() ? DataSystem.MacOS : DataSystem.Linux;

    /// <summary>
    /// The data folder, not created: the override when given, else the system's per-user place —
    /// Linux: <c>$XDG_DATA_HOME/polechain</c>, else <c>~/.local/share/polechain</c>; Windows:
    /// <c>%LOCALAPPDATA%\Polechain</c>; macOS: <c>~/Library/Application Support/Polechain</c>.
    /// </summary>
    public static string Locate(string? overrideDir) => Locate(overrideDir, CurrentSystem, SystemEnv);

    // The process's environment; a HOME left unset is the system's own idea of the user's folder.
    private static readonly Func<string, string?> SystemEnv = name => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v
        : name == "HOME" && !OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : null;

    /// <summary>As <see cref="Locate(string?)"/>, for a given system and environment.</summary>
    public static string Locate(string? overrideDir, DataSystem system, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        switch (system)
        {
            case DataSystem.Windows:
            {
                string? local = Rooted(env("LOCALAPPDATA"));
                if (local != null) return Path.Combine(local, AppFolderTitle);
                string? profile = Rooted(env("USERPROFILE"));
                if (profile == null) throw new IOException("No data folder: neither LOCALAPPDATA nor USERPROFILE is set.");
                return Path.Combine(profile, "AppData", "Local", AppFolderTitle);
            }
            case DataSystem.MacOS:
                return Path.Combine(Home(env), "Library", "Application Support", AppFolderTitle);
            default:
            {
                // A relative XDG_DATA_HOME is invalid and ignored, as the base-directory convention asks.
                string? xdg = Rooted(env("XDG_DATA_HOME"));
                return xdg != null ? Path.Combine(xdg, AppFolderName) : Path.Combine(Home(env), ".local", "share", AppFolderName);
            }
        }
    }

    /// <summary>Where earlier builds kept the data on this system (they used the Linux place everywhere); none on Linux.</summary>
    public static IReadOnlyList<string> EarlierPlaces(DataSystem system, Func<string, string?> env)
    {
        if (system == DataSystem.Linux) return [];
        var places = new List<string>();
        string? xdg = Rooted(env("XDG_DATA_HOME"));
        if (xdg != null) places.Add(Path.Combine(xdg, AppFolderName));
        string? home = Rooted(env("HOME")) ?? (system == DataSystem.Windows ? Rooted(env("USERPROFILE")) : null);
        if (home != null) places.Add(Path.Combine(home, ".local", "share", AppFolderName));
        return places;
    }

    /// <summary>
    /// The data folder (see <see cref="Locate(string?)"/>), created; an absolute path is returned. Without an
    /// override, a save that an earlier build left in its place is brought over first.
    /// </summary>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, out _);

    /// <summary>As <see cref="Resolve(string?)"/>; <paramref name="notice"/> says where a save was brought from.</summary>
    public static string Resolve(string? overrideDir, out string? notice)
        => Resolve(overrideDir, CurrentSystem, SystemEnv, out notice);

    /// <summary>As <see cref="Resolve(string?, out string?)"/>, for a given system and environment.</summary>
    public static string Resolve(string? overrideDir, DataSystem system, Func<string, string?> env, out string? notice)
    {
        notice = null;
        string dir = Locate(overrideDir, system, env);
        if (string.IsNullOrWhiteSpace(overrideDir))
        {
            foreach (string earlier in EarlierPlaces(system, env))
                if (BringOver(earlier, dir, out notice)) break;
        }
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (DebugLog.IsFileError(ex))
        {
            throw new IOException($"Data folder '{dir}' could not be created: {ex.Message}", ex);
        }
        return dir;
    }

    // An earlier build's save is moved when the new place does not exist yet; otherwise its files are
    // copied in beside what is there (nothing overwritten) and the earlier folder is left as it was.
    private static bool BringOver(string earlier, string dir, out string? notice)
    {
        notice = null;
        string earlierPrefs = Path.Combine(earlier, GameServices.PreferencesFileName);
        if (PathsEqual(earlier, dir) || !File.Exists(earlierPrefs) || File.Exists(Path.Combine(dir, GameServices.PreferencesFileName))) return false;
        try
        {
            if (!Directory.Exists(dir))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(dir)!);
                try
                {
                    Directory.Move(earlier, dir);
                    notice = $"Moved the saved data of an earlier version from '{earlier}' to '{dir}'.";
                    return true;
                }
                catch (IOException) { }     // another volume, or held open: copied instead
            }
            Directory.CreateDirectory(dir);
            foreach (string file in Directory.EnumerateFiles(earlier))
            {
                string name = Path.GetFileName(file);
                string to = Path.Combine(dir, name);
                if (name == DataFolderClaim.LockFileName || File.Exists(to)) continue;
                File.Copy(file, to);
            }
            notice = $"Copied the saved data of an earlier version from '{earlier}' to '{dir}' (the earlier folder is left as it was).";
            return true;
        }
        catch (Exception ex) when (DebugLog.IsFileError(ex))
        {
            notice = $"The saved data of an earlier version in '{earlier}' could not be brought to '{dir}': {ex.Message}; it is left where it is.";
            return false;
        }
    }

    private static bool PathsEqual(string a, string b)
        => string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    private static string? Rooted(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;

    private static string Home(Func<string, string?> env)
        => Rooted(env("HOME")) ?? throw new IOException("No data folder: neither XDG_DATA_HOME nor HOME is set.");
}

/// <summary>
/// A data folder held by this game: while it is held, a second game asking for the same folder gets
/// a temporary folder of its own instead (with a copy of the preferences, so it starts where the player
/// is), and a notice saying so. Released, and a temporary folder removed, on dispose.
/// </summary>
public sealed class DataFolderClaim : IDisposable
{
    /// <summary>The lock file in a held data folder.</summary>
    public const string LockFileName = "polechain.lock";

    /// <summary>How the temporary folders of this game are named in the system's temp folder, before the system's random part.</summary>
    public const string TemporaryPrefix = "polechain-";

    // A starting game makes its folder, then takes its lock: a lock this young may be that moment.
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromSeconds(2);

    private readonly FileStream? _lock;
    private bool _disposed;

    private DataFolderClaim(string requested, string folder, FileStream? held, string? notice, bool throwAway = false)
    {
        Requested = requested;
        Folder = folder;
        _lock = held;
        Notice = notice;
        IsThrowAway = throwAway;
    }

    /// <summary>Whether this is a throw-away folder asked for on purpose (an unattended run), not one forced by another game.</summary>
    public bool IsThrowAway { get; }

    /// <summary>
    /// A temporary folder of its own for a run that must leave the player's data alone, starting from a copy of
    /// the preferences in <paramref name="playerFolder"/> (read, never written); removed on dispose.
    /// </summary>
    public static DataFolderClaim ThrowAway(string playerFolder)
    {
        playerFolder = Path.GetFullPath(playerFolder);
        return InTemporaryFolder(playerFolder, temp =>
            $"This unattended run keeps its preferences, analytics and log in the throw-away folder '{temp}' (removed when it ends), " +
            $"so the saved level in '{playerFolder}' does not move; --data-dir DIR keeps what it saves.", throwAway: true);
    }

    // A fresh temporary folder holding a copy of the preferences of the folder asked for, and held by this game.
    private static DataFolderClaim InTemporaryFolder(string requested, Func<string, string> notice, bool throwAway)
    {
        RemoveLeftovers(Path.GetTempPath());
        string temp;
        try { temp = Directory.CreateTempSubdirectory(TemporaryPrefix).FullName; }
        catch (Exception e) when (DebugLog.IsFileError(e))
        {
            throw new IOException($"A temporary data folder could not be made in '{Path.GetTempPath()}': {e.Message}", e);
        }
        try
        {
            CopyPrefs(requested, temp);
            _ = HeldByAnother(temp, out var own);
            return new DataFolderClaim(requested, temp, own, notice(temp), throwAway);
        }
        catch
        {
            TryRemove(temp);
            throw;
        }
    }

    private static void CopyPrefs(string from, string to)
    {
        string prefs = Path.Combine(from, GameServices.PreferencesFileName);
        try { if (File.Exists(prefs)) File.Copy(prefs, Path.Combine(to, GameServices.PreferencesFileName)); }
        catch (Exception ex) when (DebugLog.IsFileError(ex)) { }   // then it starts from level 1
    }

    /// <summary>The folder asked for.</summary>
    public string Requested { get; }

    /// <summary>Where this game keeps its data: the folder asked for, or a temporary one.</summary>
    public string Folder { get; }

    /// <summary>Whether another game holds the folder asked for, so this one runs on temporary data.</summary>
    public bool IsTemporary => Folder != Requested;

    /// <summary>What the player is told when the folder was in use; null when it was not.</summary>
    public string? Notice { get; }

    /// <summary>Holds <paramref name="dir"/> (made by <see cref="DataFolder.Resolve(string?)"/>), or a temporary folder when another game holds it.</summary>
    public static DataFolderClaim Claim(string dir)
    {
        dir = Path.GetFullPath(dir);
        RemoveLeftovers(Path.GetTempPath());
        if (!HeldByAnother(dir, out var held)) return new DataFolderClaim(dir, dir, held, null);
        return InTemporaryFolder(dir, temp =>
            $"The data folder '{dir}' is in use by another Polechain; this one keeps its preferences, analytics and log in " +
            $"'{temp}', removed when it ends, so nothing it saves is kept.", throwAway: false);
    }

    // The lock file opened for this game alone; true while another game holds it. The system lets go of
    // it when the process ends, however it ends. A folder where no lock file can be made (read-only) is
    // used without one, as before: its writers report what they cannot write.
    private static bool HeldByAnother(string dir, out FileStream? held)
    {
        held = null;
        string path = Path.Combine(dir, LockFileName);
        // Unbuffered: a process id that a full disk refuses is refused here, not again when the lock is let go.
        try { held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0); }
        catch (IOException e) when (LineAppend.IsHeldByAnother(e)) { return true; }
        catch (Exception e) when (DebugLog.IsFileError(e)) { return false; }
        try
        {
            // Who holds it, for a person looking.
            held.SetLength(0);
            held.Write(System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n"));
        }
        catch (Exception e) when (DebugLog.IsFileError(e)) { }
        return false;
    }

    /// <summary>
    /// Removes the temporary folders under <paramref name="tempRoot"/> that games no longer running left
    /// behind (killed before they could remove them): named as this game names them, holding a lock file
    /// that no game holds. Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string tempRoot)
    {
        int removed = 0;
        try
        {
            foreach (string dir in Directory.EnumerateDirectories(tempRoot, TemporaryPrefix + "*"))
            {
                // Only the system's random part follows the prefix; other folders of that name are not ours.
                string rest = Path.GetFileName(dir)[TemporaryPrefix.Length..];
                if (rest.Length == 0 || rest.Any(ch => !char.IsAsciiLetterOrDigit(ch) && ch != '.')) continue;
                string lockFile = Path.Combine(dir, LockFileName);
                try
                {
                    if (!File.Exists(lockFile) || DateTime.UtcNow - File.GetLastWriteTimeUtc(lockFile) < LeftoverAge) continue;
                    // Opened for this game alone only when no running game holds it.
                    new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None, bufferSize: 0).Dispose();
                }
                catch (Exception e) when (DebugLog.IsFileError(e)) { continue; }
                TryRemove(dir);
                if (!Directory.Exists(dir)) removed++;
            }
        }
        catch (Exception e) when (DebugLog.IsFileError(e)) { }
        return removed;
    }

    private static void TryRemove(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (DebugLog.IsFileError(e)) { }
    }

    /// <summary>Lets go of the folder; a temporary one is removed.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _lock?.Dispose(); }
        catch (Exception e) when (DebugLog.IsFileError(e)) { }   // the system lets go of the lock all the same
        if (IsTemporary) TryRemove(Folder);
    }
}
