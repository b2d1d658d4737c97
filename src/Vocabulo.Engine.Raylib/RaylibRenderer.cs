using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Vocabulo.Engine.Raylib;

/// <summary>
/// The engine's draw calls as triangles in the frame's <see cref="DrawBatch"/>. Coordinates are drawing units:
/// canvas units inside the letterbox, window pixels in the overlay; the backend sets the transform between them.
/// Triangles show whatever their winding (back-face culling is off).
/// </summary>
/// <remarks>
/// Shapes smooth their own edges, as vector UI renderers do: each is its polygon plus a fringe one window pixel wide,
/// laid half inside and half outside the exact edge, whose colour keeps its hue and fades to transparent. Inner
/// vertices are shared with the polygon, so there are no seams. Parts thinner than a pixel fade instead of shrinking.
/// </remarks>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Largest error of a curve's polygon, in window pixels.</summary>
    private const float CurveError = 0.2f;
    /// <summary>Longest corner offset of a fan's fringe, in fringe half-widths (sharp star tips).</summary>
    private const float MiterLimit = 4;
    private static readonly Vector2[]?[] DirectionTables = new Vector2[129][];

    private readonly RaylibFonts _fonts;
    private readonly DrawBatch _batch;
    private Vector2[] _points = new Vector2[1024];

    /// <summary>Window pixels per drawing unit; curves are tessellated for it and fringes are one pixel of it.</summary>
    public float PixelScale { get; private set; } = 1;

    /// <summary>Draws into a new batch; the window must be open.</summary>
    public RaylibRenderer(RaylibFonts fonts)
    {
        _fonts = fonts;
        _batch = new DrawBatch();
        // shapes start on the text's atlas: the first frames then need no other texture (nor its shader variant)
        if (fonts.ReadyFace() is { } face) _batch.UseTexture(face.Texture.Id, face.White);
    }

    public IFontMetrics Fonts => _fonts;

    /// <summary>Window pixels per drawing unit and the window position of drawing unit (0, 0), for what follows.</summary>
    internal void SetTransform(float scale, Vector2 offset)
    {
        PixelScale = scale > 0 ? scale : 1;
        _batch.SetTransform(scale, offset);
    }

    /// <summary>Starts recording a frame.</summary>
    internal void BeginFrame() => _batch.BeginFrame();

    /// <summary>Cuts what follows to this window area (the letterbox), or stops cutting (null).</summary>
    internal void Clip(RectF? area)
    {
        if (area is { } a) _batch.SetClipArea((int)a.X, (int)a.Y, (int)MathF.Ceiling(a.Width), (int)MathF.Ceiling(a.Height));
        _clipped = area != null;
        _batch.SetClipped(_clipped);
    }

    private bool _clipped;

    /// <summary>
    /// The whole window in drawing units while the canvas does not fill it: a background that covers the canvas is
    /// drawn out to the window's edges, so the sides show the screen's own background instead of plain bars.
    /// </summary>
    internal RectF? Surround { get; set; }

    /// <summary>Draws a fill that covers the whole canvas out to the window's edges; false for any other fill.</summary>
    private bool FillSurround(RectF rect, Color top, Color bottom)
    {
        if (Surround is not { } s || top.A < 1 || bottom.A < 1) return false;
        const float slack = 0.5f;
        if (rect.X > slack || rect.Y > slack || rect.Right < RectTransform.CanvasWidth - slack || rect.Bottom < RectTransform.CanvasHeight - slack) return false;
        _batch.SetClipped(false);
        var middle = new RectF(s.X, rect.Y, s.Width, rect.Height);
        if (top == bottom) Quad(middle, ToRaylib(top), ToRaylib(top));
        else Quad(middle, ToRaylib(top), ToRaylib(bottom));
        if (s.Y < rect.Y) Quad(new RectF(s.X, s.Y, s.Width, rect.Y - s.Y), ToRaylib(top), ToRaylib(top));
        if (s.Bottom > rect.Bottom) Quad(new RectF(s.X, rect.Bottom, s.Width, s.Bottom - rect.Bottom), ToRaylib(bottom), ToRaylib(bottom));
        _batch.SetClipped(_clipped);
        return true;
    }

    /// <summary>Where the recorded frame differs from the last one sent (see <see cref="DrawBatch.Damage"/>).</summary>
    internal bool Damage(out (int X, int Y, int W, int H) area) => _batch.Damage(out area);

    /// <summary>Draws the recorded frame into the current framebuffer, cut to <paramref name="limit"/> if given.</summary>
    internal void Send((int X, int Y, int W, int H)? limit = null) => _batch.Send(limit);

    /// <summary>Called when a frame outgrows the batch and part of it must be drawn at once.</summary>
    internal Action? Overflowing { set => _batch.Overflowing = value; }

    internal static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);

    private static RlColor Faded(RlColor c) => new(c.R, c.G, c.B, (byte)0);

    private static RlColor Scaled(RlColor c, float k) => k >= 1 ? c : new RlColor(c.R, c.G, c.B, (byte)(c.A * k + 0.5f));

    /// <summary>Fringe width in drawing units: one window pixel.</summary>
    private float FringeWidth => 1 / PixelScale;

    /// <summary>Segments for a quarter circle of this radius (drawing units).</summary>
    internal int QuarterSegments(float radius)
    {
        float px = radius * PixelScale;
        if (px <= 1) return 2;
        float step = 2 * MathF.Acos(1 - MathF.Min(1, CurveError / px));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2 / step), 2, 32);
    }

    private int CircleSegments(float radius) => Math.Clamp(4 * QuarterSegments(radius), 16, 128);

    /// <summary>
    /// Where a filled edge's fringe lies: the solid part stops <c>Inset</c> inside the edge and the fringe reaches one
    /// fringe width beyond that. A part thinner than a pixel keeps its coverage by fading (<c>Alpha</c>).
    /// </summary>
    private (float Inset, float Alpha) FillEdge(float size)
    {
        float f = FringeWidth;
        return size >= f ? (f / 2, 1) : (size / 2, size / f);
    }

    private Span<Vector2> Points(int count)
    {
        if (_points.Length < count) _points = new Vector2[Math.Max(count, _points.Length * 2)];
        return _points.AsSpan(0, count);
    }

    /// <summary>Unit vectors at <paramref name="count"/> even steps round the circle from angle π, computed once per count.</summary>
    private static ReadOnlySpan<Vector2> Directions(int count)
    {
        var table = DirectionTables[count];
        if (table == null)
        {
            table = new Vector2[count + 1];
            for (int i = 0; i <= count; i++)
            {
                var (sin, cos) = MathF.SinCos(MathF.PI + i * 2 * MathF.PI / count);
                table[i] = new Vector2(cos, sin);
            }
            DirectionTables[count] = table;
        }
        return table;
    }

    // ---- output: indexed triangles into the batch ----

    /// <summary>The ring's points as vertices of one colour; returns the first one's index.</summary>
    private int Ring(ReadOnlySpan<Vector2> ring, RlColor c)
    {
        int first = _batch.Vertex(ring[0], c);
        for (int i = 1; i < ring.Length; i++) _batch.Vertex(ring[i], c);
        return first;
    }

    /// <summary>Triangles from the centre vertex to each edge of the ring that starts at vertex <paramref name="ring"/>.</summary>
    private void Fan(int centre, int ring, int n)
    {
        for (int i = 0; i < n; i++) _batch.Triangle(centre, ring + i, ring + (i + 1 == n ? 0 : i + 1));
    }

    /// <summary>The strip between two closed rings of the same length.</summary>
    private void Band(int a, int b, int n)
    {
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            _batch.Triangle(a + i, b + i, b + j);
            _batch.Triangle(a + i, b + j, a + j);
        }
    }

    /// <summary>A filled outline with its fringe: the centre, the solid ring, the fading ring.</summary>
    private void FillWithFringe(Vector2 centre, ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer, RlColor solid, RlColor faded)
    {
        int n = inner.Length;
        _batch.Reserve(2 * n + 1, 9 * n);
        int c = _batch.Vertex(centre, solid);
        int a = Ring(inner, solid);
        int b = Ring(outer, faded);
        Fan(c, a, n);
        Band(a, b, n);
    }

    /// <summary>A band with a fringe on each side, given as its four rings from the outside in.</summary>
    private void StrokeWithFringes(ReadOnlySpan<Vector2> outerFade, ReadOnlySpan<Vector2> outerSolid, ReadOnlySpan<Vector2> innerSolid,
        ReadOnlySpan<Vector2> innerFade, bool solidBand, RlColor solid)
    {
        int n = outerFade.Length;
        var faded = Faded(solid);
        _batch.Reserve(4 * n, 18 * n);
        int r0 = Ring(outerFade, faded);
        int r1 = Ring(outerSolid, solid);
        int r2 = solidBand ? Ring(innerSolid, solid) : r1;
        int r3 = Ring(innerFade, faded);
        Band(r0, r1, n);
        if (solidBand) Band(r1, r2, n);
        Band(r2, r3, n);
    }

    // ---- rectangles ----

    private bool OnPixels(float v)
    {
        float px = v * PixelScale;
        return MathF.Abs(px - MathF.Round(px)) < 1e-3f;
    }

    /// <summary>All four edges on pixel boundaries (the letterbox offset is whole pixels): nothing to smooth.</summary>
    private bool PixelAligned(RectF r) => OnPixels(r.X) && OnPixels(r.Y) && OnPixels(r.Right) && OnPixels(r.Bottom);

    public void FillRect(RectF rect, Color color)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        if (FillSurround(rect, color, color)) return;
        var c = ToRaylib(color);
        if (PixelAligned(rect)) { Quad(rect, c, c); return; }
        FillRounded(rect, 0, 0, c);
    }

    /// <summary>A plain quad, its top edge in one colour and its bottom edge in another.</summary>
    private void Quad(RectF rect, RlColor top, RlColor bottom)
    {
        _batch.Reserve(4, 6);
        int a = _batch.Vertex(new Vector2(rect.X, rect.Y), top);
        _batch.Vertex(new Vector2(rect.Right, rect.Y), top);
        _batch.Vertex(new Vector2(rect.Right, rect.Bottom), bottom);
        _batch.Vertex(new Vector2(rect.X, rect.Bottom), bottom);
        _batch.Triangle(a, a + 1, a + 2);
        _batch.Triangle(a, a + 2, a + 3);
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(rect.Width, rect.Height) / 2);
        if (radius * PixelScale < 0.5f) { FillRect(rect, color); return; }
        FillRounded(rect, radius, QuarterSegments(radius + FringeWidth / 2), ToRaylib(color));
    }

    private void FillRounded(RectF rect, float radius, int seg, RlColor c)
    {
        var (inset, alpha) = FillEdge(MathF.Min(rect.Width, rect.Height));
        int n = RingLength(seg);
        var points = Points(2 * n);
        var inner = points[..n];
        var outer = points[n..];
        RoundedRing(rect, radius, -inset, seg, inner);
        RoundedRing(rect, radius, FringeWidth - inset, seg, outer);
        FillWithFringe(rect.Center, inner, outer, Scaled(c, alpha), Faded(c));
    }

    /// <summary>An outline lying inside the rectangle: the band between the outer and the inner rounded paths.</summary>
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        if (color.A <= 0 || thickness <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        float shortSide = MathF.Min(rect.Width, rect.Height);
        radius = Math.Clamp(radius, 0, shortSide / 2);
        if (thickness * 2 >= shortSide) { FillRoundedRect(rect, radius, color); return; }
        float f = FringeWidth;
        int seg = radius * PixelScale < 0.5f ? 0 : QuarterSegments(radius + f / 2);
        int n = RingLength(seg);
        // rings by their offset from the rectangle's edge, about the middle of the band
        float middle = -thickness / 2, half = MathF.Max(0, thickness / 2 - f / 2);
        var points = Points(4 * n);
        RoundedRing(rect, radius, middle + half + f, seg, points[..n]);
        RoundedRing(rect, radius, middle + half, seg, points[n..(2 * n)]);
        RoundedRing(rect, radius, middle - half, seg, points[(2 * n)..(3 * n)]);
        RoundedRing(rect, radius, middle - half - f, seg, points[(3 * n)..]);
        StrokeWithFringes(points[..n], points[n..(2 * n)], points[(2 * n)..(3 * n)], points[(3 * n)..], half > 0,
            Scaled(ToRaylib(color), thickness / f));
    }

    private static int RingLength(int seg) => seg == 0 ? 4 : 4 * (seg + 1);

    /// <summary>
    /// The rounded rectangle's outline moved out by <paramref name="delta"/> (in when negative): the rectangle grown by
    /// it with the corner radius grown by it, down to sharp corners. Arcs keep their centres while the radius stays
    /// positive, so rings of one rectangle line up point for point. Corners go top-left, top-right, bottom-right,
    /// bottom-left; <paramref name="seg"/> 0 is one point a corner.
    /// </summary>
    private static void RoundedRing(RectF r, float radius, float delta, int seg, Span<Vector2> dst)
    {
        float x0 = r.X - delta, y0 = r.Y - delta, x1 = r.Right + delta, y1 = r.Bottom + delta;
        if (x1 < x0) x0 = x1 = (r.X + r.Right) / 2;
        if (y1 < y0) y0 = y1 = (r.Y + r.Bottom) / 2;
        if (seg == 0)
        {
            dst[0] = new Vector2(x0, y0);
            dst[1] = new Vector2(x1, y0);
            dst[2] = new Vector2(x1, y1);
            dst[3] = new Vector2(x0, y1);
            return;
        }
        float rad = Math.Clamp(radius + delta, 0, MathF.Min(x1 - x0, y1 - y0) / 2);
        var arc = Directions(seg * 4)[..(seg + 1)]; // the top-left quarter, from the left round to the top
        int n = seg + 1;
        for (int i = 0; i < n; i++)
        {
            // the other corners' directions are the first one's turned by quarter turns
            var d = arc[i] * rad;
            dst[i] = new Vector2(x0 + rad + d.X, y0 + rad + d.Y);
            dst[n + i] = new Vector2(x1 - rad - d.Y, y0 + rad + d.X);
            dst[2 * n + i] = new Vector2(x1 - rad - d.X, y1 - rad - d.Y);
            dst[3 * n + i] = new Vector2(x0 + rad + d.Y, y1 - rad - d.X);
        }
    }

    public void FillGradient(RectF rect, Color top, Color bottom)
    {
        if ((top.A <= 0 && bottom.A <= 0) || rect.Width <= 0 || rect.Height <= 0) return;
        if (FillSurround(rect, top, bottom)) return;
        if (PixelAligned(rect)) { Quad(rect, ToRaylib(top), ToRaylib(bottom)); return; }
        // as FillRounded with sharp corners, each corner coloured for its height
        var (inset, alpha) = FillEdge(MathF.Min(rect.Width, rect.Height));
        Span<Vector2> inner = stackalloc Vector2[4];
        Span<Vector2> outer = stackalloc Vector2[4];
        RoundedRing(rect, 0, -inset, 0, inner);
        RoundedRing(rect, 0, FringeWidth - inset, 0, outer);
        _batch.Reserve(8, 30);
        int a = _batch.VertexCount;
        foreach (var p in inner) _batch.Vertex(p, Scaled(ToRaylib(GradientAt(top, bottom, (p.Y - rect.Y) / rect.Height)), alpha));
        foreach (var p in outer) _batch.Vertex(p, Faded(ToRaylib(GradientAt(top, bottom, (p.Y - rect.Y) / rect.Height))));
        _batch.Triangle(a, a + 1, a + 2);
        _batch.Triangle(a, a + 2, a + 3);
        Band(a, a + 4, 4);
    }

    private static Color GradientAt(Color top, Color bottom, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color(top.R + (bottom.R - top.R) * t, top.G + (bottom.G - top.G) * t, top.B + (bottom.B - top.B) * t, top.A + (bottom.A - top.A) * t);
    }

    // ---- polygons ----

    /// <summary>
    /// The rim as a polygon, filled as a fan from <paramref name="center"/>; the fringe follows the rim, each corner
    /// moved along the bisector of its edges' normals (capped at sharp tips).
    /// </summary>
    public void FillFan(Vector2 center, ReadOnlySpan<Vector2> rim, Color color)
    {
        if (color.A <= 0 || rim.Length < 2) return;
        var points = Points(3 * (rim.Length + 1));
        // the corners, without repeats (a closing copy of the first included)
        var poly = points[..(rim.Length + 1)];
        int n = 0;
        if (rim.Length == 2) poly[n++] = center; // a single triangle: the centre is one of its corners
        foreach (var p in rim)
            if (n == 0 || Vector2.DistanceSquared(p, poly[n - 1]) > 1e-8f) poly[n++] = p;
        while (n > 1 && Vector2.DistanceSquared(poly[n - 1], poly[0]) <= 1e-8f) n--;
        if (n < 3) return;
        if (rim.Length == 2) center = (poly[0] + poly[1] + poly[2]) / 3;
        var corners = poly[..n];

        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = corners[i];
            var b = corners[i + 1 == n ? 0 : i + 1];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-12f) return;
        float outward = area > 0 ? 1 : -1; // which side of an edge the outside is, for this winding
        float h = FringeWidth / 2;

        var inner = points.Slice(rim.Length + 1, n);
        var outer = points.Slice(rim.Length + 1 + n, n);
        var prevNormal = EdgeNormal(corners[n - 1], corners[0], outward);
        for (int i = 0; i < n; i++)
        {
            var p = corners[i];
            var nextNormal = EdgeNormal(p, corners[i + 1 == n ? 0 : i + 1], outward);
            var miter = (prevNormal + nextNormal) / 2;
            float lengthSquared = miter.LengthSquared();
            // scaled to move each edge by one unit; capped where the corner is very sharp
            miter = lengthSquared > 1 / (MiterLimit * MiterLimit) ? miter / lengthSquared
                : lengthSquared > 1e-12f ? miter / MathF.Sqrt(lengthSquared) * MiterLimit
                : Vector2.Zero; // a spike folding back on itself
            var inside = p - miter * h;
            if (Vector2.Dot(inside - center, p - center) <= 0) inside = center; // never past the centre
            inner[i] = inside;
            outer[i] = p + miter * h;
            prevNormal = nextNormal;
        }
        var c = ToRaylib(color);
        FillWithFringe(center, inner, outer, c, Faded(c));
    }

    /// <summary>The unit normal of edge a → b on its outer side.</summary>
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float outward)
    {
        var d = b - a;
        float length = d.Length();
        return length > 0 ? new Vector2(d.Y, -d.X) * (outward / length) : Vector2.Zero;
    }

    // ---- circles and lines ----

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (color.A <= 0 || radius <= 0) return;
        var (inset, alpha) = FillEdge(2 * radius);
        int n = CircleSegments(radius + FringeWidth / 2);
        var points = Points(2 * n);
        CircleRing(center, radius - inset, points[..n]);
        CircleRing(center, radius - inset + FringeWidth, points[n..]);
        var c = ToRaylib(color);
        FillWithFringe(center, points[..n], points[n..], Scaled(c, alpha * alpha), Faded(c)); // a dot under a pixel fades with its area
    }

    private static void CircleRing(Vector2 center, float radius, Span<Vector2> dst)
    {
        radius = MathF.Max(0, radius);
        var directions = Directions(dst.Length);
        for (int i = 0; i < dst.Length; i++) dst[i] = center + directions[i] * radius;
    }

    /// <summary>A ring centred on the radius.</summary>
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        if (color.A <= 0 || thickness <= 0 || radius <= 0) return;
        if (radius <= thickness / 2) { FillCircle(center, radius + thickness / 2, color); return; }
        float f = FringeWidth;
        float half = MathF.Max(0, thickness / 2 - f / 2);
        int n = CircleSegments(radius + half + f);
        var points = Points(4 * n);
        CircleRing(center, radius + half + f, points[..n]);
        CircleRing(center, radius + half, points[n..(2 * n)]);
        CircleRing(center, radius - half, points[(2 * n)..(3 * n)]);
        CircleRing(center, radius - half - f, points[(3 * n)..]);
        StrokeWithFringes(points[..n], points[n..(2 * n)], points[(2 * n)..(3 * n)], points[(3 * n)..], half > 0,
            Scaled(ToRaylib(color), thickness / f));
    }

    /// <summary>A bar of the thickness from a to b with square ends at a and b.</summary>
    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (color.A <= 0 || thickness <= 0) return;
        var along = b - a;
        float length = along.Length();
        if (length <= 0) return;
        along /= length;
        var across = new Vector2(-along.Y, along.X);
        var middle = (a + b) / 2;
        var (insetAcross, alphaAcross) = FillEdge(thickness);
        var (insetAlong, alphaAlong) = FillEdge(length);
        float f = FringeWidth;
        // half-sizes of the solid part; the fringe reaches one fringe width further
        float halfWidth = thickness / 2 - insetAcross, halfLength = length / 2 - insetAlong;
        Span<Vector2> inner = stackalloc Vector2[4];
        Span<Vector2> outer = stackalloc Vector2[4];
        LineCorners(middle, along, across, halfLength, halfWidth, inner);
        LineCorners(middle, along, across, halfLength + f, halfWidth + f, outer);
        var c = ToRaylib(color);
        FillWithFringe(middle, inner, outer, Scaled(c, alphaAcross * alphaAlong), Faded(c));
    }

    private static void LineCorners(Vector2 middle, Vector2 along, Vector2 across, float halfLength, float halfWidth, Span<Vector2> dst)
    {
        dst[0] = middle - along * halfLength - across * halfWidth;
        dst[1] = middle + along * halfLength - across * halfWidth;
        dst[2] = middle + along * halfLength + across * halfWidth;
        dst[3] = middle - along * halfLength + across * halfWidth;
    }

    // ---- text ----

    /// <summary>
    /// Glyph by glyph from the face's atlas. The line box is <see cref="RaylibFonts.LineHeightRatio"/> × size tall and
    /// its baseline sits at <see cref="RaylibFonts.BaselineRatio"/> × size, so mixed sizes share a baseline in a layout.
    /// Small text is drawn from glyphs rasterised at its size in window pixels, placed on whole pixels when it is not
    /// turned; larger text from the distance fields. Pen advances are the field face's either way, as layout measured.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Font font, Color color, float rotation = 0)
    {
        if (text.IsEmpty || size <= 0 || color.A <= 0) return;
        var face = _fonts.Face(font);
        int pixels = (int)MathF.Round(size * PixelScale);
        var glyphs = pixels is >= RaylibFonts.CoverageFloor and <= RaylibFonts.CoverageLimit ? _fonts.Sized(face, pixels) ?? face : face;
        var tint = ToRaylib(color);
        float advanceScale = size / face.BaseSize, scale = size / glyphs.BaseSize;
        // glyph corners are laid out unrotated from the position, then turned about it
        bool turned = MathF.Abs(rotation) > 0.001f;
        var (sin, cos) = turned ? MathF.SinCos(rotation * MathF.PI / 180) : (0f, 1f);
        bool snap = glyphs.Coverage && !turned;
        if (snap) scale = 1 / PixelScale; // a texel a pixel: the size rounded to whole pixels, as it was rasterised
        var right = new Vector2(cos, sin);
        var down = new Vector2(-sin, cos);
        float top = (RaylibFonts.BaselineRatio - glyphs.Baseline) * size;
        _batch.UseTexture(glyphs.Texture.Id, glyphs.White, glyphs.Coverage ? Ink.Coverage : Ink.Field);
        var texel = new Vector2(1f / glyphs.Texture.Width, 1f / glyphs.Texture.Height);
        float x = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = FontFace.NextCodepoint(text, ref i);
            if (cp < 32) continue;
            ref readonly var g = ref glyphs[cp];
            if (g.Visible)
            {
                float x0 = x + g.Offset.X * scale, y0 = top + g.Offset.Y * scale;
                if (snap)
                {
                    // texels on pixels: the glyph's corner on a whole window pixel
                    x0 = MathF.Round((position.X + x0) * PixelScale) / PixelScale - position.X;
                    y0 = MathF.Round((position.Y + y0) * PixelScale) / PixelScale - position.Y;
                }
                float x1 = x0 + g.Size.X * scale, y1 = y0 + g.Size.Y * scale;
                var uv0 = new Vector2(g.Source.X, g.Source.Y) * texel;
                var uv1 = new Vector2(g.Source.X + g.Source.Width, g.Source.Y + g.Source.Height) * texel;
                _batch.Reserve(4, 6);
                int v = _batch.Vertex(position + right * x0 + down * y0, uv0, tint);
                _batch.Vertex(position + right * x1 + down * y0, new Vector2(uv1.X, uv0.Y), tint);
                _batch.Vertex(position + right * x1 + down * y1, uv1, tint);
                _batch.Vertex(position + right * x0 + down * y1, new Vector2(uv0.X, uv1.Y), tint);
                _batch.Triangle(v, v + 1, v + 2);
                _batch.Triangle(v, v + 2, v + 3);
            }
            x += face[cp].Advance * advanceScale;
        }
    }

    public void Dispose() => _batch.Dispose();
}
