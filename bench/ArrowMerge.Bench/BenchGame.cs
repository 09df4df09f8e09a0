using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Bench;

/// <summary>The whole game on the headless host, booted as the desktop boots it, with a pointer that plays it.</summary>
internal sealed class BenchGame : IDisposable
{
    private readonly string dataDir_;

    private BenchGame(string dataDir, int seed)
    {
        dataDir_ = dataDir;
        GameState.ResetForTests();
        Host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir, Seed = seed });
    }

    public HeadlessHost Host { get; }
    public GridController? Grid { get; private set; }

    /// <summary>A data folder on the real disk (not a RAM disk), so that a save's flush costs what it costs a player.</summary>
    public static string NewDataDir()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "bench-data", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static BenchGame Menu(int seed = 11)
    {
        var g = new BenchGame(NewDataDir(), seed);
        Services.Store.SetInt("Edu", 1);
        GameBootstrap.Install(g.Host);
        return g;
    }

    /// <summary>A new game past the loading overlay; with the tutorial still to play when asked.</summary>
    public static BenchGame NewGame(bool tutorial = false, int seed = 11)
    {
        var g = new BenchGame(NewDataDir(), seed);
        if (!tutorial)
        {
            Services.Store.SetInt("Edu", 1);
        }

        GameBootstrap.Install(g.Host);
        g.Host.Tap("NewGameButton");
        g.EnterGame();
        return g;
    }

    /// <summary>A saved board continued from the menu: its master blocks flicker on fire all the time.</summary>
    public static BenchGame Continue(string sessionJson, int seed = 11)
    {
        var dir = NewDataDir();
        File.WriteAllText(Path.Combine(dir, Repository.SESSION_FILE_NAME), sessionJson);
        var g = new BenchGame(dir, seed);
        Services.Store.SetInt("Edu", 1);
        Services.Store.SetInt("HasData", 1);
        GameBootstrap.Install(g.Host);
        g.Host.Tap("ContinueButton");
        g.EnterGame();
        return g;
    }

    private void EnterGame()
    {
        Host.StepUntil(() => Host.Screen?.Name == GameScreen.Name, 600, "the game screen");
        Grid = Find<GridController>();
        Host.StepUntil(() => Grid?.controlBlock_ != null || !GameState.EducationCompleted(), 600, "the first control block");
        Host.StepUntil(() => Host.Find("LoadingOverlay") is not { ActiveInHierarchy: true }, 600, "the loading overlay to hide");
        Host.Step(2);
    }

    public T? Find<T>()
        where T : class
    {
        foreach (var r in Host.Screen!.Roots)
        {
            if (r.GetComponentInChildren<T>() is { } c)
            {
                return c;
            }
        }

        return null;
    }

    public Vector2 CellPx(int x, int y) => Host.ScreenCenter(Grid!.gridModel_!.GetValue(x, y)!.GetEmptyBlock());

    public Vector2 ControlPx => Host.ScreenCenter(Grid!.controlBlock_!);

    /// <summary>A board of 20 blocks, three of them master blocks on fire, that merges nothing as it stands.</summary>
    public static string AnimatedSession()
    {
        var cells = new List<string>();
        for (var x = 0; x < 5; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                if ((x + y) % 5 == 4)
                {
                    continue;
                }

                // Neighbours never hold the same number and no arrow points back, so nothing merges.
                var number = 1 + ((x + (2 * y)) % 5);
                var master = (x, y) is (0, 0) or (2, 2) or (4, 0) ? "true" : "false";
                cells.Add("{\"number\":" + number + ",\"arrows\":[0],\"x\":" + x + ",\"y\":" + y + ",\"isMasterBlock\":" + master + "}");
            }
        }

        return "{\"level\":1,\"useBoostDialogShown\":true,\"boostStatus\":[],\"gridState\":[" + string.Join(",", cells) + "]}";
    }

    /// <summary>
    /// A board on which a waiting 3 dropped on (2, 2) runs a chain of four steps to 7, a level up: the 3 above,
    /// then the 4 on the left, the 5 below and the 6 up left, each with arrows on all sides.
    /// </summary>
    public static string ChainSession()
    {
        const string all = "[0,1,2,3,4,5,6,7]";
        (int X, int Y, int N, string Arrows)[] cells =
        [
            (2, 1, 3, all), (1, 2, 4, all), (2, 3, 5, all), (1, 1, 6, all), (1, 3, 2, "[0]"), (3, 3, 1, "[6]"),
            (3, 1, 2, "[2,4]"), (3, 2, 1, "[0]"), (0, 0, 5, "[5]"), (4, 4, 4, "[1]"), (0, 4, 2, "[3]"),
        ];
        var list = cells.Select(static c => "{\"number\":" + c.N + ",\"arrows\":" + c.Arrows + ",\"x\":" + c.X + ",\"y\":" + c.Y + ",\"isMasterBlock\":false}");
        return "{\"level\":1,\"useBoostDialogShown\":true,\"boostStatus\":[],\"gridState\":[" + string.Join(",", list) + "]}";
    }

    /// <summary>Gives the waiting block a chosen number and arrows.</summary>
    public void SetWaiting(int number, params GridItem.Direction[] arrows)
    {
        var grid = Grid!;
        var block = grid.controlBlock_!;
        foreach (var a in grid.controlArrows_.Values)
        {
            Host.Engine.Destroy(a);
        }

        grid.controlArrows_.Clear();
        foreach (var d in arrows)
        {
            grid.controlArrows_[d] = GridItem.CreateArrow(block, d, BlockTemplates.Arrow, BlockTemplates.SideArrow);
        }

        grid.controlNumber_ = number;
        GridItem.ShowNumber(block, number);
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
