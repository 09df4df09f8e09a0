using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The record label; its area is left out on a screen too short to hold it.</summary>
public sealed class RecordStrController : Component
{
    public float staticHeight;
    public float originHeight;
    public float topPadding;
    public SceneObject? recordComponent;
    public Text? record;

    /// <summary>
    /// The level counter beside the record, if any: a new best level is shown when the counter shows the new
    /// level, in the same frame, never a level behind it.
    /// </summary>
    public CountController? levelCounter;

    private UiRect? selfTransform_;

    // Set by the screen's layout, which may switch before this component is up.
    private bool besideBoard_;

    protected override void OnCreated()
    {
        selfTransform_ = Owner.Rect;
        UpdateRecord();
        GameState.SubscribeRecordChanged(UpdateRecord);
        if (levelCounter != null)
        {
            levelCounter.ValueShown += UpdateRecord;
        }

        UpdateHeight(besideBoard_);
    }

    protected override void OnDisabled()
    {
        selfTransform_ = null;
        GameState.UnsubscribeRecordChanged(UpdateRecord);
        if (levelCounter != null)
        {
            levelCounter.ValueShown -= UpdateRecord;
        }

    }

    private void UpdateRecord()
    {
        // The counter's end calls this again.
        if (levelCounter is { IsAnimating: true })
        {
            return;
        }

        if (record != null)
        {
            record.Value = NumberText.Of(GameState.Record());
        }
    }

    /// <summary>
    /// Shows the record where the screen has room for it: a tall enough screen, or a column beside the board
    /// (a landscape window), whatever its height.
    /// </summary>
    public void UpdateHeight(bool besideBoard = false)
    {
        besideBoard_ = besideBoard;
        if (selfTransform_ == null || recordComponent == null)
        {
            return;
        }

        var fits = besideBoard || selfTransform_.Height >= staticHeight + originHeight + topPadding;
        if (recordComponent.ActiveSelf != fits)
        {
            recordComponent.SetActive(fits);
        }
    }
}
