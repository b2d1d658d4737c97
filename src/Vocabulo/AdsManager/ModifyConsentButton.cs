using System.Numerics;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Kestrova;

/// <summary>
/// The button that lets the player reopen the privacy consent form: hidden until the ads manager allows
/// changing the choice, then visible for good.
/// </summary>
public sealed class ModifyConsentButton : Component
{
    public const string Label = "Privacy choices";

    public SceneObject? _buttonObject;
    private bool _subscribed;

    /// <summary>
    /// Adds the button to the settings card as a link in the row of the card's "RateLink": the links that show
    /// are centred in the row (the rate link alone while this one is hidden).
    /// </summary>
    public static ModifyConsentButton AddTo(SceneObject settingsCard, float y)
    {
        ModifyConsentButton? self = null;
        var link = Ui.TextLink(settingsCard, "PrivacyLink", Label, Theme.Definitions, () => self?.ButtonClick(), out var icon);
        link.rectTransform.TopLeft(0, y, 360, 72);
        icon.Name = "Padlock";
        var glyph = icon.AddComponent<Image>();
        glyph.shape = ImageShape.Custom;
        glyph.color = Theme.Definitions;
        glyph.customDraw = Padlock;

        link.gameObject.SetActive(false); // until the manager allows it
        self = settingsCard.AddComponent<ModifyConsentButton>();
        self._buttonObject = link.gameObject;
        self._rowLinks = [settingsCard.Find("RateLink"), link.gameObject];
        self._rowY = y;
        return self;
    }

    private SceneObject?[] _rowLinks = [];
    private float _rowY;

    // the row's visible links, centred side by side
    protected override void LateUpdate()
    {
        if (_rowLinks.Length == 0) return;
        float width = rectTransform.Size.X, total = 0;
        int n = 0;
        foreach (var l in _rowLinks)
            if (l is { ActiveSelf: true }) { total += l.RectTransform.Size.X; n++; }
        float x = (width - total - (n - 1) * 28) / 2;
        foreach (var l in _rowLinks)
        {
            if (l is not { ActiveSelf: true }) continue;
            var size = l.RectTransform.Size;
            l.RectTransform.TopLeft(x, _rowY, size.X, size.Y);
            x += size.X + 28;
        }
    }

    private static void Padlock(IRenderer r, RectF b, Color c)
    {
        float s = MathF.Min(b.Width, b.Height);
        var o = new Vector2(b.X + (b.Width - s) / 2, b.Y + (b.Height - s) / 2);
        r.StrokeCircle(o + new Vector2(0.5f, 0.38f) * s, 0.2f * s, 0.09f * s, c);
        r.FillRoundedRect(new RectF(o.X + 0.16f * s, o.Y + 0.42f * s, 0.68f * s, 0.5f * s), 0.1f * s, c);
        r.FillCircle(o + new Vector2(0.5f, 0.64f) * s, 0.07f * s, Theme.Card);
    }

    protected override void Start()
    {
        if (AdsManager.Current is { } m && m.IsConsentFormModificationEnabled())
        {
            OnModificationEnabled();
            return;
        }
        _buttonObject?.SetActive(false);
        AdsManager.OnConsentFormModificationEnabled += OnModificationEnabled;
        _subscribed = true;
    }

    private void OnModificationEnabled()
    {
        _buttonObject?.SetActive(true);
        Unsubscribe();
    }

    public void ButtonClick()
    {
        Vocabulo.MG_GameManager.Play(m => m.clickInterfazClip);
        AdsManager.Instance.ShowConsentForm();
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        AdsManager.OnConsentFormModificationEnabled -= OnModificationEnabled;
        _subscribed = false;
    }
}
