using System.Numerics;

namespace Vocabulo.Engine;

/// <summary>
/// Placement of an object inside its parent's rectangle (canvas units, y down):
/// anchors and pivot in 0..1, an anchored position of the pivot, a size delta, scale and rotation.
/// </summary>
public sealed class RectTransform
{
    public const float CanvasWidth = 1080, CanvasHeight = 1920;

    private readonly SceneObject _owner;
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 LocalScale = Vector2.One;
    /// <summary>Degrees, clockwise on screen.</summary>
    public float LocalRotation;
    /// <summary>Extra scale for press feedback, kept apart from animated scale.</summary>
    public float FeedbackScale = 1f;

    internal RectTransform(SceneObject owner) => _owner = owner;

    public SceneObject gameObject => _owner;

    private RectF ParentRect => _owner.Parent?.RectTransform.Rect ?? new RectF(0, 0, CanvasWidth, CanvasHeight);

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            return new Vector2((AnchorMax.X - AnchorMin.X) * p.Width + SizeDelta.X,
                               (AnchorMax.Y - AnchorMin.Y) * p.Height + SizeDelta.Y);
        }
    }

    /// <summary>The rectangle in its own space: the pivot at the origin.</summary>
    public RectF Rect
    {
        get
        {
            var s = Size;
            return new RectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public float Width { get => Size.X; set => SizeDelta.X = value - (AnchorMax.X - AnchorMin.X) * ParentRect.Width; }
    public float Height { get => Size.Y; set => SizeDelta.Y = value - (AnchorMax.Y - AnchorMin.Y) * ParentRect.Height; }

    /// <summary>The pivot's position in the parent's space (the parent's pivot at the origin).</summary>
    public Vector2 LocalPosition
    {
        get
        {
            var p = ParentRect;
            var a = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
            return new Vector2(p.X + a.X * p.Width, p.Y + a.Y * p.Height) + AnchoredPosition;
        }
        set => AnchoredPosition += value - LocalPosition;
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale * FeedbackScale) *
        Matrix3x2.CreateRotation(LocalRotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(LocalPosition);

    /// <summary>Maps this object's space to canvas space.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var o = _owner.Parent; o != null; o = o.Parent)
                m *= o.RectTransform.LocalMatrix;
            return m;
        }
    }

    /// <summary>The pivot in canvas space.</summary>
    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            var parentWorld = _owner.Parent?.RectTransform.WorldMatrix ?? Matrix3x2.Identity;
            Matrix3x2.Invert(parentWorld, out var inv);
            LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>The centre of the rectangle in canvas space.</summary>
    public Vector2 WorldCenter => Vector2.Transform(Rect.Center, WorldMatrix);

    /// <summary>Top-left, top-right, bottom-right, bottom-left in canvas space.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = WorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        corners[2] = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        corners[3] = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
    }

    /// <summary>The bounding box of the rectangle in canvas space.</summary>
    public RectF WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new RectF(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Whether a canvas point lies inside the (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 p)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        return Rect.Contains(Vector2.Transform(p, inv));
    }

    // Placement helpers for scene builders.

    /// <summary>Stretches over the parent with the given insets.</summary>
    public RectTransform Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>A fixed-size box whose top-left corner is at (x, y) of the parent.</summary>
    public RectTransform TopLeft(float x, float y, float w, float h)
    {
        AnchorMin = AnchorMax = Vector2.Zero; Pivot = new(0.5f, 0.5f);
        SizeDelta = new Vector2(w, h);
        AnchoredPosition = new Vector2(x + w / 2, y + h / 2);
        return this;
    }

    /// <summary>A fixed-size box centred at an offset from an anchor point of the parent.</summary>
    public RectTransform At(float anchorX, float anchorY, float dx, float dy, float w, float h)
    {
        AnchorMin = AnchorMax = new Vector2(anchorX, anchorY); Pivot = new(0.5f, 0.5f);
        SizeDelta = new Vector2(w, h);
        AnchoredPosition = new Vector2(dx, dy);
        return this;
    }

    /// <summary>Full width of the parent minus margins, a fixed height, its top at y.</summary>
    public RectTransform Row(float y, float h, float margin = 0)
    {
        AnchorMin = new Vector2(0, 0); AnchorMax = new Vector2(1, 0); Pivot = new(0.5f, 0.5f);
        SizeDelta = new Vector2(-2 * margin, h);
        AnchoredPosition = new Vector2(0, y + h / 2);
        return this;
    }
}
