using System.Collections;
using Vocabulo.Engine;
using Vocabulo.Presentation;
using EngineLog = Vocabulo.Engine.Log;

namespace Kestrova;

/// <summary>
/// The loading screen at the start of a run: at every n-th start (the manager's frequency) it waits a
/// moment for an app-open ad and shows it; at the other starts the same panel shows for the same time.
/// The check runs once per run; entering the scene again lets the app go on at once.
/// </summary>
public sealed class AppOpenAdLoading : Component
{
    /// <summary>Starts counted since the app-open ad was last offered at start.</summary>
    public const string PP_TIMES_OPENED = "VfBE^zf0gkvI6fKH5uV$w$K";

    /// <summary>The setting of <see cref="m_maxTimeInSeconds"/>.</summary>
    public const string MaxWaitSetting = "adsAppOpenMaxWaitSeconds";

    public SceneObject? m_loadingPanel;
    /// <summary>The longest wait for an ad, in seconds (1 to 10).</summary>
    public float m_maxTimeInSeconds = 2;
    /// <summary>Run when the screen starts: the app holds still.</summary>
    public readonly List<Action> m_StopApp = new();
    /// <summary>Run when the screen lets the app go on.</summary>
    public readonly List<Action> m_InitApp = new();

    private Routine? _waitingRoutine;
    private Routine? _showWatch;

    /// <summary>Whether the last start offered the ad (diagnostics and tests).</summary>
    public bool Offered { get; private set; }

    protected override void Awake() => m_loadingPanel?.SetActive(false);

    protected override void Start()
    {
        m_maxTimeInSeconds = Math.Clamp(m_maxTimeInSeconds, 1, 10);
        StopApp();
        var m = AdsManager.Current;
        if (m != null && m.m_adsEnabled && m.IsUsingAdFormat(AdFormat.APP_OPEN_AD) && m.m_checkForAppOpenAdAtStartup)
        {
            m.m_checkForAppOpenAdAtStartup = false;
            int count = Preferences.GetInt(PP_TIMES_OPENED, 0) + 1;
            int frequency = m.GetAppOpenAdFrequency();
            bool offered = frequency > 0 && count % frequency == 0;
            Offered = offered;
            Preferences.SetInt(PP_TIMES_OPENED, offered ? 0 : count);
            Preferences.Save();
            bool loaded = false;
            if (offered)
            {
                loaded = m.IsAppOpenAdLoaded();
                if (!loaded) AdsManager.OnAppOpenAdLoaded += OnAppOpenAdLoaded;
                AdsManager.OnAppOpenAdClosed += OnAppOpenAdClosed;
            }
            _waitingRoutine = StartRoutine(Waiting(!offered, loaded));
            return;
        }
        InitApp();
    }

    protected override void OnDestroy()
    {
        AdsManager.OnAppOpenAdLoaded -= OnAppOpenAdLoaded;
        AdsManager.OnAppOpenAdClosed -= OnAppOpenAdClosed;
    }

    public void StopApp()
    {
        foreach (var a in m_StopApp) a();
    }

    public void InitApp()
    {
        foreach (var a in m_InitApp) a();
    }

    public void Show() => m_loadingPanel?.SetActive(true);

    public void Hide()
    {
        AdsManager.OnAppOpenAdClosed -= OnAppOpenAdClosed;
        // once the app goes on, no ad of the start may show any more (an app-open ad closed early, e.g. one
        // shown by the adapter on a return to the app, ends the wait too)
        AdsManager.OnAppOpenAdLoaded -= OnAppOpenAdLoaded;
        if (_waitingRoutine != null)
        {
            StopRoutine(_waitingRoutine);
            _waitingRoutine = null;
        }
        if (_showWatch != null)
        {
            StopRoutine(_showWatch);
            _showWatch = null;
        }
        m_loadingPanel?.SetActive(false);
        InitApp();
    }

    private IEnumerator Waiting(bool isFake, bool appOpenAdLoaded)
    {
        Show();
        if (!isFake && appOpenAdLoaded)
        {
            yield return new WaitSeconds(1);
            _waitingRoutine = null;
            ShowAd();
            yield break;
        }
        yield return new WaitSeconds(m_maxTimeInSeconds);
        _waitingRoutine = null;
        if (!isFake && AdsManager.Current != null) AdsManager.OnAppOpenAdLoaded -= OnAppOpenAdLoaded;
        Hide();
    }

    private void OnAppOpenAdLoaded()
    {
        if (_waitingRoutine != null)
        {
            StopRoutine(_waitingRoutine);
            _waitingRoutine = null;
        }
        AdsManager.OnAppOpenAdLoaded -= OnAppOpenAdLoaded;
        ShowAd();
    }

    private void OnAppOpenAdClosed() => Hide();

    /// <summary>
    /// Asks the manager to show the ad; its closed event closes the panel. A show that cannot come (the manager
    /// holds no app-open ad it may show) or that does not come (refused or failed: no ad on the screen for
    /// <see cref="m_maxTimeInSeconds"/>) sends no closed event, so then the panel closes by itself.
    /// </summary>
    private void ShowAd()
    {
        var m = AdsManager.Current;
        if (m == null || !m.IsAppOpenAdLoaded())
        {
            EngineLog.Info("App-open ad: none can be shown now; the app goes on");
            Hide();
            return;
        }
        m.ShowAppOpenAd();
        if (m_loadingPanel is { ActiveSelf: true }) _showWatch = StartRoutine(WatchShow());
    }

    private IEnumerator WatchShow()
    {
        float quiet = 0;
        while (true)
        {
            yield return null;
            if (AdsManager.IsFullScreenAdShowing) quiet = 0;
            else if ((quiet += Time.DeltaTime) >= m_maxTimeInSeconds) break;
        }
        _showWatch = null;
        EngineLog.Info("App-open ad: none came on the screen; the app goes on");
        Hide();
    }

    /// <summary>
    /// Builds the loading screen over <paramref name="canvas"/>: a card with a spinner at the bottom of the
    /// screen. While the screen holds the app, <paramref name="blocked"/> takes no input.
    /// </summary>
    public static AppOpenAdLoading Build(SceneObject canvas, SceneObject blocked)
    {
        var root = Ui.Node(canvas, "AppOpenAdLoading");
        root.RectTransform.Fill();
        var panel = Ui.Fill(root, "LoadingPanel");
        var scrim = Ui.Fill(panel, "Scrim");
        scrim.AddComponent<LoadingScrim>().Build(canvas.Find("Splash"));
        var card = Ui.Panel(panel, "Card", Theme.Card);
        card.raycastTarget = false; // the held menu takes no input; what opens over it (a consent form, an ad) does
        card.rectTransform.TopLeft((RectTransform.CanvasWidth - 720) / 2, 1480, 720, 200);
        var spinner = Ui.Node(card.gameObject, "Spinner");
        spinner.RectTransform.TopLeft(Theme.Padding + 10, 40, 120, 120);
        spinner.AddComponent<LoadingSpinner>().Build(Theme.Definitions);
        var title = Ui.Label(card.gameObject, "Title", "Getting ready", Theme.Body, Theme.Text, bold: true, TextAlign.Left);
        title.rectTransform.TopLeft(210, 42, 470, 66);
        var sub = Ui.Label(card.gameObject, "Subtitle", "Just a moment", Theme.Small, Theme.TextMuted, align: TextAlign.Left);
        sub.rectTransform.TopLeft(210, 110, 470, 50);
        Ui.Animate(card.gameObject, new AnimationClip("Show", 0.3f)
            .Key(AnimProperty.PosY, new Keyframe(0, 1580 + 60), new Keyframe(0.3f, 1580, Ease.OutBack))
            .Key(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.18f, 1)));

        panel.AddComponent<LoadingCardUnderDialogs>().card = card.gameObject;

        var screen = root.AddComponent<AppOpenAdLoading>();
        screen.m_maxTimeInSeconds = MaxWait(Vocabulo.MG_GameManager.AppSettings, screen.m_maxTimeInSeconds);
        screen.m_loadingPanel = panel;
        panel.SetActive(false);
        screen.m_StopApp.Add(() => SetInput(blocked, false));
        screen.m_InitApp.Add(() => SetInput(blocked, true));
        return screen;
    }

    /// <summary>The longest wait from the settings: seconds from 1 to 10; anything else is one warning and the default.</summary>
    public static float MaxWait(Vocabulo.AppSettings settings, float fallback)
    {
        var v = settings.Get(MaxWaitSetting, "").Trim();
        if (v.Length == 0) return fallback;
        if (float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && f >= 1 && f <= 10)
            return f;
        EngineLog.Warning($"Settings: {MaxWaitSetting} is \"{v}\", not a number of seconds from 1 to 10; using {fallback.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static void SetInput(SceneObject o, bool on)
    {
        var group = o.GetComponent<CanvasGroup>() ?? o.AddComponent<CanvasGroup>();
        group.interactable = on;
    }
}

/// <summary>
/// Dims the held screen behind the loading card, but not the splash: it fades in a moment after the splash has
/// gone, so a wait that ends with the splash shows no dimming at all.
/// </summary>
public sealed class LoadingScrim : Component
{
    private const float Delay = 0.2f, FadeIn = 0.3f;
    private SceneObject? _splash;
    private Image? _image;
    private float _uncovered = -1;

    public void Build(SceneObject? splash)
    {
        _splash = splash;
        _image = Ui.Image(gameObject, Theme.Dim with { A = 0 });
    }

    protected override void OnEnable()
    {
        _uncovered = -1;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (_image == null) return;
        if (_splash is { ActiveInHierarchy: true, IsDestroyed: false }) _uncovered = -1;
        else if (_uncovered < 0) _uncovered = Time.Now;
        float t = _uncovered < 0 ? 0 : Math.Clamp((Time.Now - _uncovered - Delay) / FadeIn, 0, 1);
        _image.color = Theme.Dim with { A = Theme.Dim.A * 0.75f * t };
    }
}

/// <summary>Takes the loading card away while a privacy dialog is up over it, so that the two cards never overlap.</summary>
public sealed class LoadingCardUnderDialogs : Component
{
    public SceneObject? card;

    protected override void Update()
    {
        if (card == null) return;
        bool covered = Scenes.Find(ConsentFormDialog.ObjectName) != null
            || Scenes.Find("Canvas/GDPR")?.GetComponent<Vocabulo.Services.GDPR>()?.GDPRWindow is { ActiveInHierarchy: true };
        if (card.ActiveSelf == covered) card.SetActive(!covered);
    }
}

/// <summary>A ring of dots whose brightest dot steps round, twelve steps a second.</summary>
public sealed class LoadingSpinner : Component
{
    private const int Dots = 10;

    public void Build(Color color)
    {
        for (int i = 0; i < Dots; i++)
        {
            float a = -i * MathF.Tau / Dots; // the tail trails the brightest dot
            var dot = Ui.Node(gameObject, "Dot" + i);
            float r = 46, size = 22 - i * 0.9f;
            dot.RectTransform.At(0.5f, 0.5f, MathF.Sin(a) * r, -MathF.Cos(a) * r, size, size);
            Ui.Image(dot, new Color(color.R, color.G, color.B, 1f - i * 0.085f), ImageShape.Circle);
        }
    }

    protected override void Update() =>
        rectTransform.LocalRotation = (int)(Time.Now * 12 % Dots) * (360f / Dots);
}
