using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The board's templates: the block (with its number, crown, particles, fire and the twelve animations), the
/// straight and corner arrows, and the empty cell. Clips are built once and shared by every copy.
/// </summary>
public static class BlockTemplates
{
    /// <summary>The starting cell layout; the slides move a block by one step of it.</summary>
    public const float CELL_SIZE = 170f;
    public const float CELL_SPACING = 16f;
    public const float CELL_STEP = CELL_SIZE + CELL_SPACING;

    public const float SLIDE_TIME = 0.18f;
    public const float SPIN_TIME = 0.35f;
    public const float GROW_TIME = 0.3f;
    public const float FIRE_TIME = 0.5f;

    /// <summary>How long an arrow turned by the rotate boost takes to swing round.</summary>
    public const float ARROW_TURN_TIME = 0.24f;

    /// <summary>
    /// An arrow's glyph: a dart pointing out of the block, as wide as a third of the block so it reads at the
    /// smallest window; straight ones sit this far in from the middle of an edge, diagonal ones from the corner.
    /// </summary>
    public static readonly Vector2 ARROW_SIZE = new(52f, 28f);
    public const float ARROW_EDGE_INSET = 6f;
    public const float ARROW_CORNER_SIZE = 44f;
    public const float ARROW_CORNER_INSET = 12f;

    /// <summary>The number's size: digits as tall as a third of the block.</summary>
    public const float NUMBER_SIZE = 84f;

    /// <summary>
    /// What a number's rectangle gives up of its block's width: the side arrows and a gap beside each, wide
    /// enough that a two-digit number drawn to fit is clear of a side arrow and, being lower, of the corner ones.
    /// </summary>
    public static readonly float NUMBER_INSET = -2f * (ARROW_EDGE_INSET + ARROW_SIZE.Y + 12f);

    /// <summary>
    /// The crown stands on the block's top edge, sunk this far into it, and reaches no further than across the
    /// gap above: the block above never covers it, and in the top row it stays inside the board's frame.
    /// </summary>
    public static readonly Vector2 CROWN_SIZE = new(58f, 20f);
    public const float CROWN_SINK = 4f;

    /// <summary>The names of an arrow's two glyphs: the straight one shows on the sides, the corner one on the diagonals.</summary>
    public const string ARROW_EDGE = "Shape";
    public const string ARROW_CORNER = "CornerShape";

    // Taken from the directions themselves: the arrows' triggers and the slide clips must carry their names.
    private static readonly string[] directionNames_ =
        [.. Enumerable.Range((int)GridItem.Direction.Top, 8).Select(static d => ((GridItem.Direction)d).ToString())];

    private static readonly Dictionary<string, AnimationClip> blockClips_ = BuildBlockClips();

    /// <summary>The trigger of the waiting block's short shake: the cell it was dropped on, or Enter aimed at, takes no block.</summary>
    public const string REFUSED_TRIGGER = "Refused";
    public const float REFUSED_TIME = 0.32f;

    // A sideways shake that dies down, on the animation's offset, so the block's own place is never touched.
    private static readonly AnimationClip refusedClip_ = new AnimationClip("Refused", REFUSED_TIME)
        .Track("", TrackProperty.OffsetX,
            new Keyframe(0f, 0f), new Keyframe(0.05f, -18f, Ease.OutQuad), new Keyframe(0.12f, 16f, Ease.InOutQuad),
            new Keyframe(0.19f, -10f, Ease.InOutQuad), new Keyframe(0.26f, 5f, Ease.InOutQuad), new Keyframe(REFUSED_TIME, 0f, Ease.InQuad));
    private static readonly AnimationClip crownClip_ = BuildCrownClip();
    private static readonly AnimationClip fireClip_ = BuildFireClip();
    private static readonly AnimationClip[] turns_ = BuildTurns();
    private static readonly AnimationClip[] turning_ = BuildTurning();

    // One state machine per kind, shared by every copy: a move makes a block and its arrows afresh. Both arrow
    // templates turn the same way, since a rotated arrow keeps its object whatever side it ends up on.
    private static readonly Animator blockGraph_ = BuildBlockGraph();
    private static readonly Animator arrowGraph_ = BuildArrowGraph(turns_, turning_);

    public static Template ControlBlock { get; } = new("ControlBlock", BuildBlock);
    public static Template Arrow { get; } = new("Arrow", root => BuildArrow(root, corner: false));
    public static Template SideArrow { get; } = new("SideArrow", root => BuildArrow(root, corner: true));
    public static Template EmptyCell { get; } = new("EmptyCell", BuildEmptyCell);

    /// <summary>Screen offset of one cell step in a direction (canvas y points up).</summary>
    public static Vector2 StepOffset(int direction)
    {
        var a = direction * MathF.PI / 4f;
        return new Vector2(MathF.Round(-MathF.Sin(a)), MathF.Round(MathF.Cos(a))) * CELL_STEP;
    }

    private static void BuildBlock(SceneObject root)
    {
        root.Rect.SizeDelta = new Vector2(CELL_SIZE, CELL_SIZE);
        root.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.2f, Color = GridItem.ColorOf(1) });

        var fire = root.CreateChild("Fire");
        fire.Rect.Stretch();
        fire.Rect.SizeDelta = new Vector2(26f, 26f);
        fire.AddComponent(new Image { Shape = ImageShape.Glow, Color = Theme.Fire.WithAlpha(0.75f) });
        var fireAnimator = fire.AddComponent(new Animator { DefaultState = "Flicker" });
        fireAnimator.AddState("Flicker", fireClip_);
        fire.SetActive(false);

        var number = root.CreateChild("Number");
        number.Rect.Stretch();
        // As wide as the room between the left and right arrows; longer numbers are drawn smaller to fit.
        number.Rect.SizeDelta = new Vector2(NUMBER_INSET, 0f);
        number.AddComponent(new Text { Value = "1", FontSize = NUMBER_SIZE, Bold = true, ShrinkToFit = true, Color = Theme.InkOn(GridItem.ColorOf(1)) });

        var crown = root.CreateChild("Crown");
        // Stands on the top edge, pivot at its foot: the pop-in grows it upwards, away from a top arrow.
        crown.Rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        crown.Rect.Pivot = new Vector2(0.5f, 0f);
        crown.Rect.AnchoredPosition = new Vector2(0f, -CROWN_SINK);
        crown.Rect.SizeDelta = CROWN_SIZE;
        crown.AddComponent(new Image { Shape = ImageShape.Crown, Color = Theme.Crown });
        var crownAnimator = crown.AddComponent(new Animator { DefaultState = "Show" });
        crownAnimator.AddState("Show", crownClip_);
        crown.AddComponent(new CrownAnimation());
        crown.SetActive(false);

        var ps = root.CreateChild("PS");
        ps.Rect.Stretch();
        ps.AddComponent(new ParticleEffect { BurstCount = 28, Speed = 460f, Lifetime = 0.55f, Color = Theme.Accent });

        root.AddComponent(new HitArea { FitRect = true });
        root.AddComponent(new CellTag());

        root.AddComponent(new Animator { DefaultState = BlockAnimationController.IDLE_STATE }.UseGraphOf(blockGraph_));
        root.AddComponent(new BlockAnimationController { firePrebuf = fire });
    }

    private static Animator BuildBlockGraph()
    {
        var graph = new Animator();
        graph.AddState(BlockAnimationController.IDLE_STATE);
        foreach (var (trigger, clip) in blockClips_)
        {
            // From any state: a clear asked for while another clip plays takes over at once.
            graph.AddTriggeredClip(trigger, clip, BlockAnimationController.IDLE_STATE, fromAnyState: true);
        }

        graph.AddTriggeredClip(REFUSED_TRIGGER, refusedClip_, BlockAnimationController.IDLE_STATE, fromAnyState: true);
        return graph;
    }

    private static Animator BuildArrowGraph(AnimationClip[] turns, AnimationClip[] turning)
    {
        var graph = new Animator();
        graph.AddState(BlockAnimationController.IDLE_STATE);
        for (var d = 0; d < directionNames_.Length; d++)
        {
            var name = directionNames_[d];
            graph.AddState(name, turns[d]);
            graph.AddTransition(new AnimatorTransition(null, name, name));

            // The rotate boost's swing onto the direction, which then rests there.
            graph.AddState(GridItem.TURNING_PREFIX + name, turning[d], name);
        }

        return graph;
    }

    /// <summary>
    /// An arrow covers its block and turns about the block's centre. It carries both glyphs: a dart at the middle
    /// of the top edge and a dart in the top-left corner; its turn shows the one its direction needs, so either
    /// template sits on the right edge or corner whichever way it is turned (<see cref="BuildTurns"/>).
    /// </summary>
    private static void BuildArrow(SceneObject root, bool corner)
    {
        root.Rect.Stretch();
        var edge = root.CreateChild(ARROW_EDGE);
        edge.Rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
        edge.Rect.Pivot = new Vector2(0.5f, 1f);
        edge.Rect.AnchoredPosition = new Vector2(0f, -ARROW_EDGE_INSET);
        edge.Rect.SizeDelta = ARROW_SIZE;
        edge.AddComponent(new Image { Shape = ImageShape.ArrowStraight, Color = Theme.TextPrimary });

        var tip = root.CreateChild(ARROW_CORNER);
        tip.Rect.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        tip.Rect.Pivot = new Vector2(0f, 1f);
        tip.Rect.AnchoredPosition = new Vector2(ARROW_CORNER_INSET, -ARROW_CORNER_INSET);
        tip.Rect.SizeDelta = new Vector2(ARROW_CORNER_SIZE, ARROW_CORNER_SIZE);
        tip.AddComponent(new Image { Shape = ImageShape.ArrowCorner, Color = Theme.TextPrimary });

        // Until its first turn an arrow shows the glyph of the sides its template is meant for.
        (corner ? edge : tip).SetActive(false);
        root.AddComponent(new Animator { DefaultState = BlockAnimationController.IDLE_STATE }.UseGraphOf(arrowGraph_));
    }

    /// <summary>Colours an arrow's glyphs: the ink its block's number is drawn in.</summary>
    public static void TintArrow(SceneObject arrow, ColorF ink)
    {
        var children = arrow.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Name is ARROW_EDGE or ARROW_CORNER && children[i].GetComponent<Image>() is { } image)
            {
                image.Color = ink;
            }
        }
    }

    /// <summary>Whether a child of a block is one of its arrows (from either template).</summary>
    public static bool IsArrow(SceneObject o) => o.FindChild(ARROW_EDGE) != null && o.FindChild(ARROW_CORNER) != null;

    private static void BuildEmptyCell(SceneObject root)
    {
        root.Rect.SizeDelta = new Vector2(CELL_SIZE, CELL_SIZE);
        root.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.2f, Color = Theme.EmptyCell });
        root.AddComponent(new HitArea { Size = new Vector2(CELL_SIZE, CELL_SIZE) });
        root.AddComponent(new CellTag());
    }

    private static Dictionary<string, AnimationClip> BuildBlockClips()
    {
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);

        clips["Scale"] = new AnimationClip("Scale", GROW_TIME)
            .Track(string.Empty, TrackProperty.Scale,
                new Keyframe(0f, 1f), new Keyframe(GROW_TIME * 0.5f, 1.24f, Ease.OutQuad), new Keyframe(GROW_TIME, 1f, Ease.OutBack))
            .Event(0f, nameof(BlockAnimationController.BeforeSpeenScaleAnimationStartEvent))
            .Event(GROW_TIME * 0.5f, nameof(BlockAnimationController.ScaleAnimationDoneOnHalfEvent))
            .Event(GROW_TIME, nameof(BlockAnimationController.AfterAnimationDone));

        clips["Speen"] = new AnimationClip("Speen", SPIN_TIME)
            .Track(string.Empty, TrackProperty.Rotation, new Keyframe(0f, 0f), new Keyframe(SPIN_TIME, -300f, Ease.InQuad))
            .Track(string.Empty, TrackProperty.Scale,
                new Keyframe(0f, 1f), new Keyframe(SPIN_TIME * 0.25f, 1.08f, Ease.OutQuad), new Keyframe(SPIN_TIME, 0f, Ease.InCubic))
            .Track(string.Empty, TrackProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(SPIN_TIME * 0.6f, 1f), new Keyframe(SPIN_TIME, 0f, Ease.InQuad))
            .Event(0f, nameof(BlockAnimationController.BeforeSpeenScaleAnimationStartEvent))
            .Event(SPIN_TIME, nameof(BlockAnimationController.AfterSpeenAnimationDoneEvent));

        for (var d = 0; d < directionNames_.Length; d++)
        {
            var name = "Slide" + directionNames_[d];
            var step = StepOffset(d);
            clips[name] = new AnimationClip(name, SLIDE_TIME)
                .Track(string.Empty, TrackProperty.OffsetX, new Keyframe(0f, 0f), new Keyframe(SLIDE_TIME, step.X, Ease.InQuad))
                .Track(string.Empty, TrackProperty.OffsetY, new Keyframe(0f, 0f), new Keyframe(SLIDE_TIME, step.Y, Ease.InQuad))
                .Track(string.Empty, TrackProperty.Scale, new Keyframe(0f, 1f), new Keyframe(SLIDE_TIME, 0.8f, Ease.InQuad))
                .Track(string.Empty, TrackProperty.Alpha, new Keyframe(0f, 1f), new Keyframe(SLIDE_TIME * 0.4f, 1f), new Keyframe(SLIDE_TIME, 0f, Ease.InQuad))
                .Event(0f, nameof(BlockAnimationController.BeforeAnimationStarted))
                .Event(SLIDE_TIME, nameof(BlockAnimationController.AfterSlideAnimationDoneEvent));
        }

        clips["OnFire"] = new AnimationClip("OnFire", FIRE_TIME)
            .Track(string.Empty, TrackProperty.Scale,
                new Keyframe(0f, 1f), new Keyframe(FIRE_TIME * 0.4f, 0.88f, Ease.OutQuad),
                new Keyframe(FIRE_TIME * 0.6f, 1.14f, Ease.OutQuad), new Keyframe(FIRE_TIME, 1f, Ease.OutBack))
            .Track(string.Empty, TrackProperty.Rotation,
                new Keyframe(0f, 0f), new Keyframe(FIRE_TIME * 0.25f, -6f, Ease.InOutQuad),
                new Keyframe(FIRE_TIME * 0.5f, 6f, Ease.InOutQuad), new Keyframe(FIRE_TIME, 0f, Ease.OutQuad))
            .Event(0f, nameof(BlockAnimationController.BeforeAnimationStarted))
            .Event(FIRE_TIME * 0.5f, nameof(BlockAnimationController.OnFireAnimationOnHalfEvent))
            .Event(FIRE_TIME, nameof(BlockAnimationController.AfterAnimationDone));

        return clips;
    }

    // It pops out sideways but grows up no further than its size: above it sits the next cell's bottom arrow.
    private static AnimationClip BuildCrownClip() =>
        new AnimationClip("Show", 0.35f)
            .Track(string.Empty, TrackProperty.ScaleX, new Keyframe(0f, 0f), new Keyframe(0.35f, 1f, Ease.OutBack))
            .Track(string.Empty, TrackProperty.ScaleY, new Keyframe(0f, 0f), new Keyframe(0.35f, 1f, Ease.OutCubic))
            .Event(0f, nameof(CrownAnimation.OnAnimationStarted));

    private static AnimationClip BuildFireClip() =>
        new AnimationClip("Flicker", 0.6f) { Loop = true, Ambient = true }
            .Track(string.Empty, TrackProperty.Scale,
                new Keyframe(0f, 1f), new Keyframe(0.2f, 1.05f, Ease.InOutQuad), new Keyframe(0.35f, 0.98f, Ease.InOutQuad), new Keyframe(0.6f, 1f, Ease.InOutQuad))
            .Track(string.Empty, TrackProperty.GraphicAlpha,
                new Keyframe(0f, 0.75f), new Keyframe(0.15f, 1f, Ease.InOutQuad), new Keyframe(0.4f, 0.6f, Ease.InOutQuad), new Keyframe(0.6f, 0.75f, Ease.InOutQuad));

    /// <summary>
    /// Clips that swing an arrow one step clockwise onto each direction, after which it rests in that direction's
    /// pose. The swing turns the edge dart about the block's centre from the step before to this one: at any angle
    /// it stays inside the block (the corner dart does only on a corner), and the pose it ends in shows the dart
    /// the direction needs.
    /// </summary>
    private static AnimationClip[] BuildTurning()
    {
        var clips = new AnimationClip[directionNames_.Length];
        for (var d = 0; d < clips.Length; d++)
        {
            clips[d] = new AnimationClip(GridItem.TURNING_PREFIX + directionNames_[d], ARROW_TURN_TIME)
                .Track(string.Empty, TrackProperty.Rotation, new Keyframe(0f, (d + 1) * 45f), new Keyframe(ARROW_TURN_TIME, d * 45f, Ease.OutBack))
                .Track(ARROW_EDGE, TrackProperty.Active, new Keyframe(0f, 1f))
                .Track(ARROW_CORNER, TrackProperty.Active, new Keyframe(0f, 0f));
        }

        return clips;
    }

    /// <summary>
    /// Zero-length clips that hold an arrow turned towards each direction (45 degrees a step, CCW): a side shows
    /// the edge dart turned to that side, a diagonal the corner dart turned from the top-left corner to its own.
    /// </summary>
    private static AnimationClip[] BuildTurns()
    {
        var clips = new AnimationClip[directionNames_.Length];
        for (var d = 0; d < clips.Length; d++)
        {
            var diagonal = d % 2 == 1;
            clips[d] = new AnimationClip("Turn" + directionNames_[d], 0f)
                .Track(string.Empty, TrackProperty.Rotation, new Keyframe(0f, (diagonal ? d - 1 : d) * 45f))
                .Track(ARROW_EDGE, TrackProperty.Active, new Keyframe(0f, diagonal ? 0f : 1f))
                .Track(ARROW_CORNER, TrackProperty.Active, new Keyframe(0f, diagonal ? 1f : 0f));
        }

        return clips;
    }
}
