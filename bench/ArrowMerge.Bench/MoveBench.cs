/*
 * Plays scripted moves through a headless host and reports frame times and allocated bytes. Run
 * picks a free cell for the waiting block, then drives a press, a drag, a release and a rest
 * through Frame, which times one host call and returns its milliseconds. Merges steers the choice
 * of cell, so that chains come up often. The samples land in three lists that Stats turns into
 * percentiles after the last move. Fixed seeds feed both the game and the cell choice.
 */
using System.Diagnostics;
using System.Numerics;
using ArrowMerge.Game;

namespace ArrowMerge.Bench;

/// <summary>
/// A scripted run of 1,000 moves played by pointer on the whole game (each saved to disk): every frame's game
/// work, the frames that carry a save, and the bytes one whole move allocates from the press to the board at rest.
/// </summary>
internal static class MoveBench
{
    public const int Moves = 1000;
    private const int DragFrames = 6;
    private const int RestFrames = 60;

    public static void Run()
    {
        using var g = BenchGame.NewGame(seed: 2024);
        var host = g.Host;
        var grid = g.Grid!;
        var pick = new Random(7);
        // Room for 1 press, 6 drag frames, 1 release and 60 rest frames a move, 68,000 in all. The
        // list is filled inside the measured span, so growing it there would be counted as bytes
        // of the move.
        var frames = new List<double>(Moves * (RestFrames + DragFrames + 2));
        var releaseFrames = new List<double>(Moves);
        var moveBytes = new List<double>(Moves);
        var resets = 0;
        host.Step(120);

        for (var move = 0; move < Moves; move++)
        {
            // Popups the move opened are closed as a player would; a full board starts a new game.
            if (grid.currentPopup_ is { } popup && popup.IsShown())
            {
                popup.Hide();
                host.Step(RestFrames);
            }

            var free = BenchCells.Free(grid);
            if (free.Count == 0 || grid.controlBlock_ == null)
            {
                // Clears the board and asks for a next move, then lets the game settle before the
                // free cells are read again, because the earlier list describes the old board.
                grid.Clear(true, true);
                grid.NextMove(true);
                host.Step(RestFrames);
                resets++;
                free = BenchCells.Free(grid);
            }

            var merging = free.Where(c => Merges(grid, c)).ToList();
            // When some cell would merge, three picks in four take one of those; otherwise any
            // free cell will do.
            var cell = merging.Count > 0 && pick.Next(4) != 0 ? merging[pick.Next(merging.Count)] : free[pick.Next(free.Count)];
            var from = g.ControlPx;
            var to = g.CellPx(cell.X, cell.Y);

            // Read after the cell lists and positions are worked out, so their allocations stay
            // outside the move's figure.
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            frames.Add(Frame(host, Pointer.Press, from));
            for (var i = 1; i <= DragFrames; i++)
            {
                // Runs from 1/6 of the way to 6/6, so the pointer is already on the target before
                // the release.
                frames.Add(Frame(host, Pointer.Move, Vector2.Lerp(from, to, i / (float)DragFrames)));
            }

            var release = Frame(host, Pointer.Release, to);
            frames.Add(release);
            releaseFrames.Add(release);
            for (var i = 0; i < RestFrames; i++)
            {
                frames.Add(Frame(host, Pointer.None, to));
            }

            moveBytes.Add(GC.GetAllocatedBytesForCurrentThread() - b0);
        }

        Console.WriteLine("# moves: " + Moves + " by pointer (" + DragFrames + "-frame drag, " + RestFrames + " frames at rest), " + resets + " new games, " + frames.Count + " frames");
        Stats.Line("moves_frame_ms_p50", Stats.Percentile(frames, 0.50));
        Stats.Line("moves_frame_ms_p99", Stats.Percentile(frames, 0.99));
        Stats.Line("moves_frame_ms_max", Stats.Max(frames));
        Stats.Line("moves_frames_over_1ms", frames.Count(f => f > 1.0));
        Stats.Line("moves_release_frame_ms_p50", Stats.Percentile(releaseFrames, 0.50));
        Stats.Line("moves_release_frame_ms_p99", Stats.Percentile(releaseFrames, 0.99));
        Stats.Line("move_alloc_bytes_p50", Stats.Percentile(moveBytes, 0.50), "F0");
        Stats.Line("move_alloc_bytes_p99", Stats.Percentile(moveBytes, 0.99), "F0");
        Stats.Line("move_alloc_bytes_max", Stats.Max(moveBytes), "F0");
        Stats.Line("moves_level_reached", GameState.Level());
        if (host.ReportedErrors.Count > 0)
        {
            Console.WriteLine("# moves: " + host.ReportedErrors.Count + " reported errors, first: " + host.ReportedErrors[0].Message);
        }
    }

    private enum Pointer
    {
        None,
        Press,
        Move,
        Release,
    }

    /// <summary>One timed frame; no closure, so that the move's own bytes are all the game's.</summary>
    private static double Frame(ArrowMerge.Platform.HeadlessHost host, Pointer pointer, Vector2 at)
    {
        var t0 = Stopwatch.GetTimestamp();
        switch (pointer)
        {
            case Pointer.Press:
                host.Press(at);
                break;
            case Pointer.Move:
                host.Move(at);
                break;
            case Pointer.Release:
                host.Release(at);
                break;
            default:
                host.Step();
                break;
        }

        return Stats.Ms(t0, Stopwatch.GetTimestamp());
    }

    /// <summary>
    /// True when the waiting block, placed on this cell, would meet a neighbour it can merge with:
    /// one of its arrows points at a block of the same number that has an arrow pointing back. A
    /// waiting 4 beside a 4 without the opposite arrow does not count.
    /// </summary>
    private static bool Merges(GridController grid, GridItem cell)
    {
        foreach (var d in grid.controlArrows_.Keys)
        {
            var (dx, dy) = GridItem.GetDirectionOffset(d);
            var n = grid.gridModel_!.GetValue(cell.X + dx, cell.Y + dy);
            if (n != null && !n.IsEmpty() && n.Number() == grid.controlNumber_ && n.GetDirections().Contains(GridItem.GetOppositeDirection(d)))
            {
                return true;
            }
        }

        return false;
    }
}
