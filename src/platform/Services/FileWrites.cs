using System.Text;

namespace Polechain.Platform.Services;

/// <summary>Small file chores that several tools share.</summary>
public static class FileWrites
{
    /// <summary>Writes a text file beside its place and moves it over, so a stopped write never leaves half a file.</summary>
    public static void Replace(string path, string text)
    {
        string temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Whether a process of this id is running.</summary>
    public static bool IsRunning(int process)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(process);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
