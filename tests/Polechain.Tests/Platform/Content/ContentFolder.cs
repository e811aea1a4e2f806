using System.Text;
using Polechain.Platform.Content;
using Polechain.Tests.Platform.Services;

namespace Polechain.Tests.Platform.Content;

/// <summary>A throw-away content folder whose files a test writes as text or bytes.</summary>
internal sealed class ContentFolder : IDisposable
{
    private readonly TempDir _dir = new();

    public string Root => _dir.Path;

    public string Full(string relative) => Path.Combine(Root, relative);

    public ContentFolder Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public ContentFolder Write(string relative, byte[] bytes)
    {
        var path = Full(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>Writes the scene list naming these scene files and opens it.</summary>
    public ContentScenes Scenes(params string[] files)
    {
        Write(ContentScenes.BuildList, "{ \"scenes\": [" + string.Join(", ", files.Select(f => $"\"{f}\"")) + "] }");
        return new ContentScenes(Root);
    }

    /// <summary>The UTF-8 bytes of <paramref name="text"/> with every '§' replaced by <paramref name="raw"/>.</summary>
    public static byte[] WithRaw(string text, byte[] raw)
    {
        var parts = text.Split('§');
        var bytes = new List<byte>();
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) bytes.AddRange(raw);
            bytes.AddRange(Encoding.UTF8.GetBytes(parts[i]));
        }
        return bytes.ToArray();
    }

    public void Dispose() => _dir.Dispose();
}
