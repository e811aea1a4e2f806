/*
 * Breaks copies of the shipped content in random but repeatable ways and checks that the game
 * refuses the result with a proper error or plays it. Check builds a MutationRun for one kind,
 * whose constructor lays out the content and proves that the unbroken scenes load, then calls Case
 * in a loop. Case gets changed files from Make, hands them to the check for that kind, mostly
 * Load, and puts the originals back. Cases share a random source, a folder and usually a running
 * game, so each depends on those before it. Check judges the totals at the end.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Polechain.Platform.Content;
using Polechain.Platform.Physics;
using Xunit.Abstractions;

namespace Polechain.Tests.Platform.Content;

/// <summary>
/// Seeded mutations of the shipped content, loaded through the real loader over a running level: every
/// case is refused with one error naming its file, the running level untouched, or loads and plays.
/// </summary>
public sealed partial class ContentMutationTests(ITestOutputHelper output)
{
    /// <summary>
    /// Only read from. Mutated files go to the run's own ContentFolder, so test classes running
    /// side by side do not disturb each other.
    /// </summary>
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly string[] Levels = ["scenes/Level_01.json", "scenes/Level_02.json", "scenes/Level_03.json"];
    private const string Boot = "scenes/Boot.json";
    private const string Settings = "settings/GameSettings.json";
    private const string Physics = "settings/physics.json";
    /// <summary>
    /// An empty scene that is in the scene list from the start, so nesting cases can overwrite it
    /// and load it by index without changing the list.
    /// </summary>
    private const string CaseScene = "scenes/Case.json";
    /// <summary>
    /// Length of the prewritten prefab and asset chains, far beyond the 32 levels that the expected
    /// errors speak of.
    /// </summary>
    private const int Longest = 5000;
    private const string Prefs = "{\n  \"currentLevel\": 3,\n  \"bestScore\": 12,\n  \"musicOn\": true\n}\n";

    /// <summary>
    /// The name does three jobs: it seeds the random source, selects the mutation in Make and
    /// Mutate, and selects the check in Case. Renaming a kind therefore changes its cases, and a
    /// name that no switch knows falls to the default branches.
    /// </summary>
    public static TheoryData<string, int> Classes => new()
    {
        { "bytes", 500 },
        { "encodings", 100 },
        { "strings", 500 },
        { "duplicate keys", 150 },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void Every_mutated_file_is_refused_by_name_or_loads_and_plays(string kind, int cases) => Check(output, kind, cases);

    /// <summary>Runs one class of cases, seeded by its name, and fails with the first few that went wrong.</summary>
    internal static void Check(ITestOutputHelper output, string kind, int cases)
    {
        // The constructor already asserts that the unbroken content loads, so a fault in the
        // content itself fails here before any case runs.
        using var run = new MutationRun(kind);
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < cases; i++) run.Case(i);
        // Written before the assertions, so the counts and the commonest reasons are there to read
        // when the test fails as well.
        output.WriteLine($"{kind}: {cases} cases, {run.Refused} refused, {run.Loaded} loaded, {clock.Elapsed.TotalSeconds:F1} s");
        foreach (var (reason, count) in run.Reasons.OrderByDescending(r => r.Value).Take(8)) output.WriteLine($"  {count,5}  {reason}");
        Assert.True(run.Failures.Count == 0, $"{run.Failures.Count} of {cases} {kind} cases failed:\n" + string.Join("\n\n", run.Failures.Take(5)));
        // Each case has to be counted once, as refused or as loaded. This catches a path through a
        // check that returns without counting, or one that counts twice.
        Assert.Equal(cases, run.Refused + run.Loaded);
    }

    /// <summary>One class of cases over one content folder and one running game.</summary>
    private sealed partial class MutationRun : IDisposable
    {
        private readonly string _kind;
        /// <summary>
        /// The main source of random choices for the run. An extra draw anywhere shifts the cases
        /// after it, though the run stays repeatable.
        /// </summary>
        private readonly Mutator _m;
        private readonly ContentFolder _folder = new();
        /// <summary>
        /// The unbroken bytes of the content files by relative path, with forward slashes. Cases
        /// start from these and Case writes them back, so the arrays must not be changed in place.
        /// </summary>
        private readonly Dictionary<string, byte[]> _base = new(StringComparer.Ordinal);
        /// <summary>
        /// Leads from a generated prefab to the generated scene that uses it, so that Load can pick
        /// a scene in which a broken prefab is actually reached.
        /// </summary>
        private readonly Dictionary<string, string> _sceneOfPrefab = new(StringComparer.Ordinal);
        /// <summary>
        /// Field names and values learned from the content, used to put plausible values in places
        /// where they may not belong.
        /// </summary>
        private readonly Vocabulary _words = new();
        /// <summary>
        /// The position in this list is the scene index given to the runtime, so it must match the
        /// order written to the scene list.
        /// </summary>
        private readonly List<string> _scenes = new();
        private ContentScenes _list;
        /// <summary>
        /// The running game that Load cases share. It is null until first needed and again after a
        /// failed case.
        /// </summary>
        private SimHost? _host;
        /// <summary>
        /// The time stamp given to the latest file; Write moves it on by a second each time, so
        /// stamps rise strictly whatever the real clock does.
        /// </summary>
        private DateTime _written = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        public readonly List<string> Failures = new();
        public readonly Dictionary<string, int> Reasons = new(StringComparer.Ordinal);
        public int Refused;
        public int Loaded;

        public MutationRun(string kind)
        {
            _kind = kind;
            // Folds the name into a number by h * 31 + c from 12: "tree" goes 488, 15242, 472603,
            // 14650794. string.GetHashCode would not do, since it differs from one process to the
            // next and a failure could not be repeated.
            _m = new Mutator(kind.Aggregate(12, (h, c) => h * 31 + c));
            // Every shipped file but the scene list, which the run writes.
            foreach (var full in Directory.GetFiles(Shipped, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // Forward slashes on any platform, so the keys match the path constants and the
                // prefix tests on "scenes/" and "prefabs/".
                var file = Path.GetRelativePath(Shipped, full).Replace('\\', '/');
                if (file != ContentScenes.BuildList) Keep(file, File.ReadAllBytes(full));
            }
            // The same levels built from nested prefabs, so prefab files and overrides are mutated too.
            var prefabRng = new Mutator(7);
            foreach (var level in Levels)
            {
                var name = Path.GetFileNameWithoutExtension(level);
                var scene = Mutator.Parse(_base[level]);
                // Counts through the whole level, so the prefab names made at different depths do
                // not clash.
                int n = 0;
                Prefabify(prefabRng, (JsonArray)scene["objects"]!, name, ref n, $"scenes/{name}P.json");
                Keep($"scenes/{name}P.json", Mutator.Write(scene));
            }
            Keep(CaseScene, "{ \"objects\": [] }"u8.ToArray());
            if (kind == "nesting")
            {
                // Five thousand prefabs in a chain, and as many assets: written once, used by many cases.
                for (int i = 1; i <= Longest; i++)
                {
                    // D1 holds D2, D2 holds D3 and so on up to D5000, which has no child and ends
                    // the chain.
                    Keep($"prefabs/D{i}.json", Encoding.UTF8.GetBytes(i == Longest ? $"{{ \"name\": \"D{i}\" }}"
                        : $"{{ \"name\": \"D{i}\", \"children\": [ {{ \"prefab\": \"D{i + 1}\" }} ] }}"));
                    // The assets chain the same way, but the last one points back to D1, so the
                    // chain is both very deep and closed.
                    Keep($"settings/D{i}.json", Encoding.UTF8.GetBytes(
                        $"{{ \"type\": \"ProbeSettings\", \"speed\": {i % 40}, \"other\": {(i == Longest ? "\"@settings/D1\"" : $"\"@settings/D{i + 1}\"")} }}"));
                }
            }
            foreach (var (file, bytes) in _base)
            {
                _folder.Write(file, bytes);
                // The chain files are left out, as thousands of near-equal entries would swamp the
                // words learned from real content. Physics settings are left out too.
                if (file.EndsWith(".json") && file != Physics && !file.Contains("/D")) _words.Learn(bytes);
            }
            // The boot scene first and the shipped levels next, as the game counts them.
            _scenes.AddRange([Boot, .. Levels]);
            // The rest follow in ordinal order, which puts Boot at index 0, the shipped levels at
            // 1 to 3 and the case scene and prefab-built levels after them.
            _scenes.AddRange(_base.Keys.Where(f => f.StartsWith("scenes/") && !_scenes.Contains(f)).Order(StringComparer.Ordinal));
            _list = _folder.Scenes([.. _scenes]);
            // The base line for the run: if an unbroken scene did not load, later refusals would
            // say nothing about the mutations. A new host per scene keeps one load from leaning on
            // another.
            foreach (var scene in _scenes.Where(s => s != CaseScene))
            {
                using var check = new SimHost(_list);
                Assert.True(check.Runtime.LoadSceneNow(_scenes.IndexOf(scene)), check.Runtime.LastLoadError?.Message);
            }
        }

        /// <summary>
        /// Only remembers the bytes; the constructor writes the remembered files to disk later, in
        /// one pass.
        /// </summary>
        private void Keep(string file, byte[] bytes) => _base[file] = bytes;

        // Moves some objects (children first, so prefabs nest) into prefab files of their own.
        private void Prefabify(Mutator rng, JsonArray list, string level, ref int n, string scene)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not JsonObject o) continue;
                // Going down first means that a parent moved out afterwards already holds prefab
                // instances in place of some children, which is how prefabs come to nest.
                if (o["children"] is JsonArray children) Prefabify(rng, children, level, ref n, scene);
                if (!rng.Chance(0.3)) continue;
                var name = $"{level}_G{n++}";
                Keep($"prefabs/{name}.json", Mutator.Write(o.DeepClone()));
                _sceneOfPrefab[$"prefabs/{name}.json"] = scene;
                // The object is swapped for an instance at the same index, so the list keeps its
                // length and the loop stays valid.
                list[i] = new JsonObject { ["prefab"] = name };
            }
        }

        public void Case(int index)
        {
            // Relative path to changed bytes. Make fills it without touching the disk; the checks
            // write the files, and the keys tell the clean-up what to restore.
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            string label;
            try { label = Make(files); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or JsonException or FormatException)
            {
                // The planned change could not be made, so a level gets a plain byte mutation
                // instead and the case still counts.
                label = "bytes (the tree could not be changed)";
                var target = _m.Pick(Levels);
                files[target] = _m.Bytes(_base[target], out var l);
                label += ": " + l;
            }
            // Three names at most, since a nesting case can hold a hundred files.
            string description = $"case {index}: {string.Join(", ", files.Keys.Take(3))}: {label}";
            try
            {
                // These four kinds have a reader or a set-up of their own; the others are loaded
                // as content over the running level.
                switch (_kind)
                {
                    case "scene list": SceneList(files); break;
                    case "physics settings": PhysicsCase(files); break;
                    case "preferences": PrefsCase(files[GameServices.PreferencesFileName]); break;
                    case "replays": ReplayCase(files[ReplayCaseFile]); break;
                    default: Load(files); break;
                }
            }
            catch (Exception e)
            {
                // The failure is kept and the run goes on, so one run can report several. The
                // shared game may be in any state by now, so it is dropped and the next Load
                // builds a new one.
                Failures.Add($"{description}\n{e}");
                _host?.Dispose();
                _host = null;
            }
            finally
            {
                // Files known to _base get their unbroken bytes back, through Write so that the
                // change is seen, and files invented for nesting cases are deleted. The scene
                // list, preferences and replays match neither test: SceneList restores its own
                // file and the other two live in other folders.
                foreach (var file in files.Keys)
                {
                    if (_base.TryGetValue(file, out var original)) Write(file, original);
                    else if (file.StartsWith("prefabs/N") || file.StartsWith("settings/N")) File.Delete(_folder.Full(file));
                }
            }
        }

        // The files of one case and what was done to them.
        private string Make(Dictionary<string, byte[]> files)
        {
            switch (_kind)
            {
                case "nesting": return Nesting(files);
                case "scene list":
                    return Mutate(files, ContentScenes.BuildList, Encoding.UTF8.GetBytes(
                        "{ \"scenes\": [" + string.Join(", ", _scenes.Select(s => $"\"{s}\"")) + "] }"), ListEntry);
                case "physics settings": return Mutate(files, Physics, _base[Physics]);
                case "preferences": return Mutate(files, GameServices.PreferencesFileName, Encoding.UTF8.GetBytes(Prefs));
                case "animators": return Mutate(files, Animator, _base[Animator], AnimatorBreak);
                case "replays": return Replay(files);
                case "components":
                {
                    var level = _m.Pick(Levels);
                    return Mutate(files, level, _base[level], Components);
                }
                case "prefabs":
                {
                    // Both the shipped prefabs and those cut out of the levels can be picked.
                    var prefab = _m.Pick(_base.Keys.Where(k => k.StartsWith("prefabs/")).ToList());
                    if (_m.Chance(0.4)) return Mutate(files, prefab, _base[prefab]);
                    // Prefab instances where they do not belong: cycles, unknown names, overrides.
                    var scene = _m.Chance(0.5) ? _sceneOfPrefab.GetValueOrDefault(prefab) ?? _m.Pick(Levels) : prefab;
                    // The instance goes into the generated scene that uses the prefab, into a
                    // random level when there is none, or into the prefab file itself, where
                    // adding its own name makes a cycle.
                    return Mutate(files, scene, _base[scene], Instance);
                }
                default:
                {
                    // Physics settings have a kind of their own, and the case scene is empty and
                    // left to the nesting cases.
                    var targets = _base.Keys.Where(k => k != Physics && k != CaseScene).ToList();
                    var target = _m.Pick(targets);
                    return Mutate(files, target, _base[target]);
                }
            }
        }

        /// <summary>
        /// Applies one or two changes in turn, the second to the output of the first, so it may be
        /// handed bytes that are no longer JSON. The result goes into the file map and the return
        /// value says what was done.
        /// </summary>
        private string Mutate(Dictionary<string, byte[]> files, string file, byte[] bytes, Func<byte[], string>? special = null)
        {
            var labels = new List<string>();
            int rounds = 1 + (_m.Chance(0.2) ? 1 : 0);
            for (int r = 0; r < rounds; r++)
            {
                string label;
                // Five kinds always use their own change. Components and animators use the special
                // one in the first round; after that, and for the remaining kinds, one of seven is
                // drawn, three of them being tree changes.
                string kind = _kind is "bytes" or "encodings" or "strings" or "duplicate keys" or "tree" ? _kind
                    : _kind is "components" or "animators" && r == 0 ? "special"
                    : _m.Pick(new[] { "bytes", "strings", "duplicate keys", "tree", "tree", "tree", "special" });
                // Files without a special change of their own, such as physics settings, get a
                // tree change in its place.
                if (kind == "special" && special == null) kind = "tree";
                byte[] next;
                switch (kind)
                {
                    case "bytes": next = _m.Bytes(bytes, out label); break;
                    case "encodings": next = _m.Encoding(bytes, out label); break;
                    case "strings": next = _m.BreakString(bytes, out label); break;
                    case "duplicate keys": next = _m.DuplicateKey(bytes, out label); break;
                    case "special":
                        try
                        {
                            // The call returns only the label and leaves its bytes in _special, so
                            // these must be picked up before another special change runs.
                            label = special!(bytes);
                            next = _special;
                        }
                        catch (Exception e) when (e is JsonException or InvalidCastException or NullReferenceException or InvalidOperationException)
                        {
                            next = _m.Bytes(bytes, out label);   // an earlier round left nothing of the shape it needs
                        }
                        break;
                    default:
                        try { next = _m.Tree(bytes, _words, out label); }
                        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
                        {
                            next = _m.Bytes(bytes, out label);   // an earlier round left no JSON to change
                        }
                        break;
                }
                bytes = next;
                labels.Add(label);
            }
            files[file] = bytes;
            return string.Join("; ", labels);
        }

        /// <summary>
        /// Second result of the special changes, whose delegate can return only a label. It is
        /// valid just after such a call has returned.
        /// </summary>
        private byte[] _special = [];

        // What a nesting case must come to: null when either is fine, "" when it must load, else part of its error.
        private string? _expect;

        // A prefab instance added to a scene or prefab: itself, a relative, a missing or odd name, overrides.
        private string Instance(byte[] file)
        {
            var root = Mutator.Parse(file);
            // Strips the 8 characters of "prefabs/" and the 5 of ".json": prefabs/Level_01_G0.json
            // becomes Level_01_G0, the form in which an instance names its prefab.
            var prefabs = _base.Keys.Where(k => k.StartsWith("prefabs/")).Select(k => k[8..^5]).ToList();
            string[] odd = ["", "Nope", "../scenes/Level_01", "/etc/passwd", "a\\b", "x/../y", ".", "Level_01_G0.json", "LEVEL_01_G0"];
            var name = _m.Chance(0.8) ? _m.Pick(prefabs) : _m.Pick(odd);
            var instance = new JsonObject { ["prefab"] = name };
            if (_m.Chance(0.6))
            {
                var set = new JsonObject();
                // For an odd name there is no prefab file to look into, and Override then gives a
                // made-up key.
                var (key, value) = Override(name);
                set[key] = JsonNode.Parse(value);
                instance["set"] = set;
            }
            if (_m.Chance(0.3)) instance["name"] = _m.Mangle(name);
            if (_m.Chance(0.2)) instance["children"] = new JsonArray(new JsonObject { ["prefab"] = _m.Pick(prefabs) });
            // Into the top list or under a random object.
            var holders = new List<JsonArray>();
            // Collects the children arrays at any depth. It runs before the insertion, so the new
            // instance's own children are not among the places to choose from.
            void Walk(JsonNode? n)
            {
                if (n is JsonObject o)
                {
                    if (o["children"] is JsonArray c) holders.Add(c);
                    foreach (var (_, v) in o) Walk(v);
                }
                else if (n is JsonArray a) foreach (var v in a) Walk(v);
            }
            Walk(root);
            if (root["objects"] is JsonArray top) holders.Add(top);
            // A prefab file can be a single object without children and has no top-level "objects"
            // list; it is given an empty children array so the instance has somewhere to go.
            if (holders.Count == 0)
            {
                root["children"] = new JsonArray();
                holders.Add((JsonArray)root["children"]!);
            }
            var holder = _m.Pick(holders);
            // The + 1 allows the position after the last entry, and makes an empty list work as
            // well.
            holder.Insert(_m.Next(holder.Count + 1), instance);
            _special = Mutator.Write(root);
            return $"instance {instance.ToJsonString()}";
        }

        // An override key built from the prefab's own objects and fields, then perhaps bent.
        private (string Key, string Value) Override(string prefab)
        {
            if (!_base.TryGetValue($"prefabs/{prefab}.json", out var bytes)) return ("Nope.field", "1");
            var objects = new List<(string Path, JsonObject Obj)>();
            // Paths are relative to the prefab's root, whose own path is empty: the children come
            // out as Body, then Body/Trail. A child without a name, such as a bare prefab
            // instance, cannot be addressed and is left out with what is below it.
            void Walk(JsonObject o, string path)
            {
                objects.Add((path, o));
                if (o["children"] is JsonArray c)
                    foreach (var child in c.OfType<JsonObject>())
                        if (child["name"] is JsonValue nv && nv.TryGetValue(out string? n)) Walk(child, path.Length == 0 ? n : $"{path}/{n}");
            }
            Walk((JsonObject)Mutator.Parse(bytes), "");
            var (objPath, obj) = _m.Pick(objects);
            var comps = obj["components"] as JsonObject;
            // With no component to aim at, the override goes to the object's Transform. The object
            // path and colon are left off for the root.
            if (comps == null || comps.Count == 0) return ((objPath.Length > 0 ? objPath + ":" : "") + "Transform.position", "[0, 0, 0]");
            var (comp, body) = _m.Pick(comps.ToList());
            var fields = (body as JsonObject)?.Select(p => p.Key).ToList() ?? [];
            // A component written without fields still needs a field name for the key to be
            // complete.
            var field = fields.Count > 0 ? _m.Pick(fields) : "enabled";
            // Typically gives a key such as Body/Trail:ProbeTrail.time. Now and then an index goes
            // after the component or a part name after the field.
            var key = (objPath.Length > 0 ? objPath + ":" : "") + comp + (_m.Chance(0.1) ? "[1]" : "") + "." + field + (_m.Chance(0.1) ? ".x" : "");
            if (_m.Chance(0.2)) key = _m.Mangle(key);
            // Half the time the field keeps the value it already has, which fits its type;
            // otherwise, or when that value is null, one learned from anywhere is used.
            var value = _m.Chance(0.5) && body is JsonObject b && b[field] is { } v ? v.ToJsonString() : _m.Pick(_words.Values).Json;
            return (key, value);
        }

        // Every component the engine and the game offer, with defaults or odd field values, on objects where they do not belong.
        private static readonly Type[] ComponentTypes = [.. new[] { typeof(Component).Assembly, typeof(Polechain.Game.Flow.GameManager).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsPublic && !t.IsAbstract && t.IsSubclassOf(typeof(Component)) && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)];

        /// <summary>
        /// Adds one to three components to random named objects, with an empty body or a single
        /// field.
        /// </summary>
        private string Components(byte[] file)
        {
            var root = Mutator.Parse(file);
            var objects = new List<JsonObject>();
            // Only objects with a name key are collected, which passes over plain prefab
            // instances. Unlike the walk in Instance it follows children alone, so objects inside
            // component data are not taken for scene objects.
            void Walk(JsonNode? n)
            {
                if (n is JsonObject o)
                {
                    if (o.ContainsKey("name")) objects.Add(o);
                    if (o["children"] is JsonArray c) foreach (var v in c) Walk(v);
                }
                else if (n is JsonArray a) foreach (var v in a) Walk(v);
            }
            Walk(root["objects"]);
            var labels = new List<string>();
            for (int i = 1 + _m.Next(3); i > 0; i--)
            {
                var target = _m.Pick(objects);
                var type = _m.Pick(ComponentTypes);
                var body = new JsonObject();
                var fields = AuthoredFields.Of(type);
                if (fields.Length > 0 && _m.Chance(0.5))
                {
                    var field = _m.Pick(fields).Name;
                    // Values seen under the same field name are preferred, as they are likely to
                    // have the right type; the rest of the time any learned value may land here.
                    var same = _words.Values.Where(v => v.Field == field).ToList();
                    body[field] = JsonNode.Parse(same.Count > 0 && _m.Chance(0.7) ? _m.Pick(same).Json : _m.Pick(_words.Values).Json);
                }
                var components = target["components"] as JsonObject ?? new JsonObject();
                target["components"] = components;
                // A component of this type already on the object is replaced, not merged, and the
                // new one goes to the end of the list.
                components.Remove(type.Name);
                components[type.Name] = body;
                labels.Add($"{type.Name} {body.ToJsonString()} on '{target["name"]}'");
            }
            _special = Mutator.Write(root);
            return string.Join(", ", labels);
        }

        // A scene-list entry that names something odd.
        private string ListEntry(byte[] file)
        {
            var root = Mutator.Parse(file);
            var list = (JsonArray)root["scenes"]!;
            string[] odd =
            [
                "scenes/Missing.json", "scenes/../scenes/Level_01.json", "/etc/passwd", "scenes\\Level_01.json", "scenes/Level_01.json\u0000",
                "", " ", "scenes/", "scenes", "content/scenes/Level_01.json", "scenes//Level_01.json", "./scenes/Level_01.json",
                "prefabs/Level_01_G0.json", Settings, Physics, "scenes/Level_01.JSON", "scenes/Level_01",
            ];
            // Picking from the real scenes lists one of them twice, which tests repeated entries.
            var entry = _m.Chance(0.5) ? _m.Pick(odd) : _m.Pick(_scenes);
            list.Insert(_m.Next(list.Count + 1), entry);
            _special = Mutator.Write(root);
            return $"entry '{entry}'";
        }

        // Prefabs in prefabs, assets in assets: deep chains, wide trees, cycles, and deep hierarchies inside each.
        private string Nesting(Dictionary<string, byte[]> files)
        {
            // Crowded around 32, the depth named in the expected errors, so that both sides of the
            // limit come up often.
            int[] depths = [1, 2, 3, 8, 16, 31, 32, 33, 34, 40, 100, Longest];
            int depth = _m.Pick(depths);
            int shape = _m.Next(5);
            // The field outlives a case, so it is cleared here; a shape that sets nothing then
            // accepts either outcome.
            _expect = null;
            // The longest chains are already on disk, so the case writes only the scene that
            // enters them at D1. Shape 4 has no chain and goes on to the switch.
            if (depth == Longest && shape < 4)
            {
                bool assets = shape == 3;
                _expect = assets ? "assets refer to assets at most 32 deep" : "prefabs nest at most 32 deep";
                files[CaseScene] = Encoding.UTF8.GetBytes(assets
                    ? "{ \"objects\": [ { \"name\": \"A\", \"components\": { \"ProbeActor\": { \"settings\": \"@settings/D1\" } } } ] }"
                    : "{ \"objects\": [ { \"prefab\": \"D1\" } ] }");
                return assets ? $"asset chain {Longest} deep, closed into a cycle" : $"prefab chain {Longest} deep";
            }
            switch (shape)
            {
                case 0 or 1:
                {
                    // Chains deeper than 40 stay one wide, since the instances multiply: two wide
                    // and 16 deep already asks for 2^15 = 32768 copies of the last prefab.
                    int width = depth > 40 ? 1 : 1 + _m.Next(_m.Chance(0.2) ? 4 : 2);
                    int levels = _m.Chance(0.3) ? 1 + _m.Next(28) : 0;   // objects nested inside each prefab file
                    for (int i = 1; i <= depth; i++)
                    {
                        var inner = i == depth ? "" : string.Join(", ", Enumerable.Repeat($"{{ \"prefab\": \"N{i + 1}\" }}", width));
                        var body = $"{{ \"name\": \"Leaf\", \"components\": {{ \"ProbeTrail\": {{}} }}, \"children\": [ {inner} ] }}";
                        // Each pass wraps the body in one more object, so the hierarchy gets
                        // deeper without adding to the prefab nesting.
                        for (int l = 0; l < levels; l++) body = $"{{ \"name\": \"L{l}\", \"children\": [ {body} ] }}";
                        files[$"prefabs/N{i}.json"] = Encoding.UTF8.GetBytes($"{{ \"name\": \"N{i}\", \"children\": [ {body} ] }}");
                    }
                    files[CaseScene] = Encoding.UTF8.GetBytes("{ \"objects\": [ { \"prefab\": \"N1\" } ] }");
                    // In a plain chain only the prefab depth matters, so 32 should load and 33 be
                    // refused. Wider trees may run into another limit first, so nothing is
                    // expected of them.
                    if (width == 1 && levels < 29) _expect = depth <= ContentLimits.MaxPrefabDepth ? "" : "prefabs nest at most 32 deep";
                    return $"prefab chain {depth} deep, {width} wide, {levels} levels in each";
                }
                case 2:
                {
                    int length = 1 + _m.Next(6);
                    // The remainder closes the ring: with length 3, N1 holds N2, N2 holds N3 and
                    // N3 holds N1; with length 1, N1 holds itself.
                    for (int i = 1; i <= length; i++)
                        files[$"prefabs/N{i}.json"] = Encoding.UTF8.GetBytes($"{{ \"name\": \"N{i}\", \"children\": [ {{ \"prefab\": \"N{i % length + 1}\" }} ] }}");
                    files[CaseScene] = Encoding.UTF8.GetBytes("{ \"objects\": [ { \"prefab\": \"N1\" } ] }");
                    _expect = "contains itself";
                    return $"prefab cycle of {length}";
                }
                case 3:
                {
                    bool cycle = _m.Chance(0.3);
                    for (int i = 1; i <= depth; i++)
                    {
                        var next = i < depth ? $"\"@settings/N{i + 1}\"" : cycle ? "\"@settings/N1\"" : "null";
                        files[$"settings/N{i}.json"] = Encoding.UTF8.GetBytes($"{{ \"type\": \"ProbeSettings\", \"speed\": {i % 40}, \"other\": {next} }}");
                    }
                    files[CaseScene] = Encoding.UTF8.GetBytes("{ \"objects\": [ { \"name\": \"A\", \"components\": { \"ProbeActor\": { \"settings\": \"@settings/N1\" } } } ] }");
                    // Only the depth counts, even when the chain is closed. Assets refer to shared
                    // records and are not copied in, so unlike a prefab cycle a short asset cycle
                    // must load.
                    _expect = depth <= ContentLimits.MaxAssetDepth ? "" : "assets refer to assets at most 32 deep";
                    return $"asset chain {depth} deep{(cycle ? ", closed into a cycle" : "")}";
                }
                default:
                {
                    // Many instances of one wide prefab: the object count of one load.
                    int children = 1 + _m.Next(2000);
                    // At most 200 instances of 2001 objects, about 400000 in one load. No outcome
                    // is fixed for it, but a refusal must still leave the running level alone.
                    int instances = 1 + _m.Next(200);
                    files["prefabs/N1.json"] = Encoding.UTF8.GetBytes("{ \"name\": \"N1\", \"children\": ["
                        + string.Join(", ", Enumerable.Range(0, children).Select(c => $"{{ \"name\": \"C{c}\" }}")) + "] }");
                    files[CaseScene] = Encoding.UTF8.GetBytes("{ \"objects\": ["
                        + string.Join(", ", Enumerable.Range(0, instances).Select(_ => "{ \"prefab\": \"N1\" }")) + "] }");
                    return $"{instances} instances of a prefab of {children + 1} objects";
                }
            }
        }

        private void Write(string file, byte[] bytes)
        {
            _folder.Write(file, bytes);
            // Later than any earlier write, however coarse the file system's clock: the prefab cache must see it.
            _written = _written.AddSeconds(1);
            // Must come after the write, which sets the file's time from the real clock.
            File.SetLastWriteTimeUtc(_folder.Full(file), _written);
        }

        /// <summary>
        /// Returns the shared game, starting it on a random level when there is none. The level
        /// gives a refused load something to leave untouched.
        /// </summary>
        private SimHost Host()
        {
            if (_host != null) return _host;
            _host = new SimHost(_list);
            // Attached before the first load, so errors are gathered from the start; Load empties
            // the list before it judges a case.
            _host.Log.Written += l => { if (l.Level == LogLevel.Error) _errors.Add(l.Text); };
            Assert.True(_host.Runtime.LoadSceneNow(_scenes.IndexOf(_m.Pick(Levels))));
            _host.Frames(2);
            return _host;
        }

        private void Load(Dictionary<string, byte[]> files)
        {
            // Fetched before the broken files are written, because a new game must start on
            // unbroken content.
            var host = Host();
            _errors.Clear();
            foreach (var (file, bytes) in files) Write(file, bytes);
            // A shipped prefab or asset is used by every level; a prefab made from a level by that level.
            string scene = files.Keys.FirstOrDefault(f => f.StartsWith("scenes/"))
                ?? files.Keys.Select(f => _sceneOfPrefab.GetValueOrDefault(f)).FirstOrDefault(s => s != null)
                ?? _m.Pick(_scenes.Where(s => s != CaseScene && s != Boot).ToList());
            // Asset records are one per game; forget them so a changed asset file is built again.
            ContentLoader.AssetsOf(host.Runtime).Clear();
            // Copies of the roots and the scene index, taken just before the load, are what a
            // refusal is measured against.
            var roots = host.Scene.Roots.ToList();
            int active = host.Runtime.ActiveSceneIndex;
            if (host.Runtime.LoadSceneNow(_scenes.IndexOf(scene)))
            {
                // A null expectation accepts either outcome and an empty one demands a load; other
                // text is part of an error that should have come.
                Assert.True(_expect is null or "", $"loaded, though it should be refused: {_expect}");
                Play(host);
                // A file the loader let through must not be refused by what uses it in play.
                Assert.DoesNotContain(_errors, e => e.Contains("AnimationController on '") && e.Contains(": animators/"));
                return;
            }
            Assert.True(_expect != "", $"refused, though it should load: {host.Runtime.LastLoadError?.Message}");
            var error = host.Runtime.LastLoadError!;
            // The error may name a changed file, the scene being loaded, or another file in the
            // folder, since a fault can surface in a file that refers to the broken one. A name
            // that leads nowhere fails.
            Assert.True(files.ContainsKey(error.File) || error.File == scene || File.Exists(_folder.Full(error.File)), $"the error names no file of the case: {error.Message}");
            // The old scene must still be active, with the same roots in the same order and still
            // alive: a load may not tear anything down before it is sure to succeed.
            Assert.Equal(active, host.Runtime.ActiveSceneIndex);
            Assert.Equal(roots, host.Scene.Roots);
            Assert.All(roots, o => Assert.True(o.IsAlive()));
            Refuse(error);
            if (_expect is { } expected) Assert.Contains(expected, error.Message);
        }

        private void Play(SimHost host)
        {
            host.Input.Hold(_m.Chance(0.5) ? -1 : 1);
            host.Frames(5);
            // The game is shared, so a direction left held would carry over into the next case.
            host.Input.Release();
            Loaded++;
        }

        private void Refuse(ContentException e)
        {
            Refused++;
            var problem = e.Problem;
            // Cuts the message before its first quote, bracket, colon or digit, so unknown prefab
            // 'Nope' counts as "unknown prefab". A message that starts with such a character gives
            // 0 and is kept whole.
            int cut = problem.IndexOfAny(['\'', '(', ':', '"', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9']);
            var reason = cut > 0 ? problem[..cut].Trim() : problem;
            Reasons[reason] = Reasons.GetValueOrDefault(reason) + 1;
        }

        private void SceneList(Dictionary<string, byte[]> files)
        {
            foreach (var (file, bytes) in files) Write(file, bytes);
            try
            {
                ContentScenes scenes;
                try { scenes = new ContentScenes(_folder.Root); }
                catch (ContentException e)
                {
                    // When the list itself cannot be opened, the error must name the list and not
                    // a scene in it.
                    Assert.Equal(ContentScenes.BuildList, e.File);
                    Refuse(e);
                    return;
                }
                ContentException? refused = null;
                int playable = -1;
                // The entries are prepared to the end even after a refusal, so that a bad one
                // makes no other kind of exception come out of those behind it.
                for (int i = 0; i < scenes.Count; i++)
                {
                    try
                    {
                        scenes.Prepare(i);
                        if (playable < 0) playable = i;
                    }
                    catch (ContentException e) { refused ??= e; }
                }
                // One refused entry makes the whole case count as refused, even when others could
                // be played.
                if (refused != null) { Refuse(refused); return; }
                // Nothing was refused and nothing can be played, so the list was empty, which is a
                // valid result.
                if (playable < 0) { Loaded++; return; }
                using var host = new SimHost(scenes);
                Assert.True(host.Runtime.LoadSceneNow(playable));
                Play(host);
            }
            finally
            {
                // Runs on the early returns and on failures too. Case cannot restore this file
                // because the constructor keeps it out of _base.
                _folder.Scenes([.. _scenes]);
            }
        }

        private void PhysicsCase(Dictionary<string, byte[]> files)
        {
            foreach (var (file, bytes) in files) Write(file, bytes);
            var path = _folder.Full(Physics);
            // Loaded alone first, so that a refusal is counted without starting a game.
            try { PhysicsSettings.Load(path); }
            catch (ContentException e)
            {
                Refuse(e);
                return;
            }
            // Physics settings are given when a game is made, so this kind needs a host of its own
            // and leaves the shared one alone.
            using var host = new SimHost(_list, physics: rt => PhysicsWorld.CreateFrom(rt, path));
            Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
            // A level may be refused for the layer names these settings give; either way nothing throws.
            if (host.Runtime.LoadSceneNow(_scenes.IndexOf(_m.Pick(Levels)))) Play(host);
            else Refuse(host.Runtime.LastLoadError!);
        }

        private void PrefsCase(byte[] bytes)
        {
            using var dir = new Polechain.Tests.Platform.Services.TempDir();
            var path = dir.File(GameServices.PreferencesFileName);
            File.WriteAllBytes(path, bytes);
            // A directory standing where a file of that name would go checks that the store copes
            // with the name being taken.
            if (_m.Chance(0.1)) Directory.CreateDirectory(path + ".tmp");
            if (_m.Chance(0.05)) Directory.CreateDirectory(path + ".corrupt");
            // Worked out from the bytes by separate code, so the store is not checked against
            // itself.
            var expected = Readable(bytes);
            var log = new DebugLog();

            var store = new PreferenceStore(path, log);

            if (expected == null)
            {
                // An unreadable file must be gone from its path once the store is open, with
                // exactly one error logged.
                Assert.False(File.Exists(path));
                Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
                Refused++;
            }
            else
            {
                Assert.True(File.Exists(path));
                // The fallback differs from the expected value in its lowest bit, 13 for 12, so a
                // key the store has lost cannot pass by returning the fallback.
                foreach (var (key, value) in expected) Assert.Equal(value, store.GetInt(key, value ^ 1));
                Loaded++;
            }
            // Whatever was read, the store must still save, and a second store on the same path
            // must read the new value back.
            store.SetInt("currentLevel", 5);
            store.Save();
            var again = new PreferenceStore(path, new DebugLog());
            Assert.Equal(5, again.GetInt("currentLevel"));
            // The entry for currentLevel has just been overwritten; the other integers must
            // survive the save.
            foreach (var (key, value) in expected ?? []) if (key != "currentLevel") Assert.Equal(value, again.GetInt(key, value ^ 1));
            Assert.False(Directory.Exists(path + ".tmp"));
        }

        // What a store must keep from these bytes: every integer entry, or null when the file is unreadable.
        private static Dictionary<string, int>? Readable(byte[] bytes)
        {
            ReadOnlyMemory<byte> json = bytes;
            // JsonDocument does not accept a byte order mark in front of UTF-8 bytes, so its three
            // bytes are skipped.
            if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
            try
            {
                using var doc = JsonDocument.Parse(json);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
                var values = new Dictionary<string, int>(StringComparer.Ordinal);
                // Repeated keys come up one by one and the last one decides: {"a": 1, "a": 2}
                // keeps 2, while {"a": 1, "a": "x"} keeps nothing, because a value that is no
                // 32-bit integer removes the earlier one.
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    string key;
                    // Reading a name throws when its bytes or escapes do not form valid text; such
                    // an entry is passed over and the others still count.
                    try { key = p.Name; } catch (InvalidOperationException) { continue; }
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int n)) values[key] = n;
                    else values.Remove(key);
                }
                return values;
            }
            catch (JsonException) { return null; }
        }

        public void Dispose()
        {
            // The game goes first, as it works on the folder that is deleted next.
            _host?.Dispose();
            _folder.Dispose();
            _replayDir.Dispose();
        }
    }
}

// The other classes of cases, each a test class of its own so that they run beside each other: the
// cases of one class share a game and run in turn.

public sealed class TreeMutationTests(ITestOutputHelper output)
{
    /// <summary>
    /// These kinds change the structure of the JSON rather than its raw text, so more of their
    /// files get past the parser and reach the checks on meaning.
    /// </summary>
    public static TheoryData<string, int> Classes => new()
    {
        { "tree", 1000 },
        { "prefabs", 500 },
        { "components", 300 },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void Every_mutated_file_is_refused_by_name_or_loads_and_plays(string kind, int cases) => ContentMutationTests.Check(output, kind, cases);
}

/// <summary>
/// Kept to itself because of its set-up: the run first writes 5000 prefabs and 5000 assets, which
/// its 250 cases then share.
/// </summary>
public sealed class NestingMutationTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_mutated_nesting_is_refused_by_name_or_loads_and_plays() => ContentMutationTests.Check(output, "nesting", 250);
}

public sealed class SettingsMutationTests(ITestOutputHelper output)
{
    /// <summary>
    /// Kinds that bypass the shared game: each has its own check, which opens the broken file
    /// directly and makes a host or store where it needs one.
    /// </summary>
    public static TheoryData<string, int> Classes => new()
    {
        { "scene list", 200 },
        { "physics settings", 300 },
        { "preferences", 300 },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void Every_mutated_file_is_refused_by_name_or_loads_and_plays(string kind, int cases) => ContentMutationTests.Check(output, kind, cases);
}

public sealed class AnimatorAndReplayMutationTests(ITestOutputHelper output)
{
    /// <summary>
    /// Animators go through Load over the running level, while replays are read and played in
    /// sessions of their own.
    /// </summary>
    public static TheoryData<string, int> Classes => new()
    {
        { "animators", 400 },
        { "replays", 400 },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void Every_mutated_file_is_refused_by_name_or_loads_and_plays(string kind, int cases) => ContentMutationTests.Check(output, kind, cases);
}
