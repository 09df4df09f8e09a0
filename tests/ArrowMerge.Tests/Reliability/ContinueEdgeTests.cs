/*
 * Plants hand-written save data in a temporary data directory, has the game continue from it and
 * checks what comes back. Two tests run the game inside the test process: they create the fixture
 * first, because it supplies the session path, then write the file and the HasData flag, and only
 * then open the game. The third needs failing system calls, so it starts the headless runner as a
 * separate process under strace and judges it by its exit code and the lines it prints.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using ArrowMerge.Game;
using ArrowMerge.HeadlessRunner;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Screens;
using static ArrowMerge.Game.BoostController;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// Continue on saved files at the edges of what they may hold: null entries among the cells and the boosts, a
/// kept waiting block with every arrow, and a session the disk can neither read nor move aside.
/// </summary>
public sealed class ContinueEdgeTests
{
    [Fact]
    public void A_session_listing_null_cells_and_null_boost_entries_continues_without_them()
    {
        using var dir = new TempDataDir();
        using var game = new ReliableGame(dir.Path);
        // The real entries sit between nulls, so both a leading and an inner null must be passed
        // over to reach them: one boost (type 2, payment 1) and two blocks, a 4 at (1, 1) and a 3
        // at (4, 0).
        File.WriteAllText(game.SessionPath,
            "{\"level\":2,\"useBoostDialogShown\":false,\"boostStatus\":[null,{\"type\":2,\"payment\":1},null],"
            + "\"gridState\":[null,{\"number\":4,\"arrows\":[0],\"x\":1,\"y\":1,\"isMasterBlock\":false},null,{\"number\":3,\"arrows\":[6],\"x\":4,\"y\":0,\"isMasterBlock\":false}]}");
        Services.Store.SetInt("HasData", 1);

        game.OpenGame(continueGame: true);

        Assert.Equal(2, GameState.Level());
        // Each filled cell is described as x,y=number[arrows]master flag, so the 4 at (1, 1) with
        // arrow 0 reads 1,1=4[0]False.
        Assert.Equal(["1,1=4[0]False", "4,0=3[6]False"], PointerBot.AllCells(game.Grid).Where(c => !c.IsEmpty()).Select(SessionDocument.Describe));
        // Rotate takes Ad from the one real entry, while PlusOne has no entry in the file and
        // still reads as Coins.
        Assert.Equal(BoostPayment.Ad, GameState.GetBoostPayment(BoostType.Rotate));
        Assert.Equal(BoostPayment.Coins, GameState.GetBoostPayment(BoostType.PlusOne));
        Assert.Empty(game.Reported);
    }

    [Fact]
    public void A_kept_waiting_block_with_all_eight_arrows_comes_back_on_Continue()
    {
        using var dir = new TempDataDir();
        using var game = new ReliableGame(dir.Path);
        File.WriteAllText(game.SessionPath, "{\"level\":2,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":[{\"number\":4,\"arrows\":[0],\"x\":1,\"y\":1,\"isMasterBlock\":false}]}");
        Services.Store.SetInt("HasData", 1);

        // A first continue pairs the saved game with a waiting block of its own, under the game's stamp.
        game.OpenGame(continueGame: true);
        // The game is left before its waiting block file is read and replaced, so the next
        // Continue has to load the block from disk.
        game.LeaveGame();
        var waitingPath = Path.Combine(game.Host.DataDir, Repository.WAITING_BLOCK_FILE_NAME);
        string stamp;
        using (var doc = JsonDocument.Parse(File.ReadAllText(waitingPath)))
        {
            stamp = doc.RootElement.GetProperty("session").GetString()!;
        }

        // The stamp the game wrote is reused, so the replaced block still belongs to this session;
        // only its number and arrows are the test's own.
        File.WriteAllText(waitingPath, "{\"session\":\"" + stamp + "\",\"number\":7,\"arrows\":[0,1,2,3,4,5,6,7]}");
        game.OpenGame(continueGame: true);

        Assert.Equal(7, game.Grid.controlNumber_);
        // Compared as a sequence, so the eight arrows must also come back in the file's order, 0
        // to 7.
        Assert.Equal(Enumerable.Range(0, 8), game.Grid.controlArrows_.Keys.Select(d => (int)d));
        Assert.Empty(game.Reported);
    }

    /// <summary>
    /// The disk fails every read of the session and the move that would keep it aside: the player is told, and
    /// Continue starts a new game rather than a screen that never opens. Run in the headless runner under strace.
    /// </summary>
    [Fact]
    [Trait("Category", "Slow")]
    public async Task A_session_the_disk_can_neither_read_nor_move_aside_is_reported_and_a_new_game_starts()
    {
        Assert.SkipUnless(File.Exists("/usr/bin/strace"), "strace is not installed");
        using var dir = new TempDataDir();
        // The runner is another process, so its preferences are written as a file instead of
        // through Services.Store.
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{\"CoinBallance\":300,\"Edu\":1,\"HasData\":1,\"Launch\":4,\"Record\":3}");
        var session = Path.Combine(dir.Path, "session.json");
        File.WriteAllText(session, "{\"level\":3,\"useBoostDialogShown\":false,\"boostStatus\":[],\"gridState\":[{\"number\":4,\"arrows\":[0],\"x\":1,\"y\":1,\"isMasterBlock\":false}]}");

        var runner = Path.Combine(AppContext.BaseDirectory, "HeadlessRunner.dll");
        var info = new ProcessStartInfo("/usr/bin/strace") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -P narrows the faults to calls on the session path, and -f follows the runner's other
        // threads. Opening and linking fail each time, but when=1 fails only the first rename, so
        // a later one can succeed.
        foreach (var a in new[]
                 {
                     "-f", "-qq", "-o", "/dev/null", "-P", session,
                     "-e", "trace=openat,link,linkat,rename,renameat,renameat2", "-e", "inject=openat:error=EIO", "-e", "inject=link,linkat:error=EIO", "-e", "inject=rename,renameat,renameat2:error=EIO:when=1",
                     "dotnet", runner, "--data-dir", dir.Path, "--moves", "3", "--boosts", "0",
                 })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        using var hung = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        hung.CancelAfter(TimeSpan.FromMinutes(2));
        // Reading of the error stream starts before the output is awaited, since a full pipe on
        // either would block the runner.
        var err = p.StandardError.ReadToEndAsync(hung.Token);
        var lines = (await p.StandardOutput.ReadToEndAsync(hung.Token)).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        await p.WaitForExitAsync(hung.Token);
        var all = string.Join("\n", lines) + await err;
        Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode.ToString(CultureInfo.InvariantCulture) + ": " + all);

        var reported = lines.Where(l => l.StartsWith("reported ", StringComparison.Ordinal)).ToList();
        Assert.Contains(reported, l => l.Contains("Input/output error", StringComparison.Ordinal));
        Assert.Contains(reported, l => l.Contains("could not set aside the unreadable", StringComparison.Ordinal));
        // Level 1, not the saved 3, shows that a new game began.
        Assert.Contains(lines, l => l.StartsWith("start ", StringComparison.Ordinal) && l.Contains("level 1;", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("move 3:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("done", StringComparison.Ordinal));
    }
}
