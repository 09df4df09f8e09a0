using ArrowMerge.Platform;

namespace ArrowMerge.Game;

/// <summary>
/// The keys that work on every screen: M switches the sound, L the language, F1 or ? shows the list of keys,
/// Ctrl+Q quits. While the list is open it takes every key, and Escape, Enter, Space (or a click anywhere)
/// close it. It runs before the board, so the board never acts on a key meant for the list.
/// </summary>
public sealed class KeyShortcuts : Component
{
    public SceneObject? help;

    /// <summary>The keys the open list swallows: nothing behind it may act on them.</summary>
    private static readonly Key[] Swallowed =
    [
        Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Enter, Key.Space, Key.Tab,
        Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4,
    ];

    public bool HelpShown => help is { ActiveSelf: true };

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.CtrlHeld && input.Consume(Key.Q))
        {
            // The desktop's habit, from anywhere: the game ends as when its window is closed, which keeps the
            // saved game and the settings as they are. A move still running is cut off as a close cuts it off.
            Services.Crash.Breadcrumb("[KeyShortcuts] Quit by key");
            Engine.RequestQuit();
            return;
        }

        if (input.Consume(Key.F1) | input.Consume(Key.Question))
        {
            SetHelp(!HelpShown);
        }
        else if (HelpShown && (input.Consume(Key.Escape) | input.Consume(Key.Enter) | input.Consume(Key.Space)))
        {
            // The list has nothing to press: Enter or Space there can only mean "done".
            SetHelp(false);
        }

        if (HelpShown)
        {
            foreach (var k in Swallowed)
            {
                input.Consume(k);
            }
        }

        if (input.Consume(Key.M))
        {
            SwitchSound();
        }

        if (input.Consume(Key.L))
        {
            SwitchLanguage();
        }
    }

    public void SetHelp(bool shown)
    {
        if (help != null && help.ActiveSelf != shown)
        {
            GameState.PlaySound(GameState.AudioType.ButtonPressed);
            help.SetActive(shown);
        }
    }

    /// <summary>As the screen's sound button would, or as it does where there is none.</summary>
    private void SwitchSound()
    {
        if (Owner.Screen?.FindComponent<SoundButton>()?.GetComponent<Button>() is { } button)
        {
            button.Click();
            return;
        }

        SoundButton.SwitchSound();
    }

    /// <summary>As the screen's language button would; without one this also selects the new texts.</summary>
    private void SwitchLanguage()
    {
        if (Owner.Screen?.FindComponent<NewBehaviourScript>()?.GetComponent<Button>() is { } button)
        {
            button.Click();
            return;
        }

        NewBehaviourScript.SwitchLanguage();
        var localization = Services.Localization;
        if (localization.IsInitialized)
        {
            localization.SelectedIndex = GameState.LocaleId();
        }
    }
}
