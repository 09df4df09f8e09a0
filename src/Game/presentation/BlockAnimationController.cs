using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Runs a block's animations and turns their marked frames into game events: lifts the cell above the board
/// while the block animates, plays the merge sound, lights the fire, runs the callbacks and puts the cell back.
/// </summary>
public sealed class BlockAnimationController : Component
{
    public enum AnimationType
    {
        Idle = 0,
        Scale = 1,
        Speen = 2,
        SlideTop = 3,
        SlideTopLeft = 4,
        SlideLeft = 5,
        SlideBottomLeft = 6,
        SlideBottom = 7,
        SlideBottomRight = 8,
        SlideRight = 9,
        SlideTopRight = 10,
        OnFire = 11,
    }

    public const string IDLE_STATE = "Idle";

    // The types' names are the animator's trigger names, written out: an enum's ToString boxes it, and asking
    // the runtime for the names builds its table of them (1 KB) in the first merge of the process.
    private static string TriggerOf(AnimationType type) => type switch
    {
        AnimationType.Idle => nameof(AnimationType.Idle),
        AnimationType.Scale => nameof(AnimationType.Scale),
        AnimationType.Speen => nameof(AnimationType.Speen),
        AnimationType.SlideTop => nameof(AnimationType.SlideTop),
        AnimationType.SlideTopLeft => nameof(AnimationType.SlideTopLeft),
        AnimationType.SlideLeft => nameof(AnimationType.SlideLeft),
        AnimationType.SlideBottomLeft => nameof(AnimationType.SlideBottomLeft),
        AnimationType.SlideBottom => nameof(AnimationType.SlideBottom),
        AnimationType.SlideBottomRight => nameof(AnimationType.SlideBottomRight),
        AnimationType.SlideRight => nameof(AnimationType.SlideRight),
        AnimationType.SlideTopRight => nameof(AnimationType.SlideTopRight),
        AnimationType.OnFire => nameof(AnimationType.OnFire),
        _ => type.ToString(),
    };

    /// <summary>The fire effect object, hidden in the template and lit by the fire clip.</summary>
    public SceneObject? firePrebuf;

    private Animator? animator_;
    private SceneObject? animationParent_;
    private Action? animationCallback_;
    private Action? overridenAnimationCallback_;
    private bool overrideCallback_;
    private SceneObject? parent_;
    private int siblingIndex_;
    private AnimationType currentType_ = AnimationType.Idle;

    private readonly CellLift lift_ = new();

    internal AnimationType CurrentType => currentType_;
    internal Action? OverridenCallback => overridenAnimationCallback_;

    protected override void OnCreated() => animator_ = Owner.GetComponent<Animator>();

    protected override bool Reusable => true;

    // The fire stays the block's own; the animator is looked up again by the creation hook.
    protected override void ResetForReuse(Component pristine)
    {
        animator_ = null;
        animationParent_ = null;
        animationCallback_ = null;
        overridenAnimationCallback_ = null;
        overrideCallback_ = false;
        parent_ = null;
        siblingIndex_ = 0;
        currentType_ = AnimationType.Idle;
        lift_.Forget();
    }

    public void Prepare(SceneObject animationParent, Action callback)
    {
        animationParent_ = animationParent;
        animationCallback_ = callback;
    }

    public void RunAnimation(AnimationType animationType, Action? overridenCallback, bool overrideCallback)
    {
        if (animator_ == null || animationParent_ == null)
        {
            Errors.Report("[BlockAnimationController] Call prepare before run animation");
        }

        // A run that was asked for but has not played yet must not start after this one.
        if (animator_ != null && currentType_ != AnimationType.Idle && currentType_ != animationType)
        {
            animator_.ResetTrigger(TriggerOf(currentType_));
        }

        overridenAnimationCallback_ = overridenCallback;
        overrideCallback_ = overrideCallback;
        currentType_ = animationType;
        if (animator_ == null)
        {
            return;
        }

        if (animationType == AnimationType.Idle)
        {
            animator_.Play(IDLE_STATE);
            return;
        }

        animator_.SetTrigger(TriggerOf(animationType));
    }

    public void BeforeAnimationStarted()
    {
        // A clip that takes over from another one finds the cell already lifted: lifting it again would
        // take the animation canvas for the board and the cell would never come back.
        if (lift_.Cell != null)
        {
            return;
        }

        var cell = Owner.Parent;
        var board = cell?.Parent;
        if (cell == null || board == null || animationParent_ == null)
        {
            return;
        }

        parent_ = board;
        siblingIndex_ = cell.SiblingIndex;
        lift_.Lift(cell, animationParent_);
    }

    public void BeforeSpeenScaleAnimationStartEvent()
    {
        BeforeAnimationStarted();
        GameState.PlaySound(GameState.AudioType.BlockMerged);
    }

    public void ScaleAnimationDoneOnHalfEvent() => RunCallbacks();

    public void OnFireAnimationOnHalfEvent()
    {
        firePrebuf?.SetActive(true);
        RunCallbacks();
    }

    public void AfterSpeenAnimationDoneEvent() => FinishLeaving();

    public void AfterSlideAnimationDoneEvent() => FinishLeaving();

    public void AfterAnimationDone()
    {
        if (currentType_ == AnimationType.Idle)
        {
            Errors.Report("[BlockAnimationController] Call signal AfterAnimationDone not allowed for Idle animation type");
        }

        PutBack();
        animator_?.ResetTrigger(TriggerOf(currentType_));
        RunAnimation(AnimationType.Idle, null, false);
        overrideCallback_ = false;
        parent_ = null;
        overridenAnimationCallback_ = null;
        siblingIndex_ = 0;
    }

    public void RunOverridenCallback() => overridenAnimationCallback_?.Invoke();

    public void RunCallback() => animationCallback_?.Invoke();

    protected override void OnDisabled()
    {
        // A block destroyed in the middle of its animation (a clear without animation, a board reset) must
        // not leave its cell on the animation canvas.
        PutBack();
    }

    // The end of a spin or a slide, the clips that take the block away: the callbacks first, then the cell goes back.
    private void FinishLeaving()
    {
        RunCallbacks();
        AfterAnimationDone();
    }

    private void RunCallbacks()
    {
        overridenAnimationCallback_?.Invoke();
        if (!overrideCallback_)
        {
            animationCallback_?.Invoke();
        }
    }

    private void PutBack() => lift_.PutBack(siblingIndex_);
}
