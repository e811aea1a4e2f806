/*
 * Makes the cases for animator files and replays, and judges the replays. AnimatorBreak changes
 * the JSON tree of the shipped animator, leaves the new bytes in _special and returns a label; the
 * result is then loaded like other content. Replay starts from a recording that ReplayBase makes
 * once, edits its lines and sometimes its bytes, and stores the result under ReplayCaseFile;
 * ReplayCase writes that to _replayDir, reads it, plays it and counts the outcome. Random choices
 * come from _m, so adding or removing a draw changes the cases that follow.
 */
using System.Text;
using System.Text.Json.Nodes;
using Polechain.Platform.Content;

namespace Polechain.Tests.Platform.Content;

/// <summary>The figure's animator file and replay files, mutated as the content is.</summary>
public sealed partial class ContentMutationTests
{
    private sealed partial class MutationRun
    {
        private const string Animator = "animators/Figure.json";
        /// <summary>
        /// Both a key in the case's file map and a file name in _replayDir. It is no content file,
        /// so Case neither restores nor deletes it.
        /// </summary>
        private const string ReplayCaseFile = "case.replay";

        /// <summary>
        /// Error lines logged by the shared game. Host attaches the handler that fills the list and
        /// Load empties it before a case, so what it holds after play belongs to that case.
        /// </summary>
        private readonly List<string> _errors = new();

        // Breaks aimed at what an animator's entries mean: (list, key, value); "conditions" is any
        // transition's condition, "" the file's top level.
        private static readonly (string List, string Key, string Json)[] AnimatorBreaks =
        [
            ("states", "length", "0"), ("states", "length", "-1"), ("states", "length", "1e-30"), ("states", "length", "1e39"),
            ("states", "length", "null"), ("states", "length", "\"2\""), ("states", "speed", "-1"), ("states", "speed", "0"),
            ("states", "speed", "3e38"), ("states", "name", "\"\""), ("states", "name", "\"Any\""), ("states", "name", "\"Idle1\""),
            ("states", "name", "null"), ("states", "loop", "2"), ("states", "extra", "1"),
            ("parameters", "name", "\"\""), ("parameters", "name", "\"Fly\""), ("parameters", "name", "\"Idle\""), ("parameters", "name", "null"),
            ("parameters", "kind", "\"Float\""), ("parameters", "kind", "7"), ("parameters", "kind", "\"Bool\""), ("parameters", "kind", "\"Int\""),
            ("parameters", "defaultInt", "2147483648"), ("parameters", "defaultBool", "1"),
            ("transitions", "from", "\"Nowhere\""), ("transitions", "from", "\"Any\""), ("transitions", "from", "null"), ("transitions", "to", "\"Any\""),
            ("transitions", "to", "\"\""), ("transitions", "to", "null"), ("transitions", "duration", "-0.1"), ("transitions", "duration", "0"),
            ("transitions", "duration", "1e39"), ("transitions", "exitTime", "-1"), ("transitions", "hasExitTime", "true"),
            ("transitions", "conditions", "[]"), ("transitions", "conditions", "null"), ("transitions", "conditions", "[null]"),
            ("transitions", "conditions", "[{}]"), ("transitions", "canTransitionToSelf", "true"),
            ("conditions", "parameter", "\"Nope\""), ("conditions", "parameter", "\"Win\""), ("conditions", "parameter", "\"Fly\""),
            ("conditions", "parameter", "null"), ("conditions", "mode", "\"Equals\""), ("conditions", "mode", "\"If\""),
            ("conditions", "mode", "\"Greater\""), ("conditions", "mode", "9"), ("conditions", "threshold", "-2147483649"),
            ("", "defaultState", "\"Nowhere\""), ("", "defaultState", "\"\""), ("", "defaultState", "null"), ("", "defaultState", "\"Fly\""),
            ("", "states", "[]"), ("", "states", "null"), ("", "states", "[null]"), ("", "parameters", "[]"), ("", "parameters", "null"),
            ("", "transitions", "null"), ("", "transitions", "[]"), ("", "type", "\"GameSettingsSO\""),
        ];

        /// <summary>
        /// The casts and look-ups here throw when an earlier round has broken the file's shape;
        /// Mutate catches that and changes bytes instead.
        /// </summary>
        private string AnimatorBreak(byte[] file)
        {
            var root = (JsonObject)Mutator.Parse(file);
            var labels = new List<string>();
            // One change, or two in about three cases of ten. A round that finds nothing to act on
            // is used up and not repeated, so the labels can stay empty.
            for (int n = 1 + (_m.Chance(0.3) ? 1 : 0); n > 0; n--)
            {
                if (_m.Chance(0.2))
                {
                    // An entry gone: transitions may then name a state or parameter that no longer is.
                    var list = (JsonArray)root[_m.Pick(new[] { "states", "parameters", "transitions" })]!;
                    if (list.Count == 0) continue;
                    int at = _m.Next(list.Count);
                    // The label has to be taken before the removal, while the entry is still at
                    // this index.
                    labels.Add($"removed {list[at]?.ToJsonString()}");
                    list.RemoveAt(at);
                    continue;
                }
                var (where, key, json) = _m.Pick(AnimatorBreaks);
                // The list name decides which objects can be hit: the root, the entries of a
                // top-level list, or the conditions of the transitions pooled together.
                // Transitions whose conditions are missing or no array add nothing, and entries
                // that are not objects are passed over.
                var entries = where switch
                {
                    "" => [root],
                    "conditions" => ((JsonArray)root["transitions"]!).OfType<JsonObject>().SelectMany(t => (t["conditions"] as JsonArray ?? []).OfType<JsonObject>()).ToList(),
                    _ => ((JsonArray)root[where]!).OfType<JsonObject>().ToList(),
                };
                if (entries.Count == 0) continue;
                var target = _m.Pick(entries);
                // Parsed anew on each use because a JsonNode can have only one parent. The text
                // null parses to a null reference, which is stored as a JSON null, so the key
                // stays present.
                target[key] = JsonNode.Parse(json);
                labels.Add(where.Length > 0 ? $"{where} entry {key} = {json}" : $"{key} = {json}");
            }
            _special = Mutator.Write(root);
            return labels.Count > 0 ? string.Join(", ", labels) : "unchanged";
        }

        // ---- replays ----

        private byte[]? _replayBase;
        /// <summary>
        /// Kept apart from the content folder, so recordings do not mix with scenes and prefabs.
        /// Dispose deletes it.
        /// </summary>
        private readonly Polechain.Tests.Platform.Services.TempDir _replayDir = new();

        // Field values of every kind put where a replay's field was.
        private static readonly string[] OddFields =
        [
            "", "0", "1", "2", "-1", "-0", "0.5", "NaN", "-NaN", "Infinity", "-Infinity", "1e39", "3.4028235e38", "1e-45", "0x10", "1,5",
            "\u0663", "+1", "00", "18446744073709551616", "-9223372036854775809", "\u0000", "\u001b[2J", "\u202e", "true", "none",
            "=", "seed=", "level=-1", "scene=", "scene=%ZZ", "scene=Level_01%00", "saved-level=2147483648", "frames=99999999999999999999",
        ];

        // A short play of the first level, recorded by the game's own recorder.
        private byte[] ReplayBase()
        {
            // Making the recording means playing the game, so it is done once per run and the same
            // array is handed out after that.
            if (_replayBase != null) return _replayBase;
            string path = Path.Combine(_replayDir.Path, "base.replay");
            var o = CommandLine.Parse(["--level", "1", "--seed", "3", "--autoplay", "--record", path]);
            // The session is disposed at the end of this statement, before the bytes are read, so
            // the recording is closed by then. Forty frames of 1/60 s make about two thirds of a
            // second of play.
            using (var session = PlaySession.Start(o, GameServices.ForTests()))
                for (int i = 0; i < 40; i++) session.Frame(new InputFrame { ScreenSize = new Vec2(720, 1280) }, 1f / 60f);
            return _replayBase = File.ReadAllBytes(path);
        }

        private string Replay(Dictionary<string, byte[]> files)
        {
            var lines = Encoding.UTF8.GetString(ReplayBase()).Split('\n').ToList();
            // A final newline makes Split end with an empty string. Dropping it keeps the random
            // picks on real lines; the newline is put back, most times, when the lines are joined.
            if (lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
            var labels = new List<string>();
            for (int round = 1 + (_m.Chance(0.3) ? 1 : 0); round > 0; round--)
            {
                int at = _m.Next(lines.Count);
                string[] fields = lines[at].Split(' ');
                // Draws 0 to 6 have an edit each, while 7 to 11 fall to the default, so odd field
                // values come up in 5 of 12 rounds.
                switch (_m.Next(12))
                {
                    case 0:
                        lines.RemoveAt(at);
                        labels.Add($"line {at + 1} removed");
                        break;
                    case 1:
                        lines.Insert(at, lines[_m.Next(lines.Count)]);
                        labels.Add($"a line copied before line {at + 1}");
                        break;
                    case 2:
                    {
                        int other = _m.Next(lines.Count);
                        (lines[at], lines[other]) = (lines[other], lines[at]);
                        labels.Add($"lines {at + 1} and {other + 1} swapped");
                        break;
                    }
                    case 3:
                        // The cut can fall anywhere from 0, which leaves an empty line, to the
                        // full length, which leaves the line as it was.
                        lines[at] = lines[at][.._m.Next(lines[at].Length + 1)];
                        labels.Add($"line {at + 1} cut short");
                        break;
                    case 4:
                    {
                        // One below the limit, the limit itself and one above it test the
                        // boundary; the two fixed lengths add long lines that do not move with the
                        // constant.
                        int length = _m.Pick(new[] { ReplayFile.MaxLineLength - 1, ReplayFile.MaxLineLength, ReplayFile.MaxLineLength + 1, 5000, 200_000 });
                        string fill = _m.Pick(new[] { "0", " ", "x", "\u001b", "1 ", "\u00e9" });
                        // One copy more than the division gives makes up for its rounding, and the
                        // range trims the excess: 5000 characters of a two-character fill take
                        // 2501 copies, 5002 characters, cut to 5000.
                        lines.Insert(at, string.Concat(Enumerable.Repeat(fill, length / fill.Length + 1))[..length]);
                        labels.Add($"a line of {length} '{Quote.Short(fill)}' before line {at + 1}");
                        break;
                    }
                    case 5:
                        lines.Insert(at, _m.Pick(new[] { "", "#", "# comment", "   ", "\t", "\r", "end", "polechain-replay 1 seed=1 level=1 scene=Level_01 saved-level=none" }));
                        labels.Add($"an odd line before line {at + 1}");
                        break;
                    case 6:
                        // A line of one field is left alone, so dropping the last field cannot
                        // empty a line.
                        if (fields.Length > 1) fields = _m.Chance(0.5) ? fields[..^1] : [.. fields, _m.Pick(fields)];
                        lines[at] = string.Join(' ', fields);
                        labels.Add($"line {at + 1} has {fields.Length} fields");
                        break;
                    default:
                    {
                        int f = _m.Next(fields.Length);
                        string value = _m.Pick(OddFields);
                        // A header or end key keeps its name most times, so the value itself is read.
                        int eq = fields[f].IndexOf('=');
                        // For example, seed=3 and the value NaN give seed=NaN when the name is
                        // kept, or just NaN when it is not. A field without an equals sign is
                        // replaced whole.
                        fields[f] = eq > 0 && _m.Chance(0.7) ? fields[f][..(eq + 1)] + value : value;
                        lines[at] = string.Join(' ', fields);
                        labels.Add($"line {at + 1} field {f + 1} = '{Quote.Short(value)}'");
                        break;
                    }
                }
            }
            var text = string.Join(_m.Chance(0.1) ? "\r\n" : "\n", lines) + (_m.Chance(0.8) ? "\n" : "");
            var bytes = Encoding.UTF8.GetBytes(text);
            // These three bytes are the UTF-8 byte order mark, put in front of the first line.
            if (_m.Chance(0.05)) bytes = [0xEF, 0xBB, 0xBF, .. bytes];
            // The pattern "is var b" matches whatever Bytes returns; it only names the result, so
            // that Note can add the label and pass the bytes on within one expression.
            if (_m.Chance(0.1)) bytes = _m.Bytes(bytes, out var l) is var b ? Note(labels, l, b) : bytes;
            files[ReplayCaseFile] = bytes;
            return string.Join("; ", labels);
        }

        private static byte[] Note(List<string> labels, string label, byte[] bytes)
        {
            labels.Add(label);
            return bytes;
        }

        // Read by the game's reader and, when read, played: refused naming the file and line in one short
        // line, or played without a fault.
        private void ReplayCase(byte[] bytes)
        {
            string path = Path.Combine(_replayDir.Path, ReplayCaseFile);
            File.WriteAllBytes(path, bytes);
            string refusal;
            try
            {
                // Read on its own first, so a file the reader refuses goes straight to the outer
                // catch. Start below is given the same path through the command line.
                var replay = ReplayFile.Read(path);
                try
                {
                    using var session = PlaySession.Start(CommandLine.Parse(["--headless", "--replay", path]), GameServices.ForTests());
                    // Play ends after 20 frames, or sooner when Frame returns false.
                    for (int i = 0; i < 20 && session.Frame(default, 0f); i++) { }
                    session.CheckReplay(out _);
                    Assert.DoesNotContain(session.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
                    Loaded++;
                    return;
                }
                catch (SessionException e)
                {
                    Assert.StartsWith($"{path}:1: ", e.Message);
                    refusal = e.Message;
                }
                Assert.True(replay.FrameCount >= 0);
            }
            catch (ReplayException e) { refusal = e.Message; }
            Assert.StartsWith(path + ":", refusal);
            // What is left begins with the line number, which the reason below has to skip.
            string problem = refusal[(path.Length + 1)..];
            Assert.True(problem.Length < 400, $"a message of {problem.Length} characters: {Quote.Short(problem, 400)}");
            // The odd values include escape and other control characters, so a message that
            // repeats them raw fails here.
            Assert.DoesNotContain(problem, char.IsControl);
            Refused++;
            // The search starts after the first space, past the line number, and stops at a quote,
            // bracket or digit, so messages that differ only in quoted values or numbers share one
            // count. A problem such as 7: bad field 'x' would count as "bad field".
            int cut = problem.IndexOfAny(['\'', '(', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9'], problem.IndexOf(' ') + 1);
            var reason = cut > 0 ? problem[(problem.IndexOf(' ') + 1)..cut].Trim() : problem;
            Reasons[reason] = Reasons.GetValueOrDefault(reason) + 1;
        }
    }
}
