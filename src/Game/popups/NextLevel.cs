using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Opened on a level rise: the old level turns into the new one, and two sample blocks (the number just below
/// the new level, and the new largest number) get arrows on all sides while the animation runs.
/// </summary>
public sealed class NextLevel : PopupBase
{
    public Text? levelTxt;
    public SceneObject? maxBlock;
    public SceneObject? minBlock;
    public Template? arrow;
    public Template? sideArrow;

    /// <summary>Captions under the sample blocks, which name the numbers: "Blocks below 2 vanish", "New maximum: 7".</summary>
    public LocalizedText? minCaption;
    public LocalizedText? maxCaption;

    private IPopup.PopupInitializer popupInitializer_;
    private readonly List<SceneObject> arrows_ = new(16);

    // The sixteen arrows of an opening come back for the next one.
    private ObjectPool? arrowPool_;

    protected override GameState.AudioType ShowSound => GameState.AudioType.NextLevelDialog;

    /// <summary>The arrows made for the current opening (read by tests).</summary>
    public IReadOnlyList<SceneObject> Arrows => arrows_;

    protected override void SetUpContent(IPopup.PopupInitializer initializer)
    {
        popupInitializer_ = initializer;
        if (levelTxt != null)
        {
            levelTxt.Value = NumberText.Of(initializer.min);
        }

        GridItem.ShowNumber(minBlock, initializer.level - 1, "MinNumber");
        GridItem.ShowNumber(maxBlock, initializer.max, "MaxNumber");
        if (minCaption != null)
        {
            minCaption.Count = initializer.level;
        }

        if (maxCaption != null)
        {
            maxCaption.Count = initializer.max;
        }
    }

    /// <summary>Animation event: the level label moves on to the new level.</summary>
    public void OnLevelReadyToChange()
    {
        if (levelTxt != null)
        {
            levelTxt.Value = NumberText.Of(popupInitializer_.level);
        }
    }

    /// <summary>Animation event: both sample blocks get an arrow on every side.</summary>
    public void OnBlocksReadyToShow()
    {
        if (minBlock == null || maxBlock == null || arrow == null || sideArrow == null)
        {
            return;
        }

        var pool = ArrowPool(arrow, sideArrow);
        for (var d = GridItem.Direction.Top; d <= GridItem.Direction.TopRight; d++)
        {
            arrows_.Add(GridItem.PrepareArrow(pool.Take(GridItem.IsDirectionSided(d) ? sideArrow : arrow, minBlock), d));

            // The large block is drawn with corner arrows only, whatever the side.
            arrows_.Add(GridItem.PrepareArrow(pool.Take(sideArrow, maxBlock), d));
        }
    }

    /// <summary>Makes the arrows of an opening ahead (the screen does, as it is built), so that a level rise builds none.</summary>
    public void PrepareArrows()
    {
        if (arrow != null && sideArrow != null)
        {
            var pool = ArrowPool(arrow, sideArrow);
            pool.Prepare(arrow, 4);
            pool.Prepare(sideArrow, 12);
        }

        // Each sample block gets an arrow on all eight sides.
        minBlock?.KeepRoomForChildren(minBlock.Children.Count + 8);
        maxBlock?.KeepRoomForChildren(maxBlock.Children.Count + 8);
    }

    private ObjectPool ArrowPool(Template straight, Template corner) => arrowPool_ ??= new ObjectPool(straight, corner);

    protected override void CleanUp()
    {
        foreach (var a in arrows_)
        {
            a.SetParent(Owner);
            if (arrowPool_ != null)
            {
                arrowPool_.Release(a);
            }
            else
            {
                Destroy(a);
            }
        }

        arrows_.Clear();
    }
}
