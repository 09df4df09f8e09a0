/*
 * Builds the scene objects that show a chain before the held block is dropped and announce it
 * while it merges, then hands them to two components that share the screen's grid controller.
 * BuildFeedback drives it all: it makes the layers, fills them through the small builder methods,
 * and wires the results into ChainPreview and MergeFeedback on one host object. It must run after
 * the board is built, since it looks up the grid controller and places its layers relative to the
 * drop highlight. The objects start transparent, and only the chain label carries its own
 * animation.
 */
using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>What lets a move be seen before and while it happens: the chain preview and the merge feedback.</summary>
public static partial class GameScreen
{
    /// <summary>Above the animation layer (where sliding cells are lifted), below the tutorial and the popups.</summary>
    public const int MERGE_CANVAS_ORDER = 6;

    /// <summary>
    /// Length of the "Show" clip. The fade-out scales with it, starting at three quarters, but the
    /// pop-in keys are fixed at 0.06 and 0.16, so a value under 0.16 would end before the label
    /// reaches full size.
    /// </summary>
    public const float CHAIN_LABEL_TIME = 1f;

    private static readonly Template previewMark_ = new("PreviewMark", static root =>
        root.AddComponent(new Image { Shape = ImageShape.Border, Roundness = 0.026f }));

    private static readonly Template previewArrow_ = new("PreviewArrow", BuildPreviewArrow);

    static partial void BuildFeedback(GameScreenContext ctx)
    {
        var grid = ctx.Screen.FindComponent<GridController>();
        if (grid == null)
        {
            // Without a board there is nothing to preview, so the whole section is skipped, the
            // merge spots included.
            return;
        }

        // Marks and ghost lie under the held block, just over the drop highlight; the badge lies above it.
        var highlight = ctx.MainCanvas.FindChild("DropHighlight");
        var marks = new SceneObject("ChainPreview");
        // One place above the highlight, or above the board when there is no highlight: with the
        // highlight at index 4, the marks go in at 5.
        ctx.MainCanvas.AddChild(marks, (highlight ?? ctx.Board).SiblingIndex + 1);
        PlaceBoardRect(marks.Rect);
        var ghost = PreviewGhost(marks);
        var top = CreateBoardLayer(ctx.MainCanvas, "ChainPreviewTop");
        var badge = PreviewBadge(top);

        var front = CreateBoardLayer(Canvas(ctx, "MergeCanvas", MERGE_CANVAS_ORDER), "MergeFront");
        var (label, text) = ChainLabel(front);

        var host = ctx.Screen.CreateRoot("Feedback");
        // Cell size and spacing are the same constants the grid controller is built with; they
        // must stay equal for marks to line up with cells.
        host.AddComponent(new ChainPreview
        {
            grid = grid,
            layer = marks,
            topLayer = top,
            markTemplate = previewMark_,
            arrowTemplate = previewArrow_,
            ghost = ghost,
            badge = badge,
            cellSize = BlockTemplates.CELL_SIZE,
            cellSpacing = BlockTemplates.CELL_SPACING,
        });
        host.AddComponent(new MergeFeedback
        {
            grid = grid,
            frontLayer = front,
            chainLabel = label,
            chainText = text,
            cellSize = BlockTemplates.CELL_SIZE,
        });

        // Has to come after the marks are added: it inserts its layer at the same index, which
        // pushes the marks up and keeps the spots beneath them.
        BuildMergeSpots(ctx, grid);
    }

    /// <summary>
    /// Uses the context's width, as the grid controller does, so units on this canvas match the
    /// board's.
    /// </summary>
    private static SceneObject Canvas(GameScreenContext ctx, string name, int order) =>
        ctx.Screen.CreateCanvas(name, order, ctx.EthalonWidth).Owner;

    /// <summary>A coloured arrow on a dark one a little larger, so it reads over any block.</summary>
    private static void BuildPreviewArrow(SceneObject root)
    {
        root.Rect.SizeDelta = new Vector2(48f, 36f);
        root.AddComponent(new Image { Shape = ImageShape.ArrowStraight, Color = Theme.Background });
        var front = root.CreateChild("Front");
        front.Rect.Stretch();
        // Leaves 48 - 16 = 32 by 36 - 12 = 24, two thirds of the dark arrow on both axes; the
        // shift below makes the rim 7 above and 5 beneath.
        front.Rect.SizeDelta = new Vector2(-16f, -12f);
        front.Rect.AnchoredPosition = new Vector2(0f, -1f);
        front.AddComponent(new Image { Shape = ImageShape.ArrowStraight });
    }

    private static SceneObject PreviewGhost(SceneObject layer)
    {
        var ghost = layer.CreateChild("PreviewGhost");
        ghost.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.2f });
        var number = ghost.CreateChild("Number");
        number.Rect.Stretch();
        number.AddComponent(new Text { FontSize = 66f, Bold = true, Color = Theme.TextPrimary });
        // Hidden by alpha rather than deactivated, so the ghost stays active in the scene.
        ghost.Rect.Alpha = 0f;
        return ghost;
    }

    private static SceneObject PreviewBadge(SceneObject layer)
    {
        var badge = layer.CreateChild("PreviewBadge");
        badge.Rect.SizeDelta = new Vector2(72f, 72f);
        // A dark rim keeps the small block apart from the held block and the neighbour under it.
        badge.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.28f, Color = Theme.Background });
        var block = badge.CreateChild("Block");
        block.Rect.Stretch();
        // A 62-unit block inside the 72-unit badge, which leaves a rim of 5 on each side.
        block.Rect.SizeDelta = new Vector2(-10f, -10f);
        block.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.24f });
        var number = block.CreateChild("Number");
        number.Rect.Stretch();
        number.AddComponent(new Text { FontSize = 36f, Bold = true, Color = Theme.TextPrimary });

        var rise = badge.CreateChild("Rise");
        // Anchored to the badge's right edge with its own left edge as pivot, so the pill grows
        // rightwards from a gap of 10 and follows the badge wherever it is placed.
        rise.Rect.SetAnchors(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        rise.Rect.Pivot = new Vector2(0f, 0.5f);
        rise.Rect.AnchoredPosition = new Vector2(10f, 0f);
        rise.Rect.SizeDelta = new Vector2(230f, 56f);
        rise.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.5f, Color = Theme.Panel.WithAlpha(0.94f) });
        var text = rise.CreateChild("Text");
        text.Rect.Stretch();
        text.AddComponent(new LocalizedText { Key = ChainPreview.RISE_KEY, FontSize = 32f, Bold = true, Color = Theme.Accent });
        badge.Rect.Alpha = 0f;
        return badge;
    }

    /// <summary>
    /// Returns the object that carries the animator together with the text component, so the caller
    /// can play the label and set its words separately.
    /// </summary>
    private static (SceneObject Label, LocalizedText Text) ChainLabel(SceneObject layer)
    {
        var label = layer.CreateChild("ChainLabel");
        label.Rect.SizeDelta = new Vector2(340f, 74f);
        label.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.5f, Color = Theme.Panel.WithAlpha(0.94f) });
        var text = label.CreateChild("Text");
        text.Rect.Stretch();
        var component = text.AddComponent(new LocalizedText { Key = MergeFeedback.CHAIN_KEY, FontSize = 46f, Bold = true, Color = Theme.Accent });

        const float t = CHAIN_LABEL_TIME;
        var hidden = new AnimationClip("Hidden", 0.1f) { Loop = true }.Track(string.Empty, TrackProperty.Alpha, new Keyframe(0f, 0f));
        // With a length of 1, the label is opaque from 0.06 to 0.75 and gone at 1, while it grows
        // from 0.6 with a slight overshoot and rises 22 units.
        var show = new AnimationClip("Show", t)
            .Track(string.Empty, TrackProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(0.06f, 1f), new Keyframe(t * 0.75f, 1f), new Keyframe(t, 0f, Ease.InQuad))
            .Track(string.Empty, TrackProperty.Scale, new Keyframe(0f, 0.6f), new Keyframe(0.16f, 1f, Ease.OutBack))
            .Track(string.Empty, TrackProperty.OffsetY, new Keyframe(0f, 0f), new Keyframe(t, 22f, Ease.OutQuad));
        var animator = new Animator { DefaultState = "Hidden" };
        // Show ends at alpha 0, the value Hidden holds, so the change of state is not seen.
        animator.AddState("Hidden", hidden).AddState("Show", show, "Hidden");
        label.AddComponent(animator);
        return (label, component);
    }
}
