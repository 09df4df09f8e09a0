using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The game screen's way back to the menu.</summary>
public sealed class BackButton : Component
{
    private Button? backButton_;

    protected override void OnCreated()
    {
        backButton_ = GetComponent<Button>();
        if (backButton_ == null)
        {
            Errors.Report("[BackButton] No back button component found");
            return;
        }

        backButton_.AddListener(Back);
    }

    protected override void OnDisabled() => backButton_?.RemoveAllListeners();

    private void Back()
    {
        Services.Crash.Breadcrumb("[BackButton] Back button pressed");
        GameState.PlaySound(GameState.AudioType.ButtonPressed);
        SceneLoader.PopScene();
    }
}
