/*
 * Turns replay text into a typed header, per-frame input and an optional result, and refuses
 * malformed text with a ReplayException that names the place. Read checks and opens the file, then
 * hands a lazy line iterator to Parse, so the size and length limits act while parsing is under
 * way. Parse expects the header first, then frames, then at most one end line, and passes each
 * kind to its own parser. Those parsers share small field readers and a Where value that puts file
 * and line number in front of a message.
 */
using System.Globalization;
using System.Text;
using Polechain.Platform.Content;
using Polechain.Platform.Scene;

namespace Polechain.Sim.Replays;

/// <summary>A replay file read whole: its header, the input and frame length of every frame, and the recorded result if it has one.</summary>
internal sealed class ReplayFile
{
    public const string Magic = "polechain-replay";
    /// <summary>
    /// ParseHeader accepts this number alone, so raising it makes files written with the earlier
    /// number unreadable.
    /// </summary>
    public const int Version = 1;
    /// <summary>
    /// A frame line begins with a number, so this word in the first field is enough to tell the
    /// result line apart.
    /// </summary>
    public const string EndKeyword = "end";

    /// <summary>The longest frame a replay may hold; the desktop never runs a longer one.</summary>
    public const float MaxFrameLength = 1f;

    /// <summary>The columns of a frame line, for messages.</summary>
    public const string FrameColumns = "frame length, pointer down, pointer x, pointer y, left, right, stick x, screen width, screen height";
    /// <summary>
    /// Must agree with FrameColumns and with the field indexes ParseFrame uses, 0 to 8.
    /// </summary>
    private const int FrameFieldCount = 9;

    /// <summary>
    /// Nothing is checked or copied here. Both arrays must be equally long, because GhostRun.Step
    /// reads them with one index bounded by the inputs. GhostStore.Consider passes a null result,
    /// since its run has yet to be played.
    /// </summary>
    public ReplayFile(ReplayHeader header, InputFrame[] inputs, float[] lengths, PlayResult? result)
    {
        Header = header;
        Inputs = inputs;
        Lengths = lengths;
        Result = result;
    }

    public ReplayHeader Header { get; }
    public InputFrame[] Inputs { get; }
    public float[] Lengths { get; }
    /// <summary>
    /// Null when the file has no end line; GhostStore.Load then refuses the file as a ghost.
    /// </summary>
    public PlayResult? Result { get; }
    public int FrameCount => Inputs.Length;

    /// <summary>The longest line a replay may hold; a recorded frame line takes under a hundred characters.</summary>
    public const int MaxLineLength = 1024;

    /// <summary>The largest replay file read: hours of play at 60 frames a second.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>
    /// Reads a replay file; a fault throws <see cref="ReplayException"/> naming the file and line. Only a
    /// regular file of at most <see cref="MaxFileBytes"/> is read (a device or a pipe would never end or
    /// never start), and no line is kept past <see cref="MaxLineLength"/>.
    /// </summary>
    public static ReplayFile Read(string path)
    {
        // Declared outside the try so it outlives the opening; the catch below always throws, so
        // past it the stream is assigned.
        FileStream stream;
        try
        {
            // Tested first because opening a folder as a file fails with a misleading access
            // error. The catch filter below does not list ReplayException, so this message passes
            // through unchanged.
            if (Directory.Exists(path)) throw new ReplayException($"{path}: the replay is a folder, not a file");
            var info = new FileInfo(path);
            // Devices and pipes report no length; opening a pipe would wait for a writer.
            if (info.Exists && info.Length == 0) throw Empty(path, 1, "the file is empty or not a regular file");
            // For a missing file Length throws FileNotFoundException, an IOException, which the
            // catch below turns into the 'cannot be read' message.
            if (info.Length > MaxFileBytes)
                throw new ReplayException($"{path}: the replay is {info.Length} bytes; a replay may hold at most {MaxFileBytes} ({MaxFileBytes >> 20} MiB)");
            // Sharing read and write lets a replay be opened while another handle is still writing
            // it, so it may grow after the length check; Lines therefore counts again.
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"{path}: the replay cannot be read: {e.Message}");
        }
        using (stream)
        {
            // Asked of the open handle, so it judges what was really opened rather than what the
            // path named a moment ago.
            if (!stream.CanSeek) throw Empty(path, 1, "the file is empty or not a regular file");
            // Lines runs only as Parse asks for the next line, so read errors surface inside Parse
            // and must be caught around it. Parse copies everything into arrays before returning,
            // so the stream may close afterwards.
            try { return Parse(path, Lines(stream, path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ReplayException($"{path}: the replay cannot be read: {e.Message}");
            }
        }
    }

    // Lines as File.ReadLines gives them, but a line is cut one character past the longest allowed (which
    // Parse refuses) and reading stops at the size limit, so nothing read can grow without bound.
    private static IEnumerable<string> Lines(FileStream stream, string path)
    {
        // The stream is left open because Read owns and disposes it. This encoding replaces
        // invalid bytes instead of throwing, so garbage reaches Parse and is refused there with a
        // line number.
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true, bufferSize: 16384, leaveOpen: true);
        var line = new StringBuilder();
        var buffer = new char[16384];
        long read = 0;
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            read += n;
            if (read > MaxFileBytes) throw new ReplayException($"{path}: the replay holds more than {MaxFileBytes} characters ({MaxFileBytes >> 20} MiB)");
            for (int i = 0; i < n; i++)
            {
                char c = buffer[i];
                if (c == '\n')
                {
                    // A '\r' is dropped only just before '\n'. It may take the one spare
                    // character: 1024 characters plus '\r' make 1025, cut back to 1024 here and
                    // accepted.
                    if (line.Length > 0 && line[^1] == '\r') line.Length--;
                    yield return line.ToString();
                    line.Clear();
                }
                else if (line.Length <= MaxLineLength) line.Append(c);
                else
                {
                    // Reached when the line already holds 1025 characters and another arrives.
                    // Stopping here loses nothing, since Parse throws on the 1025 characters it is
                    // given.
                    yield return line.ToString();
                    yield break;
                }
            }
        }
        // Hands over a last line that has no newline; text ending in a newline gives no extra
        // empty line.
        if (line.Length > 0) yield return line.ToString();
    }

    private static ReplayException Empty(string file, int line, string what) =>
        new($"{file}:{line}: {what}; a replay begins with a line such as '{Magic} {Version} seed=1 level=1 scene=Level_01 saved-level=none'");

    /// <summary>Parses replay text; <paramref name="file"/> names it in messages.</summary>
    public static ReplayFile Parse(string file, IEnumerable<string> lines)
    {
        // These two nullables also hold the parser's position: no header yet means the next
        // meaningful line must be one, and a result means the end line has passed.
        ReplayHeader? header = null;
        PlayResult? result = null;
        var inputs = new List<InputFrame>();
        var lengths = new List<float>();
        int number = 0;
        foreach (string raw in lines)
        {
            // Counted before blank lines and comments are skipped, so the numbers in messages
            // match those in an editor.
            number++;
            // Tested before trimming, so a line cut short by Lines is refused even if its tail is
            // spaces; comments are held to the limit too.
            if (raw.Length > MaxLineLength)
                throw new Where(file, number).Fail($"the line is longer than {MaxLineLength} characters: '{Quote.Short(raw)}'");
            string line = raw.Trim();
            // Skipped ahead of the end-line check below, so blank lines and comments may still
            // follow the result.
            if (line.Length == 0 || line[0] == '#') continue;
            var at = new Where(file, number);
            // Runs of spaces count as one separator. The trimmed line is not empty, so there is
            // always a first field to look at.
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (header == null)
            {
                header = ParseHeader(at, fields);
                continue;
            }
            if (result != null) throw at.Fail($"nothing may follow the '{EndKeyword}' line");
            if (fields[0] == EndKeyword)
            {
                result = ParseResult(at, fields);
                continue;
            }
            var (input, dt) = ParseFrame(at, fields);
            inputs.Add(input);
            lengths.Add(dt);
        }
        if (header == null) throw Empty(file, Math.Max(1, number), "the file is empty");
        // Finds lost or added frames: 'frames=120' over 119 frame lines is refused. Without an end
        // line there is nothing to compare, and the replay is accepted with a null result.
        if (result is { } r && r.Frames != inputs.Count)
            throw new Where(file, number).Fail($"the '{EndKeyword}' line counts {r.Frames} frames but the file holds {inputs.Count}");
        return new ReplayFile(header.Value, inputs.ToArray(), lengths.ToArray(), result);
    }

    /// <summary>
    /// After the magic word and version, keys may come in any order, but each at most once.
    /// </summary>
    private static ReplayHeader ParseHeader(Where at, string[] f)
    {
        if (f[0] != Magic) throw at.Fail($"this is not a replay: it should begin with '{Magic} {Version}'");
        // NumberStyles.None takes digits alone, so a sign such as '+1' is refused.
        if (f.Length < 2 || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
            throw at.Fail($"the header needs the format version after '{Magic}'");
        if (version != Version) throw at.Fail($"format version {version} is not known here (this build reads version {Version})");
        ulong? seed = null;
        int? level = null;
        string? scene = null;
        int? saved = null, rank = null;
        string? content = null;
        LevelStart? start = null;
        // Needed because 'none' leaves saved null, so null alone cannot show that the key was
        // already given.
        bool savedGiven = false;
        int? speed = null;
        for (int i = 2; i < f.Length; i++)
        {
            // Refuses both a missing '=' (-1) and an empty key (0). The first '=' splits the
            // field, so 'scene=a=b' gives the value 'a=b'.
            int eq = f[i].IndexOf('=');
            if (eq <= 0) throw at.Fail($"'{Quote.Short(f[i])}' should read key=value");
            string key = f[i][..eq], value = f[i][(eq + 1)..];
            switch (key)
            {
                case "seed":
                    if (seed != null) throw at.Fail("'seed' is given twice");
                    if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong s)) throw at.Fail($"seed '{Quote.Short(value)}' is not a whole number of 0 or more");
                    seed = s;
                    break;
                case "level":
                    if (level != null) throw at.Fail("'level' is given twice");
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int l)) throw at.Fail($"level '{Quote.Short(value)}' is not a build index (0 or more)");
                    level = l;
                    break;
                case "scene":
                    if (scene != null) throw at.Fail("'scene' is given twice");
                    if (value.Length == 0) throw at.Fail("'scene' needs the scene's name");
                    // Fields are split on spaces, so a name holding one must be escaped:
                    // 'Level%2001' becomes 'Level 01'.
                    scene = Uri.UnescapeDataString(value);
                    break;
                case "saved-level":
                    if (savedGiven) throw at.Fail("'saved-level' is given twice");
                    savedGiven = true;
                    if (value == "none") break;
                    // Unlike level, a leading minus is allowed here.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int sv)) throw at.Fail($"saved-level '{Quote.Short(value)}' is neither a whole number nor 'none'");
                    saved = sv;
                    break;
                case "speed":
                    if (speed != null) throw at.Fail("'speed' is given twice");
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int sp) || sp < Polechain.Game.Flow.GameSpeed.MinPercent || sp > 100)
                        throw at.Fail($"speed '{Quote.Short(value)}' should be a game speed in percent, {Polechain.Game.Flow.GameSpeed.MinPercent} to 100");
                    speed = sp;
                    break;
                case "content":
                    if (content != null) throw at.Fail("'content' is given twice");
                    if (value.Length == 0 || !value.All(Uri.IsHexDigit)) throw at.Fail($"content '{Quote.Short(value)}' is not a level code (hex digits)");
                    // GhostStore.Load compares codes as exact strings, so one letter case is
                    // settled on here: 'ab12' becomes 'AB12'.
                    content = value.ToUpperInvariant();
                    break;
                case "rank":
                    if (rank != null) throw at.Fail("'rank' is given twice");
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int rk)) throw at.Fail($"rank '{Quote.Short(value)}' is not a whole number of 0 or more");
                    rank = rk;
                    break;
                case "start":
                    if (start != null) throw at.Fail("'start' is given twice");
                    if (!LevelStart.TryParse(value, out var st)) throw at.Fail($"start '{Quote.Short(value)}' is not where a game stood ({LevelStart.FieldCount} fields joined by ':')");
                    start = st;
                    break;
                default:
                    // Unknown keys are faults, not ignored, so a new header key needs a case here
                    // before a file carrying it can be read.
                    throw at.Fail($"unknown header key '{Quote.Short(key)}' (the header has seed, level, scene, saved-level and speed, a ghost's content, rank and start too)");
            }
        }
        if (seed == null) throw at.Fail("the header has no seed=");
        if (level == null) throw at.Fail("the header has no level=");
        if (scene == null) throw at.Fail("the header has no scene=");
        // A header without a speed means 100 percent. Content, rank and start stay null when
        // absent; GhostStore.Load refuses a replay without content.
        return new ReplayHeader(seed.Value, level.Value, scene, saved, speed ?? 100) { Content = content, Rank = rank, Start = start };
    }

    private static (InputFrame, float) ParseFrame(Where at, string[] f)
    {
        if (f.Length != FrameFieldCount)
            throw at.Fail($"a frame line has {FrameFieldCount} fields ({FrameColumns}); this one has {f.Length}");
        float dt = Number(at, f[0], "frame length");
        // Both ends are allowed, zero included. Number has already refused NaN, which would slip
        // through these comparisons.
        if (dt < 0 || dt > MaxFrameLength) throw at.Fail($"frame length {Quote.Short(f[0])} is outside 0 to {MaxFrameLength} seconds");
        // Initializers run in written order, so Pointer sets tap before PointerTap reads it.
        var input = new InputFrame
        {
            PointerDown = Pointer(at, f[1], out bool tap),
            PointerTap = tap,
            PointerPosition = new Vec2(Number(at, f[2], "pointer x"), Number(at, f[3], "pointer y")),
            Left = Flag(at, f[4], "left"),
            Right = Flag(at, f[5], "right"),
            GamepadX = Number(at, f[6], "stick x"),
            ScreenSize = new Vec2(Number(at, f[7], "screen width"), Number(at, f[8], "screen height")),
        };
        if (input.GamepadX is < -1f or > 1f) throw at.Fail($"stick x {Quote.Short(f[6])} is outside -1 to 1");
        if (input.ScreenSize.X < 0 || input.ScreenSize.Y < 0) throw at.Fail("the screen size cannot be negative");
        return (input, dt);
    }

    private static PlayResult ParseResult(Where at, string[] f)
    {
        long? frames = null;
        string? scene = null, stage = null;
        bool? win = null;
        int? grouped = null, dead = null;
        for (int i = 1; i < f.Length; i++)
        {
            int eq = f[i].IndexOf('=');
            if (eq <= 0) throw at.Fail($"'{Quote.Short(f[i])}' should read key=value");
            string key = f[i][..eq], value = f[i][(eq + 1)..];
            switch (key)
            {
                case "frames": frames = Count(at, key, value); break;
                case "scene": scene = Uri.UnescapeDataString(value); break;
                case "stage": stage = value; break;
                case "win":
                    win = value switch { "true" => true, "false" => false, _ => throw at.Fail($"win '{Quote.Short(value)}' is neither true nor false") };
                    break;
                // Limits the count before the cast, which could otherwise wrap: 3000000000 becomes
                // 2147483647.
                case "grouped": grouped = (int)Math.Min(int.MaxValue, Count(at, key, value)); break;
                case "dead": dead = (int)Math.Min(int.MaxValue, Count(at, key, value)); break;
                default: throw at.Fail($"unknown result key '{Quote.Short(key)}' (the result has frames, scene, stage, win, grouped and dead)");
            }
        }
        // Nullables tell a key left out from a real 0 or false, so an incomplete line is not read
        // as a lost run.
        if (frames == null || scene == null || stage == null || win == null || grouped == null || dead == null)
            throw at.Fail($"the '{EndKeyword}' line needs frames, scene, stage, win, grouped and dead");
        return new PlayResult(frames.Value, scene, stage, win.Value, grouped.Value, dead.Value);
    }

    private static long Count(Where at, string key, string value)
        => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : throw at.Fail($"{key} '{Quote.Short(value)}' is not a whole number of 0 or more");

    private static float Number(Where at, string text, string what)
    {
        // The finite test refuses 'NaN' and 'Infinity', and numbers too large for a float, such as
        // '1e999', which parse as infinity.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw at.Fail($"{what} '{Quote.Short(text)}' is not a finite number");
        return v;
    }

    /// <summary>
    /// One field carries two values: '0' is up, '1' is down, and '2' gives tap true with down
    /// false, because the pointer is up again when the frame ends.
    /// </summary>
    private static bool Pointer(Where at, string text, out bool tap)
    {
        tap = text == "2";
        return tap ? false : Flag(at, text, "pointer down", " (or 2: pressed and released within the frame)");
    }

    /// <summary>
    /// Matches the exact text, so '01' and 'true' are refused.
    /// </summary>
    private static bool Flag(Where at, string text, string what, string also = "") => text switch
    {
        "0" => false,
        "1" => true,
        _ => throw at.Fail($"{what} '{Quote.Short(text)}' should be 0 or 1{also}"),
    };

    private readonly record struct Where(string File, int Line)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write 'throw at.Fail(...)'
        /// inside expressions and switch arms.
        /// </summary>
        public ReplayException Fail(string message) => new($"{File}:{Line}: {message}");
    }
}
