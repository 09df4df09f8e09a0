/*
 * Checks the coin and level counters on a screen that holds nothing but one counter. Boot builds
 * that counter on a real host, the test then changes GameState, and the assertions compare two
 * texts: the label, which keeps its old value while the animation runs, and the fake number, which
 * shows the change. WaitIdle steps frames until the fake number is hidden again, the point from
 * which the label can be trusted to show the new total. Balances meant as the starting value must
 * be set before Boot.
 */
using System.Globalization;
using ArrowMerge.Game;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Screens;

public sealed class CounterTests
{
    /// <summary>
    /// Looks the parts up by child name on each access, so a reading reflects the scene at that
    /// moment.
    /// </summary>
    private sealed class Counter
    {
        public required SceneObject Root { get; init; }
        public Text Label => Root.FindChild("Number")!.GetComponent<Text>()!;
        public SceneObject Fake => Root.FindChild("FakeNumber")!;
        public Text FakeText => Fake.GetComponent<Text>()!;
    }

    /// <summary>
    /// The counter is built inside the screen's build callback, so its root is captured there. The
    /// step afterwards gives the counter a frame to initialize before a test reads it or changes
    /// GameState.
    /// </summary>
    private static Counter Boot(GameFixture game, CountController.CounterType type)
    {
        SceneObject? root = null;
        game.LoadTestScreen(screen =>
        {
            var canvas = screen.CreateCanvas("Canvas", 0).Owner;
            root = canvas.CreateChild("Counter");
            GameScreen.BuildCounter(root, type, "game.coins", icon: type == CountController.CounterType.Coins);
        });
        game.Host.Step();
        return new Counter { Root = root! };
    }

    private static void WaitIdle(GameFixture game, Counter c) =>
        game.Host.StepUntil(() => !c.Fake.ActiveSelf, 240, "counter animation end");

    [Fact]
    public void ACoinChangeShowsAsAFakeNumberWhileTheLabelKeepsTheOldValue()
    {
        using var game = new GameFixture();
        GameState.IncreaseBallance(40);
        var c = Boot(game, CountController.CounterType.Coins);
        Assert.Equal("40", c.Label.Value);
        Assert.False(c.Fake.ActiveSelf);

        GameState.IncreaseBallance(10);
        Assert.True(c.Fake.ActiveSelf);
        Assert.Equal("+10", c.FakeText.Value);
        Assert.Equal(Theme.Positive, c.FakeText.Color);
        game.Host.Step(20);
        Assert.Equal("40", c.Label.Value);

        // The label takes the balance at the animation's end, not the old value plus the change.
        Services.Store.SetInt("CoinBallance", 75);
        WaitIdle(game, c);
        Assert.Equal("75", c.Label.Value);
        Assert.Equal("Idle", c.Root.GetComponent<Animator>()!.CurrentStateName);
        Assert.Contains("[CountController] Prepare counter animation. Couter type: Coins; Delta: 10", game.Host.Breadcrumbs);
        Assert.Contains("[CountController] Reset counter animation. Couter type: Coins", game.Host.Breadcrumbs);
    }

    /// <summary>
    /// The balance is not held at zero: 40 with a change of -100 ends on a label of "-60". A change
    /// of 0 still starts the animation, shown without a plus sign and in the negative colour, and
    /// the label stays at 40.
    /// </summary>
    [Theory]
    [InlineData(-100, "-100")]
    [InlineData(0, "0")]
    public void ANegativeOrZeroChangeIsInTheNegativeColour(int amount, string shown)
    {
        using var game = new GameFixture();
        GameState.IncreaseBallance(40);
        var c = Boot(game, CountController.CounterType.Coins);
        GameState.IncreaseBallance(amount);
        Assert.Equal(shown, c.FakeText.Value);
        Assert.Equal(Theme.Negative, c.FakeText.Color);
        WaitIdle(game, c);
        Assert.Equal((40 + amount).ToString(CultureInfo.InvariantCulture), c.Label.Value);
    }

    [Fact]
    public void TwoQuickChangesShowTheLastAndEndOnTheTotal()
    {
        using var game = new GameFixture();
        GameState.IncreaseBallance(40);
        var c = Boot(game, CountController.CounterType.Coins);
        GameState.IncreaseBallance(10);
        game.Host.Step(5);
        // Comes five frames into the first animation. The fake number is replaced rather than
        // summed, so it reads "+20" and not "+30", while the label ends on 40 + 10 + 20 = 70.
        GameState.IncreaseBallance(20);
        Assert.Equal("+20", c.FakeText.Value);
        Assert.Equal("40", c.Label.Value);
        WaitIdle(game, c);
        Assert.Equal("70", c.Label.Value);
        Assert.Equal(0, c.Root.GetComponent<CountController>()!.Delta);
    }

    [Fact]
    public void TheLevelCounterFollowsLevelChangesButNotTheResetOfANewGame()
    {
        using var game = new GameFixture();
        var c = Boot(game, CountController.CounterType.Level);
        Assert.Equal("1", c.Label.Value);
        // UpLevel takes the level to reach, not the number of levels to add: from 1 to 4 shows
        // "+3".
        GameState.UpLevel(4);
        Assert.Equal("+3", c.FakeText.Value);
        WaitIdle(game, c);
        Assert.Equal("4", c.Label.Value);

        // A fresh board returns to level 1 without an event: the label waits for the next change.
        GameState.DisableGame();
        game.Host.Step(5);
        Assert.Equal("4", c.Label.Value);
        Assert.Contains("[CountController] Initialize counter type data. Couter type: Level", game.Host.Breadcrumbs);
    }

    [Fact]
    public void AnUndefinedCounterTypeIsReportedAndFollowsNothing()
    {
        using var game = new GameFixture();
        // 7 stands outside the named counter types, so the controller must report it and leave
        // both coin and level changes unanswered.
        var c = Boot(game, (CountController.CounterType)7);
        Assert.Contains("[CountController] Unreacheble code", game.Messages);
        Assert.Contains("[CountController] Initialize counter type data. Couter type: 7", game.Host.Breadcrumbs);
        GameState.IncreaseBallance(10);
        GameState.UpLevel(2);
        Assert.False(c.Fake.ActiveSelf);
    }

    [Fact]
    public void ADisabledCounterUnsubscribesAndStaysSo()
    {
        using var game = new GameFixture();
        var c = Boot(game, CountController.CounterType.Coins);
        c.Root.SetActive(false);
        // Enabling the object again does not subscribe it again, so the coin change that follows
        // leaves the fake number hidden.
        c.Root.SetActive(true);
        GameState.IncreaseBallance(10);
        Assert.False(c.Fake.ActiveSelf);
        Assert.Contains("[CountController] Clear counter type data. Couter type: Coins", game.Host.Breadcrumbs);
    }
}
