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

    /// <param name="warmUp">Non-null pays the game screen's first-use costs on a worker thread while the menu shows
    /// (<see cref="GameWarmUp"/>): for a player's window, not for hosts that step frames as fast as they can
    /// (null). The host's own types it names are not needed by the warm-up any more (its builds are precompiled).</param>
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
            _ = GameWarmUp.Start();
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
    /// <remarks>
    /// Read with the JSON reader alone (comments and trailing commas allowed), the whole table before any of it is
    /// merged: a table that is not JSON changes nothing. An entry that names a language twice takes the last; a
    /// misspelt plural form spoils the table from that entry on, the entries before it kept.
    /// </remarks>
    internal static void MergeTable(Stream json, LocaleTable ru, LocaleTable en)
    {
        using var bytes = new MemoryStream();
        json.CopyTo(bytes);
        var reader = new Utf8JsonReader(bytes.GetBuffer().AsSpan(0, (int)bytes.Length), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new InvalidOperationException("A text table is an object of keys, not " + reader.TokenType);
        }

        var entries = new List<(string Key, TableText? Ru, TableText? En)>();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                continue;
            }

            TableText? r = null, e = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isRu = reader.ValueTextEquals("ru"u8);
                var isEn = !isRu && reader.ValueTextEquals("en"u8);
                reader.Read();
                if (isRu)
                {
                    r = TableText.Read(ref reader);
                }
                else if (isEn)
                {
                    e = TableText.Read(ref reader);
                }
                else
                {
                    reader.Skip();
                }
            }

            entries.Add((key, r, e));
        }

        if (reader.Read())
        {
            throw new JsonException("More follows the text table");
        }

        foreach (var (key, r, e) in entries)
        {
            r?.MergeInto(key, ru);
            e?.MergeInto(key, en);
        }
    }

    /// <summary>One language's text of a key as its table gives it: one string, plural forms, or a bad form's name.</summary>
    private sealed class TableText
    {
        private string? text_;
        private Dictionary<PluralCategory, string>? forms_;
        private string? badForm_;

        /// <summary>The value the reader is at, and past it; null for a kind of value that holds no text.</summary>
        public static TableText? Read(ref Utf8JsonReader reader)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                return new TableText { text_ = reader.GetString()! };
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                return null;
            }

            var value = new TableText { forms_ = [] };
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                PluralCategory? category = name switch
                {
                    "one" => PluralCategory.One,
                    "few" => PluralCategory.Few,
                    "many" => PluralCategory.Many,
                    "other" => PluralCategory.Other,
                    _ => null,
                };
                reader.Read();
                if (category == null || reader.TokenType != JsonTokenType.String)
                {
                    value.badForm_ ??= name;
                    reader.Skip();
                    continue;
                }

                if (value.badForm_ == null)
                {
                    value.forms_[category.Value] = reader.GetString()!;
                }
            }

            return value;
        }

        public void MergeInto(string key, LocaleTable table)
        {
            if (text_ != null)
            {
                table.Texts[key] = text_;
                table.Plurals.Remove(key);
                return;
            }

            // A misspelt form name would silently lose a form; the whole table is reported instead.
            if (badForm_ != null)
            {
                throw new JsonException("bad plural form \"" + badForm_ + "\" of " + key);
            }

            table.Plurals[key] = forms_!;
            table.Texts.Remove(key);
        }
    }

    /// <summary>The sound player of whatever screen is on show; a screen without one is silent.</summary>
    private static void PlayOnMainCamera(GameState.AudioType type) => PlayOnMainCamera(type, 0);

    private static void PlayOnMainCamera(GameState.AudioType type, int variant) =>
        Engine.Current?.Screen?.MainCamera?.GetComponent<AudioController>()?.Play(type, variant);
}
