/*
 * Draws the flat shapes of UI objects and holds the hit-test and colour rules that graphics share.
 * A caller passes Draw a matrix from the object's own space (pivot at the origin) to canvas space,
 * plus an alpha to multiply in. Effective folds colour, tint and that alpha into one colour, while
 * IsAxisAligned, Transform and ScaleOf reduce the matrix to what the renderer calls need.
 * Image.Draw then handles circles, rings, stars, lines and custom shapes in its switch, and lets
 * both rectangle shapes fall through to the code below it. Layers are painted back to front:
 * shadow, fill, outline.
 */
using System.Numerics;

namespace Vocabulo.Engine;

/// <summary>Something drawn in the rectangle of its object.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>Multiplied into the colour: press and hover feedback, kept apart from animated colour.</summary>
    public Color tint = Color.White;
    /// <summary>
    /// TextLabel clears this in its constructor and sets it once a layout contains links.
    /// </summary>
    public bool raycastTarget = true;

    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }

    internal abstract void Draw(IRenderer r, in Matrix3x2 m, float alpha);

    /// <summary>
    /// Tests the whole rectangle, not the drawn shape, so the empty corners round a circle count as
    /// hits. TextLabel overrides it to accept only its links.
    /// </summary>
    public virtual bool HitTest(Vector2 canvasPoint) => rectTransform.ContainsWorldPoint(canvasPoint);

    protected Color Effective(float alpha)
    {
        var c = color.Multiply(tint);
        return c.WithAlpha(c.A * alpha);
    }

    /// <summary>
    /// Looks only at the off-diagonal terms, so mirrored and half-turned matrices pass too, while a
    /// quarter turn does not.
    /// </summary>
    internal static bool IsAxisAligned(in Matrix3x2 m) => MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f;

    /// <summary>
    /// Maps just two opposite corners, which is enough only while edges stay upright: a centred 100
    /// by 100 square turned 45 degrees would come out with width 0. Min and Abs keep the size
    /// positive under a negative scale.
    /// </summary>
    internal static RectF Transform(in Matrix3x2 m, RectF r)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>
    /// The square root of the area factor, unaffected by rotation. Scales of 2 by 2 and 4 by 1 both
    /// give 2.
    /// </summary>
    internal static float ScaleOf(in Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21));
}

/// <summary>
/// A new value without its own case in Image.Draw is drawn as a plain rectangle.
/// </summary>
public enum ImageShape { Rect, RoundedRect, Circle, Star, Line, Ring, Custom }

/// <summary>A flat shape with optional outline, gradient and soft shadow.</summary>
public sealed class Image : Graphic
{
    public ImageShape shape = ImageShape.Rect;
    /// <summary>Corner radius of a rounded rectangle; a negative value means fully round.</summary>
    public float radius;
    public Color outlineColor = Color.Clear;
    /// <summary>
    /// In the object's own units, scaled when drawn. For a ring it is the thickness of the band,
    /// which is painted in the fill colour.
    /// </summary>
    public float outlineWidth;
    /// <summary>When set, the rectangle is a vertical gradient from colour to this.</summary>
    public Color? gradientBottom;
    public bool shadow;
    /// <summary>Inner radius of a star as a fraction of the outer one.</summary>
    public float starInner = 0.45f;
    /// <summary>Draws a custom shape in the rectangle, given in canvas space.</summary>
    public Action<IRenderer, RectF, Color>? customDraw;

    /// <summary>
    /// Reused between draws to avoid an allocation per star. It is created on first use in each
    /// thread, and the next star on that thread overwrites it.
    /// </summary>
    [ThreadStatic] private static Vector2[]? _rim;

    internal override void Draw(IRenderer r, in Matrix3x2 m, float alpha)
    {
        var c = Effective(alpha);
        // A clear fill alone does not end the draw, because a visible outline may still be needed.
        if (c.A <= 0.001f && (outlineWidth <= 0 || outlineColor.A <= 0)) return;
        var local = rectTransform.Rect;
        float s = ScaleOf(m);
        bool aligned = IsAxisAligned(m);
        var world = Transform(m, local);
        // Canvas units, capped at half the shorter side: a 100 by 40 box at scale 2 with radius 30
        // gets min(60, 40) = 40.
        float rad = radius < 0 ? MathF.Min(world.Width, world.Height) / 2 : MathF.Min(radius * s, MathF.Min(world.Width, world.Height) / 2);
        switch (shape)
        {
            case ImageShape.Custom:
                customDraw?.Invoke(r, world, c);
                return;
            case ImageShape.Circle:
            case ImageShape.Ring:
                {
                    var center = Vector2.Transform(local.Center, m);
                    float rr = MathF.Min(local.Width, local.Height) / 2 * s;
                    if (shadow) DrawShadowCircle(r, center, rr, c.A);
                    if (shape == ImageShape.Circle) r.FillCircle(center, rr, c);
                    else r.StrokeCircle(center, rr - outlineWidth * s / 2, MathF.Max(1, outlineWidth * s), c);
                    if (shape == ImageShape.Circle && outlineWidth > 0 && outlineColor.A > 0)
                        r.StrokeCircle(center, rr - outlineWidth * s / 2, outlineWidth * s, outlineColor.WithAlpha(outlineColor.A * alpha));
                    return;
                }
            case ImageShape.Star:
                {
                    var rim = _rim ??= new Vector2[10];
                    var center = local.Center;
                    float outer = MathF.Min(local.Width, local.Height) / 2;
                    for (int i = 0; i < 10; i++)
                    {
                        // Starts at the top, since y points down, and steps 36 degrees. Even
                        // points are tips and odd ones notches: an outer radius of 50 with
                        // starInner 0.45 puts the notches at 22.5.
                        float ang = -MathF.PI / 2 + i * MathF.PI / 5;
                        float rad2 = i % 2 == 0 ? outer : outer * starInner;
                        rim[i] = Vector2.Transform(center + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rad2, m);
                    }
                    var wc = Vector2.Transform(center, m);
                    if (outlineWidth > 0 && outlineColor.A > 0)
                    {
                        // outline: a slightly larger star behind
                        Span<Vector2> big = stackalloc Vector2[10];
                        float grow = outlineWidth * s;
                        for (int i = 0; i < 10; i++)
                        {
                            var d = rim[i] - wc;
                            float len = d.Length();
                            // Pushes each point away from the centre, tips 1.6 times as far: with
                            // grow 5, a tip at 50 moves to 58 and a notch at 22.5 to 27.5. The
                            // length check avoids dividing by zero for a star of no size.
                            big[i] = wc + (len > 0 ? d / len * (len + grow * (i % 2 == 0 ? 1.6f : 1f)) : d);
                        }
                        r.FillFan(wc, big, outlineColor.WithAlpha(outlineColor.A * alpha));
                    }
                    r.FillFan(wc, rim, c);
                    return;
                }
            case ImageShape.Line:
                {
                    var a = Vector2.Transform(new Vector2(local.X, local.Center.Y), m);
                    var b = Vector2.Transform(new Vector2(local.Right, local.Center.Y), m);
                    r.DrawLine(a, b, MathF.Max(1, local.Height * s), c);
                    return;
                }
        }
        if (!aligned)
        {
            // The radius stays in local units here because the matrix scales the finished points.
            DrawRotated(r, m, local, shape == ImageShape.RoundedRect ? (radius < 0 ? MathF.Min(local.Width, local.Height) / 2 : radius) : 0, c);
            return;
        }
        if (shadow && c.A > 0.05f) DrawShadow(r, world, rad, c.A);
        // The gradient is chosen before the rounded fill, and FillGradient takes no radius. Its
        // bottom colour gets the alpha but not the tint.
        if (gradientBottom is { } bottom)
        {
            r.FillGradient(world, c, bottom.WithAlpha(bottom.A * alpha));
        }
        else if (shape == ImageShape.RoundedRect && rad > 0.5f)
        {
            r.FillRoundedRect(world, rad, c);
        }
        else
        {
            r.FillRect(world, c);
        }

        if (outlineWidth > 0 && outlineColor.A > 0)
            r.StrokeRoundedRect(world, shape == ImageShape.RoundedRect ? rad : 0, outlineWidth * s, outlineColor.WithAlpha(outlineColor.A * alpha));
    }

    private static void DrawShadow(IRenderer r, RectF w, float rad, float alpha)
    {
        // Three faint layers, grown by 2, 6 and 10, overlap so that the shadow is darkest towards
        // the middle. Each is centred 12 units below the shape.
        for (int i = 0; i < 3; i++)
        {
            float grow = 2 + i * 4;
            var rr = new RectF(w.X - grow, w.Y + 10 - grow + 2, w.Width + grow * 2, w.Height + grow * 2);
            r.FillRoundedRect(rr, rad + grow, new Color(0, 0, 0, 0.10f * alpha));
        }
    }

    private static void DrawShadowCircle(IRenderer r, Vector2 c, float rad, float alpha)
    {
        for (int i = 0; i < 3; i++)
            r.FillCircle(c + new Vector2(0, 8), rad + 2 + i * 4, new Color(0, 0, 0, 0.10f * alpha));
    }

    private static void DrawRotated(IRenderer r, in Matrix3x2 m, RectF local, float rad, Color c)
    {
        const int seg = 5;
        Span<Vector2> pts = stackalloc Vector2[4 * (seg + 1)];
        rad = MathF.Min(rad, MathF.Min(local.Width, local.Height) / 2);
        int k = 0;
        // The order, clockwise from the top right, must match the start angles below: corner 0
        // sweeps from -90 to 0 degrees. With radius 0 the six points of a corner coincide.
        Span<Vector2> centers =
        [
            new(local.Right - rad, local.Y + rad), new(local.Right - rad, local.Bottom - rad),
            new(local.X + rad, local.Bottom - rad), new(local.X + rad, local.Y + rad),
        ];
        for (int corner = 0; corner < 4; corner++)
        {
            float start = -MathF.PI / 2 + corner * MathF.PI / 2;
            for (int i = 0; i <= seg; i++)
            {
                float a = start + i * (MathF.PI / 2) / seg;
                pts[k++] = Vector2.Transform(centers[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad, m);
            }
        }
        r.FillFan(Vector2.Transform(local.Center, m), pts, c);
    }
}

/// <summary>Multiplies the alpha of a whole subtree and can block its input.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}
