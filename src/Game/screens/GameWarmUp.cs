using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The first use of the game screen's code, paid while the menu is on show instead of in the frame that opens
/// the game. Everything here runs on a worker thread and touches nothing of the running game: it builds both
/// screens' object trees on screens that are never shown (and lays them out and lists what they would draw),
/// makes the board's blocks, arrows and cells from their templates, and reads and writes a saved board and a
/// waiting block. What that compiles and loads is what the opening frame would otherwise compile and load.
/// (Compiling the game screen's methods ahead by their metadata tokens bought nothing measurable in the
/// precompiled Release build and the Native AOT package, and went: bench/README.md.)
/// </summary>
public static class GameWarmUp
{
    private const string SAMPLE_SESSION =
        "{\"level\":3,\"useBoostDialogShown\":false,\"boostStatus\":[{\"type\":1,\"payment\":0}],\"gridState\":["
        + "{\"number\":3,\"arrows\":[0,1,2,3,4,5,6,7],\"x\":0,\"y\":0,\"isMasterBlock\":true},"
        + "{\"number\":4,\"arrows\":[6],\"x\":1,\"y\":0,\"isMasterBlock\":false}]}";

    private const string SAMPLE_WAITING_BLOCK = "{\"session\":\"0123456789abcdef\",\"number\":4,\"arrows\":[2,5]}";

    /// <summary>Starts the warm-up on a thread of its own, which ends with it; a failure only means the first game screen opens cold.</summary>
    public static Task Start() => OwnThread.Run("Game warm-up", Run);

    /// <summary>
    /// The framework's generic code over the game's value types, which the runtime compiles for each of them:
    /// the animation events' method cache, a board of cells, a multicast event with arguments, a saved block's
    /// arrows, the settings' sorted table once it is split.
    /// </summary>
    private static void UseTheFrameworksGenerics()
    {
        var events = new ConcurrentDictionary<(Type, string), MethodInfo?>();
        _ = events.TryGetValue((typeof(GameWarmUp), nameof(Start)), out _);
        _ = events.GetOrAdd((typeof(GameWarmUp), nameof(Start)), (MethodInfo?)null);
        _ = EqualityComparer<float>.Default.GetHashCode(1f);

        var board = new GridModel2<GridItem?>(2, 2, static (_, _) => null);
        board.SetValue(1, 1, board.GetValue(0, 0));
        _ = board.GetWidth() + board.GetHeight();

        var count = 0;
        Action<int> counted = n => count += n;
        counted += n => count -= n;
        counted(1);
        Action<BoostController.BoostType, BoostController.BoostPayment> wasted = (_, _) => count++;
        wasted += (_, _) => count--;
        wasted(BoostController.BoostType.PlusOne, BoostController.BoostPayment.Coins);
        Action<bool> flag = b => count += b ? 1 : 0;
        flag += b => count -= b ? 1 : 0;
        flag(true);

        foreach (var d in new List<GridItem.Direction> { GridItem.Direction.Top, GridItem.Direction.Left })
        {
            count += (int)d;
        }

        var sorted = new SortedDictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < 16; i++)
        {
            sorted[i.ToString("x2", System.Globalization.CultureInfo.InvariantCulture)] = i;
        }
    }

    /// <summary>
    /// The breadcrumbs' formatting of the numbers, flags and kinds the board, the counters and the boosts write,
    /// compiled for each of their types; the line is only formatted, never logged.
    /// </summary>
    private static void FormatTheBreadcrumbs()
    {
        var line = new BreadcrumbLine(0, 7);
        line.AppendFormatted(1);
        line.AppendFormatted(true);
        line.AppendFormatted(CountController.CounterType.Coins);
        line.AppendFormatted(BoostController.BoostType.PlusOne);
        line.AppendFormatted(BoostController.BoostPayment.Coins);
        line.AppendFormatted(IPopup.PopupType.GameOver);
        line.AppendFormatted(GridItem.Direction.Top);
    }

    /// <summary>A cell of a board never shown: a block placed in it with arrows, turned, grown, crowned and saved.</summary>
    private static void PlayACell()
    {
        var board = new SceneObject("warm-up board");
        var layer = new SceneObject("warm-up layer");
        var cell = new GridItem(BlockTemplates.EmptyCell, board, 1, 2, BlockTemplates.CELL_SIZE, BlockTemplates.CELL_SPACING, 0, layer, static _ => { }, static (t, p) => t.Instantiate(p), static _ => { });
        var block = BlockTemplates.ControlBlock.Instantiate(board);
        GridItem.ShowNumber(block, 3);
        var arrows = new OrderedDictionary<GridItem.Direction, SceneObject>();
        foreach (var d in (GridItem.Direction[])[GridItem.Direction.Top, GridItem.Direction.BottomRight])
        {
            if (!arrows.ContainsKey(d))
            {
                arrows[d] = GridItem.CreateArrow(block, d, BlockTemplates.Arrow, BlockTemplates.SideArrow);
            }
        }

        cell.PlaceControlBlock(block, 3, arrows);

        arrows.Clear();
        _ = cell.HasArrow(GridItem.Direction.Top) && cell.GetDirectionArrow(GridItem.Direction.Top) != null;
        cell.RotateArrows();
        cell.Increase(1);
        cell.AddCrown();
        cell.MakeMaster();
        _ = cell.SerializeItem();
        _ = cell.SavedForm();
        _ = cell.GetDirections().Count + GridItem.GetDirectionOffset(GridItem.Direction.Left).Dx;
    }

    /// <summary>The collections over the game's own value types that the board and the game state use.</summary>
    private static void UseTheCollections()
    {
        var boosts = new OrderedDictionary<BoostController.BoostType, BoostController.BoostPayment>
        {
            [BoostController.BoostType.PlusOne] = BoostController.BoostPayment.Coins,
            [BoostController.BoostType.Rotate] = BoostController.BoostPayment.Ad,
        };
        _ = boosts.TryGetValue(BoostController.BoostType.Rotate, out _) && boosts.ContainsKey(BoostController.BoostType.Remove);
        _ = boosts.IndexOf(BoostController.BoostType.PlusOne);
        foreach (var (type, payment) in boosts)
        {
            boosts[type] = payment;
        }

        _ = boosts.Keys.ToArray();
        var scenes = new List<SceneLoader.Scenes> { SceneLoader.Scenes.MainMenu };
        scenes.Add(SceneLoader.Scenes.Game);
        _ = scenes[^1];
        scenes.RemoveAt(scenes.Count - 1);
    }

    private static void Run()
    {
        try
        {
            var list = new DrawList();
            foreach (var build in (Action<Screen>[])[GameScreen.Build, MainMenuScreen.Build])
            {
                var screen = new Screen("warm-up");
                build(screen);
                foreach (var root in screen.Roots)
                {
                    root.GetComponent<Canvas>()?.Fit(540f, 960f);
                }

                list.Build(screen);
            }

            foreach (var template in (Template[])[BlockTemplates.ControlBlock, BlockTemplates.Arrow, BlockTemplates.SideArrow, BlockTemplates.EmptyCell])
            {
                template.Instantiate(null);
            }

            PlayACell();
            UseTheCollections();
            UseTheFrameworksGenerics();
            FormatTheBreadcrumbs();
            KeyValueStore.PrepareSaving();
            GameState.PrepareSaving();

            var written = new ArrayBufferWriter<byte>(512);
            using (var writer = new Utf8JsonWriter(written))
            {
                SessionJson.Write(writer, SessionJson.ReadSession(SAMPLE_SESSION)!);
                writer.Flush();
                writer.Reset();
                SessionJson.Write(writer, SessionJson.ReadWaitingBlock(SAMPLE_WAITING_BLOCK)!);
            }

        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only the first opening of the game screen is slower for it; the game itself is untouched.
            Console.Error.WriteLine("[GameWarmUp] " + e.GetType().Name + ": " + e.Message);
        }
    }
}
