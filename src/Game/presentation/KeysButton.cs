using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The small "F1 Keys" on the menu and the game's top bar: it names the key that lists the keys, and a click
/// opens the list too, for a player who reads it with the mouse in hand.
/// </summary>
public sealed class KeysButton : Component
{
    private Button? button_;

    protected override void OnCreated()
    {
        button_ = GetComponent<Button>();
        if (button_ == null)
        {
            Errors.Report("[KeysButton] No keys button component found");
            return;
        }

        button_.AddListener(Open);
    }

    protected override void OnDisabled() => button_?.RemoveAllListeners();

    private void Open()
    {
        Services.Crash.Breadcrumb("[KeysButton] Keys button pressed");
        Owner.Screen?.FindComponent<KeyShortcuts>()?.SetHelp(true);
    }
}
