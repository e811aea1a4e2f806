namespace Polechain.Platform.Content;

/// <summary>State shared by the files read for one load: the prefabs being expanded and the assets read.</summary>
internal sealed class LoadSession(ContentLibrary library)
{
    public ContentLibrary Library { get; } = library;
    public readonly List<string> PrefabStack = new();
    public readonly List<AssetPlan> AssetStack = new();
    public readonly Dictionary<string, AssetPlan> Assets = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PrefabEntry> Prefabs = new(StringComparer.Ordinal);

    /// <summary>One set per prefab being read: every file its plan came from.</summary>
    public readonly List<FileSet> Reading = new();

    /// <summary>Time stamps seen in this load, so each file's is looked at once.</summary>
    public readonly Dictionary<string, DateTime> Stamps = new(StringComparer.Ordinal);

    public void DependOn(FileStamp file)
    {
        foreach (var frame in Reading) frame.Add(file);
    }

    public void DependOn(FileStamp[] files)
    {
        foreach (var frame in Reading) frame.Add(files);
    }

    public void DependOn(AssetPlan asset)
    {
        foreach (var frame in Reading) frame.Add(asset);
    }
}

/// <summary>
/// A checked prefab plan, the distinct files (its own, nested prefabs', assets') it was read from,
/// how deep its prefabs nest (1 when it holds none) and how many objects an instance makes.
/// </summary>
internal sealed record PrefabEntry(ObjectPlan Root, FileStamp[] Files, int Depth, int Objects);
