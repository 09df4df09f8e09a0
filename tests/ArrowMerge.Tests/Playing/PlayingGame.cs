using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Playing;

/// <summary>
/// A whole game on the headless host, past the menu and the loading overlay, with helpers to lay out the
/// board and to play it by pointer in screen pixels.
/// </summary>
internal sealed class PlayingGame : IDisposable
{
    public PlayingGame(int coins = 0, bool educationCompleted = true, int seed = 11, float screenWidth = 540f, float screenHeight = 960f)
    {
        Host = new HeadlessHost(new HeadlessOptions { Seed = seed, ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        GameState.ResetForTests();
        if (educationCompleted)
        {
            Platform.Services.Store.SetInt("Edu", 1);
        }

        Platform.Services.Store.SetInt("CoinBallance", coins);
        GameBootstrap.Install(Host);
        var menu = FindComponent<MenuController>() ?? throw new InvalidOperationException("no main menu");
        menu.NewGame();
        Host.StepUntil(() => FindComponent<GridController>()?.controlBlock_ != null, 600, "the first control block");
        Grid = FindComponent<GridController>()!;
        Host.StepUntil(() => Host.Find("LoadingOverlay") is not { ActiveInHierarchy: true }, 600, "the loading overlay to hide");
        Host.Step(2);
    }

    public HeadlessHost Host { get; }
    public GridController Grid { get; }

    public GridItem Cell(int x, int y) => Grid.gridModel_!.GetValue(x, y)!;

    public Vector2 CellPx(int x, int y) => Host.ScreenCenter(Cell(x, y).GetEmptyBlock());

    public Vector2 ControlPx => Host.ScreenCenter(Grid.controlBlock_!);

    public SceneObject BoostItem(BoostController.BoostType type) =>
        Grid.boosts.First(b => b.GetComponent<BoostController>()!.type == type);

    public Vector2 BoostPx(BoostController.BoostType type) => Host.ScreenCenter(BoostItem(type));

    public T? FindComponent<T>()
        where T : class => Host.Screen!.FindComponent<T>();

    /// <summary>Puts a block straight into a cell, built as a restore builds it.</summary>
    public GridItem Place(int x, int y, int number, params GridItem.Direction[] arrows)
    {
        var map = new OrderedDictionary<GridItem.Direction, SceneObject>();
        var block = Grid.NewBlock(number, arrows, map);
        var cell = Cell(x, y);
        cell.PlaceControlBlock(block, number, map);
        return cell;
    }

    /// <summary>Gives the waiting control block a known number and arrows.</summary>
    public void SetControl(int number, params GridItem.Direction[] arrows)
    {
        var block = Grid.controlBlock_!;
        foreach (var a in Grid.controlArrows_.Values)
        {
            Host.Engine.Destroy(a);
        }

        Grid.controlArrows_.Clear();
        foreach (var d in arrows)
        {
            Grid.controlArrows_[d] = GridItem.PrepareArrow((GridItem.IsDirectionSided(d) ? BlockTemplates.SideArrow : BlockTemplates.Arrow).Instantiate(block), d);
        }

        Grid.controlNumber_ = number;
        GridItem.ShowNumber(block, number);
    }

    /// <summary>Fills every cell but the listed ones with blocks that merge with nothing.</summary>
    public void FillExcept(params (int X, int Y)[] free)
    {
        for (var x = 0; x < 5; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                if (!free.Contains((x, y)) && Cell(x, y).IsEmpty())
                {
                    // Neighbours differ in number and point nowhere, so nothing merges.
                    Place(x, y, 1 + ((x + (2 * y)) % 5));
                }
            }
        }
    }

    public void Drag(Vector2 from, Vector2 to) => Host.Drag(from, to, 6);

    /// <summary>Steps until the current move has resolved and a control block waits again.</summary>
    public void SettleMove(string what) =>
        Host.StepUntil(() => Grid.controlBlock_ != null && Grid.currentCheckBlock_ == null, 600, what);

    public int Count(string breadcrumbStart) => Host.Breadcrumbs.Count(b => b.StartsWith(breadcrumbStart, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        GameState.ResetForTests();
    }
}
