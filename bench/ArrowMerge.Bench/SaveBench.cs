/*
 * Times repeated session saves of one unchanging full board and reports milliseconds and allocated
 * bytes per save. Run resets the game's static state, opens a headless host on a fresh data
 * folder, saves the list from FullBoard in a loop, then resets again and deletes the folder.
 */
using System.Diagnostics;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Bench;

/// <summary>
/// <see cref="GameState.SaveSessionState"/> of a full 5 x 5 board, every block with eight arrows: the JSON,
/// the atomic write with its flush to disk and the folder flush, in a data folder on the real disk.
/// </summary>
internal static class SaveBench
{
    public const int Saves = 1000;
    private const int Warmup = 50;

    public static void Run()
    {
        var dir = BenchGame.NewDataDir();
        GameState.ResetForTests();
        using var host = new HeadlessHost(new HeadlessOptions { DataDir = dir });
        var board = FullBoard(5);
        var times = new double[Saves];
        long bytes = 0;
        for (var i = 0; i < Warmup + Saves; i++)
        {
            // The byte counter is read outside the two timestamps, so reading it adds nothing to
            // the measured time.
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            GameState.SaveSessionState(board);
            var t1 = Stopwatch.GetTimestamp();
            // The first 50 saves are run but not recorded; save 50 fills slot 0 and save 1049
            // fills slot 999.
            if (i >= Warmup)
            {
                times[i - Warmup] = Stats.Ms(t0, t1);
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
        }

        // The length comes from the file the saves left behind, so it must be read before the
        // folder is deleted.
        var file = new FileInfo(Path.Combine(dir, Repository.SESSION_FILE_NAME));
        Console.WriteLine("# save: " + Saves + " saves of a full 5x5 board (8 arrows a block) after " + Warmup + " warm-up, file " + file.Length + " bytes, " + host.ReportedErrors.Count + " reported errors");
        Stats.Line("save_ms_p50", Stats.Percentile(times, 0.50));
        Stats.Line("save_ms_p99", Stats.Percentile(times, 0.99));
        Stats.Line("save_ms_max", Stats.Max(times));
        Stats.Line("save_alloc_bytes", bytes / (double)Saves, "F0");
        GameState.ResetForTests();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Side 5 gives 25 blocks numbered 100 to 108, with master blocks where x + y is 0 or 7: (0,0),
    /// (3,4) and (4,3).
    /// </summary>
    public static List<GridItem.Serialized> FullBoard(int side)
    {
        var all = Enum.GetValues<GridItem.Direction>().Where(static d => d != GridItem.Direction.Center).ToList();
        var list = new List<GridItem.Serialized>(side * side);
        for (var x = 0; x < side; x++)
        {
            for (var y = 0; y < side; y++)
            {
                list.Add(new GridItem.Serialized { number = 100 + x + y, arrows = [.. all], x = x, y = y, isMasterBlock = (x + y) % 7 == 0 });
            }
        }

        return list;
    }
}
