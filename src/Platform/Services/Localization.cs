namespace ArrowMerge.Platform;

/// <summary>
/// The localisation service: string tables for Russian (entry 0) and English (entry 1), the selected locale,
/// and an initialisation that completes on a later frame, as the screens expect of it.
/// </summary>
public sealed class Localization
{
    private static readonly string[] Locales = ["ru", "en"];

    private readonly HashSet<string> reportedMissing_ = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, string>? ru_;
    private IReadOnlyDictionary<string, string>? en_;
    private int ticksSinceInitialize_ = -1;
    private int selectedIndex_;

    public event Action? SelectedChanged;

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<string> AvailableLocales => Locales;

    public int SelectedIndex
    {
        get => selectedIndex_;
        set
        {
            if (value < 0 || value >= Locales.Length)
            {
                Errors.Report("[Localization] no locale at index " + value);
                return;
            }

            if (value == selectedIndex_)
            {
                return;
            }

            selectedIndex_ = value;
            SelectedChanged?.Invoke();
        }
    }

    /// <summary>Starts the initialisation; it completes on the second tick after this call, so never in the same frame.</summary>
    public void Initialize()
    {
        if (!IsInitialized && ticksSinceInitialize_ < 0)
        {
            ticksSinceInitialize_ = 0;
        }
    }

    /// <summary>Called by the engine once per frame.</summary>
    public void Tick()
    {
        if (IsInitialized || ticksSinceInitialize_ < 0)
        {
            return;
        }

        ticksSinceInitialize_++;
        if (ticksSinceInitialize_ >= 2)
        {
            IsInitialized = true;
        }
    }

    public void LoadTables(IReadOnlyDictionary<string, string> ru, IReadOnlyDictionary<string, string> en)
    {
        ru_ = ru;
        en_ = en;
        reportedMissing_.Clear();
        SelectedChanged?.Invoke();
    }

    /// <summary>The entry in the selected locale; a missing key shows as itself and is reported once.</summary>
    public string Get(string key)
    {
        var table = selectedIndex_ == 0 ? ru_ : en_;
        if (table == null)
        {
            // No tables yet (engine tests, early frames): the key itself, nothing to report.
            return key;
        }

        if (table.TryGetValue(key, out var value))
        {
            return value;
        }

        if (reportedMissing_.Add(Locales[selectedIndex_] + "/" + key))
        {
            Errors.Report("[Localization] missing key " + key + " in " + Locales[selectedIndex_]);
        }

        return key;
    }

    /// <summary>Keys present in one table but not in the other, in ordinal order.</summary>
    public IReadOnlyList<string> MissingKeys()
    {
        var ru = ru_ ?? new Dictionary<string, string>();
        var en = en_ ?? new Dictionary<string, string>();
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var key in ru.Keys)
        {
            if (!en.ContainsKey(key))
            {
                missing.Add(key);
            }
        }

        foreach (var key in en.Keys)
        {
            if (!ru.ContainsKey(key))
            {
                missing.Add(key);
            }
        }

        return [.. missing];
    }
}
