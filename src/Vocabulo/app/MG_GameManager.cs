using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>The main menu manager: lives for the whole run, holds the chosen game and every sound clip.</summary>
public sealed class MG_GameManager : Component
{
    /// <summary>
    /// LoadGameSceneFromFade casts plain integers to these values and has its own 0 to 4 check. A
    /// new game must be added there and in the three name switches, whose last arm would otherwise
    /// give it the word order names.
    /// </summary>
    public enum SceneState { US = 0, DE = 1, WS = 2, HG = 3, WO = 4 }

    public static MG_GameManager? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    private static readonly RuntimeValue<MG_GameManager?> InstanceSlot = new();

    /// <summary>
    /// These four belong to the menu scene on show, not to the manager's lifetime: Bind replaces
    /// them each time the menu is built again.
    /// </summary>
    public SceneObject? FadeInOut;
    public SceneObject? Settings;
    public TextLabel? VerNumber;
    public TextLabel? soundText;
    /// <summary>
    /// Read in Awake alone, so setting it later attaches no loaders.
    /// </summary>
    public bool splash = true;
    public SceneState _sceneState = SceneState.WS;
    public string PP_Sound = AudioManager.SoundKey;

    // loaders attached on the first main menu of the run, by game
    private readonly Dictionary<SceneState, Component> _loaders = new();
    public DictionaryLoader? dict => LoaderOf<DictionaryLoader>(SceneState.HG);
    public US_DictionaryLoader? dict1 => LoaderOf<US_DictionaryLoader>(SceneState.US);
    public DE_DictionaryLoader? dict2 => LoaderOf<DE_DictionaryLoader>(SceneState.DE);
    public WO_DictionaryLoader? dict3 => LoaderOf<WO_DictionaryLoader>(SceneState.WO);
    public DictionaryLoader? dict4 => LoaderOf<DictionaryLoader>(SceneState.WS);

    /// <summary>The loader the first main menu attached for a game.</summary>
    public T? LoaderOf<T>(SceneState game) where T : Component => _loaders.GetValueOrDefault(game) as T;

    /// <summary>
    /// The clips are null until LoadClips runs in the Awake of the manager that becomes Instance; a
    /// duplicate manager never fills its own.
    /// </summary>
    public AudioClip mainMenuMusic = null!, juegosMusic = null!;
    public AudioClip popBotonNextRetryClip = null!, popOpcionClip = null!, popNextVictoriaClip = null!, popNextDerrotaClip = null!, popMedallaClip = null!;
    public AudioClip clickInterfazClip = null!, clickJuegoClip = null!, clickOpcionClip = null!;
    public AudioClip aciertopOpcionClip = null!, aciertoOpcionWOClip = null!, aciertoOpcionUSDEClip = null!, falloOpcionClip = null!;
    public AudioClip pocoTiempoClip = null!, finTiempoClip = null!;
    public AudioClip estrella1Clip = null!, estrella2Clip = null!, estrella3Clip = null!;
    public AudioClip victoriaLeccionClip = null!, derrotaLeccionClip = null!, victoriaJuegoClip = null!, derrotaJuegoClip = null!;
    public AudioClip celebracionClip = null!, lapizClip = null!;

    /// <summary>Settings of the app (publisher name, addresses, identifiers).</summary>
    public static AppSettings AppSettings { get => AppSettingsSlot.Value; set => AppSettingsSlot.Value = value; }
    private static readonly RuntimeValue<AppSettings> AppSettingsSlot = new(() => new());

    public static string SceneName(SceneState s) => Games.Of(s).SceneName;

    public static string MenuTitle(SceneState s) => Games.Of(s).MenuTitle;

    /// <summary>The game's name on the lesson result screen.</summary>
    public static string ResultName(SceneState s) => Games.Of(s).ResultName;

    protected override void Awake()
    {
        // A destroyed manager does not count as live, so a new one can take its place instead of
        // binding to a dead object.
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            // a later main menu: the live manager takes over this scene's objects
            Instance.Bind(FadeInOut, Settings, VerNumber, soundText);
            // Instance still points to the live manager here, so this object's OnDestroy leaves it
            // alone.
            SceneObject.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        gameObject.KeepAcrossScenes();
        LoadClips();
        if (splash) AttachLoaders();
    }

    protected override void OnDestroy()
    {
        // The test matters because duplicates are destroyed too; without it, returning to the menu
        // would clear the reference to the live manager.
        if (Instance == this) Instance = null;
    }

    /// <summary>Each game's loader in turn, with the scene state set to its game (the word-list loader counts for it), then back to WS.</summary>
    private void AttachLoaders()
    {
        var chosen = _sceneState;
        foreach (var game in Games.All.OrderBy(g => g.LoaderOrder))
        {
            _sceneState = game.SceneState;
            _loaders[game.SceneState] = game.AttachLoader(gameObject);
        }
        _sceneState = chosen;
    }

    private void LoadClips()
    {
        mainMenuMusic = SoundLibrary.MenuMusic;
        juegosMusic = SoundLibrary.GameMusic;
        // Effects are looked up by field name through nameof, so renaming a clip field also
        // changes the name asked of SoundLibrary.
        AudioClip E(string n) => SoundLibrary.Effect(n);
        popBotonNextRetryClip = E(nameof(popBotonNextRetryClip)); popOpcionClip = E(nameof(popOpcionClip));
        popNextVictoriaClip = E(nameof(popNextVictoriaClip)); popNextDerrotaClip = E(nameof(popNextDerrotaClip));
        popMedallaClip = E(nameof(popMedallaClip)); clickInterfazClip = E(nameof(clickInterfazClip));
        clickJuegoClip = E(nameof(clickJuegoClip)); clickOpcionClip = E(nameof(clickOpcionClip));
        aciertopOpcionClip = E(nameof(aciertopOpcionClip)); aciertoOpcionWOClip = E(nameof(aciertoOpcionWOClip));
        aciertoOpcionUSDEClip = E(nameof(aciertoOpcionUSDEClip)); falloOpcionClip = E(nameof(falloOpcionClip));
        pocoTiempoClip = E(nameof(pocoTiempoClip)); finTiempoClip = E(nameof(finTiempoClip));
        estrella1Clip = E(nameof(estrella1Clip)); estrella2Clip = E(nameof(estrella2Clip)); estrella3Clip = E(nameof(estrella3Clip));
        victoriaLeccionClip = E(nameof(victoriaLeccionClip)); derrotaLeccionClip = E(nameof(derrotaLeccionClip));
        victoriaJuegoClip = E(nameof(victoriaJuegoClip)); derrotaJuegoClip = E(nameof(derrotaJuegoClip));
        celebracionClip = E(nameof(celebracionClip)); lapizClip = E(nameof(lapizClip));
    }

    protected override void Start()
    {
        if (VerNumber != null) VerNumber.text = VersionText;
        RestoreSound();
    }

    private string VersionText => "Version " + Device.Info.AppVersion;

    private void RestoreSound()
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        audio.soundText = soundText;
        bool save = !Preferences.HoldsOtherValue(PP_Sound); // a value it does not understand stays as it is
        // With nothing stored the default 1 turns sound on. The label names what a press will do,
        // not the present state: "Sound Off" while sound is on.
        if (Preferences.GetInt(PP_Sound, 1) != 0)
        {
            audio.SetVolume(true, save);
            if (soundText != null) soundText.text = "Sound Off";
        }
        else
        {
            audio.SetVolume(false, save);
            if (soundText != null) soundText.text = "Sound On";
        }
    }

    /// <summary>Takes over the objects of a newly built main menu.</summary>
    internal void Bind(SceneObject? fade, SceneObject? settings, TextLabel? version, TextLabel? sound)
    {
        FadeInOut = fade; Settings = settings; VerNumber = version; soundText = sound;
        if (VerNumber != null) VerNumber.text = VersionText;
        var audio = AudioManager.Instance;
        if (audio != null) audio.soundText = soundText;
        // Reads the current volume state rather than the preference, as the audio manager may have
        // been toggled since the start. With no audio manager the label reads as if sound were on.
        if (soundText != null) soundText.text = audio == null || audio.GetVolume() ? "Sound Off" : "Sound On";
    }

    public void LoadGameSceneFromFade(int i)
    {
        if (Games.Find((SceneState)i) != null) _sceneState = (SceneState)i;
        FadeInOut?.SetActive(true);
    }

    public void ChangeSceneFromFade()
    {
        var audio = AudioManager.Instance;
        if (audio != null)
        {
            // The music change is marked, with no next clip and the present time as its start,
            // before the scene load is requested.
            audio.changingMusic_ = true;
            audio.nextMusicClip_ = null;
            audio.startTime_ = Time.Now;
        }
        Scenes.Load(SceneName(_sceneState));
    }

    public void OpenSettings()
    {
        Play(clickInterfazClip);
        Settings?.SetActive(true);
    }

    public void CloseSettings()
    {
        Play(clickInterfazClip);
        Settings?.SetActive(false);
    }

    public void SoundToggle()
    {
        // The click is requested before the toggle, while the old volume setting still holds.
        Play(clickInterfazClip);
        AudioManager.Instance?.ToggleVolume();
    }

    /// <summary>
    /// Ends where the publisher's name belongs, because ButtonMoreGames appends it. A configured
    /// moreGamesUrl gets the same treatment and must end in a place where the name can follow.
    /// </summary>
    public const string DefaultMoreGamesUrl = "https://play.google.com/store/search?c=apps&q=pub:";

    /// <summary>The web address of the publisher's games (the setting "moreGamesUrl"); only a web address is opened.</summary>
    public static string MoreGamesUrl
    {
        get
        {
            var url = AppSettings.Get("moreGamesUrl", DefaultMoreGamesUrl);
            // The scheme is compared without regard to case. Anything else, such as a file path,
            // is logged and replaced by the default on each read.
            if (url.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) return url;
            Log.Warning($"Setting moreGamesUrl \"{url}\" is not a web address; using {DefaultMoreGamesUrl}");
            return DefaultMoreGamesUrl;
        }
    }

    /// <summary>Opens the web page of the publisher's other games; the name is escaped as a query value.</summary>
    public void ButtonMoreGames()
    {
        Play(clickInterfazClip);
        // Escaping keeps the name a single query value: "A & B" is sent as "A%20%26%20B", so the
        // ampersand does not start a new parameter.
        Device.Info.OpenUrl(MoreGamesUrl + Uri.EscapeDataString(AppSettings.PublisherName));
    }

    /// <summary>Plays an effect at full volume through the audio manager.</summary>
    public static void Play(AudioClip? clip)
    {
        // A null clip or a missing audio manager means silence, not an error.
        if (clip != null) AudioManager.Instance?.PlaySound(clip, 1);
    }

    /// <summary>Plays one of the manager's clips, chosen by the caller.</summary>
    public static void Play(Func<MG_GameManager, AudioClip> pick)
    {
        var m = Instance;
        // The picker runs only with a live manager, so it can read clip fields without a null test
        // of its own.
        if (m != null) Play(pick(m));
    }
}
