using System.Numerics;

namespace Vocabulo.Engine.Testing;

/// <summary>A graphic as the draw phase meets it: its world matrix and the alpha its groups leave it.</summary>
public readonly record struct DrawnGraphic(Graphic Graphic, Matrix3x2 World, float Alpha);

/// <summary>
/// The graphics of a frame in the order the draw phase paints them, and what a point shows under a given one:
/// the fills painted before it there, blended over the window's clear colour. For checks of colour and layout.
/// </summary>
public static class DrawOrder
{
    /// <summary>Every graphic that is drawn, later ones on top, as the draw phase walks the scene.</summary>
    public static List<DrawnGraphic> Walk(Runtime rt)
    {
        var collector = new Collector(new List<DrawnGraphic>());
        Drawing.Walk(rt, ref collector);
        return collector.Drawn;
    }

    private readonly struct Collector(List<DrawnGraphic> drawn) : IGraphicVisitor
    {
        public List<DrawnGraphic> Drawn => drawn;
        public void Visit(Graphic g, Matrix3x2 world, float alpha) => drawn.Add(new DrawnGraphic(g, world, alpha));
    }

    /// <summary>
    /// The opaque colour seen at a canvas point just before <paramref name="before"/> is drawn: every fill drawn
    /// earlier that covers the point, blended in order over <paramref name="clear"/>. Outlines, shadows, stars,
    /// lines and custom shapes are not fills a text sits on and are left out.
    /// </summary>
    public static Color Under(IReadOnlyList<DrawnGraphic> drawn, Graphic before, Vector2 point, Color clear)
    {
        var c = clear.WithAlpha(1);
        foreach (var d in drawn)
        {
            if (ReferenceEquals(d.Graphic, before)) break;
            if (d.Graphic is not Image img || !Covers(img, d.World, point, out float t)) continue;
            var fill = img.color.Multiply(img.tint);
            if (img.gradientBottom is { } bottom) fill = fill.Lerp(bottom.Multiply(img.tint), t);
            float a = fill.A * d.Alpha;
            if (a <= 0.001f) continue;
            c = new Color(c.R + (fill.R - c.R) * a, c.G + (fill.G - c.G) * a, c.B + (fill.B - c.B) * a, 1);
        }
        return c;
    }

    /// <summary>
    /// Whether something drawn after <paramref name="graphic"/> covers the point with a fill of at least
    /// <paramref name="alpha"/>: a card or a dimming veil over it, so that it is not there to be read.
    /// </summary>
    public static bool Covered(IReadOnlyList<DrawnGraphic> drawn, Graphic graphic, Vector2 point, float alpha = 0.3f)
    {
        bool after = false;
        foreach (var d in drawn)
        {
            if (ReferenceEquals(d.Graphic, graphic)) { after = true; continue; }
            if (!after || d.Graphic is not Image img || !Covers(img, d.World, point, out _)) continue;
            if (img.color.Multiply(img.tint).A * d.Alpha >= alpha) return true;
        }
        return false;
    }

    /// <summary>The colour a text colour shows over an opaque background (its alpha blended in).</summary>
    public static Color Over(Color text, Color background, float alpha = 1)
    {
        float a = text.A * alpha;
        return new Color(background.R + (text.R - background.R) * a, background.G + (text.G - background.G) * a, background.B + (text.B - background.B) * a, 1);
    }

    private static bool Covers(Image img, in Matrix3x2 world, Vector2 point, out float t)
    {
        t = 0;
        if (!Matrix3x2.Invert(world, out var inv)) return false;
        var p = Vector2.Transform(point, inv);
        var r = img.rectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        t = Math.Clamp((p.Y - r.Y) / r.Height, 0, 1);
        switch (img.shape)
        {
            case ImageShape.Rect:
                return r.Contains(p);
            case ImageShape.RoundedRect:
                {
                    if (!r.Contains(p)) return false;
                    float rad = img.radius < 0 ? MathF.Min(r.Width, r.Height) / 2 : MathF.Min(img.radius, MathF.Min(r.Width, r.Height) / 2);
                    float dx = MathF.Max(0, MathF.Max(r.X + rad - p.X, p.X - (r.Right - rad)));
                    float dy = MathF.Max(0, MathF.Max(r.Y + rad - p.Y, p.Y - (r.Bottom - rad)));
                    return dx * dx + dy * dy <= rad * rad;
                }
            case ImageShape.Circle:
                {
                    float rad = MathF.Min(r.Width, r.Height) / 2;
                    return Vector2.DistanceSquared(p, r.Center) <= rad * rad;
                }
            default:
                return false;
        }
    }

    /// <summary>The contrast ratio of two opaque colours (1 to 21), from their relative luminance.</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    public static double Luminance(Color c)
    {
        static double Lin(float v)
        {
            // the colour as it is stored: 8 bits a channel
            double s = Math.Round(Math.Clamp(v, 0, 1) * 255) / 255;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }
}
