using ArrowMerge.Desktop;

namespace ArrowMerge.Tests.Desktop;

public sealed class DirectionRepeatTests
{
    /// <summary>Frames (at 1/100 s) on which "down" fired while the inputs followed the given per-frame state.</summary>
    private static List<int> DownPresses(Func<int, (bool Pad, float Stick)> input, int frames)
    {
        var repeat = new DirectionRepeat();
        var fired = new List<int>();
        for (var f = 0; f < frames; f++)
        {
            var (pad, stick) = input(f);
            repeat.Update(0.01f, false, 0f, pad, stick, false, 0f, false, 0f);
            if (repeat.Fired(1))
            {
                fired.Add(f);
            }
        }

        return fired;
    }

    [Fact]
    public void A_held_direction_presses_at_once_then_repeats_after_a_pause()
    {
        // Held from frame 0 to 69: at once, then at 0.4 s and every 0.12 s (a frame either way for rounding).
        var presses = DownPresses(f => (f < 70, 0f), 100);
        Assert.Equal(4, presses.Count);
        Assert.Equal(0, presses[0]);
        Assert.InRange(presses[1], 40, 41);
        Assert.InRange(presses[2] - presses[1], 11, 13);
        Assert.InRange(presses[3] - presses[2], 11, 13);
    }

    [Fact]
    public void The_stick_takes_a_direction_past_the_upper_threshold_and_lets_go_only_below_the_lower_one()
    {
        // Up to 0.7 (pressed), resting at 0.5 (held: no new press), down to 0.3 (let go), up to 0.7 again.
        float[] lean = [0.7f, 0.5f, 0.5f, 0.3f, 0.5f, 0.7f];
        Assert.Equal([0, 5], DownPresses(f => (false, lean[f]), lean.Length));
    }
}
