namespace Polechain.Platform.Hosting;

/// <summary>The build's scene list: names, paths, and scenes made ready to instantiate.</summary>
public interface ISceneProvider
{
    /// <summary>How many scenes the list holds; build indices run from 0 to Count − 1.</summary>
    int Count { get; }

    /// <summary>The scene's name: its file name without directory and extension.</summary>
    string GetName(int buildIndex);

    /// <summary>The scene's path as the scene list gives it.</summary>
    string GetPath(int buildIndex);

    /// <summary>Reads and checks a scene completely; throws <see cref="Content.ContentException"/> for a bad file.</summary>
    IPreparedScene Prepare(int buildIndex);
}

/// <summary>A scene read and checked, ready to create its objects in file order.</summary>
public interface IPreparedScene
{
    /// <summary>Creates the scene's objects in the runtime's scene.</summary>
    void Instantiate(GameRuntime runtime);
}

/// <summary>Scenes built by code, for tests and tools.</summary>
public sealed class CodeSceneProvider : ISceneProvider
{
    private readonly List<(string Name, Action<GameRuntime> Build)> _scenes = new();

    /// <summary>
    /// Appends a scene built by <paramref name="build"/>; returns the provider for chaining.
    /// </summary>
    public CodeSceneProvider Add(string name, Action<GameRuntime> build)
    {
        _scenes.Add((name, build));
        return this;
    }

    /// <inheritdoc/>
    public int Count => _scenes.Count;
    /// <inheritdoc/>
    public string GetName(int buildIndex) => _scenes[buildIndex].Name;
    /// <inheritdoc/>
    public string GetPath(int buildIndex) => $"code/{_scenes[buildIndex].Name}";

    /// <inheritdoc/>
    public IPreparedScene Prepare(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _scenes.Count)
            throw new Content.ContentException(GetType().Name, "", "", $"no scene at build index {buildIndex}");
        return new Prepared(_scenes[buildIndex].Build);
    }

    private sealed class Prepared(Action<GameRuntime> build) : IPreparedScene
    {
        public void Instantiate(GameRuntime runtime) => build(runtime);
    }
}
