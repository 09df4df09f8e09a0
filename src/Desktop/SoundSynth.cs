namespace ArrowMerge.Desktop;

/// <summary>
/// The game's eight sounds, made from sine partials, noise and envelopes at start-up so the
/// program ships no audio files. Indexed by the game's sound type: 0 boost applied, 1 block placed,
/// 2 blocks merged, 3 game-over dialog, 4 next-level dialog, 5 button pressed, 6 dialog, 7 crown.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    public const int Count = 8;

    /// <summary>Ramps at both ends so no sound starts or stops with a click.</summary>
    public const float EdgeFadeSeconds = 0.004f;

    private const float TwoPi = MathF.PI * 2f;

    /// <summary>All eight, index = sound type.</summary>
    public static short[][] CreateAll()
    {
        var all = new short[Count][];
        for (int i = 0; i < Count; i++)
        {
            all[i] = Create(i);
        }

        return all;
    }

    /// <summary>The merge chime comes in one variant per step of a chain, each a step higher up a major scale.</summary>
    public const int MergeSteps = 8;

    // Semitones above the first step's chime: a major scale climbing to the octave.
    private static readonly int[] mergeLadder_ = [0, 2, 4, 5, 7, 9, 11, 12];

    /// <summary>How many variants sound <paramref name="type"/> has: the merge chime one per chain step, the others one.</summary>
    public static int VariantCount(int type) => type == 2 ? MergeSteps : 1;

    /// <summary>
    /// Variant <paramref name="variant"/> of a sound; 0 is the sound itself. For the merge chime, variant n is its
    /// n-th step in a chain (0 and 1 the same, the first); steps past the last sound as the last.
    /// </summary>
    public static short[] Create(int type, int variant)
    {
        if (type != 2 || variant <= 1)
        {
            return Create(type);
        }

        int step = Math.Min(variant, MergeSteps);
        return BlockMerged(MathF.Pow(2f, mergeLadder_[step - 1] / 12f), step);
    }

    /// <summary>16-bit mono PCM at <see cref="SampleRate"/>.</summary>
    public static short[] Create(int type) => type switch
    {
        0 => BoostApplied(),
        1 => BlockPlace(),
        2 => BlockMerged(),
        3 => GameOverDialog(),
        4 => NextLevelDialog(),
        5 => ButtonPressed(),
        6 => Dialog(),
        7 => Crown(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "sound types are 0..7"),
    };

    // Sparkly whoosh: band-passed noise sweeping up and back, with a shower of tiny high bells.
    private static short[] BoostApplied()
    {
        var buf = new float[Samples(0.55f)];
        var rng = new Noise(0xB005);
        float low = 0f, band = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / buf.Length;
            float cutoff = 300f + 3500f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.3f));
            // State-variable filter: a soft "shh" whose colour follows the sweep.
            float f = 2f * MathF.Sin(MathF.PI * cutoff / SampleRate);
            low += f * band;
            float high = rng.Next() - low - 0.7f * band;
            band += f * high;
            float env = MathF.Sin(MathF.PI * t) * MathF.Sin(MathF.PI * t);
            buf[i] += band * env * 0.5f;
        }
        float[] sparkle = [2093f, 2637f, 3136f, 2349f, 3520f, 2794f, 4186f];
        for (int k = 0; k < sparkle.Length; k++)
        {
            Bell(buf, 0.06f + k * 0.055f, sparkle[k], 0.18f, 0.35f - k * 0.02f, bright: true);
        }

        return Finish(buf, 0.55f);
    }

    // Soft thud: a low sine dropping in pitch with a short felt-like tap on top.
    private static short[] BlockPlace()
    {
        float seconds = 0.2f;
        var buf = new float[Samples(seconds)];
        var rng = new Noise(0x7101);
        float phase = 0f, low = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / SampleRate;
            float freq = 70f + 90f * MathF.Exp(-t * 30f);
            phase += TwoPi * freq / SampleRate;
            float body = MathF.Sin(phase) * MathF.Exp(-t * 22f);
            low += 0.08f * (rng.Next() - low);
            float tap = low * MathF.Exp(-t * 120f) * 2.5f;
            buf[i] = body + tap;
        }
        return Finish(buf, 0.7f);
    }

    // Rising chime: two bell notes a fourth apart, the second brighter and longer. Later steps of a chain play
    // it higher, a little quicker and with a sparkle on top, so a long chain climbs.
    private static short[] BlockMerged(float pitch = 1f, int step = 1)
    {
        var buf = new float[Samples(0.6f)];
        float gap = 0.07f * MathF.Max(0.6f, 1f - 0.05f * (step - 1));
        Bell(buf, 0f, 659.25f * pitch, 0.35f, 0.6f);   // E5
        Bell(buf, gap, 880f * pitch, 0.5f, 0.8f);    // A5
        Bell(buf, 2f * gap, 1318.5f * pitch, 0.4f, 0.35f, bright: true); // E6 shimmer
        if (step > 1)
        {
            Bell(buf, 3f * gap, 1760f * pitch, 0.3f, 0.12f + 0.03f * step, bright: true); // A6 sparkle
        }

        return Finish(buf, 0.6f);
    }

    // Falling minor: E4, C4, A3 on a mellow tone, the last one left to ring.
    private static short[] GameOverDialog()
    {
        var buf = new float[Samples(1.2f)];
        Mellow(buf, 0f, 329.63f, 0.34f, 0.8f);
        Mellow(buf, 0.26f, 261.63f, 0.34f, 0.8f);
        Mellow(buf, 0.52f, 220f, 0.66f, 0.9f);
        Mellow(buf, 0.52f, 261.63f, 0.66f, 0.35f); // a minor third on top of the last note
        return Finish(buf, 0.55f);
    }

    // Level-up arpeggio: C5 E5 G5 C6 quickly, then the top note and its fifth held.
    private static short[] NextLevelDialog()
    {
        var buf = new float[Samples(1.0f)];
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int k = 0; k < notes.Length; k++)
        {
            Bell(buf, k * 0.085f, notes[k], k == notes.Length - 1 ? 0.7f : 0.3f, 0.7f);
        }

        Bell(buf, 3 * 0.085f, 1567.98f, 0.6f, 0.3f, bright: true);
        return Finish(buf, 0.6f);
    }

    // Soft click: a tiny damped tick, quiet so it never tires the ear.
    private static short[] ButtonPressed()
    {
        var buf = new float[Samples(0.06f)];
        var rng = new Noise(0xC11C);
        float low = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = (float)i / SampleRate;
            low += 0.3f * (rng.Next() - low);
            buf[i] = MathF.Sin(TwoPi * 1400f * t) * MathF.Exp(-t * 90f) + low * 0.5f * MathF.Exp(-t * 200f);
        }
        return Finish(buf, 0.35f);
    }

    // Gentle pop into a bell: a quick upward blip, then a soft ring.
    private static short[] Dialog()
    {
        var buf = new float[Samples(0.4f)];
        float phase = 0f;
        int popLength = Samples(0.05f);
        for (int i = 0; i < popLength; i++)
        {
            float t = (float)i / SampleRate;
            float freq = 350f + 650f * (t / 0.05f);
            phase += TwoPi * freq / SampleRate;
            buf[i] += MathF.Sin(phase) * MathF.Sin(MathF.PI * i / popLength) * 0.7f;
        }
        Bell(buf, 0.035f, 987.77f, 0.32f, 0.5f); // B5
        return Finish(buf, 0.5f);
    }

    // Bright ding: a high bell with a glassy overtone.
    private static short[] Crown()
    {
        var buf = new float[Samples(0.75f)];
        Bell(buf, 0f, 1567.98f, 0.65f, 0.8f, bright: true); // G6
        Bell(buf, 0.02f, 2349.32f, 0.45f, 0.35f, bright: true); // D7
        return Finish(buf, 0.6f);
    }

    /// <summary>A struck bell: a few slightly inharmonic partials, each dying away faster than the last.</summary>
    private static void Bell(float[] buf, float start, float freq, float length, float amp, bool bright = false)
    {
        ReadOnlySpan<float> ratios = [1f, 2.01f, 3.02f, 4.17f];
        ReadOnlySpan<float> levels = bright ? [1f, 0.5f, 0.3f, 0.15f] : [1f, 0.35f, 0.12f, 0.05f];
        int first = Samples(start);
        int count = Math.Min(Samples(length), buf.Length - first);
        int attack = Samples(0.004f);
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Min(1f, (float)i / attack) * MathF.Exp(-t * 5f / length);
            // Reach silence by the note's end so nothing is cut off mid-wave.
            env *= 1f - (float)i / count;
            float s = 0f;
            for (int p = 0; p < ratios.Length; p++)
            {
                float pf = freq * ratios[p];
                if (pf >= SampleRate / 2.2f)
                {
                    continue;
                }

                s += levels[p] * MathF.Sin(TwoPi * pf * t) * MathF.Exp(-t * p * 4f);
            }
            buf[first + i] += amp * env * s;
        }
    }

    /// <summary>A soft, round note (sine with a little second and third harmonic) with a slow swell and fall.</summary>
    private static void Mellow(float[] buf, float start, float freq, float length, float amp)
    {
        int first = Samples(start);
        int count = Math.Min(Samples(length), buf.Length - first);
        int attack = Samples(0.02f);
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / SampleRate;
            float env = MathF.Min(1f, (float)i / attack) * MathF.Exp(-t * 2.5f / length) * (1f - (float)i / count);
            float vibrato = 1f + 0.004f * MathF.Sin(TwoPi * 5f * t);
            float x = TwoPi * freq * vibrato * t;
            buf[first + i] += amp * env * (MathF.Sin(x) + 0.25f * MathF.Sin(2f * x) + 0.1f * MathF.Sin(3f * x));
        }
    }

    private static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Fades the edges, scales to the wanted peak (well under full scale) and quantises.</summary>
    private static short[] Finish(float[] buf, float peak)
    {
        int fade = Math.Min(Samples(EdgeFadeSeconds), buf.Length / 4);
        for (int i = 0; i < fade; i++)
        {
            float g = (float)i / fade;
            g *= g;
            buf[i] *= g;
            buf[buf.Length - 1 - i] *= g;
        }
        float max = 0f;
        foreach (float s in buf)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        float scale = max > 0f ? peak / max : 0f;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            pcm[i] = (short)MathF.Round(Math.Clamp(buf[i] * scale, -1f, 1f) * short.MaxValue);
        }

        return pcm;
    }

    /// <summary>A small fixed-seed noise source, so every run makes the very same sounds.</summary>
    private struct Noise(uint seed)
    {
        private uint state_ = seed == 0 ? 1u : seed;

        public float Next()
        {
            state_ ^= state_ << 13;
            state_ ^= state_ >> 17;
            state_ ^= state_ << 5;
            return (state_ / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
