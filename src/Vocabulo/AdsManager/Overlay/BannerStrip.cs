using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Platform;
using Vocabulo.Presentation;

namespace Kestrova;

/// <summary>
/// The test banner as a strip across the bottom (or top) of the canvas, its height the adapter's banner
/// height (a share of the screen height) on the 1920-high canvas. A tap on it is a click on the banner.
/// </summary>
public sealed class BannerStrip : Component
{
    public const string ObjectName = "Banner";
    public const string Headline = "Vocabulo: a new word every day";
    /// <summary>The height used when no adapter tells one (a share of the canvas height).</summary>
    public const float FallbackShare = 0.06f;

    private TestBanner? _banner;
    private SceneObject _body = null!;
    private Image _background = null!, _tag = null!, _rule = null!;
    private TextLabel _tagLabel = null!, _headline = null!, _caption = null!, _openLabel = null!;
    private SceneObject _chevron = null!;
    private float _laidOutHeight = -1;
    private bool _laidOutTop;
    private string? _captionSize, _captionNetwork;

    /// <summary>The banner shown, or null.</summary>
    public TestBanner? Banner => _banner;

    /// <summary>The strip is on the screen.</summary>
    public bool Visible => _body.ActiveSelf;

    /// <summary>Its height on the canvas (0 when it is not on the screen).</summary>
    public float Height => Visible ? _laidOutHeight : 0;

    public bool AtTop => _laidOutTop;

    /// <summary>The canvas height the strip takes at the bottom and at the top of the live layer.</summary>
    public static (float Top, float Bottom) Insets =>
        TestAdOverlay.Current?.Strip is { Visible: true } s ? (s.AtTop ? (s.Height, 0f) : (0f, s.Height)) : (0f, 0f);

    protected override void Awake()
    {
        _body = Ui.Node(gameObject, "Strip");
        _background = Ui.Image(_body, Theme.Card, raycast: true);
        var button = _body.AddComponent<Button>();
        button.pressedScale = 1; // a strip at the edge darkens; it does not shrink away from the edge
        button.onClick += Clicked;
        var rule = Ui.Node(_body, "Rule");
        _rule = Ui.Image(rule, Theme.Track);
        var tag = Ui.Node(_body, "TestAdTag");
        _tag = Ui.Image(tag, Theme.Warning, ImageShape.RoundedRect, -1);
        _tagLabel = Ui.Label(tag, "Label", TestAdOverlay.TestAdLabel, Theme.Tiny, Theme.Text, bold: true);
        _tagLabel.rectTransform.Fill();
        _tagLabel.wrap = false;
        _headline = Ui.Label(_body, "Headline", Headline, Theme.Small, Theme.Text, bold: true, TextAlign.Left);
        _headline.wrap = false;
        _headline.minFontSize = Theme.Tiny;
        _caption = Ui.Label(_body, "Network", "", Theme.Tiny, Theme.TextMuted, align: TextAlign.Left);
        _caption.wrap = false;
        _caption.minFontSize = Theme.Tiny;
        _chevron = Ui.Node(_body, "Open");
        Ui.Image(_chevron, Theme.DefinitionsDark, ImageShape.RoundedRect, -1);
        _openLabel = Ui.Label(_chevron, "Label", "Open", Theme.Tiny, Theme.TextOnDark, bold: true);
        _openLabel.rectTransform.Fill();
        _openLabel.wrap = false;
        _body.SetActive(false);
    }

    /// <summary>The network's banner changed: shown, hidden, replaced or gone.</summary>
    public void Show(TestBanner? banner)
    {
        _banner = banner;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var b = _banner;
        bool visible = b is { Visible: true };
        if (_body.ActiveSelf != visible) _body.SetActive(visible);
        if (!visible) return;
        if (!ReferenceEquals(b!.SizeName, _captionSize) || !ReferenceEquals(b.Network, _captionNetwork))
        {
            _captionSize = b.SizeName;
            _captionNetwork = b.Network;
            _caption.text = b.Network + "  ·  " + b.SizeName;
        }
        float h = StripHeight(b);
        if (h != _laidOutHeight || b.AtTop != _laidOutTop) Layout(h, b.AtTop);
    }

    /// <summary>The adapter's banner height on the canvas; a standard share when there is no adapter to ask.</summary>
    public static float StripHeight(TestBanner banner)
    {
        float share = AdsManager.Current?.GetBannerHeight() ?? 0;
        if (!(share > 0) || !float.IsFinite(share)) share = FallbackShare;
        return MathF.Min(share, 0.25f) * RectTransform.CanvasHeight;
    }

    private void Layout(float h, bool top)
    {
        _laidOutHeight = h;
        _laidOutTop = top;
        float y = top ? 0 : RectTransform.CanvasHeight - h;
        _body.RectTransform.TopLeft(0, y, RectTransform.CanvasWidth, h);
        _rule.rectTransform.TopLeft(0, top ? h - 4 : 0, RectTransform.CanvasWidth, 4);
        // one row: the tag, the headline over the network and size, and the arrow; type grows with the strip
        float pad = MathF.Max(10, h * 0.14f);
        float inner = h - 2 * pad;
        float big = Math.Clamp(inner * 0.46f, Theme.Tiny, Theme.Body), small = Math.Clamp(inner * 0.36f, Theme.Tiny, Theme.Small);
        float tagH = Math.Clamp(inner * 0.5f, 40, 64), tagW = tagH * 2.9f;
        _tag.rectTransform.TopLeft(Theme.Margin, (h - tagH) / 2, tagW, tagH);
        _tagLabel.fontSize = Math.Clamp(tagH * 0.55f, Theme.Tiny, Theme.Small);
        float openH = tagH, arrowD = openH * 2.6f;
        _chevron.RectTransform.TopLeft(RectTransform.CanvasWidth - Theme.Margin - arrowD, (h - openH) / 2, arrowD, openH);
        _openLabel.fontSize = _tagLabel.fontSize;
        float textX = Theme.Margin + tagW + 28, textW = RectTransform.CanvasWidth - textX - Theme.Margin - arrowD - 24;
        // a strip too low for two lines at the smallest type (a short banner in a large window) shows the headline alone
        bool twoLines = big + small + 6 <= inner;
        _caption.gameObject.SetActive(twoLines);
        float lines = twoLines ? big + small + 6 : big;
        float ty = (h - lines) / 2;
        _headline.fontSize = big;
        _caption.fontSize = small;
        _headline.rectTransform.TopLeft(textX, ty - 4, textW, big + 8);
        _caption.rectTransform.TopLeft(textX, ty + big + 6 - 2, textW, small + 6);
    }

    private void Clicked()
    {
        if (_banner is not { Visible: true } b) return;
        MG_GameManager.Play(m => m.clickInterfazClip);
        b.Click();
    }
}

/// <summary>
/// Keeps a screen's content clear of the banner strip: while the strip is up the content is scaled about its
/// top centre (and moved down under a top strip) so that its lowest element ends above the strip; it eases
/// back when the strip goes. The content's extent is measured from its visible graphics.
/// </summary>
public sealed class BannerRoom : Component
{
    /// <summary>The space kept between the content and the strip.</summary>
    public float gap = 24;

    private float _scale = 1, _shift;
    private float _contentTop, _contentBottom = -1;
    private int _measuredFrame = -1000;
    private readonly List<Graphic> _graphics = new();

    protected override void Awake()
    {
        // built with a new scene, whose roots come after the ad layer: the layer goes back on top at once, so that
        // an ad up across the scene change keeps the taps of the new scene's first frame
        TestAdOverlay.Current?.gameObject.SetAsLastSibling();
        var rt = rectTransform;
        // scale about the top centre of the content
        rt.Pivot = new System.Numerics.Vector2(0.5f, 0);
        rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, 0);
    }

    protected override void OnEnable() => Apply(force: true);

    protected override void LateUpdate() => Apply(force: false);

    /// <summary>The scale the content is drawn at now (1 without a strip).</summary>
    public float CurrentScale => _scale;

    private void Apply(bool force)
    {
        var (top, bottom) = BannerStrip.Insets;
        float targetScale = 1, targetShift = 0;
        if (top > 0 || bottom > 0)
        {
            if (Time.FrameCount - _measuredFrame >= 30 || _contentBottom < 0) Measure();
            float room = RectTransform.CanvasHeight - top - bottom - gap;
            float extent = _contentBottom - MathF.Min(0, _contentTop);
            if (extent > room) targetScale = room / extent;
            targetShift = top;
        }
        else
        {
            _contentBottom = -1;
        }

        if (force)
        {
            _scale = targetScale;
            _shift = targetShift;
        }
        else
        {
            // ease towards the target in about a quarter of a second
            float k = 1 - MathF.Exp(-Time.DeltaTime * 14);
            _scale += (targetScale - _scale) * k;
            _shift += (targetShift - _shift) * k;
            if (MathF.Abs(targetScale - _scale) < 0.0005f) _scale = targetScale;
            if (MathF.Abs(targetShift - _shift) < 0.25f) _shift = targetShift;
        }
        var rt = rectTransform;
        rt.LocalScale = new System.Numerics.Vector2(_scale, _scale);
        rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, _shift);
    }

    /// <summary>The top and bottom of the content's visible graphics, in its own unscaled space.</summary>
    private void Measure()
    {
        _measuredFrame = Time.FrameCount;
        _graphics.Clear();
        gameObject.GetComponentsInChildren(_graphics);
        var rt = rectTransform;
        float originY = rt.WorldPosition.Y, s = rt.LocalScale.Y > 0 ? rt.LocalScale.Y : 1;
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var g in _graphics)
        {
            if (!g.IsActiveAndEnabled || g.gameObject == gameObject || g is TextLabel { text.Length: 0 }) continue;
            var r = g.rectTransform.WorldRect;
            lo = MathF.Min(lo, (r.Y - originY) / s);
            hi = MathF.Max(hi, (r.Bottom - originY) / s);
        }
        _contentTop = lo == float.MaxValue ? 0 : lo;
        _contentBottom = hi == float.MinValue ? 0 : hi;
    }
}
