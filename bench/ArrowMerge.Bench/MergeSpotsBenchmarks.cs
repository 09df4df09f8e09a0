using ArrowMerge.Game;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

namespace ArrowMerge.Bench;

/// <summary>
/// What the merge spots work out each frame while the block is held, under BenchmarkDotNet: the prediction of
/// every empty cell of the board by the move's own rule. On the chain board (14 empty cells, one of them the
/// four-step chain to a level up) and on an empty board (25 cells, none merges: the cheapest case per cell).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class MergeSpotsBenchmarks
{
    private BenchGame? chain_;
    private BenchGame? empty_;
    private readonly ChainPrediction prediction_ = new();

    [GlobalSetup]
    public void Setup()
    {
        chain_ = FrameBench.ChainGame();
        empty_ = BenchGame.NewGame();
        empty_.SetWaiting(3, GridItem.Direction.TopLeft, GridItem.Direction.Top, GridItem.Direction.Left, GridItem.Direction.Bottom);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        chain_?.Dispose();
        empty_?.Dispose();
    }

    [Benchmark]
    public int PredictEveryEmptyCellOfTheChainBoard() => PredictAll(chain_!.Grid!);

    [Benchmark]
    public int PredictEveryCellOfAnEmptyBoard() => PredictAll(empty_!.Grid!);

    private int PredictAll(GridController grid)
    {
        var model = grid.gridModel_!;
        var marked = 0;
        for (var x = 0; x < model.GetWidth(); x++)
        {
            for (var y = 0; y < model.GetHeight(); y++)
            {
                if (model.GetValue(x, y) is { } cell && cell.IsEmpty() && grid.PredictChain(cell, prediction_))
                {
                    marked += prediction_.FinalNumber;
                }
            }
        }

        return marked;
    }
}
