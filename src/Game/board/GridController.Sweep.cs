using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The end of a move's sweep and the second chance, done by <see cref="BoardSweep"/>; the popups the board opens.</summary>
public sealed partial class GridController
{
    private BoardSweep? sweep_;

    private BoardSweep Sweep => sweep_ ??= new BoardSweep(this);

    /// <summary>The end-of-move sweep: level rise, small blocks, crowns, then game over or the boost offer.</summary>
    internal void ClearMinimumBlocks() => Sweep.ClearMinimumBlocks();

    /// <summary>The second chance: a third of the cells emptied at random, then a move that neither saves nor sweeps.</summary>
    internal void ClearPart() => Sweep.ClearPart();

    internal void OpenPopup(IPopup? popup, IPopup.PopupInitializer initializer, string what)
    {
        if (popup == null)
        {
            Errors.Report("[GridController] No " + what + " popup found");
            return;
        }

        if (currentPopup_ != null && currentPopup_.IsShown())
        {
            currentPopup_.Hide();
            Services.Crash.Breadcrumb("[GridController] Cannot open several popups at the same time");
        }

        currentPopup_ = popup;
        popup.Show(initializer);
    }

}
