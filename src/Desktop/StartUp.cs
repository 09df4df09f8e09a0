using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Desktop;

/// <summary>
/// The part of the program's start that needs no window, run on a worker while the main thread opens it: the
/// command line, the script and the data folder's lock, and beside them the two faces, GLFW's functions in
/// raylib's file and then the host (settings, text tables, the menu's screen). It ends early, with the exit code, where the program stops
/// before running the game: help or the version asked for, a bad option or script.
/// </summary>
internal sealed class StartUp
{
    private StartUp(int exitCode) => ExitCode = exitCode;

    private StartUp(DesktopOptions options, AutomationScript? script, DataFolderLock folderLock, Task<StartFonts> fonts, Task<DesktopHost>? host, Task<GlfwLookup> glfw)
    {
        Options = options;
        Script = script;
        Lock = folderLock;
        Fonts = fonts;
        Host = host;
        Glfw = glfw;
    }

    /// <summary>GLFW's functions in raylib's file, or why they are not there.</summary>
    internal sealed record GlfwLookup(GlfwInside.Functions? Functions, string? Problem)
    {
        public static GlfwLookup Find() => new(GlfwInside.TryLocate(out string? problem), problem);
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

    public Task<GlfwLookup>? Glfw { get; }

    /// <param name="width">The size the window opens at, hidden; the game is fitted to it until it is shown.</param>
    public static StartUp Begin(string[] args, int width, int height)
    {
        // Reading raylib's symbol table needs nothing from the command line.
        Task<GlfwLookup> glfw = Task.Run(GlfwLookup.Find);
        CommandLineResult parsed = CommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options is not { } options)
        {
            return new StartUp(parsed.ExitCode);
        }

        // The faces are looked up (fontconfig answers from a child process) and read meanwhile.
        Task<StartFonts> fonts = Task.Run(() => StartFonts.Find(options.FontPath));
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
        Task<DesktopHost>? host = folderLock.HeldElsewhere ? null : Task.Run(() => new DesktopHost(options, folderLock, width, height));
        return new StartUp(options, script, folderLock, fonts, host, glfw);
    }
}
