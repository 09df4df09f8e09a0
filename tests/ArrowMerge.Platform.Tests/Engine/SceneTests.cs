/*
 * Pins down how scene objects live and where they lie: the order of hooks, destruction and screen
 * loads that wait for the frame's end, templates and pools, layout, hit tests, buttons and
 * routines. Each test builds its screen through EngineFixture, whose constructor runs the builder
 * at once, and keeps the objects it needs in captured locals. Most then step frames and compare a
 * log, a count or a position.
 */
using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Engine;

public class SceneTests
{
    [Fact]
    public void Hooks_run_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var log = new List<string>();
        SceneObject? obj = null;
        using var f = new EngineFixture(s =>
        {
            var canvas = s.CreateCanvas("Canvas", 0);
            obj = canvas.Owner.CreateChild("A");
            obj.AddComponent(new HookRecorder { Log = log, Tag = "a" });
        });

        // Created and enabled have run with no frame stepped; start and update wait for the first
        // frame.
        Assert.Equal(["a:created", "a:enabled"], log);
        f.Host.Step();
        Assert.Equal(["a:created", "a:enabled", "a:start", "a:update"], log);

        // This call only asks for the destruction. The object can still be found and isn't marked
        // destroyed until the next step is over.
        f.Engine.Destroy(obj);
        Assert.False(obj!.IsDestroyed);
        Assert.NotNull(f.Host.Find("A"));
        f.Host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Null(f.Host.Find("A"));
        // Only the last two entries are compared, because the frame may log another update before
        // the object goes.
        Assert.Equal(["a:disabled", "a:destroyed"], log.Skip(log.Count - 2));
    }

    [Fact]
    public void Object_destroyed_inside_an_animation_event_still_answers_until_the_frame_ends()
    {
        SceneObject? block = null;
        var answeredAfterDestroy = false;
        using var f = new EngineFixture(s =>
        {
            var canvas = s.CreateCanvas("Canvas", 0);
            block = canvas.Owner.CreateChild("Block");
            var clip = new AnimationClip("Go", 0.05f).Event(0.05f, nameof(EventReceiver.End));
            block.AddComponent(new Animator()).AddState("Idle").AddTriggeredClip("Go", clip);
            block.AddComponent(new EventReceiver
            {
                OnEnd = r =>
                {
                    // The object is destroyed from within an event of its own animator, so the
                    // engine is still working on it at this moment.
                    Platform.Engine.Current!.Destroy(r.Owner);
                    // All three have to hold right after the call: a search for a missing child
                    // answers null, the object isn't marked destroyed, and its parent is still
                    // set.
                    answeredAfterDestroy = r.Owner.FindChild("x") == null && !r.Owner.IsDestroyed && r.Owner.Parent != null;
                },
            });
        });
        f.Host.Step();
        block!.GetComponent<Animator>()!.SetTrigger("Go");
        // The event comes at 0.05 s, about 6 frames in, so 30 frames are plenty.
        f.Host.StepUntil(() => block.IsDestroyed, 30);
        Assert.True(answeredAfterDestroy);
        Assert.Empty(f.Host.ReportedErrors);
    }

    [Fact]
    public void Template_copies_are_named_clone_and_created_before_instantiate_returns()
    {
        var log = new List<string>();
        SceneObject? parent = null;
        using var f = new EngineFixture(s => parent = s.CreateCanvas("Canvas", 0).Owner);
        var t = new Template("ControlBlock", root =>
        {
            root.AddComponent(new HookRecorder { Log = log, Tag = "root" });
            root.CreateChild("Number").AddComponent(new HookRecorder { Log = log, Tag = "num" });
        });

        var copy = t.Instantiate(parent);
        Assert.Equal("ControlBlock(Clone)", copy.Name);
        // The root gets both of its hooks before the child gets its first, and no frame has been
        // stepped.
        Assert.Equal(["root:created", "root:enabled", "num:created", "num:enabled"], log);
        Assert.NotSame(copy, t.Instantiate(parent));
    }

    [Fact]
    public void A_pool_made_ahead_one_copy_at_a_time_counts_the_copies_taken_new_and_stops_at_its_count()
    {
        var made = 0;
        SceneObject? parent = null;
        using var f = new EngineFixture(s => parent = s.CreateCanvas("Canvas", 0).Owner);
        var t = new Template("Block", root =>
        {
            // Counts runs of the builder, so a copy that is reused doesn't raise it.
            made++;
            root.CreateChild("Number");
        });
        var pool = new ObjectPool(t);

        // Two taken before anything was made ahead are new copies; they count towards the four.
        var first = pool.Take(t, parent);
        pool.Take(t, parent);
        Assert.Equal(2, made);

        // The copy reused ones are made again from comes first, then copies until four are made in all.
        var steps = 0;
        while (pool.PrepareOne(t, 4))
        {
            steps++;
        }

        // Three steps: the copy that reused ones are restored from, then two more to go with the
        // two already taken, which makes four.
        Assert.Equal(3, steps);
        // Five builds are two taken, two kept and the one to restore from, which Kept leaves out.
        Assert.Equal(5, made);
        Assert.Equal(2, pool.Kept);
        Assert.False(pool.PrepareOne(t, 4));

        // A copy released and taken again is reused, not counted again.
        pool.Release(first);
        f.Host.Step();
        for (var i = 0; i < 3; i++)
        {
            // The three takes use up the two kept copies and the released one, so the builder
            // doesn't run again.
            pool.Take(t, parent);
        }

        Assert.Equal(5, made);
        Assert.False(pool.PrepareOne(t, 4));
    }

    [Fact]
    public void Inactive_objects_are_created_when_first_activated_and_disabled_when_hidden()
    {
        var log = new List<string>();
        SceneObject? hidden = null;
        using var f = new EngineFixture(s =>
        {
            hidden = s.CreateCanvas("Canvas", 0).Owner.CreateChild("Hidden");
            hidden.AddComponent(new HookRecorder { Log = log, Tag = "h" });
            // Hidden after its component was added, yet the log stays empty: hooks don't run while
            // the builder is still at work.
            hidden.SetActive(false);
        });
        Assert.Empty(log);
        hidden!.SetActive(true);
        Assert.Equal(["h:created", "h:enabled"], log);
        hidden.SetActive(false);
        Assert.Equal("h:disabled", log[^1]);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_and_can_set_the_sibling_index()
    {
        SceneObject? a = null, b = null, item = null;
        using var f = new EngineFixture(s =>
        {
            // On a 1080 x 1920 canvas A's pivot lies at (0, 1920) + (100, -200) = (100, 1720), so
            // the item is at (110, 1740). B's pivot lies at (540, 960) + (-50, 30) = (490, 990).
            var canvas = s.CreateCanvas("Canvas", 0).Owner;
            a = canvas.CreateChild("A");
            a.Rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
            a.Rect.AnchoredPosition = new Vector2(100, -200);
            b = canvas.CreateChild("B");
            b.Rect.LocalScale = new Vector2(2, 2);
            b.Rect.AnchoredPosition = new Vector2(-50, 30);
            item = a.CreateChild("Item");
            item.Rect.AnchoredPosition = new Vector2(10, 20);
            b.CreateChild("First");
            b.CreateChild("Second");
        });
        var before = item!.Rect.WorldPosition;
        // Under B, which has scale 2, the item's anchored position has to become ((110 - 490) / 2,
        // (1740 - 990) / 2) = (-190, 375) to stay in place. Index 1 puts it between First and
        // Second.
        item.SetParent(b, keepWorldPosition: true, siblingIndex: 1);
        Assert.Equal(before.X, item.Rect.WorldPosition.X, 3);
        Assert.Equal(before.Y, item.Rect.WorldPosition.Y, 3);
        Assert.Equal(1, item.SiblingIndex);
        // Going back without the named arguments also keeps the world position, so the first
        // anchored position returns; had it been left alone, it would still be (-190, 375).
        item.SetParent(a);
        Assert.Equal(10f, item.Rect.AnchoredPosition.X, 3);
        Assert.Equal(20f, item.Rect.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// First row: the anchor is the parent's top left corner, so the pivot lies at (0, 1920) +
    /// (220, -330) = (220, 1590); as the pivot is the top left too, the lower corner is 100 below,
    /// at 1490. Last row: the width is 1080 - 80 = 1000 and the pivot's x is 540, so the left edge
    /// is 540 - 500 = 40.
    /// </summary>
    [Theory]
    // anchors, pivot, anchored position, size delta -> world min corner and size in a 1080 x 1920 canvas
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 220f, -330f, 100f, 100f, 220f, 1490f, 100f, 100f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 1080f, 1920f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 40f, -80f, 300f, 40f, 40f, 1000f, 300f)]
    public void Rectangle_rule_for_anchors_and_pivot(
        float aminX, float aminY, float amaxX, float amaxY, float pivX, float pivY, float posX, float posY,
        float sdX, float sdY, float minX, float minY, float w, float h)
    {
        SceneObject? o = null;
        using var f = new EngineFixture(s =>
        {
            o = s.CreateCanvas("Canvas", 0).Owner.CreateChild("O");
            o.Rect.SetAnchors(new Vector2(aminX, aminY), new Vector2(amaxX, amaxY));
            o.Rect.Pivot = new Vector2(pivX, pivY);
            o.Rect.AnchoredPosition = new Vector2(posX, posY);
            o.Rect.SizeDelta = new Vector2(sdX, sdY);
        });
        // With no rotation or scale set, the world box is the rectangle itself, so max - min gives
        // its size.
        var (min, max) = o!.Rect.WorldBounds;
        Assert.Equal(minX, min.X, 2);
        Assert.Equal(minY, min.Y, 2);
        Assert.Equal(w, max.X - min.X, 2);
        Assert.Equal(h, max.Y - min.Y, 2);
    }

    [Fact]
    public void Hit_test_returns_every_area_under_the_point_nearest_first()
    {
        using var f = new EngineFixture(s =>
        {
            var low = s.CreateCanvas("Low", 0).Owner;
            var high = s.CreateCanvas("High", 5).Owner;
            // Top is created first but sits on the canvas with the higher order; the two Bottom
            // areas share a canvas and differ only in the order they were made.
            foreach (var (parent, name) in new[] { (high, "Top"), (low, "Bottom1"), (low, "Bottom2") })
            {
                var o = parent.CreateChild(name);
                o.Rect.SizeDelta = new Vector2(200, 200);
                o.AddComponent(new HitArea { Size = new Vector2(200, 200) });
            }

            // Its centre is 400 to the right of the tested point and it is 10 wide, so it must be
            // missing from the hits.
            var off = low.CreateChild("Off");
            off.Rect.AnchoredPosition = new Vector2(400, 0);
            off.AddComponent(new HitArea { Size = new Vector2(10, 10) });
        });
        var hits = new List<HitArea>();
        // (540, 960) is the middle of the canvas, where the three large areas lie on top of each
        // other. The higher canvas comes first, then the later sibling before the earlier one.
        f.Engine.HitTest(new Vector2(540, 960), hits);
        Assert.Equal(["Top", "Bottom2", "Bottom1"], hits.Select(h => h.Owner.Name));
    }

    [Fact]
    public void Button_click_needs_press_and_release_on_it_and_code_listeners_are_removable()
    {
        Button? button = null;
        var screenCalls = 0;
        var codeCalls = 0;
        using var f = new EngineFixture(s =>
        {
            var o = s.CreateCanvas("Canvas", 0).Owner.CreateChild("Btn");
            o.Rect.SizeDelta = new Vector2(200, 100);
            o.AddComponent(new Image { RaycastTarget = true });
            button = o.AddComponent(new Button());
            button.AddScreenListener(() => screenCalls++);
        });
        button!.AddListener(() => codeCalls++);
        var center = f.Host.ScreenCenter(button.Owner);
        f.Host.Tap(center);
        Assert.Equal((1, 1), (screenCalls, codeCalls));

        f.Host.Press(center);
        // The press is on the button but the release isn't, so neither count may rise.
        f.Host.Release(center + new Vector2(300, 0));
        Assert.Equal((1, 1), (screenCalls, codeCalls));

        // Drops what AddListener added but keeps the screen's own listener, so the next tap raises
        // only the first count.
        button.RemoveAllListeners();
        f.Host.Tap(center);
        Assert.Equal((2, 1), (screenCalls, codeCalls));
    }

    [Fact]
    public void Routine_resumes_once_per_frame_and_stops_with_its_object()
    {
        var steps = 0;
        SceneObject? o = null;
        using var f = new EngineFixture(s => o = s.CreateCanvas("Canvas", 0).Owner.CreateChild("R"));
        var c = o!.AddComponent(new HookRecorder());
        c.StartRoutine(Count());
        f.Host.Step(3);
        Assert.Equal(3, steps);
        f.Engine.Destroy(o);
        f.Host.Step(3);
        // One more than before: the routine still resumes in the frame at whose end the object is
        // destroyed, then stops.
        Assert.Equal(4, steps);

        System.Collections.IEnumerator Count()
        {
            // Has no end of its own, so only the object's destruction can stop the count.
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Screen_load_replaces_the_old_screen_at_the_end_of_the_frame()
    {
        var log = new List<string>();
        using var f = new EngineFixture(s => s.CreateCanvas("Old", 0).Owner.AddComponent(new HookRecorder { Log = log, Tag = "old" }));
        f.Engine.Screens.Register("Next", s => s.CreateCanvas("New", 0).Owner.AddComponent(new HookRecorder { Log = log, Tag = "new" }));
        f.Host.Step();
        // Clears the entries from the old screen's building and first frame, leaving just those of
        // the change.
        log.Clear();
        f.Engine.Screens.Load("Next");
        Assert.NotNull(f.Host.Find("Old"));
        f.Host.Step();
        Assert.Null(f.Host.Find("Old"));
        Assert.NotNull(f.Host.Find("New"));
        // The old screen gets one last update and is torn down before the new one is created. The
        // new one has no start entry, as that waits for its first frame.
        Assert.Equal(["old:update", "old:disabled", "old:destroyed", "new:created", "new:enabled"], log);
    }

    [Fact]
    public void Using_an_object_after_its_destruction_is_a_reported_error()
    {
        SceneObject? o = null;
        using var f = new EngineFixture(s => o = s.CreateCanvas("Canvas", 0).Owner.CreateChild("Gone"));
        f.Engine.Destroy(o);
        f.Host.Step();
        // The call on the destroyed object doesn't throw here; the error lands in the host's list,
        // and its message has to name the object.
        o!.SetActive(false);
        Assert.Contains(f.Host.ReportedErrors, e => e.Message.Contains("destroyed object Gone", StringComparison.Ordinal));
    }
}
