/*
 * Turns each frame's pointer position and button state into enter, exit, down, up and click calls
 * on scene components. Dispatch raycasts for the topmost target, climbs from it to the nearest
 * object with a matching handler, then calls that object's components. The hovered, pressed and
 * clickable objects are kept between frames, so exits, ups and clicks are judged against what
 * earlier frames recorded. The focus system uses the same raycast to decide which controls it can
 * reach.
 */
using System.Numerics;

namespace Vocabulo.Engine;

public readonly record struct PointerEvent(Vector2 Position);

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>Sends pointer events to the topmost target under the pointer, bubbling up to the first handler.</summary>
public sealed class EventSystem
{
    private readonly Runtime _rt;
    private bool _wasDown;
    private SceneObject? _hover, _downTarget, _clickTarget;

    internal EventSystem(Runtime rt) => _rt = rt;

    /// <summary>The object whose graphic is drawn topmost at a canvas point, if it takes input.</summary>
    public SceneObject? Raycast(Vector2 p)
    {
        SceneObject? hit = null;
        // Roots and children are visited in draw order and a later catch overwrites hit, so the
        // last one standing is the topmost.
        for (int i = 0; i < _rt.Roots.Count; i++) Visit(_rt.Roots[i], p, ref hit);
        return hit;
    }

    /// <summary>Returns whether the subtree caught the ray.</summary>
    private static bool Visit(SceneObject o, Vector2 p, ref SceneObject? hit)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return false;
        var comps = o.Components;
        bool inert = false;
        for (int i = 0; i < comps.Count; i++)
        {
            // Returns before the children are visited, so the ray passes through the whole subtree
            // to whatever lies behind.
            if (comps[i] is CanvasGroup { blocksRaycasts: false }) return false;
            if (comps[i] is CanvasGroup { interactable: false }) inert = true;
        }
        bool caught = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { enabled: true, raycastTarget: true } g && !g.IsDestroyed && g.HitTest(p))
            {
                hit = o;
                caught = true;
                break;
            }
        }

        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) caught |= Visit(ch[i], p, ref hit);
        // a non-interactable group still takes the ray, so nothing behind it gets the input
        if (caught && inert) hit = null;
        return caught;
    }

    private static SceneObject? HandlerOf<T>(SceneObject? o) where T : class
    {
        // The search starts at the object itself, so a press on a label inside a button finds the
        // button.
        for (; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    private static void Send<T>(SceneObject? o, Action<T> call) where T : class
    {
        if (o == null || o.IsDestroyed) return;
        // Iterates over a copy, because a handler may add or remove components during the loop.
        foreach (var c in o.Components.ToArray())
            if (c is T t && c.IsActiveAndEnabled) call(t);
    }

    internal void Dispatch(InputFrame input)
    {
        var pos = input.Pointer;
        var e = new PointerEvent(pos);
        bool down = input.PointerDown;
        // Skips the raycast only while the pointer is up, still and over no hover handler; a
        // hovered object is rechecked each frame, as it may move or vanish.
        if (down == _wasDown && !down && _hover == null && !MovedSinceLast(pos)) return;
        _lastPos = pos;
        var target = Raycast(pos);

        var enter = HandlerOf<IPointerEnterHandler>(target) ?? HandlerOf<IPointerExitHandler>(target);
        // Compares handler objects, not raw hits, so moving between two children of one button
        // sends nothing.
        if (enter != _hover)
        {
            Send<IPointerExitHandler>(_hover, h => h.OnPointerExit(e));
            _hover = enter;
            Send<IPointerEnterHandler>(_hover, h => h.OnPointerEnter(e));
        }

        if (down && !_wasDown)
        {
            _downTarget = HandlerOf<IPointerDownHandler>(target) ?? HandlerOf<IPointerUpHandler>(target);
            _clickTarget = HandlerOf<IPointerClickHandler>(target);
            _rt.Focus.PointerPressed(target);
            Send<IPointerDownHandler>(_downTarget, h => h.OnPointerDown(e));
        }
        else if (!down && _wasDown)
        {
            // Goes to the object that took the press even if the pointer has left it, so a button
            // can drop its pressed look.
            Send<IPointerUpHandler>(_downTarget, h => h.OnPointerUp(e));
            var clickNow = HandlerOf<IPointerClickHandler>(target);
            // Pressing on A and releasing on B clicks neither.
            if (clickNow != null && clickNow == _clickTarget) Send<IPointerClickHandler>(clickNow, h => h.OnPointerClick(e));
            _downTarget = null;
            _clickTarget = null;
        }
        _wasDown = down;
    }

    /// <summary>
    /// NaN differs from every position, so the first frame always counts as moved.
    /// </summary>
    private Vector2 _lastPos = new(float.NaN, float.NaN);
    private bool MovedSinceLast(Vector2 p) => p != _lastPos;

    /// <summary>Whether the pointer is held down.</summary>
    public bool PointerHeld => _wasDown;
}
