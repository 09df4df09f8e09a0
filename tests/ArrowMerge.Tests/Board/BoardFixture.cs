using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using D = ArrowMerge.Game.GridItem.Direction;

namespace ArrowMerge.Tests.Board;

/// <summary>
/// A test screen with just the board: its canvases, recording popups, the board controller with the game's
/// templates, on a headless host. The tutorial is marked completed unless a test says otherwise.
/// </summary>
internal sealed class BoardFixture : IDisposable
{
    public BoardFixture(int columns = 5, int rows = 5, string? sessionJson = null, bool tutorialDone = true, Action<GridController>? configure = null, HeadlessOptions? options = null)
    {
        GameState.ResetForTests();
        Host = new HeadlessHost(options ?? new HeadlessOptions { Seed = 1234 });
        GameState.SoundPlayer = Sounds.Add;
        if (tutorialDone)
        {
            Services.Store.SetInt("Edu", 1);
        }

        if (sessionJson != null)
        {
            File.WriteAllText(Path.Combine(Host.DataDir, "session.json"), sessionJson);
        }

        Host.Engine.Screens.Register("Board", s => Build(s, columns, rows, configure));
        Host.Engine.Screens.Register("Other", s => s.CreateCanvas("Canvas", 0));
        Host.Engine.LoadScreenImmediately("Board");
    }

    public HeadlessHost Host { get; }
    public GridController Grid { get; private set; } = null!;
    public SceneObject BoardObject { get; private set; } = null!;
    public SceneObject AnimationCanvas { get; private set; } = null!;
    public RecordingPopup GameOver { get; } = new();
    public RecordingPopup UseBoost { get; } = new();
    public RecordingPopup NextLevel { get; } = new();
    public List<GameState.AudioType> Sounds { get; } = [];

    public IEnumerable<string> Errors => Host.ReportedErrors.Select(e => e.Message);

    public GridItem Cell(int x, int y) => Grid.gridModel_!.GetValue(x, y)!;

    public string SessionText => File.ReadAllText(Path.Combine(Host.DataDir, "session.json"));

    private void Build(Screen s, int columns, int rows, Action<GridController>? configure)
    {
        var canvas = s.CreateCanvas("Canvas", 0).Owner;
        AnimationCanvas = GameScreen.CreateBoardLayer(s.CreateCanvas("AnimationCanvas", 5).Owner, "AnimationArea");
        var popups = s.CreateCanvas("PopupCanvas", 20).Owner;
        BoardObject = canvas.CreateChild("Board");
        GameScreen.PlaceBoardRect(BoardObject.Rect);
        var controlParent = canvas.CreateChild("ControlParent");
        controlParent.Rect.Stretch();
        popups.CreateChild("GameOver").AddComponent(GameOver);
        popups.CreateChild("UseBoost").AddComponent(UseBoost);
        popups.CreateChild("NextLevel").AddComponent(NextLevel);
        var edu = canvas.CreateChild("Education").AddComponent(new EduController());

        var grid = GameScreen.NewGridController(BoardObject, controlParent, AnimationCanvas, edu, columns, rows);
        grid.GOPopup = GameOver;
        grid.UBPopup = UseBoost;
        grid.NLPopup = NextLevel;
        configure?.Invoke(grid);
        Grid = grid;
        s.CreateRoot("GridController").AddComponent(grid);
    }

    /// <summary>A block built like the restore builds one, placed without any merge test.</summary>
    public GridItem Put(int x, int y, int number, params D[] arrows)
    {
        var cell = Cell(x, y);
        cell.PlaceControlBlock(MakeBlock(number, arrows, out var map), number, map);
        return cell;
    }

    public SceneObject MakeBlock(int number, D[] arrows, out OrderedDictionary<D, SceneObject> map)
    {
        map = [];
        return Grid.NewBlock(number, arrows, map);
    }

    /// <summary>A player's move with a chosen block: it replaces the waiting one and is dropped on (x, y).</summary>
    public void Drop(int x, int y, int number, params D[] arrows)
    {
        SetWaiting(number, arrows);
        DropWaiting(x, y);
    }

    /// <summary>Replaces the waiting control block with one of a chosen number and arrows.</summary>
    public void SetWaiting(int number, params D[] arrows)
    {
        Grid.ReplaceWaitingBlock(number, arrows);
    }

    /// <summary>The waiting control block dropped on (x, y), as the pointer handler drops it.</summary>
    public void DropWaiting(int x, int y)
    {
        Cell(x, y).PlaceControlBlock(Grid.controlBlock_!, Grid.controlNumber_, Grid.controlArrows_);
        Grid.ResetControlValues();
        if (!Grid.CheckBlock(x, y, false))
        {
            Grid.NextMove(false);
        }
    }

    /// <summary>Steps until the merge chain has ended and a new control block waits.</summary>
    public void Settle(int maxFrames = 600) => Host.StepUntil(() => Grid.controlBlock_ != null, maxFrames, "next control block");

    /// <summary>Steps until every leave animation on the board has ended.</summary>
    public void StepUntilStill(int maxFrames = 600) =>
        Host.StepUntil(() => AnimationCanvas.Children.Count == 0 && AllCells().All(c => c.GetControlBlock()?.GetComponent<BlockAnimationController>()?.CurrentType is null or BlockAnimationController.AnimationType.Idle), maxFrames, "board still");

    public IEnumerable<GridItem> AllCells()
    {
        var m = Grid.gridModel_!;
        for (var x = 0; x < m.GetWidth(); x++)
        {
            for (var y = 0; y < m.GetHeight(); y++)
            {
                yield return m.GetValue(x, y)!;
            }
        }
    }

    public void Dispose()
    {
        GameState.ResetForTests();
        Host.Dispose();
    }
}

/// <summary>A popup that only records what the board asks of it.</summary>
internal sealed class RecordingPopup : Component, IPopup
{
    private bool shown_;

    public List<IPopup.PopupInitializer> Shows { get; } = [];
    public int Hides { get; private set; }

    public void Show(IPopup.PopupInitializer initializer)
    {
        Shows.Add(initializer);
        shown_ = true;
    }

    public void OnShown()
    {
    }

    public void OnHided() => shown_ = false;

    public void Hide()
    {
        Hides++;
        shown_ = false;
    }

    public bool IsShown() => shown_;
}
