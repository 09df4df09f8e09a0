namespace ArrowMerge.Platform;

/// <summary>
/// The process-wide services, installed by the host before anything runs. Every property is null until
/// the first Install; each Install builds a fresh set and drops the previous one entirely.
/// </summary>
public static class Services
{
    private static bool exitHooked_;

    public static bool IsInstalled { get; private set; }

    /// <summary>The store was built by the last Install (it is what a shutdown flushes).</summary>
    public static bool StoreReady { get; private set; }

    public static DataFolder Files { get; private set; } = null!;
    public static KeyValueStore Store { get; private set; } = null!;
    public static CrashLog Crash { get; private set; } = null!;
    public static EngineConsole Console { get; private set; } = null!;
    public static GameRandom Random { get; private set; } = null!;
    public static Localization Localization { get; private set; } = null!;
    public static string SystemLanguage { get; private set; } = "English";

    /// <summary>
    /// A service will change something on a coming frame by itself: the localisation is still starting, or a
    /// background write has a result to deliver. The engine does not rest meanwhile.
    /// </summary>
    public static bool HasPendingWork => IsInstalled && (Localization.IsInitializing || Files.HasPendingWrites);

    public static void Install(DataFolder files, int? seed, string systemLanguage, bool capture)
    {
        Crash?.Flush();
        StoreReady = false;

        // The console and crash log come first so that the store's own load problems land in them.
        Files = files;
        Console = new EngineConsole(files) { Capture = capture };
        Crash = new CrashLog(files) { Capture = capture };
        Random = new GameRandom(seed);
        Localization = new Localization();
        SystemLanguage = systemLanguage;
        IsInstalled = true;

        if (!files.Writable && files.Problem != null)
        {
            Console.LogError(files.Problem);
        }

        Store = new KeyValueStore(files);
        StoreReady = true;

        if (!exitHooked_)
        {
            exitHooked_ = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Crash?.Flush();
        }
    }
}
