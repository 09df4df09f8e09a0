using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Bench;

/// <summary>A screen with just a board of any size and the game's block templates, on the headless host.</summary>
internal sealed class BenchBoard : IDisposable
{
    private readonly string dataDir_;

    /// <param name="ramDisk">The data folder in memory (/dev/shm where there is one): the saves' disk flushes, a fixed
    /// cost of every move, are left out of figures about how the work grows with the board.</param>
    public BenchBoard(int side, bool ramDisk = false)
    {
        dataDir_ = ramDisk && Directory.Exists("/dev/shm")
            ? Directory.CreateDirectory(Path.Combine("/dev/shm", "arrowmerge-bench-" + Guid.NewGuid().ToString("N"))).FullName
            : BenchGame.NewDataDir();

        GameState.ResetForTests();
        Host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir_, Seed = 1234 });
        Services.Store.SetInt("Edu", 1);
        Host.Engine.Screens.Register("Board", s => Build(s, side));
        Host.Engine.LoadScreenImmediately("Board");
    }

    public HeadlessHost Host { get; }
    public GridController Grid { get; private set; } = null!;
    public SceneObject AnimationCanvas { get; private set; } = null!;

    public GridItem Cell(int x, int y) => Grid.gridModel_!.GetValue(x, y)!;

    private void Build(Screen s, int side)
    {
        var canvas = s.CreateCanvas("Canvas", 0).Owner;
        AnimationCanvas = s.CreateCanvas("AnimationCanvas", 5).Owner;
        var board = canvas.CreateChild("Board");
        GameScreen.PlaceBoardRect(board.Rect);
        var controlParent = canvas.CreateChild("ControlParent");
        controlParent.Rect.Stretch();
        var edu = canvas.CreateChild("Education").AddComponent(new EduController());
        Grid = GameScreen.NewGridController(board, controlParent, AnimationCanvas, edu, side, side);
        s.CreateRoot("GridController").AddComponent(Grid);
    }

    /// <summary>A block built as the restore builds one, placed without any merge test.</summary>
    public void Put(int x, int y, int number, params D[] arrows)
    {
        var block = MakeBlock(number, arrows, out var map);
        Cell(x, y).PlaceControlBlock(block, number, map);
    }

    private SceneObject MakeBlock(int number, D[] arrows, out OrderedDictionary<D, SceneObject> map)
    {
        map = [];
        return Grid.NewBlock(number, arrows, map);
    }

    /// <summary>A player's move: the waiting block is replaced by the given one and dropped on (x, y).</summary>
    public void Drop(int x, int y, int number, params D[] arrows)
    {
        Grid.ReplaceWaitingBlock(number, arrows);
        Cell(x, y).PlaceControlBlock(Grid.controlBlock_!, Grid.controlNumber_, Grid.controlArrows_);
        Grid.ResetControlValues();
        if (!Grid.CheckBlock(x, y, false))
        {
            Grid.NextMove(false);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        GameState.ResetForTests();
        try
        {
            Directory.Delete(dataDir_, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
