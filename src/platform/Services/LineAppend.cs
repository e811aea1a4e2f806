using System.Diagnostics;

namespace Polechain.Platform.Services;

/// <summary>Writes an append's bytes to the file; tests stand in a full disk with one of their own.</summary>
internal delegate void AppendWriter(Stream stream, ReadOnlySpan<byte> bytes);

/// <summary>
/// Appends whole lines to a file that another writer (a second game on the same data folder) may append
/// to at the same time: each append holds the file against every other writer while it runs, so no two
/// writes land on the same place, and it is all or nothing, so a write that fails (a full disk) leaves
/// the file as it was.
/// </summary>
internal static class LineAppend
{
    // How long an append waits for another writer's append to finish; each takes a few milliseconds at most.
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Appends <paramref name="lines"/> (ending in a newline) after closing a line a crash cut short, flushed
    /// to the disk when asked; returns the file's new length. A failure throws, with the file cut back to its
    /// old length.
    /// </summary>
    public static long Append(string path, ReadOnlySpan<byte> lines, bool toDisk, AppendWriter? write = null)
    {
        using var stream = OpenHeld(path);
        long start = stream.Length;
        try
        {
            if (start > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n') stream.WriteByte((byte)'\n');
            }
            stream.Seek(0, SeekOrigin.End);
            if (write != null) write(stream, lines);
            else stream.Write(lines);
            if (toDisk) stream.Flush(flushToDisk: true);
            return stream.Length;
        }
        catch (Exception e) when (DebugLog.IsFileError(e))
        {
            // What part of the write reached the file goes again; shortening a file needs no space.
            try { stream.SetLength(start); }
            catch (Exception again) when (DebugLog.IsFileError(again)) { }
            throw;
        }
    }

    // Unbuffered, so nothing of a failed write is left to go out when the file is closed; opened for this
    // writer alone, waiting while another append holds it.
    private static FileStream OpenHeld(string path)
    {
        var waited = Stopwatch.StartNew();
        for (int round = 0; ; round++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0); }
            catch (IOException e) when (IsHeldByAnother(e) && waited.Elapsed < LockWait)
            {
                if (round < 20) Thread.Yield();
                else Thread.Sleep(1);
            }
        }
    }

    // The file is open for another writer alone: EWOULDBLOCK on Linux (11) and macOS (35), a sharing or lock violation on Windows.
    internal static bool IsHeldByAnother(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
