using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>The on/off switch of all sound; its mark mirrors the stored setting.</summary>
public sealed class SoundButton : Component
{
    public Image? soundOffComponent;

    private Button? soundButton_;

    protected override void OnCreated()
    {
        if (soundOffComponent == null)
        {
            Errors.Report("[SoundButton] Undefined sound off component");
        }

        OnAudioSwitched();
        soundButton_ = GetComponent<Button>();
        if (soundButton_ == null)
        {
            Errors.Report("[SoundButton] No sound button component found");
        }
        else
        {
            soundButton_.AddListener(OnButtonClicked);
        }

        GameState.SubscribeSoundSwitched(OnAudioSwitched);
    }

    protected override void OnDisabled()
    {
        soundButton_?.RemoveAllListeners();
        GameState.UnsubscribeSoundSwitched(OnAudioSwitched);
    }

    private void OnAudioSwitched()
    {
        if (soundOffComponent != null)
        {
            soundOffComponent.Enabled = !GameState.AudioOn();
        }
    }

    private void OnButtonClicked() => SwitchSound();

    /// <summary>What the button does; the M key does the same where the screen has no button.</summary>
    public static void SwitchSound()
    {
        Services.Crash.Breadcrumb("[SoundButton] Sound button pressed. IsSoundOn: " + GameState.AudioOn().ToString());

        // Played before the switch: heard only when this click turns sound off.
        GameState.PlaySound(GameState.AudioType.ButtonPressed);
        GameState.SwitchAudio();
    }
}
