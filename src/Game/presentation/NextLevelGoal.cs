using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// What the next level needs, in the top bar, as a sentence: "Make", a small block of the number that raises
/// the level, and the level it leads to ("Make 7 → level 2"), both from the game state's level rule.
/// </summary>
/// <remarks>
/// It follows the level itself rather than the level event: a new game on the same screen returns to level 1
/// without announcing it. Reading one number a frame costs nothing; the labels change only with the level.
/// </remarks>
public sealed class NextLevelGoal : Component
{
    /// <summary>The verb before the block.</summary>
    public const string MAKE_KEY = "game.goal.make";

    /// <summary>After the block: the arrow and the level it leads to, with "{0}" for the level.</summary>
    public const string LEVEL_KEY = "game.goal.next";

    /// <summary>A block picture: an image coloured as its number and a child "Number" with a text label.</summary>
    public SceneObject? block;

    /// <summary>The level it leads to; its entry carries "{0}" for the level.</summary>
    public LocalizedText? levelText;

    private int shownLevel_;

    /// <summary>The number shown on the block (read by tests).</summary>
    public int Number { get; private set; }

    protected override void OnEnabled() => Refresh();

    protected override void OnUpdate()
    {
        if (GameState.Level() != shownLevel_)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        shownLevel_ = GameState.Level();
        Number = GameState.NextLevelNumber();
        GridItem.ShowNumber(block, Number);
        if (levelText != null)
        {
            levelText.Count = GameState.LevelReachedBy(Number);
        }
    }
}
