namespace Polechain.Platform.Content;

/// <summary>A file read for a plan and the time it was last written when it was read.</summary>
internal readonly record struct FileStamp(string Full, DateTime Written);

/// <summary>The distinct files a plan was read from.</summary>
internal sealed class FileSet
{
    private readonly Dictionary<string, FileStamp> _files = new(StringComparer.Ordinal);
    private readonly HashSet<object> _added = new(ReferenceEqualityComparer.Instance);

    public void Add(FileStamp file) => _files.TryAdd(file.Full, file);

    // An asset with every asset it refers to, however they loop.
    public void Add(AssetPlan asset)
    {
        var pending = new Stack<AssetPlan>();
        pending.Push(asset);
        while (pending.TryPop(out var a))
        {
            if (!_added.Add(a)) continue;
            Add(a.Stamp);
            foreach (var used in a.Uses) pending.Push(used);
        }
    }

    // A nested plan used many times is merged once.
    public void Add(FileStamp[] files)
    {
        if (!_added.Add(files)) return;
        foreach (var f in files) Add(f);
    }

    public FileStamp[] ToArray() => [.. _files.Values];
}
