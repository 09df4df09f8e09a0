using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

public static partial class GameScreen
{
    public const float OVERLAY_TIME = 0.3f;

    // Show: the loader pops in over an opaque cover, so the board is never seen half built.
    private static readonly AnimationClip overlayShowClip_ = new AnimationClip("OverlayShow", OVERLAY_TIME)
        .Track("Content", TrackProperty.Alpha, new Keyframe(0f, 0f), new Keyframe(OVERLAY_TIME, 1f, Ease.OutQuad))
        .Track("Content", TrackProperty.Scale, new Keyframe(0f, 0.85f), new Keyframe(OVERLAY_TIME, 1f, Ease.OutBack))
        .Event(0f, nameof(LoaderAnimation.OnReadyToLoad))
        .Event(OVERLAY_TIME, nameof(LoaderAnimation.OnShown));

    private static readonly AnimationClip overlayHideClip_ = new AnimationClip("OverlayHide", OVERLAY_TIME)
        .Track("", TrackProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(OVERLAY_TIME, 0f, Ease.InQuad))
        .Track("Content", TrackProperty.Scale, new Keyframe(0f, 1f), new Keyframe(OVERLAY_TIME, 1.1f, Ease.InQuad))
        .Event(OVERLAY_TIME, nameof(LoaderAnimation.OnHided));

    // The spinner is a block turned a quarter at a time, like the rotate boost.
    private static readonly AnimationClip spinnerClip_ = new AnimationClip("Spinner", 2f) { Loop = true }
        .Track("", TrackProperty.Rotation,
            new Keyframe(0f, 0f), new Keyframe(0.35f, -90f, Ease.OutBack), new Keyframe(0.5f, -90f),
            new Keyframe(0.85f, -180f, Ease.OutBack), new Keyframe(1f, -180f),
            new Keyframe(1.35f, -270f, Ease.OutBack), new Keyframe(1.5f, -270f),
            new Keyframe(1.85f, -360f, Ease.OutBack), new Keyframe(2f, -360f));

    /// <summary>The loading overlay on top of everything, with its show and hide animations and events.</summary>
    static partial void BuildOverlay(GameScreenContext ctx)
    {
        var overlay = ctx.OverlayCanvas.CreateChild("LoadingOverlay");
        overlay.Rect.Stretch();
        ctx.LoadingOverlay = overlay;

        // A raycast target: nothing underneath takes a click while the board is loading.
        overlay.AddComponent(new Image { Color = Theme.Background, RaycastTarget = true });

        var content = overlay.CreateChild("Content");
        content.Rect.Stretch();
        var spinner = ScreenWidgets.Place(content, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(150f, 150f));
        spinner.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.2f, Color = GridItem.ColorOf(3) });
        var arrow = spinner.CreateChild("Arrow");
        arrow.Rect.Stretch();
        var shape = ScreenWidgets.Place(arrow, "Shape", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -BlockTemplates.ARROW_EDGE_INSET), BlockTemplates.ARROW_SIZE);
        shape.AddComponent(new Image { Shape = ImageShape.ArrowStraight, Color = Theme.InkOn(GridItem.ColorOf(3)) });
        var spin = spinner.AddComponent(new Animator { DefaultState = "Spin" });
        spin.AddState("Spin", spinnerClip_);

        var label = ScreenWidgets.Place(content, "Label", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(800f, 70f));
        label.AddComponent(new LocalizedText { Key = "game.loading", FontSize = 46f, Color = Theme.TextSecondary });

        var animator = overlay.AddComponent(new Animator { DefaultState = "Show" });
        animator.AddState("Show", overlayShowClip_, "Shown");
        animator.AddState("Shown");
        animator.AddState("Hide", overlayHideClip_);
        animator.AddTransition(new AnimatorTransition("Shown", "Hide", "Hide"));
        overlay.AddComponent(new LoaderAnimation());

        // Over the loading overlay; built before the board, whose keys it takes while it is open.
        KeyHelpPanel.Build(ctx.OverlayCanvas);
    }
}
