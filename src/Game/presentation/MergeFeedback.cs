using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Lets a merge be seen and heard, beside the block animations and without touching the board: while a step
/// runs the growing block is drawn above the neighbours sliding into it, so they pass beneath it and never
/// cover its number; each growth pops the number and chimes a step higher; from the second step of a chain a
/// short "Chain ×2", "×3"... label shows by the block.
/// </summary>
public sealed class MergeFeedback : Component
{
    public GridController? grid;

    /// <summary>The layer above the animation layer, with the board's rectangle, where the growing cell is drawn.</summary>
    public SceneObject? frontLayer;

    /// <summary>The chain label on the front layer: its animator plays "Show", its text (<see cref="chainText"/>) the step.</summary>
    public SceneObject? chainLabel;

    public LocalizedText? chainText;

    public float cellSize = 170f;

    /// <summary>How far above the cell's top edge the label's bottom sits (below the cell on the top row).</summary>
    public float labelGap = 6f;

    public const float POP_TIME = 0.28f;
    public const float POP_SCALE = 1.4f;
    public const string CHAIN_KEY = "playing.chain";

    private readonly CellLift lift_ = new();
    private SceneObject? popped_;
    private Vector2 poppedScale_ = Vector2.One;
    private float popTime_ = -1f;

    /// <summary>The step the chain label shows (0 before any chain of two steps or more).</summary>
    public int ShownChain { get; private set; }

    protected override void OnCreated()
    {
        if (grid == null)
        {
            Errors.Report("[MergeFeedback] No grid controller found");
            return;
        }

        grid.MergeStepStarted += OnStepStarted;
        grid.BlockGrew += OnBlockGrew;
    }

    protected override void OnDisabled()
    {
        if (grid != null)
        {
            grid.MergeStepStarted -= OnStepStarted;
            grid.BlockGrew -= OnBlockGrew;
        }

        lift_.PutBack(onlyFrom: frontLayer);
        EndPop();
    }

    protected override void OnUpdate()
    {
        // A chain cut short (a new game, the screen left) never ends its step: the cell must not stay up here.
        if (lift_.Cell != null && grid?.currentCheckBlock_ == null)
        {
            lift_.PutBack(onlyFrom: frontLayer);
        }

        if (popTime_ < 0f)
        {
            return;
        }

        popTime_ += Engine.Current?.DeltaTime ?? 0f;
        if (popped_ == null || popped_.IsDestroyed || popped_.IsDestroyPending || popTime_ >= POP_TIME)
        {
            EndPop();
            return;
        }

        popped_.Rect.LocalScale = poppedScale_ * PopScale(popTime_ / POP_TIME);
    }

    /// <summary>The number's scale through its pop: up quickly, then a springy settle back to its size.</summary>
    public static float PopScale(float t)
    {
        const float rise = 0.3f;
        return t < rise
            ? 1f + ((POP_SCALE - 1f) * Easing.Apply(Ease.OutQuad, t / rise))
            : POP_SCALE + ((1f - POP_SCALE) * Easing.Apply(Ease.OutBack, (t - rise) / (1f - rise)));
    }

    private void OnStepStarted(GridItem cell)
    {
        lift_.PutBack(onlyFrom: frontLayer);

        // During the tutorial the cell already sits on the tutorial's layer, above everything that slides.
        var o = cell.GetEmptyBlock();
        if (frontLayer != null && o.Parent != null && o.Parent != frontLayer && IsBelowFront(o.Parent))
        {
            lift_.Lift(o, frontLayer);
        }
    }

    private void OnBlockGrew(GridItem cell, int step)
    {
        lift_.PutBack(onlyFrom: frontLayer);
        GameState.PlaySound(GameState.AudioType.BlockMerged, step);
        StartPop(cell.GetControlBlock()?.FindChild("Number"));
        if (step >= 2)
        {
            ShowChain(cell, step);
        }
    }

    // The board and the animation layer lie below the front layer; the tutorial's layer above it.
    private bool IsBelowFront(SceneObject parent) =>
        parent == grid?.board || parent == grid?.animationCanvas;

    private void StartPop(SceneObject? number)
    {
        EndPop();
        if (number == null)
        {
            return;
        }

        popped_ = number;
        poppedScale_ = number.Rect.LocalScale;
        popTime_ = 0f;
    }

    private void EndPop()
    {
        if (popped_ != null && !popped_.IsDestroyed)
        {
            popped_.Rect.LocalScale = poppedScale_;
        }

        popped_ = null;
        popTime_ = -1f;
    }

    private void ShowChain(GridItem cell, int step)
    {
        ShownChain = step;
        if (chainLabel == null || chainText == null)
        {
            return;
        }

        // Over the cell's top edge, or under its bottom edge on the top row, where the top bar would hide it.
        var r = chainLabel.Rect;
        var at = cell.GetEmptyBlock().Rect.AnchoredPosition + new Vector2(cellSize * 0.5f, 0f);
        var above = cell.Y > 0;
        r.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        r.Pivot = new Vector2(0.5f, above ? 0f : 1f);
        r.AnchoredPosition = at + new Vector2(0f, above ? labelGap : -(cellSize + labelGap));
        chainText.Count = step;
        chainLabel.GetComponent<Animator>()?.Play("Show");
    }
}
