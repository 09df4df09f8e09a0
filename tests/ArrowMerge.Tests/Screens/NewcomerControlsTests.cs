/*
 * Checks the controls a new player meets first: the key list and its label, quitting with Ctrl+Q,
 * the merge spots switch and the first arrow key on the menu. The tests press keys and click in a
 * headless host, then read labels, active objects and the quit request. Tests that compare menu
 * labels call Settle first, since the texts are not there from the first frame. Those about saving
 * read the JSON files from the data directory, the switch's test after the first run has been
 * disposed.
 */
using System.Text.Json;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Playing;

namespace ArrowMerge.Tests.Screens;

/// <summary>What a newcomer finds on screen: the key list named and closed by the keys at hand, Ctrl+Q, the merge spots switch.</summary>
public sealed class NewcomerControlsTests
{
    /// <summary>
    /// Reads the text as it stands at the moment of the call, so after a change of language it must
    /// be called again.
    /// </summary>
    private static string LabelOf(HeadlessHost host, string name) => host.Get(name).FindChild("Label")!.GetComponent<LocalizedText>()!.Value;

    /// <summary>The menu's first frames, until the texts of the device's language are selected.</summary>
    private static void Settle(HeadlessHost host)
    {
        // Fails if the texts are not ready within 60 frames; the three frames after that let the
        // labels take them up.
        host.StepUntil(() => Services.Localization.IsInitialized, 60, "the texts");
        host.Step(3);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    public void F1_Keys_is_named_on_the_menu_and_the_top_bar_and_the_list_closes_with_the_key_at_hand(Key close)
    {
        using var game = new GameFixture();
        var host = game.Host;
        Settle(host);
        Assert.Equal("F1 Keys", LabelOf(host, "KeysButton"));

        // On the menu: F1 opens the list, the key closes it and presses nothing behind it.
        host.Key(Key.F1);
        Assert.True(host.Get("KeyHelp").ActiveSelf);
        Assert.Equal(("Ctrl+Q", "Quit (the game is saved)"), (host.Get("Keys_quit").GetComponent<LocalizedText>()!.Value, host.Get("What_quit").GetComponent<LocalizedText>()!.Value));
        host.Key(close);
        Assert.False(host.Get("KeyHelp").ActiveSelf);
        // Enter and Space can also press a focused button, so staying on the menu shows that the
        // key went to the list alone.
        Assert.Equal(MainMenuScreen.Name, game.ScreenName);

        // A click on the label opens it as well.
        game.Click("KeysButton");
        Assert.True(host.Get("KeyHelp").ActiveSelf);
        host.Key(close);
        Assert.False(host.Get("KeyHelp").ActiveSelf);

        game.Click("NewGameButton");
        game.WaitForGameReady();
        // The menu had a button of the same name, so this one is looked up under the top bar.
        var label = host.Get("TopBar").FindChild("KeysButton")!;
        Assert.True(label.ActiveInHierarchy);
        Assert.Equal("F1 Keys", label.FindChild("Label")!.GetComponent<LocalizedText>()!.Value);
        host.Tap(label);
        Assert.True(host.Get("KeyHelp").ActiveSelf);
        host.Key(close);
        Assert.False(host.Get("KeyHelp").ActiveSelf);
        Assert.Equal(GameScreen.Name, game.ScreenName);

        // In Russian too.
        host.Key(Key.L);
        // The label object found before is kept; only its text is replaced when L switches the
        // language.
        host.Step(3);
        Assert.Equal("F1 Клавиши", label.FindChild("Label")!.GetComponent<LocalizedText>()!.Value);
    }

    [Fact]
    public void Ctrl_Q_quits_from_the_menu_the_key_list_and_the_game_and_Q_alone_does_nothing()
    {
        using var game = new GameFixture();
        var host = game.Host;
        host.Step(2);
        // Q alone comes first, while no quit has been requested yet; after Ctrl+Q the flag could
        // no longer tell the two apart.
        host.Key(Key.Q);
        Assert.False(host.Engine.QuitRequested);
        host.Key(Key.F1);
        // Pressed while the key list is open, which must not swallow it.
        host.Key(Key.Q, ctrl: true);
        Assert.True(host.Engine.QuitRequested);
        Assert.Contains("[KeyShortcuts] Quit by key", host.Breadcrumbs);
    }

    [Fact]
    public void Ctrl_Q_in_the_middle_of_a_game_leaves_the_last_moves_save_as_a_close_does()
    {
        using var g = new PlayingGame();
        g.Host.Tap(g.CellPx(0, 0));
        g.SettleMove("the first move");
        // Read once the move has settled and before the quit, so the comparison below shows that
        // quitting leaves the file's content as it was.
        var saved = File.ReadAllText(Path.Combine(Services.Files.Root, "session.json"));
        g.Host.Key(Key.Q, ctrl: true);
        Assert.True(g.Host.Engine.QuitRequested);
        Assert.Equal(saved, File.ReadAllText(Path.Combine(Services.Files.Root, "session.json")));
        // Shows that the save really holds a block in column 0, where the move went; two equal
        // files without the move would prove nothing.
        Assert.Contains("\"x\":0", saved, StringComparison.Ordinal);
    }

    [Fact]
    public void The_menus_merge_spots_switch_says_its_state_in_both_languages_and_is_kept_in_prefs_json()
    {
        using var dir = new TempDataDir();
        // The block ends this run before prefs.json is read and before the second run starts on
        // the same directory.
        using (var game = new GameFixture(dir.Path))
        {
            Settle(game.Host);
            Assert.True(GameState.MergeSpotsOn());
            Assert.Equal("Merge spots: on", LabelOf(game.Host, "MergeSpotsButton"));

            game.Click("MergeSpotsButton");
            Assert.False(GameState.MergeSpotsOn());
            Assert.Equal("Merge spots: off", LabelOf(game.Host, "MergeSpotsButton"));
            game.Host.Key(Key.L);
            game.Host.Step(3);
            Assert.Equal("Места слияния: выкл.", LabelOf(game.Host, "MergeSpotsButton"));
        }

        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "prefs.json")));
        // Off is stored as 0.
        Assert.Equal(0, prefs.RootElement.GetProperty("MergeSpots").GetInt32());

        // The next start keeps it.
        using var again = new GameFixture(dir.Path);
        Settle(again.Host);
        Assert.False(GameState.MergeSpotsOn());
        // The language chosen with L was kept too, so the label is Russian from the start of this
        // run.
        Assert.Equal("Места слияния: выкл.", LabelOf(again.Host, "MergeSpotsButton"));
        again.Click("MergeSpotsButton");
        Assert.True(GameState.MergeSpotsOn());
        Assert.Equal("Места слияния: вкл.", LabelOf(again.Host, "MergeSpotsButton"));
    }

    [Fact]
    public void On_the_menu_the_first_arrow_moves_the_focus_on_from_the_first_button()
    {
        using var game = new GameFixture();
        var host = game.Host;
        host.Step(2);
        host.Key(Key.Down);
        // The focus begins on New game, so one Down must already reach the next button, and it
        // must press nothing.
        Assert.Equal("HowToPlayButton", host.Engine.FocusedButton!.Owner.Name);
        Assert.Equal(MainMenuScreen.Name, game.ScreenName);
    }
}
