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

    [Fact]
    public void ASecondGameOnAHeldFolderRunsOnTemporaryDataAndSaysSo()
    {
        using var root = new TempDir();
        string dir = DataFolder.Resolve(root.File("data"));
        File.WriteAllText(Path.Combine(dir, GameServices.PreferencesFileName), "{ \"currentLevel\": 4 }");

        using (var first = DataFolderClaim.Claim(dir))
        {
            Assert.Equal((dir, false, null), (first.Folder, first.IsTemporary, first.Notice));
            string temp;
            using (var second = DataFolderClaim.Claim(dir))
            {
                temp = second.Folder;
                Assert.True(second.IsTemporary);
                Assert.NotEqual(dir, Path.GetDirectoryName(temp));
                Assert.Contains($"'{dir}' is in use by another Polechain", second.Notice);
                Assert.Contains(temp, second.Notice);

                var services = GameServices.ForDataFolder(second.Folder, echoLog: false);
                Assert.Equal(4, services.Preferences.GetInt("currentLevel"));   // it starts where the player is
                services.Preferences.SetInt("currentLevel", 9);
                services.Preferences.Save();
                services.Analytics.NewProgressionEvent(ProgressionStatus.Start, "a", "b", "c");
            }
            Assert.False(Directory.Exists(temp));
            Assert.Equal(4, new PreferenceStore(Path.Combine(dir, GameServices.PreferencesFileName), new DebugLog()).GetInt("currentLevel"));
            Assert.False(File.Exists(Path.Combine(dir, GameServices.AnalyticsFileName)));
        }
        using var again = DataFolderClaim.Claim(dir);   // let go of: the next game has it
        Assert.False(again.IsTemporary);
    }
}
