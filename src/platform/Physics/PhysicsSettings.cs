using System.Text.Json;
using Polechain.Platform.Content;
using Polechain.Platform.Scene;

namespace Polechain.Platform.Physics;

/// <summary>
/// World-wide physics settings: layer names, which layers collide, gravity, solver effort and the
/// mass-relative joint softness. Loaded from content/settings/physics.json.
/// </summary>
public sealed class PhysicsSettings
{
    /// <summary>How many layers there are.</summary>
    public const int LayerCount = 32;
    /// <summary>The settings file, relative to the content folder.</summary>
    public const string FileName = "settings/physics.json";

    private readonly Layers _layerNames = new(builtInNames: false);
    private readonly uint[] _matrix = new uint[LayerCount];

    /// <summary>
    /// Settings with no layer names, every layer colliding with every other, and the defaults below.
    /// </summary>
    public PhysicsSettings()
    {
        Array.Fill(_matrix, uint.MaxValue);
    }

    /// <summary>Acceleration of gravity in m/s².</summary>
    public Vec3 Gravity { get; set; } = new(0, -9.81f, 0);
    /// <summary>Substeps per physics step; stiff joint chains want 2.</summary>
    public int Substeps { get; set; } = 2;
    /// <summary>Solver iterations per substep.</summary>
    public int SolverIterations { get; set; } = 6;
    /// <summary>Relaxation iterations per substep.</summary>
    public int RelaxIterations { get; set; } = 4;
    /// <summary>
    /// Joint softness per step as a fraction of the joined bodies' inverse masses (inverse inertias for the
    /// hinge's angular rows). Relative, so tonne-scale chains are as tight as light ones; 0.02 keeps a
    /// swinging 10-link chain's joints within 1 cm.
    /// </summary>
    public float JointSoftness { get; set; } = 0.02f;
    /// <summary>Friction of every body and collider.</summary>
    public float Friction { get; set; } = 0.5f;
    /// <summary>Bounciness of every body and collider (0: none).</summary>
    public float Restitution { get; set; }
    /// <summary>A kinematic body whose transform jumped further than this in one step is placed, not swept.</summary>
    public float KinematicTeleportDistance { get; set; } = 5f;
    /// <summary>Whether bodies at rest are put to sleep.</summary>
    public bool AllowSleep { get; set; } = true;
    /// <summary>
    /// Threads of Jitter's deterministic multi-threaded step (the same results as one thread, to the bit);
    /// 1 runs every step on the calling thread. Jitter's thread pool serves the whole process.
    /// </summary>
    public int Threads { get; set; } = 1;
    /// <summary>
    /// Awake bodies from which a step uses <see cref="Threads"/>: below it, waking the workers costs more
    /// than they save.
    /// </summary>
    public int ThreadedFromBodies { get; set; } = 300;
    /// <summary>
    /// Whether Jitter's workers stay awake between steps: a threaded step gets cheaper, but the workers keep
    /// cores busy that a software rasteriser would draw with.
    /// </summary>
    public bool PersistentThreads { get; set; }

    /// <summary>The built-in table used when no settings file is present.</summary>
    public static PhysicsSettings CreateDefault()
    {
        var s = new PhysicsSettings();
        s.SetLayerName(0, "Default");
        s.SetLayerName(1, "TransparentFX");
        s.SetLayerName(2, "Ignore Raycast");
        s.SetLayerName(4, "Water");
        s.SetLayerName(5, "UI");
        s.SetLayerName(8, "Obstacle");
        s.SetLayerName(10, "JoiningActor");
        s.SetLayerName(11, "GroupedActor");
        s.SetLayerName(12, "Pole");
        return s;
    }

    /// <summary>A layer's name; empty for an unnamed layer or a number outside 0 to 31.</summary>
    public string LayerToName(int layer) => _layerNames.LayerToName(layer);

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name) => _layerNames.NameToLayer(name);

    /// <summary>Names a layer.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The layer is outside 0 to 31.</exception>
    public void SetLayerName(int layer, string name)
    {
        CheckLayer(layer);
        _layerNames.SetName(layer, name);
    }

    /// <summary>
    /// Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch and trigger each other.
    /// </summary>
    public bool LayersCollide(int a, int b) => (_matrix[a] & (1u << b)) != 0;

    /// <summary>Lets two layers collide or keeps them apart (both ways).</summary>
    /// <exception cref="ArgumentOutOfRangeException">A layer is outside 0 to 31.</exception>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide) { _matrix[a] |= 1u << b; _matrix[b] |= 1u << a; }
        else { _matrix[a] &= ~(1u << b); _matrix[b] &= ~(1u << a); }
        MatrixVersion++;
    }

    internal uint[] Matrix => _matrix;

    /// <summary>Counts changes of the matrix, so a world can see one made while it runs.</summary>
    internal int MatrixVersion { get; private set; }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }

    /// <summary>
    /// Reads a settings file. Shape:
    /// { "layers": { "0": "Default", "4": "Water", ... }, "ignore": [["Water", "Water"], ...],
    ///   "gravity": [0, -9.81, 0], "substeps": 2, "solverIterations": [6, 4], "jointSoftness": 0.1, ... }.
    /// Every pair not listed under "ignore" collides.
    /// </summary>
    public static PhysicsSettings Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "", "", $"cannot be read: {e.Message}", e);
        }
        return Parse(bytes, path);
    }

    /// <summary>
    /// Reads settings from JSON text, read like every content file; a fault throws a <see
    /// cref="ContentException"/> naming <paramref name="file"/>.
    /// </summary>
    public static PhysicsSettings Parse(string json, string file = FileName) => Parse(System.Text.Encoding.UTF8.GetBytes(json), file);

    private static PhysicsSettings Parse(byte[] json, string file)
    {
        // The same reading as every content file: strings are text, a key is given once.
        using var doc = ContentLibrary.ParseBytes(json, file);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "", "must hold one JSON object");
        var s = new PhysicsSettings();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in root.EnumerateObject())
        {
            var v = prop.Value;
            if (!seen.Add(prop.Name)) throw new ContentException(file, "", prop.Name, "is given twice");
            switch (prop.Name)
            {
                case "layers": ReadLayers(s, v, file); break;
                case "ignore": ReadIgnore(s, v, file); break;
                case "gravity": s.Gravity = ReadVector(v, file, prop.Name); break;
                case "substeps": s.Substeps = ReadInt(v, file, prop.Name, 1, 16); break;
                case "solverIterations":
                    if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
                        throw new ContentException(file, "", prop.Name, "must be [solver, relaxation], two whole numbers");
                    s.SolverIterations = ReadInt(v[0], file, prop.Name, 1, 100);
                    s.RelaxIterations = ReadInt(v[1], file, prop.Name, 0, 100);
                    break;
                case "jointSoftness": s.JointSoftness = ReadFloat(v, file, prop.Name, 0, 10); break;
                case "friction": s.Friction = ReadFloat(v, file, prop.Name, 0, 10); break;
                case "restitution": s.Restitution = ReadFloat(v, file, prop.Name, 0, 1); break;
                case "kinematicTeleportDistance": s.KinematicTeleportDistance = ReadFloat(v, file, prop.Name, 0, float.MaxValue); break;
                case "threads": s.Threads = ReadInt(v, file, prop.Name, 1, 64); break;
                case "threadedFromBodies": s.ThreadedFromBodies = ReadInt(v, file, prop.Name, 0, int.MaxValue); break;
                case "persistentThreads":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, "", prop.Name, "must be true or false");
                    s.PersistentThreads = v.GetBoolean();
                    break;
                case "allowSleep":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException(file, "", prop.Name, "must be true or false");
                    s.AllowSleep = v.GetBoolean();
                    break;
                default: throw new ContentException(file, "", prop.Name, "is not a physics setting");
            }
        }
        return s;
    }

    private static void ReadLayers(PhysicsSettings s, JsonElement v, string file)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "layers", "must map layer numbers to names");
        var named = new bool[LayerCount];
        foreach (var p in v.EnumerateObject())
        {
            string field = $"layers.{p.Name}";
            if (!int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int layer) || layer >= LayerCount)
                throw new ContentException(file, "", field, "layer numbers run from 0 to 31");
            // "4" and "04" are one layer: a second name would silently replace the first.
            if (named[layer]) throw new ContentException(file, "", field, $"layer {layer} is named twice");
            named[layer] = true;
            if (p.Value.ValueKind != JsonValueKind.String) throw new ContentException(file, "", field, "must be a name");
            var name = p.Value.GetString()!;
            int existing = s.NameToLayer(name);
            if (existing >= 0 && existing != layer) throw new ContentException(file, "", field, $"the name '{Quote.Short(name)}' is already layer {existing}");
            s.SetLayerName(layer, name);
        }
    }

    private static void ReadIgnore(PhysicsSettings s, JsonElement v, string file)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", "ignore", "must be a list of layer pairs");
        int i = 0;
        foreach (var pair in v.EnumerateArray())
        {
            string field = $"ignore[{i++}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                throw new ContentException(file, "", field, "must be a pair of layer names or numbers");
            s.SetLayersCollide(ReadLayerRef(s, pair[0], file, field), ReadLayerRef(s, pair[1], file, field), false);
        }
    }

    private static int ReadLayerRef(PhysicsSettings s, JsonElement e, string file, string field)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && n is >= 0 and < LayerCount) return n;
        if (e.ValueKind == JsonValueKind.String)
        {
            int layer = s.NameToLayer(e.GetString()!);
            if (layer >= 0) return layer;
            throw new ContentException(file, "", field, $"no layer is named '{Quote.Short(e.GetString())}'");
        }
        throw new ContentException(file, "", field, "must name a layer or give its number (0 to 31)");
    }

    private static Vec3 ReadVector(JsonElement v, string file, string field)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) throw new ContentException(file, "", field, "must be [x, y, z]");
        return new Vec3(ReadFloat(v[0], file, field, float.MinValue, float.MaxValue), ReadFloat(v[1], file, field, float.MinValue, float.MaxValue), ReadFloat(v[2], file, field, float.MinValue, float.MaxValue));
    }

    private static float ReadFloat(JsonElement v, string file, string field, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new ContentException(file, "", field, "must be a number");
        if (f < min || f > max) throw new ContentException(file, "", field, $"must lie between {min} and {max}");
        return f;
    }

    private static int ReadInt(JsonElement v, string file, string field, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n)) throw new ContentException(file, "", field, "must be a whole number");
        if (n < min || n > max) throw new ContentException(file, "", field, $"must lie between {min} and {max}");
        return n;
    }
}
