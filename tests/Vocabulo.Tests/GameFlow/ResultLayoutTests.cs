/*
 * Fills the result screens with short, long and extreme contents at two text sizes and looks for
 * drawings that collide. Collect walks down from the card and turns each visible object into an
 * element with the extent that Drawn measures, or Subtree for a group that counts as one piece.
 * Overlaps then compares the elements in pairs and returns readable messages, so an empty list
 * means a clean layout. The text measuring needs a running host, so the rig has to exist before
 * anything is measured.
 */
using System.Numerics;
using Vocabulo.Engine;

namespace Vocabulo.Tests.GameFlow;

/// <summary>
/// Nothing on a result card overlaps another element: what each element draws (its shape with its shadow, the ink
/// of its text) keeps clear of every element that is not inside it. The card and its shadows are laid out in canvas
/// units and the window only scales the canvas, so one check holds at every window size.
/// </summary>
public class ResultLayoutTests
{
    /// <summary>Groups drawn as one piece: their parts overlap by design.</summary>
    private static readonly HashSet<string> Atomic = ["Medal", "Stars", "particulas", "Confetti"];

    /// <summary>
    /// The extent is what the object draws, which can be larger than its rectangle because of a
    /// shadow, or smaller in the case of a text.
    /// </summary>
    private sealed record Element(SceneObject Object, RectF Extent);

    /// <summary>
    /// The smallest rectangle around both. RectF takes a width and a height, so the left and top
    /// edges are subtracted: (0,0,10,10) and (20,5,10,10) give (0,0,30,15).
    /// </summary>
    internal static RectF Union(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Bottom, b.Bottom) - y0);
    }

    /// <summary>
    /// An object is hidden by itself or by any parent: a switched-off parent or a nearly
    /// transparent group hides all that is in it, so the whole chain is checked.
    /// </summary>
    internal static bool Hidden(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return true;
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { alpha: <= 0.01f }) return true;
        return false;
    }

    /// <summary>What the object's own graphic draws, in canvas units; null when it draws nothing.</summary>
    internal static RectF? Drawn(SceneObject o)
    {
        // An image with a transparent fill still draws when it has a visible outline.
        if (o.GetComponent<Image>() is { enabled: true } img && (img.color.A > 0.01f || img.outlineWidth > 0 && img.outlineColor.A > 0))
        {
            var r = o.RectTransform.WorldRect;
            if (!img.shadow) return r;
            // how far Image's soft shadow reaches past its shape (left, top, right, bottom), in canvas units
            var (l, t, rt, b) = img.shape == ImageShape.Circle ? (10f, 2f, 10f, 18f) : (10f, -2f, 10f, 22f);
            // For a circle at (100,100) of size 50 by 50, the result runs from 90 to 160 across
            // and from 98 to 168 down. For other shapes the negative top value starts the shadow 2
            // units below the shape's upper edge, and the union with the shape keeps that edge.
            return Union(r, new RectF(r.X - l, r.Y - t, r.Width + l + rt, r.Height + t + b));
        }
        if (o.GetComponent<TextLabel>() is { enabled: true } label && label.text.Length > 0)
        {
            // The ink is measured piece by piece from the finished layout, because the label's
            // rectangle is usually not the size of its text.
            var layout = label.Layout;
            var local = label.rectTransform.Rect;
            var m = o.RectTransform.WorldMatrix;
            var metrics = Runtime.Current!.Backend.Fonts;
            RectF? ink = null;
            foreach (var p in layout.Pieces)
            {
                // Spaces at the end draw nothing and would widen the ink; a piece made only of
                // spaces is passed over.
                var text = p.Text.TrimEnd(' ');
                if (text.Length == 0) continue;
                float w = metrics.MeasureWidth(text, p.Size, p.Font), h = metrics.LineHeight(p.Size, p.Font);
                var a = Vector2.Transform(new Vector2(local.X + p.X, local.Y + p.Y), m);
                var c = Vector2.Transform(new Vector2(local.X + p.X + w, local.Y + p.Y + h), m);
                // Two opposite corners are transformed, and Min and Abs keep the size positive
                // even if the matrix flips an axis.
                var piece = new RectF(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y), MathF.Abs(c.X - a.X), MathF.Abs(c.Y - a.Y));
                ink = ink is { } k ? Union(k, piece) : piece;
            }
            // Still null when no piece had any ink, so such a label counts as drawing nothing.
            return ink;
        }
        return null;
    }

    /// <summary>
    /// Joins what an object and its visible children draw into one extent. It is null when none of
    /// them draws, and then the group is no element at all.
    /// </summary>
    private static RectF? Subtree(SceneObject o)
    {
        if (Hidden(o)) return null;
        RectF? all = Drawn(o);
        foreach (var c in o.Children)
            if (Subtree(c) is { } r) all = all is { } a ? Union(a, r) : r;
        return all;
    }

    private static void Collect(SceneObject o, List<Element> into)
    {
        // Stops the walk here, because what is inside a hidden object can't be seen either.
        if (Hidden(o)) return;
        if (Atomic.Contains(o.Name))
        {
            // Medals and stars become one element each, so their own parts are not compared with
            // one another. The particles and the confetti are left out, since they fly over the
            // card.
            if (o.Name is not ("particulas" or "Confetti") && Subtree(o) is { } r) into.Add(new Element(o, r));
            return;
        }
        // A parent and its children are separate elements. Overlaps later skips the pairs where
        // one lies inside the other.
        if (Drawn(o) is { } d) into.Add(new Element(o, d));
        foreach (var c in o.Children) Collect(c, into);
    }

    /// <summary>
    /// Climbs from inner up through its parents. An object counts as containing itself.
    /// </summary>
    private static bool Contains(SceneObject outer, SceneObject inner)
    {
        for (var p = inner; p != null; p = p.Parent) if (p == outer) return true;
        return false;
    }

    /// <summary>Pairs of elements, neither inside the other, whose drawings meet.</summary>
    private static List<string> Overlaps(SceneObject card)
    {
        var elements = new List<Element>();
        // Starts with the children, so the card's own background is not an element that everything
        // would lie on.
        foreach (var c in card.Children) Collect(c, elements);
        var found = new List<string>();
        for (int i = 0; i < elements.Count; i++)
        {
            // Starting after i compares each pair once and never an element with itself.
            for (int j = i + 1; j < elements.Count; j++)
            {
                var (a, b) = (elements[i], elements[j]);
                if (Contains(a.Object, b.Object) || Contains(b.Object, a.Object)) continue;
                var (p, q) = (a.Extent, b.Extent);
                // The comparisons are strict, so elements that only touch are fine: one that ends
                // at 10 and one that starts at 10 do not meet.
                if (p.X < q.Right && q.X < p.Right && p.Y < q.Bottom && q.Y < p.Bottom)
                    found.Add($"{a.Object.Path} {Show(p)} meets {b.Object.Path} {Show(q)}");
            }
        }
        // every element stays on its card
        var bounds = card.RectTransform.WorldRect;
        foreach (var e in elements)
        {
            // This limit is applied to texts; a shadow may reach past the edge of the card.
            if (e.Object.GetComponent<TextLabel>() != null && (e.Extent.X < bounds.X || e.Extent.Right > bounds.Right || e.Extent.Y < bounds.Y || e.Extent.Bottom > bounds.Bottom))
                found.Add($"{e.Object.Path} {Show(e.Extent)} leaves the card {Show(bounds)}");
        }

        return found;
    }

    /// <summary>
    /// Rounded to whole canvas units, so an overlap of less than one unit can look like a mere
    /// touch in the message.
    /// </summary>
    private static string Show(RectF r) => $"[{r.X:0},{r.Y:0} to {r.Right:0},{r.Bottom:0}]";

    /// <summary>
    /// Ten contents at two text sizes make twenty cases. The names are matched in the test's
    /// switch, and one that is not listed there ends in its default branch, so a new name needs its
    /// own case.
    /// </summary>
    public static TheoryData<string, int> Cases
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var textSize in new[] { 100, 150 })
            {
                foreach (var shown in new[] { "puzzle won, short word", "puzzle won, long sentence", "puzzle lost, long word", "lesson, first",
                    "lesson, level complete, large numbers", "failed lesson", "failed lesson, large numbers", "lesson, long items",
                    "failed lesson, long items", "lesson, word search grids" })
                {
                    data.Add(shown, textSize);
                }
            }
            return data;
        }
    }

    /// <summary>A lesson of ten items with long words, definitions and sentences, half of them missed.</summary>
    private static LessonSummary LongLesson(bool grids)
    {
        var s = new LessonSummary();
        const string definition = "A feeling of great happiness and excitement that you have when something very good happens to you or someone close to you";
        // Three grids of nine words each give 27 items, against ten items otherwise.
        for (int i = 0; i < (grids ? 3 : 10); i++)
        {
            if (grids)
            {
                // Cuts one long word to lengths of 8, 11, 14, 17 and 20 letters in turn. The
                // longest cut must stay within the 22 letters of the word, or the range would
                // throw.
                s.AddPuzzle(Enumerable.Range(0, 9).Select(w => new LessonItem(i * 9 + w, "counterrevolutionaries"[..(8 + w % 5 * 3)], null, "word", true)
                { Group = i + 1, GroupName = "Household objects and the rooms of a house" }), 3, 40);
                continue;
            }
            // Each odd item is missed and carries the long definition, so the tall and the short
            // entries alternate in the list.
            bool missed = i % 2 == 1;
            s.AddPuzzle([new LessonItem(i, i == 0 ? "The book that you lent me was absolutely fascinating and I read it twice." : "counterrevolutionaries",
                missed ? definition : null, "word", !missed)], missed ? 0 : 2, 12.5f);
        }
        // Items 1 and 3 are both missed ones in the list of ten; one retry is won and the other
        // lost, so both outcomes are laid out.
        s.AddRetry(1, true, 5);
        s.AddRetry(3, false, 5);
        return s;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void NothingOnAResultCardOverlapsAnotherElement(string shown, int textSize)
    {
        using var rig = new ResultRig();
        // Set before a screen is filled, so that the texts are laid out at this size from the
        // start; 150 becomes a scale of 1.5.
        rig.Host.Runtime.TextScale = textSize / 100f;
        const string sentence = "<size=100><color=#C61B98> in </color></size> the morning she always walks the dog along the river before she goes to work by train";
        string card = "Canvas/GameVictory/Card";
        switch (shown)
        {
            case "puzzle won, short word": rig.Gsv.InitializeGameScreen("Elementary", 1, "cat", 3.5f, 1, 9, 3); break;
            // The sentence is written with the size 100 for its answer; the puzzle's result card
            // shows the answer at 180, so the markup is changed to that.
            case "puzzle won, long sentence": rig.Gsv.InitializeGameScreen("Intermediate", 1234, sentence.Replace("100", "180"), 29.99f, 10, 10, 2); break;
            case "puzzle lost, long word": rig.Gsv.InitializeGameScreen("Advanced", 99999, "counterrevolutionaries", 180, 99, 99, 0); break;
            case "lesson, first":
                card = "Canvas/LessonVictory/Card";
                rig.Lsv.InitializeFinalScreen("Definitions", "Elementary", 1);
                rig.Lsv.SetFinalScrollbar(0, 223, 9);
                break;
            case "lesson, level complete, large numbers":
                card = "Canvas/LessonVictory/Card";
                rig.Lsv.InitializeFinalScreen("Use of English", "Intermediate", 1000);
                rig.Lsv.SetFinalScrollbar(21996, 22000, 9);
                break;
            // One branch serves both summaries, and the name of the case decides between single
            // items and grids.
            case "lesson, long items" or "lesson, word search grids":
                card = "Canvas/LessonVictory/Card";
                rig.Lsv.InitializeFinalScreen("Use of English", "Intermediate", 1000);
                rig.Lsv.ShowSummary(LongLesson(grids: shown.Contains("grids")));
                rig.Lsv.SetFinalScrollbar(21996, 22000, 9);
                break;
            case "failed lesson, long items":
                card = "Canvas/LessonDefeat/Card";
                rig.Lsd.InitializeFinalScreen("Intermediate", 1000, 0, 5, 10);
                rig.Lsd.ShowSummary(LongLesson(grids: false));
                ShowScreen(rig, "Canvas/LessonDefeat");
                break;
            case "failed lesson": card = "Canvas/LessonDefeat/Card"; rig.Lsd.InitializeFinalScreen("Elementary", 1, 0, 2, 9); ShowScreen(rig, "Canvas/LessonDefeat"); break;
            // Reached by "failed lesson, large numbers".
            default: card = "Canvas/LessonDefeat/Card"; rig.Lsd.InitializeFinalScreen("Intermediate", 1000, 0, 99, 99); ShowScreen(rig, "Canvas/LessonDefeat"); break;
        }
        // the animations end: every star, button and page is in
        rig.Run(3.5f);

        var overlaps = Overlaps(rig.Get(card));
        // The message lists all collisions at once, so a broken layout can be put right without
        // running the test again for each.
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));
    }

    /// <summary>The flow shows the failed-lesson screen itself, after filling it.</summary>
    private static void ShowScreen(ResultRig rig, string path) => rig.Get(path).SetActive(true);
}
