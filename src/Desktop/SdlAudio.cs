using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ArrowMerge.Platform;
using SDL;

namespace ArrowMerge.Desktop;

/// <summary>
/// Plays the synthesised sounds through SDL: the default playback device, opened with one audio stream, and a
/// few more streams bound to it as voices that SDL mixes. A sound is put whole into a free voice (a voice's
/// queue plays out and empties by itself), its volume the voice's gain. With no audio device it says so once
/// and stays silent for good; the game never has to care.
/// </summary>
public sealed unsafe class SdlAudio : ISoundOutput, IDisposable
{
    /// <summary>Sounds that may ring at once (quick merges chime over each other).</summary>
    public const int Voices = 8;

    private readonly nint[] voices_ = [];
    private readonly byte[][] sounds_ = [];
    private SDL_AudioDeviceID device_;
    private int next_;
    private bool disposed_;

    // The variants (the merge chime's chain steps), by sound type and then variant. They are synthesised off
    // the main thread, so start-up does not wait for them; until they are ready a variant plays as the plain sound.
    private readonly Task<byte[][][]>? variants_;

    /// <summary>A device is open and every sound is made.</summary>
    public bool IsReady { get; }

    /// <summary>Started with no sound (--mute): nothing is ever played, so no device is opened and nothing is made.</summary>
    public bool Muted { get; }

    /// <summary>Opens the device and makes every sound of <see cref="SoundSynth"/>; writes one line to <paramref name="log"/> if there is no device.</summary>
    public SdlAudio(TextWriter log, bool muted = false)
    {
        Muted = muted;
        if (muted)
        {
            return;
        }

        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_S16LE, channels = 1, freq = SoundSynth.SampleRate };
        SDL_AudioStream* first = null;
        using (AlsaQuiet.Begin())
        {
            if (SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                first = SDL3.SDL_OpenAudioDeviceStream(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &format, null, 0);
            }
        }

        if (first == null)
        {
            log.WriteLine($"Audio: no sound device could be opened ({SDL3.SDL_GetError()}); the game runs silent.");
            SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return;
        }

        device_ = SDL3.SDL_GetAudioStreamDevice(first);
        voices_ = new nint[Voices];
        voices_[0] = (nint)first;
        for (int v = 1; v < Voices; v++)
        {
            SDL_AudioStream* stream = SDL3.SDL_CreateAudioStream(&format, null);
            if (stream != null && SDL3.SDL_BindAudioStream(device_, stream))
            {
                voices_[v] = (nint)stream;
            }
            else if (stream != null)
            {
                SDL3.SDL_DestroyAudioStream(stream);
            }
        }

        variants_ = OwnThread.Run("Sound variants", CreateVariants);
        short[][] samples = SoundSynth.CreateAll();
        sounds_ = new byte[samples.Length][];
        for (int type = 0; type < samples.Length; type++)
        {
            sounds_[type] = MemoryMarshal.AsBytes(samples[type].AsSpan()).ToArray();
        }

        // A device opened by its stream starts paused.
        SDL3.SDL_ResumeAudioDevice(device_);
        IsReady = true;
    }

    private static byte[][][] CreateVariants()
    {
        var all = new byte[SoundSynth.Count][][];
        for (int type = 0; type < all.Length; type++)
        {
            all[type] = new byte[SoundSynth.VariantCount(type)][];
            for (int v = 1; v < all[type].Length; v++)
            {
                all[type][v] = MemoryMarshal.AsBytes(SoundSynth.Create(type, v).AsSpan()).ToArray();
            }
        }
        return all;
    }

    public void Play(SoundClip clip, float volume) => Play(clip.Id, volume);

    public void Play(SoundClip clip, float volume, int variant) => Play(clip.Id, volume, variant);

    /// <summary>Plays a sound of <see cref="SoundSynth"/>; <paramref name="variant"/> above 0 picks one of its variants once they are made.</summary>
    public void Play(int type, float volume = 1f, int variant = 0)
    {
        if (!IsReady || Muted || disposed_ || (uint)type >= (uint)sounds_.Length || volume <= 0f)
        {
            return;
        }

        byte[] pcm = sounds_[type];
        if (variant > 0 && variants_ is { IsCompletedSuccessfully: true } made && made.Result[type].Length > 1)
        {
            byte[][] set = made.Result[type];
            pcm = set[Math.Min(variant, set.Length - 1)];
        }

        SDL_AudioStream* voice = PickVoice();
        if (voice == null)
        {
            return;
        }

        SDL3.SDL_ClearAudioStream(voice);
        SDL3.SDL_SetAudioStreamGain(voice, Math.Clamp(volume, 0f, 1f));
        fixed (byte* data = pcm)
        {
            SDL3.SDL_PutAudioStreamData(voice, (nint)data, pcm.Length);
        }
    }

    /// <summary>A voice that has played out, else the one that started longest ago (its sound is cut short).</summary>
    private SDL_AudioStream* PickVoice()
    {
        for (int i = 0; i < voices_.Length; i++)
        {
            int candidate = (next_ + i) % voices_.Length;
            var stream = (SDL_AudioStream*)voices_[candidate];
            if (stream != null && SDL3.SDL_GetAudioStreamQueued(stream) == 0)
            {
                next_ = (candidate + 1) % voices_.Length;
                return stream;
            }
        }

        var oldest = (SDL_AudioStream*)voices_[next_];
        next_ = (next_ + 1) % voices_.Length;
        return oldest;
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
            return;
        }

        for (int v = 1; v < voices_.Length; v++)
        {
            if (voices_[v] != 0)
            {
                SDL3.SDL_DestroyAudioStream((SDL_AudioStream*)voices_[v]);
            }
        }

        // The first voice owns the device: destroying it closes the device.
        SDL3.SDL_DestroyAudioStream((SDL_AudioStream*)voices_[0]);
        SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    /// <summary>
    /// On a Linux machine without a sound card ALSA prints its errors while SDL probes for a device; our own
    /// single line says it better. Silences ALSA's error printer for the probe.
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
