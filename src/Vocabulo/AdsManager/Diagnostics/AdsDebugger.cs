using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Kestrova;

/// <summary>The templates of the ads framework, built by name.</summary>
public static class AdsTemplates
{
    private static readonly Dictionary<string, Template> Registered = new(StringComparer.Ordinal)
    {
        [AdsDebugger.TemplateName] = new Template(AdsDebugger.Build),
    };

    public static void Register(string name, Template template)
    {
        lock (Registered) Registered[name] = template;
    }

    /// <summary>A fresh copy of the named template under <paramref name="parent"/> (null: a root).</summary>
    public static SceneObject Instantiate(string name, SceneObject? parent = null)
    {
        Template? t;
        lock (Registered)
            if (!Registered.TryGetValue(name, out t)) throw new KeyNotFoundException($"No template named \"{name}\".");
        return t.Instantiate(parent);
    }
}

/// <summary>
/// The on-screen log of every ad event, for developers: each line of the ads manager with the real time
/// since the start and a colour per ad format, the state of the ads (network, phase), and buttons to clear
/// the log, raise the low-memory notice and provoke a freeze. It stays across scenes above the screens, at
/// the bottom of the canvas (above a bottom banner), and folds down to its title bar.
/// </summary>
public sealed class AdsDebugger : Component
{
    public const string TemplateName = "AdsManagerDebugger";
    public const string Title = "Ad log";
    public const string ClearLabel = "Clear", LowMemoryLabel = "Low memory", AnrLabel = "Force ANR";

    /// <summary>Lines kept; older ones are dropped so that a long session does not grow without end.</summary>
    public const int MaxLines = 300;

    public const float Width = 1032, ExpandedHeight = 600, CollapsedWidth = 300, CollapsedHeight = 92, Gap = 24;
    private const float LogTop = 184, LogBottomPadding = 22;

    public TextLabel? m_debugTexts;
    public Button? ANRButton;

    /// <summary>The real time since the start, in seconds (replaceable by tests); readable from any thread.</summary>
    public Func<float> RealTime = () => Time.RealtimeSinceStartup;

    internal Image? panel, statusDot;
    internal TextLabel? stateText;
    internal SceneObject? tools, rule;
    internal Button? toggle;

    private readonly object _gate = new();
    private readonly List<string> _lines = new();
    private bool _dirty = true, _subscribed;
    private int _nextStateCheck;
    private SceneObject? _canvas;

    public bool Expanded { get; private set; } = true;

    /// <summary>Everything kept, as the log reads (each line ends with a line break).</summary>
    public string DebugText
    {
        get
        {
            lock (_gate)
            {
                var sb = new StringBuilder();
                foreach (var l in _lines) sb.Append(l).Append('\n');
                return sb.ToString();
            }
        }
    }

    /// <summary>Builds the panel from its template, as the ads manager does at start; one per run.</summary>
    public static SceneObject Create() =>
        Scenes.Find(TemplateName) is { IsDestroyed: false } live && live.GetComponent<AdsDebugger>() != null
            ? live
            : AdsTemplates.Instantiate(TemplateName);

    public static string ProductName =>
        typeof(AdsDebugger).Assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product is { Length: > 0 } p ? p : "Vocabulo";

    protected override void Start()
    {
        gameObject.KeepAcrossScenes();
        DebugPrint(ProductName + " " + Device.Info.AppVersion, true);
    }

    protected override void OnEnable()
    {
        if (_subscribed) return;
        AdsManager.OnLogSent += OnLogSent;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        AdsManager.OnLogSent -= OnLogSent;
        _subscribed = false;
    }

    private void OnLogSent(string log, AdLogContext context) => Append(FormatLine(log, context, RealTime()));

    /// <summary>One log line as the panel writes it, without its line break.</summary>
    public static string FormatLine(string log, AdLogContext context, float realSeconds) =>
        ColorTag(AdLogContext.GENERAL) + "[" + FormatTime(realSeconds) + "] </color>" + ColorTag(context) + log + "</color>";

    /// <summary>Hours, minutes and seconds joined by ":", each with at least two digits.</summary>
    public static string FormatTime(float realSeconds)
    {
        long total = (long)MathF.Floor(MathF.Max(0, realSeconds));
        var c = CultureInfo.InvariantCulture;
        return (total / 3600).ToString("00", c) + ":" + (total / 60 % 60).ToString("00", c) + ":" + (total % 60).ToString("00", c);
    }

    public static string ColorTag(AdLogContext context) => context switch
    {
        AdLogContext.BANNER => "<color=#00FFFF>",
        AdLogContext.INTERSTITIAL => "<color=#00FF00>",
        AdLogContext.REWARDED => "<color=yellow>",
        AdLogContext.REWARDED_INTERSTITIAL => "<color=#FF7F00>",
        AdLogContext.APP_OPEN_AD => "<color=#FF80FF>",
        _ => "<color=white>",
    };

    public void DebugPrint(string text, bool eraseFirst)
    {
        if (eraseFirst) ClearDebug();
        Append(text);
    }

    public void ClearDebug()
    {
        lock (_gate)
        {
            _lines.Clear();
            _dirty = true;
        }
    }

    public void ForceLowMemory() => AdsManager.Instance.ForceLowMemoryEvent();

    public void ANR()
    {
        var m = AdsManager.Instance;
        if (m.m_freezeWatcher == null)
        {
            DebugPrint("No freeze watcher runs in this session", false);
            return;
        }
        m.ForceANR(ANRButton); // the watcher makes the button non-interactive: one freeze per run
        if (ANRButton != null) ANRButton.interactable = false;
    }

    /// <summary>Kept for the panel's wiring; it shows nothing more.</summary>
    public void EnableUsedAdsInfo() { }

    public void ToggleExpanded()
    {
        Expanded = !Expanded;
        _dirty = true;
        Place();
    }

    private void Append(string line)
    {
        lock (_gate)
        {
            _lines.Add(line);
            if (_lines.Count > MaxLines) _lines.RemoveRange(0, _lines.Count - MaxLines);
            _dirty = true;
        }
    }

    protected override void LateUpdate()
    {
        // above the scene's canvas, under what later overlays put on top of everything
        if (_canvas == null || _canvas.IsDestroyed) _canvas = Scenes.Find("Canvas");
        var canvas = _canvas;
        if (canvas != null && gameObject.Parent == null && gameObject.SiblingIndex < canvas.SiblingIndex)
            gameObject.SiblingIndex = canvas.SiblingIndex;
        Place();
        if (Time.FrameCount >= _nextStateCheck)
        {
            _nextStateCheck = Time.FrameCount + 15; // four times a second
            ShowState();
        }
        if (_dirty) ShowTail();
    }

    /// <summary>Sits at the bottom of the canvas, over a banner at the bottom when one shows.</summary>
    private void Place()
    {
        if (panel == null) return;
        // folded, a small tab in the bottom-left corner, clear of the menus' centred bottom buttons
        float h = Expanded ? ExpandedHeight : CollapsedHeight, w = Expanded ? Width : CollapsedWidth;
        float bottom = Gap;
        if (AdsManager.Current is { } m && m.IsBannerShowingAtBottom())
            bottom += Math.Clamp(m.GetBannerHeight(), 0, 0.5f) * RectTransform.CanvasHeight;
        panel.rectTransform.At(0, 1f, (RectTransform.CanvasWidth - Width) / 2 + w / 2, -(bottom + h / 2), w, h);
        tools?.SetActive(Expanded);
        rule?.SetActive(Expanded);
        stateText?.gameObject.SetActive(Expanded);
        m_debugTexts?.gameObject.SetActive(Expanded);
        toggle?.rectTransform.TopLeft(w - 28 - 96 + (Expanded ? 0 : 14), 14, 96, 64);
        if (m_debugTexts != null) m_debugTexts.rectTransform.TopLeft(28, LogTop, Width - 56, h - LogTop - LogBottomPadding);
    }

    private void ShowState()
    {
        if (stateText == null || statusDot == null) return;
        var m = AdsManager.Current;
        string state;
        Color dot;
        if (m == null) { state = "no ads manager"; dot = Muted; }
        else if (!m.m_adsEnabled) { state = "ads switched off"; dot = Muted; }
        else if (!m.IsAdNetworkSelected())
        {
            state = !m.m_adsInfoRetrieved ? "reading the ad settings" : m.IsConsentProcessCompleted ? "choosing a network" : "consent step";
            dot = Theme.Warning;
        }
        else if (m.GetSelectedAdNetwork() is not { } network) { state = "no ad network this session"; dot = Theme.Wrong; }
        else if (!m.IsSDKInitialized()) { state = network + " · starting"; dot = Theme.Warning; }
        else { state = network + (m.CurrentAdPhase is { } phase ? " · " + phase : " · ready"); dot = Theme.Right; }
        stateText.text = state;
        statusDot.color = dot;
    }

    /// <summary>Shows the newest lines that fit the log's box.</summary>
    private void ShowTail()
    {
        if (m_debugTexts == null) return;
        string[] lines;
        lock (_gate)
        {
            lines = _lines.ToArray();
            _dirty = false;
        }
        float boxH = m_debugTexts.rectTransform.Size.Y;
        // the newest line alone always shows; older ones join while they fit
        int from = lines.Length;
        string shown = "";
        while (from > 0)
        {
            var candidate = string.Join("\n", lines, from - 1, lines.Length - from + 1);
            m_debugTexts.text = candidate;
            if (from < lines.Length && m_debugTexts.Layout.Height > boxH) break;
            shown = candidate;
            from--;
        }
        m_debugTexts.text = shown;
    }

    // ---- the template

    private static readonly Color PanelColor = new(0.07f, 0.075f, 0.2f, 1f);
    private static readonly Color ChipColor = new(1, 1, 1, 0.12f);
    private static readonly Color Muted = Theme.TextOnDarkMuted;
    private static readonly Color LogText = Color.Hex("#E6E7F5");

    internal static SceneObject Build(SceneObject? parent)
    {
        var root = Ui.Fill(parent, TemplateName);
        if (parent == null) root.KeepAcrossScenes(); // also when a scene loads before its first frame
        var panel = Ui.Panel(root, "Panel", PanelColor, 28, shadow: true); // its own area takes taps, nothing else
        panel.outlineColor = Theme.OnDarkTrack;
        panel.outlineWidth = 2;
        var p = panel.gameObject;
        var dbg = root.AddComponent<AdsDebugger>();
        dbg.panel = panel;
        // the engine's clock is the main thread's; a line logged on another thread reads this one
        float startedAt = Time.RealtimeSinceStartup;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        dbg.RealTime = () => startedAt + (float)clock.Elapsed.TotalSeconds;

        var dot = Ui.Node(p, "StatusDot");
        dot.RectTransform.TopLeft(32, 34, 24, 24);
        dbg.statusDot = Ui.Image(dot, Muted, ImageShape.Circle);
        var title = Ui.Label(p, "Title", Title, 36, Theme.TextOnDark, bold: true, TextAlign.Left);
        title.rectTransform.TopLeft(72, 18, 170, 56);
        title.wrap = false;
        dbg.stateText = Ui.Label(p, "State", "", Theme.Tiny, Muted, align: TextAlign.Left);
        dbg.stateText.rectTransform.TopLeft(240, 18, 640, 56);
        dbg.stateText.wrap = false;

        var toggle = Chip(p, "Toggle", "", ChipColor, dbg.ToggleExpanded);
        dbg.toggle = toggle;
        var chevron = Ui.Node(toggle.gameObject, "Chevron");
        chevron.RectTransform.Fill(30, 18, 30, 18);
        var ci = chevron.AddComponent<Image>();
        ci.shape = ImageShape.Custom;
        ci.color = Theme.TextOnDark;
        ci.customDraw = (r, b, c) => Chevron(r, b, c, down: dbg.Expanded); // down folds, up unfolds

        var tools = Ui.Node(p, "Tools");
        tools.RectTransform.TopLeft(0, 92, Width, 68);
        Chip(tools, "ClearButton", ClearLabel, ChipColor, dbg.ClearDebug).rectTransform.TopLeft(28, 0, 150, 64);
        Chip(tools, "LowMemoryButton", LowMemoryLabel, ChipColor, dbg.ForceLowMemory).rectTransform.TopLeft(194, 0, 250, 64);
        dbg.ANRButton = Chip(tools, "ANRButton", AnrLabel, Theme.Hangman, dbg.ANR);
        dbg.ANRButton.rectTransform.TopLeft(460, 0, 230, 64);
        dbg.tools = tools;

        var rule = Ui.Node(p, "Rule");
        rule.RectTransform.TopLeft(28, 170, Width - 56, 2);
        Ui.Image(rule, Theme.OnDarkFaint);
        dbg.rule = rule;

        var log = Ui.Label(p, "DebugTexts", "", Theme.Tiny, LogText, align: TextAlign.TopLeft);
        log.lineSpacing = 1.05f;
        dbg.m_debugTexts = log;

        Ui.Animate(p, Ui.PopIn());
        dbg.Place();
        return root;
    }

    private static Button Chip(SceneObject parent, string name, string label, Color color, Action onClick)
    {
        var b = Ui.Button(parent, name, label, color, () =>
        {
            Vocabulo.MG_GameManager.Play(m => m.clickInterfazClip);
            onClick();
        }, 30);
        var img = b.GetComponent<Image>()!;
        img.radius = Theme.ChipRadius;
        img.shadow = false;
        return b;
    }

    private static void Chevron(IRenderer r, RectF b, Color c, bool down)
    {
        float s = MathF.Min(b.Width, b.Height), t = MathF.Max(3, s * 0.16f), d = down ? 1 : -1;
        var mid = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        var left = mid + new Vector2(-s * 0.55f, -s * 0.25f * d);
        var tip = mid + new Vector2(0, s * 0.3f * d);
        var right = mid + new Vector2(s * 0.55f, -s * 0.25f * d);
        r.DrawLine(left, tip, t, c);
        r.DrawLine(tip, right, t, c);
    }
}
