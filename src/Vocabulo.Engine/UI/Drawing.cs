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
        var painter = new Painter(r);
        Walk(rt, ref painter);
    }

    /// <summary>Meets every graphic the draw phase paints, in its order, with its world matrix and alpha.</summary>
    public static void Walk<TVisitor>(Runtime rt, ref TVisitor visitor) where TVisitor : struct, IGraphicVisitor
    {
        var roots = rt.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], ref visitor, Matrix3x2.Identity, 1f);
    }

    private static void Walk<TVisitor>(SceneObject o, ref TVisitor visitor, Matrix3x2 parent, float alpha)
        where TVisitor : struct, IGraphicVisitor
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var m = o.RectTransform.LocalMatrix * parent;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g) alpha *= g.alpha;
        }
        if (alpha <= 0.002f) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { enabled: true } gr && !gr.IsDestroyed) visitor.Visit(gr, m, alpha);
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], ref visitor, m, alpha);
    }

    private readonly struct Painter(IRenderer r) : IGraphicVisitor
    {
        public void Visit(Graphic g, Matrix3x2 world, float alpha) => g.Draw(r, world, alpha);
    }
}

/// <summary>What <see cref="Drawing.Walk"/> calls for each graphic it meets.</summary>
internal interface IGraphicVisitor
{
    void Visit(Graphic g, Matrix3x2 world, float alpha);
}
