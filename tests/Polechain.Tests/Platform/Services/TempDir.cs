namespace Polechain.Tests.Platform.Services;

/// <summary>A fresh folder under the system temp folder, removed with its contents on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "polechain-tests-" + Guid.NewGuid().ToString("N")));

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Writes a file below the folder (making its folders), stamped as written at <paramref name="written"/>.</summary>
    public void Write(string name, string text, DateTime written)
    {
        var path = File(name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        System.IO.File.SetLastWriteTimeUtc(path, written);
    }

    /// <summary>A fresh folder holding a copy of <paramref name="from"/> and everything below it.</summary>
    public static TempDir CopyOf(string from)
    {
        var dir = new TempDir();
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(System.IO.Path.Combine(dir.Path, System.IO.Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            System.IO.File.Copy(f, System.IO.Path.Combine(dir.Path, System.IO.Path.GetRelativePath(from, f)));
        return dir;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
