/*
 * Drives file saves made on a writer thread and checks what reaches the disk, when the outcome
 * reaches the main thread, and how the game's save flag follows. Tests steer the writer through
 * the static AtomicFile.BeforeRename hook: Gate blocks in it to hold a write half done, and a
 * throwing lambda makes a write fail. The hook, Services and GameState are shared by the whole
 * process, so a test that sets the hook clears it again, and those that play or save a game reset
 * GameState.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Performance;

/// <summary>Saves on the writer thread: order, coalescing, results on the main thread, and the valid-save flag.</summary>
public sealed class BackgroundWriteTests
{
    /// <summary>Holds the writer inside its first write (before the rename) until released; counts the writes.</summary>
    private sealed class Gate : IDisposable
    {
        /// <summary>
        /// Both events are manual-reset, so they stay set: once the gate is open, later writes pass
        /// without stopping and are only counted.
        /// </summary>
        private readonly ManualResetEventSlim entered_ = new();
        private readonly ManualResetEventSlim open_ = new();
        private int writes_;

        /// <summary>
        /// Runs on the thread doing the write, hence the interlocked count. The ten-second limit
        /// turns a gate left shut into a failure instead of a hang.
        /// </summary>
        public Gate() => AtomicFile.BeforeRename = _ =>
        {
            Interlocked.Increment(ref writes_);
            entered_.Set();
            Assert.True(open_.Wait(TimeSpan.FromSeconds(10)), "the gate was never opened");
        };

        public int Writes => Volatile.Read(ref writes_);

        public void WaitUntilWriting() => Assert.True(entered_.Wait(TimeSpan.FromSeconds(10)), "the writer never started");

        public void Open() => open_.Set();

        /// <summary>
        /// Opens before unhooking, so a test that failed early does not leave the writer blocked
        /// while the host shuts down.
        /// </summary>
        public void Dispose()
        {
            open_.Set();
            AtomicFile.BeforeRename = null;
        }
    }

    [Fact]
    public void A_newer_text_replaces_a_queued_one_and_results_arrive_only_when_delivered_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var files = Services.Files;
        // This host was made without the BackgroundWrites option, so the test switches the writer
        // thread on itself, and off at the end.
        files.StartBackgroundWrites();
        var path = files.Combine("f.json");
        var mainThread = Environment.CurrentManagedThreadId;
        var results = new List<string>();
        void Record(string name, Exception? e)
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            results.Add(name + (e == null ? " ok" : " failed"));
        }

        using (var gate = new Gate())
        {
            files.WriteAllText(path, "a", e => Record("a", e));
            // "a" must already be in the writer's hands before "b" is queued; otherwise "b" could
            // replace "a" too and the counts below would change.
            gate.WaitUntilWriting();
            files.WriteAllText(path, "b", e => Record("b", e));
            files.WriteAllText(path, "c", e => Record("c", e));
            // Delivering now finds nothing finished: "a" is held at the gate and "c" has taken the
            // place of "b" in the queue.
            files.DeliverWrites();
            Assert.Empty(results);

            gate.Open();

            // A read waits for the queued write: it sees the newest text, never "a" or "b".
            Assert.Equal("c", files.ReadAllText(path));
            files.CompletePendingWrites();
            // The callback of "b" never runs, neither as ok nor as failed: three requests give two
            // results and two writes.
            Assert.Equal(["a ok", "c ok"], results);
            Assert.Equal(2, gate.Writes);
        }

        files.StopBackgroundWrites();
        Assert.False(files.WritesInBackground);
    }

    [Fact]
    public void A_failed_background_write_keeps_the_old_file_and_is_reported_on_the_main_thread()
    {
        using var host = new HeadlessHost(new HeadlessOptions { BackgroundWrites = true });
        var store = Services.Store;
        store.SetInt("k", 1);
        store.Flush();
        host.Step();
        Assert.Empty(host.ReportedErrors);

        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        try
        {
            store.SetInt("k", 2);
            store.Flush();
            // Waiting finishes the write but does not report it; the error appears only with the
            // step that follows.
            Services.Files.WaitForWrites();
            Assert.Empty(host.ReportedErrors);
            host.Step();
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }

        var reported = Assert.Single(host.ReportedErrors);
        Assert.Contains("[KeyValueStore] could not save", reported.Message, StringComparison.Ordinal);
        Assert.Contains("disk full", reported.Message, StringComparison.Ordinal);
        // A new store reads the file itself, not the value 2 still in memory. 1 is the earlier
        // save; -1 would mean the key was lost.
        Assert.Equal(1, new KeyValueStore(new DataFolder(host.DataDir)).GetInt("k", -1));
    }

    [Fact]
    public void A_save_still_on_its_way_when_the_game_ends_does_not_bring_continue_back()
    {
        GameState.ResetForTests();
        using var host = new HeadlessHost(new HeadlessOptions { BackgroundWrites = true });
        using (var gate = new Gate())
        {
            GameState.SaveSessionState([]);
            gate.WaitUntilWriting();
            // The game ends while its save is held before the rename, so that write completes
            // after the flag was cleared and must not set it again.
            GameState.MakeGameOver();
            gate.Open();
            Assert.False(GameState.HasValidSave());
        }

        // The next save of a running game sets the flag once it is on disk; a failed one leaves it alone.
        GameState.SaveSessionState([]);
        // No step comes between the save and the question, so the answer has to take in the write
        // just queued.
        Assert.True(GameState.HasValidSave());
        GameState.MakeGameOver();
        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        try
        {
            GameState.SaveSessionState([]);
            // The flag was cleared by MakeGameOver above, so a failed save leaves it false.
            Assert.False(GameState.HasValidSave());
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }

        Assert.Contains(host.ReportedErrors, e => e.Message.StartsWith("[Repository] could not save", StringComparison.Ordinal));
        GameState.ResetForTests();
    }

    [Fact]
    public void A_game_saved_in_the_background_continues_from_the_menu()
    {
        GameState.ResetForTests();
        // Both hosts share this folder, which stands in for the player's data across two runs.
        var dir = Path.Combine(Path.GetTempPath(), "arrowmerge-bg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string saved;
            using (var host = new HeadlessHost(new HeadlessOptions { DataDir = dir, BackgroundWrites = true }))
            {
                GameBootstrap.Install(host);
                Services.Store.SetInt("Edu", 1);
                host.Tap("NewGameButton");
                host.StepUntil(() => host.Screen?.Name == GameScreen.Name, 240);
                var grid = AllocationTests.FindGrid(host);
                host.StepUntil(() => grid.controlBlock_ != null && grid.currentCheckBlock_ == null, 600, "a waiting block");
                host.StepUntil(() => host.Find("LoadingOverlay") is not { ActiveInHierarchy: true }, 600, "the loading overlay to hide");
                host.Drag(host.ScreenCenter(grid.controlBlock_!), host.ScreenCenter(grid.gridModel_!.GetValue(2, 2)!.GetEmptyBlock()), 6);
                host.StepUntil(() => grid.controlBlock_ != null && grid.currentCheckBlock_ == null, 600, "the move to resolve");
                saved = File.ReadAllText(Path.Combine(dir, Repository.SESSION_FILE_NAME));
                // A block's number in the text shows that the save holds the dropped block, not an
                // empty board.
                Assert.Contains("\"number\"", saved, StringComparison.Ordinal);
                Assert.Empty(host.ReportedErrors);
            }

            // Disposing the host finished its writes; a new process sees the game and continues it.
            GameState.ResetForTests();
            // With GameState reset, the second host can know of the game only from the folder.
            using (var host = new HeadlessHost(new HeadlessOptions { DataDir = dir, BackgroundWrites = true }))
            {
                GameBootstrap.Install(host);
                host.Step(2);
                Assert.True(host.Get("ContinueButton").ActiveSelf);
                host.Tap("ContinueButton");
                host.StepUntil(() => GameState.Loaded(), 600, "the game restored");
                // The one block is the one dropped on (2, 2) in the first run.
                Assert.Single(GameState.GridState());
                Assert.Empty(host.ReportedErrors);
            }
        }
        finally
        {
            GameState.ResetForTests();
            Directory.Delete(dir, recursive: true);
        }
    }
}
