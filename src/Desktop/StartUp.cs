using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Desktop;

/// <summary>
/// The part of the program's start that needs no window, run on a worker while the main thread opens it: the
/// command line, the script and the data folder's lock, and beside them the two faces and then the host (settings, text tables, the menu's screen). It ends early, with the exit code, where the program stops
/// before running the game: help or the version asked for, a bad option or script.
/// </summary>
internal sealed class StartUp
{
    private StartUp(int exitCode) => ExitCode = exitCode;

    private StartUp(DesktopOptions options, AutomationScript? script, DataFolderLock folderLock, Task<StartFonts> fonts, Task<DesktopHost>? host)
    {
        Options = options;
        Script = script;
        Lock = folderLock;
        Fonts = fonts;
        Host = host;
    }

    /// <summary>Set when the program stops here: nothing else is.</summary>
    public int? ExitCode { get; }

    public DesktopOptions? Options { get; }

    public AutomationScript? Script { get; }

    /// <summary>The data folder's lock, held for the program's life (a second copy's, not held, says so).</summary>
    public DataFolderLock? Lock { get; }

    public Task<StartFonts>? Fonts { get; }

    /// <summary>The host; none when the folder is held elsewhere.</summary>
    public Task<DesktopHost>? Host { get; }

    /// <param name="width">The size the window opens at, hidden; the game is fitted to it until it is shown.</param>
    /// <remarks>
    /// Two threads beside the window's: this one reads the command line, the script and the lock and makes the
    /// host; the other reads the faces (a --font, else the ones beside the program) once the command line is read. Both end before the window has opened, and neither is a pool thread left alive.
    /// </remarks>
    public static StartUp Begin(string[] args, int width, int height)
    {
        var parsedOptions = new TaskCompletionSource<DesktopOptions>();
        Task<StartFonts> fonts = OwnThread.Run("Start-up faces", () => StartFonts.Find(parsedOptions.Task.GetAwaiter().GetResult().FontPath));

        try
        {
            return Read(args, width, height, fonts, parsedOptions);
        }
        finally
        {
            // A command line that stops the program, or a failure here, leaves the faces unlooked-for.
            parsedOptions.TrySetCanceled();
        }
    }

    private static StartUp Read(string[] args, int width, int height, Task<StartFonts> fonts, TaskCompletionSource<DesktopOptions> parsedOptions)
    {
        CommandLineResult parsed = CommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options is not { } options)
        {
            return new StartUp(parsed.ExitCode);
        }

        parsedOptions.SetResult(options);
        AutomationScript? script = null;
        if (options.ScriptPath is not null)
        {
            try
            {
                script = AutomationScript.Load(options.ScriptPath);
            }
            catch (ScriptParseException e)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                return new StartUp(CommandLine.UsageErrorExitCode);
            }
        }

        // The data folder belongs to one running game: a second copy says so and leaves without writing to it.
        DataFolderLock folderLock = DataFolderLock.Acquire(options.DataDir ?? GameBootstrap.DefaultDataFolder(), GameBootstrap.GAME_NAME);
        Task<DesktopHost>? host = null;
        if (!folderLock.HeldElsewhere)
        {
            try
            {
                host = Task.FromResult(new DesktopHost(options, folderLock, width, height));
            }
            catch (Exception e)
            {
                // Reported by the program once the window is open, as any error of the game's.
                host = Task.FromException<DesktopHost>(e);
            }
        }

        return new StartUp(options, script, folderLock, fonts, host);
    }
}
