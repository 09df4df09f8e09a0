using System.Text.Json.Serialization;

namespace ArrowMerge.Game;

/// <summary>The saved running game, as "session.json" holds it.</summary>
public static partial class GameState
{
    public sealed record SerializedSessionState
    {
        // A document without a level starts at the first level, as a new game does.
        [JsonPropertyOrder(0)]
        public int level = 1;

        [JsonPropertyOrder(1)]
        public bool useBoostDialogShown;

        [JsonPropertyOrder(2)]
        public List<SerializedBoostStatus> boostStatus = [];

        [JsonPropertyOrder(3)]
        public List<GridItem.Serialized> gridState = [];
    }

    public sealed record SerializedBoostStatus
    {
        [JsonPropertyOrder(0)]
        public BoostController.BoostType type;

        [JsonPropertyOrder(1)]
        public BoostController.BoostPayment payment;
    }

    /// <summary>
    /// The block that waited to be placed when the game was saved, kept beside "session.json" (whose form stays
    /// as it is) in its own file. <see cref="session"/> is the stamp of the session document it was drawn after:
    /// a block is brought back only with the game it belongs to.
    /// </summary>
    public sealed record SerializedWaitingBlock
    {
        [JsonPropertyOrder(0)]
        public string session = string.Empty;

        [JsonPropertyOrder(1)]
        public int number;

        [JsonPropertyOrder(2)]
        public List<GridItem.Direction> arrows = [];
    }
}
