using System.Diagnostics;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Bench;

/// <summary>
/// One move resolved and swept on square boards from 5 x 5 to 200 x 200, half the cells filled: the drop, the
/// merge's slide, the growth, the save of every block and the sweep of every cell, until the next block waits.
/// </summary>
internal static class GrowthBench
{
    private static readonly int[] Sides = [5, 10, 20, 50, 100, 200];
    private const int Repeats = 5;

    public static void Run()
    {
        Console.WriteLine("# growth: one merging move on a half-filled board, median of " + Repeats + " fresh boards");
        Console.WriteLine("# side cells move_ms next_move_frame_ms idle_frame_ms move_ns_per_cell save_and_sweep_ns_per_cell");
        foreach (var side in Sides)
        {
            var moves = new List<double>();
            var nextMoves = new List<double>();
            var idles = new List<double>();
            for (var r = 0; r < Repeats; r++)
            {
                var (move, nextMove, idleFrame) = OneMove(side);
                moves.Add(move);
                nextMoves.Add(nextMove);
                idles.Add(idleFrame);
            }

            var cells = side * side;
            var m = Stats.Percentile(moves, 0.5);
            var next = Stats.Percentile(nextMoves, 0.5);
            var idle = Stats.Percentile(idles, 0.5);
            Console.WriteLine(string.Create(Stats.Inv, $"growth {side} {cells} {m:F3} {next:F3} {idle:F4} {m * 1e6 / cells:F0} {(next - idle) * 1e6 / cells:F0}"));
        }
    }

    private static (double Move, double NextMove, double Idle) OneMove(int side)
    {
        using var b = new BenchBoard(side);
        var host = b.Host;
        var c = side / 2;

        // A checkerboard of blocks that merge with nothing (every arrow points up, at a block pointing up).
        for (var x = 0; x < side; x++)
        {
            for (var y = 0; y < side; y++)
            {
                if ((x + y) % 2 == 0 && (x, y) != (c, c))
                {
                    b.Put(x, y, 3, D.Top);
                }
            }
        }

        // The block above the target points down at it with the number the dropped block will carry.
        b.Put(c, c, 2, D.Bottom);
        host.Step(30);

        var idle = new List<double>();
        for (var i = 0; i < 30; i++)
        {
            var i0 = Stopwatch.GetTimestamp();
            host.Step();
            idle.Add(Stats.Ms(i0, Stopwatch.GetTimestamp()));
        }

        var t0 = Stopwatch.GetTimestamp();
        b.Drop(c, c + 1, 2, D.Top);
        var nextMove = 0.0;
        for (var frames = 0; b.Grid.controlBlock_ == null; frames++)
        {
            if (frames > 600)
            {
                throw new InvalidOperationException("the move never ended on a " + side + " board");
            }

            var f0 = Stopwatch.GetTimestamp();
            host.Step();
            nextMove = Stats.Ms(f0, Stopwatch.GetTimestamp());
        }

        var move = Stats.Ms(t0, Stopwatch.GetTimestamp());
        if (b.Cell(c, c + 1).Number() != 3 || !b.Cell(c, c).IsEmpty())
        {
            throw new InvalidOperationException("the move did not merge on a " + side + " board");
        }

        if (host.ReportedErrors.Count > 0)
        {
            Console.WriteLine("# growth " + side + ": " + host.ReportedErrors.Count + " reported errors, first: " + host.ReportedErrors[0].Message);
        }

        return (move, nextMove, Stats.Percentile(idle, 0.5));
    }
}
