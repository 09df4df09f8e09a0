using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Sits on a block's crown: plays the crown sound when the crown's animation starts, and brings the crowned
/// cell to the front of the board, so that the crown, which stands up out of its block, is drawn over the
/// block above rather than under it.
/// </summary>
public sealed class CrownAnimation : Component
{
    // Reused for every crown: a sweep crowns several blocks at once.
    private static readonly List<SceneObject> crowned_ = [];

    public void OnAnimationStarted()
    {
        GameState.PlaySound(GameState.AudioType.Crown);
        BringCrownedToFront();
    }

    // Nothing of its own to reset.
    protected override bool Reusable => true;

    /// <summary>
    /// Every crowned cell goes after the others, the top rows first: each crown is then in front of the block
    /// above it, a crowned one too.
    /// </summary>
    private void BringCrownedToFront()
    {
        var cell = Owner.Parent?.Parent;
        var board = cell?.Parent;
        if (board == null)
        {
            return;
        }

        crowned_.Clear();
        foreach (var c in board.Children)
        {
            if (IsCrowned(c))
            {
                crowned_.Add(c);
            }
        }

        // Rows count down from the top: a higher anchored position is a row further up.
        crowned_.Sort(static (a, b) => b.Rect.AnchoredPosition.Y.CompareTo(a.Rect.AnchoredPosition.Y));
        foreach (var c in crowned_)
        {
            c.SiblingIndex = board.Children.Count - 1;
        }

        crowned_.Clear();
    }

    private static bool IsCrowned(SceneObject cell)
    {
        foreach (var block in cell.Children)
        {
            if (block.FindChild("Crown") is { ActiveSelf: true })
            {
                return true;
            }
        }

        return false;
    }
}
