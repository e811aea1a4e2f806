using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Polechain.Platform.Services;

/// <summary>Where a progression event stands.</summary>
public enum ProgressionStatus
{
    /// <summary>A level starts ("start").</summary>
    Start,
    /// <summary>A level is completed ("complete").</summary>
    Complete,
    /// <summary>A level is failed ("fail").</summary>
    Fail,
}

/// <summary>One progression event as a client was asked to send it.</summary>
/// <param name="Status">Where the progression stands.</param>
/// <param name="Progression01">The first progression string.</param>
/// <param name="Progression02">The second progression string.</param>
/// <param name="Progression03">The third progression string.</param>
public readonly record struct ProgressionEvent(ProgressionStatus Status, string Progression01, string Progression02, string Progression03);

/// <summary>The analytics service the game reports level progression to.</summary>
public interface IAnalyticsClient
{
    /// <summary>Starts the client; events may be sent before.</summary>
    void Initialize();
    /// <summary>Sends one progression event: a status and three strings.</summary>
    void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02, string progression03);
}

/// <summary>
/// Writes each progression event as one JSON line, appended to a file and flushed to the disk:
/// <c>{"time":"2025-01-31T12:00:00.000Z","event":"progression","status":"start","progression01":…,"progression02":…,"progression03":…}</c>.
/// Events sent before <see cref="Initialize"/> are written at once as well, so none is lost. Each line is
/// appended whole or not at all, also while another game appends to the file; a write that fails (a full
/// disk) leaves the file as it was, is logged as an error, and the event is dropped.
/// </summary>
public sealed class AnalyticsClient : IAnalyticsClient
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly DebugLog _log;

    // Test seam: writes an event's bytes (a full disk writes part of them and throws).
    internal AppendWriter? WriteBytes;

    /// <summary>
    /// A client appending to <paramref name="filePath"/>, logging failures to <paramref name="log"/>.
    /// </summary>
    public AnalyticsClient(string filePath, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        FilePath = Path.GetFullPath(filePath);
        _log = log;
    }

    /// <summary>The events file's full path.</summary>
    public string FilePath { get; }

    /// <summary>Whether <see cref="Initialize"/> has been called.</summary>
    public bool IsInitialized { get; private set; }

    /// <inheritdoc/>
    public void Initialize() => IsInitialized = true;

    /// <inheritdoc/>
    public void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02, string progression03)
    {
        byte[] line = FormatLine(DateTime.UtcNow, status, progression01, progression02, progression03);
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The whole line or nothing, even with another game appending to the same file.
            LineAppend.Append(FilePath, line, toDisk: true, WriteBytes);
        }
        catch (Exception ex) when (DebugLog.IsFileError(ex))
        {
            _log.Error($"Analytics event could not be written to '{FilePath}': {ex.Message}");
        }
    }

    internal static byte[] FormatLine(DateTime utc, ProgressionStatus status, string p1, string p2, string p3)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("time", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("event", "progression");
            writer.WriteString("status", StatusName(status));
            writer.WriteString("progression01", p1);
            writer.WriteString("progression02", p2);
            writer.WriteString("progression03", p3);
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, null),
    };
}

/// <summary>Test fake: records every call.</summary>
public sealed class RecordingAnalyticsClient : IAnalyticsClient
{
    /// <summary>How many times Initialize was called.</summary>
    public int InitializeCalls { get; private set; }

    /// <summary>Every event sent, in order.</summary>
    public List<ProgressionEvent> Events { get; } = new();

    /// <inheritdoc/>
    public void Initialize() => InitializeCalls++;

    /// <inheritdoc/>
    public void NewProgressionEvent(ProgressionStatus status, string progression01, string progression02, string progression03) =>
        Events.Add(new ProgressionEvent(status, progression01, progression02, progression03));
}
