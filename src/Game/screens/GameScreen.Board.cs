using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The board section: the board panel, the cells' parent and the board controller with its values.</summary>
public static partial class GameScreen
{
    /// <summary>The board's canvas layer, handed to its cells as the board's values have it; nothing draws by it.</summary>
    public const int BOARD_LAYER = 10;

    /// <summary>Where the waiting block sits: centred, its bottom edge this far above the canvas bottom.</summary>
    public const float CONTROL_HOME_Y = 400f;

    /// <summary>
    /// The board controller with the board's values: the game's templates, <paramref name="columns"/> by
    /// <paramref name="rows"/> cells of the game's size, the waiting block's home at the bottom of
    /// <paramref name="controlParent"/>, the tutorial to ask and the curves new blocks are drawn from. The game
    /// screen adds its popups and boosts before it adds the controller to an object (its creation hook builds
    /// the board); the tests and the benchmarks build their boards with it too.
    /// </summary>
    public static GridController NewGridController(SceneObject board, SceneObject controlParent, SceneObject animationCanvas, EduController? education, int columns = 5, int rows = 5) => new()
    {
        emptyCell = BlockTemplates.EmptyCell,
        controlPrebaf = BlockTemplates.ControlBlock,
        arrow = BlockTemplates.Arrow,
        sideArrow = BlockTemplates.SideArrow,
        board = board,
        ethalonWidth = ETHALON_WIDTH,
        canvasLayer = BOARD_LAYER,
        rowCount = rows,
        columnCount = columns,
        cellSize = BlockTemplates.CELL_SIZE,
        cellSpacing = BlockTemplates.CELL_SPACING,
        controlParent = controlParent,
        animationCanvas = animationCanvas,
        anchorMax = new Vector2(0.5f, 0f),
        anchorMin = new Vector2(0.5f, 0f),
        pivot = new Vector2(0.5f, 0f),
        anchoredPosition = new Vector2(0f, CONTROL_HOME_Y),
        education = education,
        numberCurve = NumberCurve(),
        arrowCurve = ArrowCurve(),
    };

    static partial void BuildBoard(GameScreenContext ctx)
    {
        // A panel under the cells, a little larger than the board.
        var panel = ctx.MainCanvas.CreateChild("BoardPanel");
        PlaceBoardRect(panel.Rect);
        panel.Rect.SizeDelta += new Vector2(36f, 36f);
        panel.Rect.AnchoredPosition += new Vector2(0f, 18f);
        panel.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.035f, Color = Theme.BoardPanel });
        panel.SiblingIndex = ctx.Board.SiblingIndex;

        // A screen built without the tutorial section still gets a tutorial controller to ask.
        ctx.Education ??= CreateDefaultEducation(ctx);

        // The controller lives on its own object created last, so that every other component of the screen
        // is up before its creation hook loads and restores the game.
        var host = ctx.Screen.CreateRoot("GridController");
        var grid = NewGridController(ctx.Board, ctx.ControlParent, ctx.AnimationCanvas, ctx.Education?.GetComponent<EduController>());
        grid.GOPopup = FindPopup(ctx, IPopup.PopupType.GameOver);
        grid.UBPopup = FindPopup(ctx, IPopup.PopupType.UseBoost);
        grid.NLPopup = FindPopup(ctx, IPopup.PopupType.NextLevel);
        grid.NECPopup = FindPopup(ctx, IPopup.PopupType.NotEnoughCoins);
        grid.ADPopup = FindPopup(ctx, IPopup.PopupType.AdPlice);
        grid.boosts = [.. ctx.Boosts];
        grid.ethalonWidth = ctx.EthalonWidth;
        grid.loadingCover = ctx.LoadingOverlay;
        host.AddComponent(grid);

        // The outline of the cell a dragged block would land on: over the cells, under the dragged block.
        var highlight = new SceneObject("DropHighlight");
        ctx.MainCanvas.AddChild(highlight, ctx.Board.SiblingIndex + 1);
        PlaceBoardRect(highlight.Rect);
        var marker = highlight.CreateChild("DropMarker");
        marker.AddComponent(new Image { Shape = ImageShape.Border, Roundness = 0.045f, Color = Theme.Accent });
        marker.Rect.Alpha = 0f;
        host.AddComponent(new DropHighlight { grid = grid, marker = marker });

        // The keyboard's cursor: over the tutorial's layers (its cells are lifted there), under the popups.
        var cursorLayer = ctx.Screen.CreateCanvas("CursorCanvas", 15, ETHALON_WIDTH).Owner;
        var cursorArea = cursorLayer.CreateChild("CursorArea");
        PlaceBoardRect(cursorArea.Rect);
        var ring = cursorArea.CreateChild("BoardCursor");
        var ringImage = ring.AddComponent(new Image { Shape = ImageShape.Border, Roundness = 0.05f, Color = Theme.TextPrimary });
        ring.AddComponent(new Animator { DefaultState = "Pulse" }).AddState("Pulse", cursorPulse_);
        host.AddComponent(new BoardCursor
        {
            grid = grid,
            ring = ring,
            ringImage = ringImage,
            blockColor = Theme.TextPrimary,
            boostColor = Theme.ButtonPrimary,
        });

        // After the board, which keeps Escape for a boost the keys picked.
        host.AddComponent(new EscapeKey());
    }

    /// <summary>Offset above the level: mostly 0 or 1, now and then 2 or 3, rarely 4 or 5 (the value is floored).</summary>
    public static Curve NumberCurve() =>
        new((0f, 0f), (0.45f, 1f), (0.8f, 2f), (0.9f, 3f), (0.96f, 4f), (0.99f, 5f), (1f, 5.99f));

    /// <summary>Arrow count: mostly 1 to 3, rarely more, all eight about once in two hundred blocks.</summary>
    public static Curve ArrowCurve() =>
        new((0f, 1f), (0.35f, 2f), (0.7f, 3f), (0.9f, 4f), (0.96f, 5f), (0.985f, 6f), (0.995f, 7f), (1f, 8.99f));

    private static SceneObject CreateDefaultEducation(GameScreenContext ctx)
    {
        var o = ctx.MainCanvas.CreateChild("Education");
        o.AddComponent(new EduController());
        return o;
    }

    private static IPopup? FindPopup(GameScreenContext ctx, IPopup.PopupType type) =>
        ctx.Popups.TryGetValue(type.ToString(), out var o) ? o.GetComponentInChildren<IPopup>() : null;
}
