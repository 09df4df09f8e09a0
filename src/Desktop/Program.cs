using ArrowMerge.Game;
using ArrowMerge.Platform;
using SDL;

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
        StandardStreams.Prepare();
        WindowsConsole.AttachToParent();
        using var signals = ShutdownSignals.Register();

        // Opening the window is most of the start: everything that needs none is done on two threads of the
        // start-up's own meanwhile (StartUp), the command line included. It is opened hidden at the first size
        // and placed once the settings are read; a command line that stops the program closes it unseen. One
        // that may ask for help or the version is read first: those open no window.
        const int width = DesktopOptions.DefaultWidth, height = DesktopOptions.DefaultHeight;
        Task<StartUp> begin = OwnThread.Run("Start-up", () => StartUp.Begin(args, width, height));
        bool early = !CommandLine.MayPrintAndLeave(args);
        bool opened = early && DesktopWindow.Open(width, height, hidden: true);
        return Run(begin.GetAwaiter().GetResult(), opened, early, signals);
    }

    /// <summary>The rest of the start, once the worker's part is done, and the game: apart from Main, so that the JIT's work for it comes after the window has begun to open.</summary>
    private static int Run(StartUp start, bool opened, bool early, ShutdownSignals signals)
    {
        const int width = DesktopOptions.DefaultWidth, height = DesktopOptions.DefaultHeight;
        if (start is not { Options: { } options, Lock: { } lockTaken, Fonts: { } fonts })
        {
            if (opened)
            {
                DesktopWindow.Close();
            }

            return start.ExitCode ?? 1;
        }

        using DataFolderLock folderLock = lockTaken;
        if (start.Host is not { } hostStart)
        {
            if (opened)
            {
                DesktopWindow.Close();
            }

            Console.Error.WriteLine(folderLock.AlreadyRunningMessage());
            // Nothing to keep: a signal ends this copy at once, message box and all.
            signals.Armed = false;
            if (!signals.Requested)
            {
                AlreadyRunningWindow.Show(options.Frames, Console.Error);
            }

            return AlreadyRunningExitCode;
        }

        opened = opened || (!early && DesktopWindow.Open(width, height, hidden: true));
        StartFonts faces = fonts.GetAwaiter().GetResult();
        if (!opened || faces.Regular is null)
        {
            Console.Error.WriteLine(!opened ? DesktopWindow.NotOpenedMessage : faces.Problem);
            if (!opened && DesktopWindow.OpenProblem is { } why && Services.IsInstalled)
            {
                Services.Crash.Breadcrumb("[Program] The window did not open: " + why);
            }

            int code = Abandon(hostStart);
            if (opened)
            {
                DesktopWindow.Close();
            }

            return code == 0 ? 1 : code;
        }

        // The sound device opens beside the window's placing and first frame; a muted game opens none.
        Task<SdlAudio> audioStart = options.Mute
            ? Task.FromResult(new SdlAudio(Console.Error, muted: true))
            : OwnThread.Run("Sound device", () => new SdlAudio(Console.Error));
        int exitCode = 0;
        try
        {
            string? stats = Environment.GetEnvironmentVariable(FrameStatsVariable);
            using DesktopHost host = hostStart.GetAwaiter().GetResult();
            host.AttachWindow(faces.Regular, faces.Bold ?? faces.Regular);
            // From the signal's thread: SDL's quit event, which ends a wait for events too.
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
            host.Engine.Sound = audioStart.GetAwaiter().GetResult();
            ScriptRunner? runner = start.Script is null ? null : new ScriptRunner(start.Script, host);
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
            audioStart.GetAwaiter().GetResult().Dispose();
            DesktopWindow.Close();
            SDL3.SDL_Quit();
        }
        return exitCode;
    }

    /// <summary>A start given up before the window showed: the host, if it was made, keeps what it read and goes.</summary>
    private static int Abandon(Task<DesktopHost> hostStart)
    {
        try
        {
            hostStart.GetAwaiter().GetResult().Dispose();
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
