using ArrowMerge.Game;
using ArrowMerge.Platform;
using CsCheck;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Tests.Board;

/// <summary>The chain preview's prediction against what the move then does, on many random boards.</summary>
public sealed class ChainPredictionTests
{
    /// <summary>
    /// One case: a level; for each of the 25 cells whether it holds a block, its number (a base above the level
    /// plus a small spread), arrows and master flag; the waiting block; and which free cell it is dropped on.
    /// </summary>
    private sealed record Case(int Level, int Base, bool[] Filled, int[] Spread, int[] Arrows, bool[] Masters, int ControlSpread, int ControlArrows, int Pick)
    {
        public int Number(int spread) => Math.Min(Level + Base + spread, Level + GameState.LEVEL_DELTA);
    }

    // Numbers close together and many arrows, so that chains of several steps are common; a high base makes
    // level rises common too.
    private static readonly Gen<Case> Cases =
        Gen.Select(
            Gen.Int[1, 40],
            Gen.Int[0, 5],
            Gen.Frequency((2, Gen.Const(false)), (3, Gen.Const(true))).Array[25],
            Gen.Frequency((3, Gen.Const(0)), (2, Gen.Const(1)), (1, Gen.Const(2))).Array[25],
            Gen.Frequency((3, Gen.Int[1, 255]), (1, Gen.Const(255))).Array[25],
            Gen.Frequency((12, Gen.Const(false)), (1, Gen.Const(true))).Array[25],
            Gen.Select(Gen.Int[0, 2], Gen.Int[1, 255], Gen.Int[0, 24]))
        .Select(t => new Case(t.Item1, t.Item2, t.Item3, t.Item4, t.Item5, t.Item6, t.Item7.Item1, t.Item7.Item2, t.Item7.Item3));

    [Fact]
    public void What_the_preview_predicts_is_what_the_move_then_does()
    {
        using var f = new BoardFixture(options: new HeadlessOptions { Seed = 5, FrameTime = 1f / 30f });
        var prediction = new ChainPrediction();
        var chains = 0;
        var rises = 0;
        Cases.Sample(
            c =>
            {
                var target = SetUp(f, c);
                if (target == null)
                {
                    return;
                }

                var merges = f.Grid.PredictChain(target, prediction);
                var predicted = prediction.Links.Keys.Select(k => (k.X, k.Y)).ToHashSet();
                var occupied = f.AllCells().Where(k => !k.IsEmpty()).Select(k => (k.X, k.Y)).ToList();
                var level = GameState.Level();
                var grown = f.Host.Breadcrumbs.Count(b => b.StartsWith("[GridController] increase block", StringComparison.Ordinal));

                f.DropWaiting(target.X, target.Y);
                f.Settle();

                // The sweep's leavers still hold their cells while they spin: what is empty now, the chain emptied.
                var emptied = occupied.Where(p => f.Cell(p.X, p.Y).IsEmpty()).ToHashSet();
                Assert.Equal(merges, emptied.Count > 0);
                Assert.Equal(predicted, emptied);
                Assert.Equal(prediction.FinalNumber, target.Number());
                Assert.Equal(prediction.LevelRise, GameState.Level() - level);
                Assert.Equal(prediction.Steps, f.Host.Breadcrumbs.Count(b => b.StartsWith("[GridController] increase block", StringComparison.Ordinal)) - grown);
                Assert.Empty(f.Errors);
                chains += prediction.Steps > 1 ? 1 : 0;
                rises += prediction.LevelRise > 0 ? 1 : 0;
            },
            iter: 500,
            threads: 1,
            seed: "3Rv0QkG1mZ2a");

        // The cases must reach what the preview is for: chains of two steps or more, and level rises.
        Assert.True(chains > 10 && rises > 10, "chains " + chains + ", rises " + rises);
    }

    /// <summary>Lays the case out on an emptied board and hands out its waiting block; the target cell, or none if the board is full.</summary>
    private static GridItem? SetUp(BoardFixture f, Case c)
    {
        foreach (var cell in f.AllCells())
        {
            cell.Clear(D.Center, true, null, false);
        }

        f.NextLevel.Hide();
        f.GameOver.Hide();
        f.UseBoost.Hide();
        GameState.UpLevel(c.Level);
        var free = new List<GridItem>();
        for (var i = 0; i < 25; i++)
        {
            var (x, y) = (i % 5, i / 5);
            if (!c.Filled[i])
            {
                free.Add(f.Cell(x, y));
                continue;
            }

            var cell = f.Put(x, y, c.Number(c.Spread[i]), Directions(c.Arrows[i]));
            if (c.Masters[i])
            {
                cell.MakeMaster();
            }
        }

        f.Host.Step();
        if (free.Count == 0)
        {
            return null;
        }

        f.SetWaiting(c.Number(c.ControlSpread), Directions(c.ControlArrows));
        return free[c.Pick % free.Count];
    }

    private static D[] Directions(int mask) =>
        [.. Enumerable.Range(0, 8).Where(d => (mask & (1 << d)) != 0).Select(static d => (D)d)];
}
