/*
 * Exercises PreferenceStore, which loads its JSON file when constructed, answers from memory and
 * writes only on Save. Most tests save through one store and read back through a fresh one on the
 * same path, since the first would answer from memory whatever the file holds. Save goes through a
 * ".tmp" file that is renamed over the real one, so several tests check that no such file is left.
 * Trouble with the file is expected in the DebugLog, not as an exception: errors for files that
 * are unusable or can't be saved, milder notes for single entries that are skipped.
 */
using System.Text;

namespace Polechain.Tests.Platform.Services;

public class PreferenceStoreTests
{
    /// <summary>
    /// Notes about skipped entries are left out, so a test can demand an empty error list and still
    /// allow notes.
    /// </summary>
    private static List<LogLine> Errors(DebugLog log) => log.Lines.Where(l => l.Level == LogLevel.Error).ToList();

    [Fact]
    public void ValuesSurviveASaveAndAFreshStoreOnTheSameFile()
    {
        using var dir = new TempDir();
        var log = new DebugLog();
        var first = new PreferenceStore(dir.File("prefs.json"), log);
        Assert.False(first.HasKey("currentLevel"));
        Assert.Equal(1, first.GetInt("currentLevel", 1));
        // Without a fallback argument a missing key reads as 0.
        Assert.Equal(0, first.GetInt("currentLevel"));

        first.SetInt("currentLevel", 3);
        first.SetInt("max", int.MaxValue);
        first.SetInt("min", int.MinValue);
        first.SetInt("negative", -7);
        // The quote, slash and non-ASCII letter in this key need correct escaping on the way out
        // and decoding on the way in.
        first.SetInt("odd key \"/ü", 5);
        first.Save();
        // The second save has to replace a file that already exists, which the first one did not.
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
        // The cut-off JSON stands for a save that stopped midway. Loading must not read it, and
        // the next save must be able to write over it.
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
        // The hook throws at the last moment before the new file takes the old one's place, so the
        // real file must still hold 3 and the temporary one must be cleaned up.
        store.BeforeRename = () => throw new IOException("disk pulled");

        store.Save();

        Assert.Equal(3, new PreferenceStore(dir.File("prefs.json"), new DebugLog()).GetInt("currentLevel"));
        var error = Assert.Single(Errors(log));
        Assert.Contains("disk pulled", error.Text);
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));

        store.BeforeRename = null;
        // The value 4 is still in memory after the failed save, so saving again without another
        // SetInt is enough to write it.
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
    [InlineData("\"currentLevel\"", "top level is a string")]
    public void CorruptFileIsMovedAsideLoggedOnceAndPlayGoesOnFromDefaults(string content, string reason)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        // An earlier ".corrupt" file is in the way on purpose: it is replaced by the newly moved
        // content, so only the latest broken file is kept.
        File.WriteAllText(path + ".corrupt", "an older casualty");
        var log = new DebugLog();

        var store = new PreferenceStore(path, log);

        Assert.False(store.HasKey("currentLevel")); // nothing half-loaded
        Assert.Equal(1, store.GetInt("currentLevel", 1));
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));
        // This counts every line, not just errors, so the whole recovery may log exactly one.
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(path, error.Text);
        Assert.Contains(reason, error.Text);

        store.SetInt("currentLevel", 2);
        store.Save();
        // A separate log shows that the rewritten file loads without any complaint, unmixed with
        // the error from the first load.
        var reloadLog = new DebugLog();
        Assert.Equal(2, new PreferenceStore(path, reloadLog).GetInt("currentLevel"));
        Assert.Empty(reloadLog.Lines);
    }

    /// <summary>
    /// Only whole numbers within int range are usable: 4294967296 is 2 to the power 32 and too
    /// large, 0.5 is not rounded, and the quoted "3" is not converted.
    /// </summary>
    [Theory]
    [InlineData("\"musicOn\": true", "musicOn", "a boolean")]
    [InlineData("\"volume\": 0.5", "volume", "the number 0.5")]
    [InlineData("\"big\": 4294967296", "big", "the number 4294967296")]
    [InlineData("\"player\": \"Ann\"", "player", "a string")]
    [InlineData("\"unset\": null", "unset", "null")]
    [InlineData("\"window\": { \"size\": [800, 600] }", "window", "an object")]
    [InlineData("\"currentLevel\": \"3\"", "currentLevel", "a string")]
    public void EntriesThatAreNotIntegersAreKeptInTheFileWhileTheRestIsUsed(string foreign, string key, string found)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        // The last row yields "currentLevel" twice, first 3 and then "3". The later entry wins, so
        // the key counts as absent and GetInt returns its fallback 1, not the earlier 3.
        File.WriteAllText(path, $"{{\"currentLevel\": 3, {foreign}, \"bestScore\": 7}}");
        var log = new DebugLog();

        var store = new PreferenceStore(path, log);

        Assert.Equal((key != "currentLevel", 7), (store.HasKey("currentLevel"), store.GetInt("bestScore")));
        Assert.Equal(key == "currentLevel" ? 1 : 3, store.GetInt("currentLevel", 1));
        // In the duplicate row the key itself was checked above, so a name that appears in no row
        // is asked for instead.
        Assert.False(store.HasKey(key == "currentLevel" ? "nothing" : key));
        Assert.True(File.Exists(path));
        Assert.Empty(Errors(log));
        var note = Assert.Single(log.Lines);
        Assert.Contains($"\"{key}\" holds {found}", note.Text);

        // A later save keeps what this version does not understand, unless it set the key itself.
        store.SetInt("bestScore", 8);
        store.Save();
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var expected = System.Text.Json.JsonDocument.Parse($"{{{foreign}}}").RootElement.GetProperty(key);
        // Raw text is compared, so the kept value must come back exactly as written, down to the
        // spacing inside the "window" object.
        Assert.Equal(expected.GetRawText(), saved.RootElement.GetProperty(key).GetRawText());
        Assert.Equal(8, saved.RootElement.GetProperty("bestScore").GetInt32());
        if (key != "currentLevel") return;
        // Only the duplicate row gets here. Setting the key replaces the kept string with a usable
        // number.
        store.SetInt("currentLevel", 4);
        store.Save();
        Assert.Equal(4, new PreferenceStore(path, new DebugLog()).GetInt("currentLevel"));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF })]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'d', (byte)'c', (byte)'0', (byte)'0' })]
    public void KeysAndTextsThatAreNotTextAreDroppedAndTheRestIsUsed(byte[] raw)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        var text = "{\"mu§sic\": 1, \"currentLevel\": 3, \"player\": \"A§\"}".Split('§');
        File.WriteAllBytes(path, [.. Encoding.UTF8.GetBytes(text[0]), .. raw, .. Encoding.UTF8.GetBytes(text[1]), .. raw, .. Encoding.UTF8.GetBytes(text[2])]);
        var log = new DebugLog();

        var store = new PreferenceStore(path, log);

        Assert.Equal(3, store.GetInt("currentLevel"));
        Assert.Empty(Errors(log));
        Assert.Equal(2, log.Lines.Count);   // one note for each entry left out
        store.Save();
        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        Assert.Equal(3, saved.RootElement.GetProperty("currentLevel").GetInt32());
        // The damaged key must be gone from the saved file, whereas "player" may be there or not.
        Assert.All(saved.RootElement.EnumerateObject(), p => Assert.Contains(p.Name, new[] { "currentLevel", "player" }));
    }

    [Theory]
    [InlineData("prefs.json.tmp", "prefs.json.tmp.corrupt")]
    [InlineData("prefs.json", "prefs.json.corrupt")]
    public void AFolderInThePlaceOfAFileIsMovedAsideAndSavesGoThrough(string folder, string aside)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        // When the folder takes the temporary name, a normal preferences file sits beside it. In
        // the other row the folder occupies that very name, so no file can be written.
        if (folder != "prefs.json") File.WriteAllText(path, "{\"currentLevel\": 3}");
        Directory.CreateDirectory(dir.File(folder));
        File.WriteAllText(Path.Combine(dir.File(folder), "inside.txt"), "kept");
        // With the first aside name taken, the folder has to go to the next one, ending in ".1",
        // and the older one stays.
        Directory.CreateDirectory(dir.File(aside));   // an older one is in the way too
        var log = new DebugLog();

        var store = new PreferenceStore(path, log);
        store.SetInt("currentLevel", 4);
        store.Save();
        // The second save finds the way already clear, so the count of errors must stay at one.
        store.Save();

        Assert.Equal(4, new PreferenceStore(path, new DebugLog()).GetInt("currentLevel"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(dir.File(aside + ".1"), "inside.txt")));
        Assert.False(Directory.Exists(dir.File("prefs.json.tmp")));
        var error = Assert.Single(Errors(log));
        Assert.Contains(aside + ".1", error.Text);
    }

    [Fact]
    public void ByteOrderMarkFromAnEditorIsAccepted()
    {
        using var dir = new TempDir();
        // The encoder puts a byte order mark before the opening brace, which a strict JSON parser
        // would reject if it were not skipped first.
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
