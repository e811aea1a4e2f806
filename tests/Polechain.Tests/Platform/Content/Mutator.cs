/*
 * Produces damaged copies of a content file, each with a label saying what was changed and where.
 * Bytes and Encoding work on the raw file; BreakString and DuplicateKey use a JSON reader only to
 * find offsets and then splice bytes, so formatting and comments outside the splice survive. Tree
 * parses the file, lists its places as Slots, changes what one of them holds and writes the tree
 * out again. Choices come from one seeded Random, so the same seed with the same calls in the same
 * order gives the same damage. The input array is not written to, though it may be returned itself
 * when there is nothing to change. Tree also draws on a Vocabulary, which must have learned from
 * at least one file first.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Polechain.Tests.Platform.Content;

/// <summary>
/// Seeded damage to content files, as a careless editor, a broken disk or a hostile author would do it:
/// bytes, text inside strings, the JSON tree, and the meaning of keys and values.
/// </summary>
internal sealed class Mutator(int seed)
{
    /// <summary>
    /// Lets Parse accept files with comments and trailing commas. Neither is kept in the tree, so
    /// neither comes back out of Write.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // Not UTF-8: stray bytes, lone continuations, overlong forms, encoded surrogates, cut-off and too-long sequences.
    private static readonly byte[][] NotUtf8 =
    [
        [0xFF], [0xFE], [0x80], [0xBF], [0xC0, 0x80], [0xC0, 0xAF], [0xE0, 0x80, 0xAF], [0xED, 0xA0, 0x80],
        [0xED, 0xBF, 0xBF], [0xE2, 0x82], [0xF0, 0x9F], [0xF4, 0x90, 0x80, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xC3],
    ];

    // Escapes and odd characters written inside a string.
    private static readonly string[] Escapes =
    [
        "\\udc00", "\\ud800", "\\ud800\\udc00", "\\udbff", "\\u0000", "\\u001f", "\\uFFFF", "\\uFEFF", "\\\\", "\\/", "\\q", "\\u12",
        "\\", "/", ":", ".", "[", "]", "[1]", "#", "@", "..", "\u00e9", "\u65e5", "\ud83c\udfc1", "\u200b", " ",
    ];

    // Values of every kind and size, put where another value was.
    private static readonly string[] OddValues =
    [
        "null", "true", "false", "0", "-0", "-1", "1", "2", "41", "0.5", "1e39", "-1e39", "1e308", "-1e308", "1e-320", "1e400",
        "4294967297", "2147483648", "-2147483649", "9223372036854775808", "123456789012345678901234567890", "3.4028236e38",
        "\"\"", "\" \"", "\"#\"", "\"@\"", "\"#/\"", "\"#Canvas\"", "\"#Canvas/WinScreen\"", "\"#Nope/Nothing\"", "\"@settings/\"",
        "\"@settings/GameSettings\"", "\"@settings/Nope\"", "\"@../x\"", "\"@/etc/passwd\"", "\"@settings\\\\GameSettings\"",
        "\"Water\"", "\"Default\"", "\"NaN\"", "\"Infinity\"", "\"#FF0000\"", "\"#GG0000\"", "\"#FFF\"", "\"Stretch\"", "\"stretch\"",
        "[]", "{}", "[1, 2, 3]", "[1, 2]", "[1, 2, 3, 4]", "[1e39, 0, 0]", "[0, 1, 0, 1]", "[255, 0, 0]", "[[[]]]", "[null]",
        "{\"x\": 1}", "{\"x\": 1, \"y\": 2, \"z\": 3}", "{\"r\": 1, \"g\": 0}", "[\"a\", \"b\"]", "{\"name\": \"X\"}",
    ];

    /// <summary>
    /// Shared by the instance methods, so an extra draw anywhere shifts every later choice made
    /// with the same seed.
    /// </summary>
    private readonly Random _rng = new(seed);

    public int Next(int max) => _rng.Next(max);

    /// <summary>
    /// The list must not be empty: Next(0) gives 0, and reading item 0 then throws.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[_rng.Next(items.Count)];

    public bool Chance(double p) => _rng.NextDouble() < p;

    // ------------------------------------------------------------ bytes

    public byte[] Bytes(byte[] file, out string label)
    {
        // Works on a copy, so the caller can damage the same base file again.
        var b = new List<byte>(file);
        int at = b.Count == 0 ? 0 : _rng.Next(b.Count);
        switch (_rng.Next(7))
        {
            case 0:
                // Flips exactly one of the eight bits, so the byte is sure to change, unlike the
                // random byte below, which may equal the old one.
                b[at] ^= (byte)(1 << _rng.Next(8));
                label = $"bit flip at {at}";
                break;
            case 1:
                b[at] = (byte)_rng.Next(256);
                label = $"byte 0x{b[at]:X2} at {at}";
                break;
            case 2:
            {
                // Capped at what is left after the offset: in a 100-byte file with at = 90, no
                // more than 10 bytes are cut.
                int n = Math.Min(b.Count - at, 1 + _rng.Next(64));
                b.RemoveRange(at, n);
                label = $"{n} bytes cut at {at}";
                break;
            }
            case 3:
            {
                var extra = Pick(NotUtf8);
                b.InsertRange(at, extra);
                label = $"{Convert.ToHexString(extra)} inserted at {at}";
                break;
            }
            case 4:
            {
                int n = Math.Min(b.Count - at, 1 + _rng.Next(200));
                // GetRange copies the run first, so inserting into the same list is sound. The
                // copy lands directly before the run it repeats.
                b.InsertRange(at, b.GetRange(at, n));
                label = $"{n} bytes doubled at {at}";
                break;
            }
            case 5:
                // Keeps the bytes before the offset; at = 0 leaves an empty file.
                b.RemoveRange(at, b.Count - at);
                label = $"cut off at {at}";
                break;
            default:
                // The literal holds ten characters once its escapes are resolved, which is the
                // bound passed to Next. Keep the two in step when adding one.
                b.Insert(at, (byte)"{}[],:\"\\/*"[_rng.Next(10)]);
                label = $"'{(char)b[at]}' inserted at {at}";
                break;
        }
        return b.ToArray();
    }

    /// <summary>The same text in another encoding, or with byte-order marks where they do not belong.</summary>
    public byte[] Encoding(byte[] file, out string label)
    {
        // Bytes that are not UTF-8 become U+FFFD here, and a leading mark stays in the text as
        // U+FEFF. The namespace is spelled out because the bare name Encoding means this method
        // inside the class.
        var text = System.Text.Encoding.UTF8.GetString(file);
        switch (_rng.Next(6))
        {
            case 0: label = "UTF-16 LE with a mark"; return [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes(text)];
            case 1: label = "UTF-16 BE"; return System.Text.Encoding.BigEndianUnicode.GetBytes(text);
            case 2: label = "UTF-32"; return System.Text.Encoding.UTF32.GetBytes(text);
            // The file's own mark, if it has one, is kept, so such a file ends up with three.
            case 3: label = "two byte-order marks"; return [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, .. file];
            case 4:
            {
                // Latin-1, as an old editor saves accented names.
                var strings = Strings(file);
                if (strings.Count == 0) { label = "Latin-1 (nothing to accent)"; return file; }
                // The byte goes right after the opening quote. In UTF-8, 0xE9 opens a three-byte
                // sequence, so an ASCII letter after it makes the text invalid.
                var (start, _) = Pick(strings);
                label = $"Latin-1 é at {start + 1}";
                return [.. file[..(start + 1)], 0xE9, .. file[(start + 1)..]];
            }
            default:
            {
                // The + 1 lets the mark land after the last byte and keeps an empty file in range.
                // At 0 it is an ordinary leading mark.
                int at = _rng.Next(file.Length + 1);
                label = $"byte-order mark at {at}";
                return [.. file[..at], 0xEF, 0xBB, 0xBF, .. file[at..]];
            }
        }
    }

    // ------------------------------------------------------------ text inside strings

    /// <summary>Bytes that are not UTF-8, or an escape, written into a random key or string value.</summary>
    public byte[] BreakString(byte[] file, out string label)
    {
        var strings = Strings(file);
        if (strings.Count == 0) { label = "no strings"; return file; }
        var (start, length) = Pick(strings);
        // Ranges from just after the opening quote to just before the closing one. For "abc" with
        // its quote at 10, the length is 3 and the offset falls in 11 to 14, where 14 is the
        // closing quote. Offsets count raw bytes, so the insert can split an escape or a
        // multi-byte character.
        int at = start + 1 + _rng.Next(length + 1);
        byte[] insert;
        if (Chance(0.5))
        {
            insert = Pick(NotUtf8);
            label = $"{Convert.ToHexString(insert)} in the string at {start}";
        }
        else
        {
            // Some entries leave the string well formed, such as a slash. Others break the JSON
            // itself: a lone backslash placed last escapes the closing quote.
            var escape = Pick(Escapes);
            insert = System.Text.Encoding.UTF8.GetBytes(escape);
            label = $"'{escape}' in the string at {start}";
        }
        return [.. file[..at], .. insert, .. file[at..]];
    }

    /// <summary>A key and its value written twice in the same object.</summary>
    public byte[] DuplicateKey(byte[] file, out string label)
    {
        var members = Members(file);
        if (members.Count == 0) { label = "no keys"; return file; }
        // The copy goes straight after the value, behind a comma. With {"a": 1} the member spans 1
        // to 7 and the result is {"a": 1, "a": 1}. This is done on bytes because a JsonObject
        // cannot hold the same key twice.
        var (start, end, name) = Pick(members);
        label = $"key '{name}' given twice";
        return [.. file[..end], .. ", "u8.ToArray(), .. file[start..end], .. file[end..]];
    }

    // Every string token (keys too): the offset of its opening quote and its raw length.
    private static List<(int Start, int Length)> Strings(byte[] file)
    {
        var list = new List<(int, int)>();
        try
        {
            // The reader does not accept a byte-order mark, so it starts after it. Its offsets
            // then count from there, and the mark's length is added back to get positions in the
            // file.
            var reader = new Utf8JsonReader(file.AsSpan(Bom(file)), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName)
                    list.Add(((int)reader.TokenStartIndex + Bom(file), reader.ValueSpan.Length));
        }
        catch (JsonException) { }
        // On broken JSON this returns the strings read before the error, so an already damaged
        // file can be damaged again.
        return list;
    }

    // Every "key": value, from the key's opening quote to the value's end.
    private static List<(int Start, int End, string Name)> Members(byte[] file)
    {
        var list = new List<(int, int, string)>();
        try
        {
            int bom = Bom(file);
            var reader = new Utf8JsonReader(file.AsSpan(bom), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            while (reader.Read())
            {
                if (reader.TokenType != JsonTokenType.PropertyName) continue;
                int start = (int)reader.TokenStartIndex;
                // GetString throws InvalidOperationException when the key cannot be decoded, such
                // as one with invalid UTF-8, which is why the catch below takes that type too.
                var name = reader.GetString()!;
                // The reader is a struct, so this copy can run ahead to the end of the value while
                // the original goes on into it and finds the nested keys as well.
                var copy = reader;
                copy.Read();
                // Moves to the closing bracket of an object or array and does nothing on a plain
                // value, so BytesConsumed is the value's end in both cases.
                copy.Skip();
                list.Add((start + bom, (int)copy.BytesConsumed + bom, name));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return list;
    }

    /// <summary>
    /// Length of a leading UTF-8 mark: 3 or 0. Parse, Strings and Members need it because the JSON
    /// reader rejects the mark.
    /// </summary>
    private static int Bom(byte[] file) => file.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;

    // ------------------------------------------------------------ the tree

    public static JsonNode Parse(byte[] file) => JsonNode.Parse(file.AsSpan(Bom(file)), documentOptions: Lenient)!;

    /// <summary>
    /// The file is laid out afresh: indented, and without the mark or comments it may have had.
    /// </summary>
    public static byte[] Write(JsonNode node) => System.Text.Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

    /// <summary>One change to the tree: a value replaced, a member or item dropped, doubled or renamed, values swapped.</summary>
    public byte[] Tree(byte[] file, Vocabulary words, out string label)
    {
        var root = Parse(file);
        var slots = Slots(root);
        // The root is not a slot itself, so an empty object, an empty list or a bare value has
        // nothing to change.
        if (slots.Count == 0) { label = "empty tree"; return file; }
        var slot = Pick(slots);
        // Rolls 0 and 1 share a branch, so odd values come up most. A roll that does not fit the
        // slot falls through to another: a slot holding true on roll 6 is no number, goes to 7, is
        // no string either, and ends in case 0 with an odd value.
        switch (_rng.Next(9))
        {
            case 0:
            case 1:
            {
                var value = Pick(OddValues);
                label = $"{slot} = {value}";
                slot.Set(JsonNode.Parse(value));
                break;
            }
            case 2:
            {
                // A value of another field: the right shape for somewhere else.
                var (field, value) = Pick(words.Values);
                label = $"{slot} = {value} (from {field})";
                slot.Set(JsonNode.Parse(value));
                break;
            }
            case 3:
                label = $"{slot} removed";
                slot.Remove();
                break;
            case 4:
                if (slot.Parent is JsonArray array)
                {
                    label = $"{slot} doubled";
                    // The copy is needed because a JsonNode can have only one parent. It goes in
                    // before the item, and a null item is doubled as null.
                    array.Insert(slot.Index, slot.Get()?.DeepClone());
                }
                else
                {
                    var key = Chance(0.5) ? Pick(words.Keys) : Mangle(slot.Key!);
                    label = $"{slot} renamed '{key}'";
                    slot.Rename(key);
                }
                break;
            case 5:
            {
                var other = Pick(slots);
                // Nested slots cannot be swapped: once $.a is replaced, $.a.b belongs to a
                // detached object and writing to it would not reach the root. The first slot is
                // removed instead.
                if (other.Contains(slot) || slot.Contains(other)) goto case 3;
                label = $"{slot} swapped with {other}";
                // Both values are copied before either is written, as the first Set overwrites
                // what the second one needs. Picking the same slot twice is harmless and leaves
                // the tree as it was.
                var a = slot.Get()?.DeepClone();
                var b = other.Get()?.DeepClone();
                slot.Set(b);
                other.Set(a);
                break;
            }
            case 6:
                if (slot.Get() is JsonValue v && v.TryGetValue(out double d))
                {
                    double[] factors = [-1, 0, 10, 1000, 1e6, 1e30, 0.001];
                    var scaled = d * Pick(factors);
                    // The label is built before the write, while the old number is still at hand.
                    label = $"{slot}: {d} → {scaled}";
                    slot.Set(JsonValue.Create(scaled));
                }
                else goto case 7;
                break;
            case 7:
                if (slot.Get() is JsonValue s && s.TryGetValue(out string? text))
                {
                    var changed = Mangle(text);
                    label = $"{slot}: '{text}' → '{changed}'";
                    slot.Set(JsonValue.Create(changed));
                }
                else goto case 0;
                break;
            default:
                if (slot.Get() is JsonObject obj)
                {
                    // A member this object may or may not take, with a value seen elsewhere.
                    var key = Pick(words.Keys);
                    // Key and value are picked separately, so the value usually stood under some
                    // other key.
                    var (_, value) = Pick(words.Values);
                    label = $"{slot} gets '{key}': {value}";
                    // Removing first makes the new member the last one, even where the key was
                    // there already.
                    obj.Remove(key);
                    obj[key] = JsonNode.Parse(value);
                }
                else goto case 0;
                break;
        }
        return Write(root);
    }

    /// <summary>
    /// Changes a key or a string in one of six ways. "abc" can become "ABC", "ab", "abc" with an
    /// odd character added, "bca", "abc/abc" or 10,000 letters x. The result may equal the input:
    /// upper case stays as it is, and rotating "aa" or an empty text changes nothing.
    /// </summary>
    public string Mangle(string text) => _rng.Next(6) switch
    {
        0 => text.ToUpperInvariant(),
        1 => text.Length > 0 ? text[..^1] : "x",
        2 => text + Pick(Escapes.Where(e => !e.StartsWith('\\')).ToArray()),
        3 => text.Length > 1 ? text[1..] + text[0] : text + text,
        4 => text + "/" + text,
        _ => new string('x', 10_000),
    };

    /// <summary>
    /// Lists places in document order, a container's slot before those inside it. {"a": [1, 2]}
    /// gives three: $.a, $.a[0] and $.a[1]. Members carry a key and index -1; items carry an index
    /// and a null key.
    /// </summary>
    internal static List<Slot> Slots(JsonNode root)
    {
        var list = new List<Slot>();
        void Walk(JsonNode? node)
        {
            if (node is JsonObject o)
            {
                foreach (var (key, value) in o.ToList())
                {
                    list.Add(new Slot(o, key, -1));
                    Walk(value);
                }
            }
            else if (node is JsonArray a)
            {
                for (int i = 0; i < a.Count; i++)
                {
                    list.Add(new Slot(a, null, i));
                    Walk(a[i]);
                }
            }
        }
        Walk(root);
        return list;
    }

    /// <summary>A member of an object or an item of a list.</summary>
    internal sealed record Slot(JsonNode Parent, string? Key, int Index)
    {
        /// <summary>
        /// Reads the tree as it is now, since a slot remembers a place and not a value. After an
        /// insert or removal in the same list, a later index points at a different item.
        /// </summary>
        public JsonNode? Get() => Parent is JsonObject o ? o[Key!] : ((JsonArray)Parent)[Index];

        /// <summary>
        /// The value must not already belong to a tree, or JsonNode throws; callers pass freshly
        /// parsed nodes, new values or deep clones.
        /// </summary>
        public void Set(JsonNode? value)
        {
            if (Parent is JsonObject o) o[Key!] = value;
            else ((JsonArray)Parent)[Index] = value;
        }

        public void Remove()
        {
            if (Parent is JsonObject o) o.Remove(Key!);
            else ((JsonArray)Parent).RemoveAt(Index);
        }

        /// <summary>
        /// Only for object members. Taking the member out first frees its value to be added again,
        /// and a member already using the new name is dropped. The renamed member moves to the end
        /// of the object.
        /// </summary>
        public void Rename(string key)
        {
            var o = (JsonObject)Parent;
            var value = o[Key!];
            o.Remove(Key!);
            o.Remove(key);
            o[key] = value;
        }

        /// <summary>
        /// Climbs from the other slot's parent to the root, looking for this slot's value by
        /// identity. A slot does not contain itself, and one holding null or a plain value contains
        /// nothing.
        /// </summary>
        public bool Contains(Slot other)
        {
            for (var n = other.Parent; n != null; n = n.Parent)
                if (ReferenceEquals(n, Get())) return true;
            return false;
        }

        /// <summary>
        /// The parent's JSON path plus the last step, such as $.objects[0].name.
        /// </summary>
        public override string ToString() => Parent.GetPath() + (Key != null ? $".{Key}" : $"[{Index}]");
    }
}

/// <summary>The keys and the values (as JSON, with the key they stood under) found in the base files.</summary>
internal sealed class Vocabulary
{
    /// <summary>
    /// Distinct, in the order first met, so each key has the same chance of being picked.
    /// </summary>
    public readonly List<string> Keys = new();
    /// <summary>
    /// Repeats are kept, so a common pair is picked more often than a rare one.
    /// </summary>
    public readonly List<(string Field, string Json)> Values = new();

    /// <summary>
    /// May be called for several files; the set starts from the known keys so that they stay
    /// distinct across calls.
    /// </summary>
    public void Learn(byte[] file)
    {
        var keys = new HashSet<string>(Keys);
        foreach (var slot in Mutator.Slots(Mutator.Parse(file)))
        {
            // List items have no key and are passed over, but members of objects inside lists have
            // slots of their own and are learned.
            if (slot.Key == null) continue;
            if (keys.Add(slot.Key)) Keys.Add(slot.Key);
            var value = slot.Get();
            var json = value?.ToJsonString() ?? "null";
            // Long values, such as whole object lists, are left out while their key is still kept.
            if (json.Length < 200) Values.Add((slot.Key, json));
        }
    }
}
