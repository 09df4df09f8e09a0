using ArrowMerge.Platform;

namespace ArrowMerge.Game;

public static partial class GameState
{
    private const string MergeSpotsKey = "MergeSpots";

    /// <summary>
    /// Whether the board marks the cells where the held block would merge. On until the player turns it off:
    /// a newcomer needs it most and has not yet found the menu's settings.
    /// </summary>
    public static bool MergeSpotsOn() => Services.Store.GetInt(MergeSpotsKey, 1) != 0;

    public static void SwitchMergeSpots() => StoreInt(MergeSpotsKey, MergeSpotsOn() ? 0 : 1);
}
