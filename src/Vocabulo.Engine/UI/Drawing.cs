/*
 * Walks the object tree twice over, once to arrange children and once to draw. Both walks skip
 * inactive or destroyed objects together with their subtrees, and both handle a parent before its
 * children. Drawing carries a matrix and an alpha down the tree by value, so siblings do not
 * affect each other.
 */
using System.Numerics;

namespace Vocabulo.Engine;

/// <summary>The layout phase: layout groups arrange their children, parents first.</summary>
internal static class Layout
{
    public static void Run(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        // A parent must be arranged first because a child group computes its space from the size
        // it was just given. A disabled group is skipped, but its children are still visited.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup { enabled: true } g && !g.IsDestroyed) g.Arrange();
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Run(ch[i]);
    }
}

/// <summary>The draw phase: every active graphic in hierarchy order, later siblings on top.</summary>
internal static class Drawing
{
    public static void DrawAll(Runtime rt, IRenderer r)
    {
        var roots = rt.Roots;
        for (int i = 0; i < roots.Count; i++) Draw(roots[i], r, Matrix3x2.Identity, 1f);
    }

    private static void Draw(SceneObject o, IRenderer r, Matrix3x2 parent, float alpha)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var m = o.RectTransform.LocalMatrix * parent;
        var comps = o.Components;
        // Runs before the graphics loop so that a group also fades graphics listed ahead of it on
        // the same object. Nested groups multiply: 0.5 inside 0.5 draws at 0.25.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g) alpha *= g.alpha;
        if (alpha <= 0.002f) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { enabled: true } gr && !gr.IsDestroyed) gr.Draw(r, m, alpha);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Draw(ch[i], r, m, alpha);
    }
}
