using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>A popup's close control: plays the button sound and asks the popup to hide.</summary>
public sealed class ClosePopupButton : Component
{
    public SceneObject? parentPopup;
    public IPopup? popupInterface;

    private Button? button_;

    // Made with the screen: the listener is added when the popup first opens, in the move that opens it.
    private readonly Action close_;

    public ClosePopupButton() => close_ = ClosePopup;

    protected override void OnCreated()
    {
        popupInterface = parentPopup?.GetComponent<IPopup>();
        button_ = Owner.GetComponent<Button>();
        if (button_ == null)
        {
            Errors.Report("[ClosePopupButton] No button component found");
            return;
        }

        button_.AddListener(close_);
    }

    protected override void OnDestroyed() => button_?.RemoveAllListeners();

    public void ClosePopup()
    {
        GameState.PlaySound(GameState.AudioType.ButtonPressed);
        popupInterface?.Hide();
    }
}
