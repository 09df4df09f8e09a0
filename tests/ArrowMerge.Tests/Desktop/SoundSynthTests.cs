using ArrowMerge.Desktop;

namespace ArrowMerge.Tests.Desktop;

public sealed class SoundSynthTests
{
    static readonly short[][] Sounds = SoundSynth.CreateAll();

    public static TheoryData<int> Types() => [0, 1, 2, 3, 4, 5, 6, 7];

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_sound_is_short_audible_and_unclipped(int type)
    {
        short[] pcm = Sounds[type];
        double seconds = pcm.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 0.03, 1.5);

        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, short.MaxValue / 5, (int)(short.MaxValue * 0.9));
        // Something must be going on through most of the sound, not one blip and a long silence.
        int loud = pcm.Count(s => Math.Abs((int)s) > peak / 20);
        Assert.True(loud > pcm.Length / 10, $"only {loud} of {pcm.Length} samples are audible");
    }

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_sound_fades_in_and_out_without_a_click(int type)
    {
        short[] pcm = Sounds[type];
        int peak = pcm.Max(s => Math.Abs((int)s));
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
                Assert.NotEqual(Sounds[a], Sounds[b]);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Create(8));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Create(-1));
    }
}
