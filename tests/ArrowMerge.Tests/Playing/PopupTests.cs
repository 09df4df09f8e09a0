/*
 * Drives the popups of the game screen on a headless game and checks when they show and hide, what
 * they fill in and how their close controls act. A test builds its own PlayingGame, shows a popup
 * with data from PopupInitializer, then steps the host until the animator or the popup reaches the
 * state it wants to check. The helpers reach from the IPopup interface into the scene, where the
 * animator sits on the popup's owner and the object switched on and off is that owner's parent.
 * Game state and platform services are static, so the game must be built before they are touched.
 */
using System.Globalization;
using ArrowMerge.Game;
using ArrowMerge.Platform;
using static ArrowMerge.Game.IPopup;

namespace ArrowMerge.Tests.Playing;

/// <summary>The popups of the game screen: the show and hide protocol, their content, their close controls.</summary>
public sealed class PopupTests
{
    private static Animator AnimatorOf(IPopup p) => ((Component)p).Owner.GetComponent<Animator>()!;

    private static SceneObject RootOf(IPopup p) => ((Component)p).Owner.Parent!;

    /// <summary>
    /// A hide is obeyed only once the animator has reached Open, so tests that close a popup wait
    /// here first. The wait gives up after 300 steps.
    /// </summary>
    private static void StepUntilOpen(PlayingGame g, IPopup p) =>
        g.Host.StepUntil(() => AnimatorOf(p).CurrentStateName == "Open", 300, "the show animation to end");

    [Fact]
    public void Hide_during_the_show_animation_is_dropped_and_must_be_asked_again()
    {
        using var g = new PlayingGame();
        var popup = g.Grid.UBPopup!;
        popup.Show(PopupInitializer.UBInitializer());
        Assert.True(RootOf(popup).ActiveSelf);
        // Three steps leave the show animation still running, so the Hide below falls inside it.
        g.Host.Step(3);

        popup.Hide();
        StepUntilOpen(g, popup);
        // Sixty further steps give a remembered hide time to act. The popup staying open shows
        // that the request was dropped, not queued.
        g.Host.Step(60);
        Assert.True(popup.IsShown());
        Assert.Equal("Open", AnimatorOf(popup).CurrentStateName);

        popup.Hide();
        g.Host.StepUntil(() => !popup.IsShown(), 300, "the hide animation to end");
        Assert.False(RootOf(popup).ActiveSelf);
        // A trigger still set here could start a transition by itself at the next show.
        Assert.False(AnimatorOf(popup).IsTriggerSet("Show"));
        Assert.False(AnimatorOf(popup).IsTriggerSet("Hide"));
    }

    [Fact]
    public void Board_ignores_the_pointer_until_the_hide_animation_has_ended()
    {
        using var g = new PlayingGame();
        var popup = g.Grid.UBPopup!;
        // Show is called on the popup directly and not through the board, so the board's current
        // popup is set by hand.
        g.Grid.currentPopup_ = popup;
        popup.Show(PopupInitializer.UBInitializer());
        StepUntilOpen(g, popup);

        g.Host.Tap(g.CellPx(0, 0));
        Assert.True(g.Cell(0, 0).IsEmpty());

        popup.Hide();
        // Two steps into the hide animation the popup still counts as shown, so this second tap
        // must be swallowed too.
        g.Host.Step(2);
        Assert.True(popup.IsShown());
        g.Host.Tap(g.CellPx(0, 0));
        Assert.True(g.Cell(0, 0).IsEmpty());

        g.Host.StepUntil(() => !popup.IsShown(), 300, "the hide animation to end");
        // The same tap on the same cell now lands the block, which proves that the popup, not the
        // position, stopped the first two.
        g.Host.Tap(g.CellPx(0, 0));
        Assert.False(g.Cell(0, 0).IsEmpty());
    }

    [Fact]
    public void Close_control_plays_the_button_sound_even_when_the_hide_is_dropped()
    {
        using var g = new PlayingGame();
        var popup = g.Grid.UBPopup!;
        popup.Show(PopupInitializer.UBInitializer());
        g.Host.Step(2);
        var close = ((Component)popup).Owner.FindDeep("OkButton")!.GetComponent<ClosePopupButton>()!;
        var played = 0;
        // Adds 1 for a button press and 0 for other sounds, so unrelated audio does not disturb
        // the count.
        GameState.SoundPlayer = t => played += t == GameState.AudioType.ButtonPressed ? 1 : 0;

        // The show animation is still running, so this press makes its sound but its hide is lost.
        close.ClosePopup();
        StepUntilOpen(g, popup);

        Assert.Equal(1, played);
        Assert.True(popup.IsShown());
        // This press comes in the Open state, so it both sounds and closes: the count goes from 1
        // to 2.
        g.Host.Tap(((Component)popup).Owner.FindDeep("OkButton")!);
        g.Host.StepUntil(() => !popup.IsShown(), 300, "the popup to close");
        Assert.Equal(2, played);
    }

    [Fact]
    public void Game_over_fills_level_and_record_when_its_animation_reaches_them()
    {
        using var g = new PlayingGame();
        var popup = (GameOver)g.Grid.GOPopup!;
        // The marker text tells a late fill from an early one: it must survive Show and be
        // replaced only while the animation runs.
        popup.levelTxt!.Value = "old";
        // Reaching level 7 lifts the record to 7 as well, so both labels must end with the same
        // number.
        GameState.UpLevel(7);

        popup.Show(PopupInitializer.GOInitializer(7));
        Assert.Equal("old", popup.levelTxt.Value);
        StepUntilOpen(g, popup);

        Assert.Equal("7", popup.levelTxt.Value);
        Assert.Equal(GameState.Record().ToString(CultureInfo.InvariantCulture), popup.recordTxt!.Value);
        Assert.Equal("7", popup.recordTxt.Value);
    }

    [Fact]
    public void Next_level_shows_the_old_then_the_new_level_and_destroys_its_arrows_on_hide()
    {
        using var g = new PlayingGame();
        var popup = (NextLevel)g.Grid.NLPopup!;

        // The arguments are the new level 4, the old level 3 and the new maximum 9. The label
        // starts at 3 and turns to 4 during the animation.
        popup.Show(PopupInitializer.NLInitializer(4, 3, 9));

        Assert.Equal("3", popup.levelTxt!.Value);
        Assert.Equal("3", popup.minBlock!.FindChild("MinNumber")!.GetComponent<Text>()!.Value);
        Assert.Equal("9", popup.maxBlock!.FindChild("MaxNumber")!.GetComponent<Text>()!.Value);
        Assert.Equal(GridItem.ColorOf(3), popup.minBlock.GetComponent<Image>()!.Color);
        Assert.Equal(GridItem.ColorOf(9), popup.maxBlock.GetComponent<Image>()!.Color);
        Assert.Empty(popup.Arrows);

        // The captions name the numbers: the new level is the smallest block that stays.
        Assert.Equal("Blocks below 4 vanish", popup.minCaption!.Value);
        Assert.Equal("New maximum: 9", popup.maxCaption!.Value);
        // Switching the language while the popup is up must retranslate its captions without
        // another Show.
        Platform.Services.Localization.SelectedIndex = 0;
        Assert.Equal("Блоки меньше 4 исчезнут", popup.minCaption.Value);
        Assert.Equal("Новый максимум: 9", popup.maxCaption.Value);

        g.Host.StepUntil(() => popup.levelTxt.Value == "4", 300, "the level to change");
        StepUntilOpen(g, popup);
        // Copied, because the popup's own collection is empty after the hide and the destroyed
        // objects are still to be examined.
        var arrows = popup.Arrows.ToList();
        Assert.Equal(16, arrows.Count);
        Assert.Equal(8, arrows.Count(a => a.Parent == popup.minBlock));

        popup.Hide();
        g.Host.StepUntil(() => !popup.IsShown(), 300, "the popup to close");
        // The extra step lets destruction requested during the hide be carried out before it is
        // checked.
        g.Host.Step();
        Assert.Empty(popup.Arrows);
        Assert.All(arrows, a => Assert.True(a.IsDestroyed));
    }

    [Fact]
    public void Coin_boost_shows_the_amount_and_a_centred_picture_of_the_boost()
    {
        using var g = new PlayingGame();
        var popup = (CoinBoost)g.Grid.NECPopup!;

        popup.Show(PopupInitializer.NECInitializer(35, BoostController.BoostType.Rotate));
        Assert.All(popup.amounts, l => Assert.Equal("35", l.Value));
        Assert.Equal("You are 35 coins short", popup.amountText!.Value);
        StepUntilOpen(g, popup);

        var picture = popup.BoostInstance!;
        Assert.Same(popup.boostParent, picture.Parent);
        Assert.Equal(BoostController.BoostType.Rotate, picture.GetComponentInChildren<BoostController>()!.type);
        Assert.Equal(new System.Numerics.Vector2(30f, 30f), picture.Rect.SizeDelta);
        Assert.Equal(popup.boostParent!.Rect.WorldCenter, picture.Rect.WorldCenter);
        var (min, max) = picture.FindChild("Face")!.Rect.WorldBounds;
        // World bounds take in the scaling of the parents, so this measures the face as laid out,
        // to within 1 unit, and not its nominal size.
        Assert.Equal(GameScreen.BOOST_SIZE, max.X - min.X, 1f);
        Assert.Contains("[EduController] OnBoostReadyToShown:: boostType: Rotate", g.Host.Breadcrumbs);

        popup.Hide();
        g.Host.StepUntil(() => !popup.IsShown(), 300, "the popup to close");
        g.Host.Step();
        Assert.Null(popup.BoostInstance);
        Assert.True(picture.IsDestroyed);
    }

    [Fact]
    public void Coin_boost_with_no_boost_type_reports_and_shows_no_picture()
    {
        using var g = new PlayingGame();
        var popup = (CoinBoost)g.Grid.ADPopup!;

        // This initializer brings no boost type, so the popup reports an error and still opens,
        // only without a picture.
        popup.Show(PopupInitializer.UBInitializer());
        StepUntilOpen(g, popup);

        Assert.Null(popup.BoostInstance);
        Assert.Contains(g.Host.ReportedErrors, e => e.Message == "Unreacheble code");
    }

    /// <summary>
    /// The trigger takes a plain number, and these rows pin which popup type 0, 1 and 2 stand for.
    /// </summary>
    [Theory]
    [InlineData(0, PopupType.GameOver)]
    [InlineData(1, PopupType.NotEnoughCoins)]
    [InlineData(2, PopupType.AdPlice)]
    public void Advert_trigger_reports_no_reward_to_the_board_at_once(int type, PopupType expected)
    {
        using var g = new PlayingGame();
        var trigger = g.FindComponent<RewardedBanner>()!;

        trigger.Show(type);

        // No step runs after Show, so the answer must have reached the board within the call
        // itself.
        Assert.Contains("[GridController] OnRewarded:: isRewarded: False; popupType: " + expected.ToString(), g.Host.Breadcrumbs);
    }
}
