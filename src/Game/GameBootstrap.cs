using System.Reflection;
using System.Text.Json;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>Installs the game into a host: texts, screens, the sound seam, then the main menu.</summary>
public static class GameBootstrap
{
    private const string LOCALE_PREFIX = "locale/";

    /// <summary>The game's name: its data folder's, and the one its messages give.</summary>
    public const string GAME_NAME = "ArrowMerge";

    /// <summary>The environment variable that puts the data folder somewhere else (a leading "~" is the home folder).</summary>
    public const string DATA_DIR_VARIABLE = "ARROWMERGE_DATA_DIR";

    /// <summary>The game's languages, at the indexes of <see cref="GameState.Locales"/>: Russian first, then English.</summary>
    public static readonly IReadOnlyList<string> LocaleCodes = ["ru", "en"];

    /// <param name="warmUp">Pays the game screen's first-use costs on a worker thread while the menu shows
    /// (<see cref="GameWarmUp"/>), with the host's own types whose code the game screen runs: for a player's
    /// window, not for hosts that step frames as fast as they can (null).</param>
    public static void Install(GameHost host, IReadOnlyCollection<Type>? warmUp = null)
    {
        // A host starting up is a fresh start of the game: the stack begins at the menu again.
        SceneLoader.Reset();

        // Keys the game never reads are not carried along without end.
        Services.Store.KeepKnownKeys(GameState.StoredKeys);

        var (ru, en) = LoadTables();
        Services.Localization.LoadTables((LocaleCodes[(int)GameState.Locales.RU], ru), (LocaleCodes[(int)GameState.Locales.EN], en));

        // The service starts in a returning player's language, as a platform's localisation keeps the locale last
        // selected: the language button selects it again once the service has initialised, and meanwhile the
        // menu's first frames are not shown in the other language.
        if (GameState.HasLocaleSettings())
        {
            Services.Localization.SelectedIndex = GameState.LocaleId();
        }

        Services.Localization.Initialize();

        UiLook.FocusColor = Theme.Accent;
        var screens = host.Engine.Screens;
        screens.Register(SceneLoader.Scenes.MainMenu.ToString(), MainMenuScreen.Build);
        screens.Register(SceneLoader.Scenes.Game.ToString(), GameScreen.Build);

        GameState.SoundPlayer = PlayOnMainCamera;
        GameState.VariantSoundPlayer = PlayOnMainCamera;
        // The first save's first use is paid ahead: by the warm-up, where there is one.
        if (warmUp == null)
        {
            _ = Task.Run(GameState.PrepareSaving);
        }

        host.Engine.LoadScreenImmediately(SceneLoader.Scenes.MainMenu.ToString());
        if (warmUp != null)
        {
            _ = GameWarmUp.Start(warmUp);
        }
    }

    /// <summary>Where the game keeps its files unless told otherwise: "ArrowMerge" in the user's application-data folder.</summary>
    public static string DefaultDataFolder() => DataFolder.DefaultRoot(GAME_NAME, DATA_DIR_VARIABLE);

    /// <summary>Every embedded text file merged into one table per language; a later file's key wins.</summary>
    public static (LocaleTable Ru, LocaleTable En) LoadTables()
    {
        var ru = new LocaleTable();
        var en = new LocaleTable();
        var assembly = typeof(GameBootstrap).Assembly;
        var names = assembly.GetManifestResourceNames().Where(n => n.StartsWith(LOCALE_PREFIX, StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        foreach (var name in names)
        {
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream == null)
            {
                continue;
            }

            try
            {
                MergeTable(stream, ru, en);
            }
            catch (JsonException e)
            {
                Errors.Report("[GameBootstrap] Bad text table " + name + ": " + e.Message);
            }
        }

        return (ru, en);
    }

    /// <summary>
    /// Reads one table: { "key": { "ru": "...", "en": "..." } }. A text that shows a number can give its
    /// plural forms instead of one string: { "ru": { "one": "{0} монета", "few": "{0} монеты", "many": "{0} монет" },
    /// "en": { "one": "{0} coin", "other": "{0} coins" } }. A language left out stays missing.
    /// </summary>
    internal static void MergeTable(Stream json, LocaleTable ru, LocaleTable en)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                continue;
            }

            if (entry.Value.TryGetProperty("ru", out var r))
            {
                MergeEntry(entry.Name, r, ru);
            }

            if (entry.Value.TryGetProperty("en", out var e))
            {
                MergeEntry(entry.Name, e, en);
            }
        }
    }

    private static void MergeEntry(string key, JsonElement value, LocaleTable table)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            table.Texts[key] = value.GetString()!;
            table.Plurals.Remove(key);
            return;
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        var forms = new Dictionary<PluralCategory, string>();
        foreach (var form in value.EnumerateObject())
        {
            PluralCategory? category = form.Name switch
            {
                "one" => PluralCategory.One,
                "few" => PluralCategory.Few,
                "many" => PluralCategory.Many,
                "other" => PluralCategory.Other,
                _ => null,
            };

            // A misspelt form name would silently lose a form; the whole table is reported instead.
            if (category == null || form.Value.ValueKind != JsonValueKind.String)
            {
                throw new JsonException("bad plural form \"" + form.Name + "\" of " + key);
            }

            forms[category.Value] = form.Value.GetString()!;
        }

        table.Plurals[key] = forms;
        table.Texts.Remove(key);
    }

    /// <summary>The sound player of whatever screen is on show; a screen without one is silent.</summary>
    private static void PlayOnMainCamera(GameState.AudioType type) => PlayOnMainCamera(type, 0);

    private static void PlayOnMainCamera(GameState.AudioType type, int variant) =>
        Engine.Current?.Screen?.MainCamera?.GetComponent<AudioController>()?.Play(type, variant);
}
