using System.Buffers;
using System.Text.Json;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>Saving, loading and resetting the running game; the text itself goes through the repository.</summary>
public static partial class GameState
{
    // Every save fills the same objects and writes UTF-8 straight into one buffer: a save ends every move, and
    // a fresh document, its lists and a string of the whole file were most of what a move allocated.
    private static readonly List<GridItem.Serialized> noCells_ = [];
    private static readonly SerializedSessionState saveState_ = new() { boostStatus = [], gridState = noCells_ };
    private static readonly List<SerializedBoostStatus> saveBoosts_ = [];
    private static readonly ArrayBufferWriter<byte> saveBuffer_ = new(4096);
    private static Utf8JsonWriter? saveWriter_;

    public static void SaveSessionState(List<GridItem.Serialized> serializedList)
    {
        if (!SavingGames())
        {
            return;
        }

        var boosts = saveState_.boostStatus;
        boosts.Clear();
        foreach (var (type, payment) in boostStatus_)
        {
            if (saveBoosts_.Count == boosts.Count)
            {
                saveBoosts_.Add(new SerializedBoostStatus());
            }

            var entry = saveBoosts_[boosts.Count];
            entry.type = type;
            entry.payment = payment;
            boosts.Add(entry);
        }

        saveState_.level = level_;
        saveState_.useBoostDialogShown = useBoostDialogShown_;
        saveState_.gridState = serializedList ?? noCells_;
        ReadOnlySpan<byte> json;
        try
        {
            json = SerializeToBuffer(saveState_, SessionJson.Write);
        }
        finally
        {
            // The caller's cells are not kept alive by the next save's objects.
            saveState_.gridState = noCells_;
        }

        // The waiting block drawn after this save is stamped with it.
        savedSessionStamp_ = SessionStamp(json);

        // The write may finish frames later (the window writes on another thread); the flag follows its result.
        Repository.SaveSession(json, SessionSavedCallback());
    }

    /// <summary>
    /// Whether the running game may be written at all. Not while the folder is not writable (announced once at
    /// start-up), nor while the settings could not be read: without them the game cannot tell that the
    /// session on disk is a game to continue, and the new game's saves would replace it for good.
    /// </summary>
    private static bool SavingGames() => Services.Files.Writable && Services.Store.Saving;

    // One callback per game (per epoch of the "HasData" flag) rather than one per save.
    private static Action<IOException?>? sessionSaved_;
    private static int sessionSavedEpoch_ = -1;

    private static Action<IOException?> SessionSavedCallback()
    {
        var epoch = hasDataEpoch_;
        if (sessionSaved_ == null || sessionSavedEpoch_ != epoch)
        {
            sessionSaved_ = error => OnSessionSaved(error, epoch);
            sessionSavedEpoch_ = epoch;
        }

        return sessionSaved_;
    }

    /// <summary>The value as compact UTF-8 JSON in the one reused save buffer; valid until the next save.</summary>
    private static ReadOnlySpan<byte> SerializeToBuffer<T>(T value, Action<Utf8JsonWriter, T> write)
    {
        saveBuffer_.ResetWrittenCount();
        if (saveWriter_ == null)
        {
            saveWriter_ = new Utf8JsonWriter(saveBuffer_);
        }
        else
        {
            saveWriter_.Reset(saveBuffer_);
        }

        write(saveWriter_, value);
        saveWriter_.Flush();
        return saveBuffer_.WrittenSpan;
    }

    private static void OnSessionSaved(IOException? error, int epoch)
    {
        if (error != null)
        {
            // The move goes on. "HasData" is left as it was, so Continue never points at a file that does not
            // hold this game; the next save tries again.
            Errors.Report(error);
            return;
        }

        // A game over or a new game since this save cleared the flag: the file no longer holds a game to continue.
        if (epoch != hasDataEpoch_)
        {
            return;
        }

        // Only the first save of a game changes the flag: rewriting and flushing the settings file after every
        // move doubled the disk flushes of a move's frame.
        if (Services.Store.GetInt(HasDataKey, 0) != 1)
        {
            StoreInt(HasDataKey, 1);
        }
    }

    private static void ClearHasData()
    {
        hasDataEpoch_++;
        // The levels paid belong to the game that ends here; written in the same flush.
        Services.Store.DeleteKey(PaidLevelKey);
        StoreInt(HasDataKey, 0);
    }

    /// <summary>
    /// Writes a session document and a waiting block once, without touching the disk or the state: the first save
    /// otherwise pays for the writer's and the stamp's first use in the frame that opens the game screen. The
    /// warm-up runs this on its thread while the menu is on show (the bootstrap, on a worker, for other hosts).
    /// </summary>
    internal static void PrepareSaving()
    {
        // Through a writer of its own, as a save writes (the shared buffer is the main thread's), and the waiting
        // block's document and stamp after it.
        var buffer = new ArrayBufferWriter<byte>(1024);
        using var writer = new Utf8JsonWriter(buffer);
        SessionJson.Write(
            writer,
            new SerializedSessionState { boostStatus = [new SerializedBoostStatus()], gridState = [new GridItem.Serialized { arrows = [GridItem.Direction.Top] }] });
        writer.Flush();
        var stamp = FormatStamp(SessionStamp(buffer.WrittenSpan));
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        SessionJson.Write(writer, new SerializedWaitingBlock { session = stamp, arrows = [GridItem.Direction.Top] });
        writer.Flush();
    }

    public static void LoadGameState()
    {
        if (forseClear_)
        {
            ClearHasData();
        }
        else if (Repository.SessionExists())
        {
            var state = ReadSession(out var text);
            if (state != null)
            {
                Apply(state);
                waitingBlock_ = ReadWaitingBlock(text);
            }
        }

        RaiseLoadingCompleted();
    }

    /// <summary>Waits for the saves still on their way to disk first: the flag is set only once a save is there.</summary>
    public static bool HasValidSave()
    {
        Services.Files.CompletePendingWrites();
        return Services.Store.HasKey(HasDataKey) && Services.Store.GetInt(HasDataKey, 0) == 1;
    }

    /// <summary>The cells of the last loaded session, the list itself: the board restore reads it.</summary>
    public static List<GridItem.Serialized> GridState() => gridState_;

    public static void NotifyGameRestored()
    {
        loaded_ = true;
        RaiseGameRestored();
    }

    /// <summary>The board is full: Continue goes away, the file itself stays on disk.</summary>
    public static void MakeGameOver() => ClearHasData();

    /// <summary>The same as <see cref="MakeGameOver"/>: the game's design names both; the board calls the other.</summary>
    public static void OnGameOver() => MakeGameOver();

    public static void DisableGame()
    {
        level_ = 1;
        useBoostDialogShown_ = false;
        loaded_ = false;
        forseClear_ = false;
        gridState_.Clear();
        waitingBlock_ = null;
        savedSessionStamp_ = null;
        boostStatus_ = NewBoostStatus();
        foreach (var type in boostStatus_.Keys.ToArray())
        {
            RaiseBoostWasted(type, BoostController.BoostPayment.Coins);
        }
    }

    /// <summary>The parsed file, or null (reported) when it cannot be read or parsed; nothing of the state changes here.</summary>
    private static SerializedSessionState? ReadSession(out string text)
    {
        SerializedSessionState? state;
        text = string.Empty;
        try
        {
            text = Repository.LoadSession();
            state = SessionJson.ReadSession(text);
        }
        catch (DamagedFileException e)
        {
            // Not a file the game wrote (a device, a FIFO, a folder, far too large): nothing of a game to keep.
            Errors.Report(e);
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            // Neither a disk that cannot read the file nor a damaged one is proof that the game in it is lost for
            // good: the new game's first save would replace it, so it is moved aside first, where it can still
            // be looked at or brought back.
            Errors.Report(e);
            SetAsideUnreadableSession();
            return null;
        }

        if (state == null)
        {
            Errors.Report("[GameState] Session file holds no game: " + Repository.SESSION_REPO_FILE_PATH);
            SetAsideUnreadableSession();
            return null;
        }

        // An absent or null list reads as empty; null entries carry nothing to restore. Removed in place: the
        // first use of a query over these types cost the frame that opens the game screen a millisecond.
        state.boostStatus = WithoutNulls(state.boostStatus);
        state.gridState = WithoutNulls(state.gridState);
        foreach (var cell in state.gridState)
        {
            cell.arrows ??= [];
        }

        return state;
    }

    private static List<T> WithoutNulls<T>(List<T>? list)
        where T : class
    {
        if (list == null)
        {
            return [];
        }

        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is { } item)
            {
                list[kept++] = item;
            }
        }

        if (kept < list.Count)
        {
            list.RemoveRange(kept, list.Count - kept);
        }

        return list;
    }

    /// <summary>How many unreadable or damaged session files are kept beside the new one.</summary>
    public const int KEPT_UNREADABLE_SESSIONS = 3;

    private static void SetAsideUnreadableSession()
    {
        // Nothing will be saved over it then: it stays where the player left it.
        if (!SavingGames())
        {
            return;
        }

        var path = Repository.SESSION_REPO_FILE_PATH;
        try
        {
            var kept = DataFolder.SetAside(path, KEPT_UNREADABLE_SESSIONS);
            Services.Crash.Breadcrumb("[GameState] unreadable session kept as " + kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Errors.Report("[GameState] could not set aside the unreadable " + path + ": " + e.Message);
        }
    }

    /// <summary>How many boost types other than the four a loaded session may add to the payments.</summary>
    public const int MAX_UNKNOWN_BOOSTS = 4;

    private static bool IsBoost(BoostController.BoostType type) => type is >= BoostController.BoostType.PlusOne and <= BoostController.BoostType.AllSides;

    private static void Apply(SerializedSessionState state)
    {
        // Play never leaves level 1 behind nor climbs anywhere near the top of the int range, where level +
        // LEVEL_DELTA would wrap round; a level outside that range can only come from a damaged file.
        if (state.level < 1 || state.level > MAX_LEVEL)
        {
            Errors.Report("[GameState] Saved level out of range: " + state.level + "; kept within 1.." + MAX_LEVEL);
            state.level = Math.Clamp(state.level, 1, MAX_LEVEL);
        }

        level_ = state.level;
        RaiseLevelChanged(state.level);
        gridState_ = state.gridState;
        useBoostDialogShown_ = state.useBoostDialogShown;
        // Entries for types that are not one of the four boosts are kept and saved back, but only a few of them:
        // a file listing thousands would otherwise be carried along and rewritten by every move.
        var unknown = 0;
        var dropped = 0;
        foreach (var entry in state.boostStatus)
        {
            if (!IsBoost(entry.type) && !boostStatus_.ContainsKey(entry.type) && ++unknown > MAX_UNKNOWN_BOOSTS)
            {
                dropped++;
                continue;
            }

            boostStatus_[entry.type] = entry.payment;
            RaiseBoostWasted(entry.type, entry.payment);
        }

        if (dropped > 0)
        {
            Errors.Report("[GameState] Saved boosts of unknown types beyond " + MAX_UNKNOWN_BOOSTS + " dropped: " + dropped);
        }
    }
}
