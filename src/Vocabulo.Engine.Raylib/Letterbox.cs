/*
 * Maps a fixed-size canvas onto a window: Fit picks the scale and offset, and ToCanvas and
 * ToWindow apply them in opposite directions.
 */
using System.Numerics;

namespace Vocabulo.Engine.Raylib;

/// <summary>The canvas fitted into the window: uniform scale, centred, whole-pixel offset.</summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset)
{
    public const float CanvasWidth = RectTransform.CanvasWidth, CanvasHeight = RectTransform.CanvasHeight;

    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        // The smaller ratio keeps the whole canvas visible; a negative window size gives scale 0.
        float scale = MathF.Max(0, MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight));
        var offset = new Vector2(MathF.Floor((windowWidth - CanvasWidth * scale) / 2), MathF.Floor((windowHeight - CanvasHeight * scale) / 2));
        return new Letterbox(scale, offset);
    }

    /// <summary>The canvas area in window pixels.</summary>
    public RectF Area => new(Offset.X, Offset.Y, CanvasWidth * Scale, CanvasHeight * Scale);

    /// <summary>
    /// At scale 0 the division has no meaning, so points map to the origin.
    /// </summary>
    public Vector2 ToCanvas(Vector2 window) => Scale > 0 ? (window - Offset) / Scale : Vector2.Zero;

    public Vector2 ToWindow(Vector2 canvas) => canvas * Scale + Offset;
}
