using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The board section: the board panel, the cells' parent and the board controller with its values.</summary>
public static partial class GameScreen
{
    /// <summary>Render layer of cells and blocks; also the depth the board's hit test reaches.</summary>
    public const int BOARD_LAYER = 10;

    /// <summary>Where the waiting block sits: centred, its bottom edge this far above the canvas bottom.</summary>
    public const float CONTROL_HOME_Y = 400f;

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
        var grid = host.AddComponent(new GridController
        {
            GOPopup = FindPopup(ctx, IPopup.PopupType.GameOver),
            UBPopup = FindPopup(ctx, IPopup.PopupType.UseBoost),
            NLPopup = FindPopup(ctx, IPopup.PopupType.NextLevel),
            NECPopup = FindPopup(ctx, IPopup.PopupType.NotEnoughCoins),
            ADPopup = FindPopup(ctx, IPopup.PopupType.AdPlice),
            boosts = [.. ctx.Boosts],
            emptyCell = BlockTemplates.EmptyCell,
            controlPrebaf = BlockTemplates.ControlBlock,
            arrow = BlockTemplates.Arrow,
            sideArrow = BlockTemplates.SideArrow,
            board = ctx.Board,
            ethalonWidth = ctx.EthalonWidth,
            canvasLayer = BOARD_LAYER,
            rowCount = 5,
            columnCount = 5,
            cellSize = BlockTemplates.CELL_SIZE,
            cellSpacing = BlockTemplates.CELL_SPACING,
            controlParent = ctx.ControlParent,
            animationCanvas = ctx.AnimationCanvas,
            anchorMax = new Vector2(0.5f, 0f),
            anchorMin = new Vector2(0.5f, 0f),
            pivot = new Vector2(0.5f, 0f),
            anchoredPosition = new Vector2(0f, CONTROL_HOME_Y),
            education = ctx.Education?.GetComponent<EduController>(),
            numberCurve = NumberCurve(),
            arrowCurve = ArrowCurve(),
        });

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
        ring.AddComponent(new Animator { DefaultState = "Pulse" }).AddState("Pulse", borderPulse_);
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
