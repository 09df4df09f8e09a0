using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Performance;

/// <summary>Steady frames must not feed the garbage collector: a hitch-free game allocates nothing per frame.</summary>
public class AllocationTests
{
    private static long AllocatedOver(HeadlessHost host, int frames, Action<int>? frame = null)
    {
        host.Step(120);
        return Allocated(host, frames, frame);
    }

    /// <summary>The bytes this thread allocates over the frames (each a step, or <paramref name="frame"/>'s own), the window's flattening of the screen included.</summary>
    internal static long Allocated(HeadlessHost host, int frames, Action<int>? frame = null)
    {
        var list = new DrawList();
        list.Build(host.Screen);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            if (frame != null)
            {
                frame(i);
            }
            else
            {
                host.Step();
            }

            // The window flattens the screen every frame too.
            list.Build(host.Screen);
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Idle_menu_frames_allocate_nothing()
    {
        GameState.ResetForTests();
        using var host = new HeadlessHost();
        GameBootstrap.Install(host);
        Assert.Equal(0, AllocatedOver(host, 500));
    }

    [Fact]
    public void The_menu_allocates_nothing_as_its_logo_stops_and_it_comes_to_rest()
    {
        GameState.ResetForTests();
        using var host = new HeadlessHost();
        GameBootstrap.Install(host);
        // 1,000 frames after the warm-up reach past the ambient time: the first comparisons happen in them.
        Assert.Equal(0, AllocatedOver(host, 1000));
        Assert.True(host.Engine.IsAtRest);
    }

    [Fact]
    public void Idle_game_frames_allocate_nothing()
    {
        GameState.ResetForTests();
        using var host = new HeadlessHost();
        GameBootstrap.Install(host);
        Services.Store.SetInt("Edu", 1);
        host.Tap("NewGameButton");
        host.StepUntil(() => host.Screen?.Name == GameScreen.Name, 240);
        Assert.Equal(0, AllocatedOver(host, 500));
    }

    [Fact]
    public void Frames_of_a_board_with_blocks_on_fire_allocate_nothing()
    {
        using var host = ContinuedGame();
        Assert.Equal(0, AllocatedOver(host, 500));
    }

    [Fact]
    public void Frames_dragging_the_waiting_block_allocate_nothing()
    {
        using var host = ContinuedGame();
        var grid = FindGrid(host);
        host.Step(120);
        host.Press(host.ScreenCenter(grid.controlBlock_!));
        var centre = new Vector2(270f, 500f);
        var bytes = AllocatedOver(host, 500, i => host.Move(centre + (new Vector2(MathF.Cos(i * 0.05f), MathF.Sin(i * 0.05f)) * 120f)));
        Assert.True(grid.dragging_, "the block was not picked up");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Frames_played_by_keys_allocate_nothing()
    {
        using var host = ContinuedGame();
        var grid = FindGrid(host);
        // Coins for the boost the walk picks: without them a number answers with the not-enough-coins popup.
        Services.Store.SetInt("CoinBallance", GameState.BOOST_PRICE);
        Key[] walk = [Key.Right, Key.Down, Key.Left, Key.Up, Key.Digit2, Key.Right, Key.Digit2, Key.Tab, Key.Down];
        void Frame(int i)
        {
            // A key every few frames: the cursor walks, a boost is picked and put back, the focus comes and goes.
            if (i % 6 == 0)
            {
                host.Engine.Input.PressKey(walk[(i / 6) % walk.Length]);
            }

            host.Step();
        }

        // The first walk meets each path once (the runtime's lazy look-ups); the walks after it are measured.
        for (var i = 0; i < 6 * walk.Length; i++)
        {
            Frame(i);
        }

        var bytes = AllocatedOver(host, 540, Frame);
        Assert.NotNull(grid.CursorCell());
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Menu_frames_walked_by_keys_allocate_nothing()
    {
        GameState.ResetForTests();
        using var host = new HeadlessHost();
        GameBootstrap.Install(host);
        Key[] walk = [Key.Down, Key.Tab, Key.Right, Key.Up, Key.Left];
        void Frame(int i)
        {
            if (i % 5 == 0)
            {
                host.Engine.Input.PressKey(walk[(i / 5) % walk.Length], shift: i % 2 == 0);
            }

            host.Step();
        }

        for (var i = 0; i < 5 * walk.Length * 2; i++)
        {
            Frame(i);
        }

        var bytes = AllocatedOver(host, 500, Frame);
        Assert.NotNull(host.Engine.FocusedButton);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Frames_aiming_with_the_chain_preview_on_allocate_nothing()
    {
        using var host = ContinuedGame();
        var grid = FindGrid(host);
        var preview = host.Screen!.FindComponent<ChainPreview>()!;

        // A waiting 4 pointing down: on the free (2, 2) it would swallow the 4 below, which points up at it.
        var block = grid.controlBlock_!;
        foreach (var a in grid.controlArrows_.Values)
        {
            host.Engine.Destroy(a);
        }

        grid.controlArrows_.Clear();
        grid.controlArrows_[GridItem.Direction.Bottom] = GridItem.CreateArrow(block, GridItem.Direction.Bottom, BlockTemplates.Arrow, BlockTemplates.SideArrow);
        grid.controlNumber_ = 4;
        GridItem.ShowNumber(block, 4);
        host.Step(120);

        var free = host.ScreenCenter(grid.gridModel_!.GetValue(2, 2)!.GetEmptyBlock());
        var taken = host.ScreenCenter(grid.gridModel_!.GetValue(1, 2)!.GetEmptyBlock());
        host.Press(host.ScreenCenter(block));
        host.Move(free);
        host.Move(taken);

        // Round and round inside the free cell, and now and then off to a taken one and back.
        var shown = 0;
        var bytes = AllocatedOver(host, 500, i =>
        {
            var at = i / 25 % 4 == 3 ? taken : free;
            host.Move(at + (new Vector2(MathF.Cos(i * 0.2f), MathF.Sin(i * 0.2f)) * 25f));
            shown += preview.Shown != null ? 1 : 0;
        });
        Assert.InRange(shown, 300, 400);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Frames_moving_the_mouse_over_the_menus_buttons_and_the_board_allocate_nothing()
    {
        GameState.ResetForTests();
        using var menu = new HeadlessHost();
        GameBootstrap.Install(menu);
        var from = menu.ScreenCenter(menu.Get("NewGameButton"));
        var to = menu.ScreenCenter(menu.Get("LanguageButton"));
        Assert.Equal(0, AllocatedOver(menu, 500, i => menu.Move(Vector2.Lerp(from, to, (i % 100) / 100f))));
        menu.Dispose();

        using var game = ContinuedGame();
        var grid = FindGrid(game);
        var top = game.ScreenCenter(grid.controlBlock_!);
        void Frame(int i) => game.Move(top + new Vector2(MathF.Cos(i * 0.05f) * 200f, 300f * MathF.Sin(i * 0.03f)));

        // A first pass meets each path once (the runtime's lazy look-ups); the passes after it are measured.
        for (var i = 0; i < 500; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, AllocatedOver(game, 500, Frame));
    }

    /// <summary>A saved board of 20 blocks, two of them master blocks flickering on fire, continued from the menu.</summary>
    private static HeadlessHost ContinuedGame()
    {
        GameState.ResetForTests();
        var host = new HeadlessHost();
        var cells = new List<string>();
        for (var x = 0; x < 5; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                if ((x + y) % 5 != 4)
                {
                    // Every arrow points up at a block that points up too: nothing merges.
                    var master = (x, y) is (0, 0) or (4, 0) ? "true" : "false";
                    cells.Add("{\"number\":" + (1 + ((x + (2 * y)) % 5)) + ",\"arrows\":[0],\"x\":" + x + ",\"y\":" + y + ",\"isMasterBlock\":" + master + "}");
                }
            }
        }

        File.WriteAllText(Path.Combine(host.DataDir, Repository.SESSION_FILE_NAME), "{\"level\":1,\"useBoostDialogShown\":true,\"boostStatus\":[],\"gridState\":[" + string.Join(",", cells) + "]}");
        Services.Store.SetInt("Edu", 1);
        Services.Store.SetInt("HasData", 1);
        GameBootstrap.Install(host);
        host.Tap("ContinueButton");
        host.StepUntil(() => host.Screen?.Name == GameScreen.Name, 240);
        host.StepUntil(() => FindGrid(host).controlBlock_ != null, 240);
        host.StepUntil(() => host.Find("LoadingOverlay") is not { ActiveInHierarchy: true }, 600, "the loading overlay to hide");
        Assert.Equal(20, CountBlocks(FindGrid(host)));
        Assert.Empty(host.ReportedErrors);
        return host;
    }

    internal static GridController FindGrid(HeadlessHost host) =>
        host.Screen!.Roots.Select(r => r.GetComponentInChildren<GridController>()).First(g => g != null)!;

    private static int CountBlocks(GridController grid)
    {
        var n = 0;
        for (var x = 0; x < 5; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                n += grid.gridModel_!.GetValue(x, y)!.IsEmpty() ? 0 : 1;
            }
        }

        return n;
    }
}
