using System.Collections;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The hint line at the bottom of the game screen. "Drag the block onto the board" while a block waits for the
/// first move of a game (with the keys too when the player is on the keyboard or a pad) (the tutorial says it in its own words, so not while it runs); and for a few seconds
/// after the waiting block or a boost is tapped instead of dragged, how that one is played, since a tap alone
/// plays nothing. It only follows the board; it never changes the game.
/// </summary>
public sealed class FirstMoveHint : Component
{
    public const string FIRST_MOVE_KEY = "game.hint";

    /// <summary>The first move's hint to a player on the keyboard or a pad, who is told the keys as well.</summary>
    public const string FIRST_MOVE_KEYS_KEY = "game.hint.keys";

    public const float KEYS_FONT_SIZE = 34f;
    public const string BLOCK_TAPPED_KEY = "game.hint.block";
    public const string BOOST_TAPPED_KEY = "game.hint.boost";
    public const string BOOST_USED_KEY = "game.hint.used";

    /// <summary>How long the line answers a tap, in seconds.</summary>
    public const float TAP_HINT_SECONDS = 3f;

    public GridController? grid;
    public SceneObject? hint;

    private LocalizedText? text_;
    private float fontSize_;
    private GridController? listened_;
    private string? tapKey_;
    private float tapUntil_;
    private Routine? tapRoutine_;

    protected override void OnStart()
    {
        // The board is built after the bottom of the screen; by the first frame it is there.
        grid ??= Engine.Screen?.FindComponent<GridController>();
        text_ = hint?.GetComponent<LocalizedText>();
        fontSize_ = text_?.FontSize ?? KEYS_FONT_SIZE;
        Listen();
        Show();
    }

    protected override void OnUpdate() => Show();

    protected override void OnDestroyed()
    {
        if (listened_ != null)
        {
            listened_.TappedInPlace -= OnTapped;
            listened_ = null;
        }
    }

    private void Listen()
    {
        if (grid != null && listened_ == null)
        {
            listened_ = grid;
            grid.TappedInPlace += OnTapped;
        }
    }

    private void OnTapped(SceneObject item)
    {
        if (grid == null || !GameState.EducationCompleted())
        {
            return;
        }

        var boost = item == grid.controlBlock_ ? null : item.GetComponent<BoostController>();
        tapKey_ = boost == null ? BLOCK_TAPPED_KEY : boost.IsMovable() ? BOOST_TAPPED_KEY : BOOST_USED_KEY;
        tapUntil_ = Engine.Time + TAP_HINT_SECONDS;
        // A routine keeps the frames coming while the line shows, so it goes away on time at rest too.
        if (tapRoutine_ == null || tapRoutine_.IsDone)
        {
            tapRoutine_ = StartRoutine(ClearTapHint());
        }

        Show();
    }

    private IEnumerator ClearTapHint()
    {
        while (Engine.Time < tapUntil_)
        {
            yield return null;
        }

        tapKey_ = null;
        Show();
    }

    private void Show()
    {
        if (hint == null)
        {
            return;
        }

        var key = tapKey_ ?? (FirstMoveWanted() ? (Engine.Input.UsingKeys ? FIRST_MOVE_KEYS_KEY : FIRST_MOVE_KEY) : null);
        if (key != null && text_ != null && text_.Key != key)
        {
            text_.Key = key;
            // The keys' line is two lines long in the same height.
            text_.FontSize = key == FIRST_MOVE_KEYS_KEY ? KEYS_FONT_SIZE : fontSize_;
            text_.Refresh();
        }

        if (hint.ActiveSelf != (key != null))
        {
            hint.SetActive(key != null);
        }
    }

    private bool FirstMoveWanted() => grid != null && grid.AwaitingFirstMove && grid.controlBlock_ != null && GameState.EducationCompleted();
}
