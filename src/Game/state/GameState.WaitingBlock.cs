using System.Globalization;
using System.Text;
using System.Text.Json;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The waiting block kept with the saved game. Without it every Continue drew a new block, so leaving and
/// coming back let a player fish for the block they wanted, and the game they came back to was not the one
/// they left.
/// </summary>
public static partial class GameState
{
    private static readonly SerializedWaitingBlock waitingSave_ = new();
    private static readonly Action<IOException?> waitingBlockSaved_ = OnWaitingBlockSaved;

    // The stamp of the session document last handed to the disk, and the block read with the loaded game.
    private static ulong? savedSessionStamp_;
    private static SerializedWaitingBlock? waitingBlock_;

    /// <summary>
    /// Keeps the block that now waits with the game saved in this move, stamped with that save. The board calls
    /// it right after drawing the block that follows a save; without a save in this game there is nothing to
    /// keep it with.
    /// </summary>
    public static void SaveWaitingBlock(int number, IEnumerable<GridItem.Direction> arrows)
    {
        if (!SavingGames() || savedSessionStamp_ is not { } stamp)
        {
            return;
        }

        waitingSave_.session = FormatStamp(stamp);
        waitingSave_.number = number;
        waitingSave_.arrows.Clear();
        waitingSave_.arrows.AddRange(arrows);
        Repository.SaveWaitingBlock(SerializeToBuffer(waitingSave_, SessionJson.Write), waitingBlockSaved_);
    }

    /// <summary>
    /// The block kept with the game that was loaded, handed out once: the first block of the restored board
    /// takes it. None after a new game, and none for a saved game without one (an older save, or a file
    /// written by hand), which then draws a new block as it always did.
    /// </summary>
    public static SerializedWaitingBlock? TakeWaitingBlock()
    {
        var block = waitingBlock_;
        waitingBlock_ = null;
        return block;
    }

    private static void OnWaitingBlockSaved(IOException? error)
    {
        // The game goes on; Continue then draws a new block, as it does for a game saved without one.
        if (error != null)
        {
            Errors.Report(error);
        }
    }

    /// <summary>
    /// The kept block, if it was saved with exactly this session document. One saved with another document
    /// (the process ended between the two writes, or the session file was replaced) is simply not this game's:
    /// a new block is drawn, as for a save without one. A file that cannot be read, or carries no stamp, is
    /// damaged and reported. Whether the block fits the restored game is the board's to judge.
    /// </summary>
    private static SerializedWaitingBlock? ReadWaitingBlock(string sessionText)
    {
        SerializedWaitingBlock? block;
        try
        {
            if (!Services.Files.Exists(Repository.WAITING_BLOCK_FILE_PATH))
            {
                return null;
            }

            block = SessionJson.ReadWaitingBlock(Repository.LoadWaitingBlock());
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            Errors.Report(e);
            return null;
        }

        if (block == null || string.IsNullOrEmpty(block.session))
        {
            Errors.Report("[GameState] Saved waiting block is damaged: " + Repository.WAITING_BLOCK_FILE_PATH + "; a new one is drawn");
            return null;
        }

        if (block.session != FormatStamp(SessionStamp(Encoding.UTF8.GetBytes(sessionText))))
        {
            return null;
        }

        block.arrows ??= [];
        return block;
    }

    /// <summary>FNV-1a over the document's bytes: tells one save from another, which is all the pairing needs.</summary>
    internal static ulong SessionStamp(ReadOnlySpan<byte> utf8)
    {
        var hash = 14695981039346656037UL;
        foreach (var b in utf8)
        {
            hash = (hash ^ b) * 1099511628211UL;
        }

        return hash;
    }

    private static string FormatStamp(ulong stamp) => stamp.ToString("x16", CultureInfo.InvariantCulture);
}
