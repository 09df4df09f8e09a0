using System.Globalization;
using System.Runtime.InteropServices;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.HeadlessRunner;

/// <summary>
/// Boots the game on the headless host and lets the pointer bot play it, one output line per completed move.
/// Used to kill the game at random moments and check what it leaves on disk.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? dataDir = null;
        var seed = 1;
        var moves = 100;
        var boosts = 0.1;
        var statsEvery = 0;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--data-dir" when value != null:
                    dataDir = value;
                    i++;
                    break;
                case "--seed" when value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed):
                    i++;
                    break;
                case "--moves" when value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out moves):
                    i++;
                    break;
                case "--boosts" when value != null && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out boosts):
                    i++;
                    break;
                case "--stats-every" when value != null && int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out statsEvery):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage: HeadlessRunner [--data-dir DIR] [--seed N] [--moves N] [--boosts CHANCE] [--stats-every N]");
                    return 2;
            }
        }

        // One running game per data folder, as in the window: a second runner leaves it alone.
        using var folderLock = DataFolderLock.Acquire(dataDir ?? DataFolder.DefaultRoot());
        if (folderLock.HeldElsewhere)
        {
            Console.WriteLine("already running: " + folderLock.AlreadyRunningMessage());
            return AlreadyRunningExitCode;
        }

        // A signal ends the run between moves, as closing the window ends the game: saves drained, breadcrumbs flushed.
        var stop = new StopFlag();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop.Handle);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, stop.Handle);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, stop.Handle);

        using var host = new HeadlessHost(new HeadlessOptions { DataDir = folderLock.Root, Seed = seed, FrameTime = 1f / 30f, FolderLock = folderLock });
        if (!GameState.EducationCompleted())
        {
            // The scripted first game waits for taps on its own targets; the bot plays ordinary games.
            GameState.CompleteEducation();
        }

        GameBootstrap.Install(host);
        var reported = 0;
        var bot = new PointerBot(host, seed) { BoostChance = boosts };
        var continued = bot.EnterGame(preferContinue: true);
        Console.WriteLine("start continued " + continued.ToString() + "; level " + GameState.Level() + "; coins " + GameState.CoinsBallance() + "; launch " + GameState.GameLoauchCount());
        reported = PrintReports(host, reported);
        for (var move = 1; move <= moves && !stop.Requested; move++)
        {
            var line = bot.PlayMove();
            Console.WriteLine("move " + move + ": " + line);
            reported = PrintReports(host, reported);

            // The bot reads the breadcrumbs of the move it plays; kept from every move, they would grow without end.
            Services.Crash.CapturedBreadcrumbs.Clear();
            if (statsEvery > 0 && move % statsEvery == 0)
            {
                PrintStats(move);
            }
        }

        if (stop.Requested)
        {
            Console.WriteLine("stopped by a signal");
        }

        Services.Crash.Flush();
        Console.WriteLine("done; games over " + bot.GamesOver + "; second chances " + bot.SecondChances + "; boosts " + bot.BoostDrops);
        return 0;
    }

    public const int AlreadyRunningExitCode = 3;

    private sealed class StopFlag
    {
        private volatile bool requested_;

        public bool Requested => requested_;

        public void Handle(PosixSignalContext context)
        {
            context.Cancel = true;
            requested_ = true;
        }
    }

    /// <summary>Memory after a full collection, for soaks: a leak shows as a rising line.</summary>
    private static void PrintStats(int move)
    {
        var managed = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine("stats move " + move + "; managed " + (managed / 1024) + " KB; working set " + (Environment.WorkingSet / 1024) + " KB; gen2 collections " + GC.CollectionCount(2));
    }

    private static int PrintReports(HeadlessHost host, int already)
    {
        var all = host.ReportedErrors;
        for (var i = already; i < all.Count; i++)
        {
            Console.WriteLine("reported " + all[i].GetType().Name + ": " + all[i].Message.ReplaceLineEndings(" "));
        }

        Console.Out.Flush();
        return all.Count;
    }
}
