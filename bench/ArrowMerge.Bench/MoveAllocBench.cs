using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Bench;

/// <summary>
/// Where a move's bytes go, on a warm game with a half-filled board: the save (the list of cells, then the
/// JSON and the write), the sweep, the new waiting block, and the whole move by pointer (200 moves: p50, p99, max).
/// </summary>
internal static class MoveAllocBench
{
    private const int Rounds = 200;

    public static void Run()
    {
        using var g = BenchGame.NewGame(seed: 99);
        var host = g.Host;
        var grid = g.Grid!;
        var pick = new Random(3);

        // The headless host keeps every breadcrumb and sound for the tests to read; the window keeps none, and
        // those ever-growing lists are no part of a move.
        Services.Crash.Capture = false;
        host.Engine.Sound = new SilentSound();

        // Half the board filled by play, so the save has something to write.
        var whole = new List<double>();
        for (var move = 0; move < 1000 && whole.Count < Rounds; move++)
        {
            if (grid.currentPopup_ is { } popup && popup.IsShown())
            {
                popup.Hide();
                host.Step(60);
            }

            var free = BenchCells.Free(grid);
            if (free.Count < 8 || grid.controlBlock_ == null)
            {
                grid.Clear(true, true);
                grid.NextMove(true);
                host.Step(60);
                free = BenchCells.Free(grid);
            }

            var cell = free[pick.Next(free.Count)];
            var from = g.ControlPx;
            var to = g.CellPx(cell.X, cell.Y);
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            host.Drag(from, to, 6);
            host.Step(60);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - b0;

            if (move >= 20)
            {
                whole.Add(bytes);
            }
        }

        var list = new List<double>();
        var save = new List<double>();
        var sweep = new List<double>();
        var block = new List<double>();
        for (var i = 0; i < Rounds; i++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var cells = grid.SavedState();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            GameState.SaveSessionState(cells);
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            grid.ClearMinimumBlocks();
            var b3 = GC.GetAllocatedBytesForCurrentThread();

            // A new waiting block in place of the current one, as the end of a move makes it (the old one goes
            // back to the board's blocks to be used again).
            grid.blocks_!.Release(grid.controlBlock_!);
            grid.controlArrows_.Clear();
            var b4 = GC.GetAllocatedBytesForCurrentThread();
            grid.controlBlock_ = grid.CreateControlBlock();
            var b5 = GC.GetAllocatedBytesForCurrentThread();
            grid.ResetControlBlockState();
            host.Step();

            list.Add(b1 - b0);
            save.Add(b2 - b1);
            sweep.Add(b3 - b2);
            block.Add(b5 - b4);
        }

        // The parts of a new block: the template itself, and each arrow it gets.
        var parent = grid.controlBlock_!.Parent;
        var template = new List<double>();
        var arrow = new List<double>();
        for (var i = 0; i < Rounds; i++)
        {
            template.Add(Made(() => BlockTemplates.ControlBlock.Instantiate(parent)));
            arrow.Add(Made(() => BlockTemplates.Arrow.Instantiate(parent)));
            host.Step();
        }

        // The atomic write alone (on the writer thread in the window), for a 2,000-byte text.
        var path = Services.Files.Combine("probe.json");
        var text = new string('x', 2000);
        var write = new List<double>();
        for (var i = 0; i < Rounds; i++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            AtomicFile.WriteAllText(path, text);
            write.Add(GC.GetAllocatedBytesForCurrentThread() - b0);
        }

        Console.WriteLine("# move bytes: " + Stats.Percentile(whole, 0.5).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " B a move, " + CountBlocks(grid) + " blocks on the board");
        Stats.Line("move_alloc_whole_p50", Stats.Percentile(whole, 0.5), "F0");
        Stats.Line("move_alloc_whole_p99", Stats.Percentile(whole, 0.99), "F0");
        Stats.Line("move_alloc_whole_max", whole.Max(), "F0");
        Stats.Line("move_alloc_saved_list_p50", Stats.Percentile(list, 0.5), "F0");
        Stats.Line("move_alloc_save_p50", Stats.Percentile(save, 0.5), "F0");
        Stats.Line("move_alloc_sweep_p50", Stats.Percentile(sweep, 0.5), "F0");
        Stats.Line("move_alloc_new_block_p50", Stats.Percentile(block, 0.5), "F0");
        Stats.Line("move_alloc_block_template_p50", Stats.Percentile(template, 0.5), "F0");
        Stats.Line("move_alloc_arrow_template_p50", Stats.Percentile(arrow, 0.5), "F0");
        Stats.Line("move_alloc_atomic_write_p50", Stats.Percentile(write, 0.5), "F0");
    }

    /// <summary>
    /// The moves that open a popup, each on a game screen just entered: a level rise (the next-level popup's first
    /// opening in the screen, the chain of four merges before it), and each popup a move can open, opened the
    /// first time and again (the show, its animation to the end, and the frames after).
    /// </summary>
    public static void RunPopups()
    {
        using (var g = BenchGame.Continue(BenchGame.ChainSession()))
        {
            Quiet(g.Host);
            g.SetWaiting(3, GridItem.Direction.TopLeft, GridItem.Direction.Top, GridItem.Direction.Left, GridItem.Direction.Bottom);
            g.Host.Step(30);
            var grid = g.Grid!;
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            g.Host.Drag(g.ControlPx, g.CellPx(2, 2), 6);
            g.Host.StepUntil(() => grid.currentPopup_ is NextLevel p && p.IsShown(), 600, "the next-level popup");
            g.Host.Step(240);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (GameState.Level() < 2)
            {
                throw new InvalidOperationException("the chain did not raise the level");
            }

            Stats.Line("move_alloc_level_rise_first_popup", bytes, "F0");
        }

        foreach (var (name, which, init) in new (string, Func<GridController, IPopup?>, IPopup.PopupInitializer)[]
                 {
                     ("next_level", static c => c.NLPopup, IPopup.PopupInitializer.NLInitializer(2, 1, 7)),
                     ("use_boost", static c => c.UBPopup, IPopup.PopupInitializer.UBInitializer()),
                     ("game_over", static c => c.GOPopup, IPopup.PopupInitializer.GOInitializer(2)),
                 })
        {
            using var g = BenchGame.NewGame(seed: 5);
            Quiet(g.Host);
            g.Host.Step(30);
            var popup = which(g.Grid!)!;
            Stats.Line("popup_alloc_" + name + "_first", Opened(g.Host, popup, init), "F0");
            Stats.Line("popup_alloc_" + name + "_again", Opened(g.Host, popup, init), "F0");
        }
    }

    /// <summary>
    /// The moves that use a boost, each bought with coins and dropped by pointer on a block of a game just
    /// started, the first time in the process and again in a new game: the move, its saves and its animation.
    /// </summary>
    public static void RunBoosts()
    {
        foreach (var type in (BoostController.BoostType[])[BoostController.BoostType.PlusOne, BoostController.BoostType.Rotate, BoostController.BoostType.Remove, BoostController.BoostType.AllSides])
        {
            foreach (var round in (string[])["first", "again"])
            {
                using var g = BenchGame.NewGame(seed: 5);
                Quiet(g.Host);
                GameState.UpdateCoinBallance(GameState.BOOST_PRICE / GameState.BALLANCE_DELTA);
                var grid = g.Grid!;
                var arrows = new OrderedDictionary<GridItem.Direction, SceneObject>();
                grid.gridModel_!.GetValue(1, 1)!.PlaceControlBlock(grid.NewBlock(2, [GridItem.Direction.Top], arrows), 2, arrows);
                g.Host.Step(60);
                var from = g.Host.ScreenCenter(grid.boosts.First(b => b.GetComponent<BoostController>()!.type == type));
                var to = g.CellPx(1, 1);
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                g.Host.Drag(from, to, 6);
                g.Host.Step(240);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (GameState.CoinsBallance() != 0)
                {
                    throw new InvalidOperationException("the " + type + " boost was not bought");
                }

                Stats.Line("boost_alloc_" + type.ToString().ToLowerInvariant() + "_" + round, bytes, "F0");
            }
        }
    }

    /// <summary>What opening a popup allocates, up to its show's end and a second on; it is closed again after.</summary>
    private static long Opened(HeadlessHost host, IPopup popup, IPopup.PopupInitializer init)
    {
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        popup.Show(init);
        host.Step(240);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        popup.Hide();
        host.StepUntil(() => !popup.IsShown(), 600, "the popup to close");
        host.Step(30);
        return bytes;
    }

    private static void Quiet(HeadlessHost host)
    {
        Services.Crash.Capture = false;
        host.Engine.Sound = new SilentSound();
    }

    /// <summary>What making one object tree allocates; the tree is destroyed again at the frame's end.</summary>
    private static double Made(Func<SceneObject> make)
    {
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        var o = make();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        Engine.Current!.Destroy(o);
        return bytes;
    }

    private static int CountBlocks(GridController grid)
    {
        var m = grid.gridModel_!;
        var n = 0;
        for (var x = 0; x < m.GetWidth(); x++)
        {
            for (var y = 0; y < m.GetHeight(); y++)
            {
                n += m.GetValue(x, y)!.IsEmpty() ? 0 : 1;
            }
        }

        return n;
    }
}
