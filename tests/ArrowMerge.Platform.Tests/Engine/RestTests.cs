/*
 * Checks when the engine reports that it is at rest. Scene builds a still screen whose parts can
 * each be set moving; a test steps it to rest, stirs one part through Stir or directly, and
 * expects the rest to end and later to come back. Ambient and endless loops get small screens of
 * their own. Frame counts assume the host's default step of 1/120 s.
 */
using System.Collections;
using System.Numerics;
using ArrowMerge.Platform;

namespace ArrowMerge.Tests.Engine;

/// <summary>
/// The engine says it is at rest exactly when no later frame can differ from the last one, and every kind
/// of activity ends the rest.
/// </summary>
public class RestTests
{
    /// <summary>A screen with something of every kind that can move, all of it still.</summary>
    private sealed class Scene : IDisposable
    {
        public Scene(HeadlessOptions? options = null)
        {
            Fixture = new EngineFixture(s =>
            {
                var canvas = s.CreateCanvas("Canvas", 0).Owner;
                canvas.AddComponent(new Image { Color = ColorF.Black });

                var animated = canvas.CreateChild("Animated");
                animated.Rect.SizeDelta = new Vector2(100f, 100f);
                animated.AddComponent(new Image { Color = ColorF.White });
                Animator = animated.AddComponent(new Animator());
                // Go returns to Idle when it ends, so the engine can rest again in the state it
                // started from.
                Animator.AddState("Idle").AddTriggeredClip("Go", new AnimationClip("Go", 0.1f)
                    .Track(string.Empty, TrackProperty.Scale, new Keyframe(0f, 1f), new Keyframe(0.1f, 2f)));
                // A flag that moves it to a pose it keeps.
                Animator.AddState("Up", new AnimationClip("Up", 0.1f).Track(string.Empty, TrackProperty.Scale, new Keyframe(0f, 1f), new Keyframe(0.1f, 1.5f)));
                // No transition leads out of Up, so the rest after the flag is reached with the
                // scale held at 1.5 and not at 1.
                Animator.AddTransition(new AnimatorTransition("Idle", "Up", Flag: "Going", FlagValue: true));
                Burst = animated.AddComponent(new ParticleEffect { Lifetime = 0.2f });

                // A looping pose that never changes: a popup's hidden state.
                var held = canvas.CreateChild("Held");
                held.AddComponent(new Animator { DefaultState = "Hidden" }).AddState("Hidden", new AnimationClip("Hidden", 0.1f) { Loop = true }
                    .Track(string.Empty, TrackProperty.Alpha, new Keyframe(0f, 0.5f)));

                var label = canvas.CreateChild("Label");
                Label = label.AddComponent(new Text { Value = "a" });
                // Source equals the label's text from the start, so the hook has nothing to write
                // until a test changes Source.
                Echo = label.AddComponent(new Echo { Target = Label, Source = "a" });

                Hidden = canvas.CreateChild("Hidden");
                Hidden.AddComponent(new Image { Color = ColorF.White });
                Hidden.SetActive(false);
            }, options);
        }

        public EngineFixture Fixture { get; }
        public HeadlessHost Host => Fixture.Host;
        public Platform.Engine Engine => Fixture.Engine;
        public Animator Animator { get; private set; } = null!;
        public ParticleEffect Burst { get; private set; } = null!;
        public Text Label { get; private set; } = null!;
        public Echo Echo { get; private set; } = null!;
        public SceneObject Hidden { get; private set; } = null!;

        /// <summary>Steps until the engine rests; fails after the limit.</summary>
        public int StepToRest(int maxFrames = 240)
        {
            // The default of 240 frames is 2 s, ample for this screen's longest timed activity,
            // the 0.2 s burst.
            var frames = Host.StepUntil(() => Engine.IsAtRest, maxFrames, "rest");
            Assert.True(Engine.IsAtRest);
            return frames;
        }

        public void Dispose() => Fixture.Dispose();
    }

    /// <summary>A per-frame hook that copies a field into a label: the kind of change only the screen shows.</summary>
    private sealed class Echo : Component
    {
        public Text? Target { get; set; }
        public string Source { get; set; } = string.Empty;

        protected override void OnUpdate()
        {
            // Writes only on a difference: after Source becomes "b", one update changes the label
            // and later ones leave it alone, which lets the engine rest again.
            if (Target != null && Target.Value != Source)
            {
                Target.Value = Source;
            }
        }
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Yields n times, so it takes n + 1 resumes to finish: Frames(3) waits three times and
        /// ends on the fourth.
        /// </summary>
        public static IEnumerator Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                yield return null;
            }
        }
    }

    /// <summary>
    /// The names have to match the cases in Stir, which throws on one it doesn't know.
    /// </summary>
    public static TheoryData<string> Activities() =>
    [
        "pointer move", "pointer press", "other input device", "trigger", "flag", "play", "burst", "routine",
        "destroy", "new component", "activate", "hook changes the screen", "screen load", "screen size",
        "localisation starting",
    ];

    /// <summary>
    /// Starts one activity and leaves the host one frame further, so that the caller can look at
    /// IsAtRest straight away.
    /// </summary>
    private static void Stir(Scene s, string activity)
    {
        var e = s.Engine;
        switch (activity)
        {
            case "pointer move": s.Host.Move(new Vector2(10f, 10f)); return; // steps a frame itself
            case "pointer press": s.Host.Press(new Vector2(10f, 10f)); return;
            case "other input device": e.Input.NoteActivity(); break;
            case "trigger": s.Animator.SetTrigger("Go"); break;
            case "flag": s.Animator.SetBool("Going", true); break;
            case "play": s.Animator.Play("Go"); break;
            case "burst": s.Burst.Play(); break;
            case "routine": s.Echo.StartRoutine(Waiter.Frames(3)); break;
            case "destroy": e.Destroy(s.Host.Get("Held")); break;
            // Added to the canvas and not to Hidden itself, since a component on an inactive
            // object isn't created until the object is activated.
            case "new component": s.Hidden.Parent!.AddComponent(new Waiter()); break;
            case "activate": s.Hidden.SetActive(true); break;
            case "hook changes the screen": s.Echo.Source = "b"; break;
            // The builder runs again for the new screen and sets the scene's properties anew, so
            // from then on they point to the new objects.
            case "screen load": e.Screens.Load("Test"); break;
            case "screen size": e.Input.SetScreenSize(600f, 960f); break;
            case "localisation starting": Services.Localization.Initialize(); break;
            default: throw new ArgumentException(activity);
        }

        s.Host.Step();
    }

    [Theory]
    [MemberData(nameof(Activities))]
    public void Every_kind_of_activity_ends_the_rest_and_the_engine_rests_again_once_it_is_over(string activity)
    {
        using var s = new Scene();
        // Rest has to be reached first, or the check after Stir would pass without the activity
        // having done anything.
        s.StepToRest();

        Stir(s, activity);
        Assert.False(s.Engine.IsAtRest, activity + " left the engine at rest");

        if (activity == "pointer press")
        {
            // A held button is a drag under way: no rest until it is let go.
            s.Host.Step(30);
            Assert.False(s.Engine.IsAtRest);
            s.Host.Release();
        }

        s.StepToRest();
    }

    [Fact]
    public void At_rest_nothing_changes_however_many_frames_run()
    {
        using var s = new Scene();
        s.StepToRest();
        var before = Picture(s.Host.Screen);
        // 600 frames are 5 s. Rest is checked after each one, so even a single waking frame fails,
        // and the picture is compared once at the end.
        for (var i = 0; i < 600; i++)
        {
            s.Host.Step();
            Assert.True(s.Engine.IsAtRest, "rest ended by itself at frame " + i);
        }

        Assert.Equal(before, Picture(s.Host.Screen));
    }

    [Fact]
    public void A_playing_clip_or_a_flying_burst_keeps_the_engine_awake_to_its_last_frame()
    {
        using var s = new Scene();
        s.StepToRest();
        s.Animator.SetTrigger("Go");
        s.Host.Step();

        // The 0.1 s clip takes 12 frames at 1/120 s; the engine rests only after it has gone back to rest.
        var frames = s.StepToRest();
        Assert.Equal("Idle", s.Animator.CurrentStateName);
        // The clip needs 0.1 × 120 = 12 frames and one was stepped before counting, so 11 is the
        // least; the rest of the range leaves room for settling.
        Assert.InRange(frames, 11, 16);

        s.Burst.Play();
        s.Host.Step();
        frames = s.StepToRest();
        Assert.False(s.Burst.IsPlaying);
        // 0.2 × 120 = 24 frames, less the one already stepped, gives about 23.
        Assert.InRange(frames, 20, 28); // particles live up to 0.2 s
    }

    [Fact]
    public void A_trigger_no_transition_takes_does_not_keep_the_engine_awake()
    {
        using var s = new Scene();
        s.StepToRest();
        // No transition in the scene asks for this name, so nothing will ever take the trigger.
        s.Animator.SetTrigger("Nothing");
        s.Host.Step();
        Assert.InRange(s.StepToRest(), 0, 3);
        Assert.True(s.Animator.IsTriggerSet("Nothing")); // a trigger stays set until taken or reset
    }

    [Fact]
    public void A_background_write_keeps_the_engine_awake_until_its_result_is_delivered()
    {
        using var s = new Scene(new HeadlessOptions { BackgroundWrites = true });
        s.StepToRest();
        // Starts as an exception so that the null check at the end can pass only if the callback
        // ran and reported no error.
        Exception? delivered = new InvalidOperationException("not delivered");
        Services.Files.WriteAllText(Services.Files.Combine("rest.txt"), "x", e => delivered = e);
        s.Host.Step();
        Assert.False(s.Engine.IsAtRest);
        s.StepToRest();
        Assert.Null(delivered);
    }

    [Fact]
    public void An_ambient_loop_plays_after_input_then_holds_its_start_pose_until_the_next_input()
    {
        // The offset is 0 at both ends of the round and 10 in the middle, so an offset of 0 at
        // rest means the loop stopped at its start and not partway.
        var clip = new AnimationClip("Float", 0.5f) { Loop = true, Ambient = true }
            .Track(string.Empty, TrackProperty.OffsetY, new Keyframe(0f, 0f), new Keyframe(0.25f, 10f), new Keyframe(0.5f, 0f));
        SceneObject? floating = null;
        using var f = new EngineFixture(s =>
        {
            floating = s.CreateCanvas("Canvas", 0).Owner.CreateChild("Float");
            floating.AddComponent(new Image());
            floating.AddComponent(new Animator { DefaultState = "Float" }).AddState("Float", clip);
        });
        var host = f.Host;
        // The limit of 2000 frames is over 16 s. The count is turned into seconds below, where 0.6
        // s of slack covers one 0.5 s round still to be finished.
        var frames = host.StepUntil(() => f.Engine.IsAtRest, 2000, "rest");

        // It floated for the ambient time, finished its round, and holds the pose the loop starts from.
        Assert.InRange(frames / 120f, Platform.Engine.AmbientSeconds, Platform.Engine.AmbientSeconds + 0.6f);
        Assert.Equal(0f, floating!.Rect.AnimOffset.Y);

        host.Move(new Vector2(5f, 5f));
        // Fifteen frames are 0.125 s, half of the way to the peak of 10 at 0.25 s, so the offset
        // should be clearly above the 1 asked for below.
        host.Step(15);
        Assert.False(f.Engine.IsAtRest);
        Assert.True(floating.Rect.AnimOffset.Y > 1f, "the loop did not start again on input");
    }

    [Fact]
    public void A_loop_that_is_not_ambient_never_rests()
    {
        var clip = new AnimationClip("Spin", 0.5f) { Loop = true }
            .Track(string.Empty, TrackProperty.Rotation, new Keyframe(0f, 0f), new Keyframe(0.5f, 360f));
        using var f = new EngineFixture(s =>
            s.CreateCanvas("Canvas", 0).Owner.CreateChild("Spinner").AddComponent(new Animator { DefaultState = "Spin" }).AddState("Spin", clip));
        // 1500 frames are 12.5 s, or 25 rounds of the clip. The check runs after each frame,
        // because a rest lasting one frame would also be wrong.
        for (var i = 0; i < 1500; i++)
        {
            f.Host.Step();
            Assert.False(f.Engine.IsAtRest);
        }
    }

    /// <summary>What the screen draws, as comparable values.</summary>
    private static List<string> Picture(Screen? screen)
    {
        // Builds the draw commands afresh and turns each into a string. The text's value is
        // appended so that two pictures differ when a label's wording does; commands without text
        // add nothing.
        var list = new DrawList();
        list.Build(screen);
        return list.Commands.Select(c => c + "|" + c.Text?.Value).ToList();
    }
}
