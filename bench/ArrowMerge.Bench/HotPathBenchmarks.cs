using ArrowMerge.Game;
using ArrowMerge.Platform;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;

namespace ArrowMerge.Bench;

/// <summary>
/// BenchmarkDotNet's view of the hot paths, with its memory diagnoser: a save of a full board, one frame of
/// the game with blocks on fire, the draw list the window builds from it, and a frame with the mouse moving
/// over the board (hover looks, the hand) beside the same frame with the mouse off the window. A short job: a
/// few iterations.
/// <code>dotnet run -c Release --project bench/ArrowMerge.Bench -- bdn --filter '*'</code>
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class HotPathBenchmarks
{
    private BenchGame? game_;
    private List<GridItem.Serialized> board_ = [];
    private readonly DrawList list_ = new();

    [GlobalSetup]
    public void Setup()
    {
        game_ = BenchGame.Continue(BenchGame.AnimatedSession());
        game_.Host.Step(120);
        board_ = SaveBench.FullBoard(5);
    }

    [GlobalCleanup]
    public void Cleanup() => game_?.Dispose();

    [Benchmark]
    public void SaveFullBoard() => GameState.SaveSessionState(board_);

    [Benchmark]
    public void FrameWithBlocksOnFire() => game_!.Host.Step();

    [Benchmark]
    public int DrawListOfThatFrame()
    {
        list_.Build(game_!.Host.Screen);
        return list_.Commands.Count;
    }

    private int hoverFrame_;

    [Benchmark]
    public void FrameWithTheMouseOverTheBoard() => MouseFrame(onScreen: true);

    [Benchmark]
    public void FrameWithTheMouseOffTheWindow() => MouseFrame(onScreen: false);

    /// <summary>The pointer, not pressed, one step further round the board, the waiting block and the boosts.</summary>
    private void MouseFrame(bool onScreen)
    {
        var host = game_!.Host;
        host.Engine.Input.PointerOnScreen = onScreen;
        var i = hoverFrame_++;
        host.Move(new System.Numerics.Vector2(270f, 480f) + new System.Numerics.Vector2(MathF.Cos(i * 0.04f) * 230f, MathF.Sin(i * 0.03f) * 380f));
    }
}
