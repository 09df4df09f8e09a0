using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The one process-wide holder of the game: long-lived values in the key-value store (read on every query,
/// written and flushed on every change), the running game in memory, and the events that announce changes.
/// It lives from first use until the process ends, across screen changes.
/// </summary>
public static partial class GameState
{
    public const int BOOST_PRICE = 100;
    public const int LEVEL_DELTA = 5;
    public const int BALLANCE_DELTA = 10;

    /// <summary>The highest level a session file may hold; far beyond play, far below where level arithmetic wraps.</summary>
    public const int MAX_LEVEL = 100_000;

    private const string CoinBallanceKey = "CoinBallance";
    private const string RecordKey = "Record";
    private const string EduKey = "Edu";
    private const string LaunchKey = "Launch";
    private const string AudioKey = "Audio";
    private const string LocaleKey = "Locale";
    private const string HasDataKey = "HasData";
    private const string PaidLevelKey = "PaidLevel";

    /// <summary>The keys the game keeps in the store; the bootstrap bounds the others a file may bring along.</summary>
    internal static readonly string[] StoredKeys = [CoinBallanceKey, RecordKey, EduKey, LaunchKey, AudioKey, LocaleKey, HasDataKey, PaidLevelKey, MergeSpotsKey];

    public enum AudioType
    {
        BoostApplied = 0,
        BlockPlace = 1,
        BlockMerged = 2,
        GameOverDialog = 3,
        NextLevelDialog = 4,
        ButtonPressed = 5,
        Dialog = 6,
        Crown = 7,
    }

    public enum Locales
    {
        RU = 0,
        EN = 1,
    }

    // Counts the clearings of "HasData": a save still on its way to disk from before one must not set it again.
    private static int hasDataEpoch_;
    private static bool loaded_;
    private static bool forseClear_;
    private static bool foreseAudioOff_;
    private static int level_ = 1;
    private static bool useBoostDialogShown_;
    private static List<GridItem.Serialized> gridState_ = [];
    private static OrderedDictionary<BoostController.BoostType, BoostController.BoostPayment> boostStatus_ = NewBoostStatus();

    /// <summary>
    /// Where sounds go: the bootstrap points it at the current screen's sound player. Unset, the game is silent.
    /// It is wiring rather than game state, so the test reset leaves it alone.
    /// </summary>
    internal static Action<AudioType>? SoundPlayer
    {
        get => soundPlayer_;
        set
        {
            // A new player hears every sound: one set without a variant player gets the variants as plain sounds.
            soundPlayer_ = value;
            VariantSoundPlayer = null;
        }
    }

    /// <summary>Where a sound in one of its variants goes; unset, such a sound goes to <see cref="SoundPlayer"/> as the plain sound.</summary>
    internal static Action<AudioType, int>? VariantSoundPlayer { get; set; }

    private static Action<AudioType>? soundPlayer_;

    /// <summary>Puts every in-memory field and event back to its first-use value; tests boot many games in one process.</summary>
    internal static void ResetForTests()
    {
        loaded_ = false;
        forseClear_ = false;
        foreseAudioOff_ = false;
        level_ = 1;
        useBoostDialogShown_ = false;
        gridState_ = [];
        waitingBlock_ = null;
        savedSessionStamp_ = null;
        boostStatus_ = NewBoostStatus();
        ResetEvents();
    }

    // ---- coins ----

    public static int CoinsBallance() => Services.Store.GetInt(CoinBallanceKey, 0);

    public static void IncreaseBallance(int delta) => SetBallance((long)CoinsBallance() + delta);

    public static void DecreaseBallance(int delta) => SetBallance((long)CoinsBallance() - delta);

    public static void UpdateCoinBallance(int levelCount) => SetBallance(CoinsBallance() + ((long)levelCount * BALLANCE_DELTA));

    // Worked in 64 bits: a balance at the edge of the int range (a damaged or hostile store) stays at the edge
    // instead of wrapping round to the other end.
    private static void SetBallance(long wanted)
    {
        var newBallance = Saturate(wanted);
        var before = CoinsBallance();
        StoreInt(CoinBallanceKey, newBallance);
        RaiseCoinBallanceChanged(Saturate((long)newBallance - before));
    }

    /// <summary>
    /// Pays a level rise of the running game, each level once. The settings keep the highest level paid so far
    /// in this game, written in the same flush as the coins: a rise whose session save a kill cut off is made
    /// again by the sweep of the restored board, and finds itself paid already. A new game or a game over
    /// starts the count again.
    /// </summary>
    public static void PayLevelRise(int oldLevel, int newLevel)
    {
        var paidUpTo = Math.Max(oldLevel, Services.Store.GetInt(PaidLevelKey, 0));
        if (newLevel <= paidUpTo)
        {
            Services.Crash.Breadcrumb($"[GameState] level {newLevel} was paid already in this game");
            return;
        }

        Services.Store.SetInt(PaidLevelKey, newLevel);
        UpdateCoinBallance(newLevel - paidUpTo);
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    // ---- level and record ----

    public static int Level() => level_;

    public static void UpLevel(int level)
    {
        if (level == level_)
        {
            return;
        }

        var old = level_;
        level_ = level;
        RaiseLevelChanged(level - old);
        if (level_ > Record())
        {
            StoreInt(RecordKey, level_);
            RaiseRecordChanged();
        }
    }

    public static int Record() => Services.Store.GetInt(RecordKey, 1);

    public static int MaxBlock() => level_ + LEVEL_DELTA;

    /// <summary>The level rule: a block above the largest allowed number raises the level. In 64 bits, so no level wraps it.</summary>
    public static bool RaisesLevel(long number) => BoardRules.RaisesLevel(number, level_);

    /// <summary>The level a block that raises the level takes the game to: its number is then the largest allowed.</summary>
    public static int LevelReachedBy(int number) => BoardRules.LevelReachedBy(number);

    /// <summary>The smallest number that raises the level: what the next level needs.</summary>
    public static int NextLevelNumber() => MaxBlock() + 1;

    // ---- tutorial ----

    public static bool EducationCompleted() => Services.Store.HasKey(EduKey) && Services.Store.GetInt(EduKey, 0) == 1;

    public static void CompleteEducation()
    {
        StoreInt(EduKey, 1);
        RaiseEducationBecomeCompleted(false);
    }

    // ---- launch count ----

    public static int GameLoauchCount() => Services.Store.GetInt(LaunchKey, 0);

    public static void GameLaunched() => StoreInt(LaunchKey, Saturate(GameLoauchCount() + 1L));

    // ---- sound ----

    public static bool AudioOn() => !Services.Store.HasKey(AudioKey) || Services.Store.GetInt(AudioKey, 1) == 1;

    public static void SwitchAudio()
    {
        StoreInt(AudioKey, AudioOn() ? 0 : 1);
        RaiseSoundSwitched();
    }

    public static void EnableForseAudioOff() => foreseAudioOff_ = true;

    public static void DisableForseAudioOff() => foreseAudioOff_ = false;

    /// <summary>Plays through the current screen's sound player; silent when sound is off or forced off.</summary>
    public static void PlaySound(AudioType type)
    {
        if (foreseAudioOff_ || !AudioOn())
        {
            return;
        }

        SoundPlayer?.Invoke(type);
    }

    /// <summary>
    /// A sound in one of its variants, on the same terms as <see cref="PlaySound(AudioType)"/>: the merge chime
    /// rises in pitch with its step in a chain (1 for the first step).
    /// </summary>
    public static void PlaySound(AudioType type, int variant)
    {
        if (foreseAudioOff_ || !AudioOn())
        {
            return;
        }

        if (VariantSoundPlayer != null)
        {
            VariantSoundPlayer(type, variant);
        }
        else
        {
            SoundPlayer?.Invoke(type);
        }
    }

    // ---- language ----

    public static int LocaleId() => Services.Store.GetInt(LocaleKey, 0);

    public static Locales Locale() => (Locales)LocaleId();

    public static bool HasLocaleSettings() => Services.Store.HasKey(LocaleKey);

    public static void SwitchLocale()
    {
        StoreInt(LocaleKey, Locale() != Locales.EN ? 1 : 0);
        RaiseLocaleSwitched();
    }

    // ---- game flags ----

    public static bool UseBoostDialogShown() => useBoostDialogShown_;

    public static void SetUseBoostDialogShown() => useBoostDialogShown_ = true;

    public static bool Loaded() => loaded_;

    public static void SetForceClear(bool clear) => forseClear_ = clear;

    private static void StoreInt(string key, int value)
    {
        Services.Store.SetInt(key, value);
        Services.Store.Flush();
    }

    private static OrderedDictionary<BoostController.BoostType, BoostController.BoostPayment> NewBoostStatus() => new()
    {
        [BoostController.BoostType.PlusOne] = BoostController.BoostPayment.Coins,
        [BoostController.BoostType.Rotate] = BoostController.BoostPayment.Coins,
        [BoostController.BoostType.Remove] = BoostController.BoostPayment.Coins,
        [BoostController.BoostType.AllSides] = BoostController.BoostPayment.Coins,
    };
}
