/*
 * Runs the tutorial as a sequence of stages: each SwitchEducationStage call does the work of
 * leaving the current stage, then stores the next. The getters answer for the stored stage, so a
 * caller switches first, then asks for the move, then hands its cell to PrepareItem. Objects
 * lifted onto a layer are remembered as records, which MoveBack needs to return them. Switching
 * once more from the closing stage starts a one-frame routine that tells GameState the tutorial is
 * complete.
 */
using System.Collections;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The scripted first game: three fixed moves on fixed cells, a description of each boost, a closing text.
/// It lifts the current target cell, the waiting block's holder and the boost being described onto two layers
/// above a dimmed screen and puts them back where they stood when the tutorial ends.
/// </summary>
public sealed class EduController : Component
{
    /// <summary>
    /// The numeric order matters: IsMoveStage compares with PlusOneBoostDesc, so a new move stage
    /// needs a value below it and a new boost stage a value above it.
    /// </summary>
    public enum EducationStage
    {
        None = 0,
        FirstMove = 1,
        SecondMove = 2,
        LastMove = 3,
        PlusOneBoostDesc = 4,
        RotateBoostDesc = 5,
        RemoveBoostDesc = 6,
        AllSidesBoostDesc = 7,
        Completed = 8,
    }

    /// <summary>Where an object stood before it was moved onto a tutorial layer.</summary>
    public record struct EducationBlock(GridItem? gridItem, SceneObject moveBlock, SceneObject? moveParent, int sortIndex);

    private const string UNREACHABLE = "[CountController] Unreacheble code";

    // ---- editor-set: the script ----
    public (int x, int y) firstMove;
    public (int x, int y) secondMove;
    public (int x, int y) lastMove;
    public Template? borderPrebuf;
    public SceneObject? educationCanvas;
    public SceneObject? boostCanvas;
    public SceneObject? controlParent;
    public GridItem.Direction[] firstMoveDirections = [];
    public GridItem.Direction[] secondMoveDirections = [];
    public GridItem.Direction[] lastMoveDirections = [];
    public GridItem.Direction firstMoveMergeDirection = GridItem.Direction.Center;
    public GridItem.Direction secondMoveMergeDirection = GridItem.Direction.Center;
    public SceneObject? firstMoveEducationText;
    public SceneObject? secondMoveEducationText;
    public SceneObject? lastMoveEducationText;
    public int firstMoveEducationNumber = 1;
    public int secondMoveEducationNumber = 1;
    public int lastMoveEducationNumber = 1;
    public SceneObject? plusOneBoostDescription;
    public SceneObject? rotateBoostDescription;
    public SceneObject? removeBoostDescription;
    public SceneObject? allSidesBoostDescription;
    public SceneObject? plusOneBoost;
    public SceneObject? rotateBoost;
    public SceneObject? removeBoost;
    public SceneObject? allSidesBoost;
    public SceneObject? educationText;

    // ---- run-time ----
    private EducationStage stage_;
    private SceneObject? educationBorder_;
    /// <summary>
    /// Cells lifted by PrepareItem, oldest first. They stay on the layer through the later moves
    /// and boost descriptions and go back together in ResetEducationBlocks.
    /// </summary>
    private readonly List<EducationBlock> blocks_ = [];
    private EducationBlock? currentEducationBoost_;
    private EducationBlock? educationControl_;
    private SceneObject? currentEduText_;

    /// <summary>The stage the tutorial is in; for the screen's tap control and for tests.</summary>
    public EducationStage CurrentStage => stage_;

    /// <summary>
    /// Hides the texts until their stages come. A missing one is skipped without a report here;
    /// SetActive reports a missing boost description or closing text when it is due.
    /// </summary>
    protected override void OnCreated()
    {
        SceneObject?[] shownLater =
        [
            educationText, firstMoveEducationText, secondMoveEducationText, lastMoveEducationText,
            plusOneBoostDescription, rotateBoostDescription, removeBoostDescription, allSidesBoostDescription,
        ];
        foreach (var o in shownLater)
        {
            o?.SetActive(false);
        }
    }

    /// <summary>
    /// A player who has finished starts at Completed, where the stage getters have no answer;
    /// otherwise the stage is None and needs one SwitchEducationStage before the first move can be
    /// asked for.
    /// </summary>
    public void Initialize() => stage_ = GameState.EducationCompleted() ? EducationStage.Completed : EducationStage.None;

    public int GetEducationBlockNumber()
    {
        Services.Crash.Breadcrumb("[EduController] GetEducationBlockNumber:: onStage: " + stage_.ToString());
        switch (stage_)
        {
            case EducationStage.FirstMove:
                return firstMoveEducationNumber;
            case EducationStage.SecondMove:
                return secondMoveEducationNumber;
            case EducationStage.LastMove:
                return lastMoveEducationNumber;
            default:
                Errors.Report(UNREACHABLE);
                return 1;
        }
    }

    /// <summary>
    /// Spreads the array into a new list, so a caller can change the result without changing the
    /// script. Outside the move stages the list is empty, not null.
    /// </summary>
    public List<GridItem.Direction> GetEducationDirections()
    {
        Services.Crash.Breadcrumb("[EduController] GetEducationDirections:: onStage: " + stage_.ToString());
        switch (stage_)
        {
            case EducationStage.FirstMove:
                return [.. firstMoveDirections];
            case EducationStage.SecondMove:
                return [.. secondMoveDirections];
            case EducationStage.LastMove:
                return [.. lastMoveDirections];
            default:
                Errors.Report(UNREACHABLE);
                return [];
        }
    }

    /// <summary>
    /// The fallback (0, 0) can't be told from a scripted (0, 0), so ask only during a move;
    /// TargetCell gives null instead.
    /// </summary>
    public (int x, int y) GetMove()
    {
        Services.Crash.Breadcrumb("[EduController] GetMove:: onStage: " + stage_.ToString());
        switch (stage_)
        {
            case EducationStage.FirstMove:
                return firstMove;
            case EducationStage.SecondMove:
                return secondMove;
            case EducationStage.LastMove:
                return lastMove;
            default:
                Errors.Report(UNREACHABLE);
                return (0, 0);
        }
    }

    /// <summary>
    /// True as soon as the closing text is shown, which is before Waiter has told GameState, so the
    /// two can differ until that routine has run.
    /// </summary>
    public bool EducationCompleted() => stage_ == EducationStage.Completed;

    /// <summary>The current move's target cell, or none outside the moves: for hints asked every frame, so no breadcrumb.</summary>
    internal (int x, int y)? TargetCell => stage_ switch
    {
        EducationStage.FirstMove => firstMove,
        EducationStage.SecondMove => secondMove,
        EducationStage.LastMove => lastMove,
        _ => null,
    };

    /// <summary>
    /// None (0) counts too, so true here does not mean that GetMove has an answer: that needs a
    /// stage from 1 to 3.
    /// </summary>
    public bool IsMoveStage() => stage_ < EducationStage.PlusOneBoostDesc;

    /// <summary>Puts a target cell onto the tutorial layer, with the border on it.</summary>
    public void PrepareItem(GridItem item)
    {
        if (educationCanvas == null)
        {
            Errors.Report("[EduController] No education canvas found");
            return;
        }

        var cell = item.GetEmptyBlock();
        // The callback runs when the cell is already on the layer but before MoveOnto writes its
        // anchors back. Without a border template the cell is still lifted and recorded; only the
        // border is missing.
        blocks_.Add(MoveOnto(cell, educationCanvas, item, () =>
        {
            if (borderPrebuf == null)
            {
                Errors.Report("[EduController] No border template found");
                return;
            }

            educationBorder_ = borderPrebuf.Instantiate(cell);
            educationBorder_.SetActive(true);
        }));
    }

    /// <summary>
    /// Each case runs while stage_ still holds the stage being left. ShowEducationText and
    /// GetMergeDirection read it, so storing the new stage earlier would pick the wrong text and
    /// direction: the second move's text is chosen because stage_ is still FirstMove.
    /// </summary>
    public void SwitchEducationStage()
    {
        Services.Crash.Breadcrumb("[EduController] SwitchEducationStage:: onStage: " + stage_.ToString());
        switch (stage_)
        {
            case EducationStage.None:
                SetActive(boostCanvas, true, "boost canvas");
                ShowControlBlock();
                ShowEducationText();
                stage_ = EducationStage.FirstMove;
                break;
            case EducationStage.FirstMove:
                PrepareItemArrows();
                RestoreEducationBorder();
                ShowEducationText();
                stage_ = EducationStage.SecondMove;
                break;
            case EducationStage.SecondMove:
                PrepareItemArrows();
                RestoreEducationBorder();
                ShowEducationText();
                stage_ = EducationStage.LastMove;
                break;
            case EducationStage.LastMove:
                RestoreEducationBorder();
                // No text is chosen for LastMove, so this only hides the last move's text.
                ShowEducationText();
                SetActive(plusOneBoostDescription, true, "plus one boost description");
                ShowBoost(plusOneBoost);
                stage_ = EducationStage.PlusOneBoostDesc;
                break;
            case EducationStage.PlusOneBoostDesc:
                NextBoost(plusOneBoostDescription, rotateBoostDescription, rotateBoost);
                stage_ = EducationStage.RotateBoostDesc;
                break;
            case EducationStage.RotateBoostDesc:
                NextBoost(rotateBoostDescription, removeBoostDescription, removeBoost);
                stage_ = EducationStage.RemoveBoostDesc;
                break;
            case EducationStage.RemoveBoostDesc:
                NextBoost(removeBoostDescription, allSidesBoostDescription, allSidesBoost);
                stage_ = EducationStage.AllSidesBoostDesc;
                break;
            // The boost, the cells and the control go back before the closing text shows;
            // boostCanvas itself stays active until the next call.
            case EducationStage.AllSidesBoostDesc:
                SetActive(allSidesBoostDescription, false, "all sides boost description");
                HideBoost();
                ResetEducationBlocks();
                HideControlBlock();
                SetActive(educationText, true, "education text");
                GameState.PlaySound(GameState.AudioType.ButtonPressed);
                stage_ = EducationStage.Completed;
                break;
            // The stage stays Completed here; what ends the tutorial for the game is Waiter's call
            // a frame later.
            case EducationStage.Completed:
                SetActive(educationText, false, "education text");
                SetActive(boostCanvas, false, "boost canvas");
                GameState.PlaySound(GameState.AudioType.ButtonPressed);
                StartRoutine(Waiter());
                break;
            default:
                Errors.Report(UNREACHABLE);
                break;
        }
    }

    /// <summary>
    /// Ends the tutorial through the same one-frame wait, without touching the stage, canvases or
    /// texts.
    /// </summary>
    public void WaitForCompleted() => StartRoutine(Waiter());

    /// <summary>
    /// HideBoost must come before ShowBoost: ShowBoost overwrites currentEducationBoost_, and the
    /// boost shown before would stay on the layer with no record to take it back.
    /// </summary>
    private void NextBoost(SceneObject? shown, SceneObject? next, SceneObject? nextBoost)
    {
        SetActive(shown, false, "boost description");
        SetActive(next, true, "boost description");
        HideBoost();
        ShowBoost(nextBoost);
        GameState.PlaySound(GameState.AudioType.ButtonPressed);
    }

    /// <summary>
    /// Picks the text of the stage about to begin from the one being left: None gives the first
    /// move's text, SecondMove the last move's. An unset text is passed over without a report.
    /// </summary>
    private void ShowEducationText()
    {
        currentEduText_?.SetActive(false);
        currentEduText_ = stage_ switch
        {
            EducationStage.None => firstMoveEducationText,
            EducationStage.FirstMove => secondMoveEducationText,
            EducationStage.SecondMove => lastMoveEducationText,
            _ => null,
        };
        currentEduText_?.SetActive(true);
    }

    private void ShowControlBlock()
    {
        if (controlParent == null || boostCanvas == null)
        {
            Errors.Report("[EduController] No control parent found");
            return;
        }

        educationControl_ = MoveOnto(controlParent, boostCanvas, null, null);
    }

    private void HideControlBlock()
    {
        if (educationControl_ is { } record)
        {
            MoveBack(record);
        }

        educationControl_ = null;
    }

    private void ShowBoost(SceneObject? showBoost)
    {
        if (showBoost == null || boostCanvas == null)
        {
            Errors.Report("[EduController] No boost to show found");
            return;
        }

        currentEducationBoost_ = MoveOnto(showBoost, boostCanvas, null, null);
    }

    private void HideBoost()
    {
        if (currentEducationBoost_ is { } record)
        {
            MoveBack(record);
        }

        currentEducationBoost_ = null;
    }

    /// <summary>
    /// Only the latest border is held, so this has to run before PrepareItem makes another.
    /// Clearing the field makes a second call do nothing.
    /// </summary>
    private void RestoreEducationBorder()
    {
        if (educationBorder_ != null)
        {
            Destroy(educationBorder_);
            educationBorder_ = null;
        }
    }

    /// <summary>
    /// Clearing the list afterwards keeps a later call from moving the same cells again.
    /// </summary>
    private void ResetEducationBlocks()
    {
        foreach (var record in blocks_)
        {
            MoveBack(record);
        }

        blocks_.Clear();
    }

    /// <summary>Looks up the arrow of the move just made that the next move merges with.</summary>
    private void PrepareItemArrows()
    {
        if (blocks_.Count == 0)
        {
            Errors.Report("[EduController] No education block found");
            return;
        }

        // The last lifted cell is that of the move just made, as long as the next cell is prepared
        // only after the stage switch.
        var item = blocks_[^1].gridItem;
        var direction = GetMergeDirection();
        item?.GetDirectionArrow(direction);
        RestoreArrowsBorders();
    }

    /// <summary>
    /// Only the first two moves have a merge direction, since no move follows the last one.
    /// </summary>
    private GridItem.Direction GetMergeDirection()
    {
        Services.Crash.Breadcrumb("[EduController] GetMergeDirection:: onStage: " + stage_.ToString());
        switch (stage_)
        {
            case EducationStage.FirstMove:
                return firstMoveMergeDirection;
            case EducationStage.SecondMove:
                return secondMoveMergeDirection;
            default:
                Errors.Report(UNREACHABLE);
                return GridItem.Direction.Center;
        }
    }

    private static void RestoreArrowsBorders()
    {
    }

    /// <summary>Waits one frame, then marks the tutorial completed; the board answers with an ordinary move.</summary>
    private static IEnumerator Waiter()
    {
        yield return null;
        GameState.CompleteEducation();
    }

    /// <summary>
    /// Moves an object onto a layer, keeping its place: the layers are laid out so that the object's own
    /// anchors and position mean the same spot there. <paramref name="beforeRestore"/> runs after the move.
    /// </summary>
    private static EducationBlock MoveOnto(SceneObject o, SceneObject layer, GridItem? item, Action? beforeRestore)
    {
        // Taken before SetParent, which changes the parent and with it the sibling index;
        // afterwards the old place could no longer be read.
        var record = new EducationBlock(item, o, o.Parent, o.SiblingIndex);
        var r = o.Rect;
        var anchoredPosition = r.AnchoredPosition;
        var anchorMax = r.AnchorMax;
        var anchorMin = r.AnchorMin;
        o.SetParent(layer, keepWorldPosition: true);
        beforeRestore?.Invoke();
        // Whatever reparenting did to these values, the saved ones replace it: an anchored
        // position of (40, -20) is (40, -20) again under the layer. Scale is not saved but set to
        // 1, whatever it was.
        r.AnchoredPosition = anchoredPosition;
        r.AnchorMax = anchorMax;
        r.AnchorMin = anchorMin;
        r.LocalScale = System.Numerics.Vector2.One;
        return record;
    }

    /// <summary>
    /// Returns an object to the parent and sibling index in its record, leaving alone one destroyed
    /// in the meantime. With no former parent the object is detached and the index is not applied.
    /// </summary>
    private static void MoveBack(EducationBlock record)
    {
        var o = record.moveBlock;
        if (o.IsDestroyed)
        {
            return;
        }

        o.SetParent(record.moveParent, keepWorldPosition: true);
        if (record.moveParent != null)
        {
            o.SiblingIndex = record.sortIndex;
        }
    }

    /// <summary>
    /// Lets the tutorial go on when an editor-set object is missing: it is reported under the given
    /// name and nothing else happens.
    /// </summary>
    private static void SetActive(SceneObject? o, bool active, string what)
    {
        if (o == null)
        {
            Errors.Report("[EduController] No " + what + " found");
            return;
        }

        o.SetActive(active);
    }
}
