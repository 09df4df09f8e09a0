using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The game screen's data: canvases, layout and every editor-set value. Sections live in partial files
/// (board, boosts, popups, tutorial, top bar); each fills its part of the shared context.
/// </summary>
public static partial class GameScreen
{
    public const string Name = "Game";
    public const float ETHALON_WIDTH = 1080f;

    /// <summary>Top bar height and the board's distance from the top of the canvas.</summary>
    public const float TOP_BAR = 200f;
    public const float BOARD_TOP = 250f;
    public const float BOARD_SIZE = 914f;

    public static void Build(Screen screen)
    {
        var ctx = new GameScreenContext(screen) { EthalonWidth = ETHALON_WIDTH };
        ctx.MainCamera = screen.CreateRoot("Main Camera");
        screen.MainCamera = ctx.MainCamera;
        ctx.MainCanvas = screen.CreateCanvas("Canvas", 0, ETHALON_WIDTH).Owner;
        var animationCanvas = screen.CreateCanvas("AnimationCanvas", 5, ETHALON_WIDTH).Owner;
        ctx.EducationCanvas = screen.CreateCanvas("EducationCanvas", 10, ETHALON_WIDTH).Owner;
        ctx.BoostCanvas = screen.CreateCanvas("BoostCanvas", 11, ETHALON_WIDTH).Owner;
        ctx.PopupCanvas = screen.CreateCanvas("PopupCanvas", 20, ETHALON_WIDTH).Owner;
        ctx.OverlayCanvas = screen.CreateCanvas("OverlayCanvas", 30, ETHALON_WIDTH).Owner;

        BuildBackground(ctx);

        ctx.Board = ctx.MainCanvas.CreateChild("Board");
        PlaceBoardRect(ctx.Board.Rect);

        // The layers that cells are moved onto have exactly the board's rectangle: a cell moved there keeps its
        // anchored position, which is what tells the board which cell it is.
        ctx.AnimationCanvas = CreateBoardLayer(animationCanvas, "AnimationArea");
        CreateBoardLayer(ctx.EducationCanvas, "EducationArea");

        ctx.ControlParent = ctx.MainCanvas.CreateChild("ControlParent");
        ctx.ControlParent.Rect.Stretch();
        ctx.BoostBar = ctx.MainCanvas.CreateChild("BoostBar");
        ctx.BoostBar.Rect.Stretch();

        BuildSound(ctx);
        BuildTopBar(ctx);
        BuildBoosts(ctx);
        BuildPopups(ctx);
        BuildTutorial(ctx);
        BuildOverlay(ctx);
        BuildSaveNotice(ctx);
        BuildSwitchNotice(ctx);
        BuildBoard(ctx);
        BuildFeedback(ctx);

        // Last: it reads every place the sections above gave their objects as the portrait layout.
        BuildLandscape(ctx);

        // Once a process: the warm-up's build pays it while the menu shows. The plural rules' first use would
        // otherwise fall on the first popup that counts something, in the middle of a move.
        if (Interlocked.Exchange(ref typesLookedUp_, 1) == 0)
        {
            screen.LookUpComponentTypes();
            _ = PluralRules.For("ru", 2);
        }
    }

    private static int typesLookedUp_;

    /// <summary>The board's rectangle: centred, a fixed distance below the top edge.</summary>
    public static void PlaceBoardRect(UiRect r)
    {
        r.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        r.Pivot = new Vector2(0.5f, 1f);
        r.AnchoredPosition = new Vector2(0f, -BOARD_TOP);
        r.SizeDelta = new Vector2(BOARD_SIZE, BOARD_SIZE);
    }

    /// <summary>A child of a canvas with exactly the board's rectangle.</summary>
    public static SceneObject CreateBoardLayer(SceneObject canvas, string name)
    {
        var layer = canvas.CreateChild(name);
        PlaceBoardRect(layer.Rect);
        return layer;
    }

    private static void BuildBackground(GameScreenContext ctx)
    {
        var bg = ctx.MainCanvas.CreateChild("Background");
        bg.Rect.Stretch();
        bg.AddComponent(new Image { Color = Theme.Background });
    }

    static partial void BuildSound(GameScreenContext ctx);
    static partial void BuildTopBar(GameScreenContext ctx);
    static partial void BuildBoosts(GameScreenContext ctx);
    static partial void BuildPopups(GameScreenContext ctx);
    static partial void BuildTutorial(GameScreenContext ctx);
    static partial void BuildOverlay(GameScreenContext ctx);
    static partial void BuildSaveNotice(GameScreenContext ctx);
    static partial void BuildBoard(GameScreenContext ctx);
    static partial void BuildFeedback(GameScreenContext ctx);
}
