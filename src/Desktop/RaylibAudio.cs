using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ArrowMerge.Platform;
using Raylib_cs;

namespace ArrowMerge.Desktop;

/// <summary>
/// Plays the synthesised sounds through raylib. With no audio device it says so once and stays
/// silent for good; the game never has to care.
/// </summary>
public sealed class RaylibAudio : ISoundOutput, IDisposable
{
    /// <summary>Copies of each sound that may ring at once (quick merges chime over each other).</summary>
    public const int VoicesPerSound = 4;

    private readonly Sound[][] voices_ = [];
    private readonly int[] next_ = [];
    private bool disposed_;

    // The variants (the merge chime's chain steps), by sound type and then variant; loaded on first use.
    // They are synthesised off the main thread, so start-up does not wait for them; until they are ready a
    // variant plays as the plain sound.
    private readonly Task<short[][][]>? variantSamples_;
    private Sound[][][]? variantVoices_;
    private int[][]? variantNext_;

    public bool IsReady { get; }

    /// <summary>Started with no sound (--mute): nothing is ever played, so no device is opened and nothing is made.</summary>
    public bool Muted { get; }

    /// <summary>Opens the device and loads every sound of <see cref="SoundSynth"/>; writes one line to <paramref name="log"/> if there is no device.</summary>
    public RaylibAudio(TextWriter log, bool muted = false)
    {
        Muted = muted;
        if (muted)
        {
            return;
        }

        // raylib's own warning about a missing device would be a second line saying the same thing.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (AlsaQuiet.Begin())
        {
            Raylib.InitAudioDevice();
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.WriteLine("Audio: no sound device could be opened; the game runs silent.");
            return;
        }

        variantSamples_ = OwnThread.Run("Sound variants", CreateVariants);
        short[][] samples = SoundSynth.CreateAll();
        voices_ = new Sound[samples.Length][];
        next_ = new int[samples.Length];
        for (int type = 0; type < samples.Length; type++)
        {
            voices_[type] = LoadVoices(samples[type]);
        }

        IsReady = true;
    }

    /// <summary>Every variant past the plain sound, by type and variant (the plain sound's slot left empty).</summary>
    private static short[][][] CreateVariants()
    {
        var all = new short[SoundSynth.Count][][];
        for (int type = 0; type < all.Length; type++)
        {
            all[type] = new short[SoundSynth.VariantCount(type)][];
            for (int v = 1; v < all[type].Length; v++)
            {
                all[type][v] = SoundSynth.Create(type, v);
            }
        }
        return all;
    }

    private static Sound[] LoadVoices(short[] pcm)
    {
        Sound main = Load(pcm);
        var set = new Sound[VoicesPerSound];
        set[0] = main;
        for (int v = 1; v < VoicesPerSound; v++)
        {
            set[v] = Raylib.LoadSoundAlias(main);
        }

        return set;
    }

    private static unsafe Sound Load(short[] pcm)
    {
        fixed (short* data = pcm)
        {
            // raylib copies the frames into its own buffer, so pinning for the call is enough.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>The engine's clips are known by id, which is the sound type.</summary>
    public void Play(SoundClip clip, float volume) => Play(clip.Id, volume);

    public void Play(SoundClip clip, float volume, int variant) => Play(clip.Id, volume, variant);

    /// <summary>
    /// Plays sound <paramref name="type"/> (0..7), in one of its variants (0 the plain sound, past the last the
    /// last), on a free voice, or restarts the oldest one.
    /// </summary>
    public void Play(int type, float volume = 1f, int variant = 0)
    {
        if (!IsReady || Muted || disposed_ || (uint)type >= (uint)voices_.Length || volume <= 0f)
        {
            return;
        }

        if (variant > 0 && LoadVariants())
        {
            Sound[][] sets = variantVoices_![type];
            if (sets.Length > 1)
            {
                int v = Math.Min(variant, sets.Length - 1);
                PlayOn(sets[v], ref variantNext_![type][v], volume);
                return;
            }
        }
        PlayOn(voices_[type], ref next_[type], volume);
    }

    private static void PlayOn(Sound[] set, ref int next, float volume)
    {
        int pick = -1;
        for (int v = 0; v < set.Length; v++)
        {
            int candidate = (next + v) % set.Length;
            if (!Raylib.IsSoundPlaying(set[candidate]))
            {
                pick = candidate;
                break;
            }
        }
        if (pick < 0)
        {
            pick = next;
        }

        next = (pick + 1) % set.Length;
        Raylib.SetSoundVolume(set[pick], Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(set[pick]);
    }

    /// <summary>Loads the variants once their synthesis is done; false while it is still running (or failed).</summary>
    private bool LoadVariants()
    {
        if (variantVoices_ != null)
        {
            return true;
        }

        if (variantSamples_ is not { IsCompletedSuccessfully: true })
        {
            return false;
        }

        short[][][] samples = variantSamples_.Result;
        var voices = new Sound[samples.Length][][];
        var next = new int[samples.Length][];
        for (int type = 0; type < samples.Length; type++)
        {
            voices[type] = new Sound[samples[type].Length][];
            next[type] = new int[samples[type].Length];
            for (int v = 1; v < samples[type].Length; v++)
            {
                voices[type][v] = LoadVoices(samples[type][v]);
            }
        }
        variantNext_ = next;
        variantVoices_ = voices;
        return true;
    }

    public void Dispose()
    {
        if (disposed_)
        {
            return;
        }

        disposed_ = true;
        if (!IsReady)
        {
            return; // raylib tidies up a failed InitAudioDevice itself
        }

        foreach (Sound[] set in voices_)
        {
            Unload(set);
        }

        foreach (Sound[][] sets in variantVoices_ ?? [])
        {
            for (int v = 1; v < sets.Length; v++)
            {
                Unload(sets[v]);
            }
        }
        Raylib.CloseAudioDevice();
    }

    private static void Unload(Sound[] set)
    {
        for (int v = 1; v < set.Length; v++)
        {
            Raylib.UnloadSoundAlias(set[v]);
        }

        Raylib.UnloadSound(set[0]);
    }

    /// <summary>
    /// On a Linux machine without a sound card ALSA prints a screenful of errors while raylib probes
    /// for a device; our own single line says it better. Silences ALSA's error printer for the probe.
    /// </summary>
    private sealed unsafe class AlsaQuiet : IDisposable
    {
        private readonly delegate* unmanaged[Cdecl]<nint, int> setHandler_;

        private AlsaQuiet(delegate* unmanaged[Cdecl]<nint, int> setHandler) => setHandler_ = setHandler;

        public static AlsaQuiet? Begin()
        {
            if (!OperatingSystem.IsLinux()
                || !NativeLibrary.TryLoad("libasound.so.2", out nint lib)
                || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out nint export))
            {
                return null;
            }

            var setHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
            setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
            return new AlsaQuiet(setHandler);
        }

        // ALSA's handler is variadic; reading only the fixed arguments is safe on Linux's calling conventions.
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Ignore(nint file, int line, nint function, int error, nint format) { }

        public void Dispose() => setHandler_(0); // back to ALSA's own printer
    }
}
