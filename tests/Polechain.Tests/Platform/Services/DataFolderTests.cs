/*
 * Checks which folder the game's data lives in on each system, and who may use it, against real
 * folders on disk. Where the place depends on environment variables, the tests pass in a lookup
 * function over a small map, so the machine's own variables do not decide the result. Locate is
 * asked for the path alone, while Resolve must also leave the folder existing and report through
 * its notice when an earlier save was brought over. DataFolderClaim then takes the resolved
 * folder, or a temporary one that starts from its saved level. GameServices reads the preferences
 * back, which shows that the files are usable and not merely present.
 */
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
        // Null and empty pass through unchanged: combining "" with the root would give the root
        // itself, and the row with an empty XDG_DATA_HOME would then test a set variable.
        string? Abs(string? p) => p is null or "" ? p : p.StartsWith('~') ? p[1..] : Path.Combine(root.Path, p);
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Abs(xdg), ["HOME"] = Abs(home) };

        // Names missing from the map come back as null, the same as an unset variable.
        string dir = DataFolder.Resolve(Abs(overrideDir), DataSystem.Linux, name => env.GetValueOrDefault(name), out _);

        Assert.Equal(Path.Combine(root.Path, expected), dir);
        Assert.True(Directory.Exists(dir));
    }

    // Each system's environment, with absolute paths under "/r"; a null expectation means no folder can be named.
    [Theory]
    [InlineData(DataSystem.Linux, "XDG_DATA_HOME=/r/xdg HOME=/r/home", "/r/xdg/polechain")]
    [InlineData(DataSystem.Linux, "HOME=/r/home", "/r/home/.local/share/polechain")]
    [InlineData(DataSystem.Linux, "XDG_DATA_HOME=rel HOME=/r/home", "/r/home/.local/share/polechain")]
    [InlineData(DataSystem.Linux, "", null)]
    [InlineData(DataSystem.Windows, "LOCALAPPDATA=/r/Users/p/AppData/Local USERPROFILE=/r/Users/p HOME=/r/home XDG_DATA_HOME=/r/xdg", "/r/Users/p/AppData/Local/Polechain")]
    [InlineData(DataSystem.Windows, "USERPROFILE=/r/Users/p", "/r/Users/p/AppData/Local/Polechain")]
    [InlineData(DataSystem.Windows, "HOME=/r/home", null)]
    [InlineData(DataSystem.MacOS, "HOME=/r/Users/p XDG_DATA_HOME=/r/xdg", "/r/Users/p/Library/Application Support/Polechain")]
    [InlineData(DataSystem.MacOS, "", null)]
    public void EachSystemKeepsDataInItsOwnPlace(DataSystem system, string environment, string? expected)
    {
        var env = Env(environment);
        if (expected == null)
        {
            // Rows without an expectation end here. The Windows row has only HOME set and must
            // still throw, so HOME cannot serve as a fallback there.
            Assert.Throws<IOException>(() => DataFolder.Locate(null, system, env));
            return;
        }
        Assert.Equal(Native(expected), DataFolder.Locate(null, system, env));
        // A given folder wins over the environment and comes back as a full path, so the relative
        // "given" is resolved against the current directory.
        Assert.Equal(Path.GetFullPath("given"), DataFolder.Locate("given", system, env));
    }

    [Theory]
    [InlineData(DataSystem.Windows, false)]
    [InlineData(DataSystem.MacOS, false)]
    [InlineData(DataSystem.MacOS, true)]     // the new place already made (an empty folder), so the files are copied
    public void ASaveAnEarlierBuildLeftInTheLinuxPlaceIsBroughtOver(DataSystem system, bool newPlaceExists)
    {
        using var root = new TempDir();
        // The variables all point below the temp root, so both systems stay inside it: Windows is
        // led to "local" by LOCALAPPDATA, macOS to its Library folder by HOME.
        var env = Env($"HOME={root.Path} LOCALAPPDATA={root.File("local")} USERPROFILE={root.Path}");
        string earlier = Path.Combine(root.Path, ".local", "share", "polechain");
        Directory.CreateDirectory(earlier);
        File.WriteAllText(Path.Combine(earlier, GameServices.PreferencesFileName), "{ \"currentLevel\": 7 }");
        File.WriteAllText(Path.Combine(earlier, GameServices.AnalyticsFileName), "{}\n");
        // With the new folder missing the earlier one is expected to be moved; making it
        // beforehand forces the other route, which the last check on the earlier preferences file
        // tells apart.
        if (newPlaceExists) Directory.CreateDirectory(DataFolder.Locate(null, system, env));

        string dir = DataFolder.Resolve(null, system, env, out string? notice);

        Assert.Equal(DataFolder.Locate(null, system, env), dir);
        Assert.Contains(earlier, notice);
        var services = GameServices.ForDataFolder(dir, echoLog: false);
        Assert.Equal(7, services.Preferences.GetInt("currentLevel"));
        Assert.True(File.Exists(Path.Combine(dir, GameServices.AnalyticsFileName)));
        // Moved or copied, the save is somewhere; a copy leaves the earlier one as it was.
        Assert.Equal(newPlaceExists, File.Exists(Path.Combine(earlier, GameServices.PreferencesFileName)));

        // Once brought over, nothing more happens, even with a save left behind.
        Directory.CreateDirectory(earlier);
        // Level 2 differs from the 7 already brought over, so a second transfer would show up in
        // the final read as lost progress.
        File.WriteAllText(Path.Combine(earlier, GameServices.PreferencesFileName), "{ \"currentLevel\": 2 }");
        DataFolder.Resolve(null, system, env, out notice);
        Assert.Null(notice);
        Assert.Equal(7, GameServices.ForDataFolder(dir, echoLog: false).Preferences.GetInt("currentLevel"));
    }

    [Fact]
    public void OnLinuxTheLinuxPlaceIsTheOnlyPlace()
    {
        using var root = new TempDir();
        var env = Env($"HOME={root.Path}");
        // The Linux place is where the other systems look for an earlier save, so on Linux itself
        // there is nothing to search and no notice to give.
        Assert.Empty(DataFolder.EarlierPlaces(DataSystem.Linux, env));
        Assert.Equal(Path.Combine(root.Path, ".local", "share", "polechain"), DataFolder.Resolve(null, DataSystem.Linux, env, out var notice));
        Assert.Null(notice);
    }

    [Fact]
    public void AThrowAwayFolderStartsFromTheSavedLevelAndLeavesItAlone()
    {
        using var root = new TempDir();
        string dir = DataFolder.Resolve(root.File("data"));
        string prefs = Path.Combine(dir, GameServices.PreferencesFileName);
        File.WriteAllText(prefs, "{ \"currentLevel\": 4 }");
        // Declared outside the using block because the path is needed after the claim is disposed,
        // to see that the folder went with it.
        string temp;
        using (var claim = DataFolderClaim.ThrowAway(dir))
        {
            temp = claim.Folder;
            Assert.True(claim.IsThrowAway && claim.IsTemporary);
            Assert.Contains(temp, claim.Notice);
            var services = GameServices.ForDataFolder(temp, echoLog: false);
            Assert.Equal(4, services.Preferences.GetInt("currentLevel"));
            // Saving a different level puts the copy out of step with the source. The comparison
            // of the whole text below then proves that the write reached the temporary folder
            // only.
            services.Preferences.SetInt("currentLevel", 5);
            services.Preferences.Save();
        }
        Assert.False(Directory.Exists(temp));
        Assert.Equal("{ \"currentLevel\": 4 }", File.ReadAllText(prefs));
    }

    /// <summary>
    /// Builds a variable lookup from "NAME=value" pairs. Pairs are split at spaces, so a value must
    /// not contain one, while a further "=" stays in the value. An empty string gives an empty map,
    /// where each name reads as unset, and a repeated name throws in ToDictionary.
    /// </summary>
    private static Func<string, string?> Env(string pairs)
    {
        var map = pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => (string?)Native(p[1]));
        return name => map.GetValueOrDefault(name);
    }

    /// <summary>
    /// Lets the rows be written with "/" on each platform. Inputs and expectations both go through
    /// it, so they still match where the separator is a backslash.
    /// </summary>
    private static string Native(string path) => path.Replace('/', Path.DirectorySeparatorChar);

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
            // Claimed while the first claim is still open, in the same process, so the hold must
            // also work between two claims of one program.
            using (var second = DataFolderClaim.Claim(dir))
            {
                temp = second.Folder;
                Assert.True(second.IsTemporary);
                // The temporary folder must not sit directly inside the held one, where it would
                // mix with the first game's data.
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
            // A new store reads the file from disk, so level 4 here means the second game's 9 was
            // not written to the held folder. The analytics check below does the same for its
            // event.
            Assert.Equal(4, new PreferenceStore(Path.Combine(dir, GameServices.PreferencesFileName), new DebugLog()).GetInt("currentLevel"));
            Assert.False(File.Exists(Path.Combine(dir, GameServices.AnalyticsFileName)));
        }
        using var again = DataFolderClaim.Claim(dir);   // let go of: the next game has it
        Assert.False(again.IsTemporary);
    }

    // A game killed while it ran on a temporary folder could not remove it; the next start does, and only it.
    [Fact]
    public void TemporaryFoldersOfGamesNoLongerRunningGoAtTheNextStart()
    {
        // Makes a folder as a killed game would leave it: the temporary prefix, ten hex digits, a
        // save and a lock file. With oldLock the lock's time is set back five minutes; otherwise
        // it counts as just written.
        string Leftover(bool oldLock)
        {
            string dir = Path.Combine(Path.GetTempPath(), DataFolderClaim.TemporaryPrefix + Guid.NewGuid().ToString("N")[..10]);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, GameServices.PreferencesFileName), "{\"currentLevel\": 3}");
            string lockFile = Path.Combine(dir, DataFolderClaim.LockFileName);
            File.WriteAllText(lockFile, "99999\n");
            if (oldLock) File.SetLastWriteTimeUtc(lockFile, DateTime.UtcNow.AddMinutes(-5));
            return dir;
        }
        // Only the first is both old and unlocked. The second gets its lock held below, and the
        // third has a lock too fresh to be judged abandoned.
        string dead = Leftover(oldLock: true), held = Leftover(oldLock: true), starting = Leftover(oldLock: false);
        using var other = new TempDir();
        // Shares the prefix and has an old, free lock, but the rest of its name has another form
        // and it holds no save. It guards against a cleanup that goes by prefix and lock age
        // alone.
        string notOurs = Path.Combine(Path.GetTempPath(), DataFolderClaim.TemporaryPrefix + "tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(notOurs);
        File.WriteAllText(Path.Combine(notOurs, DataFolderClaim.LockFileName), "1\n");
        File.SetLastWriteTimeUtc(Path.Combine(notOurs, DataFolderClaim.LockFileName), DateTime.UtcNow.AddMinutes(-5));
        try
        {
            // Opening the lock with FileShare.None stands in for a running game. It must stay open
            // while ThrowAway runs, since that call is the "next start" that sweeps the leftovers.
            using (new FileStream(Path.Combine(held, DataFolderClaim.LockFileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            using (DataFolderClaim.ThrowAway(other.Path)) { }

            Assert.False(Directory.Exists(dead));
            Assert.True(Directory.Exists(held));       // a game is running on it
            Assert.True(Directory.Exists(starting));   // a game may be taking its lock this moment
            Assert.True(Directory.Exists(notOurs));
        }
        finally
        {
            // These folders lie directly in the system temp folder, outside any TempDir, so they
            // are removed here even when a check fails. The existence test is needed because the
            // dead one should already be gone.
            foreach (string d in new[] { dead, held, starting, notOurs }) if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
        }
    }
}
