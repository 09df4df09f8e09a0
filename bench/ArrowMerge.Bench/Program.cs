/*
 * Picks one measurement by the first argument and runs it to the end before returning an exit
 * code. Each part is a static Run method that is called in turn on this thread, so under "all"
 * later parts start in a process the earlier ones have already warmed up. The "bdn" word hands
 * over to BenchmarkDotNet instead.
 */
using System.Runtime;
using BenchmarkDotNet.Running;

namespace ArrowMerge.Bench;

/// <summary>
/// Headless measurements of the game. Each part prints "name value" lines.
/// <code>
/// dotnet run -c Release --project bench/ArrowMerge.Bench -- [load|frames|moves|movealloc|save|growth|bots [games]|all]
/// dotnet run -c Release --project bench/ArrowMerge.Bench -- bdn [BenchmarkDotNet switches]
/// </code>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "all";
        if (what == "bdn")
        {
            // Only the arguments after "bdn" go on, so the switcher parses its own switches; this
            // path returns before the header line is printed.
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args[1..]);
            return 0;
        }

        Console.WriteLine("# ArrowMerge.Bench " + what + ", .NET " + Environment.Version + ", server GC " + GCSettings.IsServerGC + ", " + Environment.ProcessorCount + " cpus");
        switch (what)
        {
            case "frames":
                FrameBench.Run();
                break;
            case "moves":
                MoveBench.Run();
                MoveAllocBench.Run();
                break;
            case "save":
                SaveBench.Run();
                break;
            case "movealloc":
                MoveAllocBench.Run();
                MoveAllocBench.RunPopups();
                MoveAllocBench.RunBoosts();
                break;
            case "growth":
                GrowthBench.Run();
                break;
            case "load":
                LoadBench.Run();
                break;
            case "bots":
                // A count that is not a whole number throws here; with no count, the bots' own
                // default is used.
                PlayerBots.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : PlayerBots.DefaultGames);
                break;
            // Leaves out the boosts part and the bots, which run only when asked for as
            // "movealloc" and "bots".
            case "all":
                LoadBench.Run();
                FrameBench.Run();
                MoveBench.Run();
                MoveAllocBench.Run();
                MoveAllocBench.RunPopups();
                SaveBench.Run();
                GrowthBench.Run();
                break;
            default:
                Console.Error.WriteLine("usage: ArrowMerge.Bench [load|frames|moves|movealloc|save|growth|bots [games]|all] | bdn [switches]");
                return 2;
        }

        return 0;
    }
}
