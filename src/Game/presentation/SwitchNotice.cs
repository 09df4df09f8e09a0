using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// A short notice on the game screen when M or L switches the sound or the language: the game screen has no
/// sound or language button to show the change, so the player is told in words ("Sound off", "English").
/// </summary>
public sealed class SwitchNotice : Component
{
    public const string SOUND_ON_KEY = "game.notice.sound_on";
    public const string SOUND_OFF_KEY = "game.notice.sound_off";
    public const string LANGUAGE_KEY = "game.notice.language";

    /// <summary>The notice, shown while this object's animation "Show" fades it in, holds it and fades it out.</summary>
    public SceneObject? notice;
    public LocalizedText? label;

    protected override void OnCreated()
    {
        GameState.SubscribeSoundSwitched(OnSoundSwitched);
        GameState.SubscribeLocaleSwitched(OnLocaleSwitched);
    }

    protected override void OnDisabled()
    {
        GameState.UnsubscribeSoundSwitched(OnSoundSwitched);
        GameState.UnsubscribeLocaleSwitched(OnLocaleSwitched);
    }

    private void OnSoundSwitched() => Show(GameState.AudioOn() ? SOUND_ON_KEY : SOUND_OFF_KEY);

    // The text is in the new language's own words once its table is selected: the label follows the switch.
    private void OnLocaleSwitched() => Show(LANGUAGE_KEY);

    private void Show(string key)
    {
        if (notice == null || label == null)
        {
            return;
        }

        label.Key = key;
        label.Refresh();
        notice.SetActive(true);

        // From the start again if it is still on show: a second press is a new notice.
        GetComponent<Animator>()?.Play("Show");
    }

    /// <summary>Animation event at the end of the notice.</summary>
    public void OnNoticeEnded() => notice?.SetActive(false);
}
