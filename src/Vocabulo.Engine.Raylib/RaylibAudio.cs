/*
 * Opens sound output and plays clips through raylib, either as overlapping one-shot effects or as
 * endless loops. Opening yields a working device or a silent one, so callers get a device object
 * either way. Play builds native data for a clip on first use, keeps it on the clip's backend
 * handle and starts a voice from it. Update must then run regularly: it feeds the looping streams
 * and drops finished one-shots. Voices borrow the clip data's native memory, so teardown unloads
 * voices first, then clip data, then the device.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Vocabulo.Engine.Raylib;

/// <summary>Opens raylib's audio device, or the silent device when there is none.</summary>
public static unsafe class RaylibAudio
{
    public const string NoDeviceMessage = "No audio device; sound is off for this run";
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Opens the output device. When it fails, or does not answer within the timeout, logs one line and returns a
    /// <see cref="NullAudioDevice"/>.
    /// </summary>
    public static IAudioDevice Open(TimeSpan? timeout = null)
    {
        // This runs before the device opens because opening it is what sets off the probes.
        if (OperatingSystem.IsLinux()) QuietAlsa();
        RaylibTrace.Install();
        // Errors are ours to report; raylib's own warning would only repeat it.
        SetTraceLogLevel(TraceLogLevel.Error);
        // Opening can block, so it runs on its own thread, and as a background thread it cannot
        // keep the process alive if it hangs.
        var init = new Thread(static () => InitAudioDevice()) { IsBackground = true, Name = "audio init" };
        init.Start();
        bool answered = init.Join(timeout ?? DefaultTimeout);
        SetTraceLogLevel(TraceLogLevel.Warning);
        // A finished join only means the call returned; the ready check tells whether a device was
        // really opened.
        if (answered && IsAudioDeviceReady()) return new RaylibAudioDevice();
        Log.Warning(NoDeviceMessage);
        return new NullAudioDevice();
    }

    /// <summary>alsa-lib prints every failed probe to standard error; give it a handler that keeps quiet.</summary>
    private static void QuietAlsa()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsaError);
    }

    /// <summary>
    /// The attribute lets the method's address be passed as a native function pointer; managed code
    /// cannot call it directly.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }
}

/// <summary>
/// raylib's audio device. Each clip becomes one sound, built on first play; every play of it is an alias, so
/// effects overlap. Looping clips play as in-memory WAV music streams, which raylib loops without a gap.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per stream buffer: room for a slow frame before a looping stream runs dry.</summary>
    private const int StreamBufferFrames = 4096;

    /// <summary>
    /// Native data of one clip, owned by one device. The sound serves one-shot plays and the WAV
    /// serves loops; each is built only when first needed, so either may be absent.
    /// </summary>
    private sealed class ClipData(RaylibAudioDevice owner) : IDisposable
    {
        public readonly RaylibAudioDevice Owner = owner;
        public Sound Sound;
        public bool HasSound;
        public byte* Wav;
        public int WavSize;

        public void Dispose()
        {
            if (HasSound) UnloadSound(Sound);
            HasSound = false;
            if (Wav != null) NativeMemory.Free(Wav);
            Wav = null;
        }
    }

    private sealed class Voice(RaylibAudioDevice device) : IAudioVoice
    {
        public Sound Alias;
        public Music Music;
        public bool Looping;
        /// <summary>
        /// Turns false once, on unload. After that, volume changes and stops do nothing, so a
        /// caller may keep a voice that has already ended.
        /// </summary>
        public bool Live = true;

        public void SetVolume(float volume)
        {
            if (!Live) return;
            if (Looping) SetMusicVolume(Music, Mathf.Clamp01(volume));
            else SetSoundVolume(Alias, Mathf.Clamp01(volume));
        }

        public void Stop() => device.Release(this);

        /// <summary>False once the voice has finished.</summary>
        public bool Tick()
        {
            if (Looping)
            {
                // Refills the stream's buffers from the WAV. A looping voice always reports itself
                // alive, so only Stop or the device's disposal ends it.
                UpdateMusicStream(Music);
                if (!IsMusicStreamPlaying(Music)) PlayMusicStream(Music);
                return true;
            }
            return IsSoundPlaying(Alias);
        }

        public void Unload()
        {
            if (!Live) return;
            Live = false;
            if (Looping) { StopMusicStream(Music); UnloadMusicStream(Music); }
            else { StopSound(Alias); UnloadSoundAlias(Alias); }
        }
    }

    private sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();
        public void SetVolume(float volume) { }
        public void Stop() { }
    }

    private readonly List<ClipData> _clips = new();
    private readonly List<Voice> _voices = new();
    private bool _disposed;

    internal RaylibAudioDevice()
    {
        // The size applies to streams created afterwards, so it is set before any clip can load.
        // At 44100 Hz, 4096 frames last about 93 ms.
        SetAudioStreamBufferSizeDefault(StreamBufferFrames);
    }

    public bool IsReal => true;

    /// <summary>Voices playing now (for diagnostics).</summary>
    public int VoiceCount => _voices.Count;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        // Nothing playable still returns a voice, so callers need no null check; this shared one
        // is never added to the list.
        if (_disposed || clip.Pcm.Length == 0 || clip.SampleRate <= 0) return SilentVoice.Instance;
        var data = DataOf(clip);
        var voice = new Voice(this) { Looping = loop };
        if (loop)
        {
            if (data.Wav == null) BuildWav(data, clip);
            // The type string is pinned only for this call, while the WAV bytes must stay
            // allocated until the stream is unloaded.
            fixed (byte* type = ".wav\0"u8) voice.Music = LoadMusicStreamFromMemory((sbyte*)type, data.Wav, data.WavSize);
            // A zero buffer means the stream did not load, so the voice is not registered.
            if (voice.Music.Stream.Buffer == 0) return SilentVoice.Instance;
            voice.Music.Looping = true;
            SetMusicVolume(voice.Music, Mathf.Clamp01(volume));
            PlayMusicStream(voice.Music);
        }
        else
        {
            if (!data.HasSound) BuildSound(data, clip);
            voice.Alias = LoadSoundAlias(data.Sound);
            SetSoundVolume(voice.Alias, Mathf.Clamp01(volume));
            PlaySound(voice.Alias);
        }
        _voices.Add(voice);
        return voice;
    }

    private ClipData DataOf(AudioClip clip)
    {
        // A handle left by another device fails the owner test and is replaced with fresh data for
        // this one.
        if (clip.BackendHandle is ClipData d && d.Owner == this) return d;
        d = new ClipData(this);
        _clips.Add(d);
        clip.BackendHandle = d;
        return d;
    }

    private static void BuildSound(ClipData data, AudioClip clip)
    {
        var samples = clip.Pcm;
        var pcm = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            samples.AsSpan().CopyTo(new Span<short>(pcm, samples.Length));
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = pcm,
            };
            data.Sound = LoadSoundFromWave(wave);
            data.HasSound = true;
        }
        finally
        {
            // raylib makes its own converted copy of the samples, so the temporary buffer can go
            // even when loading succeeds.
            NativeMemory.Free(pcm);
        }
    }

    /// <summary>A 16-bit mono WAV file in memory; the music stream reads it for as long as it plays.</summary>
    private static void BuildWav(ClipData data, AudioClip clip)
    {
        var samples = clip.Pcm;
        int dataBytes = samples.Length * 2;
        // The header takes 44 bytes: 12 for RIFF and WAVE, 24 for the format chunk, 8 for the data
        // chunk's tag and length. With 1000 samples, dataBytes is 2000 and size is 2044.
        int size = 44 + dataBytes;
        var wav = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(wav, size);
        "RIFF"u8.CopyTo(span);
        // The RIFF length leaves out its own tag and length field: 2036 for a 2044-byte file.
        WriteInt(span[4..], size - 8);
        "WAVEfmt "u8.CopyTo(span[8..]);
        WriteInt(span[16..], 16);
        WriteShort(span[20..], 1);  // PCM
        WriteShort(span[22..], 1);  // mono
        WriteInt(span[24..], clip.SampleRate);
        // Bytes per second, at two bytes per mono sample: 22050 Hz gives 44100.
        WriteInt(span[28..], clip.SampleRate * 2);
        WriteShort(span[32..], 2);
        WriteShort(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        WriteInt(span[40..], dataBytes);
        var pcm = (short*)(wav + 44);
        samples.AsSpan().CopyTo(new Span<short>(pcm, samples.Length));
        // WAV samples are little-endian, but the copy above keeps the machine's byte order.
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < samples.Length; i++) pcm[i] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(pcm[i]);
        data.Wav = wav;
        data.WavSize = size;
    }

    private static void WriteInt(Span<byte> s, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s, v);
    private static void WriteShort(Span<byte> s, short v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s, v);

    public void Update()
    {
        // Runs backwards because removal moves the last voice into the freed slot. If slot 1 of 4
        // ends, voice 3 lands there, already ticked, and the loop goes on to slot 0.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Tick()) continue;
            v.Unload();
            RemoveAt(i);
        }
    }

    private void Release(Voice voice)
    {
        if (!voice.Live) return;
        voice.Unload();
        int i = _voices.IndexOf(voice);
        if (i >= 0) RemoveAt(i);
    }

    /// <summary>
    /// Fills the gap with the last voice instead of shifting the rest, so the list's order is not
    /// kept.
    /// </summary>
    private void RemoveAt(int i)
    {
        int last = _voices.Count - 1;
        _voices[i] = _voices[last];
        _voices.RemoveAt(last);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Unloads directly rather than through Release, which would change the list during this
        // loop.
        foreach (var v in _voices) v.Unload();
        _voices.Clear();
        foreach (var c in _clips) c.Dispose();
        _clips.Clear();
        CloseAudioDevice();
    }
}
