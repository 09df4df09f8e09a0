using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The game screen's way back to the menu: the top bar's back button, and the game-over popup's exits.</summary>
public sealed class BackButton : Component
{
    private Button? backButton_;

    // Made with the screen: a popup's way back first comes live when the popup first opens, in the move that opens it.
    private readonly Action back_;

    public BackButton() => back_ = Back;

    protected override void OnCreated()
    {
        backButton_ = GetComponent<Button>();
        if (backButton_ == null)
        {
            Errors.Report("[BackButton] No back button component found");
        }
    }

    // Listening only while enabled: a popup's controls are disabled with the popup each time it hides and must
    // answer again when it shows next.
    protected override void OnEnabled() => backButton_?.AddListener(back_);

    protected override void OnDisabled() => backButton_?.RemoveListener(back_);

    private void Back()
    {
        Services.Crash.Breadcrumb("[BackButton] Back button pressed");
        GameState.PlaySound(GameState.AudioType.ButtonPressed);
        SceneLoader.PopScene();
    }
}
