using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The main menu: Continue only with a valid save, and the start of a new or continued game.</summary>
public sealed class MenuController : Component
{
    public SceneObject? continueButton;
    public MainMenuFader? fader;

    /// <summary>The question New game asks while a game can be continued.</summary>
    public NewGameConfirm? confirm;

    /// <summary>The faces of New game and Continue: whichever the player most likely wants is the bright one.</summary>
    public Image? newGameFace;
    public Image? continueFace;

    // The first choice wins: a second click during the fade must not turn a new game into a continue.
    private bool chosen_;

    // What the menu showed when it opened: New game asks exactly when Continue is on offer. Asked again at the
    // click, the state would wait for the saves on their way to disk, and a stalled disk would freeze the menu.
    private bool canContinue_;

    protected override void OnCreated()
    {
        var valid = GameState.HasValidSave();
        canContinue_ = valid;
        Services.Crash.Breadcrumb(valid ? "[MenuController] Game has valid state" : "[MenuController] Game has no valid state");
        continueButton?.SetActive(valid);

        // A game to go back to makes Continue the first and brightest choice; New game then asks first.
        if (valid && newGameFace != null && continueFace != null)
        {
            (newGameFace.Color, continueFace.Color) = (continueFace.Color, newGameFace.Color);
            // In place at once, before the column's first layout: a click in the first frame finds each where it is drawn.
            var (newGame, cont) = (newGameFace.Owner.Rect, continueFace.Owner.Rect);
            (newGame.AnchoredPosition, cont.AnchoredPosition) = (cont.AnchoredPosition, newGame.AnchoredPosition);
            continueFace.Owner.SiblingIndex = 0;
        }
    }

    protected override void OnStart()
    {
        Engine.Screens.TargetFrameRate = 120;
        GameState.GameLaunched();
    }

    /// <summary>The New game button: with a game that could be continued, the player is asked first.</summary>
    public void AskNewGame()
    {
        if (chosen_)
        {
            return;
        }

        if (confirm != null && canContinue_)
        {
            confirm.Open();
            return;
        }

        NewGame();
    }

    public void NewGame() => StartGame("[MenuController] New game selected", clear: true);

    public void ContinueGame() => StartGame("[MenuController] Continue game selected", clear: false);

    private void StartGame(string breadcrumb, bool clear)
    {
        if (chosen_)
        {
            return;
        }

        chosen_ = true;
        Services.Crash.Breadcrumb(breadcrumb);
        GameState.PlaySound(GameState.AudioType.ButtonPressed);
        GameState.SetForceClear(clear);

        // The button's own sound has been heard; the screen change and the board's restore stay silent.
        GameState.EnableForseAudioOff();
        fader?.FadeUi();
    }
}
