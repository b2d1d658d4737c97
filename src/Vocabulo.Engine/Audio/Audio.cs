namespace Vocabulo.Engine;

/// <summary>A mono sound, kept as 16-bit PCM (what the device plays; half the memory of floats).</summary>
public sealed class AudioClip
{
    private float[]? _floats;

    public string Name { get; }
    /// <summary>The samples as 16-bit PCM.</summary>
    public short[] Pcm { get; }
    public int SampleRate { get; }
    public float Length => Pcm.Length / (float)SampleRate;
    /// <summary>Slot for the backend's loaded sound.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Makes a clip from samples in -1..1 (clamped).</summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        SampleRate = sampleRate;
        Pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) Pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
    }

    /// <summary>The samples in -1..1, made on first use (for analysis; playing uses <see cref="Pcm"/>).</summary>
    public float[] Samples
    {
        get
        {
            if (_floats != null) return _floats;
            var f = new float[Pcm.Length];
            for (int i = 0; i < f.Length; i++) f[i] = Pcm[i] / (float)short.MaxValue;
            return _floats = f;
        }
    }

    public override string ToString() => Name;
}

/// <summary>Plays a clip; timing runs in game time, so a source stops at the end of its clip on any device.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1;
    private IAudioVoice? _voice;
    private float _position;
    private bool _playing;

    public AudioClip? clip;
    public bool loop;
    /// <summary>Starts playing when the component wakes.</summary>
    public bool playOnAwake;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            _voice?.SetVolume(_volume);
        }
    }

    public bool IsPlaying => _playing;
    public float time => _position;

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        StopVoice();
        if (clip == null) return;
        _position = 0;
        _playing = true;
        var rt = Runtime.Current;
        _voice = rt?.Backend.Audio.Play(clip, _volume, loop);
    }

    public void Stop()
    {
        _playing = false;
        StopVoice();
    }

    private void StopVoice()
    {
        _voice?.Stop();
        _voice = null;
    }

    internal void Advance(float dt)
    {
        if (!_playing || clip == null) return;
        _position += dt;
        if (_position < clip.Length) return;
        if (loop && clip.Length > 0) _position %= clip.Length;
        else Stop();
    }

    protected override void OnDestroy() => Stop();
}
