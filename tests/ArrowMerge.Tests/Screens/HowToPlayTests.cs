/*
 * Drives the rules pages of the main menu through a headless host and checks paging, keys,
 * pictures and texts. Each test builds its own GameFixture. Those that click step the host once
 * before they open the rules, then read the state back from the HowToPlay component that Rules
 * finds. The picture test collects board blocks with Blocks and keeps the references to see them
 * destroyed later. The two text tests open no rules: they switch the locale, refresh the
 * LocalizedText and read its value.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

public sealed class HowToPlayTests
{
    private static HowToPlay Rules(GameFixture game) => game.Host.Get(MainMenuScreen.HOW_TO_PLAY).GetComponent<HowToPlay>()!;

    /// <summary>
    /// Matches by the clone's name through the whole subtree, in the order Walk visits it. Each
    /// call returns a new list of the live objects, so a list taken earlier still holds its blocks
    /// after the page is left.
    /// </summary>
    private static List<SceneObject> Blocks(SceneObject root)
    {
        var found = new List<SceneObject>();
        root.Walk(o =>
        {
            if (o.Name == "ControlBlock(Clone)")
            {
                found.Add(o);
            }
        });
        return found;
    }

    [Fact]
    public void The_rules_open_from_the_menu_page_forward_and_back_and_close_back_to_the_menu()
    {
        using var game = new GameFixture();
        game.Host.Step();
        var rules = Rules(game);
        Assert.False(rules.IsOpen);

        game.Click("HowToPlayButton");
        Assert.True(rules.IsOpen);
        Assert.Equal(0, rules.CurrentPage);
        // CurrentPage counts from 0 and the label from 1, so page 0 reads "1 / " and the page
        // count.
        Assert.Equal("1 / " + rules.PageCount, rules.pageLabel!.Value);
        Assert.False(game.Host.Get("HowToPlayBack").ActiveSelf);
        // The whole list of played sounds is compared, so opening the rules must play the button
        // sound once and nothing else may have sounded since the start.
        Assert.Equal([(int)GameState.AudioType.ButtonPressed], game.Host.Sound.Played.Select(c => c.Id));

        // The menu underneath does not answer: a tap where New game is starts nothing.
        game.Host.Tap(game.Host.Get("NewGameButton"));
        // Sixty frames give a wrongly started game time to show itself before the screen is
        // checked.
        game.Host.Step(60);
        Assert.Equal(MainMenuScreen.Name, game.ScreenName);
        Assert.DoesNotContain("[MenuController] New game selected", game.Host.Breadcrumbs);

        game.Click("HowToPlayNext");
        Assert.Equal(1, rules.CurrentPage);
        game.Click("HowToPlayBack");
        Assert.Equal(0, rules.CurrentPage);

        // Back has just returned to page 0, so the click in round n must land on page n. Counting
        // the active pages proves that the page left behind was hidden.
        for (var page = 1; page < rules.PageCount; page++)
        {
            game.Click("HowToPlayNext");
            Assert.Equal(page, rules.CurrentPage);
            Assert.Equal(1, rules.pages.Count(p => p.ActiveSelf));
        }

        // On the last page the same button closes the rules, and a closed HowToPlay reports page
        // -1.
        Assert.Equal("Got it", rules.nextLabel!.Value);
        game.Click("HowToPlayNext");
        Assert.False(rules.IsOpen);
        Assert.Equal(-1, rules.CurrentPage);

        // Open again: from the first page; the cross closes it from any page.
        game.Click("HowToPlayButton");
        // The rules were closed on the last page, so both the page and the button's caption, "Got
        // it" until then, must have been reset.
        Assert.Equal(0, rules.CurrentPage);
        Assert.Equal("Next", rules.nextLabel.Value);
        game.Click("HowToPlayNext");
        game.Click("HowToPlayClose");
        Assert.False(rules.IsOpen);
        // The button that did nothing under the open rules works now. This also shows that the
        // breadcrumb looked for above is the one a real start leaves.
        game.Click("NewGameButton");
        Assert.Contains("[MenuController] New game selected", game.Host.Breadcrumbs);
        Assert.Empty(game.Host.ReportedErrors);
    }

    [Fact]
    public void Left_and_Right_turn_the_pages_but_Right_on_the_last_page_does_not_close_the_rules()
    {
        using var game = new GameFixture();
        var host = game.Host;
        host.Step();
        var rules = Rules(game);
        game.Click("HowToPlayButton");

        host.Key(Key.Right);
        Assert.Equal(1, rules.CurrentPage);
        // The focus shows on Next, not on Back before it, so Enter goes on too.
        host.Step();
        Assert.Equal("HowToPlayNext", host.Engine.FocusedButton!.Owner.Name);
        host.Key(Key.Enter);
        Assert.Equal(2, rules.CurrentPage);
        host.Key(Key.Left);
        Assert.Equal(1, rules.CurrentPage);
        host.Key(Key.Left);
        Assert.Equal(0, rules.CurrentPage);
        // On the first page there is no Back: Left only moves the focus.
        host.Key(Key.Left);
        Assert.Equal(0, rules.CurrentPage);
        Assert.True(rules.IsOpen);

        // Starts from page 0 again, where the extra Left left it, and ends on the last page, as
        // the checks below need.
        for (var page = 1; page < rules.PageCount; page++)
        {
            host.Key(Key.Right);
            Assert.Equal(page, rules.CurrentPage);
        }

        host.Key(Key.Right);
        Assert.True(rules.IsOpen);
        Assert.Equal(rules.PageCount - 1, rules.CurrentPage);
        // Left must still turn back one page after the Right that was ignored, so that key press
        // left nothing behind.
        host.Key(Key.Left);
        Assert.Equal(rules.PageCount - 2, rules.CurrentPage);

        host.Key(Key.Escape);
        Assert.False(rules.IsOpen);
        Assert.Empty(host.ReportedErrors);
    }

    [Fact]
    public void Each_page_draws_its_picture_with_the_boards_blocks_made_afresh_when_it_is_shown()
    {
        using var game = new GameFixture();
        game.Host.Step();
        var rules = Rules(game);
        game.Click("HowToPlayButton");
        game.Host.Step();

        // The first picture: two 2s whose arrows point at each other. An arrow made on an earlier showing would
        // have lost its turn when its page was hidden, so the page is shown twice.
        for (var showing = 0; showing < 2; showing++)
        {
            // The page may hold further blocks; the first two in walking order are the left and
            // the right one of the pair.
            var blocks = Blocks(rules.pages[0]).Take(2).ToList();
            Assert.Equal(2, blocks.Count);
            Assert.All(blocks, b => Assert.Equal("2", b.FindChild("Number")!.GetComponent<Text>()!.Value));
            // Distance of the arrow's shape from the centre of its block, positive to the right.
            // An arrow that lost its turn and sat at the centre would give 0 and fail both limits,
            // 20 and -20.
            float ArrowX(SceneObject block) => block.FindDeep("Arrow(Clone)/Shape")!.Rect.WorldCenter.X - block.Rect.WorldCenter.X;
            Assert.True(ArrowX(blocks[0]) > 20f, "the left block's arrow points right");
            Assert.True(ArrowX(blocks[1]) < -20f, "the right block's arrow points left");

            // Taken before the page is left, because the check needs the old objects themselves:
            // leaving must destroy them, and coming back must make new ones for the next round.
            var shown = Blocks(rules.pages[0]).ToList();
            game.Click("HowToPlayNext");
            game.Host.Step();
            Assert.All(shown, b => Assert.True(b.IsDestroyed));
            game.Click("HowToPlayBack");
            game.Host.Step();
        }

        // Every page has its picture: board blocks, or on the boosts page the four boost items with their price.
        for (var page = 0; page < rules.PageCount; page++)
        {
            // The showings above ended with Back, so the rules are on page 0 here. The picture is
            // looked at while its page is open, since the blocks exist only then.
            var picture = rules.pages[page].FindChild("Picture")!;
            var boosts = new List<BoostController>();
            picture.Walk(o => boosts.AddRange(o.Components.OfType<BoostController>()));
            Assert.True(Blocks(picture).Count > 0 || boosts.Count == 4, "page " + (page + 1) + " has no picture");
            // No click after the last page: there Next would close the rules.
            if (page < rules.PageCount - 1)
            {
                game.Click("HowToPlayNext");
                game.Host.Step();
            }
        }

        Assert.Empty(game.Host.ReportedErrors);
    }

    [Fact]
    public void The_rules_give_the_games_own_numbers_in_both_languages()
    {
        using var game = new GameFixture();
        var rules = Rules(game);
        // Single fails when no page or more than one has this name, so renaming a page in the menu
        // breaks the test here.
        var level = rules.pages.Single(p => p.Name == "Page_level").FindChild("Text")!.GetComponent<LocalizedText>()!;
        var boosts = rules.pages.Single(p => p.Name == "Page_boosts").FindChild("Text")!.GetComponent<LocalizedText>()!;
        (int Locale, string[] Level, string Boosts)[] cases =
        [
            (1, ["level + 5:\n6 at level 1", "10 coins for each level"], "costs 100 coins"),
            (0, ["уровень + 5\n(на уровне 1 это 6)", "10 монет"], "100 монет"),
        ];
        foreach (var (locale, levelParts, boostPart) in cases)
        {
            // Locale 1 holds the English texts and 0 the Russian ones. Refresh follows the switch,
            // so that Value is read in the language just chosen.
            Services.Localization.SelectedIndex = locale;
            level.Refresh();
            boosts.Refresh();
            Assert.All(levelParts, part => Assert.Contains(part, level.Value, StringComparison.Ordinal));
            Assert.Contains(boostPart, boosts.Value, StringComparison.Ordinal);
        }

        // A brace left in a text would be a placeholder that got no number. The values are those
        // of the last case, locale 0.
        Assert.DoesNotContain("{", level.Value + boosts.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void The_tutorials_closing_text_names_the_menus_how_to_play()
    {
        using var game = new GameFixture();
        // Goes straight to the game screen, without a click through the menu, because only the
        // tutorial's text is read.
        game.Host.Engine.LoadScreenImmediately(GameScreen.Name);
        var text = game.Host.Get("EducationText").FindChild("Text")!.GetComponent<LocalizedText>()!;
        var loc = Services.Localization;
        foreach (var (locale, caption) in new[] { (1, "\"How to play\""), (0, "«Как играть»") })
        {
            loc.SelectedIndex = locale;
            text.Refresh();
            // The caption is searched for with its quotation marks, so the text must cite the
            // button and not just use the same words.
            Assert.Contains(caption, text.Value, StringComparison.Ordinal);
        }
    }
}
