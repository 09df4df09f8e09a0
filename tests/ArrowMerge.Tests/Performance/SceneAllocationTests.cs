using System.Numerics;
using System.Text;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Playing;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Tests.Performance;

/// <summary>
/// The scenes beyond a screen standing still: loops coming to rest and waking, a screen entered again, a popup
/// open; and a move, whose bytes the board keeps low by using its blocks again.
/// </summary>
public sealed class SceneAllocationTests
{
    private static long Allocated(HeadlessHost host, int frames) => AllocationTests.Allocated(host, frames);

    [Fact]
    public void Menu_frames_allocate_nothing_while_its_loops_come_to_rest_and_after_input_wakes_them()
    {
        GameState.ResetForTests();
        using var host = new HeadlessHost();
        GameBootstrap.Install(host);
        host.Step(120);

        // Past the ambient loops' time without input, and on after a pointer move sets them going again.
        var quiet = Allocated(host, (int)(Engine.AmbientSeconds * 120) + 240);
        Assert.True(host.Engine.IsAtRest);
        host.Move(new Vector2(20f, 20f));
        Assert.False(host.Engine.IsAtRest);
        Assert.Equal(0, quiet + Allocated(host, 240));
    }

    [Fact]
    public void Game_screen_frames_allocate_nothing_once_it_has_been_left_and_entered_again()
    {
        GameState.ResetForTests();
        using var host = new HeadlessHost();
        GameBootstrap.Install(host);
        Services.Store.SetInt("Edu", 1);
        host.Tap("NewGameButton");
        host.StepUntil(() => host.Screen?.Name == GameScreen.Name, 240);
        host.StepUntil(() => host.Find("LoadingOverlay") is not { ActiveInHierarchy: true }, 600, "the loading overlay to hide");
        host.Step(30);
        host.Tap("BackButton");
        host.StepUntil(() => host.Screen?.Name == SceneLoader.Scenes.MainMenu.ToString(), 240);
        host.Step(60);
        host.Tap("ContinueButton");
        host.StepUntil(() => host.Screen?.Name == GameScreen.Name, 240);
        host.Step(120);
        Assert.Equal(0, Allocated(host, 500));
    }

    [Fact]
    public void Frames_with_the_next_level_popup_open_allocate_nothing()
    {
        GameState.ResetForTests();
        using var host = new HeadlessHost();
        WriteFullBoard(host.DataDir);
        Services.Store.SetInt("Edu", 1);
        Services.Store.SetInt("HasData", 1);
        GameBootstrap.Install(host);
        host.Tap("ContinueButton");
        host.StepUntil(() => host.Screen?.Name == GameScreen.Name, 240);
        var grid = AllocationTests.FindGrid(host);
        host.StepUntil(() => grid.controlBlock_ != null, 240);
        host.StepUntil(() => host.Find("LoadingOverlay") is not { ActiveInHierarchy: true }, 600, "the loading overlay to hide");
        Assert.Equal(6, grid.controlNumber_);

        // The kept 6 dropped under the crowned 6 that points down at it: the level rises.
        host.Drag(host.ScreenCenter(grid.controlBlock_!), host.ScreenCenter(grid.gridModel_!.GetValue(2, 2)!.GetEmptyBlock()), 6);
        host.StepUntil(() => grid.currentPopup_ is NextLevel popup && popup.IsShown(), 600, "the next-level popup");

        // The rise's own show (the popup opening, the counters counting up, the small blocks spinning away) over.
        host.Step(300);
        Assert.Equal(2, GameState.Level());
        Assert.Equal(0, Allocated(host, 500));
        Assert.Empty(host.ReportedErrors);
    }

    [Fact]
    public void A_move_allocates_under_two_kilobytes_save_included_and_never_four_even_with_blocks_used_the_first_time()
    {
        using var g = new PlayingGame();

        // Recorded breadcrumbs and sounds are the test host's, not the game's.
        Services.Crash.Capture = false;
        g.Host.Engine.Sound = new SilentSound();
        var moves = new List<long>();
        var round = new List<long>();
        for (var move = 0; move < 60; move++)
        {
            // A 2 below a 2 that points down at it, both the board's own blocks: the two merge into a 3 and the
            // move ends with its save. The board is emptied when its two rows are used.
            var x = move % 5;
            var y = move % 10 < 5 ? 0 : 3;
            if (move % 10 == 0)
            {
                g.Grid.Clear(true, false);
                g.Grid.NextMove(true);
                g.Host.Step(2);
            }

            PlaceFromTheBoard(g, x, y, 2, D.Bottom);
            Dress(g, 2, D.Top);
            g.Host.Step(2);
            var from = g.ControlPx;
            var to = g.CellPx(x, y + 1);
            var before = GC.GetAllocatedBytesForCurrentThread();
            g.Drag(from, to);
            g.SettleMove("move " + move);
            g.Host.Step(40);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(3, g.Cell(x, y + 1).Number());

            // The first move pays for what the process does once (whichever test comes first); the blocks made
            // with the board are each taken, reused and animated for the first time over the first moves, and
            // those must not allocate more for it. The median is of the moves after all have been round.
            if (move >= 1)
            {
                moves.Add(bytes);
            }

            if (move >= 40)
            {
                round.Add(bytes);
            }
        }

        round.Sort();
        Assert.True(round[round.Count / 2] <= 2048, "median " + round[round.Count / 2] + " bytes: " + string.Join(", ", round));
        Assert.True(moves.Max() <= 4096, "largest " + moves.Max() + " bytes: " + string.Join(", ", moves));
        Assert.Empty(g.Host.ReportedErrors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_move_that_raises_the_level_allocates_under_two_kilobytes_with_its_saves_and_the_popup_it_opens_the_first_time(bool chain)
    {
        using var g = new PlayingGame();
        Services.Crash.Capture = false;
        g.Host.Engine.Sound = new SilentSound();
        if (chain)
        {
            // A waiting 3 dropped on (2, 2) swallows the 3 above, then the 4 on the left, the 5 below and the 6 up
            // left: four merges to a 7, each neighbour with arrows on all sides.
            D[] all = [D.Top, D.TopRight, D.Right, D.BottomRight, D.Bottom, D.BottomLeft, D.Left, D.TopLeft];
            PlaceFromTheBoard(g, 2, 1, 3, all);
            PlaceFromTheBoard(g, 1, 2, 4, all);
            PlaceFromTheBoard(g, 2, 3, 5, all);
            PlaceFromTheBoard(g, 1, 1, 6, all);
            Dress(g, 3, D.TopLeft, D.Top, D.Left, D.Bottom);
        }
        else
        {
            // A waiting 6 dropped under a 6 that points down at it.
            PlaceFromTheBoard(g, 2, 1, 6, D.Bottom);
            Dress(g, 6, D.Top);
        }

        g.Host.Step(30);
        var from = g.ControlPx;
        var to = g.CellPx(2, 2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        g.Drag(from, to);
        g.Host.StepUntil(() => g.Grid.currentPopup_ is NextLevel popup && popup.IsShown(), 600, "the next-level popup");

        // The popup's show to its end, and the counters' with it.
        g.Host.Step(240);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2, GameState.Level());
        Assert.True(bytes <= 2048, bytes + " bytes");
        Assert.Empty(g.Host.ReportedErrors);
    }

    /// <summary>A block from the board's own, placed as a restore places one.</summary>
    private static void PlaceFromTheBoard(PlayingGame g, int x, int y, int number, params D[] arrows)
    {
        var map = new OrderedDictionary<D, SceneObject>();
        g.Cell(x, y).PlaceControlBlock(g.Grid.NewBlock(number, arrows, map), number, map);
    }

    /// <summary>The waiting block given a number and arrows, its old arrows going back to the board's.</summary>
    private static void Dress(PlayingGame g, int number, params D[] arrows)
    {
        var pool = g.Grid.blocks_!;
        var block = g.Grid.controlBlock_!;
        foreach (var a in g.Grid.controlArrows_.Values)
        {
            pool.Release(a);
        }

        g.Grid.controlArrows_.Clear();
        foreach (var d in arrows)
        {
            g.Grid.controlArrows_[d] = GridItem.PrepareArrow(pool.Take(GridItem.IsDirectionSided(d) ? BlockTemplates.SideArrow : BlockTemplates.Arrow, block), d);
        }

        g.Grid.controlNumber_ = number;
        GridItem.ShowNumber(block, number);
    }

    /// <summary>
    /// A saved board with one free cell, (2, 2), below a 6 that points down at it, and a waiting 6 with an arrow
    /// up kept with the save; nothing else merges.
    /// </summary>
    private static void WriteFullBoard(string dir)
    {
        var cells = new List<string>();
        for (var x = 0; x < 5; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                if ((x, y) == (2, 2))
                {
                    continue;
                }

                var (n, a) = (x, y) == (2, 1) ? (6, 4) : (1 + ((x + (2 * y)) % 5), 0);
                cells.Add("{\"number\":" + n + ",\"arrows\":[" + a + "],\"x\":" + x + ",\"y\":" + y + ",\"isMasterBlock\":false}");
            }
        }

        var session = "{\"level\":1,\"useBoostDialogShown\":true,\"boostStatus\":[],\"gridState\":[" + string.Join(",", cells) + "]}";
        File.WriteAllText(Path.Combine(dir, Repository.SESSION_FILE_NAME), session);
        var stamp = GameState.SessionStamp(Encoding.UTF8.GetBytes(session)).ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(dir, Repository.WAITING_BLOCK_FILE_NAME), "{\"session\":\"" + stamp + "\",\"number\":6,\"arrows\":[0]}");
    }
}
