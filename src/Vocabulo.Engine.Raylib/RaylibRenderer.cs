using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vocabulo.Engine.Raylib;

/// <summary>
/// The engine's draw calls on raylib. Coordinates are whatever the current transform makes them:
/// canvas units inside the letterbox, window pixels in the overlay. Back-face culling is off, so
/// shapes show whatever their winding.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    /// <summary>Largest error of a curve's polygon, in window pixels.</summary>
    private const float CurveError = 0.2f;
    private const int MaxStackPoints = 512;
    private readonly RaylibFonts _fonts;
    private uint _shapesTexture;

    /// <summary>Window pixels per drawing unit; curves are tessellated for it.</summary>
    public float PixelScale { get; internal set; } = 1;

    public RaylibRenderer(RaylibFonts fonts) => _fonts = fonts;

    public IFontMetrics Fonts => _fonts;

    internal static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);

    /// <summary>Segments for a quarter circle of this radius (drawing units).</summary>
    internal int QuarterSegments(float radius)
    {
        float px = radius * PixelScale;
        if (px <= 1) return 2;
        float step = 2 * MathF.Acos(1 - MathF.Min(1, CurveError / px));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2 / step), 2, 32);
    }

    public void FillRect(RectF rect, Color color)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRaylib(color));
    }

    public void FillRoundedRect(RectF rect, float radius, Color color)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        float shortSide = MathF.Min(rect.Width, rect.Height);
        radius = MathF.Min(radius, shortSide / 2);
        if (radius * PixelScale < 0.5f) { FillRect(rect, color); return; }
        DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), 2 * radius / shortSide, QuarterSegments(radius), ToRaylib(color));
    }

    /// <summary>An outline lying inside the rectangle, as a strip between the outer and inner rounded paths.</summary>
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color)
    {
        if (color.A <= 0 || thickness <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        float shortSide = MathF.Min(rect.Width, rect.Height);
        radius = Math.Clamp(radius, 0, shortSide / 2);
        if (thickness * 2 >= shortSide) { FillRoundedRect(rect, radius, color); return; }
        int seg = radius * PixelScale < 0.5f ? 0 : QuarterSegments(radius);
        int perCorner = seg + 1, count = 4 * perCorner;
        int stripCount = 2 * count + 2;
        Span<Vector2> strip = stripCount <= MaxStackPoints ? stackalloc Vector2[stripCount] : new Vector2[stripCount];
        float inner = MathF.Max(0, radius - thickness);
        var innerRect = new RectF(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
            for (int i = 0; i < perCorner; i++)
            {
                float a = MathF.PI * (1 + corner * 0.5f) + (seg == 0 ? 0 : i * (MathF.PI / 2) / seg);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                strip[k++] = CornerCentre(rect, radius, corner) + dir * radius;
                strip[k++] = CornerCentre(innerRect, inner, corner) + dir * inner;
            }
        strip[k++] = strip[0];
        strip[k++] = strip[1];
        fixed (Vector2* p = strip) DrawTriangleStrip(p, stripCount, ToRaylib(color));
    }

    /// <summary>Centre of a corner's arc; corners go top-left, top-right, bottom-right, bottom-left.</summary>
    private static Vector2 CornerCentre(RectF r, float radius, int corner) => corner switch
    {
        0 => new Vector2(r.X + radius, r.Y + radius),
        1 => new Vector2(r.Right - radius, r.Y + radius),
        2 => new Vector2(r.Right - radius, r.Bottom - radius),
        _ => new Vector2(r.X + radius, r.Bottom - radius),
    };

    public void FillGradient(RectF rect, Color top, Color bottom)
    {
        if ((top.A <= 0 && bottom.A <= 0) || rect.Width <= 0 || rect.Height <= 0) return;
        var t = ToRaylib(top);
        var b = ToRaylib(bottom);
        if (_shapesTexture == 0) _shapesTexture = GetShapesTexture().Id;
        Rlgl.SetTexture(_shapesTexture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.Vertex2f(rect.X, rect.Y);
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        Rlgl.Vertex2f(rect.X, rect.Bottom);
        Rlgl.Vertex2f(rect.Right, rect.Bottom);
        Rlgl.Color4ub(t.R, t.G, t.B, t.A);
        Rlgl.Vertex2f(rect.Right, rect.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void FillFan(Vector2 center, ReadOnlySpan<Vector2> rim, Color color)
    {
        if (color.A <= 0 || rim.Length < 2) return;
        int count = rim.Length + 2;
        Span<Vector2> fan = count <= MaxStackPoints ? stackalloc Vector2[count] : new Vector2[count];
        fan[0] = center;
        rim.CopyTo(fan[1..]);
        fan[^1] = rim[0];
        fixed (Vector2* p = fan) DrawTriangleFan(p, count, ToRaylib(color));
    }

    private int CircleSegments(float radius) => Math.Clamp(4 * QuarterSegments(radius), 16, 128);

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (color.A <= 0 || radius <= 0) return;
        DrawCircleSector(center, radius, 0, 360, CircleSegments(radius), ToRaylib(color));
    }

    /// <summary>A ring centred on the radius.</summary>
    public void StrokeCircle(Vector2 center, float radius, float thickness, Color color)
    {
        if (color.A <= 0 || thickness <= 0 || radius <= 0) return;
        float inner = MathF.Max(0, radius - thickness / 2), outer = radius + thickness / 2;
        DrawRing(center, inner, outer, 0, 360, CircleSegments(outer), ToRaylib(color));
    }

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (color.A <= 0 || thickness <= 0) return;
        DrawLineEx(a, b, thickness, ToRaylib(color));
    }

    /// <summary>
    /// Glyph by glyph from the face's atlas. The line box is <see cref="RaylibFonts.LineHeightRatio"/> × size tall and
    /// its baseline sits at <see cref="RaylibFonts.BaselineRatio"/> × size, so mixed sizes share a baseline in a layout.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float size, Font font, Color color, float rotation = 0)
    {
        if (text.IsEmpty || size <= 0 || color.A <= 0) return;
        var face = _fonts.Face(font);
        var tint = ToRaylib(color);
        float scale = size / face.BaseSize;
        bool rotated = MathF.Abs(rotation) > 0.001f;
        var origin = position;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(position.X, position.Y, 0);
            Rlgl.Rotatef(rotation, 0, 0, 1);
            origin = Vector2.Zero;
        }
        float x = origin.X;
        float top = origin.Y + (RaylibFonts.BaselineRatio - face.Baseline) * size;
        var texture = face.Texture;
        for (int i = 0; i < text.Length;)
        {
            int cp = FontFace.NextCodepoint(text, ref i);
            if (cp < 32) continue;
            ref readonly var g = ref face[cp];
            if (g.Visible)
            {
                var dest = new Rectangle(x + g.Offset.X * scale, top + g.Offset.Y * scale, g.Size.X * scale, g.Size.Y * scale);
                DrawTexturePro(texture, g.Source, dest, Vector2.Zero, 0, tint);
            }
            x += g.Advance * scale;
        }
        if (rotated) Rlgl.PopMatrix();
    }
}
