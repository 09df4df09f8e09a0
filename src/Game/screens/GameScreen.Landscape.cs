using System.Numerics;
using ArrowMerge.Platform;
using Placement = ArrowMerge.Game.LandscapeLayout.Placement;

namespace ArrowMerge.Game;

/// <summary>
/// The game screen on a wide window: the board as large as the height allows, the counters in a column on its
/// left, the waiting block and the boosts (two by two) on its right. The canvases keep the portrait's units, so
/// every block, text and hit area keeps its size in them; only places change.
/// </summary>
public static partial class GameScreen
{
    /// <summary>The canvases' height in landscape: the board and a margin above and below it.</summary>
    public const float LANDSCAPE_HEIGHT = 1200f;

    /// <summary>The widest a side column gets on a very wide window, so nothing drifts far from the board.</summary>
    public const float LANDSCAPE_SIDE_MAX = 640f;

    /// <summary>Where the waiting block's bottom edge sits in landscape, above the canvas bottom.</summary>
    public const float LANDSCAPE_CONTROL_Y = 760f;

    /// <summary>The bottom edges of the two rows of boosts in landscape.</summary>
    public const float LANDSCAPE_BOOST_TOP_ROW = 370f;
    public const float LANDSCAPE_BOOST_BOTTOM_ROW = 150f;

    private const float BOARD_HALF = (BOARD_SIZE / 2f) + 18f;
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>How wide each column beside the board is on a canvas of this width.</summary>
    public static float LandscapeSide(float canvasWidth) => MathF.Min((canvasWidth / 2f) - BOARD_HALF, LANDSCAPE_SIDE_MAX);

    /// <summary>The centre of the counters' column (negative) or of the waiting block's column (positive), from the canvas centre.</summary>
    public static float LandscapeColumnX(float canvasWidth, int side) => side * (BOARD_HALF + (LandscapeSide(canvasWidth) / 2f));

    /// <summary>A boost item's bottom-centre in landscape, by its place in the bar.</summary>
    public static Vector2 LandscapeBoostOrigin(float canvasWidth, int index) => new(
        LandscapeColumnX(canvasWidth, 1) + ((index % 2 == 0 ? -0.5f : 0.5f) * BOOST_STEP),
        index < 2 ? LANDSCAPE_BOOST_TOP_ROW : LANDSCAPE_BOOST_BOTTOM_ROW);

    private static void BuildLandscape(GameScreenContext ctx)
    {
        var layout = new LandscapeLayout { portraitWidth = ctx.EthalonWidth, landscapeHeight = LANDSCAPE_HEIGHT, grid = ctx.Screen.FindComponent<GridController>() };

        // Every rectangle placed as the board is (its layers on other canvases too) moves with it.
        var boardShift = new Vector2(0f, BOARD_TOP - ((LANDSCAPE_HEIGHT - BOARD_SIZE) / 2f));
        foreach (var root in ctx.Screen.Roots)
        {
            MoveBoardRects(layout, root, boardShift);
        }

        MoveTopBar(ctx, layout);
        MoveTutorial(ctx, layout);
        if (ctx.MainCanvas.FindChild("BannerZone") is { } zone)
        {
            // As tall as in a portrait window of the default size, so the hint line keeps its room.
            layout.Move(zone, s => Placement.At(Bottom, Bottom, new Vector2(LandscapeColumnX(s.X, 1), 0f), new Vector2(LandscapeSide(s.X) - 40f, BOOST_BOTTOM + 420f + BANNER_MIN + BANNER_PADDING)));
        }

        if (ctx.Screen.Find("SaveNotice") is { } notice)
        {
            layout.Move(notice, s => Placement.Of(notice.Rect) with { Position = new Vector2(0f, -70f) });
        }

        if (ctx.Screen.Find("SwitchNotice") is { } switchNotice)
        {
            layout.Move(switchNotice, s => Placement.Of(switchNotice.Rect) with { Position = new Vector2(0f, -((LANDSCAPE_HEIGHT - BOARD_SIZE) / 2f) - SWITCH_NOTICE_DROP) });
        }

        var boosts = ctx.Boosts.Select(b => b.GetComponent<BoostController>()).ToArray();
        var portraitOrigins = boosts.Select(b => b?.originPosition ?? Vector2.Zero).ToArray();
        var record = ctx.Screen.FindComponent<RecordStrController>();
        layout.switched = (landscape, size) =>
        {
            var grid = layout.grid;
            if (grid != null)
            {
                grid.anchoredPosition = landscape ? new Vector2(LandscapeColumnX(size.X, 1), LANDSCAPE_CONTROL_Y) : new Vector2(0f, CONTROL_HOME_Y);
                if (grid.controlBlock_ != null && !grid.dragging_)
                {
                    grid.ResetControlBlockState();
                }
            }

            for (var i = 0; i < boosts.Length; i++)
            {
                if (boosts[i] is not { } boost)
                {
                    continue;
                }

                var atHome = boost.Owner.Rect.AnchoredPosition == boost.originPosition;
                boost.originPosition = landscape ? LandscapeBoostOrigin(size.X, i) : portraitOrigins[i];
                if (atHome)
                {
                    boost.Owner.Rect.AnchoredPosition = boost.originPosition;
                }
            }

            // Beside the board there is room for the record whatever the height.
            record?.UpdateHeight(besideBoard: landscape);
        };

        ctx.MainCamera.AddComponent(layout);
        ctx.Layout = layout;
    }

    private static void MoveBoardRects(LandscapeLayout layout, SceneObject o, Vector2 shift)
    {
        var r = o.Rect;
        if (r.AnchorMin == new Vector2(0.5f, 1f) && r.AnchorMax == r.AnchorMin && r.Pivot == r.AnchorMin
            && MathF.Abs(r.AnchoredPosition.Y + BOARD_TOP) <= 20f && r.SizeDelta.X >= BOARD_SIZE)
        {
            var portrait = Placement.Of(r);
            layout.Move(o, _ => portrait.Shifted(shift));

            // What lies inside a board rectangle moves with it.
            return;
        }

        foreach (var child in o.Children)
        {
            MoveBoardRects(layout, child, shift);
        }
    }

    private static void MoveTopBar(GameScreenContext ctx, LandscapeLayout layout)
    {
        if (ctx.Screen.Find("TopBar") is not { } bar)
        {
            return;
        }

        layout.Move(bar, _ => new Placement(Vector2.Zero, Vector2.One, Centre, Vector2.Zero, Vector2.Zero));
        void Column(string name, float y, Vector2 size)
        {
            if (bar.FindChild(name) is { } o)
            {
                layout.Move(o, s => Placement.At(Centre, Centre, new Vector2(LandscapeColumnX(s.X, -1), y), size));
            }
        }

        if (bar.FindChild("BackButton") is { } back)
        {
            layout.Move(back, _ => Placement.At(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(32f, -32f), back.Rect.SizeDelta));
        }

        Column("LevelCounter", 330f, new Vector2(260f, TOP_BAR));
        Column("Record", 110f, new Vector2(240f, RECORD_HEIGHT + 40f));
        Column("NextLevelGoal", 20f, new Vector2(300f, 50f));
        Column("CoinCounter", -190f, new Vector2(300f, TOP_BAR));
        Column("KeysButton", -330f, new Vector2(230f, 50f));
    }

    private static void MoveTutorial(GameScreenContext ctx, LandscapeLayout layout)
    {
        var layer = ctx.BoostCanvas;
        foreach (var name in new[] { "FirstMoveEducationText", "SecondMoveEducationText", "LastMoveEducationText" })
        {
            if (layer.FindChild(name) is not { } card)
            {
                continue;
            }

            // Between the waiting block and the boosts.
            layout.Move(card, s => Placement.At(Bottom, Centre, new Vector2(LandscapeColumnX(s.X, 1), 645f), new Vector2(LandscapeSide(s.X) - 60f, 150f)));
            if (card.FindChild("Keys") is { } keys)
            {
                layout.Move(keys, s => Placement.Of(keys.Rect) with { Size = new Vector2(LandscapeSide(s.X) - 60f - (2f * CARD_TEXT_INSET), KEYS_HINT_HEIGHT) });
            }
        }

        for (var i = 0; i < BarOrder.Length; i++)
        {
            if (layer.FindChild(BarOrder[i] + "BoostDescription") is not { } description)
            {
                continue;
            }

            var index = i;
            if (description.FindChild("Pointer") is { } pointer)
            {
                layout.Move(pointer, s => Placement.Of(pointer.Rect) with { Position = LandscapeBoostOrigin(s.X, index) + new Vector2(0f, BOOST_SIZE + 42f) });
            }

            if (description.FindChild("Panel") is { } panel)
            {
                layout.Move(panel, s =>
                {
                    var limit = (s.X - DESCRIPTION_WIDTH) / 2f - 30f;
                    var origin = LandscapeBoostOrigin(s.X, index);
                    return Placement.Of(panel.Rect) with { Position = new Vector2(Math.Clamp(origin.X, -limit, limit), origin.Y + BOOST_SIZE + 42f) };
                });
            }
        }
    }
}
