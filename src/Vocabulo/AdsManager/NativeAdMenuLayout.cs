using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Kestrova;

/// <summary>
/// Lays the main menu's cards out in a column in their sibling order, between the top of the column and a
/// bottom bound (an element under the column, and a banner at the bottom of the screen): full-size cards
/// while they fit, then smaller gaps, then shorter cards. A card that comes or goes (the native ad) makes
/// the others slide to their new places. The menu's intro animation keeps playing on top of the layout.
/// </summary>
public sealed class MenuColumn : Component
{
    public const float CardHeight = 250, MinCardHeight = 176, GapSize = Theme.Gap, MinGap = 18;

    /// <summary>The top of the first card, in the column's own coordinates.</summary>
    public float top = 330;
    /// <summary>The element the cards stay above (the menu's "More games" button); null: the screen's bottom.</summary>
    public SceneObject? bottomBound;
    /// <summary>Places the elements of a card that is not a game card for a new height.</summary>
    public Action<SceneObject, float>? Relayout;

    private readonly Dictionary<SceneObject, float> _authoredCentre = new();
    private readonly Dictionary<SceneObject, (float Y, float H)> _shown = new();
    private readonly List<SceneObject> _cards = new();
    private Animator? _intro;
    private BannerRoom? _room;
    private bool _snap = true;

    /// <summary>Adds the layout to a column whose cards are in place (their places are the intro's end positions).</summary>
    public static MenuColumn Attach(SceneObject cards, SceneObject? bottomBound)
    {
        var column = cards.AddComponent<MenuColumn>();
        column.bottomBound = bottomBound;
        float first = float.MaxValue;
        foreach (var c in cards.Children)
        {
            var rt = c.RectTransform;
            column._authoredCentre[c] = rt.AnchoredPosition.Y;
            first = MathF.Min(first, rt.AnchoredPosition.Y - rt.Size.Y / 2);
        }
        if (first < float.MaxValue) column.top = first;
        return column;
    }

    protected override void OnEnable()
    {
        _snap = true;
        _room = gameObject.GetComponentInParent<BannerRoom>();
    }

    /// <summary>The cards' places this frame: top, height and gap.</summary>
    public (float Height, float Gap) Measure(int count, float available)
    {
        if (count <= 0) return (CardHeight, GapSize);
        if (count == 1) return (MathF.Min(CardHeight, MathF.Max(MinCardHeight, available)), GapSize);
        if (count * CardHeight + (count - 1) * GapSize <= available) return (CardHeight, GapSize);
        float gap = (available - count * CardHeight) / (count - 1);
        if (gap >= MinGap) return (CardHeight, gap);
        float h = (available - (count - 1) * MinGap) / count;
        return (MathF.Max(MinCardHeight, h), MinGap);
    }

    /// <summary>The bottom of the column, in its own (unscaled) coordinates.</summary>
    public float Bottom()
    {
        var rt = rectTransform;
        var own = rt.WorldRect;
        float scale = rt.Size.Y > 0 ? own.Height / rt.Size.Y : 1; // a screen scaled to make room for a banner
        float bottom = rt.Size.Y - Theme.Margin;
        // a menu that makes room for the banner itself keeps its bound above the strip; else the column does
        if (_room == null && AdsManager.Current is { } m && m.IsBannerShowingAtBottom())
        {
            bottom -= Math.Clamp(m.GetBannerHeight(), 0, 0.5f) * RectTransform.CanvasHeight / scale;
        }

        if (bottomBound is { } b && b.ActiveInHierarchy)
            bottom = MathF.Min(bottom, (b.RectTransform.WorldRect.Y - own.Y) / scale - 54);
        return bottom;
    }

    protected override void LateUpdate()
    {
        _cards.Clear();
        var o = gameObject;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (c.ActiveSelf) _cards.Add(c);
            else _shown.Remove(c); // back later: in place at once
        }
        var (h, gap) = Measure(_cards.Count, Bottom() - top);
        _intro ??= gameObject.Parent?.GetComponent<Animator>();
        bool introPlaying = _intro is { IsPlaying: true, enabled: true };
        float k = 1 - MathF.Exp(-Time.DeltaTime * 16); // about a quarter of a second to settle
        for (int i = 0; i < _cards.Count; i++)
        {
            var card = _cards[i];
            var rt = card.RectTransform;
            float y = top + i * (h + gap) + h / 2;
            if (_snap || !_shown.TryGetValue(card, out var shown)) shown = (y, h);
            else shown = (shown.Y + (y - shown.Y) * k, shown.H + (h - shown.H) * k);
            if (MathF.Abs(shown.Y - y) < 0.5f) shown.Y = y;
            if (MathF.Abs(shown.H - h) < 0.5f) shown.H = h;
            _shown[card] = shown;
            // while the intro plays, its offset from the card's authored place rides on the layout
            float offset = introPlaying && _authoredCentre.TryGetValue(card, out var authored) ? rt.AnchoredPosition.Y - authored : 0;
            rt.AnchoredPosition.Y = shown.Y + offset;
            if (MathF.Abs(rt.Size.Y - shown.H) > 0.01f)
            {
                rt.Height = shown.H;
                if (card.GetComponent<Vocabulo.MG_LevelButtonScript>() != null) LayoutGameCard(card, shown.H);
                else Relayout?.Invoke(card, shown.H);
            }
        }
        _snap = false;
    }

    /// <summary>Places a game card's icon, title, bar and score for a card height.</summary>
    public static void LayoutGameCard(SceneObject card, float h)
    {
        float t = Math.Clamp((h - MinCardHeight) / (CardHeight - MinCardHeight), 0, 1);
        float icon = MathF.Min(160, h - 56);
        card.Find("Icon")?.RectTransform.At(0, 0.5f, Theme.Padding + 80, 0, icon, icon);
        var glyph = card.Find("Icon/Glyph");
        glyph?.RectTransform.Fill(icon * 0.21f, icon * 0.21f, icon * 0.21f, icon * 0.21f);
        card.Find("Title")?.RectTransform.TopLeft(250, Lerp(20, 42, t), 680, 86);
        float bar = h - Lerp(60, 90, t);
        card.Find("Progress")?.RectTransform.TopLeft(250, bar, 470, Theme.BarHeight);
        card.Find("Score")?.RectTransform.TopLeft(730, bar - 12, 210, 52);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
