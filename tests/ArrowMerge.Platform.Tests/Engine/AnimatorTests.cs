/*
 * Tests how an Animator moves between states and fires the events of its clips, by stepping a
 * headless host by hand. Build puts an Animator with an Idle state and a triggered Go clip beside
 * an EventReceiver; the tests then step frames and read the state's name and the receiver's calls.
 * A trigger takes effect in a later stepped frame, while Play changes the state within the call.
 */
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Engine;

public class AnimatorTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it, hence the discarded using
    /// variable in the tests.
    /// </summary>
    private static (EngineFixture F, Animator A, EventReceiver R) Build(AnimationClip clip, bool anyState = false)
    {
        Animator? a = null;
        EventReceiver? r = null;
        var f = new EngineFixture(s =>
        {
            var o = s.CreateCanvas("Canvas", 0).Owner.CreateChild("Animated");
            a = o.AddComponent(new Animator());
            a.AddState("Idle").AddTriggeredClip("Go", clip, fromAnyState: anyState);
            r = o.AddComponent(new EventReceiver());
        });
        f.Host.Step();
        // Both are set by now, because the fixture's constructor runs the builder before it
        // returns.
        return (f, a!, r!);
    }

    [Fact]
    public void Trigger_starts_the_clip_events_fire_once_and_it_returns_to_rest()
    {
        var clip = new AnimationClip("Go", 0.1f)
            .Event(0f, nameof(EventReceiver.Begin))
            .Event(0.05f, nameof(EventReceiver.Half))
            .Event(0.1f, nameof(EventReceiver.End))
            .Track(string.Empty, TrackProperty.Scale, new Keyframe(0f, 1f), new Keyframe(0.1f, 2f));
        var (f, a, r) = Build(clip);
        using var _ = f;
        a.SetTrigger("Go");
        f.Host.Step();
        Assert.Equal("Go", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("Go"));
        // Thirty frames of 1/120 s make 0.25 s, well past the 0.1 s clip, so an event fired twice
        // or a state that stuck would show.
        f.Host.Step(30);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(3, r.Calls.Count);
        Assert.StartsWith("Begin", r.Calls[0], StringComparison.Ordinal);
        Assert.StartsWith("End", r.Calls[2], StringComparison.Ordinal);
        Assert.Equal(1f, a.Owner.Rect.AnimScale.X);
    }

    [Fact]
    public void One_long_frame_fires_every_crossed_event_in_time_order()
    {
        // The events are added out of time order, so the order checked below has to come from
        // their times.
        var clip = new AnimationClip("Go", 1f).Event(0.5f, nameof(EventReceiver.Half)).Event(0.2f, nameof(EventReceiver.Begin)).Event(1f, nameof(EventReceiver.End));
        Animator? a = null;
        EventReceiver? r = null;
        using var f = new EngineFixture(s =>
        {
            var o = s.CreateCanvas("Canvas", 0).Owner.CreateChild("Animated");
            a = o.AddComponent(new Animator());
            a.AddState("Idle").AddTriggeredClip("Go", clip);
            r = o.AddComponent(new EventReceiver());
        }, new HeadlessOptions { FrameTime = 2f });
        f.Host.Step();
        a!.SetTrigger("Go");
        // One frame of 2 s passes the whole 1 s clip.
        f.Host.Step(2);
        Assert.Equal(["Begin", "Half", "End"], r!.Calls.Select(c => c[..c.IndexOf('@', StringComparison.Ordinal)]));
    }

    [Fact]
    public void Reset_trigger_before_the_advance_cancels_it_and_play_jumps_at_once()
    {
        var (f, a, r) = Build(new AnimationClip("Go", 0.1f).Event(0f, nameof(EventReceiver.Begin)));
        using var _ = f;
        a.SetTrigger("Go");
        a.ResetTrigger("Go");
        f.Host.Step(5);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Empty(r.Calls);
        a.Play("Go");
        Assert.Equal("Go", a.CurrentStateName);
    }

    [Fact]
    public void Event_that_plays_another_state_stops_the_rest_of_the_clip()
    {
        // Half is due after End, so it has to be dropped once End's callback plays Idle; a second
        // recorded call would mean the clip ran on.
        var clip = new AnimationClip("Go", 0.1f).Event(0.05f, nameof(EventReceiver.End)).Event(0.06f, nameof(EventReceiver.Half));
        var (f, a, r) = Build(clip);
        using var _ = f;
        r.OnEnd = x => x.GetComponent<Animator>()!.Play("Idle");
        a.SetTrigger("Go");
        f.Host.Step(30);
        Assert.Single(r.Calls);
        Assert.Equal("Idle", a.CurrentStateName);
    }
}
