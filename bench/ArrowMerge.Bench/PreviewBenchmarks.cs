using ArrowMerge.Game;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

namespace ArrowMerge.Bench;

/// <summary>
/// What the chain preview works out each frame while it shows, under BenchmarkDotNet: the prediction of a
/// chain of four steps to a level up, by the move's own rule, on the game screen.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class PreviewBenchmarks
{
    private BenchGame? game_;
    private GridItem? target_;
    private readonly ChainPrediction prediction_ = new();

    [GlobalSetup]
    public void Setup()
    {
        game_ = FrameBench.ChainGame();
        target_ = game_.Grid!.gridModel_!.GetValue(2, 2);
    }

    [GlobalCleanup]
    public void Cleanup() => game_?.Dispose();

    [Benchmark]
    public int PredictFourStepChain()
    {
        game_!.Grid!.PredictChain(target_!, prediction_);
        return prediction_.FinalNumber;
    }
}
