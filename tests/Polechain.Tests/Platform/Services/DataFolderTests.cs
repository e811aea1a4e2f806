namespace Polechain.Tests.Platform.Services;

public class DataFolderTests
{
    // Paths are relative to a fresh temp root; null means "unset", "~rel" a relative value as written.
    [Theory]
    [InlineData("custom", "xdg", "home", "custom")]
    [InlineData(null, "xdg", "home", "xdg/polechain")]
    [InlineData(null, "", "home", "home/.local/share/polechain")]
    [InlineData(null, null, "home", "home/.local/share/polechain")]
    [InlineData(null, "~rel", "home", "home/.local/share/polechain")] // a relative XDG_DATA_HOME is ignored
    public void ResolvesOverrideThenXdgThenHomeAndCreatesTheFolder(string? overrideDir, string? xdg, string home, string expected)
    {
        using var root = new TempDir();
        string? Abs(string? p) => p is null or "" ? p : p.StartsWith('~') ? p[1..] : Path.Combine(root.Path, p);
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Abs(xdg), ["HOME"] = Abs(home) };

        string dir = DataFolder.Resolve(Abs(overrideDir), name => env.GetValueOrDefault(name));

        Assert.Equal(Path.Combine(root.Path, expected), dir);
        Assert.True(Directory.Exists(dir));
    }
}
