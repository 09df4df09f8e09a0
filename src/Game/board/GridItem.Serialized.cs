using System.Text.Json.Serialization;

namespace ArrowMerge.Game;

public partial class GridItem
{
    /// <summary>The saved form of an occupied cell, written into "session.json" field by field in this order.</summary>
    public sealed record Serialized
    {
        [JsonPropertyOrder(0)]
        public int number;

        [JsonPropertyOrder(1)]
        public List<Direction> arrows = [];

        [JsonPropertyOrder(2)]
        public int x;

        [JsonPropertyOrder(3)]
        public int y;

        [JsonPropertyOrder(4)]
        public bool isMasterBlock;
    }
}
