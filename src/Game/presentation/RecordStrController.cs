/*
 * Fills the record label at creation and again on each record change, while the check that the
 * label fits the height runs once, at creation.
 */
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

    private UiRect? selfTransform_;

    protected override void OnCreated()
    {
        selfTransform_ = Owner.Rect;
        UpdateRecord();
        GameState.SubscribeRecordChanged(UpdateRecord);
        UpdateHeight();
    }

    protected override void OnDisabled()
    {
        selfTransform_ = null;
        // Pairs with the subscription made at creation; without it a later record change would
        // still call this component.
        GameState.UnsubscribeRecordChanged(UpdateRecord);
    }

    private void UpdateRecord()
    {
        if (record != null)
        {
            record.Value = NumberText.Of(GameState.Record());
        }
    }

    private void UpdateHeight()
    {
        if (selfTransform_ == null || recordComponent == null)
        {
            return;
        }

        // An exact fit counts: with 900, 200 and 20, a height of 1120 shows the record and 1119
        // hides it.
        var fits = selfTransform_.Height >= staticHeight + originHeight + topPadding;
        if (recordComponent.ActiveSelf != fits)
        {
            recordComponent.SetActive(fits);
        }
    }
}
