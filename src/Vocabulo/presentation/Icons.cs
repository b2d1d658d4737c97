/*
 * Draws a fixed set of icons from circles, lines, rounded rectangles and triangle fans, without
 * image files. Add puts an Image on a scene object and hands it the delegate that Drawer picks for
 * the kind. Each drawing method receives the renderer, the target box and a colour, and keeps no
 * state between calls. Coordinates are fractions of a centred square, turned into box positions by
 * P, lengths by S and rectangles by R, so icons keep their proportions in a box of any shape.
 */
using System.Numerics;
using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>Icons drawn with the engine's shapes, scaled to the rectangle they are given.</summary>
public static class Icons
{
    public enum Kind { Gear, Speaker, SpeakerMuted, Magnifier, Gallows, Bars, Book, PencilGap, Back, Close, Check, Cross, Trophy, Store, Chart, Forward }

    public static Image Add(SceneObject o, Kind kind, Color color)
    {
        var img = o.AddComponent<Image>();
        img.shape = ImageShape.Custom;
        img.color = color;
        // The icon itself takes no pointer hits, so it can lie on top of a control without being
        // the target.
        img.raycastTarget = false;
        img.customDraw = Drawer(kind);
        return img;
    }

    /// <summary>
    /// Gives the bare drawing delegate for use without a scene object. The two speaker kinds share
    /// one method through a bound flag, Close and Cross give the same drawing, and an undefined
    /// value falls back to the gear.
    /// </summary>
    public static Action<IRenderer, RectF, Color> Drawer(Kind kind) => kind switch
    {
        Kind.Gear => Gear,
        Kind.Speaker => (r, b, c) => Speaker(r, b, c, false),
        Kind.SpeakerMuted => (r, b, c) => Speaker(r, b, c, true),
        Kind.Magnifier => Magnifier,
        Kind.Gallows => Gallows,
        Kind.Bars => Bars,
        Kind.Book => Book,
        Kind.PencilGap => PencilGap,
        Kind.Back => Back,
        Kind.Close => Close,
        Kind.Check => Check,
        Kind.Cross => Close,
        Kind.Trophy => Trophy,
        Kind.Store => Store,
        Kind.Chart => Chart,
        Kind.Forward => Forward,
        _ => Gear,
    };

    // helpers in a unit square (0..1) mapped to the box
    private static Vector2 P(RectF b, float x, float y)
    {
        // The square's side is the shorter side of the box, and the spare length is split evenly.
        // In a 200 by 100 box at the origin, s is 100, so (0, 0) maps to (50, 0) and (0.5, 0.5) to
        // (100, 50).
        float s = MathF.Min(b.Width, b.Height);
        return new Vector2(b.X + (b.Width - s) / 2 + x * s, b.Y + (b.Height - s) / 2 + y * s);
    }

    /// <summary>
    /// Lengths use the same shorter side as P, so strokes and radii scale with the positions: 0.08
    /// in a 200 by 100 box is 8.
    /// </summary>
    private static float S(RectF b, float v) => v * MathF.Min(b.Width, b.Height);

    private static RectF R(RectF b, float x, float y, float w, float h)
    {
        var p = P(b, x, y);
        return new RectF(p.X, p.Y, S(b, w), S(b, h));
    }

    private static void Gear(IRenderer r, RectF b, Color c)
    {
        var center = P(b, 0.5f, 0.5f);
        Span<Vector2> rim = stackalloc Vector2[48];
        for (int i = 0; i < 48; i++)
        {
            float a = i * MathF.PI * 2 / 48;
            // Three points out, three points in: i = 0 to 2 lie at radius 0.5 and 3 to 5 at 0.38.
            // Six points make one tooth, so 48 give eight; a changed point count should stay a
            // multiple of six to close the rim evenly.
            int tooth = (i / 3) % 2;
            float rad = S(b, tooth == 0 ? 0.5f : 0.38f);
            rim[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        r.FillFan(center, rim, c);
        // The hub is a darker disc painted over the body, not a hole, so it must come after the
        // fan.
        r.FillCircle(center, S(b, 0.15f), c.Darker(0.35f));
    }

    private static void Speaker(IRenderer r, RectF b, Color c, bool muted)
    {
        r.FillRoundedRect(R(b, 0.08f, 0.36f, 0.2f, 0.28f), S(b, 0.04f), c);
        Span<Vector2> cone = [P(b, 0.26f, 0.36f), P(b, 0.52f, 0.12f), P(b, 0.52f, 0.88f), P(b, 0.26f, 0.64f)];
        r.FillFan(P(b, 0.4f, 0.5f), cone, c);
        // The muted form puts a cross where the sound waves would be and returns before they are
        // drawn.
        if (muted)
        {
            r.DrawLine(P(b, 0.64f, 0.34f), P(b, 0.92f, 0.66f), S(b, 0.08f), c);
            r.DrawLine(P(b, 0.92f, 0.34f), P(b, 0.64f, 0.66f), S(b, 0.08f), c);
            return;
        }
        // Both waves are centred on the cone's wide edge and open to the right, about 52 degrees
        // either side of the horizontal.
        Arc(r, P(b, 0.52f, 0.5f), S(b, 0.2f), -0.9f, 0.9f, S(b, 0.07f), c);
        Arc(r, P(b, 0.52f, 0.5f), S(b, 0.36f), -0.9f, 0.9f, S(b, 0.07f), c);
    }

    /// <summary>
    /// Approximates the arc with ten straight chords between angles in radians; from -0.9 to 0.9
    /// each step is 0.18.
    /// </summary>
    private static void Arc(IRenderer r, Vector2 center, float radius, float a0, float a1, float thick, Color c)
    {
        const int seg = 10;
        var prev = center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
        for (int i = 1; i <= seg; i++)
        {
            float a = a0 + (a1 - a0) * i / seg;
            var p = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            r.DrawLine(prev, p, thick, c);
            // A disc as wide as the stroke covers the notch where two chords meet at an angle.
            r.FillCircle(p, thick / 2, c);
            prev = p;
        }
    }

    private static void Magnifier(IRenderer r, RectF b, Color c)
    {
        r.StrokeCircle(P(b, 0.42f, 0.42f), S(b, 0.26f), S(b, 0.1f), c);
        // The handle starts on the ring's diagonal, where the circle passes at about 0.60, so the
        // two strokes overlap.
        r.DrawLine(P(b, 0.62f, 0.62f), P(b, 0.88f, 0.88f), S(b, 0.13f), c);
        r.FillCircle(P(b, 0.88f, 0.88f), S(b, 0.065f), c);
    }

    private static void Gallows(IRenderer r, RectF b, Color c)
    {
        float t = S(b, 0.08f);
        r.DrawLine(P(b, 0.1f, 0.92f), P(b, 0.6f, 0.92f), t, c);
        r.DrawLine(P(b, 0.25f, 0.92f), P(b, 0.25f, 0.1f), t, c);
        // Starts 0.04 left of the post's centre line, half the stroke width, to fill the corner.
        r.DrawLine(P(b, 0.21f, 0.1f), P(b, 0.72f, 0.1f), t, c);
        r.DrawLine(P(b, 0.25f, 0.3f), P(b, 0.45f, 0.1f), t * 0.8f, c);
        r.DrawLine(P(b, 0.7f, 0.1f), P(b, 0.7f, 0.26f), t * 0.6f, c);
        // The circle spans 0.26 to 0.46 in height, exactly between the end of the line above and
        // the start of the line below.
        r.StrokeCircle(P(b, 0.7f, 0.36f), S(b, 0.1f), t * 0.7f, c);
        r.DrawLine(P(b, 0.7f, 0.46f), P(b, 0.7f, 0.7f), t * 0.7f, c);
    }

    private static void Bars(IRenderer r, RectF b, Color c)
    {
        // The bars are 0.18 high and start 0.27 apart, leaving gaps of 0.09; a corner radius of
        // half the height makes the ends fully round.
        r.FillRoundedRect(R(b, 0.1f, 0.14f, 0.8f, 0.18f), S(b, 0.09f), c);
        r.FillRoundedRect(R(b, 0.1f, 0.41f, 0.56f, 0.18f), S(b, 0.09f), c);
        r.FillRoundedRect(R(b, 0.1f, 0.68f, 0.68f, 0.18f), S(b, 0.09f), c);
    }

    private static void Book(IRenderer r, RectF b, Color c)
    {
        Span<Vector2> left = [P(b, 0.48f, 0.24f), P(b, 0.48f, 0.9f), P(b, 0.06f, 0.8f), P(b, 0.06f, 0.14f)];
        Span<Vector2> right = [P(b, 0.52f, 0.24f), P(b, 0.94f, 0.14f), P(b, 0.94f, 0.8f), P(b, 0.52f, 0.9f)];
        // Each fan centre is the average of its page's four corners, so it needs to move when the
        // corners do.
        r.FillFan(P(b, 0.27f, 0.52f), left, c);
        r.FillFan(P(b, 0.73f, 0.52f), right, c);
        // The darker lines are drawn after the pages, or the fills would cover them.
        var line = c.Darker(0.3f);
        r.DrawLine(P(b, 0.14f, 0.34f), P(b, 0.4f, 0.4f), S(b, 0.035f), line);
        r.DrawLine(P(b, 0.14f, 0.5f), P(b, 0.4f, 0.56f), S(b, 0.035f), line);
        r.DrawLine(P(b, 0.6f, 0.4f), P(b, 0.86f, 0.34f), S(b, 0.035f), line);
        r.DrawLine(P(b, 0.6f, 0.56f), P(b, 0.86f, 0.5f), S(b, 0.035f), line);
    }

    private static void PencilGap(IRenderer r, RectF b, Color c)
    {
        float t = S(b, 0.07f);
        r.DrawLine(P(b, 0.05f, 0.86f), P(b, 0.22f, 0.86f), t, c);
        r.DrawLine(P(b, 0.78f, 0.86f), P(b, 0.95f, 0.86f), t, c);
        // The gap is thinner and has half the alpha of the given colour, so it fades along with
        // the rest of the icon.
        r.DrawLine(P(b, 0.3f, 0.86f), P(b, 0.7f, 0.86f), t * 0.6f, c.WithAlpha(c.A * 0.5f));
        // pencil, tip touching the gap
        Span<Vector2> body = [P(b, 0.56f, 0.58f), P(b, 0.84f, 0.14f), P(b, 0.96f, 0.22f), P(b, 0.68f, 0.66f)];
        r.FillFan(P(b, 0.76f, 0.4f), body, c);
        // The tip reuses two corners of the body, so the pieces join without a seam.
        Span<Vector2> tip = [P(b, 0.56f, 0.58f), P(b, 0.68f, 0.66f), P(b, 0.52f, 0.74f)];
        r.FillFan(P(b, 0.59f, 0.66f), tip, c);
    }

    private static void Back(IRenderer r, RectF b, Color c)
    {
        float t = S(b, 0.12f);
        r.DrawLine(P(b, 0.62f, 0.18f), P(b, 0.3f, 0.5f), t, c);
        r.DrawLine(P(b, 0.3f, 0.5f), P(b, 0.62f, 0.82f), t, c);
        // Discs of half the stroke width round off the elbow and both ends.
        r.FillCircle(P(b, 0.3f, 0.5f), t / 2, c);
        r.FillCircle(P(b, 0.62f, 0.18f), t / 2, c);
        r.FillCircle(P(b, 0.62f, 0.82f), t / 2, c);
    }

    /// <summary>
    /// The mirror image of Back, with x replaced by 1 - x (0.3 becomes 0.7), so a change to one
    /// shape belongs in both.
    /// </summary>
    private static void Forward(IRenderer r, RectF b, Color c)
    {
        float t = S(b, 0.12f);
        r.DrawLine(P(b, 0.38f, 0.18f), P(b, 0.7f, 0.5f), t, c);
        r.DrawLine(P(b, 0.7f, 0.5f), P(b, 0.38f, 0.82f), t, c);
        r.FillCircle(P(b, 0.7f, 0.5f), t / 2, c);
        r.FillCircle(P(b, 0.38f, 0.18f), t / 2, c);
        r.FillCircle(P(b, 0.38f, 0.82f), t / 2, c);
    }

    private static void Close(IRenderer r, RectF b, Color c)
    {
        float t = S(b, 0.12f);
        r.DrawLine(P(b, 0.2f, 0.2f), P(b, 0.8f, 0.8f), t, c);
        r.DrawLine(P(b, 0.8f, 0.2f), P(b, 0.2f, 0.8f), t, c);
    }

    private static void Check(IRenderer r, RectF b, Color c)
    {
        float t = S(b, 0.13f);
        r.DrawLine(P(b, 0.15f, 0.52f), P(b, 0.4f, 0.76f), t, c);
        r.DrawLine(P(b, 0.4f, 0.76f), P(b, 0.86f, 0.24f), t, c);
        r.FillCircle(P(b, 0.4f, 0.76f), t / 2, c);
    }

    private static void Trophy(IRenderer r, RectF b, Color c)
    {
        Span<Vector2> cup = [P(b, 0.22f, 0.12f), P(b, 0.78f, 0.12f), P(b, 0.7f, 0.48f), P(b, 0.5f, 0.6f), P(b, 0.3f, 0.48f)];
        r.FillFan(P(b, 0.5f, 0.32f), cup, c);
        // The stem begins at 0.58, inside the cup that reaches down to 0.6, and ends at the top of
        // the foot at 0.78.
        r.DrawLine(P(b, 0.5f, 0.58f), P(b, 0.5f, 0.78f), S(b, 0.08f), c);
        r.FillRoundedRect(R(b, 0.3f, 0.78f, 0.4f, 0.1f), S(b, 0.03f), c);
        r.StrokeCircle(P(b, 0.2f, 0.28f), S(b, 0.11f), S(b, 0.05f), c);
        r.StrokeCircle(P(b, 0.8f, 0.28f), S(b, 0.11f), S(b, 0.05f), c);
    }

    /// <summary>Three bars of a chart on a base line.</summary>
    private static void Chart(IRenderer r, RectF b, Color c)
    {
        // The bars differ in height but share a lower edge at 0.84, as in 0.5 + 0.34 and 0.18 +
        // 0.66; keep y plus height constant when changing one.
        r.FillRoundedRect(R(b, 0.14f, 0.5f, 0.18f, 0.34f), S(b, 0.05f), c);
        r.FillRoundedRect(R(b, 0.41f, 0.18f, 0.18f, 0.66f), S(b, 0.05f), c);
        r.FillRoundedRect(R(b, 0.68f, 0.36f, 0.18f, 0.48f), S(b, 0.05f), c);
        r.FillRoundedRect(R(b, 0.06f, 0.86f, 0.88f, 0.07f), S(b, 0.035f), c);
    }

    private static void Store(IRenderer r, RectF b, Color c)
    {
        for (int i = 0; i < 4; i++)
        {
            // The remainder picks the column and the integer quotient the row, so i = 3 lands at
            // (0.54, 0.54). Tiles of 0.34 then end at 0.88, matching the 0.12 margin on the other
            // side.
            float x = 0.12f + (i % 2) * 0.42f, y = 0.12f + (i / 2) * 0.42f;
            r.FillRoundedRect(R(b, x, y, 0.34f, 0.34f), S(b, 0.08f), c);
        }
    }
}
