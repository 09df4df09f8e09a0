/*
 * Checks that the boost bar, the popup for missing coins and the offer on a nearly full board
 * agree with the player's coins and with the boosts already bought. Each test starts a PlayingGame
 * with a chosen balance, changes GameState or plays with real drags and taps, and then reads the
 * scene objects. A boost costs 100 coins here, so balances of 99 and 100 mark the two sides of the
 * limit. Popups are shown before their opening animation ends, so tests wait for the Open state
 * before they read or press what is inside.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;
using static ArrowMerge.Game.BoostController;

namespace ArrowMerge.Tests.Playing;

/// <summary>What the coins allow, as the boosts and the offers show it.</summary>
public sealed class BoostOfferTests
{
    /// <summary>
    /// The cast holds only for popups that are also components, which is how the scene object
    /// behind the interface is reached.
    /// </summary>
    private static SceneObject ObjectOf(IPopup popup) => ((Component)popup).Owner;

    private static void StepUntilOpen(PlayingGame g, IPopup popup) =>
        g.Host.StepUntil(() => ObjectOf(popup).GetComponent<Animator>()!.CurrentStateName == "Open", 300, "the popup to open");

    [Fact]
    public void A_boost_the_coins_do_not_cover_looks_so_and_follows_the_coins()
    {
        using var g = new PlayingGame(coins: 99);
        GameState.WasteBoost(BoostType.Remove);
        // Compares the flag, the price colour and the icon's opacity of every boost in the bar.
        // Remove is bought beforehand, so it must never look short, whatever the balance.
        void Expect(bool shortOfCoins)
        {
            foreach (var item in g.Grid.boosts)
            {
                var boost = item.GetComponent<BoostController>()!;
                var looksShort = shortOfCoins && boost.type != BoostType.Remove;
                Assert.Equal(looksShort, boost.LooksShortOfCoins);
                Assert.Equal(looksShort ? Theme.Negative : Theme.Background, item.FindDeep("CoinPrice/Price")!.GetComponent<Text>()!.Color);
                Assert.Equal(looksShort ? boost.dimmedAlpha : 1f, item.FindChild("Icon")!.Rect.Alpha);
            }
        }

        // A boost already bought keeps its cover instead.
        Expect(shortOfCoins: true);
        // Goes from 99 to 100 and back with no frame stepped in between, so the look has to follow
        // the balance change itself.
        GameState.IncreaseBallance(1);
        Expect(shortOfCoins: false);
        GameState.DecreaseBallance(1);
        Expect(shortOfCoins: true);
        Assert.True(g.BoostItem(BoostType.Remove).FindChild("HidePanel")!.ActiveSelf);
    }

    [Theory]
    [InlineData(40, "You are 60 coins short", "Не хватает: 60 монет", "OkButton")]
    [InlineData(99, "You are 1 coin short", "Не хватает: 1 монета", "CloseButton")]
    [InlineData(79, "You are 21 coins short", "Не хватает: 21 монета", "Escape")]
    [InlineData(0, "You are 100 coins short", "Не хватает: 100 монет", "OkButton")]
    public void A_boost_dropped_with_too_few_coins_says_how_many_are_missing_and_goes_home_when_closed(int coins, string english, string russian, string close)
    {
        // The missing amount is the price less the balance: 100 - 40 = 60. The amounts also cover
        // the word forms: English changes only at 1, while Russian uses the same form for 1 and 21
        // and another for 60 and 100. The last argument picks one of the three ways to close the
        // popup.
        using var g = new PlayingGame(coins);
        var cell = g.Place(2, 2, 3, GridItem.Direction.Left);
        // Taken before the drag, as the position the boost must return to.
        var home = g.BoostPx(BoostType.PlusOne);
        var control = g.Grid.controlBlock_;

        g.Drag(home, g.CellPx(2, 2));
        var popup = (CoinBoost)g.Grid.NECPopup!;
        Assert.True(popup.IsShown());
        Assert.Equal(home, g.BoostPx(BoostType.PlusOne));
        StepUntilOpen(g, popup);
        Assert.Equal(BoostType.PlusOne, popup.BoostInstance!.GetComponentInChildren<BoostController>()!.type);
        Assert.Equal(english, popup.amountText!.Value);
        // The language is switched while the popup is open, so its texts must follow without being
        // shown again.
        Services.Localization.SelectedIndex = 0;
        Assert.Equal(russian, popup.amountText.Value);
        Assert.Equal("Этот усилитель стоит 100 монет", ObjectOf(popup).FindDeep("Panel/Text")!.GetComponent<LocalizedText>()!.Value);

        // Nothing is bought; the boost is back in the bar before the popup has opened.
        Assert.Equal(home, g.BoostPx(BoostType.PlusOne));
        Assert.Equal(3, cell.Number());
        Assert.Equal(coins, GameState.CoinsBallance());
        // The same waiting block object is still there, so the failed purchase did not use up the
        // move.
        Assert.Same(control, g.Grid.controlBlock_);

        if (close == "Escape")
        {
            g.Host.Key(Key.Escape);
        }
        else
        {
            g.Host.Tap(ObjectOf(popup).FindDeep("Panel/" + close)!);
        }

        g.Host.StepUntil(() => !popup.IsShown(), 300, "the popup to close");
        Assert.Equal(home, g.BoostPx(BoostType.PlusOne));
        // A boost still held as dragged would mean that the drop was never finished.
        Assert.Null(g.Grid.draggedBoost_.draggable);
        Assert.Equal(BoostPayment.Coins, GameState.GetBoostPayment(BoostType.PlusOne));

        // The board takes input again: the waiting block goes down as usual.
        g.Host.Tap(g.CellPx(0, 0));
        Assert.False(g.Cell(0, 0).IsEmpty());
        Assert.Empty(g.Host.ReportedErrors);
    }

    [Fact]
    public void A_boost_dropped_beside_the_blocks_with_too_few_coins_just_goes_home()
    {
        using var g = new PlayingGame(40);
        var home = g.BoostPx(BoostType.Rotate);

        // The boost lands on a cell with no block, so there is nothing to buy it for, and the
        // popup must stay closed although 40 coins would not cover the price.
        g.Drag(home, g.CellPx(1, 1));

        Assert.False(g.Grid.NECPopup!.IsShown());
        Assert.Equal(home, g.BoostPx(BoostType.Rotate));
        Assert.Null(g.Grid.draggedBoost_.draggable);
    }

    /// <summary>The offer made when the board is nearly full, after the listed boosts were bought, with these coins.</summary>
    [Theory]
    [InlineData(500, new BoostType[0], "playing.useboost.text", "PlusOne,Rotate,Remove,AllSides")]
    [InlineData(500, new[] { BoostType.Rotate, BoostType.Remove }, "playing.useboost.text", "PlusOne,AllSides")]
    [InlineData(100, new BoostType[0], "playing.useboost.text", "PlusOne,Rotate,Remove,AllSides")]
    [InlineData(99, new BoostType[0], "playing.useboost.coins", "")]
    [InlineData(40, new BoostType[0], "playing.useboost.coins", "")]
    [InlineData(40, new[] { BoostType.PlusOne }, "playing.useboost.coins", "")]
    [InlineData(500, new[] { BoostType.PlusOne, BoostType.Rotate, BoostType.Remove, BoostType.AllSides }, "playing.useboost.used", "")]
    [InlineData(0, new[] { BoostType.PlusOne, BoostType.Rotate, BoostType.Remove, BoostType.AllSides }, "playing.useboost.used", "")]
    public void Running_out_of_room_names_only_what_can_be_done(int coins, BoostType[] bought, string key, string shown)
    {
        // The cases fix the order of the reasons. With all four boosts bought the text says so,
        // even at 0 coins; otherwise a balance under 100 gives the coin text and no pictures;
        // otherwise only the boosts not yet bought are pictured.
        using var g = new PlayingGame(coins);
        foreach (var type in bought)
        {
            GameState.WasteBoost(type);
        }

        // Six cells stay empty, and the tap puts the waiting block on (4, 4), so only the top row
        // is left open and the offer is due.
        g.FillExcept((0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (4, 4));
        g.SetControl(5);
        g.Host.Tap(g.CellPx(4, 4));
        var popup = (UseBoost)g.Grid.UBPopup!;
        g.Host.StepUntil(() => popup.IsShown(), 100, "the offer");
        StepUntilOpen(g, popup);

        Assert.Equal(key, popup.ShownKey);
        // Cutting the "Offer" prefix turns a picture's name into its boost type, and the join also
        // checks their order. No visible picture gives an empty string.
        Assert.Equal(shown, string.Join(",", popup.pictures.Where(p => p.ActiveInHierarchy).Select(p => p.Name["Offer".Length..])));
        var text = ObjectOf(popup).FindDeep("Panel/Text")!.GetComponent<LocalizedText>()!.Value;
        if (key == "playing.useboost.coins")
        {
            Assert.StartsWith("A boost costs 100 coins,\nyou have " + coins + " coins.", text, StringComparison.Ordinal);
        }

        // The pictures shown sit side by side, centred under the text.
        var xs = popup.pictures.Where(p => p.ActiveInHierarchy).Select(p => g.Host.ScreenCenter(p).X).ToList();
        if (xs.Count > 0)
        {
            // The midpoint between the first and last picture must match the panel's centre to
            // within one pixel. This relies on the list running from left to right, which the next
            // check confirms.
            Assert.Equal(g.Host.ScreenCenter(ObjectOf(popup).FindChild("Panel")!).X, (xs[0] + xs[^1]) / 2f, 1f);
            Assert.Equal(xs.Order(), xs);

            // Plainly pictures: nothing in them to press or drag, and the pointer over one stays an arrow.
            foreach (var p in popup.pictures)
            {
                Assert.Null(p.GetComponentInChildren<Button>());
                Assert.Null(p.GetComponentInChildren<HitArea>());
                Assert.Null(p.GetComponentInChildren<BoostController>());
            }

            g.Host.Move(g.Host.ScreenCenter(popup.pictures.First(p => p.ActiveInHierarchy)));
            // A frame has to pass after the pointer moves before the engine's cursor is read.
            g.Host.Step();
            Assert.Equal(PointerCursor.Default, g.Host.Engine.Cursor);
        }

        Assert.Empty(g.Host.ReportedErrors);
    }
}
