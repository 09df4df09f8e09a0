/*
 * Prepares a data folder with something the game cannot use, starts a ReliableGame on it, plays a
 * few moves through its bot, and then checks the reports, the shown board and what is left on
 * disk. The folder has to be prepared first, because the saved files are read as the game starts.
 * Tests in which an open or read could block run inside Hostile.Within, which turns a hang into a
 * failure. Platform.Services, RegularFile.BeforeRead and AtomicFile.BeforeFolderFlush are static,
 * so one game is disposed before the next starts and each hook is cleared in a finally block.
 * Later tests leave out the bot and drive the store, the logs or the folder lock directly.
 */
using System.Text.Json;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Screens;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// Whatever sits at one of the data folder's names (a FIFO, a link to a device, a folder, a file of gigabytes,
/// a link planted where a temporary file or a log goes), the game starts, plays and quits without hanging or
/// crashing, never writes through a link, and handles what it cannot use as a damaged file.
/// </summary>
public sealed class HostileFolderTests
{
    /// <summary>
    /// Generous for a few moves on a loaded machine, yet finite: opening a FIFO with nobody at the
    /// other end can block for good, and reading /dev/zero never reaches an end.
    /// </summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The outcome depends on which name is taken. A bad prefs.json is moved to prefs.json.bad.1
    /// and written afresh, whatever its kind. A bad session.json is replaced by the next save,
    /// except when it is a folder, which a rename cannot replace, so there saving is reported as
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("session.json", "fifo")]
    [InlineData("session.json", "devzero")]
    [InlineData("session.json", "dir")]
    [InlineData("session.json", "huge")]
    [InlineData("prefs.json", "fifo")]
    [InlineData("prefs.json", "devzero")]
    [InlineData("prefs.json", "dir")]
    [InlineData("prefs.json", "huge")]
    public void A_saved_file_that_is_not_one_the_game_wrote_is_a_damaged_file(string name, string kind)
    {
        using var dir = new TempDataDir();
        // Sound settings leave the session as the only bad file, and their 70 coins are checked
        // further down. When prefs.json is itself the planted name it must stay free, since
        // neither a FIFO nor a link can be created over an existing file.
        if (name != "prefs.json")
        {
            File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{\"Edu\":1,\"HasData\":1,\"CoinBallance\":70}");
        }

        Hostile.Plant(Path.Combine(dir.Path, name), kind);
        // Assertions that fail in here are caught on the worker thread and thrown again by Within
        // on the test's own thread, so they fail the test as usual.
        Hostile.Within(HangLimit, () =>
        {
            using var game = new ReliableGame(dir.Path);
            game.Bot.EnterGame(preferContinue: true);
            for (var i = 0; i < 4; i++)
            {
                game.Bot.PlayMove();
            }

            game.AssertNoFaultSince(0);
            game.AssertBoardSound();
            // Playing on is not enough: the player's file was not used, so a report has to name
            // it.
            Assert.Contains(game.Reported, e => e.Message.Contains(name, StringComparison.Ordinal));

            // The copy set aside keeps its kind, so for "dir" it is a folder, which File.Exists
            // denies; hence both checks.
            if (name == "prefs.json")
            {
                // Set aside as it was (the link itself, not /dev/zero), and fresh settings saved in its place.
                Assert.True(File.Exists(Path.Combine(dir.Path, "prefs.json.bad.1")) || Directory.Exists(Path.Combine(dir.Path, "prefs.json.bad.1")));
                // Reading here also shows that the name no longer leads to the FIFO or the device,
                // as either would keep this read waiting until the limit.
                using var fresh = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "prefs.json")));
                Assert.True(fresh.RootElement.GetProperty("Launch").GetInt32() >= 1);
                game.AssertSavedBoardIsShown();
            }
            else if (kind == "dir")
            {
                // A folder cannot be replaced by a save: the game says so and plays on.
                Assert.True(Platform.Services.Files.SavesFailing);
                // The coins come from the prefs.json written above, so a session that cannot be
                // saved has not cost the player the settings.
                Assert.Equal(70, GameState.CoinsBallance());
            }
            else
            {
                // Played as a new game (the file gave nothing to continue) and saved over the damaged file.
                Assert.True(Hostile.IsRegularFile(game.SessionPath));
                game.AssertSavedBoardIsShown();
                Assert.False(Platform.Services.Files.SavesFailing);
            }
        }, name + " as " + kind);
    }

    /// <summary>
    /// The rows cover the logs, the temporary names and the report folder. A link would carry the
    /// game's writes to a file elsewhere, and a FIFO without a reader would block a plain open for
    /// writing.
    /// </summary>
    [Theory]
    [InlineData("console.log", "link")]
    [InlineData("breadcrumbs.log", "link")]
    [InlineData("console.log", "fifo")]
    [InlineData("breadcrumbs.log", "fifo")]
    [InlineData("session.json.tmp", "link")]
    [InlineData("prefs.json.tmp", "link")]
    [InlineData("session.json.tmp", "fifo")]
    [InlineData("reports", "link")]
    public void A_link_or_fifo_where_the_game_writes_is_never_written_through_and_never_waited_on(string name, string kind)
    {
        using var dir = new TempDataDir();
        using var outside = new TempDataDir();
        var target = Path.Combine(outside.Path, "precious.txt");
        File.WriteAllText(target, "precious");
        // The link for "reports" must lead to a folder, or it could not stand in for one; the
        // others lead to the file. Plant ignores the target for a FIFO.
        Hostile.Plant(Path.Combine(dir.Path, name), kind, name == "reports" ? outside.Path : target);

        Hostile.Within(HangLimit, () =>
        {
            using var game = new ReliableGame(dir.Path);
            game.Bot.EnterGame();
            for (var i = 0; i < 3; i++)
            {
                game.Bot.PlayMove();
            }

            // Errors and breadcrumbs to log, a report to write, everything flushed.
            Errors.Report("[Test] something to log");
            for (var i = 0; i < 500; i++)
            {
                Platform.Services.Crash.Breadcrumb("[Test] breadcrumb " + i);
            }

            Platform.Services.Crash.Flush();
            game.AssertSavedBoardIsShown();
            game.AssertNoFaultSince(0);
        }, name + " as " + kind);

        // Checked after the game is disposed, so that anything written while quitting counts too.
        // The listing catches what the text cannot: a report or log newly made beside the file.
        Assert.Equal("precious", File.ReadAllText(target));
        Assert.Equal(["precious.txt"], Directory.GetFileSystemEntries(outside.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Reports_as_a_link_to_a_folder_of_the_players_leave_that_folder_untouched()
    {
        using var dir = new TempDataDir();
        using var outside = new TempDataDir();
        for (var i = 0; i < 60; i++)
        {
            File.WriteAllText(Path.Combine(outside.Path, "letter-" + i + ".txt"), "mine " + i);
        }

        // Set after the sixty files are written, since each new entry moves the folder's time to
        // the present. From here on, adding or removing an entry would replace the stamp, even if
        // the entry were gone again by the end.
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        Directory.SetLastWriteTimeUtc(outside.Path, stamp);
        Hostile.Plant(Path.Combine(dir.Path, "reports"), "link", outside.Path);

        using (var game = new ReliableGame(dir.Path))
        {
            using var done = new ManualResetEventSlim();
            // Starts as true, so the assertion below passes only if the callback really delivered
            // false.
            var usable = true;
            Platform.Services.Crash.StartDependencyCheck(ok =>
            {
                usable = ok;
                done.Set();
            });
            // The callback may come from another thread; waiting for the event makes sure that its
            // value has been stored before it is read.
            Assert.True(done.Wait(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));
            Assert.False(usable, "reports through a link were taken as usable");
            Errors.Report("[Test] a report to write");
        }

        // Not one file removed, and nothing made there even for a moment (that would move the folder's time).
        Assert.Equal(60, Directory.GetFiles(outside.Path).Length);
        Assert.Equal(stamp, Directory.GetLastWriteTimeUtc(outside.Path));
    }

    /// <summary>
    /// A hard link is a regular file in its own right, so neither a check for links nor one of the
    /// file type tells it apart; its link count does. Both folders must be on one file system, or
    /// making the second name fails.
    /// </summary>
    [Theory]
    [InlineData("console.log")]
    [InlineData("breadcrumbs.log")]
    public void A_log_with_a_second_name_elsewhere_is_not_appended_to(string name)
    {
        using var dir = new TempDataDir();
        using var outside = new TempDataDir();
        var precious = Path.Combine(outside.Path, "precious.txt");
        File.WriteAllText(precious, "precious");
        Hostile.HardLink(precious, Path.Combine(dir.Path, name));

        using (var game = new ReliableGame(dir.Path))
        {
            game.Bot.EnterGame();
            game.Bot.PlayMove();
            Errors.Report("[Test] something to log");
            for (var i = 0; i < 500; i++)
            {
                Platform.Services.Crash.Breadcrumb("[Test] breadcrumb " + i);
            }

            Platform.Services.Crash.Flush();
            game.AssertNoFaultSince(0);
        }

        Assert.Equal("precious", File.ReadAllText(precious));
    }

    /// <summary>
    /// Five kinds of damage: a level written as 4.0, a text cut off in the middle of a name, a tail
    /// of NUL characters, a second document after a complete one, and valid JSON that holds no
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":4.0,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":[]}")]
    [InlineData("{\"level\":3,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":[{\"number\":5,\"arr")]
    [InlineData("{\"level\":3,\"useBoostDialogShown\":false,\u0000\u0000\u0000\u0000")]
    [InlineData("{\"level\":3,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":[]}{\"level\":2}")]
    [InlineData("null")]
    public void A_damaged_session_is_set_aside_before_the_new_game_saves_over_it(string damaged)
    {
        using var dir = new TempDataDir();
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{\"Edu\":1,\"HasData\":1}");
        var session = Path.Combine(dir.Path, "session.json");
        File.WriteAllText(session, damaged);

        using (var game = new ReliableGame(dir.Path))
        {
            game.Bot.EnterGame(preferContinue: true);
            game.Bot.PlayMove();
            game.AssertNoFaultSince(0);
            Assert.NotEmpty(game.Reported);
            game.AssertSavedBoardIsShown();
        }

        // The whole text is compared, NUL characters included: the copy is what was on disk, not a
        // repaired or re-encoded version. It gets number 1 because no earlier copy exists.
        Assert.Equal(damaged, File.ReadAllText(session + ".bad.1"));
    }

    /// <summary>
    /// The new copy takes the highest usable number plus one: 0012 counts as 12, so the next is 13.
    /// Names without a number, or with x7 or -3, do not count. Nor does 2147483647, the largest
    /// int, as one more would overflow, nor 99999999999, which does not fit an int. In those cases
    /// numbering starts at 1.
    /// </summary>
    [Theory]
    [InlineData("prefs.json.bad", "file", "prefs.json.bad.1")]
    [InlineData("prefs.json.bad", "dir", "prefs.json.bad.1")]
    [InlineData("prefs.json.bad.", "file", "prefs.json.bad.1")]
    [InlineData("prefs.json.bad.x7", "file", "prefs.json.bad.1")]
    [InlineData("prefs.json.bad.-3", "file", "prefs.json.bad.1")]
    [InlineData("prefs.json.bad.0012", "file", "prefs.json.bad.13")]
    [InlineData("prefs.json.bad.2147483647", "file", "prefs.json.bad.1")]
    [InlineData("prefs.json.bad.99999999999", "file", "prefs.json.bad.1")]
    public void A_name_like_a_set_aside_copy_never_stops_the_start(string name, string kind, string expected)
    {
        using var dir = new TempDataDir();
        var planted = Path.Combine(dir.Path, name);
        if (kind == "dir")
        {
            Directory.CreateDirectory(planted);
        }
        else
        {
            File.WriteAllText(planted, "earlier");
        }

        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{ damaged");
        using (var game = new ReliableGame(dir.Path))
        {
            game.Bot.EnterGame();
            game.Bot.PlayMove();
            game.AssertNoFaultSince(0);
        }

        // The expected name holds the damaged text, so the copy did not go to the planted name.
        // The list that follows takes names beginning with "prefs.json." and so leaves out the
        // fresh prefs.json, but a forgotten temporary file would show up in it and fail the test.
        Assert.Equal("{ damaged", File.ReadAllText(Path.Combine(dir.Path, expected)));
        // The copy under a number of its own, beside what was there, which is left alone.
        Assert.Equal(
            new[] { expected, name }.Order(StringComparer.Ordinal),
            Directory.GetFileSystemEntries(dir.Path).Select(p => Path.GetFileName(p)!).Where(n => n.StartsWith("prefs.json.", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_session_the_disk_cannot_read_is_moved_aside_before_the_new_game_saves_over_it()
    {
        using var dir = new TempDataDir();
        using (var game = new ReliableGame(dir.Path))
        {
            game.Bot.EnterGame();
            for (var i = 0; i < 3; i++)
            {
                game.Bot.PlayMove();
            }
        }

        var session = Path.Combine(dir.Path, "session.json");
        // Taken before the hook is set and before the second game saves, as the reference for both
        // comparisons at the end.
        var saved = File.ReadAllText(session);
        // Fails for the session alone, so the settings still load. The hook acts inside the game's
        // own reader; File.ReadAllText in this test does not pass through it.
        RegularFile.BeforeRead = p =>
        {
            if (p == session)
            {
                throw new IOException("Input/output error");
            }
        };
        try
        {
            using var game = new ReliableGame(dir.Path);
            Assert.True(game.Bot.EnterGame(preferContinue: true));
            game.Bot.PlayMove();
            Assert.Contains(game.Reported, e => e.Message.Contains("Input/output error", StringComparison.Ordinal));
        }
        finally
        {
            RegularFile.BeforeRead = null;
        }

        // The game that could not be read is still on disk, beside the new one.
        Assert.Equal(saved, File.ReadAllText(session + ".bad.1"));
        // The name now holds the new game's save, so moving the old one aside did not stop saving.
        Assert.NotEqual(saved, File.ReadAllText(session));
    }

    /// <summary>
    /// Settings are treated unlike a session that cannot be read: they stay at their name, with no
    /// copy set aside, and the game keeps its changes in memory. A later start that can read the
    /// disk then finds the old progress.
    /// </summary>
    [Fact]
    public void A_read_error_is_tried_again_and_then_leaves_the_settings_where_they_are()
    {
        using var dir = new TempDataDir();
        var prefs = Path.Combine(dir.Path, "prefs.json");
        const string progress = "{\"CoinBallance\":5000,\"Edu\":1,\"Launch\":40,\"Record\":9}";
        File.WriteAllText(prefs, progress);

        // One failure: the second try reads it and nothing is reported.
        var failures = 1;
        RegularFile.BeforeRead = p =>
        {
            // The path is compared first, so reads of other files do not use up the count. With
            // failures at 1, the first read sees 1 > 0 and throws, leaving 0; the second sees 0 >
            // 0, which is false, and goes through.
            if (p == prefs && failures-- > 0)
            {
                throw new IOException("Input/output error");
            }
        };
        try
        {
            using (var game = new ReliableGame(dir.Path))
            {
                Assert.Equal(5000, GameState.CoinsBallance());
                Assert.Empty(game.Reported);
            }

            // Failing every time: reported, the file left whole, the game plays without saving its settings.
            File.WriteAllText(prefs, progress);
            // The hook captured this variable, not its value, so raising it makes the hook already
            // installed fail each further read of the settings.
            failures = int.MaxValue;
            using (var game = new ReliableGame(dir.Path))
            {
                game.Bot.EnterGame();
                for (var i = 0; i < 5; i++)
                {
                    game.Bot.PlayMove();
                }

                // Gives the store a change worth saving; without one, an untouched file would
                // prove little.
                GameState.IncreaseBallance(10);
                Assert.Single(game.Reported, e => e.Message.Contains("could not read " + prefs, StringComparison.Ordinal));
                Assert.True(Platform.Services.Files.SavesFailing);
                Assert.Equal(progress, File.ReadAllText(prefs));
                Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.bad*"));
            }
        }
        finally
        {
            RegularFile.BeforeRead = null;
        }

        // With the hook gone the file reads normally. The balance is 5000 and not 5010: the ten
        // coins of the unsaved game are lost, the earlier progress is not.
        using (var game = new ReliableGame(dir.Path))
        {
            Assert.Equal(5000, GameState.CoinsBallance());
            Assert.Equal(9, GameState.Record());
            Assert.Empty(game.Reported);
        }
    }

    /// <summary>
    /// Numbers keep rising while the oldest copies are dropped. If KeptBadCopies were 5, eight
    /// rounds would make copies 1 to 8 and leave 4 to 8, which is the range expected at the end.
    /// </summary>
    [Fact]
    public void Each_damaged_store_is_set_aside_under_a_number_of_its_own_and_the_latest_few_are_kept()
    {
        using var s = new PlatformServices.TempServices();
        var prefs = s.PathOf("prefs.json");
        for (var i = 1; i <= KeyValueStore.KeptBadCopies + 3; i++)
        {
            File.WriteAllText(prefs, "{ damaged " + i);
            // Installing the services again loads the store, and that alone moves the damaged file
            // away. Nothing is written at the name until the Flush below, so prefs.json is missing
            // at this point.
            s.Reinstall();
            Assert.False(File.Exists(prefs));
            Assert.Equal("{ damaged " + i, File.ReadAllText(prefs + ".bad." + i));
            Platform.Services.Store.SetInt("Launch", i);
            Platform.Services.Store.Flush();
        }

        // Sorted as numbers, since as text 10 would come before 9. A copy whose ending is not a
        // number would make the parse throw and so fail the test.
        var kept = Directory.GetFiles(s.Root, "prefs.json.bad.*").Select(p => int.Parse(p[(p.LastIndexOf('.') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).Order();
        Assert.Equal(Enumerable.Range(4, KeyValueStore.KeptBadCopies), kept);
    }

    [Fact]
    public void A_folder_that_cannot_be_flushed_after_the_rename_still_counts_as_saved_and_is_reported_once()
    {
        using var dir = new TempDataDir();
        // By the time the folder is flushed, the rename has already put the new file at its name.
        // The save is therefore complete for any later read, and only its survival of a power cut
        // is in doubt. The hook throws on each flush, yet one report is expected.
        AtomicFile.BeforeFolderFlush = _ => throw new IOException("Input/output error");
        try
        {
            using var game = new ReliableGame(dir.Path);
            game.Bot.EnterGame();
            for (var i = 0; i < 5; i++)
            {
                game.Bot.PlayMove();
            }

            Assert.True(GameState.HasValidSave());
            Assert.False(Platform.Services.Files.SavesFailing);
            game.AssertSavedBoardIsShown();
            Assert.Single(game.Reported);
            Assert.Contains("may not survive a power cut", game.Reported[0].Message, StringComparison.Ordinal);
        }
        finally
        {
            AtomicFile.BeforeFolderFlush = null;
        }
    }

    [Fact]
    public void Logs_and_reports_stay_within_their_size_however_much_is_logged()
    {
        using var dir = new TempDataDir();
        var reports = Directory.CreateDirectory(Path.Combine(dir.Path, "reports"));
        // 300 old reports of 8,000 characters come to 2.4 MB, there before the game starts, so the
        // limits must also hold for what earlier runs left.
        for (var i = 0; i < 300; i++)
        {
            File.WriteAllText(Path.Combine(reports.FullName, "nonfatal-old-" + i + ".txt"), new string('x', 8000));
        }

        using var game = new ReliableGame(dir.Path);
        using var done = new ManualResetEventSlim();
        Platform.Services.Crash.StartDependencyCheck(_ => done.Set());
        Assert.True(done.Wait(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));
        var line = new string('b', 200);
        // 30,000 breadcrumbs of 200 characters make at least 6 million characters, and one error
        // per hundred makes 300 errors.
        for (var i = 0; i < 30_000; i++)
        {
            Platform.Services.Crash.Breadcrumb(line);
            if (i % 100 == 0)
            {
                Errors.Report("[Test] error " + i + " " + line);
            }
        }

        Platform.Services.Crash.Flush();
        // A missing file counts as 0, so the sums also hold for a log that has not rotated yet.
        // Each log may fill its current and its old file up to the limit, with 16 KiB to spare for
        // both together.
        long Size(string name) => File.Exists(Path.Combine(dir.Path, name)) ? new FileInfo(Path.Combine(dir.Path, name)).Length : 0;
        Assert.InRange(Size("breadcrumbs.log") + Size("breadcrumbs.log.old"), 1, 2 * LogFile.DefaultLimit + 16 * 1024);
        Assert.True(Size("breadcrumbs.log.old") > 0, "the log rotated while the game ran");
        Assert.InRange(Size("console.log") + Size("console.log.old"), 1, 2 * LogFile.DefaultLimit + 16 * 1024);
        var left = reports.GetFiles();
        Assert.InRange(left.Length, 1, CrashLog.MaxReportFolderFiles);
        Assert.InRange(left.Sum(f => f.Length), 1, CrashLog.MaxReportFolderBytes);
        // The planted reports are named nonfatal-old-, so a match is a report of this run:
        // trimming has not cost all the new ones.
        Assert.Contains(left, f => f.Name.StartsWith("nonfatal-2", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both attempts come from one process, so the lock has to belong to the opened file and not to
    /// the process, or the second would succeed.
    /// </summary>
    [Fact]
    public void The_folder_lock_is_held_by_one_at_a_time_and_let_go_on_dispose()
    {
        using var dir = new TempDataDir();
        using (var first = DataFolderLock.Acquire(dir.Path, GameBootstrap.GAME_NAME))
        {
            Assert.True(first.Held);
            using var second = DataFolderLock.Acquire(dir.Path, GameBootstrap.GAME_NAME);
            Assert.False(second.Held);
            Assert.True(second.HeldElsewhere);
            // A folder whose lock is held elsewhere can still be constructed; it just refuses to
            // write.
            Assert.False(new DataFolder(dir.Path, second).Writable);
        }

        using var again = DataFolderLock.Acquire(dir.Path, GameBootstrap.GAME_NAME);
        Assert.True(again.Held);
    }

    /// <summary>
    /// A third outcome beside held and held elsewhere: the lock cannot be taken at all. Both flags
    /// are false, the folder is not writable, and Problem gives the reason.
    /// </summary>
    [Theory]
    [InlineData("fifo")]
    [InlineData("link")]
    [InlineData("dir")]
    public void A_lock_file_that_is_not_a_regular_file_is_never_waited_on_and_nothing_is_saved(string kind)
    {
        using var dir = new TempDataDir();
        using var outside = new TempDataDir();
        var target = Path.Combine(outside.Path, "precious.txt");
        File.WriteAllText(target, "precious");
        Hostile.Plant(Path.Combine(dir.Path, DataFolderLock.FileName), kind, target);

        Hostile.Within(HangLimit, () =>
        {
            using var folderLock = DataFolderLock.Acquire(dir.Path, GameBootstrap.GAME_NAME);
            Assert.False(folderLock.Held);
            Assert.False(folderLock.HeldElsewhere);
            var folder = new DataFolder(dir.Path, folderLock);
            Assert.False(folder.Writable);
            Assert.Contains("not a regular file", folder.Problem, StringComparison.Ordinal);
        }, "the lock as " + kind);

        // The link led to this file, so opening it for the lock must not have emptied or changed
        // it.
        Assert.Equal("precious", File.ReadAllText(target));
    }

    /// <summary>
    /// The names decide what goes: a saved file's name followed by .tmp, with or without a run of
    /// hex digits between them. A .tmp file under another name, such as notes.tmp, is left alone.
    /// </summary>
    [Fact]
    public void The_holder_of_the_folder_clears_the_temporary_files_a_killed_run_left()
    {
        using var dir = new TempDataDir();
        var stale = Path.Combine(dir.Path, "session.json.0123456789abcdef.tmp");
        var legacy = Path.Combine(dir.Path, "prefs.json.tmp");
        var mine = Path.Combine(dir.Path, "notes.tmp");
        foreach (var p in new[] { stale, legacy, mine })
        {
            File.WriteAllText(p, "{");
        }

        // The clearing is done by the constructor, so the object itself is not needed. Without a
        // lock it must remove nothing, since a .tmp file could belong to a save in progress.
        _ = new DataFolder(dir.Path);
        Assert.True(File.Exists(stale), "a folder that is not locked may have another writer: nothing is removed");
        using var folderLock = DataFolderLock.Acquire(dir.Path, GameBootstrap.GAME_NAME);
        _ = new DataFolder(dir.Path, folderLock);
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(legacy));
        Assert.True(File.Exists(mine));
    }
}
