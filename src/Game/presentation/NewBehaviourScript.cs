using System.Collections;
using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The language button: switches between Russian and English, one change at a time, and picks the device's
/// language on a first launch. The localisation service follows once it has initialised.
/// </summary>
public sealed class NewBehaviourScript : Component
{
    public Image? enComponent;
    public Image? ruComponent;

    private Button? localeButton_;
    private bool busy_;

    /// <summary>A language change is in progress; clicks are ignored meanwhile.</summary>
    public bool Busy => busy_;

    protected override void OnCreated()
    {
        if (enComponent == null || ruComponent == null)
        {
            Errors.Report("[LocaleButton] Undefined language components");
        }

        localeButton_ = GetComponent<Button>();
        if (localeButton_ == null)
        {
            Errors.Report("[LocaleButton] No locale button component found");
        }
        else
        {
            localeButton_.AddListener(OnButtonClicked);
        }

        GameState.SubscribeLocaleSwitched(OnLocaleSwitched);
        if (GameState.HasLocaleSettings())
        {
            OnLocaleSwitched();
            return;
        }

        var russian = Services.SystemLanguage == "Russian";
        if ((russian && GameState.Locale() != GameState.Locales.RU) || (!russian && GameState.Locale() != GameState.Locales.EN))
        {
            GameState.SwitchLocale();
        }
    }

    protected override void OnDisabled()
    {
        localeButton_?.RemoveAllListeners();
        GameState.UnsubscribeLocaleSwitched(OnLocaleSwitched);
    }

    private void OnLocaleSwitched()
    {
        StartRoutine(SetLocale(GameState.LocaleId()));
        PullUpLocationIcons();
    }

    private void PullUpLocationIcons()
    {
        var locale = GameState.Locale();
        if (enComponent != null)
        {
            enComponent.Enabled = locale == GameState.Locales.EN;
        }

        if (ruComponent != null)
        {
            ruComponent.Enabled = locale == GameState.Locales.RU;
        }
    }

    private IEnumerator SetLocale(int id)
    {
        var localization = Services.Localization;
        yield return Routine.WaitUntil(() => localization.IsInitialized);
        localization.SelectedIndex = id;
        busy_ = false;
    }

    private void OnButtonClicked()
    {
        if (busy_)
        {
            return;
        }

        busy_ = true;
        SwitchLanguage();
    }

    /// <summary>What the button does; the L key does the same where the screen has no button.</summary>
    public static void SwitchLanguage()
    {
        Services.Crash.Breadcrumb("[LocaleButton] Lang button pressed. Language: " + GameState.Locale().ToString());
        GameState.PlaySound(GameState.AudioType.ButtonPressed);
        GameState.SwitchLocale();
    }
}
