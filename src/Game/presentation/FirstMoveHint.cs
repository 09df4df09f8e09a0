using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The hint line at the bottom of the game screen ("Drag the block onto the board"), shown while a block waits
/// for the first move of a game. The tutorial says it in its own words, so not while it runs. It only follows
/// the board; it never changes the game.
/// </summary>
public sealed class FirstMoveHint : Component
{
    public GridController? grid;
    public SceneObject? hint;

    protected override void OnStart()
    {
        // The board is built after the bottom of the screen; by the first frame it is there.
        grid ??= Engine.Screen?.FindComponent<GridController>();
        hint?.SetActive(Wanted());
    }

    protected override void OnUpdate()
    {
        var wanted = Wanted();
        if (hint != null && hint.ActiveSelf != wanted)
        {
            hint.SetActive(wanted);
        }
    }

    private bool Wanted() => grid != null && grid.AwaitingFirstMove && grid.controlBlock_ != null && GameState.EducationCompleted();
}
