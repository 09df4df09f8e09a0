using System.Reflection;
using System.Text.Json;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>Installs the game into a host: texts, screens, the sound seam, then the main menu.</summary>
public static class GameBootstrap
{
    private const string LOCALE_PREFIX = "locale/";

    public static void Install(IGameHost host)
    {
        // A host starting up is a fresh start of the game: the stack begins at the menu again.
        SceneLoader.Reset();

        var (ru, en) = LoadTables();
        Services.Localization.LoadTables(ru, en);
        Services.Localization.Initialize();

        var screens = host.Engine.Screens;
        screens.Register(SceneLoader.Scenes.MainMenu.ToString(), MainMenuScreen.Build);
        screens.Register(SceneLoader.Scenes.Game.ToString(), GameScreen.Build);

        GameState.SoundPlayer = PlayOnMainCamera;
        _ = Task.Run(GameState.PrepareSaving);
        host.Engine.LoadScreenImmediately(SceneLoader.Scenes.MainMenu.ToString());
    }

    /// <summary>Every embedded text file merged into one table per language; a later file's key wins.</summary>
    public static (Dictionary<string, string> Ru, Dictionary<string, string> En) LoadTables()
    {
        var ru = new Dictionary<string, string>(StringComparer.Ordinal);
        var en = new Dictionary<string, string>(StringComparer.Ordinal);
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

    /// <summary>Reads one table: { "key": { "ru": "...", "en": "..." } }. A language left out stays missing.</summary>
    internal static void MergeTable(Stream json, Dictionary<string, string> ru, Dictionary<string, string> en)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                continue;
            }

            if (entry.Value.TryGetProperty("ru", out var r) && r.ValueKind == JsonValueKind.String)
            {
                ru[entry.Name] = r.GetString()!;
            }

            if (entry.Value.TryGetProperty("en", out var e) && e.ValueKind == JsonValueKind.String)
            {
                en[entry.Name] = e.GetString()!;
            }
        }
    }

    /// <summary>The sound player of whatever screen is on show; a screen without one is silent.</summary>
    private static void PlayOnMainCamera(GameState.AudioType type) =>
        Engine.Current?.Screen?.MainCamera?.GetComponent<AudioController>()?.Play(type);
}
