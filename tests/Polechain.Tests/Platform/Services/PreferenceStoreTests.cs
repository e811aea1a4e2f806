namespace Polechain.Tests.Platform.Services;

public class PreferenceStoreTests
{
    private static List<LogLine> Errors(DebugLog log) => log.Lines.Where(l => l.Level == LogLevel.Error).ToList();

    [Fact]
    public void ValuesSurviveASaveAndAFreshStoreOnTheSameFile()
    {
        using var dir = new TempDir();
        var log = new DebugLog();
        var first = new PreferenceStore(dir.File("prefs.json"), log);
        Assert.False(first.HasKey("currentLevel"));
        Assert.Equal(1, first.GetInt("currentLevel", 1));
        Assert.Equal(0, first.GetInt("currentLevel"));

        first.SetInt("currentLevel", 3);
        first.SetInt("max", int.MaxValue);
        first.SetInt("min", int.MinValue);
        first.SetInt("negative", -7);
        first.SetInt("odd key \"/ü", 5);
        first.Save();
        first.SetInt("currentLevel", 4);
        first.Save();

        var second = new PreferenceStore(dir.File("prefs.json"), log);
        Assert.Equal(4, second.GetInt("currentLevel", 1));
        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.Equal(int.MinValue, second.GetInt("min", 0));
        Assert.Equal(-7, second.GetInt("negative", 99));
        Assert.Equal(5, second.GetInt("odd key \"/ü"));
        Assert.True(second.HasKey("max"));
        Assert.False(second.HasKey("CurrentLevel")); // keys are case-sensitive
        Assert.Equal(42, second.GetInt("absent", 42));
        Assert.Empty(Errors(log));
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
    }

    [Fact]
    public void StaleTemporaryFileFromAnInterruptedSaveIsIgnoredAndReplaced()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"currentLevel\": 3}");
        File.WriteAllText(dir.File("prefs.json.tmp"), "{\"currentLev");
        var log = new DebugLog();

        var store = new PreferenceStore(dir.File("prefs.json"), log);
        Assert.Equal(3, store.GetInt("currentLevel", 1));
        store.SetInt("currentLevel", 4);
        store.Save();

        Assert.Equal(4, new PreferenceStore(dir.File("prefs.json"), log).GetInt("currentLevel", 1));
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
        Assert.Empty(Errors(log));
    }

    [Fact]
    public void SaveThatFailsBeforeTheRenameLeavesTheOldFileAndIsLoggedNotThrown()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"currentLevel\": 3}");
        var log = new DebugLog();
        var store = new PreferenceStore(dir.File("prefs.json"), log);
        store.SetInt("currentLevel", 4);
        store.BeforeRename = () => throw new IOException("disk pulled");

        store.Save();

        Assert.Equal(3, new PreferenceStore(dir.File("prefs.json"), new DebugLog()).GetInt("currentLevel"));
        var error = Assert.Single(Errors(log));
        Assert.Contains("disk pulled", error.Text);
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));

        store.BeforeRename = null;
        store.Save();
        Assert.Equal(4, new PreferenceStore(dir.File("prefs.json"), new DebugLog()).GetInt("currentLevel"));
    }

    [Fact]
    public void SaveIntoAnImpossibleFolderIsLoggedNotThrown()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("not-a-folder"), "");
        var log = new DebugLog();
        var store = new PreferenceStore(Path.Combine(dir.File("not-a-folder"), "prefs.json"), log);
        store.SetInt("currentLevel", 2);

        store.Save();

        Assert.Contains("could not be saved", Assert.Single(Errors(log)).Text);
        Assert.Equal(2, store.GetInt("currentLevel")); // play goes on with the value in memory
    }

    [Theory]
    [InlineData("{\"currentLevel\": 3", "not valid JSON")]
    [InlineData("", "not valid JSON")]
    [InlineData("[1, 2]", "top level is an array")]
    [InlineData("{\"currentLevel\": \"3\"}", "field \"currentLevel\" holds a string")]
    [InlineData("{\"currentLevel\": 3.5}", "field \"currentLevel\" holds the number 3.5")]
    [InlineData("{\"currentLevel\": 4294967296}", "field \"currentLevel\" holds the number 4294967296")]
    [InlineData("{\"currentLevel\": 2, \"sound\": true}", "field \"sound\" holds a boolean")]
    [InlineData("{\"currentLevel\": null}", "field \"currentLevel\" holds null")]
    public void CorruptFileIsMovedAsideLoggedOnceAndPlayGoesOnFromDefaults(string content, string reason)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        File.WriteAllText(path + ".corrupt", "an older casualty");
        var log = new DebugLog();

        var store = new PreferenceStore(path, log);

        Assert.False(store.HasKey("currentLevel")); // nothing half-loaded
        Assert.Equal(1, store.GetInt("currentLevel", 1));
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(path, error.Text);
        Assert.Contains(reason, error.Text);

        store.SetInt("currentLevel", 2);
        store.Save();
        var reloadLog = new DebugLog();
        Assert.Equal(2, new PreferenceStore(path, reloadLog).GetInt("currentLevel"));
        Assert.Empty(reloadLog.Lines);
    }

    [Fact]
    public void ByteOrderMarkFromAnEditorIsAccepted()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\n  \"currentLevel\": -2\n}\n", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var log = new DebugLog();
        Assert.Equal(-2, new PreferenceStore(dir.File("prefs.json"), log).GetInt("currentLevel", 1));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void InMemoryStoreKeepsValuesAndSaveTouchesNoFile()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("currentLevel", 7);
        store.Save();
        Assert.Null(store.FilePath);
        Assert.Equal(7, store.GetInt("currentLevel", 1));
    }
}
