using System.Numerics;
using Vocabulo.Engine;

namespace Vocabulo.Learning;

/// <summary>The review icon: a round arrow coming back on itself, drawn with the engine's shapes.</summary>
public static class ReviewIcon
{
    public static Image Add(SceneObject o, Color color)
    {
        var img = o.AddComponent<Image>();
        img.shape = ImageShape.Custom;
        img.color = color;
        img.raycastTarget = false;
        img.customDraw = Draw;
        return img;
    }

    public static void Draw(IRenderer r, RectF b, Color c)
    {
        float s = MathF.Min(b.Width, b.Height);
        var centre = new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2);
        float radius = s * 0.34f, thickness = s * 0.13f;
        // an arc of 290 degrees, clockwise on the screen, from the upper right round to the top
        const int segments = 28;
        float from = -50 * MathF.PI / 180, sweep = 290 * MathF.PI / 180;
        Vector2 At(float a) => centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        var previous = At(from);
        r.FillCircle(previous, thickness / 2, c);
        for (int i = 1; i <= segments; i++)
        {
            var p = At(from + sweep * i / segments);
            r.DrawLine(previous, p, thickness, c);
            r.FillCircle(p, thickness / 2, c);
            previous = p;
        }
        // the arrowhead at the end of the arc, along its direction
        float end = from + sweep;
        var tip = At(end);
        var along = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        var outward = new Vector2(MathF.Cos(end), MathF.Sin(end));
        float head = s * 0.2f;
        Span<Vector2> tri = [tip + along * head, tip + outward * head, tip - outward * head];
        r.FillFan((tri[0] + tri[1] + tri[2]) / 3, tri, c);
    }
}
