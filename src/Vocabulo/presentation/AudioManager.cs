/*
 * Plays one-shot effects, caller-held sounds and a single music track through audio sources added
 * to its own game object. The first live component takes the shared Instance slot in Awake and
 * creates the music source that the music methods work on. PlayMusic and StopMusic only record a
 * fade request when a fade is wanted; Update carries it out over later frames and also removes
 * finished one-shot sources. The on/off switch works through source volumes, so playback carries
 * on silently while sound is off.
 */
using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>Plays effects and the one music track, and holds the sound switch saved under "PP_sound".</summary>
public sealed class AudioManager : Component
{
    public const string SoundKey = "PP_sound";

    public static AudioManager? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    private static readonly RuntimeValue<AudioManager?> InstanceSlot = new();

    public readonly List<AudioSource> fxSources_ = new();
    public readonly List<AudioSource> fxSourcesManual_ = new();
    public AudioSource musicSource_ = null!;
    /// <summary>
    /// The clip Update starts when the fade ends; null makes the fade end in silence.
    /// </summary>
    public AudioClip? nextMusicClip_;
    public bool changingMusic_;
    public float fadeTimeInSeconds_ = 0.3f;
    public float startTime_;
    public bool volume_ = true;
    /// <summary>
    /// The level SetVolume gives the music when sound is switched back on.
    /// </summary>
    public float currentMusicVolume_ = 1;
    public float nextMusicVolume_ = 1;

    /// <summary>The label that names what the sound button does; the main menu sets it.</summary>
    public TextLabel? soundText;

    protected override void Awake()
    {
        // A second component leaves before creating a music source, so its musicSource_ stays
        // null; a destroyed holder does not block the slot.
        if (Instance != null && !Instance.IsDestroyed && Instance != this) return;
        Instance = this;
        musicSource_ = gameObject.AddComponent<AudioSource>();
        musicSource_.playOnAwake = false;
        musicSource_.loop = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Update checks this first, since a component that lost the slot in Awake has no music source
    /// to fade.
    /// </summary>
    private bool IsLive => Instance == this;

    /// <summary>
    /// Each call adds a fresh source, so the same clip can overlap itself. Update owns the
    /// clean-up, so the returned source is only good until its clip ends.
    /// </summary>
    public AudioSource PlaySound(AudioClip clip, float playVolume)
    {
        var src = gameObject.AddComponent<AudioSource>();
        src.clip = clip;
        src.volume = volume_ ? playVolume : 0;
        src.Play();
        fxSources_.Add(src);
        return src;
    }

    public bool StopSound(AudioSource source)
    {
        // Stopping is enough here: the next Update finds the source idle and removes it from the
        // list and the object.
        foreach (var s in fxSources_)
            if (s == source) { s.Stop(); return true; }
        return false;
    }

    /// <summary>
    /// Passing null creates a source the caller keeps and passes back to replay. These sources
    /// survive the end of their clip until DeleteManualAudioSource is called. A source that is not
    /// in the manual list is refused with null.
    /// </summary>
    public AudioSource? PlayManualSound(AudioClip clip, AudioSource? source, float playVolume)
    {
        if (source != null)
        {
            if (!fxSourcesManual_.Contains(source)) return null;
            source.clip = clip;
            source.volume = volume_ ? playVolume : 0;
            source.Play();
            return source;
        }
        var src = gameObject.AddComponent<AudioSource>();
        fxSourcesManual_.Add(src);
        src.clip = clip;
        src.volume = volume_ ? playVolume : 0;
        src.Play();
        return src;
    }

    public bool IsManualSoundPlaying(AudioSource source) => fxSourcesManual_.Contains(source) && source.IsPlaying;

    public bool DeleteManualAudioSource(AudioSource source)
    {
        int i = fxSourcesManual_.IndexOf(source);
        if (i < 0) return false;
        gameObject.RemoveComponent(source);
        fxSourcesManual_.RemoveAt(i);
        return true;
    }

    protected override void Update()
    {
        if (!IsLive) return;
        // Runs backwards because RemoveAt shifts later items down, which would make a forward loop
        // skip one.
        for (int i = fxSources_.Count - 1; i >= 0; i--)
        {
            if (fxSources_[i].IsPlaying) continue;
            gameObject.RemoveComponent(fxSources_[i]);
            fxSources_.RemoveAt(i);
        }
        if (!changingMusic_) return;
        // The elapsed share of the fade: 0.15 s into a 0.3 s fade gives t = 0.5 and volume 0.5.
        // When muted the volume stays untouched, but the clock still runs and the track change
        // still happens.
        float t = (Time.Now - startTime_) / fadeTimeInSeconds_;
        if (volume_) musicSource_.volume = Mathf.Clamp01(1 - t);
        if (t < 1) return;
        musicSource_.Stop();
        if (nextMusicClip_ != null)
        {
            currentMusicVolume_ = nextMusicVolume_;
            musicSource_.volume = volume_ ? nextMusicVolume_ : 0;
            musicSource_.clip = nextMusicClip_;
            musicSource_.Play();
        }
        changingMusic_ = false;
    }

    public void PlayMusic(AudioClip clip, float playVolume)
    {
        if (!musicSource_.IsPlaying)
        {
            if (volume_)
            {
                currentMusicVolume_ = playVolume;
                musicSource_.volume = playVolume;
            }
            else
            {
                musicSource_.volume = 0;
            }

            musicSource_.clip = clip;
            musicSource_.Play();
            return;
        }
        // Asking for the track that is already loaded and playing does not restart it.
        if (musicSource_.clip == clip) return;
        // A further request during a fade replaces the waiting clip and restarts the fade clock.
        nextMusicClip_ = clip;
        nextMusicVolume_ = playVolume;
        startTime_ = Time.Now;
        changingMusic_ = true;
    }

    public void StopMusic(bool withFade)
    {
        if (!withFade)
        {
            musicSource_.Stop();
            return;
        }
        changingMusic_ = true;
        // Clearing the clip also drops a track that was waiting to follow the current one.
        nextMusicClip_ = null;
        startTime_ = Time.Now;
    }

    public bool IsMusicPlaying() => musicSource_.IsPlaying;

    public void ToggleVolume()
    {
        volume_ = !volume_;
        float v = volume_ ? 1 : 0;
        foreach (var s in fxSources_) s.volume = v;
        musicSource_.volume = v;
        if (soundText != null) soundText.text = volume_ ? "Sound Off" : "Sound On";
        Preferences.SetInt(SoundKey, volume_ ? 1 : 0);
        Preferences.Save();
    }

    public bool GetVolume() => volume_;

    /// <param name="save">False when only restoring the saved switch: what the store holds is left as it is.</param>
    public void SetVolume(bool opt, bool save = true)
    {
        volume_ = opt;
        foreach (var s in fxSources_) s.volume = opt ? 1 : 0;
        foreach (var s in fxSourcesManual_) s.volume = opt ? 1 : 0;
        // Music returns to its remembered level, while effects go to full volume.
        musicSource_.volume = opt ? currentMusicVolume_ : 0;
        if (!save) return;
        Preferences.SetInt(SoundKey, opt ? 1 : 0);
        Preferences.Save();
    }
}
