using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The rewarded-advert trigger. There is no advertising service in the game, so every request is answered
/// at once, within the call, with "no reward".
/// </summary>
public sealed class RewardedBanner : Component
{
    /// <summary>An event with (rewarded, popup type) whose listeners the screen sets.</summary>
    public sealed class AdShownEvent
    {
        private readonly List<Action<bool, IPopup.PopupType>> listeners_ = [];

        public void AddListener(Action<bool, IPopup.PopupType> listener) => listeners_.Add(listener);

        public void RemoveListener(Action<bool, IPopup.PopupType> listener) => listeners_.Remove(listener);

        public void Invoke(bool rewarded, IPopup.PopupType popupType)
        {
            foreach (var l in listeners_.ToArray())
            {
                l(rewarded, popupType);
            }
        }
    }

    public readonly AdShownEvent onAdShown = new();

    // The popup type of the last request, as the board's design keeps it; nothing reads it back.
    private IPopup.PopupType popupType_ = IPopup.PopupType.None;

    public void Show(int popupType)
    {
        popupType_ = (IPopup.PopupType)popupType;
        onAdShown.Invoke(false, popupType_);
    }
}
