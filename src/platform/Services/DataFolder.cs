namespace Polechain.Platform.Services;

/// <summary>Where per-user data lives: prefs.json, analytics.jsonl, polechain.log.</summary>
public static class DataFolder
{
    /// <summary>The folder under the user's data folder.</summary>
    public const string AppFolderName = "polechain";

    /// <summary>
    /// The override when given, else <c>$XDG_DATA_HOME/polechain</c>, else
    /// <c>~/.local/share/polechain</c>. The folder is created; an absolute path is returned.
    /// </summary>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, Environment.GetEnvironmentVariable);

    /// <summary>As <see cref="Resolve(string?)"/>, reading the environment through <paramref name="env"/>.</summary>
    internal static string Resolve(string? overrideDir, Func<string, string?> env)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            dir = overrideDir;
        }
        else
        {
            // A relative XDG_DATA_HOME is invalid and ignored, as the base-directory convention asks.
            string? xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                dir = Path.Combine(xdg, AppFolderName);
            }
            else
            {
                string? home = env("HOME");
                if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home)) throw new IOException("No data folder: neither XDG_DATA_HOME nor HOME is set.");
                dir = Path.Combine(home, ".local", "share", AppFolderName);
            }
        }
        dir = Path.GetFullPath(dir);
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

    private readonly FileStream? _lock;
    private bool _disposed;

    private DataFolderClaim(string requested, string folder, FileStream? held, string? notice)
    {
        Requested = requested;
        Folder = folder;
        _lock = held;
        Notice = notice;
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
        if (!HeldByAnother(dir, out var held)) return new DataFolderClaim(dir, dir, held, null);

        string temp = Directory.CreateTempSubdirectory("polechain-").FullName;
        try
        {
            string prefs = Path.Combine(dir, GameServices.PreferencesFileName);
            try { if (File.Exists(prefs)) File.Copy(prefs, Path.Combine(temp, GameServices.PreferencesFileName)); }
            catch (Exception ex) when (DebugLog.IsFileError(ex)) { }   // then it starts from level 1
            _ = HeldByAnother(temp, out var own);
            return new DataFolderClaim(dir, temp, own,
                $"The data folder '{dir}' is in use by another Polechain; this one keeps its preferences, analytics and log in " +
                $"'{temp}', removed when it ends, so nothing it saves is kept.");
        }
        catch
        {
            TryRemove(temp);
            throw;
        }
    }

    // The lock file opened for this game alone; true while another game holds it. The system lets go of
    // it when the process ends, however it ends. A folder where no lock file can be made (read-only) is
    // used without one, as before: its writers report what they cannot write.
    private static bool HeldByAnother(string dir, out FileStream? held)
    {
        held = null;
        string path = Path.Combine(dir, LockFileName);
        try { held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException e) when (LineAppend.IsHeldByAnother(e)) { return true; }
        catch (Exception e) when (DebugLog.IsFileError(e)) { return false; }
        try
        {
            // Who holds it, for a person looking.
            held.SetLength(0);
            held.Write(System.Text.Encoding.UTF8.GetBytes($"{Environment.ProcessId}\n"));
            held.Flush();
        }
        catch (Exception e) when (DebugLog.IsFileError(e)) { }
        return false;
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
        _lock?.Dispose();
        if (IsTemporary) TryRemove(Folder);
    }
}
