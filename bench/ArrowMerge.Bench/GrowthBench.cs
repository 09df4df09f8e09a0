using System.Diagnostics;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Bench;

/// <summary>
/// One move resolved and swept on square boards from 5 x 5 to 200 x 200, half the cells filled: the drop, the
/// merge's slide, the growth, the save of every block and the sweep of every cell, until the next block waits.
/// The data folder is in memory, so the saves' disk flushes (a fixed cost, the same on every board) stay out.
/// Beside the move: a frame while something plays and every block rests (a routine runs), and the frame in which
/// the engine, with nothing going on, looks at the screen to tell it is at rest (once after each activity; the
/// window then waits for input and runs no frames at all). The pointer is off the window, as when the player
/// watches; with it over the window the button under it is looked for every frame (a walk of the screen's
/// objects), shown as a busy frame apart.
/// </summary>
internal static class GrowthBench
{
    private static readonly int[] Sides = [5, 10, 20, 50, 100, 200];
    private const int Repeats = 5;

    public static void Run()
    {
        Console.WriteLine("# growth: one merging move on a half-filled board, median of " + Repeats + " fresh boards");
        Console.WriteLine("# side cells move_ms next_move_frame_ms busy_frame_ms rest_check_frame_ms move_ns_per_cell save_and_sweep_ns_per_cell move_ns_per_added_cell busy_frame_pointer_over_ms");
        foreach (var side in Sides)
        {
            var moves = new List<double>();
            var nextMoves = new List<double>();
            var busies = new List<double>();
            var rests = new List<double>();
            var hovers = new List<double>();
            for (var r = 0; r < Repeats; r++)
            {
                var (move, nextMove, busyFrame, restFrame, hoverFrame) = OneMove(side);
                hovers.Add(hoverFrame);
                moves.Add(move);
                nextMoves.Add(nextMove);
                busies.Add(busyFrame);
                rests.Add(restFrame);
            }

            var cells = side * side;
            var m = Stats.Percentile(moves, 0.5);
            var next = Stats.Percentile(nextMoves, 0.5);
            var busy = Stats.Percentile(busies, 0.5);
            var rest = Stats.Percentile(rests, 0.5);
            smallest_ ??= (cells, m);
            var added = cells > smallest_.Value.Cells ? $"{(m - smallest_.Value.Move) * 1e6 / (cells - smallest_.Value.Cells):F0}" : "-";
            Console.WriteLine(string.Create(Stats.Inv, $"growth {side} {cells} {m:F3} {next:F3} {busy:F4} {rest:F4} {m * 1e6 / cells:F0} {(next - busy) * 1e6 / cells:F0} {added} {Stats.Percentile(hovers, 0.5):F4}"));
        }
    }

    // The first board's move: what a move costs whatever the board, against which the cost of each added cell is read.
    private static (int Cells, double Move)? smallest_;

    private sealed class Busy : ArrowMerge.Platform.Component
    {
        public static System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    private static (double Move, double NextMove, double Busy, double RestCheck, double BusyPointerOver) OneMove(int side)
    {
        using var b = new BenchBoard(side, ramDisk: true);
        var host = b.Host;
        host.Engine.Input.PointerOnScreen = false;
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

        // Every block at rest: the frames in which the engine checks it is at rest, then frames while a routine runs.
        var rest = new List<double>();
        for (var i = 0; i < 30; i++)
        {
            var i0 = Stopwatch.GetTimestamp();
            host.Step();
            rest.Add(Stats.Ms(i0, Stopwatch.GetTimestamp()));
        }

        var busy = new List<double>();
        var runner = host.Engine.Screen!.CreateRoot("Busy").AddComponent(new Busy());
        var routine = runner.StartRoutine(Busy.Forever());
        for (var i = 0; i < 30; i++)
        {
            var i0 = Stopwatch.GetTimestamp();
            host.Step();
            busy.Add(Stats.Ms(i0, Stopwatch.GetTimestamp()));
        }

        host.Engine.Input.PointerOnScreen = true;
        var hover = new List<double>();
        for (var i = 0; i < 30; i++)
        {
            var i0 = Stopwatch.GetTimestamp();
            host.Step();
            hover.Add(Stats.Ms(i0, Stopwatch.GetTimestamp()));
        }

        host.Engine.Input.PointerOnScreen = false;
        routine.Stop();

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

        return (move, nextMove, Stats.Percentile(busy, 0.5), Stats.Percentile(rest, 0.5), Stats.Percentile(hover, 0.5));
    }
}
