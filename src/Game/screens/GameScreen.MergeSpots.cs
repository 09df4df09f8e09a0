using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The merge spots: a mark on every empty cell where the held block would swallow something.</summary>
public static partial class GameScreen
{
    public const string MERGE_SPOTS_RISE_KEY = ChainPreview.RISE_KEY;

    /// <summary>
    /// A mark: a faint fill with a ring in the accent colour, so it reads as a place rather than a block; in its
    /// middle a small block of the number reached, and under it the level rise where there is one.
    /// </summary>
    public static Template MergeSpotMark { get; } = new("MergeSpot", BuildMergeSpotMark);

    private static void BuildMergeSpots(GameScreenContext ctx, GridController grid)
    {
        // Just over the empty cells and the drop highlight, under the chain preview and the held block.
        var layer = new SceneObject("MergeSpots");
        var highlight = ctx.MainCanvas.FindChild("DropHighlight");
        ctx.MainCanvas.AddChild(layer, (highlight ?? ctx.Board).SiblingIndex + 1);
        PlaceBoardRect(layer.Rect);

        // The tutorial's cells lie on its canvas, over the dimmed backdrop: the last lesson's mark goes there
        // too, on a layer of its own over them.
        var lesson = CreateBoardLayer(ctx.EducationCanvas, "MergeSpotsLesson");

        ctx.Screen.CreateRoot("MergeSpotsHost").AddComponent(new MergeSpots
        {
            grid = grid,
            layer = layer,
            lessonLayer = lesson,
            markTemplate = MergeSpotMark,
            cellSize = BlockTemplates.CELL_SIZE,
            cellSpacing = BlockTemplates.CELL_SPACING,
        });
    }

    private static void BuildMergeSpotMark(SceneObject root)
    {
        root.Rect.SizeDelta = new Vector2(BlockTemplates.CELL_SIZE, BlockTemplates.CELL_SIZE);
        root.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.2f, Color = Theme.Accent.WithAlpha(0.12f) });
        var ring = root.CreateChild("Ring");
        ring.Rect.Stretch();
        ring.Rect.SizeDelta = new Vector2(-12f, -12f);
        ring.AddComponent(new Image { Shape = ImageShape.Border, Roundness = 0.05f, Color = Theme.Accent.WithAlpha(0.85f) });

        var block = ScreenWidgets.Place(root, "Block", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), new Vector2(72f, 72f));
        block.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.24f });
        var number = block.CreateChild("Number");
        number.Rect.Stretch();
        number.AddComponent(new Text { FontSize = 40f, Bold = true, Color = Theme.TextPrimary });

        var rise = ScreenWidgets.Place(root, "Rise", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(BlockTemplates.CELL_SIZE - 8f, 40f));
        var text = rise.CreateChild("Text");
        text.Rect.Stretch();
        text.AddComponent(new LocalizedText { Key = MERGE_SPOTS_RISE_KEY, FontSize = 26f, Bold = true, Color = Theme.Accent });
        rise.SetActive(false);
    }
}
