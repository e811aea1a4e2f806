using System.Collections;
using System.Globalization;
using System.Text;

namespace Polechain.Platform.Services;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Information.</summary>
    Info,
    /// <summary>An error.</summary>
    Error,
}

/// <summary>One line of the log.</summary>
/// <param name="Level">Information or error.</param>
/// <param name="Text">The line's text.</param>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The game's debug log: information and error lines, kept in memory (the most recent
/// <see cref="MaxKeptLines"/>), optionally echoed to stderr and appended to a file.
/// The log never throws into the game: a file that cannot be written switches file output off
/// with one error line.
/// </summary>
public sealed class DebugLog
{
    /// <summary>How many of the latest lines are kept in memory.</summary>
    public const int MaxKeptLines = 10_000;

    // A log that outgrows this is moved to <file>.1 (on open, and as soon as a line takes it past).
    internal const long RotateAtBytes = 1 << 20;

    private readonly LineRing _lines = new(MaxKeptLines);
    private readonly bool _echoToStderr;
    private readonly object _gate = new();
    private string? _filePath;

    // Test seam: writes an entry's bytes (a full disk writes part of them and throws).
    internal AppendWriter? WriteBytes;

    /// <summary>
    /// A log kept in memory, appended to <paramref name="filePath"/> when given (moved aside to &lt;file&gt;.1
    /// first when it is over 1 MiB), echoed to stderr when asked.
    /// </summary>
    public DebugLog(string? filePath = null, bool echoToStderr = false)
    {
        _echoToStderr = echoToStderr;
        _filePath = filePath;
        if (_filePath != null) RotateIfLarge(_filePath);
    }

    /// <summary>The latest lines, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>The log file; null when there is none or writing to it failed.</summary>
    public string? FilePath => _filePath;

    /// <summary>Raised after each line is written.</summary>
    public event Action<LogLine>? Written;

    /// <summary>Writes an information line.</summary>
    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>Writes an error line.</summary>
    public void Error(string text) => Write(LogLevel.Error, text);

    private void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text ?? string.Empty);
        lock (_gate)
        {
            _lines.Add(line);
            if (_echoToStderr) EchoToStderr(line);
            if (_filePath != null) AppendToFile(line);
        }
        Written?.Invoke(line);
    }

    private static void EchoToStderr(LogLine line)
    {
        try { Console.Error.WriteLine(line.Level == LogLevel.Error ? "[error] " + line.Text : "[info] " + line.Text); }
        catch (IOException) { } // a closed stderr must not stop the game
    }

    private void AppendToFile(LogLine line)
    {
        string stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        // Continuation lines are indented so every entry still starts with a time stamp.
        string text = line.Text.Replace("\r\n", "\n").Replace("\n", "\n    ");
        string entry = $"{stamp} {(line.Level == LogLevel.Error ? "ERROR" : "INFO ")} {text}\n";
        try
        {
            // Opened per line: nothing is left buffered if the process dies, and no handle outlives the game.
            // The entry goes in whole or not at all, also while another game appends to the file.
            long length = LineAppend.Append(_filePath!, Encoding.UTF8.GetBytes(entry), toDisk: false, WriteBytes);
            if (length > RotateAtBytes) RotateIfLarge(_filePath!);
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            string path = _filePath!;
            _filePath = null;
            var failure = new LogLine(LogLevel.Error, $"Log file '{path}' could not be written ({ex.Message}); file logging is off.");
            _lines.Add(failure);
            EchoToStderr(failure);
        }
    }

    private static void RotateIfLarge(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > RotateAtBytes) File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception ex) when (IsFileError(ex)) { } // keep appending to the old file
    }

    internal static bool IsFileError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException or ArgumentException;

    /// <summary>Fixed-size ring of the most recent lines, oldest first.</summary>
    private sealed class LineRing(int capacity) : IReadOnlyList<LogLine>
    {
        private readonly LogLine[] _items = new LogLine[capacity];
        private int _start;
        private int _count;

        public int Count => _count;

        public LogLine this[int index]
        {
            get
            {
                if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
                return _items[(_start + index) % _items.Length];
            }
        }

        public void Add(LogLine line)
        {
            if (_count < _items.Length)
            {
                _items[(_start + _count) % _items.Length] = line;
                _count++;
            }
            else
            {
                _items[_start] = line;
                _start = (_start + 1) % _items.Length;
            }
        }

        public IEnumerator<LogLine> GetEnumerator()
        {
            for (int i = 0; i < _count; i++) yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
