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

    // Taken from the directions themselves: the arrows' triggers and the slide clips must carry their names.
    private static readonly string[] directionNames_ =
        [.. Enumerable.Range((int)GridItem.Direction.Top, 8).Select(static d => ((GridItem.Direction)d).ToString())];

    private static readonly Dictionary<string, AnimationClip> blockClips_ = BuildBlockClips();
    private static readonly AnimationClip crownClip_ = BuildCrownClip();
    private static readonly AnimationClip fireClip_ = BuildFireClip();
    private static readonly AnimationClip[] straightTurns_ = BuildTurns(0f);
    private static readonly AnimationClip[] cornerTurns_ = BuildTurns(-45f);
    private static readonly AnimationClip[] straightTurning_ = BuildTurning(straightTurns_);
    private static readonly AnimationClip[] cornerTurning_ = BuildTurning(cornerTurns_);

    // One state machine per kind, shared by every copy: a move makes a block and its arrows afresh.
    private static readonly Animator blockGraph_ = BuildBlockGraph();
    private static readonly Animator straightGraph_ = BuildArrowGraph(straightTurns_, straightTurning_);
    private static readonly Animator cornerGraph_ = BuildArrowGraph(cornerTurns_, cornerTurning_);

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
        number.Rect.AnchoredPosition = new Vector2(0f, -10f);
        number.AddComponent(new Text { Value = "1", FontSize = 66f, Bold = true, Color = Theme.TextPrimary });

        var crown = root.CreateChild("Crown");
        // The crown sits inside the block between a top arrow and the number, clear of the neighbours' arrows.
        crown.Rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        crown.Rect.AnchoredPosition = new Vector2(0f, 41f);
        crown.Rect.SizeDelta = new Vector2(42f, 28f);
        crown.AddComponent(new Image { Shape = ImageShape.Crown, Color = Theme.Crown });
        var crownAnimator = crown.AddComponent(new Animator { DefaultState = "Show" });
        crownAnimator.AddState("Show", crownClip_);
        crown.AddComponent(new CrownAnimation());
        crown.SetActive(false);

        var ps = root.CreateChild("PS");
        ps.Rect.Stretch();
        ps.AddComponent(new ParticleEffect { BurstCount = 28, Speed = 460f, Lifetime = 0.55f, Color = Theme.Accent });

        root.AddComponent(new HitArea { FitRect = true });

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

    private static void BuildArrow(SceneObject root, bool corner)
    {
        // The arrow object covers its block and turns about the block's centre.
        root.Rect.Stretch();
        var shape = root.CreateChild("Shape");
        if (corner)
        {
            shape.Rect.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
            shape.Rect.Pivot = new Vector2(0f, 1f);
            shape.Rect.AnchoredPosition = new Vector2(9f, -9f);
            shape.Rect.SizeDelta = new Vector2(30f, 30f);
            shape.AddComponent(new Image { Shape = ImageShape.ArrowCorner, Color = Theme.TextPrimary });
        }
        else
        {
            shape.Rect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            shape.Rect.Pivot = new Vector2(0.5f, 1f);
            shape.Rect.AnchoredPosition = new Vector2(0f, -7f);
            shape.Rect.SizeDelta = new Vector2(44f, 22f);
            shape.AddComponent(new Image { Shape = ImageShape.ArrowStraight, Color = Theme.TextPrimary });
        }

        root.AddComponent(new Animator { DefaultState = BlockAnimationController.IDLE_STATE }.UseGraphOf(corner ? cornerGraph_ : straightGraph_));
    }

    private static void BuildEmptyCell(SceneObject root)
    {
        root.Rect.SizeDelta = new Vector2(CELL_SIZE, CELL_SIZE);
        root.AddComponent(new Image { Shape = ImageShape.RoundedRect, Roundness = 0.2f, Color = Theme.EmptyCell });
        root.AddComponent(new HitArea { Size = new Vector2(CELL_SIZE, CELL_SIZE) });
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

    private static AnimationClip BuildCrownClip() =>
        new AnimationClip("Show", 0.35f)
            .Track(string.Empty, TrackProperty.Scale, new Keyframe(0f, 0f), new Keyframe(0.35f, 1f, Ease.OutBack))
            .Event(0f, nameof(CrownAnimation.OnAnimationStarted));

    private static AnimationClip BuildFireClip() =>
        new AnimationClip("Flicker", 0.6f) { Loop = true, Ambient = true }
            .Track(string.Empty, TrackProperty.Scale,
                new Keyframe(0f, 1f), new Keyframe(0.2f, 1.05f, Ease.InOutQuad), new Keyframe(0.35f, 0.98f, Ease.InOutQuad), new Keyframe(0.6f, 1f, Ease.InOutQuad))
            .Track(string.Empty, TrackProperty.GraphicAlpha,
                new Keyframe(0f, 0.75f), new Keyframe(0.15f, 1f, Ease.InOutQuad), new Keyframe(0.4f, 0.6f, Ease.InOutQuad), new Keyframe(0.6f, 0.75f, Ease.InOutQuad));

    /// <summary>
    /// Clips that swing an arrow one step clockwise onto each direction: from the pose that holds it on the step
    /// after (counter-clockwise) to the pose that holds it on the direction, whatever those poses set.
    /// </summary>
    private static AnimationClip[] BuildTurning(AnimationClip[] turns)
    {
        var clips = new AnimationClip[turns.Length];
        for (var d = 0; d < clips.Length; d++)
        {
            var clip = new AnimationClip(GridItem.TURNING_PREFIX + directionNames_[d], ARROW_TURN_TIME);
            var from = turns[(d + 1) % turns.Length];
            foreach (var to in turns[d].Tracks)
            {
                var end = to.Evaluate(0f);
                var start = from.Tracks.FirstOrDefault(t => t.Path == to.Path && t.Property == to.Property)?.Evaluate(0f) ?? end;

                // Clockwise by one step: from TopLeft at 45 degrees back to Top at 0, from Top at 0 round to TopRight at 315.
                if (to.Property == TrackProperty.Rotation)
                {
                    start = end + 45f;
                }

                clip.Track(to.Path, to.Property, new Keyframe(0f, start), new Keyframe(ARROW_TURN_TIME, end, Ease.OutBack));
            }

            clips[d] = clip;
        }

        return clips;
    }

    /// <summary>Zero-length clips that hold an arrow turned towards each direction (45 degrees a step, CCW).</summary>
    private static AnimationClip[] BuildTurns(float baseAngle)
    {
        var clips = new AnimationClip[directionNames_.Length];
        for (var d = 0; d < clips.Length; d++)
        {
            clips[d] = new AnimationClip("Turn" + directionNames_[d], 0f)
                .Track(string.Empty, TrackProperty.Rotation, new Keyframe(0f, baseAngle + (d * 45f)));
        }

        return clips;
    }
}
