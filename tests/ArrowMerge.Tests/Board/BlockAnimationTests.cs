/*
 * Checks how a block's animation controller plays clips, fires callbacks and moves the cell it
 * belongs to. Each test gets a board with one block from Block, starts a clip, steps the headless
 * host frame by frame and then reads the animator, the callbacks and the reported errors. During
 * slide, scale and spin clips the cell's empty block hangs under AnimationCanvas instead of the
 * board, and afterwards it must be back at its old sibling index. The fixture resets the static
 * game state when made and when disposed, so each test has to dispose its own.
 */
using ArrowMerge.Game;
using ArrowMerge.Platform;
using D = ArrowMerge.Game.GridItem.Direction;
using T = ArrowMerge.Game.BlockAnimationController.AnimationType;

namespace ArrowMerge.Tests.Board;

public class BlockAnimationTests
{
    /// <summary>
    /// Puts a block with number 3 and one top arrow on the cell, then steps two frames before
    /// handing out its components. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (BoardFixture F, GridItem Cell, BlockAnimationController A, Animator M) Block(int x = 1, int y = 1)
    {
        var f = new BoardFixture();
        var cell = f.Put(x, y, 3, D.Top);
        f.Host.Step(2);
        var block = cell.GetControlBlock()!;
        return (f, cell, block.GetComponent<BlockAnimationController>()!, block.GetComponent<Animator>()!);
    }

    [Fact]
    public void Idle_plays_at_once_sets_no_trigger_and_keeps_the_callback_until_the_next_run()
    {
        var (f, _, a, m) = Block();
        // A deconstructed tuple element can't be declared with using, so this alias is what
        // disposes the fixture when the test ends, even on a failed assert.
        using var _f = f;
        var called = false;
        a.RunAnimation(T.Idle, () => called = true, true);
        Assert.Equal("Idle", m.CurrentStateName);
        // Trigger names equal the enum names, so looping over the names covers the trigger of each
        // animation type.
        Assert.All(Enum.GetNames<T>(), n => Assert.False(m.IsTriggerSet(n)));
        f.Host.Step(10);
        Assert.False(called);
        Assert.NotNull(a.OverridenCallback);
    }

    [Fact]
    public void A_slide_runs_the_extra_callback_then_the_cell_then_puts_the_cell_back_where_it_was()
    {
        var (f, cell, a, m) = Block(1, 0);
        using var _f = f;

        // Cells join the board row by row, so (1, 0) is its second child.
        var index = cell.GetEmptyBlock().SiblingIndex;
        Assert.Equal(1, index);
        var order = new List<string>();
        // The callback records IsEmpty at the moment it runs; "extra:False" therefore proves that
        // it ran before the cell was emptied.
        a.RunAnimation(T.SlideLeft, () => order.Add("extra:" + cell.IsEmpty()), false);
        Assert.True(m.IsTriggerSet("SlideLeft"));
        f.Host.Step();
        Assert.Same(f.AnimationCanvas, cell.GetEmptyBlock().Parent);
        f.Host.StepUntil(() => cell.IsEmpty(), 100);
        order.Add("cell:" + cell.IsEmpty());
        Assert.Equal(["extra:False", "cell:True"], order);
        Assert.Same(f.BoardObject, cell.GetEmptyBlock().Parent);
        Assert.Equal(index, cell.GetEmptyBlock().SiblingIndex);
        Assert.False(m.IsTriggerSet("SlideLeft"));
        Assert.Equal("Idle", m.CurrentStateName);
        Assert.Null(a.OverridenCallback);

        // The cell told the board exactly once (which had no merge running).
        Assert.Equal(["[GridController] Block not in remove list on check"], f.Errors);
    }

    [Fact]
    public void A_lifted_cell_that_was_fourth_on_the_board_is_fourth_again()
    {
        var (f, cell, a, _) = Block(3, 0);
        using var _f = f;
        // Sibling index is y * 5 + x on this five-column board, so (3, 0) gives 3.
        Assert.Equal(3, cell.GetEmptyBlock().SiblingIndex);
        a.RunAnimation(T.Scale, null, true);
        f.Host.Step();
        Assert.Same(f.AnimationCanvas, cell.GetEmptyBlock().Parent);
        f.Host.Step(60);
        Assert.Same(f.BoardObject, cell.GetEmptyBlock().Parent);
        Assert.Equal(3, cell.GetEmptyBlock().SiblingIndex);
        Assert.False(cell.IsEmpty());
    }

    [Theory]
    [InlineData(true, "extra")]
    [InlineData(false, "extra,cell")]
    public void The_grow_half_way_event_runs_the_extra_callback_and_the_cell_unless_overridden(bool overrideCallback, string expected)
    {
        var (f, cell, a, _) = Block();
        using var _f = f;
        var calls = new List<string>();
        // Preparing again swaps the cell's own callback for a recorder, so the clip logs "cell"
        // instead of changing the cell.
        a.Prepare(f.AnimationCanvas, () => calls.Add("cell"));
        a.RunAnimation(T.Scale, () => calls.Add("extra"), overrideCallback);
        f.Host.Step(60);
        Assert.Equal(expected, string.Join(",", calls));
        // One merge sound is expected in both cases, so overriding the cell's callback must not
        // silence or double it.
        Assert.Equal([GameState.AudioType.BlockMerged], f.Sounds);
    }

    [Fact]
    public void The_fire_clip_lights_the_fire_even_without_callbacks_and_the_block_stays()
    {
        var (f, cell, a, _) = Block();
        using var _f = f;
        a.Prepare(f.AnimationCanvas, null!);
        a.RunAnimation(T.OnFire, null, true);
        var fire = cell.GetControlBlock()!.FindChild("Fire")!;
        // Starting the run must not light the fire; that happens only as the clip advances during
        // the steps below.
        Assert.False(fire.ActiveSelf);
        f.Host.Step(90);
        Assert.True(fire.ActiveSelf);
        Assert.False(cell.IsEmpty());
        Assert.Same(f.BoardObject, cell.GetEmptyBlock().Parent);
    }

    [Fact]
    public void The_merge_sound_follows_the_sound_switch()
    {
        var (f, cell, a, _) = Block();
        using var _f = f;
        // The fixture starts with sound on, so one switch turns it off. The event is then called
        // directly and must still lift the cell.
        GameState.SwitchAudio();
        a.BeforeSpeenScaleAnimationStartEvent();
        Assert.Same(f.AnimationCanvas, cell.GetEmptyBlock().Parent);
        Assert.Empty(f.Sounds);
    }

    [Fact]
    public void Misuse_is_reported_and_the_run_goes_on()
    {
        var (f, _, a, _) = Block();
        using var _f = f;
        // No run was started, so the current type is still Idle, for which this signal is refused
        // with an error.
        a.AfterAnimationDone();
        Assert.Equal("[BlockAnimationController] Call signal AfterAnimationDone not allowed for Idle animation type", Assert.Single(f.Errors));

        // Instantiated straight from the template, this block never had Prepare called for it,
        // unlike one placed through a cell.
        var loose = BlockTemplates.ControlBlock.Instantiate(f.Grid.controlParent).GetComponent<BlockAnimationController>()!;
        loose.RunAnimation(T.Speen, null, false);
        Assert.Contains("[BlockAnimationController] Call prepare before run animation", f.Errors);
    }

    [Fact]
    public void A_clear_asked_for_during_another_clip_takes_over_and_the_cell_comes_back_to_the_board()
    {
        // A restored master block replays its fire while the first sweep already spins it away.
        var (f, cell, a, m) = Block(2, 0);
        using var _f = f;
        var index = cell.GetEmptyBlock().SiblingIndex;
        a.RunAnimation(T.OnFire, () => { }, true);
        f.Host.Step(10);
        // Passing true last makes the block leave through the Speen clip, which has to replace the
        // unfinished OnFire clip by the next frame.
        cell.Clear(D.Center, true, null, true);
        f.Host.Step();
        Assert.Equal("Speen", m.CurrentStateName);
        f.Host.Step(80);
        Assert.True(cell.IsEmpty());
        Assert.Same(f.BoardObject, cell.GetEmptyBlock().Parent);
        Assert.Equal(index, cell.GetEmptyBlock().SiblingIndex);
        // An empty canvas shows that the interrupted clip left nothing behind there.
        Assert.Empty(f.AnimationCanvas.Children);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_block_destroyed_in_the_middle_of_its_clip_does_not_leave_its_cell_lifted()
    {
        var (f, cell, a, _) = Block(4, 4);
        using var _f = f;
        a.RunAnimation(T.Speen, null, false);
        f.Host.Step(5);
        Assert.Same(f.AnimationCanvas, cell.GetEmptyBlock().Parent);
        // Passing false last removes the block without a leaving clip, so no clip end will bring
        // the cell back; one frame must be enough.
        cell.Clear(D.Center, true, null, false);
        f.Host.Step();
        Assert.Same(f.BoardObject, cell.GetEmptyBlock().Parent);
        // (4, 4) gives 4 * 5 + 4 = 24, the last child of the 25 cells.
        Assert.Equal(24, cell.GetEmptyBlock().SiblingIndex);
    }
}
