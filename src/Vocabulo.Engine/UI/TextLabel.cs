using System.Numerics;

namespace Vocabulo.Engine;

/// <summary>A text with inline markup, alignment, wrapping and best-fit size; taps on links report their target.</summary>
public sealed class TextLabel : Graphic, IPointerClickHandler
{
    private string _text = "";
    private TextLayout? _layout;
    private string? _layoutText;
    private float _layoutSize, _layoutW, _layoutH, _layoutMin, _layoutSpacing, _layoutScale;
    private bool _layoutBold, _layoutWrap;
    private Font? _layoutFont;
    private TextAlign _layoutAlign;

    public float fontSize = 46;
    public bool bold;
    public TextAlign alignment = TextAlign.Center;
    public bool wrap = true;
    /// <summary>When above 0, the size shrinks towards this until the text fits.</summary>
    public float minFontSize;
    public float lineSpacing = 1f;
    /// <summary>
    /// Body and option text: laid out at the runtime's <see cref="Runtime.TextScale"/> where it fits its rectangle,
    /// shrinking back towards its own size (and then towards <see cref="minFontSize"/>) where it does not.
    /// </summary>
    public bool growsWithTextSize;
    /// <summary>A font of its own (the device font); null for the shipped family.</summary>
    public Font? font;

    /// <summary>Raised with the target of a tapped link.</summary>
    public event Action<string>? LinkClicked;

    public TextLabel() => raycastTarget = false;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    private static IFontMetrics Metrics => Runtime.Current?.Backend.Fonts ?? FallbackMetrics;
    private static readonly IFontMetrics FallbackMetrics = new ApproximateFontMetrics();

    /// <summary>
    /// A label with its own font uses it for regular and bold runs alike, so the bold tag then
    /// changes nothing visible.
    /// </summary>
    public Font RegularFont => font ?? (bold ? Font.BoldFace : Font.Regular);
    public Font BoldFont => font ?? Font.BoldFace;

    /// <summary>The layout for the current text and rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            var size = rectTransform.Size;
            float scale = growsWithTextSize ? Runtime.Current?.TextScale ?? 1f : 1f;
            if (_layout != null && ReferenceEquals(_layoutText, _text) && _layoutSize == fontSize && _layoutScale == scale &&
                _layoutW == size.X && _layoutH == size.Y && _layoutFont == font && _layoutAlign == alignment &&
                _layoutBold == bold && _layoutWrap == wrap && _layoutMin == minFontSize && _layoutSpacing == lineSpacing)
            {
                return _layout;
            }

            _layoutText = _text; _layoutSize = fontSize; _layoutW = size.X; _layoutH = size.Y; _layoutFont = font; _layoutAlign = alignment;
            _layoutBold = bold; _layoutWrap = wrap; _layoutMin = minFontSize; _layoutSpacing = lineSpacing; _layoutScale = scale;
            float s = fontSize * scale;
            var layout = TextLayout.Build(_text, s, RegularFont, BoldFont, size.X, size.Y, alignment, wrap, Metrics, lineSpacing, scale);
            // a grown text that does not fit goes back to its own size first; only a best-fit label goes below it
            float floor = minFontSize > 0 ? MathF.Min(minFontSize, fontSize) : fontSize;
            while (layout.Overflows && s > floor)
            {
                s = MathF.Max(s > fontSize ? fontSize : floor, s * 0.92f);
                // sizes given by tags shrink with the rest
                layout = TextLayout.Build(_text, s, RegularFont, BoldFont, size.X, size.Y, alignment, wrap, Metrics, lineSpacing, s / fontSize);
            }
            _layout = layout;
            if (layout.Links.Count > 0) raycastTarget = true;
            return layout;
        }
    }

    internal override void Draw(IRenderer r, in Matrix3x2 m, float alpha)
    {
        if (_text.Length == 0) return;
        var layout = Layout;
        var local = rectTransform.Rect;
        float s = ScaleOf(m);
        // DrawText takes a point, a size and an angle instead of a matrix, so the angle in degrees
        // is read from the transformed x axis.
        float rot = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        var baseColor = Effective(alpha);
        foreach (var p in layout.Pieces)
        {
            if (p.Text.Length == 0) continue;
            var pos = Vector2.Transform(new Vector2(local.X + p.X, local.Y + p.Y), m);
            // A colour tag replaces the label's colour but still takes its tint, and the two
            // alphas multiply: 0.5 and 0.5 give 0.25.
            var c = p.Color is { } pc ? pc.Multiply(tint).WithAlpha(pc.A * baseColor.A) : baseColor;
            r.DrawText(p.Text.AsSpan().TrimEnd(' '), pos, p.Size * s, p.Font, c, rot);
        }
    }

    public override bool HitTest(Vector2 canvasPoint) => LinkAt(canvasPoint) != null;

    /// <summary>The link target under a canvas point, if any.</summary>
    public string? LinkAt(Vector2 canvasPoint)
    {
        var layout = Layout;
        if (layout.Links.Count == 0) return null;
        if (!Matrix3x2.Invert(rectTransform.WorldMatrix, out var inv)) return null;
        var p = Vector2.Transform(canvasPoint, inv);
        var local = rectTransform.Rect;
        var rel = new Vector2(p.X - local.X, p.Y - local.Y);
        for (int i = 0; i < layout.Links.Count; i++)
        {
            foreach (var area in layout.LinkAreas(i, Metrics, lineSpacing))
                if (area.Contains(rel)) return layout.Links[i];
        }

        return null;
    }

    /// <summary>The canvas-space areas of a link (for tests and hit checks).</summary>
    public List<RectF> LinkWorldAreas(string target)
    {
        var result = new List<RectF>();
        var layout = Layout;
        // When several links share a target, the areas returned are those of the first one.
        int idx = layout.Links.IndexOf(target);
        if (idx < 0) return result;
        var local = rectTransform.Rect;
        var m = rectTransform.WorldMatrix;
        foreach (var a in layout.LinkAreas(idx, Metrics, lineSpacing))
            result.Add(Transform(m, new RectF(local.X + a.X, local.Y + a.Y, a.Width, a.Height)));
        return result;
    }

    /// <summary>Follows a link of the text as a tap on it does (the keyboard's press).</summary>
    public void ActivateLink(string target) => LinkClicked?.Invoke(target);

    public void OnPointerClick(PointerEvent e)
    {
        var link = LinkAt(e.Position);
        if (link != null) LinkClicked?.Invoke(link);
    }
}
