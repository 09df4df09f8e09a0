using ArrowMerge.Game;
using ArrowMerge.Platform;
using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>The desktop program: reads the options, opens the window, runs the game.</summary>
public static class Program
{
    /// <summary>
    /// Set, the program prints what its steady frames allocated when it quits; a number above 1 is how
    /// many frames to let pass before counting.
    /// </summary>
    public const string FrameStatsVariable = "ARROWMERGE_FRAME_STATS";

    /// <summary>The exit code of a copy that found the game already running with its data folder.</summary>
    public const int AlreadyRunningExitCode = 3;

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        CommandLineResult parsed = CommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options is not { } options)
        {
            return parsed.ExitCode;
        }

        string? fontPath = FontLocator.Find(options.FontPath, out string? fontProblem);
        if (fontPath is null)
        {
            Console.Error.WriteLine(fontProblem);
            return 1;
        }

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
                return CommandLine.UsageErrorExitCode;
            }
        }

        using var signals = ShutdownSignals.Register();

        // The data folder belongs to one running game: a second copy says so and leaves without writing to it.
        using DataFolderLock folderLock = DataFolderLock.Acquire(options.DataDir ?? GameBootstrap.DefaultDataFolder(), GameBootstrap.GAME_NAME);
        if (folderLock.HeldElsewhere)
        {
            Console.Error.WriteLine(folderLock.AlreadyRunningMessage());
            AlreadyRunningWindow.Show(fontPath, folderLock.Root, options.Frames, options.ScreenshotPath, () => signals.Requested, Console.Error);
            return AlreadyRunningExitCode;
        }

        // The bold face's lookup asks fontconfig in a child process: it runs while the window opens.
        var boldLookup = Task.Run(() => FontLocator.Find(options.FontPath, out _, bold: true));
        // Opened hidden: it is placed once the settings are read, and shown with its size callbacks in place.
        DesktopWindow.Open(options.WindowWidth ?? DesktopOptions.DefaultWidth, options.WindowHeight ?? DesktopOptions.DefaultHeight, hidden: true);
        if (FontFace.Load(fontPath) is not { } font)
        {
            Console.Error.WriteLine($"The font '{fontPath}' could not be read; name another TTF file with {FontLocator.OptionName} PATH.");
            Raylib.CloseWindow();
            return 1;
        }

        // A bold face for titles and numbers when the system has one; the regular face otherwise.
        string? boldPath = boldLookup.GetAwaiter().GetResult();
        FontFace bold = (boldPath is null || boldPath == fontPath ? null : FontFace.Load(boldPath)) ?? font;

        var audio = new RaylibAudio(Console.Error, options.Mute);
        int exitCode = 0;
        try
        {
            string? stats = Environment.GetEnvironmentVariable(FrameStatsVariable);
            using var host = new DesktopHost(options, font, bold, audio, folderLock);
            // From the signal's thread: ends a wait for events too.
            signals.OnRequested = host.RequestQuit;
            if (signals.Requested)
            {
                host.Quit();
            }

            if (int.TryParse(stats, out int warmUp) && warmUp > 1)
            {
                host.WarmUpFrames = warmUp;
            }

            host.ShowWindow(options.WindowWidth, options.WindowHeight);
            ScriptRunner? runner = script is null ? null : new ScriptRunner(script, host);
            host.Run(runner, options.Frames, options.ScreenshotPath, Console.Error);
            if (!string.IsNullOrEmpty(stats))
            {
                Console.WriteLine($"frame stats: {host.SteadyFrames} steady frames, {host.SteadyAllocatedBytes} bytes allocated");
            }

            host.Timings?.Print(Console.Out);
            if (runner?.Error is { } error)
            {
                Console.Error.WriteLine($"error: {error}");
                exitCode = 1;
            }
            if (host.FailedScreenshots > 0)
            {
                Console.Error.WriteLine($"error: {host.FailedScreenshots} screenshot(s) could not be written.");
                exitCode = 1;
            }
        }
        catch (Exception e)
        {
            exitCode = ReportFatal(e);
        }
        finally
        {
            signals.OnRequested = null;
            DesktopHost.Shutdown();
            audio.Dispose();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>An error nothing else caught: into the crash log, and one clear line for the player.</summary>
    private static int ReportFatal(Exception e)
    {
        string where = "";
        if (Services.IsInstalled)
        {
            try
            {
                Services.Crash.ReportFatal(e);
                where = $" A crash report was written in {Services.Files.Root}.";
            }
            catch (Exception reportFailure) when (reportFailure is IOException or UnauthorizedAccessException)
            {
                where = " The crash report could not be written.";
            }
        }
        Console.Error.WriteLine($"ArrowMerge stopped after an unexpected error: {e.GetType().Name}: {e.Message}.{where}");
        Console.Error.WriteLine(e.StackTrace);
        return 70; // EX_SOFTWARE
    }
}
