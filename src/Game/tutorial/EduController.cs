using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The scripted first game. For now it has no script: a first game marks the tutorial completed one frame
/// after the board starts, and ordinary play begins.
/// </summary>
public sealed class EduController : Component
{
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

    private EducationStage stage_;

    public void Initialize() => stage_ = GameState.EducationCompleted() ? EducationStage.Completed : EducationStage.None;

    public int GetEducationBlockNumber()
    {
        Services.Crash.Breadcrumb("[EduController] GetEducationBlockNumber:: onStage: " + stage_.ToString());
        Errors.Report("[CountController] Unreacheble code");
        return 1;
    }

    public List<GridItem.Direction> GetEducationDirections()
    {
        Services.Crash.Breadcrumb("[EduController] GetEducationDirections:: onStage: " + stage_.ToString());
        Errors.Report("[CountController] Unreacheble code");
        return [];
    }

    public (int x, int y) GetMove()
    {
        Services.Crash.Breadcrumb("[EduController] GetMove:: onStage: " + stage_.ToString());
        Errors.Report("[CountController] Unreacheble code");
        return (0, 0);
    }

    public bool EducationCompleted() => stage_ == EducationStage.Completed;

    public bool IsMoveStage() => stage_ < EducationStage.PlusOneBoostDesc;

    public void PrepareItem(GridItem item)
    {
    }

    public void SwitchEducationStage()
    {
        Services.Crash.Breadcrumb("[EduController] SwitchEducationStage:: onStage: " + stage_.ToString());
        if (stage_ == EducationStage.Completed)
        {
            return;
        }

        stage_ = EducationStage.Completed;
        StartRoutine(Waiter());
    }

    private static IEnumerator<object?> Waiter()
    {
        yield return null;
        GameState.CompleteEducation();
    }
}
