using System.Globalization;
using System.Text.Json;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// Asks before New game throws away a game that could be continued: one click on the menu must never cost a
/// player their board. The keys' focus starts on Cancel, and Escape cancels.
/// </summary>
public sealed class NewGameConfirm : Component
{
    public const string MESSAGE_KEY = "menu.confirm.text";
    public const string MESSAGE_NO_LEVEL_KEY = "menu.confirm.text_no_level";

    /// <summary>The dimmed layer with the question; hidden while nothing is asked.</summary>
    public SceneObject? window;
    public LocalizedText? message;
    public MenuController? menu;

    private int level_;

    public bool IsOpen => window != null && window.ActiveSelf;

    protected override void OnCreated() => window?.SetActive(false);

    /// <summary>Opens the question naming the level of the saved game.</summary>
    public void Open()
    {
        if (IsOpen || window == null)
        {
            return;
        }

        Services.Crash.Breadcrumb("[MenuController] New game asks first");
        GameState.PlaySound(GameState.AudioType.ButtonPressed);
        level_ = SavedLevel();
        if (message != null)
        {
            message.Key = level_ > 0 ? MESSAGE_KEY : MESSAGE_NO_LEVEL_KEY;
            message.Format = level_ > 0 ? FillLevel : null;
            message.Refresh();
        }

        window.SetActive(true);
    }

    /// <summary>The player wants the new game after all.</summary>
    public void Confirm()
    {
        if (!IsOpen)
        {
            return;
        }

        window!.SetActive(false);
        menu?.NewGame();
    }

    public void Cancel()
    {
        if (!IsOpen)
        {
            return;
        }

        Services.Crash.Breadcrumb("[MenuController] New game cancelled");
        GameState.PlaySound(GameState.AudioType.ButtonPressed);
        window!.SetActive(false);
    }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (IsOpen && input.WasPressed(Key.Escape))
        {
            input.Consume(Key.Escape);
            Cancel();
        }
    }

    private string FillLevel(string text) => Localization.Fill(text, level_.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The level the saved game is at, read from its file; 0 when it cannot be read, and the question is then
    /// asked without a number. The game's own load reports a damaged file; the question only has to be true.
    /// </summary>
    private static int SavedLevel()
    {
        try
        {
            var text = Repository.LoadSession();
            return text.Length == 0 ? 0 : SessionJson.ReadSession(text)?.level ?? 0;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }
}
