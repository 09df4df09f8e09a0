using System.CommandLine;
using System.CommandLine.Parsing;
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
        var dataDirOption = new Option<string?>("--data-dir") { Description = "Folder for settings and the saved game", HelpName = "DIR" };
        var seedOption = new Option<int>("--seed") { Description = "Random seed of the game and of the bot", HelpName = "N", DefaultValueFactory = _ => 1 };
        var movesOption = new Option<int>("--moves") { Description = "Moves to play", HelpName = "N", DefaultValueFactory = _ => 100 };
        var boostsOption = new Option<double>("--boosts")
        {
            Description = "Chance that a move drops a boost instead of the block",
            HelpName = "CHANCE",
            DefaultValueFactory = _ => 0.1,
            CustomParser = ParseChance,
        };
        var statsEveryOption = new Option<int>("--stats-every") { Description = "Print the memory every N moves (0: never)", HelpName = "N" };
        var root = new RootCommand("Plays the game headless with a pointer bot, one line per move")
        {
            dataDirOption, seedOption, movesOption, boostsOption, statsEveryOption,
        };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors)
            {
                Console.Error.WriteLine("error: " + error.Message);
            }

            Console.Error.WriteLine("Run with --help to see the options.");
            return UsageErrorExitCode;
        }

        // With no action of our own on the root, an action here is --help or --version.
        if (parsed.Action is not null)
        {
            return parsed.Invoke();
        }

        var dataDir = parsed.GetValue(dataDirOption);
        var seed = parsed.GetValue(seedOption);
        var moves = parsed.GetValue(movesOption);
        var boosts = parsed.GetValue(boostsOption);
        var statsEvery = parsed.GetValue(statsEveryOption);

        // One running game per data folder, as in the window: a second runner leaves it alone.
        using var folderLock = DataFolderLock.Acquire(dataDir ?? GameBootstrap.DefaultDataFolder(), GameBootstrap.GAME_NAME);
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

    public const int UsageErrorExitCode = 2;

    // A chance is written with a point whatever the machine's language.
    private static double ParseChance(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var chance) && chance is >= 0 and <= 1)
        {
            return chance;
        }

        result.AddError("--boosts takes a chance from 0 to 1, not '" + text + "'");
        return 0;
    }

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
