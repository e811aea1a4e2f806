using Polechain.Platform.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Polechain.Desktop.Rendering;

/// <summary>Saves what is on screen now as a PNG.</summary>
internal static class Screenshot
{
    /// <summary>PATH with the frame's number before its extension: shots/x.png, 60 → shots/x-00060.png.</summary>
    public static string Numbered(string path, int frame)
    {
        string ext = Path.GetExtension(path);
        return string.Concat(path.AsSpan(0, path.Length - ext.Length), $"-{frame:D5}", ext.Length > 0 ? ext : ".png");
    }

    public static bool Save(string path, DebugLog log)
    {
        string full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Screenshot folder for '{full}' could not be made: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();   // batched 2D is not in the frame buffer until flushed
        var img = LoadImageFromScreen();
        bool ok = ExportImage(img, full);
        UnloadImage(img);
        if (ok) log.Info($"Screenshot saved to {full}");
        else log.Error($"Screenshot could not be written to '{full}'.");
        return ok;
    }
}
