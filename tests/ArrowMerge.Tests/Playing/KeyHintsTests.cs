using System.Numerics;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using ArrowMerge.Tests.Screens;

namespace ArrowMerge.Tests.Playing;

/// <summary>Texts that say "drag" name the keys too once the player is on the keyboard or a pad, and go back with the pointer.</summary>
public sealed class KeyHintsTests
{
    [Fact]
    public void The_first_moves_hint_names_the_keys_after_a_key_in_both_languages_and_drag_again_after_the_pointer()
    {
        using var g = new PlayingGame();
        var text = g.Host.Get("FirstMoveHint").GetComponent<LocalizedText>()!;
        Assert.Equal("Drag the block onto the board", text.Value);

        // A key on the board: the hint stays (no move made) and says how the keys play.
        g.Host.Key(Key.Left);
        g.Host.Step();
        Assert.True(g.Host.Get("FirstMoveHint").ActiveInHierarchy);
        Assert.Equal("Drag the block, or move the ring\nwith the arrows and press Enter", text.Value);
        Services.Localization.SelectedIndex = 0;
        Assert.Equal("Перетащите блок или ведите рамку\nстрелками и нажмите Enter", text.Value);
        Services.Localization.SelectedIndex = 1;

        // A pad is the keys too; then the mouse moves and the hint is the pointer's again.
        g.Host.Move(g.CellPx(0, 0));
        g.Host.Step();
        Assert.Equal("Drag the block onto the board", text.Value);
        g.Host.Pad(PadButton.DPadUp);
        g.Host.Step();
        Assert.StartsWith("Drag the block, or move the ring", text.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void How_to_plays_pages_that_say_drag_name_the_keys_when_opened_by_keys()
    {
        using var game = new GameFixture();
        var host = game.Host;
        host.StepUntil(() => Services.Localization.IsInitialized, 60, "the texts");
        host.Step(2);
        var rules = host.Screen!.FindComponent<HowToPlay>()!;
        string PageText(string page) => rules.pages.First(p => p.Name == "Page_" + page).FindChild("Text")!.GetComponent<LocalizedText>()!.Value;

        game.Click("HowToPlayButton");
        Assert.StartsWith("Drag the waiting block onto an empty", PageText("merge"), StringComparison.Ordinal);

        // Tab is a key that turns no page: the page on show says the keys at once.
        host.Key(Key.Tab);
        Assert.Contains("move the ring there with the arrows and\npress Enter", PageText("merge"), StringComparison.Ordinal);

        // The later pages say them as they are shown.
        void TurnTo(string page)
        {
            while (!rules.pages[rules.CurrentPage].Name.EndsWith(page, StringComparison.Ordinal))
            {
                host.Key(Key.Right);
            }
        }

        TurnTo("meeting");
        Assert.Contains("press Enter: both slide into it", PageText("meeting"), StringComparison.Ordinal);
        TurnTo("boosts");
        Assert.Contains("(keys: 1-4, the ring, Enter)", PageText("boosts"), StringComparison.Ordinal);
        Assert.Contains("100 coins", PageText("boosts"), StringComparison.Ordinal);
        host.Key(Key.Left);
        host.Key(Key.Left);
        Assert.Equal("Page_meeting", rules.pages[rules.CurrentPage].Name);

        host.Move(new Vector2(20f, 20f));
        host.Step();
        Assert.Contains("Drop a block of the same number", PageText("meeting"), StringComparison.Ordinal);
    }
}
