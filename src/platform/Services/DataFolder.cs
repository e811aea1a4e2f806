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
