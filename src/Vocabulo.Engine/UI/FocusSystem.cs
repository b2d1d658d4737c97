using System.Numerics;

namespace Vocabulo.Engine;

/// <summary>
/// The keyboard focus: Tab and Shift+Tab go through the focusable controls in reading order, the arrows go to the
/// nearest one on that side, Enter or Space press the focused one. Only controls a click could reach take the focus
/// (the topmost panel's, nothing under a dim or a full-screen overlay), so a dialog keeps the focus to itself.
/// The ring shows once the keyboard is used and hides at the next mouse press, as in desktop apps.
/// </summary>
public sealed class FocusSystem
{
    /// <summary>Thickness of the ring and its distance from the control's edge, canvas units.</summary>
    public const float RingWidth = 4, RingGap = 6;

    private readonly Runtime _rt;
    private readonly List<IFocusTarget> _targets = new();
    private readonly List<Component> _found = new();
    private IFocusTarget? _focused;
    // the control a panel covered: it takes the focus back when the panel closes
    private IFocusTarget? _covered;
    // the focus was chosen for the player until then: a first focus that comes in meanwhile takes it
    private float _autoPickedUntil = -1;
    private const float AutoPickSeconds = 1.5f;

    /// <summary>The ring's colour on a light surface (a card, a dialog): the screen's accent in its dark shade.</summary>
    public Color RingColor = Color.Hex("#1F2140");
    /// <summary>The ring's colour on a dark surface (the screen's background), where the dark shade would not show.</summary>
    public Color LightRingColor = Color.White;
    /// <summary>What lies behind a control that sits on no panel of its own: the screen's background.</summary>
    public Color BackdropColor = Color.Hex("#2B2D6E");

    internal FocusSystem(Runtime rt) => _rt = rt;

    /// <summary>The focused control, or null.</summary>
    public IFocusTarget? Focused => _focused;

    /// <summary>Set while the screen takes typed words (Word order): Space is then a character, not a press.</summary>
    public bool TypingInProgress { get; set; }

    /// <summary>Whether the ring is shown (the keyboard is in use).</summary>
    public bool RingVisible { get; private set; }

    /// <summary>The focused control's object, or null.</summary>
    public SceneObject? FocusedObject => (_focused as Component)?.gameObject;

    /// <summary>Moves the focus to a control (when it can take it now).</summary>
    public bool Focus(IFocusTarget target)
    {
        if (!IsReachable(target)) return false;
        _autoPickedUntil = -1;
        _focused = target;
        _covered = null;
        return true;
    }

    /// <summary>The controls that can take the focus now, in reading order.</summary>
    public IReadOnlyList<IFocusTarget> Targets()
    {
        Collect();
        return _targets.ToArray();
    }

    /// <summary>Handles a key as if it were pressed now (tools that drive the real window).</summary>
    public void SendKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var frame = new InputFrame { Modifiers = modifiers };
        frame.KeysPressed.Add(key);
        Dispatch(frame);
    }

    /// <summary>A mouse press: the ring hides; a focusable control pressed takes the focus.</summary>
    internal void PointerPressed(SceneObject? target)
    {
        RingVisible = false;
        for (var o = target; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IFocusTarget { CanFocus: true } t && comps[i].IsActiveAndEnabled)
                {
                    _focused = t;
                    _covered = null;
                    _autoPickedUntil = -1;
                    return;
                }
            }
        }
    }

    internal void Dispatch(InputFrame input)
    {
        var keys = input.KeysPressed;
        if (keys.Count == 0)
        {
            if (RingVisible) Validate();
            return;
        }
        var mods = input.Modifiers;
        foreach (var key in keys.ToArray())
        {
            // keys with Control or Alt are shortcuts, not moves
            if ((mods & (KeyModifiers.Control | KeyModifiers.Alt)) != 0) continue;
            bool nav = key is Key.Tab or Key.Enter or Key.Space or Key.Left or Key.Right or Key.Up or Key.Down;
            if (!RingVisible)
            {
                // Escape opens or closes a panel: the keyboard is in use, the ring shows on what comes up
                if (key == Key.Escape) { RingVisible = true; continue; }
                if (!nav) continue;
                // the first key shows where the focus is; it moves (or presses) with the next. Enter and Space
                // still reach the screen: a card that takes them (the pause card's resume) answers at once
                RingVisible = true;
                Validate();
                if (key is not (Key.Enter or Key.Space)) Use(input, key);
                continue;
            }
            Validate();
            // a word being typed takes its spaces
            if (key == Key.Space && TypingInProgress) continue;
            if (_focused != null && _focused.OnFocusKey(key, mods))
            {
                Use(input, key);
                continue;
            }
            if (!nav) continue;
            _autoPickedUntil = -1;
            switch (key)
            {
                case Key.Tab: Step((mods & KeyModifiers.Shift) != 0 ? -1 : 1); break;
                case Key.Left: Toward(new Vector2(-1, 0)); break;
                case Key.Right: Toward(new Vector2(1, 0)); break;
                case Key.Up: Toward(new Vector2(0, -1)); break;
                case Key.Down: Toward(new Vector2(0, 1)); break;
            }
            Use(input, key);
        }
    }

    private static void Use(InputFrame input, Key key)
    {
        input.KeysPressed.Remove(key);
        // Space also arrives as a typed character: it was a press, not text
        if (key == Key.Space) input.CharsTyped.Remove(' ');
    }

    /// <summary>Keeps the focus on a control that can take it: back to the covered one, else the screen's first.</summary>
    private void Validate()
    {
        if (_focused != null && IsReachable(_focused))
        {
            // a screen still coming in (a card rising) may offer its first focus a little later
            if (_autoPickedUntil > _rt.Now && !_focused.FirstFocus && First() is { FirstFocus: true } better) _focused = better;
            return;
        }
        if (_focused is Component { IsDestroyed: false } c && c.gameObject.ActiveInHierarchy) _covered ??= _focused;
        if (_covered != null && IsReachable(_covered))
        {
            _focused = _covered;
            _covered = null;
            return;
        }
        if (_covered is Component { IsDestroyed: true } || _covered is Component cc && !cc.gameObject.ActiveInHierarchy) _covered = null;
        _focused = First();
        _autoPickedUntil = _rt.Now + AutoPickSeconds;
    }

    private IFocusTarget? First()
    {
        Collect();
        foreach (var t in _targets) if (t.FirstFocus) return t;
        return _targets.Count > 0 ? _targets[0] : null;
    }

    private void Step(int delta)
    {
        Collect();
        if (_targets.Count == 0) { _focused = null; return; }
        int i = _focused == null ? -1 : _targets.IndexOf(_focused);
        if (i < 0) { _focused = delta > 0 ? _targets[0] : _targets[^1]; return; }
        _focused = _targets[(i + delta + _targets.Count) % _targets.Count];
    }

    private void Toward(Vector2 dir)
    {
        Collect();
        if (_focused == null) { _focused = _targets.Count > 0 ? _targets[0] : null; return; }
        var from = _focused.FocusBounds;
        IFocusTarget? best = null;
        float bestScore = float.MaxValue;
        foreach (var t in _targets)
        {
            if (t == _focused) continue;
            float score = SpatialScore(from, t.FocusBounds, dir);
            if (score < bestScore) { bestScore = score; best = t; }
        }
        if (best != null) _focused = best;
    }

    /// <summary>How far a rectangle is from another on one side (smaller is nearer); MaxValue when it is not on that side.</summary>
    public static float SpatialScore(RectF from, RectF to, Vector2 dir)
    {
        var d = to.Center - from.Center;
        float along = Vector2.Dot(d, dir);
        if (along <= 1) return float.MaxValue;
        bool horizontal = dir.Y == 0;
        // the gap across the direction: none when the two overlap on that axis
        float across = horizontal
            ? MathF.Max(0, MathF.Max(from.Y - to.Bottom, to.Y - from.Bottom))
            : MathF.Max(0, MathF.Max(from.X - to.Right, to.X - from.Right));
        float centreAcross = horizontal ? MathF.Abs(d.Y) : MathF.Abs(d.X);
        return along + 2 * across + 0.1f * centreAcross;
    }

    /// <summary>Every reachable target of the live objects, in reading order: rows from the top, left to right in a row.</summary>
    private void Collect()
    {
        _found.Clear();
        var roots = _rt.Roots;
        for (int i = 0; i < roots.Count; i++) Gather(roots[i]);
        _targets.Clear();
        foreach (var c in _found)
            if (c is IFocusTarget t && IsReachable(t)) _targets.Add(t);
        SortReadingOrder(_targets, static t => t.FocusBounds);
    }

    /// <summary>Sorts rectangles in reading order: those whose middles share a band form a row, rows go down, each row left to right.</summary>
    public static void SortReadingOrder<T>(List<T> items, Func<T, RectF> bounds)
    {
        var byTop = items.Select(i => (item: i, rect: bounds(i))).OrderBy(p => p.rect.Y).ThenBy(p => p.rect.X).ToList();
        items.Clear();
        int start = 0;
        while (start < byTop.Count)
        {
            var head = byTop[start].rect;
            int end = start + 1;
            while (end < byTop.Count && byTop[end].rect.Center.Y <= head.Bottom && byTop[end].rect.Y < head.Center.Y + head.Height / 2) end++;
            foreach (var p in byTop.GetRange(start, end - start).OrderBy(p => p.rect.X)) items.Add(p.item);
            start = end;
        }
    }

    private void Gather(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IFocusTarget && comps[i].IsActiveAndEnabled) _found.Add(comps[i]);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Gather(ch[i]);
    }

    /// <summary>Live, able, visible, and what a click at its middle would reach.</summary>
    private bool IsReachable(IFocusTarget t)
    {
        if (t is not Component c || !c.IsActiveAndEnabled || !t.CanFocus) return false;
        for (var p = c.gameObject; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { } g && (g.alpha <= 0.01f || !g.interactable)) return false;
        var b = t.FocusBounds;
        if (b.Width <= 0 || b.Height <= 0) return false;
        var hit = _rt.Events.Raycast(b.Center);
        if (hit == null) return false;
        for (var o = hit; o != null; o = o.Parent) if (o == c.gameObject) return true;
        for (var o = c.gameObject; o != null; o = o.Parent) if (o == hit) return true;
        return false;
    }

    /// <summary>Draws the ring over the focused control, after everything else.</summary>
    internal void Draw(IRenderer r)
    {
        if (!RingVisible || _focused is not Component { IsDestroyed: false } c || !c.IsActiveAndEnabled) return;
        var b = _focused.FocusBounds;
        float rad = _focused.FocusRadius;
        float grow = RingGap + RingWidth;
        var ring = new RectF(b.X - grow, b.Y - grow, b.Width + 2 * grow, b.Height + 2 * grow);
        float ringRadius = rad < 0 ? MathF.Min(ring.Width, ring.Height) / 2 : rad + grow;
        r.StrokeRoundedRect(ring, ringRadius, RingWidth, RingColorFor(c.gameObject, ring));
    }

    /// <summary>The ring's colour for a control: the dark shade on a light surface, light on a dark one.</summary>
    public Color RingColorFor(SceneObject control, RectF ring) => Luminance(SurfaceUnder(control, ring)) < 0.35f ? LightRingColor : RingColor;

    /// <summary>
    /// The colour of the nearest opaque panel under the ring: the control's own when the ring lies inside it (a grid
    /// cursor), else its parents', else the backdrop.
    /// </summary>
    private Color SurfaceUnder(SceneObject control, RectF ring)
    {
        var own = control.RectTransform.WorldRect;
        bool inside = ring.X >= own.X && ring.Y >= own.Y && ring.Right <= own.Right && ring.Bottom <= own.Bottom;
        for (var p = inside ? control : control.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<Image>() is { enabled: true } img && img.color.A >= 0.5f && img.shape is ImageShape.Rect or ImageShape.RoundedRect)
                return img.gradientBottom is { } bottom ? img.color.Lerp(bottom, 0.5f) : img.color;
        }
        return BackdropColor;
    }

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
