namespace ArrowMerge.Game;

/// <summary>
/// What a drop would set off, as the board works it out for the chain preview: filled again and again while
/// the player aims, so it keeps its containers and never allocates once they have grown.
/// </summary>
public sealed class ChainPrediction
{
    /// <summary>The cell the waiting block would land on.</summary>
    public GridItem? Target { get; internal set; }

    /// <summary>Every cell the chain would swallow, in the order it would go, with the direction it would slide in.</summary>
    public OrderedDictionary<GridItem, GridItem.Direction> Links { get; } = [];

    /// <summary>For each step of the chain, the number of links up to and including that step.</summary>
    public List<int> StepEnds { get; } = [];

    /// <summary>The number the block would reach when the whole chain has run.</summary>
    public int FinalNumber { get; internal set; }

    /// <summary>How many levels the end of the move would rise; 0 for none.</summary>
    public long LevelRise { get; internal set; }

    public int Steps => StepEnds.Count;

    /// <summary>The step (1 for the first) in which the link at this index would be swallowed.</summary>
    public int StepOf(int linkIndex)
    {
        for (var s = 0; s < StepEnds.Count; s++)
        {
            if (linkIndex < StepEnds[s])
            {
                return s + 1;
            }
        }

        return StepEnds.Count;
    }

    public void Clear()
    {
        Target = null;
        Links.Clear();
        StepEnds.Clear();
        FinalNumber = 0;
        LevelRise = 0;
    }
}
