using System.Globalization;
using System.Text;
using Polechain.Platform.Scene;

namespace Polechain.Sim.Replays;

/// <summary>
/// Writes a replay as it is played: the header at once, then one line per frame, and the result line
/// when closed. Lines are formatted into a reused buffer, so recording allocates nothing per frame.
/// </summary>
internal sealed class ReplayRecorder : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly char[] _line = new char[256];
    private long _frames;
    private bool _closed;

    private ReplayRecorder(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
    }

    public string Path { get; }
    public long Frames => _frames;

    /// <summary>Creates (or replaces) the file and writes the header; a file that cannot be made throws <see cref="ReplayException"/>.</summary>
    public static ReplayRecorder Create(string path, in ReplayHeader header)
    {
        StreamWriter writer;
        try
        {
            string full = System.IO.Path.GetFullPath(path);
            string? dir = System.IO.Path.GetDirectoryName(full);
            if (dir != null) Directory.CreateDirectory(dir);
            writer = new StreamWriter(full, append: false, new UTF8Encoding(false)) { NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"{path}: the replay cannot be written: {e.Message}");
        }
        var r = new ReplayRecorder(path, writer);
        writer.WriteLine(FormatHeader(header));
        writer.WriteLine($"# {ReplayFile.FrameColumns}");
        return r;
    }

    public static string FormatHeader(in ReplayHeader h) => string.Create(CultureInfo.InvariantCulture,
        $"{ReplayFile.Magic} {ReplayFile.Version} seed={h.Seed} level={h.Level} scene={Uri.EscapeDataString(h.Scene)} saved-level={(h.SavedLevel is int s ? s.ToString(CultureInfo.InvariantCulture) : "none")}{(h.SpeedPercent < 100 ? " speed=" + h.SpeedPercent.ToString(CultureInfo.InvariantCulture) : "")}{(h.Content != null ? " content=" + h.Content : "")}{(h.Rank is int r ? " rank=" + r.ToString(CultureInfo.InvariantCulture) : "")}{(h.Start is { } st ? " start=" + st.Format() : "")}");

    /// <summary>One frame: its length and the input the game was given.</summary>
    public void Write(float dt, in InputFrame f)
    {
        if (_closed) return;
        Span<char> b = _line;
        int n = 0;
        Append(b, ref n, dt);
        // 2: pressed and released within the frame.
        b[n++] = ' ';
        b[n++] = f.PointerDown ? '1' : f.PointerTap ? '2' : '0';
        Append(b, ref n, f.PointerPosition.X);
        Append(b, ref n, f.PointerPosition.Y);
        Flag(b, ref n, f.Left);
        Flag(b, ref n, f.Right);
        Append(b, ref n, f.GamepadX);
        Append(b, ref n, f.ScreenSize.X);
        Append(b, ref n, f.ScreenSize.Y);
        b[n++] = '\n';
        _writer.Write(b[..n]);
        _frames++;
    }

    private static void Append(Span<char> b, ref int n, float v)
    {
        if (n > 0) b[n++] = ' ';
        // The shortest text that reads back as the same float.
        v.TryFormat(b[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
    }

    private static void Flag(Span<char> b, ref int n, bool v)
    {
        b[n++] = ' ';
        b[n++] = v ? '1' : '0';
    }

    /// <summary>Writes the result line and closes the file.</summary>
    public void Close(in PlayResult result)
    {
        if (_closed) return;
        _writer.WriteLine($"{ReplayFile.EndKeyword} {result}");
        Dispose();
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try { _writer.Dispose(); }
        catch (IOException) { }
    }
}
