using SDL;

namespace ArrowMerge.Desktop;

/// <summary>
/// What a second copy of the game shows before it leaves: the system's own message box (SDL's simple one,
/// which every window manager maps at once), saying in both languages that the game is already running with
/// this data folder. It writes nothing anywhere: the folder belongs to the copy that runs.
/// </summary>
public static unsafe class AlreadyRunningWindow
{
    public const string Title = "ArrowMerge";

    public const string Message =
        "ArrowMerge is already running with this data folder. Switch to that window.\n\n"
        + "Игра ArrowMerge уже запущена с этой папкой данных. Переключитесь на её окно.";

    /// <summary>
    /// Shows the message until the player closes it. A run driven by --frames (a test, a benchmark) has no
    /// player to close it, and shows none.
    /// </summary>
    public static void Show(int? frames, TextWriter log)
    {
        if (frames is not null)
        {
            return;
        }

        if (!SDL3.SDL_ShowSimpleMessageBox(SDL_MessageBoxFlags.SDL_MESSAGEBOX_INFORMATION, Title, Message, null))
        {
            log.WriteLine($"ArrowMerge could not show its message: {SDL3.SDL_GetError()}");
        }
    }
}
