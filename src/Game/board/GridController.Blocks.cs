using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Where the board's block and arrow objects come from and go to. Merges and sweeps take blocks off the board
/// all game long and every move needs a new one: the ones that leave are kept and made new again (name,
/// layout, number, crown, fire, animations, particles, hooks, all as a fresh copy has them) instead of being
/// built from the template each move.
/// </summary>
public sealed partial class GridController
{
    internal ObjectPool? blocks_;
    private Action<SceneObject>? releaseBlock_;

    /// <summary>How many blocks and arrows of each kind are made ahead when the board is built.</summary>
    private const int MAX_PREPARED = 64;

    /// <summary>How many of the copies made ahead are made in one frame.</summary>
    private const int PREPARED_PER_FRAME = 12;

    private int preparedBlocks_;
    private int preparedArrows_;
    private bool prepared_;

    // A full board and the waiting block; arrows for the usual one to three a block. They are made over the
    // first frames of the screen, while its loading cover shows, a few a frame: made with the screen, they were
    // most of the frame that builds it. A restore before then takes new copies, which count towards them.
    private void CreateBlockPool()
    {
        blocks_ = new ObjectPool(controlPrebaf!, arrow!, sideArrow!);
        releaseBlock_ = blocks_.Release;
        var cells = columnCount * rowCount;
        preparedBlocks_ = Math.Min(cells + 2, MAX_PREPARED);
        preparedArrows_ = Math.Min(cells * 2, MAX_PREPARED);
        prepared_ = false;
    }

    /// <summary>Makes the next few of the copies kept ahead, until all are made; once per frame.</summary>
    private void PrepareBlocksAhead()
    {
        if (prepared_ || blocks_ == null)
        {
            return;
        }

        for (var i = 0; i < PREPARED_PER_FRAME; i++)
        {
            if (!blocks_.PrepareOne(controlPrebaf!, preparedBlocks_)
                && !blocks_.PrepareOne(arrow!, preparedArrows_)
                && !blocks_.PrepareOne(sideArrow!, preparedArrows_))
            {
                prepared_ = true;
                return;
            }
        }
    }

    /// <summary>A block, as the block template makes it, under the waiting block's parent.</summary>
    private SceneObject NewBlock() =>
        blocks_ != null ? blocks_.Take(controlPrebaf!, controlParent) : controlPrebaf!.Instantiate(controlParent);

    /// <summary>
    /// A block showing <paramref name="number"/> with an arrow in each of <paramref name="directions"/> (a
    /// direction given twice counts once), put into <paramref name="arrows"/>: as a move or a restore makes one.
    /// Tests and benchmarks set up their boards with it.
    /// </summary>
    internal SceneObject NewBlock(int number, ReadOnlySpan<GridItem.Direction> directions, OrderedDictionary<GridItem.Direction, SceneObject> arrows)
    {
        var block = NewBlock();
        GridItem.ShowNumber(block, number);
        foreach (var d in directions)
        {
            if (!arrows.ContainsKey(d))
            {
                arrows[d] = NewArrow(block, d);
            }
        }

        return block;
    }

    /// <summary>
    /// The waiting block destroyed and a new one of <paramref name="number"/> and <paramref name="directions"/>
    /// waiting instead: how tests and benchmarks hand the player a block of their choosing.
    /// </summary>
    internal void ReplaceWaitingBlock(int number, ReadOnlySpan<GridItem.Direction> directions)
    {
        if (controlBlock_ != null)
        {
            Destroy(controlBlock_);
        }

        controlArrows_.Clear();
        controlBlock_ = NewBlock(number, directions, controlArrows_);
        controlNumber_ = number;
    }

    /// <summary>An arrow on a block, turned to its direction (<see cref="GridItem.CreateArrow"/>).</summary>
    private SceneObject NewArrow(SceneObject block, GridItem.Direction d)
    {
        if (blocks_ == null)
        {
            return GridItem.CreateArrow(block, d, arrow!, sideArrow!);
        }

        return GridItem.PrepareArrow(blocks_.Take(GridItem.IsDirectionSided(d) ? sideArrow! : arrow!, block), d);
    }

    /// <summary>Destroys a block at the end of the frame, keeping it and its arrows for a later move.</summary>
    private void ReleaseBlock(SceneObject block)
    {
        if (blocks_ != null)
        {
            blocks_.Release(block);
        }
        else
        {
            Destroy(block);
        }
    }
}
