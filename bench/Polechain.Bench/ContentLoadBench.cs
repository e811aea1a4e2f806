using BenchmarkDotNet.Attributes;
using Polechain.Platform.Content;

namespace Polechain.Bench;

/// <summary>
/// The deepest prefab chain the loader allows, read from its files and from the prefab cache. With
/// <see cref="Levels"/> 29 each prefab file also nests its objects as deep as JSON allows (about a
/// thousand levels of objects in all).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ContentLoadBench
{
    private const string Scene = "scenes/Chain.json";
    private string _root = "";
    private ContentLibrary _cached = null!;

    [Params(1, 29)]
    public int Levels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "polechain-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "prefabs"));
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        for (int i = 1; i <= ContentLimits.MaxPrefabDepth; i++)
        {
            var inner = i == ContentLimits.MaxPrefabDepth ? "" : $"{{ \"prefab\": \"P{i + 1}\" }}";
            var body = $"{{ \"name\": \"Leaf\", \"components\": {{ \"ShapeRenderer\": {{ \"color\": \"#FF8800\" }} }}, \"children\": [ {inner} ] }}";
            for (int l = 0; l < Levels - 1; l++) body = $"{{ \"name\": \"L{l}\", \"children\": [ {body} ] }}";
            File.WriteAllText(Path.Combine(_root, "prefabs", $"P{i}.json"), $"{{ \"name\": \"P{i}\", \"children\": [ {body} ] }}");
        }
        File.WriteAllText(Path.Combine(_root, Scene), "{ \"objects\": [ { \"prefab\": \"P1\" } ] }");
        _cached = new ContentLibrary(_root);
        _cached.PrepareScene(Scene);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    /// <summary>Every file read and checked: the first load of a running game.</summary>
    [Benchmark]
    public object FromFiles() => new ContentLibrary(_root).PrepareScene(Scene);

    /// <summary>The scene read, every prefab's time stamp looked at once, the plans copied.</summary>
    [Benchmark]
    public object FromCache() => _cached.PrepareScene(Scene);
}
