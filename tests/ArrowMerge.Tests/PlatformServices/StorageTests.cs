/*
 * Checks how the game keeps data on disk: atomic file replacement, the data folder, the integer
 * store and the choice of the default folder. Most tests open a TempServices, which gives them a
 * root folder of their own, and then work through the static Platform.Services. Store tests write
 * values or plant a prefs.json, call Reinstall so that the store is loaded from disk again, and
 * read back the result. The AtomicFile switches and the environment variable belong to the whole
 * process, so tests that change the variable or the SystemCalls switch put it back in a finally
 * block.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.PlatformServices;

public sealed class StorageTests
{
    // Both ways a save can take: the system's own calls (Linux) and the managed way (Windows and macOS, and a
    // Linux name too long for the stack).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AtomicWriteInterruptedBeforeRenameKeepsOldFileAndThrowsIOException(bool systemCalls)
    {
        using var s = new TempServices();
        AtomicFile.SystemCalls = systemCalls;
        try
        {
            var path = s.PathOf("f.json");
            AtomicFile.WriteAllText(path, "old");

            string? temp = null;
            // The hook runs when the temporary file already holds the full new text but the target
            // is still untouched. Throwing here stands for a crash at that point, and the path is
            // kept so its name and folder can be checked afterwards.
            AtomicFile.BeforeRename = t =>
            {
                temp = t;
                Assert.Equal("new", File.ReadAllText(t));
                throw new InvalidOperationException("power cut");
            };
            // Throws accepts only the exact type, so the hook's InvalidOperationException has to
            // come out wrapped as a plain IOException.
            Assert.Throws<IOException>(() => AtomicFile.WriteAllText(path, "new"));
            // Cleared here as well as in the finally block, because the successful write below
            // would otherwise hit the same exception.
            AtomicFile.BeforeRename = null;

            // The temporary file sat beside the target under the same kind of name either way, and is gone.
            Assert.Matches(@"^f\.json\.[A-Za-z0-9]+\.tmp$", Path.GetFileName(temp));
            Assert.Equal(s.Root, Path.GetDirectoryName(temp));
            Assert.Equal("old", File.ReadAllText(path));
            // Only names starting with "f." are compared, so other files in the root do not matter
            // while a leftover temporary file would still show up.
            Assert.Equal(["f.json"], Directory.GetFiles(s.Root).Select(Path.GetFileName).Where(n => n!.StartsWith("f.", StringComparison.Ordinal)));

            Assert.True(AtomicFile.WriteAllText(path, "new"));
            Assert.Equal("new", AtomicFile.ReadAllText(path));
            Assert.Null(AtomicFile.ReadAllText(s.PathOf("absent")));

            // A write into a folder that is not there fails whole, as an IOException, and leaves nothing.
            Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(s.PathOf("gone/f.json"), "x"));
            Assert.False(Directory.Exists(s.PathOf("gone")));
        }
        finally
        {
            AtomicFile.BeforeRename = null;
            AtomicFile.SystemCalls = true;
        }
    }

    [Fact]
    public void DataFolderWriteFailureReturnsFalseWithTheError()
    {
        using var s = new TempServices();
        var folder = Platform.Services.Files;
        var path = folder.Combine("x.txt");
        Assert.True(folder.WriteAllText(path, "a"));

        // The same interruption one layer up: DataFolder must turn the exception into a false
        // result and a LastWriteError, and the earlier "a" must survive.
        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        Assert.False(folder.WriteAllText(path, "b"));
        Assert.NotNull(folder.LastWriteError);
        Assert.Equal("a", folder.ReadAllText(path));
    }

    [Fact]
    public void UnwritableDataFolderIsReportedOnceAndWritesAreNoOps()
    {
        using var s = new TempServices();
        var blocker = s.PathOf("file");
        File.WriteAllText(blocker, "x");

        // A folder under a plain file can never be created.
        var folder = new DataFolder(Path.Combine(blocker, "data"));
        Platform.Services.Install(folder, 1, "English", capture: true);
        Platform.Services.Console.Echo = false;

        Assert.False(folder.Writable);
        // Single with a predicate demands exactly one matching line, so both silence and a
        // repeated warning fail.
        Assert.Single(Platform.Services.Console.Lines, l => l.Contains("not writable", StringComparison.Ordinal));
        Assert.False(folder.WriteAllText(folder.Combine("a"), "b"));
        Platform.Services.Store.SetInt("k", 1);
        Platform.Services.Store.Flush();
        // The flush has nowhere to write, yet the value is still served from memory for the rest
        // of the session.
        Assert.Equal(1, Platform.Services.Store.GetInt("k", 0));
    }

    [Fact]
    public void StoreSurvivesReinstallAndDeletesKeys()
    {
        using var s = new TempServices();
        var store = Platform.Services.Store;
        Assert.Equal(7, store.GetInt("a", 7));
        // Asking for a missing key returns the given default (7) without creating the key.
        Assert.False(store.HasKey("a"));
        store.SetInt("a", -5);
        store.SetInt("b", int.MaxValue);
        store.SetInt("c", 3);
        store.DeleteKey("c");
        store.Flush();

        s.Reinstall();
        // The store is fetched again so that the values come from the reinstalled services and not
        // from the object that was just written to.
        store = Platform.Services.Store;
        Assert.Equal(-5, store.GetInt("a", 0));
        Assert.Equal(int.MaxValue, store.GetInt("b", 0));
        Assert.False(store.HasKey("c"));
        Assert.Empty(Platform.Services.Crash.NonFatalReports);
    }

    [Theory]
    [InlineData("{\"a\":1")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void GarbageStoreIsReportedSetAsideAndStartsEmpty(string content)
    {
        // The cases cover a cut-off object, text that is not JSON, an empty file, and valid JSON
        // whose root is not an object (an array and null). All must end the same way: one report,
        // an empty store and the old content kept under a .bad.1 name.
        using var s = new TempServices();
        File.WriteAllText(s.PathOf("prefs.json"), content);

        s.Reinstall();

        Assert.False(Platform.Services.Store.HasKey("a"));
        Assert.Single(Platform.Services.Crash.NonFatalReports);
        Assert.False(File.Exists(s.PathOf("prefs.json")));
        Assert.Equal(content, File.ReadAllText(s.PathOf("prefs.json.bad.1")));

        // Setting the bad file aside must leave the store usable: a new value is saved under the
        // normal name and survives another reinstall.
        Platform.Services.Store.SetInt("a", 2);
        Platform.Services.Store.Flush();
        s.Reinstall();
        Assert.Equal(2, Platform.Services.Store.GetInt("a", 0));
    }

    [Fact]
    public void StoreSkipsValuesThatAreNotIntegers()
    {
        using var s = new TempServices();
        // 4294967296 is 2 to the power 32, beyond int.MaxValue (2147483647); a careless cut to 32
        // bits would read it as 0. One bad value must not cost the good one beside it, and each of
        // the three skipped values gets its own report.
        File.WriteAllText(s.PathOf("prefs.json"), "{\"ok\":4,\"big\":4294967296,\"frac\":1.5,\"str\":\"x\"}");

        s.Reinstall();

        var store = Platform.Services.Store;
        Assert.Equal(4, store.GetInt("ok", 0));
        Assert.False(store.HasKey("big"));
        Assert.False(store.HasKey("frac"));
        Assert.False(store.HasKey("str"));
        Assert.Equal(3, Platform.Services.Crash.NonFatalReports.Count);
    }

    [Theory]
    [InlineData("~", "")]
    [InlineData("~/games/am", "games/am")]
    [InlineData("~other/am", null)]
    [InlineData("/data/~/am", null)]
    [InlineData("relative/am", null)]
    public void A_leading_tilde_in_the_data_folder_variable_is_the_home_folder(string value, string? underHome)
    {
        // DoNotVerify returns the path even if the home folder does not exist; the default option
        // would give an empty string then.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        // Null means the value must come back unchanged, and an empty string means the home folder
        // itself. So "~/games/am" becomes games/am under home, while "~other/am" stays as it is,
        // because the tilde counts only alone or before a slash.
        var expected = underHome == null ? value : underHome.Length == 0 ? home : Path.Combine(home, underHome);
        var before = Environment.GetEnvironmentVariable(GameBootstrap.DATA_DIR_VARIABLE);
        Environment.SetEnvironmentVariable(GameBootstrap.DATA_DIR_VARIABLE, value);
        try
        {
            Assert.Equal(expected, GameBootstrap.DefaultDataFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameBootstrap.DATA_DIR_VARIABLE, before);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_data_folder_is_where_the_players_system_keeps_application_data(bool macOS)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var expected = macOS
            ? Path.Combine(home, "Library", "Application Support", "ArrowMerge")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "ArrowMerge");
        var before = Environment.GetEnvironmentVariable(GameBootstrap.DATA_DIR_VARIABLE);
        // Setting null removes the variable, so an override on the machine running the tests
        // cannot hide the system default.
        Environment.SetEnvironmentVariable(GameBootstrap.DATA_DIR_VARIABLE, null);
        try
        {
            // The platform is passed in as an argument, so both layouts are checked whatever
            // system runs the test.
            Assert.Equal(expected, DataFolder.DefaultRoot(GameBootstrap.GAME_NAME, GameBootstrap.DATA_DIR_VARIABLE, macOS));
        }
        finally
        {
            Environment.SetEnvironmentVariable(GameBootstrap.DATA_DIR_VARIABLE, before);
        }
    }
}
