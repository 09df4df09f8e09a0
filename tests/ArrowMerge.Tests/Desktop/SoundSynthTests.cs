/*
 * Checks the synthesised sound effects as raw 16-bit samples, with no audio device involved. One
 * static array holds the plain sounds and is shared by the tests, which only read it; chained
 * merge chimes are synthesised when asked for. The theories run over each sound and chime step for
 * length, loudness and soft edges, while the facts compare whole sample arrays for repeatability,
 * distinctness and rising pitch.
 */
using ArrowMerge.Desktop;

namespace ArrowMerge.Tests.Desktop;

public sealed class SoundSynthTests
{
    private static readonly short[][] Sounds = SoundSynth.CreateAll();

    /// <summary>Every sound, and the merge chime at each step of a chain past the first.</summary>
    public static TheoryData<int, int> Types()
    {
        var data = new TheoryData<int, int>();
        for (int type = 0; type < SoundSynth.Count; type++)
        {
            data.Add(type, 0);
        }

        // Starts at 2 because step 1 is sample for sample the plain sound 2, already added above
        // as variant 0.
        for (int step = 2; step <= SoundSynth.MergeSteps; step++)
        {
            data.Add(2, step);
        }

        return data;
    }

    private static short[] Sound(int type, int variant) => variant == 0 ? Sounds[type] : SoundSynth.Create(type, variant);

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_sound_is_short_audible_and_unclipped(int type, int variant)
    {
        short[] pcm = Sound(type, variant);
        double seconds = pcm.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.03, 1.5);

        // Widened to int first, since Math.Abs on a short of -32768 throws an OverflowException.
        int peak = pcm.Max(s => Math.Abs((int)s));
        // In numbers, the peak must lie from 6553 to 29490.
        Assert.InRange(peak, short.MaxValue / 5, (int)(short.MaxValue * 0.9));
        // Something must be going on through most of the sound, not one blip and a long silence.
        int loud = pcm.Count(s => Math.Abs((int)s) > peak / 20);
        Assert.True(loud > pcm.Length / 10, $"only {loud} of {pcm.Length} samples are audible");
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_sound_fades_in_and_out_without_a_click(int type, int variant)
    {
        short[] pcm = Sound(type, variant);
        int peak = pcm.Max(s => Math.Abs((int)s));
        // The number of samples in one millisecond; the loop below holds that many at both ends to
        // a quarter of the peak.
        int edge = (int)(SoundSynth.SampleRate * 0.001);
        Assert.True(Math.Abs((int)pcm[0]) < 50, $"starts at {pcm[0]}");
        Assert.True(Math.Abs((int)pcm[^1]) < 50, $"ends at {pcm[^1]}");
        for (int i = 0; i < edge; i++)
        {
            Assert.True(Math.Abs((int)pcm[i]) <= peak / 4, $"sample {i} jumps to {pcm[i]}");
            Assert.True(Math.Abs((int)pcm[^(i + 1)]) <= peak / 4, $"sample {pcm.Length - 1 - i} is {pcm[^(i + 1)]}");
        }
    }

    [Fact]
    public void Sounds_are_distinct_and_the_same_every_run()
    {
        for (int a = 0; a < SoundSynth.Count; a++)
        {
            Assert.Equal(Sounds[a], SoundSynth.Create(a));
            for (int b = a + 1; b < SoundSynth.Count; b++)
            {
                Assert.NotEqual(Sounds[a], Sounds[b]);
            }
        }
        // The loop above creates each id below Count, so a ninth sound would break this fixed
        // bound of 8.
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Create(8));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Create(-1));
    }

    [Fact]
    public void The_merge_chime_climbs_with_each_step_of_a_chain_and_stays_at_the_top_past_the_last()
    {
        // Zero crossings over the first note, before the second one comes in: a higher note crosses more often.
        static int Crossings(short[] pcm)
        {
            int n = 0;
            for (int i = 1; i < SoundSynth.SampleRate * 0.035; i++)
            {
                // Zero counts as not negative, so 3, 0, -2 is one crossing and 3, 0, 2 is none.
                n += (pcm[i - 1] < 0) != (pcm[i] < 0) ? 1 : 0;
            }

            return n;
        }

        // Index i holds step i + 1, hence the i + 1 in the failure message below.
        var steps = Enumerable.Range(1, SoundSynth.MergeSteps).Select(v => SoundSynth.Create(2, v)).ToList();
        Assert.Equal(Sounds[2], steps[0]);
        Assert.Equal(Sounds[2], SoundSynth.Create(2, 0));
        var crossings = steps.Select(Crossings).ToList();
        for (int i = 1; i < crossings.Count; i++)
        {
            Assert.True(crossings[i] > crossings[i - 1], "step " + (i + 1) + ": " + string.Join(", ", crossings));
        }

        // A step past the last gives the last chime instead of throwing, unlike an unknown sound
        // id.
        Assert.Equal(steps[^1], SoundSynth.Create(2, SoundSynth.MergeSteps + 5));
        Assert.Equal(1, SoundSynth.VariantCount(0));
        Assert.Equal(Sounds[4], SoundSynth.Create(4, 3));
    }
}
