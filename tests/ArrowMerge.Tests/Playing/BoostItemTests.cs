/*
 * Tests boosts below the level of dragging, by calling GameState.WasteBoost and
 * BoostController.Apply directly. WasteBoost moves a payment on and notifies subscribers, after
 * which the items show their new price or cover. Apply takes a cell and two callbacks: the first
 * receives the answer, and the second runs when the effect is done, for the animated boosts at the
 * half-way event. Tests of those boosts therefore step the host until the second callback has
 * fired.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;
using static ArrowMerge.Game.BoostController;
using static ArrowMerge.Game.GridItem;

namespace ArrowMerge.Tests.Playing;

/// <summary>Boost payments and how the items show them; what Apply does and does not do.</summary>
public sealed class BoostItemTests
{
    [Fact]
    public void Wasting_a_boost_three_times_goes_to_ad_then_none_and_reports_the_third()
    {
        using var g = new PlayingGame();
        var raised = new List<BoostPayment>();
        GameState.SubscribeBoostWasted((t, p) =>
        {
            if (t == BoostType.Rotate)
            {
                raised.Add(p);
            }
        });

        // The payment goes from Coins to Ad, then from Ad to None. The third call finds None
        // already, stays there, still notifies, and adds one error report.
        GameState.WasteBoost(BoostType.Rotate);
        GameState.WasteBoost(BoostType.Rotate);
        // Taken just before the third call, so the comparison shows that this call alone adds a
        // report.
        var reportsBefore = g.Host.ReportedErrors.Count;
        GameState.WasteBoost(BoostType.Rotate);

        Assert.Equal([BoostPayment.Ad, BoostPayment.None, BoostPayment.None], raised);
        Assert.Equal(BoostPayment.None, GameState.GetBoostPayment(BoostType.Rotate));
        Assert.Equal(reportsBefore + 1, g.Host.ReportedErrors.Count);
        Assert.Equal("Unreacheble code", g.Host.ReportedErrors[^1].Message);
        Assert.Contains("[GameState] waste boost. Type: Rotate; Origin payment: None", g.Host.Breadcrumbs);
    }

    [Fact]
    public void An_item_whose_boost_leaves_coins_writes_two_lines_and_shows_its_cover()
    {
        using var g = new PlayingGame();
        // Lines written while the game was being built are skipped from here on.
        var start = g.Host.Breadcrumbs.Count;

        GameState.WasteBoost(BoostType.Rotate);

        var lines = g.Host.Breadcrumbs.Skip(start).Where(b => b.StartsWith("[BoostController]", StringComparison.Ordinal)).ToList();
        // A single WasteBoost gives both lines: the item passes over Ad and shows None, although
        // GameState itself holds Ad after the first purchase. That is why AdPrice stays hidden
        // below and the item can no longer be moved.
        Assert.Equal(
            [
                "[BoostController] Update boost price type::[boostType: Rotate; paymentType: Ad]",
                "[BoostController] Update boost price type::[boostType: Rotate; paymentType: None]",
            ],
            lines);
        foreach (var item in g.Grid.boosts)
        {
            var boost = item.GetComponent<BoostController>()!;
            var rotate = boost.type == BoostType.Rotate;
            Assert.Equal(rotate, item.FindChild("HidePanel")!.ActiveSelf);
            Assert.Equal(!rotate, item.FindChild("CoinPrice")!.ActiveSelf);
            Assert.False(item.FindChild("AdPrice")!.ActiveSelf);
            Assert.Equal(!rotate, boost.IsMovable());
        }
    }

    [Fact]
    public void A_new_game_uncovers_every_item()
    {
        using var g = new PlayingGame();
        // Covers one item first, so that the new game has something to uncover.
        GameState.WasteBoost(BoostType.Remove);

        g.Grid.OnRewarded(false, IPopup.PopupType.GameOver);

        Assert.All(g.Grid.boosts, b => Assert.True(b.GetComponent<BoostController>()!.IsMovable()));
        Assert.All(g.Grid.boosts, b => Assert.False(b.FindChild("HidePanel")!.ActiveSelf));
    }

    [Fact]
    public void Apply_on_an_empty_cell_only_answers_false()
    {
        using var g = new PlayingGame();
        var boost = g.BoostItem(BoostType.PlusOne).GetComponent<BoostController>()!;
        var sounds = 0;
        // Counts sounds in place of playing them; the player has to be set before Apply is called.
        GameState.SoundPlayer = _ => sounds++;
        var answers = new List<bool>();
        var done = 0;
        var lines = g.Host.Breadcrumbs.Count;

        boost.Apply(g.Cell(0, 0), answers.Add, () => done++);
        // A null cell is answered like an empty one, with false and without an exception.
        boost.Apply(null, answers.Add, () => done++);
        // Lets time pass, so that a delayed callback, sound or breadcrumb would be caught as well.
        g.Host.Step(60);

        Assert.Equal([false, false], answers);
        Assert.Equal(0, done);
        Assert.Equal(0, sounds);
        Assert.Equal(lines, g.Host.Breadcrumbs.Count);
    }

    [Fact]
    public void Plus_one_grows_the_block_at_the_half_way_event_and_plays_its_particles()
    {
        using var g = new PlayingGame();
        var cell = g.Place(3, 3, 7, Direction.Left);
        var boost = g.BoostItem(BoostType.PlusOne).GetComponent<BoostController>()!;
        // Fetched before Apply, so the same effect object can be checked right after the call.
        var ps = cell.GetControlBlock()!.FindChild("PS")!.GetComponent<ParticleEffect>()!;
        var done = 0;

        boost.Apply(cell, _ => { }, () => done++);
        // Apply starts the particles at once but leaves the number alone; 7 becomes 8 only at the
        // half-way event.
        Assert.Equal(7, cell.Number());
        Assert.True(ps.IsPlaying);
        g.Host.StepUntil(() => done == 1, 200, "the half-way event");

        Assert.Equal(8, cell.Number());
        // The colour has to change along with the number, so the block now wears the colour of an
        // 8.
        Assert.Equal(ColorF.FromBytes(235, 145, 199), cell.GetControlBlock()!.GetComponent<Image>()!.Color);
        Assert.Contains("[BoostController] Apply boost. Origin [X: 3; Y: 3]; BoostType: PlusOne", g.Host.Breadcrumbs);
        // Runs past the half-way event to show that the block outlasts the rest of the animation.
        g.Host.Step(60);
        Assert.False(cell.IsEmpty());
    }

    [Fact]
    public void A_block_without_particles_is_reported_and_still_boosted()
    {
        using var g = new PlayingGame();
        var cell = g.Place(0, 2, 3, Direction.Top);
        var ps = cell.GetControlBlock()!.FindChild("PS")!;
        // Detaching the particle object makes the lookup under the block fail. The failure must be
        // reported without stopping the boost.
        ps.SetParent(null);
        var boost = g.BoostItem(BoostType.Rotate).GetComponent<BoostController>()!;

        boost.Apply(cell, _ => { }, () => { });

        Assert.Contains(g.Host.ReportedErrors, e => e.Message == "[BoostController] No particle system found");
        Assert.Equal([Direction.TopRight], cell.GetDirections());
    }

    [Fact]
    public void All_sides_on_a_block_with_every_arrow_adds_none_and_makes_it_master()
    {
        using var g = new PlayingGame();
        // The values 0 to 7 give a block an arrow in each of the eight directions, so nothing is
        // left for the boost to add.
        var all = Enumerable.Range(0, 8).Select(i => (Direction)i).ToArray();
        var cell = g.Place(2, 0, 4, all);
        var boost = g.BoostItem(BoostType.AllSides).GetComponent<BoostController>()!;
        var done = false;

        boost.Apply(cell, _ => { }, () => done = true);
        g.Host.StepUntil(() => done, 200, "the fire's half-way event");

        Assert.Equal(all, cell.GetDirections());
        Assert.True(cell.IsMasterBlock());
        // Counts the arrow objects too, since a second picture on top of an existing arrow would
        // not have to show up in the list of directions.
        Assert.Equal(8, cell.GetControlBlock()!.Children.Count(c => c.Name.StartsWith("Arrow", StringComparison.Ordinal) || c.Name.StartsWith("SideArrow", StringComparison.Ordinal)));
    }
}
