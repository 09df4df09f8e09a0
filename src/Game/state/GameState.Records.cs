namespace ArrowMerge.Game;

/// <summary>The saved running game, as "session.json" holds it.</summary>
public static partial class GameState
{
    public sealed record SerializedSessionState
    {
        // A document without a level starts at the first level, as a new game does.
        public int level = 1;

        public bool useBoostDialogShown;

        public List<SerializedBoostStatus> boostStatus = [];

        public List<GridItem.Serialized> gridState = [];
    }

    public sealed record SerializedBoostStatus
    {
        public BoostController.BoostType type;

        public BoostController.BoostPayment payment;
    }

    /// <summary>
    /// The block that waited to be placed when the game was saved, kept beside "session.json" (whose form stays
    /// as it is) in its own file. <see cref="session"/> is the stamp of the session document it was drawn after:
    /// a block is brought back only with the game it belongs to.
    /// </summary>
    public sealed record SerializedWaitingBlock
    {
        public string session = string.Empty;

        public int number;

        public List<GridItem.Direction> arrows = [];
    }
}
