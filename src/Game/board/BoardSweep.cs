using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The board's sweep at the end of every move (a level rise, blocks fallen below the level, crowns, then game
/// over or the boost offer by the empty cells left) and the second chance that empties a third of the board.
/// </summary>
internal sealed class BoardSweep(GridController grid)
{
    public void ClearMinimumBlocks()
    {
        var model = grid.gridModel_;
        if (model == null)
        {
            Errors.Report("[GridController] No grid model found");
            return;
        }

        int empty;
        bool restart;
        do
        {
            // Each pass counts afresh, so the decision below sees the empty cells of the board.
            empty = 0;
            restart = false;
            for (var x = 0; x < model.GetWidth() && !restart; x++)
            {
                for (var y = 0; y < model.GetHeight() && !restart; y++)
                {
                    var c = model.GetValue(x, y);
                    if (c == null)
                    {
                        continue;
                    }

                    restart = SweepCell(c);
                    if (c.IsEmpty())
                    {
                        empty++;
                    }
                }
            }
        }
        while (restart);

        var level = GameState.Level();
        if (empty == 0)
        {
            Services.Crash.Breadcrumb($"[GridController] game over. Level: {level}");
            grid.OpenPopup(grid.GOPopup, IPopup.PopupInitializer.GOInitializer(level), "game over");
            GameState.MakeGameOver();
        }
        else if (empty <= 5 && !GameState.UseBoostDialogShown())
        {
            Services.Crash.Breadcrumb($"[GridController] use boost dialog shown. Level: {level}");
            grid.OpenPopup(grid.UBPopup, IPopup.PopupInitializer.UBInitializer(), "use boost");
            GameState.SetUseBoostDialogShown();
        }
    }

    /// <summary>One cell of the sweep; true when the level rose and the scan must start again.</summary>
    private bool SweepCell(GridItem c)
    {
        var rose = false;
        if (!c.IsEmpty() && GameState.RaisesLevel(c.Number()))
        {
            var n = c.Number();
            var oldLevel = GameState.Level();
            var newLevel = GameState.LevelReachedBy(n);
            GameState.UpLevel(newLevel);
            GameState.PayLevelRise(oldLevel, newLevel);
            grid.OpenPopup(grid.NLPopup, IPopup.PopupInitializer.NLInitializer(newLevel, oldLevel, n), "next level");
            rose = true;
        }

        if (!c.IsEmpty())
        {
            var n = c.Number();
            if (n < GameState.Level())
            {
                c.Clear(GridItem.Direction.Center, true, null, true);
            }
            else if (n >= MaxNumber())
            {
                c.AddCrown();
            }

            if (n < MaxNumber())
            {
                c.RemoveCrown();
            }
        }

        return rose;
    }

    /// <summary>The largest allowed number, in 64 bits so that a huge level cannot wrap it.</summary>
    private static long MaxNumber() => (long)GameState.Level() + GameState.LEVEL_DELTA;

    public void ClearPart()
    {
        Services.Crash.Breadcrumb("[GridController] required clear part of the board");
        var model = grid.gridModel_;
        if (model != null)
        {
            var w = model.GetWidth();
            var h = model.GetHeight();
            var target = w * h / 3;
            var picked = new HashSet<(int, int)>();
            while (picked.Count < target)
            {
                var x = Services.Random.Range(0, w);
                var y = Services.Random.Range(0, h);
                if (!picked.Add((x, y)))
                {
                    continue;
                }

                model.GetValue(x, y)?.Clear(GridItem.Direction.Center, true, null, true);
            }
        }

        grid.ResetControlDragAndCheck();
        grid.NextMove(true);
    }
}
