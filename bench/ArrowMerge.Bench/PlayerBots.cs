using System.Diagnostics;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Bench;

/// <summary>
/// Whether the merge spots lead a player to level 2: two bots play the same seeded games on the headless host,
/// each dropping the waiting block by a tap on a cell, as a player does. The spots bot drops where the merge
/// spots show the largest number (the board's own prediction, which the marks show); ties, and moves with no
/// spot at all, go to the cell with the most free neighbours. The random bot drops on a random free cell.
/// Every game starts at level 1 with 0 coins and no boost is bought, as for a newcomer: it ends at level 2,
/// at game over, or after <see cref="MaxMoves"/> moves. The use-boost offer is closed when it opens.
/// </summary>
internal static class PlayerBots
{
    public const int DefaultGames = 300;
    public const int MaxMoves = 200;
    public const int Within = 40;

    private enum Bot
    {
        Spots,
        Random,
    }

    public static void Run(int games = DefaultGames)
    {
        Console.WriteLine("# bots: " + games + " seeded games each (the same seeds), level 1, 0 coins, no boosts; moves to level 2");
        Console.WriteLine("# bot games reached_level2_within_40 reached_level2_at_all median_moves_to_level2 median_moves_to_level2_all_games game_overs merging_moves median_largest_block seconds");
        foreach (var bot in new[] { Bot.Spots, Bot.Random })
        {
            var t0 = Stopwatch.GetTimestamp();
            moves_ = merges_ = 0;
            best_.Clear();
            var reached = new List<double>();
            var all = new List<double>();
            var within = 0;
            var overs = 0;
            for (var seed = 1; seed <= games; seed++)
            {
                var (moves, over) = Play(bot, seed);
                overs += over ? 1 : 0;
                all.Add(moves ?? double.PositiveInfinity);
                if (moves is { } m)
                {
                    reached.Add(m);
                    within += m <= Within ? 1 : 0;
                }
            }

            var medianAll = Stats.Percentile(all, 0.5);
            Console.WriteLine(string.Create(Stats.Inv,
                $"bots {bot.ToString().ToLowerInvariant()} {games} {within * 100.0 / games:F1}% {reached.Count * 100.0 / games:F1}% {Stats.Percentile(reached, 0.5):F0} {(double.IsInfinity(medianAll) ? "never" : medianAll.ToString("F0", Stats.Inv))} {overs} {merges_ * 100.0 / Math.Max(1, moves_):F1}% {Stats.Percentile(best_, 0.5):F0} {Stats.Ms(t0, Stopwatch.GetTimestamp()) / 1000:F1}"));
        }
    }

    // Over a bot's games: its moves, the moves whose drop merged, and each game's largest block.
    private static int moves_;
    private static int merges_;
    private static readonly List<double> best_ = [];

    /// <summary>One game: the number of the move that raised the level to 2 (none if it never did), and whether it ended in game over.</summary>
    private static (int? Moves, bool GameOver) Play(Bot bot, int seed)
    {
        using var g = BenchGame.NewGame(seed: seed);
        var random = new Random(seed * 7919);
        var grid = g.Grid!;
        var prediction = new ChainPrediction();
        for (var move = 1; move <= MaxMoves; move++)
        {
            var cell = bot == Bot.Spots ? BestSpot(grid, prediction) : RandomFree(grid, random);
            if (cell == null)
            {
                return (null, true);
            }

            moves_++;
            merges_ += grid.PredictChain(cell, prediction) ? 1 : 0;
            g.Host.Tap(g.Host.ScreenCenter(cell.GetEmptyBlock()));
            if (cell.IsEmpty())
            {
                throw new InvalidOperationException("the tap placed no block");
            }

            var outcome = Settle(g);
            if (outcome != Outcome.NextMove)
            {
                best_.Add(Largest(grid));
                return outcome == Outcome.LevelUp ? (move, false) : (null, true);
            }
        }

        best_.Add(Largest(grid));
        return (null, false);
    }

    private static int Largest(GridController grid)
    {
        var model = grid.gridModel_!;
        var largest = 0;
        for (var x = 0; x < model.GetWidth(); x++)
        {
            for (var y = 0; y < model.GetHeight(); y++)
            {
                largest = Math.Max(largest, model.GetValue(x, y)!.IsEmpty() ? 0 : model.GetValue(x, y)!.Number());
            }
        }

        return largest;
    }

    private enum Outcome
    {
        NextMove,
        LevelUp,
        GameOver,
    }

    /// <summary>Steps until the move has resolved: the next block waits, a popup that ends the bot's game opens, or the offer is closed.</summary>
    private static Outcome Settle(BenchGame g)
    {
        var grid = g.Grid!;
        for (var frame = 0; frame < 2000; frame++)
        {
            g.Host.Step();
            if (GameState.Level() >= 2)
            {
                return Outcome.LevelUp;
            }

            if (grid.GOPopup?.IsShown() == true)
            {
                return Outcome.GameOver;
            }

            if (grid.UBPopup?.IsShown() == true)
            {
                // A newcomer with no coins can only close it.
                grid.UBPopup.Hide();
                continue;
            }

            if (grid.controlBlock_ != null && grid.currentCheckBlock_ == null && grid.currentPopup_?.IsShown() != true)
            {
                return Outcome.NextMove;
            }
        }

        throw new InvalidOperationException("a move never ended");
    }

    /// <summary>Where the merge spots show the largest number; ties, and no spot at all, to the most free neighbours.</summary>
    private static GridItem? BestSpot(GridController grid, ChainPrediction prediction)
    {
        var model = grid.gridModel_!;
        GridItem? best = null;
        var bestNumber = -1;
        var bestFree = -1;
        for (var x = 0; x < model.GetWidth(); x++)
        {
            for (var y = 0; y < model.GetHeight(); y++)
            {
                var cell = model.GetValue(x, y)!;
                if (!cell.IsEmpty())
                {
                    continue;
                }

                var number = grid.PredictChain(cell, prediction) ? prediction.FinalNumber : 0;
                var free = FreeNeighbours(model, x, y);
                if (number > bestNumber || (number == bestNumber && free > bestFree))
                {
                    (best, bestNumber, bestFree) = (cell, number, free);
                }
            }
        }

        return best;
    }

    private static int FreeNeighbours(GridModel2<GridItem> model, int x, int y)
    {
        var free = 0;
        for (var dx = -1; dx <= 1; dx++)
        {
            for (var dy = -1; dy <= 1; dy++)
            {
                if ((dx, dy) != (0, 0) && model.GetValue(x + dx, y + dy) is { } n && n.IsEmpty())
                {
                    free++;
                }
            }
        }

        return free;
    }

    private static GridItem? RandomFree(GridController grid, Random random)
    {
        var model = grid.gridModel_!;
        var free = new List<GridItem>();
        for (var x = 0; x < model.GetWidth(); x++)
        {
            for (var y = 0; y < model.GetHeight(); y++)
            {
                if (model.GetValue(x, y) is { } c && c.IsEmpty())
                {
                    free.Add(c);
                }
            }
        }

        return free.Count == 0 ? null : free[random.Next(free.Count)];
    }
}
