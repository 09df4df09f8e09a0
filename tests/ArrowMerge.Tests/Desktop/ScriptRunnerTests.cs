/*
 * Runs parsed scripts through ScriptRunner against a fake target that logs each call with its
 * frame number. A test starts a script, places named objects in the target, steps frames and
 * compares the log, so both the order and the timing of the calls are checked.
 */
using ArrowMerge.Desktop;

namespace ArrowMerge.Tests.Desktop;

public sealed class ScriptRunnerTests
{
    /// <summary>
    /// For tests that count frames; those that measure seconds pass their own frame time.
    /// </summary>
    private const float Dt = 1f / 120f;

    /// <summary>Records what the script did, frame by frame.</summary>
    private sealed class FakeTarget : IScriptTarget
    {
        public readonly Dictionary<string, (float X, float Y)> Objects = [];
        public readonly List<string> Log = [];
        public int Frame;

        public bool TryGetObjectCenter(string name, out float x, out float y)
        {
            // A missing name leaves p at its default, so the centre reads 0,0 and only the result
            // tells it from a real object there.
            bool found = Objects.TryGetValue(name, out var p);
            (x, y) = p;
            return found;
        }

        public void PointerDown(float x, float y) => Log.Add($"{Frame} down {P(x, y)}");
        public void PointerMove(float x, float y) => Log.Add($"{Frame} move {P(x, y)}");
        public void PointerUp(float x, float y) => Log.Add($"{Frame} up {P(x, y)}");
        /// <summary>
        /// Three decimals hide float rounding in interpolated points, and the invariant culture
        /// keeps the decimal point the same on every machine.
        /// </summary>
        private static string P(float x, float y) =>
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{x:0.###},{y:0.###}");

        public void Screenshot(string path) => Log.Add($"{Frame} shot {path}");
        public void Quit() => Log.Add($"{Frame} quit");
    }

    private static (FakeTarget Target, ScriptRunner Runner) Start(string text)
    {
        var target = new FakeTarget();
        return (target, new ScriptRunner(AutomationScript.Parse(text), target));
    }

    private static void RunFrames(FakeTarget target, ScriptRunner runner, int frames, float dt = Dt)
    {
        for (int i = 0; i < frames && !runner.IsFinished; i++)
        {
            // The frame number goes up after the step, so entries carry the zero-based frame they
            // happened on. It carries on over later calls with the same target.
            runner.Step(dt);
            target.Frame++;
        }
    }

    [Fact]
    public void Waits_count_frames_and_seconds_a_wait_lets_the_next_command_run_on_its_frame_a_screenshot_the_one_after()
    {
        var (target, runner) = Start("wait 3f\nscreenshot a.png\nwait 0.05s\nscreenshot b.png\nquit\nscreenshot never.png");
        RunFrames(target, runner, 100, dt: 0.01f);
        // The first wait takes frames 0 to 2, so a.png falls on 3. The second takes five frames of
        // 0.01 s, 4 to 8, so b.png falls on 9.
        Assert.Equal(["3 shot a.png", "9 shot b.png", "10 quit"], target.Log);
        Assert.True(runner.IsFinished);
        Assert.Null(runner.Error);
    }

    [Fact]
    public void A_tap_presses_on_one_frame_and_releases_on_the_next()
    {
        var (target, runner) = Start("tap 10,20\ntap Button");
        // Placed after parsing: names are looked up while the script runs.
        target.Objects["Button"] = (100f, 200f);
        RunFrames(target, runner, 10);
        Assert.Equal(["0 move 10,20", "0 down 10,20", "1 up 10,20", "2 move 100,200", "2 down 100,200", "3 up 100,200"],
            target.Log);
    }

    [Theory]
    [InlineData("drag", new[] { "0 move 0,0", "0 down 0,0", "1 move 25,0", "2 move 50,0", "3 move 75,0", "4 move 100,0", "5 up 100,0", "6 shot a.png" })]
    [InlineData("move", new[] { "0 move 0,0", "1 move 25,0", "2 move 50,0", "3 move 75,0", "4 move 100,0", "5 shot a.png" })]
    public void A_drag_moves_evenly_and_releases_at_the_target_and_a_move_never_presses(string verb, string[] log)
    {
        var (target, runner) = Start(verb + " Block to 100,0 over 4f\nscreenshot a.png");
        target.Objects["Block"] = (0f, 0f);
        RunFrames(target, runner, 20);
        Assert.Equal(log, target.Log);
    }

    [Fact]
    public void A_drag_in_seconds_ends_at_the_target_whatever_the_frame_time()
    {
        var (target, runner) = Start("drag 0,0 to 30,60 over 0.1s");
        RunFrames(target, runner, 20, dt: 0.03f);
        // Each 0.03 s frame covers 0.3 of the way; the fourth would reach 1.2 and is held at the
        // target, and the release comes a frame later.
        Assert.Equal(["0 move 0,0", "0 down 0,0", "1 move 9,18", "2 move 18,36", "3 move 27,54", "4 move 30,60", "5 up 30,60"],
            target.Log);
    }

    [Fact]
    public void A_named_object_is_waited_for_until_it_appears()
    {
        var (target, runner) = Start("tap Later");
        // Thirty frames here are 0.25 s, well within the time allowed for finding an object.
        RunFrames(target, runner, 30);
        Assert.Empty(target.Log);
        target.Objects["Later"] = (5f, 6f);
        RunFrames(target, runner, 5);
        Assert.Equal(["30 move 5,6", "30 down 5,6", "31 up 5,6"], target.Log);
        Assert.Null(runner.Error);
    }

    [Fact]
    public void A_missing_object_stops_the_script_with_its_line_and_quits()
    {
        var (target, runner) = Start("wait 1f\ndrag 1,1 to Nowhere\nquit");
        RunFrames(target, runner, 10_000, dt: 0.1f);
        Assert.True(runner.IsFinished);
        Assert.NotNull(runner.Error);
        Assert.Contains("line 2", runner.Error, StringComparison.Ordinal);
        Assert.Contains("'Nowhere'", runner.Error, StringComparison.Ordinal);
        // The only entry is the quit: the drag's start is a plain point, yet nothing is pressed
        // before its end is found.
        Assert.Single(target.Log);
        Assert.EndsWith("quit", target.Log[0], StringComparison.Ordinal);
        Assert.InRange(target.Frame, 50, 53); // about FindTimeoutSeconds of 0.1 s frames
    }
}
