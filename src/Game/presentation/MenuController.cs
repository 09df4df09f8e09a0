using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The main menu: Continue only with a valid save, and the start of a new or continued game.</summary>
public sealed class MenuController : Component
{
    public SceneObject? continueButton;
    public MainMenuFader? fader;

    // The first choice wins: a second click during the fade must not turn a new game into a continue.
    private bool chosen_;

    protected override void OnCreated()
    {
        var valid = GameState.HasValidSave();
        Services.Crash.Breadcrumb(valid ? "[MenuController] Game has valid state" : "[MenuController] Game has no valid state");
        continueButton?.SetActive(valid);
    }

    protected override void OnStart()
    {
        Engine.Screens.TargetFrameRate = 120;
        GameState.GameLaunched();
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
