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

        // The faces are looked up (fontconfig answers from a child process) and read while the window opens.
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
                return CommandLine.UsageErrorExitCode;
            }
        }

        using var signals = ShutdownSignals.Register();

        // The data folder belongs to one running game: a second copy says so and leaves without writing to it.
        using DataFolderLock folderLock = DataFolderLock.Acquire(options.DataDir ?? GameBootstrap.DefaultDataFolder(), GameBootstrap.GAME_NAME);
        if (folderLock.HeldElsewhere)
        {
            StartFonts found = fonts.GetAwaiter().GetResult();
            if (found.RegularPath is null)
            {
                Console.Error.WriteLine(found.Problem);
                return 1;
            }

            Console.Error.WriteLine(folderLock.AlreadyRunningMessage());
            AlreadyRunningWindow.Show(found.RegularPath, folderLock.Root, options.Frames, options.ScreenshotPath, () => signals.Requested, Console.Error);
            return AlreadyRunningExitCode;
        }

        // Opened hidden at this size: it is placed once the settings are read, and shown with its size callbacks in place.
        int width = options.WindowWidth ?? DesktopOptions.DefaultWidth, height = options.WindowHeight ?? DesktopOptions.DefaultHeight;
        // Everything of the game's start that needs no window (the data folder, the settings, the text tables, the
        // menu's screen) is done on a worker meanwhile: opening the window is most of the start.
        Task<DesktopHost?> hostStart = StartHost(fonts, options, folderLock, width, height);
        bool opened = DesktopWindow.Open(width, height, hidden: true);
        StartFonts faces = fonts.GetAwaiter().GetResult();
        if (!opened || faces.Regular is null)
        {
            Console.Error.WriteLine(!opened ? DesktopWindow.NotOpenedMessage : faces.Problem);
            int code = Abandon(hostStart);
            if (opened)
            {
                Raylib.CloseWindow();
            }

            return code == 0 ? 1 : code;
        }

        var audio = new RaylibAudio(Console.Error, options.Mute);
        int exitCode = 0;
        try
        {
            string? stats = Environment.GetEnvironmentVariable(FrameStatsVariable);
            using DesktopHost host = hostStart.GetAwaiter().GetResult()!;
            host.Engine.Sound = audio;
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

    /// <summary>
    /// The host made on a worker once the faces are read: no window is needed for it. None when a face is
    /// missing; then nothing of the game's start has run.
    /// </summary>
    private static Task<DesktopHost?> StartHost(Task<StartFonts> fonts, DesktopOptions options, DataFolderLock folderLock, int width, int height) =>
        fonts.ContinueWith(
            found => found.GetAwaiter().GetResult() is { Regular: { } regular, Bold: var bold }
                ? new DesktopHost(options, regular, bold ?? regular, folderLock, width, height)
                : null,
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);

    /// <summary>A start given up before the window showed: the host, if it was made, keeps what it read and goes.</summary>
    private static int Abandon(Task<DesktopHost?> hostStart)
    {
        try
        {
            hostStart.GetAwaiter().GetResult()?.Dispose();
            return 0;
        }
        catch (Exception e)
        {
            return ReportFatal(e);
        }
        finally
        {
            DesktopHost.Shutdown();
        }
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
