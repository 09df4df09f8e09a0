using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.HeadlessRunner;

/// <summary>
/// Plays the game the way a player would, by pointer only: starts or continues from the menu, drags the
/// waiting block onto empty cells, now and then drags a boost onto a block, and answers every popup (game
/// over: a new game, or a second chance as if the advert had paid out).
/// </summary>
public sealed class PointerBot
{
    // Topmost first: two popups can be open at once (one still opening when the next came), and a tap reaches the one on top.
    private static readonly string[] PopupNames = ["AdPlice", "NotEnoughCoins", "NextLevel", "UseBoost", "GameOver"];

    private readonly HeadlessHost host_;
    private readonly Random random_;

    public PointerBot(HeadlessHost host, int seed)
    {
        host_ = host;
        random_ = new Random(seed);
    }

    /// <summary>Chance that a move is a boost drop instead of a block drop.</summary>
    public double BoostChance { get; init; } = 0.1;

    /// <summary>Chance that a game over is answered with a second chance instead of a new game.</summary>
    public double SecondChanceChance { get; init; } = 0.4;

    /// <summary>Chance that the bot looks for a cell where the waiting block merges.</summary>
    public double MergeChance { get; init; } = 0.7;

    /// <summary>Frames a single wait may take before the bot gives up (a hang is a failure, not a slow game).</summary>
    public int MaxWaitFrames { get; init; } = 2400;

    public int GamesOver { get; private set; }

    public int SecondChances { get; private set; }

    public int BoostDrops { get; private set; }

    /// <summary>Whether the last move ended with a save (a remove boost, or a boost that could not be paid, does not).</summary>
    public bool SavedLastMove { get; private set; }

    public GridController? Grid => FindComponent<GridController>();

    /// <summary>Taps Continue when the menu offers it (or when asked for a new game, New game), then waits for the board.</summary>
    public bool EnterGame(bool preferContinue = true)
    {
        host_.StepUntil(() => host_.Screen?.Name == SceneLoader.Scenes.MainMenu.ToString() && FindComponent<MenuController>() != null, MaxWaitFrames, "the main menu");
        host_.Step();
        var continueButton = host_.Find("ContinueButton");
        var continued = preferContinue && continueButton is { ActiveInHierarchy: true };
        host_.Tap(continued ? continueButton! : host_.Get("NewGameButton"));
        host_.StepUntil(() => host_.Screen?.Name == GameScreen.Name && Grid is { controlBlock_: not null }, MaxWaitFrames, "the game screen");
        host_.StepUntil(() => host_.Find("LoadingOverlay") is not { ActiveInHierarchy: true }, MaxWaitFrames, "the loading overlay to hide");
        return continued;
    }

    /// <summary>Plays one move to its end (a new block waiting, the board saved) and says what it did.</summary>
    public string PlayMove()
    {
        var grid = Grid ?? throw new InvalidOperationException("the game screen is not on show");
        AnswerPopups(grid);
        WaitSettled(grid);

        var crumbs = host_.Breadcrumbs.Count;
        var cells = AllCells(grid).ToList();
        var occupied = cells.Where(c => !c.IsEmpty()).ToList();
        var empty = cells.Where(c => c.IsEmpty()).ToList();
        string what;
        if (occupied.Count > 0 && random_.NextDouble() < BoostChance && MovableBoost(grid) is { } boost)
        {
            var target = occupied[random_.Next(occupied.Count)];
            BoostDrops++;
            what = "boost " + boost.GetComponent<BoostController>()!.type.ToString() + " on " + target.X + "," + target.Y;
            host_.Drag(host_.ScreenCenter(boost), host_.ScreenCenter(target.GetEmptyBlock()), 4);
        }
        else if (empty.Count > 0)
        {
            // Mostly where the waiting block merges, so that chains, level rises and coins come up often.
            var merging = empty.Where(c => Merges(grid, c)).ToList();
            var pool = merging.Count > 0 && random_.NextDouble() < MergeChance ? merging : empty;
            var target = pool[random_.Next(pool.Count)];
            what = "block " + grid.controlNumber_ + " to " + target.X + "," + target.Y;
            host_.Drag(host_.ScreenCenter(grid.controlBlock_!), host_.ScreenCenter(target.GetEmptyBlock()), 4);
        }
        else
        {
            // A full board whose game-over popup has not opened yet: let the sweep catch up.
            what = "wait";
            host_.Step();
        }

        WaitSettled(grid);
        SavedLastMove = false;
        for (var i = crumbs; i < host_.Breadcrumbs.Count; i++)
        {
            SavedLastMove |= host_.Breadcrumbs[i] == "[GridController] create serialize state";
        }

        return what + "; level " + GameState.Level() + "; coins " + GameState.CoinsBallance();
    }

    /// <summary>Steps until no block animation runs and nothing is lifted onto the animation canvas.</summary>
    public void WaitStill(GridController grid) =>
        host_.StepUntil(
            () => grid.animationCanvas is not { Children.Count: > 0 }
                && AllCells(grid).All(c => c.GetControlBlock()?.GetComponent<BlockAnimationController>()?.CurrentType is null or BlockAnimationController.AnimationType.Idle or BlockAnimationController.AnimationType.OnFire),
            MaxWaitFrames,
            "the board to come to rest");

    /// <summary>Answers whatever popup is open until none is, waiting for each to finish opening first.</summary>
    public void AnswerPopups(GridController grid)
    {
        for (var guard = 0; guard < 50; guard++)
        {
            var popup = ShownPopup();
            if (popup == null)
            {
                return;
            }

            var (obj, component) = popup.Value;
            var panel = obj.FindChild("Panel") ?? throw new InvalidOperationException("popup " + obj.Name + " has no panel");
            var secondChance = obj.Name == "GameOver" && random_.NextDouble() < SecondChanceChance;
            if (obj.Name == "GameOver")
            {
                GamesOver++;
            }

            // Every control of the game-over popup leads on (a new game or the menu); a paying advert would
            // close it and hand out the second chance, so the bot closes it as the advert would.
            var button = obj.Name switch
            {
                "GameOver" => secondChance ? null : panel.FindChild("NewGameButton"),
                "NextLevel" => panel.FindChild("ContinueButton"),
                _ => panel.FindChild("OkButton") ?? panel.FindChild("CloseButton"),
            };
            if (button == null && !secondChance)
            {
                throw new InvalidOperationException("popup " + obj.Name + " has no button");
            }

            // A tap while the popup is still opening is dropped, as it would be for a player: tap until it closes.
            host_.StepUntil(
                () =>
                {
                    if (!component.IsShown())
                    {
                        return true;
                    }

                    if (button != null)
                    {
                        host_.Tap(button);
                    }
                    else
                    {
                        component.Hide();
                    }

                    host_.Step(2);
                    return !component.IsShown();
                },
                MaxWaitFrames,
                "popup " + obj.Name + " to close");

            if (secondChance)
            {
                SecondChances++;

                // The advert trigger never pays out in this game; the outcome a paying advert would bring.
                grid.OnRewarded(true, IPopup.PopupType.GameOver);
            }

            WaitSettled(grid);
        }

        throw new InvalidOperationException("popups keep opening");
    }

    public static IEnumerable<GridItem> AllCells(GridController grid)
    {
        var model = grid.gridModel_;
        if (model == null)
        {
            yield break;
        }

        for (var x = 0; x < model.GetWidth(); x++)
        {
            for (var y = 0; y < model.GetHeight(); y++)
            {
                if (model.GetValue(x, y) is { } cell)
                {
                    yield return cell;
                }
            }
        }
    }

    public T? FindComponent<T>()
        where T : class => host_.Screen?.FindComponent<T>();

    /// <summary>The move has resolved: a block waits again (or a popup opened and waits for an answer).</summary>
    private void WaitSettled(GridController grid) =>
        host_.StepUntil(
            () => (grid.controlBlock_ != null && grid.currentCheckBlock_ == null && grid.draggedBoost_.draggable == null) || ShownPopup() != null,
            MaxWaitFrames,
            "the move to resolve");

    private static bool Merges(GridController grid, GridItem cell)
    {
        foreach (var d in grid.controlArrows_.Keys)
        {
            var (dx, dy) = GridItem.GetDirectionOffset(d);
            var n = grid.gridModel_?.GetValue(cell.X + dx, cell.Y + dy);
            if (n != null && !n.IsEmpty() && n.Number() == grid.controlNumber_ && n.HasArrow(GridItem.GetOppositeDirection(d)))
            {
                return true;
            }
        }

        return false;
    }

    private (SceneObject Owner, PopupBase Component)? ShownPopup()
    {
        foreach (var name in PopupNames)
        {
            if (host_.Find(name) is { } o && o.GetComponent<PopupBase>() is { } p && p.IsShown())
            {
                return (o, p);
            }
        }

        return null;
    }

    // Only boosts still on sale for coins: one paid by advert would wait for an advert this game never shows.
    private SceneObject? MovableBoost(GridController grid)
    {
        var movable = grid.boosts.Where(b => b.ActiveInHierarchy && b.GetComponent<BoostController>() is { } c && c.PaymentType == BoostController.BoostPayment.Coins).ToList();
        return movable.Count == 0 ? null : movable[random_.Next(movable.Count)];
    }
}
