namespace Polechain.Platform.Content;

/// <summary>Finds the content folder and keeps file names given in content files inside it.</summary>
public static class ContentRoot
{
    /// <summary>The content folder's name.</summary>
    public const string FolderName = "content";

    /// <summary>The content folder next to the binaries, else the first one found walking up from the current folder.</summary>
    public static string Locate()
        => TryLocate() ?? throw new DirectoryNotFoundException(
            $"No '{FolderName}' folder next to the program ({AppContext.BaseDirectory}) or above {Environment.CurrentDirectory}.");

    /// <summary>The content folder as <see cref="Locate"/> finds it, or null when there is none.</summary>
    public static string? TryLocate()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, FolderName);
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate)) return Path.GetFullPath(candidate);
        }
        return null;
    }

    /// <summary>
    /// The full path of a file named relative to the root, or null when the name is absolute or
    /// climbs out of the root: content files must not reach other files on the machine.
    /// </summary>
    internal static string? Combine(string root, string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative) || relative.Contains('\\') || relative.Contains('\0'))
            return null;
        foreach (var part in relative.Split('/'))
            if (part is ".." or "." || part.Length == 0) return null;
        var rootFull = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
