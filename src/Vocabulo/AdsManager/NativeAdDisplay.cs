using System.Collections;
using System.Numerics;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Kestrova;

/// <summary>A text element of a native ad: what shows it and the object registered for the ad's clicks.</summary>
public sealed class NativeItemText
{
    public TextLabel? m_display;
    public SceneObject? m_registrable;
}

/// <summary>An image element of a native ad: what shows it and the object registered for the ad's clicks.</summary>
public sealed class NativeItemImage
{
    public Image? m_display;
    public SceneObject? m_registrable;
}

/// <summary>The content of one native ad.</summary>
public sealed record NativeAdContent(string Headline, string Advertiser, string Body, string CallToAction, Color IconColor, Icons.Kind Icon)
{
    public string? Store { get; init; }
    public string? Price { get; init; }
    public float? StarRating { get; init; }
}

/// <summary>
/// The holder of a native ad view: its elements, hidden until an ad fills them. On the desktop the ads are
/// the made-up native test ads below, served once the ad SDK is ready and the ad phase allows ads; the card
/// carries an "Ad" tab in its corner and a frame of its own, so that it is never taken for a game, and a tap
/// on it is only logged. <see cref="OnNativeAdInitialized"/> is raised once
/// the view is filled.
/// </summary>
public sealed class NativeAdDisplay : Component
{
    /// <summary>The label of the tab in the card's corner.</summary>
    public const string AdLabel = "Ad";

    /// <summary>The colour of every ad's label, and of the native card's frame.</summary>
    public static readonly Color AdColor = Theme.Warning;

    /// <summary>The native card's fill: a warm tint of the ads' colour, under which the muted text keeps 4.5:1.</summary>
    public static readonly Color AdCardColor = Color.Hex("#FFF8EC");

    public SceneObject? m_nativeAdGO;
    public NativeItemText? m_headline, m_advertiser, m_body, m_store, m_price, m_callToAction;
    public NativeItemText? m_stars;
    public NativeItemImage? m_icon, m_adChoice;
    public List<NativeItemImage> m_images = new();
    public SceneObject? m_starImagesHolder;
    public List<Image> m_starImages = new();
    public bool _headlineActive, _advertiserActive, _bodyActive, _storeActive, _priceActive, _starsActive,
        _callToActionActive, _iconActive, _adChoiceActive, _imagesActive, _starImagesActive;
    public bool _isCollisionEnabled = true;
    /// <summary>Where the ad's taps are looked for (the engine's event system of the running game).</summary>
    public EventSystem? _eventSystem;

    public event Action? OnNativeAdInitialized;

    /// <summary>Seconds between the moment ads are allowed and the filled view (the load).</summary>
    public float m_loadSeconds = 0.6f;

    public NativeAdContent? Content { get; private set; }
    public bool IsFilled => Content != null;
    private bool _loading;
    private static int Served { get => ServedSlot.Value; set => ServedSlot.Value = value; }
    private static readonly RuntimeValue<int> ServedSlot = new();

    /// <summary>The native test ads, served in turn.</summary>
    public static readonly NativeAdContent[] TestAds =
    [
        new("Word of the Day", "Desktop test network", "A new word every morning.", "Open", Theme.Warning, Icons.Kind.Book)
            { Store = "Test store", Price = "Free", StarRating = 4.5f },
        new("Grammar in 5 minutes", "Desktop test network", "Five-minute tense drills.", "Try it", Theme.WordOrder, Icons.Kind.PencilGap)
            { Store = "Test store", Price = "Free", StarRating = 4f },
        new("Crossword Club", "Desktop test network", "A fresh puzzle every day.", "Play", Theme.WordSearch, Icons.Kind.Magnifier)
            { Store = "Test store", Price = "Free", StarRating = 5f },
    ];

    protected override void Awake()
    {
        _eventSystem ??= Runtime.Current?.Events;
        if (!IsFilled) m_nativeAdGO?.SetActive(false);
    }

    /// <summary>
    /// A native ad is a display ad like the banner: it shows once the SDK is ready, outside the phase without
    /// ads, while banners are in use (they stop for good after a recorded freeze or an emergency stop).
    /// </summary>
    public static bool AdsAllowed(AdsManager? m) =>
        m != null && m.IsSDKInitialized() && m.CurrentAdPhase != AdPhase.NO_ADS && m.UseBanner;

    protected override void Update()
    {
        bool allowed = AdsAllowed(AdsManager.Current);
        if (IsFilled)
        {
            // ads stopped in the middle of the run: the card goes, and the menu closes up
            if (m_nativeAdGO != null && m_nativeAdGO.ActiveSelf != allowed) m_nativeAdGO.SetActive(allowed);
            return;
        }
        if (_loading || !allowed) return;
        _loading = true;
        StartRoutine(Load());
    }

    private IEnumerator Load()
    {
        yield return new WaitSeconds(m_loadSeconds);
        _loading = false;
        if (!AdsAllowed(AdsManager.Current)) yield break;
        Fill(TestAds[Served++ % TestAds.Length]); // round the house ads, without touching the games' random draws
    }

    /// <summary>Fills the view with an ad, shows it and raises <see cref="OnNativeAdInitialized"/>.</summary>
    public void Fill(NativeAdContent ad)
    {
        Content = ad;
        _headlineActive = Set(m_headline, ad.Headline);
        _advertiserActive = Set(m_advertiser, ad.Advertiser);
        _bodyActive = Set(m_body, ad.Body);
        _callToActionActive = Set(m_callToAction, ad.CallToAction);
        _storeActive = Set(m_store, ad.Store);
        _priceActive = Set(m_price, ad.Price);
        _starsActive = Set(m_stars, ad.StarRating?.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        _iconActive = m_icon?.m_display != null;
        if (m_icon?.m_display is { } icon) icon.color = ad.IconColor;
        if (m_icon?.m_display?.gameObject.Find("Glyph")?.GetComponent<Image>() is { } glyph) glyph.customDraw = Icons.Drawer(ad.Icon);
        _adChoiceActive = m_adChoice?.m_display != null;
        _imagesActive = m_images.Count > 0;
        _starImagesActive = ad.StarRating != null && m_starImages.Count > 0;
        m_starImagesHolder?.SetActive(_starImagesActive);
        for (int i = 0; i < m_starImages.Count; i++)
        {
            float fill = Math.Clamp((ad.StarRating ?? 0) - i, 0, 1);
            m_starImages[i].color = fill >= 0.75f ? Theme.Star : Theme.StarEmpty;
        }
        if (m_nativeAdGO != null)
        {
            LayoutFor(m_nativeAdGO, m_nativeAdGO.RectTransform.Size.Y);
            m_nativeAdGO.SetActive(true);
        }
        OnNativeAdInitialized?.Invoke();
    }

    private static bool Set(NativeItemText? item, string? text)
    {
        if (item?.m_display == null) return false;
        bool has = !string.IsNullOrEmpty(text);
        item.m_display.text = text ?? "";
        item.m_display.gameObject.SetActive(has);
        return has;
    }

    /// <summary>A tap on a registered element of the ad: the test network only logs it.</summary>
    public void AdClicked()
    {
        if (!IsFilled || !_isCollisionEnabled) return;
        Vocabulo.MG_GameManager.Play(m => m.clickInterfazClip);
        AdsManager.Log("Native test ad clicked: " + Content!.Headline, AdLogContext.GENERAL, true);
    }

    // ---- the main menu's card

    public const string CardName = "NativeAd";
    public const float CardWidth = 1080 - 2 * Theme.Margin;

    /// <summary>
    /// Adds the native ad card to the main menu's column of cards, last, with its menu order and the column's
    /// layout (which keeps every card above <paramref name="below"/> and a bottom banner).
    /// </summary>
    public static NativeAdDisplay AddToMenu(SceneObject cards, SceneObject? below)
    {
        var column = MenuColumn.Attach(cards, below);
        // not a game card: a tinted card in a frame of the ads' colour, with the "Ad" tab in its corner
        var card = Ui.Panel(cards, CardName, AdCardColor);
        card.outlineColor = AdColor;
        card.outlineWidth = FrameWidth;
        card.rectTransform.TopLeft(Theme.Margin, 0, CardWidth, MenuColumn.CardHeight);
        var o = card.gameObject;
        o.AddComponent<CanvasGroup>();
        var display = cards.AddComponent<NativeAdDisplay>(); // on the column: it runs while the card is hidden
        display.m_nativeAdGO = o;
        var cardButton = o.AddComponent<Button>();
        cardButton.onClick += display.AdClicked;
        cardButton.focusable = false; // the keyboard clicks through the call to action

        var icon = Ui.Node(o, "Icon");
        var iconImg = Ui.Image(icon, Theme.Warning, ImageShape.RoundedRect, 34);
        var glyph = Ui.Node(icon, "Glyph");
        glyph.RectTransform.Fill(30, 30, 30, 30);
        Icons.Add(glyph, Icons.Kind.Book, Theme.TextOnDark);
        display.m_icon = new NativeItemImage { m_display = iconImg, m_registrable = icon };

        var tab = Ui.Node(o, "AdBadge");
        tab.RectTransform.TopLeft(0, 0, TabWidth, TabHeight);
        var badge = Ui.Image(tab, AdColor, ImageShape.Custom);
        badge.customDraw = CornerTab;
        var badgeText = Ui.Label(tab, "Label", AdLabel, Theme.Small, Theme.Text, bold: true);
        badgeText.rectTransform.Fill(0, 0, 4, 2);
        badgeText.wrap = false;
        badgeText.growsWithTextSize = false; // the tab is drawn to its label's size
        display.m_adChoice = new NativeItemImage { m_display = badge, m_registrable = tab };

        var advertiser = Ui.Label(o, "Advertiser", "", Theme.Tiny, Theme.TextMuted, align: TextAlign.Left);
        advertiser.wrap = false;
        display.m_advertiser = new NativeItemText { m_display = advertiser, m_registrable = advertiser.gameObject };
        var headline = Ui.Label(o, "Headline", "", Theme.Body, Theme.Text, bold: true, TextAlign.Left);
        headline.wrap = false;
        headline.minFontSize = 38;
        display.m_headline = new NativeItemText { m_display = headline, m_registrable = headline.gameObject };
        var body = Ui.Label(o, "Body", "", Theme.Small, Theme.TextMuted, align: TextAlign.Left);
        body.wrap = false;
        body.minFontSize = Theme.Tiny;
        display.m_body = new NativeItemText { m_display = body, m_registrable = body.gameObject };

        var stars = Ui.Node(o, "Stars");
        for (int i = 0; i < 5; i++)
        {
            var s = Ui.Star(stars, "Star" + i);
            s.outlineWidth = 3;
            s.rectTransform.TopLeft(i * StarStep, 0, StarSize, StarSize);
            display.m_starImages.Add(s);
        }
        display.m_starImagesHolder = stars;

        var cta = Ui.Button(o, "CallToAction", "", Theme.Definitions, display.AdClicked, 40);
        var ctaLabel = cta.gameObject.Find("Label")!.GetComponent<TextLabel>()!;
        display.m_callToAction = new NativeItemText { m_display = ctaLabel, m_registrable = cta.gameObject };

        var order = o.AddComponent<NativeAdRemoteMenuOrder>();
        order.m_nativeAdDisplay = display;
        order.m_nativeAdMenuElementGO = o;
        order.Subscribe();

        column.Relayout = display.LayoutFor;
        Ui.Animate(o, Ui.PopIn());
        display.LayoutFor(o, MenuColumn.CardHeight);
        o.SetActive(false);
        return display;
    }

    /// <summary>
    /// Places the card's elements for a card height (the column shrinks cards to make room): the icon on the
    /// left, the text block in the middle, and on the right the call to action with the stars under it, each
    /// block centred and squeezed as one so that nothing overlaps at any height.
    /// </summary>
    internal void LayoutFor(SceneObject card, float h)
    {
        if (card != m_nativeAdGO) return;
        const float edge = 16, ctaW = 200, starsW = 4 * StarStep + StarSize, ctaShadow = 22, starsGap = 10;
        // the icon under the corner tab
        float iconSize = MathF.Min(150, h - TabHeight - 4 - edge);
        float iconTop = MathF.Max(TabHeight + 4, (h - iconSize) / 2);
        card.Find("Icon")!.RectTransform.TopLeft(Theme.Padding, iconTop, iconSize, iconSize);
        float x = Theme.Padding + iconSize + 32;
        float textW = CardWidth - x - ctaW - Theme.Padding - 32;

        // text: advertiser, headline, body (168 high at full size)
        float s = Math.Clamp((h - 2 * edge) / 168, 0.8f, 1);
        float top = MathF.Max(edge, (h - 168 * s) / 2);
        card.Find("Advertiser")!.RectTransform.TopLeft(x, top - 2, textW, 46 * s);
        card.Find("Headline")!.RectTransform.TopLeft(x, top + 48 * s, textW, 62 * s);
        card.Find("Body")!.RectTransform.TopLeft(x, top + 112 * s, textW, 46 * s);

        // the call to action, the stars under it with room for the button's shadow
        float ctaX = CardWidth - Theme.Padding - ctaW;
        bool stars = _starImagesActive;
        float under = stars ? ctaShadow + starsGap + StarSize : 0;
        float ctaH = Math.Clamp(h - 2 * edge - under, 64, 88);
        if (stars && ctaH + under > h - 2 * edge)
        {
            stars = false; // too short for both: the button alone
            under = 0;
            ctaH = Math.Clamp(h - 2 * edge, 64, 96);
        }
        m_starImagesHolder?.SetActive(stars);
        float blockTop = (h - ctaH - under) / 2;
        card.Find("CallToAction")!.RectTransform.TopLeft(ctaX, blockTop, ctaW, ctaH);
        card.Find("Stars")!.RectTransform.TopLeft(ctaX + (ctaW - starsW) / 2, blockTop + ctaH + ctaShadow + starsGap, starsW, StarSize);
    }

    private const float StarSize = 34, StarStep = 38;
    private const float TabWidth = 104, TabHeight = 56, FrameWidth = 5;

    /// <summary>The tab fills the card's top-left corner: the card's own curve there, a small curve at its inner corner.</summary>
    private static void CornerTab(IRenderer r, RectF b, Color c)
    {
        float k = b.Height / TabHeight, big = Theme.CardRadius * k, small = Theme.ChipRadius * k;
        Span<Vector2> rim = stackalloc Vector2[2 * Arc + 4];
        int n = 0;
        for (int i = 0; i <= Arc; i++) // the card's corner, from the left edge up to the top edge
        {
            float a = MathF.PI + i * (MathF.PI / 2) / Arc;
            rim[n++] = new Vector2(b.X + big + MathF.Cos(a) * big, b.Y + big + MathF.Sin(a) * big);
        }
        rim[n++] = new Vector2(b.X + b.Width, b.Y);
        for (int i = 0; i <= Arc; i++) // the inner corner, from the right edge down to the bottom edge
        {
            float a = i * (MathF.PI / 2) / Arc;
            rim[n++] = new Vector2(b.X + b.Width - small + MathF.Cos(a) * small, b.Y + b.Height - small + MathF.Sin(a) * small);
        }
        rim[n++] = new Vector2(b.X, b.Y + b.Height);
        r.FillFan(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2), rim[..n], c);
    }

    private const int Arc = 8;
}
