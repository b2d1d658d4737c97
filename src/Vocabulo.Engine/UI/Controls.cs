using System.Numerics;

namespace Vocabulo.Engine;

/// <summary>A clickable control with pressed and hover feedback; the keyboard focuses it and presses it with Enter or Space.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler, IFocusTarget
{
    /// <summary>How long a key press shows the pressed look.</summary>
    public const float KeyPressShowSeconds = 0.12f;
    private bool _pressed, _hover;
    private float _keyPressUntil = -1;
    public bool interactable = true;
    /// <summary>Whether the keyboard focus stops on it (not on a dim that closes a panel when tapped).</summary>
    public bool focusable = true;
    /// <summary>Taken first when its screen opens with the keyboard in use.</summary>
    public bool firstFocus;
    /// <summary>The graphic that shows the feedback; defaults to the object's own.</summary>
    public Graphic? targetGraphic;
    public float pressedDarken = 0.08f;
    public float pressedScale = 0.98f;

    /// <summary>Handlers run in the order they were added.</summary>
    public event Action? onClick;

    public bool IsPressed => _pressed;

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    /// <summary>
    /// The event system skips disabled components, so a button disabled while held or hovered would
    /// miss its release or exit. Clearing both flags keeps it from coming back pressed.
    /// </summary>
    protected override void OnDisable()
    {
        _pressed = false; _hover = false;
        Refresh();
    }

    protected override void LateUpdate()
    {
        if (_keyPressUntil >= 0 && Time.Now >= _keyPressUntil)
        {
            _keyPressUntil = -1;
            _pressed = false;
        }
        Refresh();
    }

    private void Refresh()
    {
        if (targetGraphic == null || targetGraphic.IsDestroyed) return;
        Color t = Color.White;
        // The order ranks the states: disabled beats pressed, and pressed beats hover. With
        // pressedDarken at 0.08 a held button gets 0.92 in each colour channel.
        if (!interactable) t = new Color(1, 1, 1, 0.55f);
        else if (_pressed) t = new Color(1 - pressedDarken, 1 - pressedDarken, 1 - pressedDarken);
        else if (_hover) t = new Color(0.97f, 0.97f, 0.97f);
        targetGraphic.tint = t;
        // The scale goes to the button's own transform, so its children shrink with it, while the
        // tint reaches only targetGraphic.
        rectTransform.FeedbackScale = _pressed && interactable ? pressedScale : 1f;
    }

    public void OnPointerDown(PointerEvent e) { if (interactable) _pressed = true; Refresh(); }
    /// <summary>
    /// Clears the flag without checking interactable, so a button switched off during a press does
    /// not stay pressed. The release arrives here even when the pointer has left the button,
    /// because the event system remembers the pressed object.
    /// </summary>
    public void OnPointerUp(PointerEvent e) { _pressed = false; Refresh(); }
    public void OnPointerEnter(PointerEvent e) { _hover = true; }
    public void OnPointerExit(PointerEvent e) { _hover = false; }

    public void OnPointerClick(PointerEvent e)
    {
        // Checked here as well as in the event system because Click calls this method directly.
        if (!interactable || !IsActiveAndEnabled) return;
        onClick?.Invoke();
    }

    /// <summary>Clicks as the player would.</summary>
    public void Click() => OnPointerClick(new PointerEvent(rectTransform.WorldCenter));

    /// <summary>A press from the keyboard: the pressed look for a moment, and the click.</summary>
    public void PressFromKeyboard()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        _pressed = true;
        _keyPressUntil = Time.Now + KeyPressShowSeconds;
        Refresh();
        onClick?.Invoke();
    }

    public bool CanFocus => focusable && interactable;
    public bool FirstFocus => firstFocus;
    public RectF FocusBounds => (targetGraphic is { IsDestroyed: false } g ? g.rectTransform : rectTransform).WorldRect;

    public float FocusRadius
    {
        get
        {
            if (targetGraphic is not Image img) return 0;
            if (img.shape is ImageShape.Circle or ImageShape.Ring) return -1;
            if (img.shape != ImageShape.RoundedRect) return 0;
            if (img.radius < 0) return -1;
            return img.radius * Graphic.ScaleOf(img.rectTransform.WorldMatrix);
        }
    }

    public bool OnFocusKey(Key key, KeyModifiers modifiers)
    {
        if (key is not (Key.Enter or Key.Space)) return false;
        PressFromKeyboard();
        return true;
    }

    public void RemoveAllListeners() => onClick = null;
}

/// <summary>A progress bar: its fill covers <see cref="size"/> (0 to 1) of the width, from the left.</summary>
public sealed class Bar : Component
{
    private float _size;
    public Image? fill;
    /// <summary>Keep the fill at least as wide as it is high so that round ends stay round.</summary>
    public bool keepRoundEnds = true;

    public float size
    {
        get => _size;
        set
        {
            // NaN, as from dividing 0 by 0, counts as empty, and other values are clamped, so
            // Apply can rely on 0 to 1.
            _size = float.IsNaN(value) ? 0 : Mathf.Clamp01(value);
            Apply();
        }
    }

    protected override void Awake() => Apply();

    private void Apply()
    {
        if (fill == null) return;
        var rt = fill.rectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(_size, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        float h = rectTransform.Size.Y;
        float w = _size * rectTransform.Size.X;
        // The anchors already give the fill the width w, so SizeDelta adds only what is missing.
        // In a bar 200 wide and 20 high, size 0.05 gives w = 10 and adds 10, making the fill 20
        // wide. This relies on the fill being a direct child of the bar.
        rt.SizeDelta = keepRoundEnds && _size > 0 && w < h ? new Vector2(h - w, 0) : Vector2.Zero;
        fill.enabled = _size > 0;
    }

    /// <summary>
    /// The minimum fill width depends on the bar's own rectangle, which can change without size
    /// being set.
    /// </summary>
    protected override void LateUpdate() => Apply();
}

public enum LayoutAlign { Start, Center, End }

/// <summary>Arranges its active children; run in the layout phase of every frame.</summary>
public abstract class LayoutGroup : Component
{
    public float paddingLeft, paddingTop, paddingRight, paddingBottom;
    public float spacing;
    public LayoutAlign alignment = LayoutAlign.Center;
    internal abstract void Arrange();

    /// <summary>
    /// Takes the top-left corner in the parent's rectangle and stores a centred pivot, so press
    /// scaling works around the middle. It overwrites anchors and SizeDelta: a child that was
    /// stretched has a fixed size afterwards.
    /// </summary>
    protected static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x + w / 2, y + h / 2);
    }
}

/// <summary>A grid with a fixed column count and cell size, centred in its rectangle.</summary>
public sealed class GridLayout : LayoutGroup
{
    public int columnCount = 1;
    public Vector2 cellSize = new(100, 100);
    public Vector2 cellSpacing;

    internal override void Arrange()
    {
        var size = rectTransform.Size;
        int n = 0;
        foreach (var c in gameObject.Children) if (c.ActiveSelf) n++;
        if (n == 0) return;
        int cols = Math.Max(1, columnCount);
        // Rounds up, so a partly filled last row counts: 7 children in 3 columns give (7 + 2) / 3
        // = 3 rows.
        int rows = (n + cols - 1) / cols;
        // With fewer children than columns only the occupied columns count, so 2 children in a
        // 5-column grid are still centred as a pair.
        int usedCols = Math.Min(cols, n);
        float gridW = usedCols * cellSize.X + (usedCols - 1) * cellSpacing.X;
        float gridH = rows * cellSize.Y + (rows - 1) * cellSpacing.Y;
        float innerW = size.X - paddingLeft - paddingRight, innerH = size.Y - paddingTop - paddingBottom;
        // One alignment setting steers both axes. An inner width of 400 and a grid width of 320
        // give an offset of 40 for Center and 80 for End.
        float x0 = paddingLeft + alignment switch { LayoutAlign.Center => (innerW - gridW) / 2, LayoutAlign.End => innerW - gridW, _ => 0 };
        float y0 = paddingTop + alignment switch { LayoutAlign.Center => (innerH - gridH) / 2, LayoutAlign.End => innerH - gridH, _ => 0 };
        int i = 0;
        foreach (var c in gameObject.Children)
        {
            if (!c.ActiveSelf) continue;
            int col = i % cols, row = i / cols;
            Place(c.RectTransform, x0 + col * (cellSize.X + cellSpacing.X), y0 + row * (cellSize.Y + cellSpacing.Y), cellSize.X, cellSize.Y);
            // Counts active children only, so hidden ones leave no gap in the grid.
            i++;
        }
    }
}

/// <summary>Children side by side with their own widths, centred vertically.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    /// <summary>When set, children get the full inner height.</summary>
    public bool stretchHeight;

    internal override void Arrange()
    {
        var size = rectTransform.Size;
        float total = 0; int n = 0;
        foreach (var c in gameObject.Children)
        {
            if (!c.ActiveSelf) continue;
            total += c.RectTransform.Size.X; n++;
        }
        if (n == 0) return;
        total += spacing * (n - 1);
        float innerW = size.X - paddingLeft - paddingRight, innerH = size.Y - paddingTop - paddingBottom;
        // Widths of 100 and 50 with spacing 10 total 160; centred in 400 they start at 120 and
        // 230.
        float x = paddingLeft + alignment switch { LayoutAlign.Center => (innerW - total) / 2, LayoutAlign.End => innerW - total, _ => 0 };
        foreach (var c in gameObject.Children)
        {
            if (!c.ActiveSelf) continue;
            var s = c.RectTransform.Size;
            // A stretched height is written into the child by Place, so the child's earlier height
            // is not kept.
            float h = stretchHeight ? innerH : s.Y;
            Place(c.RectTransform, x, paddingTop + (innerH - h) / 2, s.X, h);
            x += s.X + spacing;
        }
    }
}

/// <summary>Children stacked from the top with their own heights, full inner width.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    internal override void Arrange()
    {
        var size = rectTransform.Size;
        float total = 0; int n = 0;
        foreach (var c in gameObject.Children)
        {
            if (!c.ActiveSelf) continue;
            total += c.RectTransform.Size.Y; n++;
        }
        if (n == 0) return;
        total += spacing * (n - 1);
        float innerW = size.X - paddingLeft - paddingRight, innerH = size.Y - paddingTop - paddingBottom;
        // Alignment moves the stack as a whole, and only Start begins it at the top padding.
        // Heights of 100 and 60 with spacing 20 total 180; centred in 300 they start at 60 and
        // 180.
        float y = paddingTop + alignment switch { LayoutAlign.Center => (innerH - total) / 2, LayoutAlign.End => innerH - total, _ => 0 };
        foreach (var c in gameObject.Children)
        {
            if (!c.ActiveSelf) continue;
            float h = c.RectTransform.Size.Y;
            Place(c.RectTransform, paddingLeft, y, innerW, h);
            y += h + spacing;
        }
    }
}
