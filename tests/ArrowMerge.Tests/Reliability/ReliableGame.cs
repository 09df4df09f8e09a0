using ArrowMerge.Game;
using ArrowMerge.HeadlessRunner;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// The whole game booted on a headless host over a data folder the test keeps, with the pointer bot and the
/// checks every reliability test makes: no fault escaped as an exception, the board holds only blocks the
/// game could have made, no block object is orphaned, and the saved board is the board on screen.
/// </summary>
internal sealed class ReliableGame : IDisposable
{
    public const string BlankScreen = "Blank";

    // Exception types that only ever come from a reported error or from reading a bad file; anything else
    // (a null reference, an index out of range) is a fault that a hook boundary caught.
    private static readonly HashSet<Type> ExpectedReports = [typeof(ReportedErrorException), typeof(System.Text.Json.JsonException), typeof(IOException), typeof(DamagedFileException)];

    public ReliableGame(string dataDir, int seed = 7, bool tutorialDone = true)
    {
        GameState.ResetForTests();
        Host = new HeadlessHost(new HeadlessOptions { DataDir = dataDir, Seed = seed, FrameTime = 1f / 30f });
        if (tutorialDone && !GameState.EducationCompleted())
        {
            GameState.CompleteEducation();
        }

        GameBootstrap.Install(Host);
        Host.Engine.Screens.Register(BlankScreen, s => s.CreateCanvas("Canvas", 0));
        Bot = new PointerBot(Host, seed);
    }

    public HeadlessHost Host { get; }

    public PointerBot Bot { get; }

    public GridController Grid => Bot.Grid ?? throw new InvalidOperationException("the game screen is not on show");

    public string SessionPath => Path.Combine(Host.DataDir, "session.json");

    public IReadOnlyList<Exception> Reported => Host.ReportedErrors;

    /// <summary>Opens the game screen straight away (as Continue or New game would), past the loading overlay.</summary>
    public void OpenGame(bool continueGame)
    {
        GameState.SetForceClear(!continueGame);
        Host.Engine.LoadScreenImmediately(GameScreen.Name);
        Host.StepUntil(() => Bot.Grid is { controlBlock_: not null } || Bot.Grid?.currentPopup_?.IsShown() == true, 600, "the first control block");
        Host.StepUntil(() => Host.Find("LoadingOverlay") is not { ActiveInHierarchy: true }, 600, "the loading overlay to hide");
    }

    /// <summary>Drops what was captured so far: the crash log keeps a bounded number of reports, and long runs fill it.</summary>
    public void ForgetCaptured()
    {
        Host.Crash.NonFatalReports.Clear();
        Host.Crash.CapturedBreadcrumbs.Clear();
    }

    /// <summary>Leaves the game screen, which clears the board and resets the running game.</summary>
    public void LeaveGame() => Host.Engine.LoadScreenImmediately(BlankScreen);

    public void AssertNoFaultSince(int reportedBefore)
    {
        for (var i = reportedBefore; i < Reported.Count; i++)
        {
            var e = Reported[i];
            Assert.True(ExpectedReports.Contains(e.GetType()), "a fault escaped: " + e);
        }
    }

    /// <summary>Every block on the board is one the game can play with, and no block object is left over.</summary>
    public void AssertBoardSound()
    {
        var grid = Grid;
        var cells = PointerBot.AllCells(grid).ToList();
        foreach (var c in cells.Where(c => !c.IsEmpty()))
        {
            Assert.InRange(c.Number(), 1, GridController.MAX_RESTORED_NUMBER + 64);
            var directions = c.GetDirections();
            Assert.All(directions, d => Assert.InRange((int)d, 0, 7));
            Assert.Equal(directions.Count, directions.Distinct().Count());
            var block = c.GetControlBlock()!;
            Assert.False(block.IsDestroyed);
            var arrows = block.Children.Count(o => o.Name is "Arrow(Clone)" or "SideArrow(Clone)" && !o.IsDestroyPending);
            Assert.Equal(directions.Count, arrows);
        }

        Assert.InRange(GameState.Level(), 1, GameState.MAX_LEVEL + GridController.MAX_RESTORED_NUMBER);
        var live = 0;
        foreach (var root in Host.Screen!.Roots)
        {
            root.Walk(o =>
            {
                if (o.Name == "ControlBlock(Clone)" && !o.IsDestroyed && !o.IsDestroyPending)
                {
                    live++;
                }
            });
        }

        Assert.Equal(cells.Count(c => !c.IsEmpty()) + (grid.controlBlock_ != null ? 1 : 0), live);
    }

    /// <summary>The last save lists exactly the blocks on the board (x, y, number, arrows in order, master flag).</summary>
    public void AssertSavedBoardIsShown(string? move = null)
    {
        var saved = SessionDocument.Cells(File.ReadAllText(SessionPath));
        var shown = PointerBot.AllCells(Grid).Where(c => !c.IsEmpty() && !c.IsLeaving()).Select(SessionDocument.Describe).ToList();
        Assert.True(shown.SequenceEqual(saved), "after " + move + " the board shows " + string.Join(" ", shown) + " but the save holds " + string.Join(" ", saved));
    }

    /// <summary>Every object on the game screen that is alive, counted the same way each time.</summary>
    public int LiveObjects()
    {
        var n = 0;
        foreach (var root in Host.Screen!.Roots)
        {
            root.Walk(o =>
            {
                if (!o.IsDestroyed && !o.IsDestroyPending)
                {
                    n++;
                }
            });
        }

        return n;
    }

    /// <summary>Live objects that hang under the blocks on the board and under the waiting block.</summary>
    public int BlockObjects()
    {
        var n = 0;
        var grid = Grid;
        var blocks = PointerBot.AllCells(grid).Where(c => !c.IsEmpty()).Select(c => c.GetControlBlock()!).ToList();
        if (grid.controlBlock_ != null)
        {
            blocks.Add(grid.controlBlock_);
        }

        foreach (var b in blocks)
        {
            b.Walk(o =>
            {
                if (!o.IsDestroyed && !o.IsDestroyPending)
                {
                    n++;
                }
            });
        }

        return n;
    }

    public void Dispose()
    {
        Host.Dispose();
        GameState.ResetForTests();
    }
}
