namespace ArrowMerge.Game;

public partial class GridItem
{
    /// <summary>The saved form of an occupied cell, written into "session.json" field by field in this order.</summary>
    public sealed record Serialized
    {
        public int number;

        public List<Direction> arrows = [];

        public int x;

        public int y;

        public bool isMasterBlock;
    }
}
