/*
 * Shows the items of a finished lesson as a paged list with look-up buttons. Build creates the
 * lasting frame once: caption, rows area and pager. Show then throws away the old rows, makes one
 * block per item or per grid, measures the blocks and shares them out over pages. The blocks of
 * all pages exist at the same time, and turning a page only switches which of them are active.
 * Build has to run before Show, since it creates the area the rows go into.
 */
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>
/// The list of a lesson's items on a result card: a mark, the word or sentence, the line that teaches a missed item
/// and a "Look it up" button on each. Rows that do not fit the box go on further pages, turned by the arrows below.
/// Word search grids show their words in two columns under the grid's subject.
/// </summary>
public sealed class LessonSummaryView : Component
{
    public const string LookUpText = "Look it up";
    public const string RetryRight = "Right on the second try";
    public const string RetryMissed = "Missed again";

    /// <summary>
    /// The numbers depend on each other: a row's mark starts at RowPad + 4 = 16 and is 44 wide, so
    /// it ends at 60, 12 units before the text at TextX.
    /// </summary>
    private const float RowGap = 10, RowPad = 12, Mark = 44, TextX = 72, LookW = 212, LookH = 56;
    private const float HeadSize = 38, ExtraSize = 32, TagSize = Theme.Tiny, PagerH = 64, CellH = 72;

    /// <summary>
    /// Read whenever rows are built, so a new value shows on the next Show. The pager's arrows keep
    /// the colour they got in Build.
    /// </summary>
    public Color accent = Theme.Definitions;
    /// <summary>The caption above the list, with the counts.</summary>
    public TextLabel? caption;

    private SceneObject? _rows, _pager;
    private TextLabel? _pageLabel;
    private Button? _prev, _next;
    /// <summary>
    /// The blocks of each page in reading order. It is empty when the lesson has no items, and
    /// PageCount is then 0.
    /// </summary>
    private readonly List<List<SceneObject>> _pages = new();
    /// <summary>
    /// Counted from 0; the page label shows it plus one.
    /// </summary>
    private int _page;

    public int PageCount => _pages.Count;
    public int Page => _page;

    /// <summary>Lays the box out: the rows' area and the pager under it.</summary>
    public static LessonSummaryView Build(SceneObject parent, float x, float y, float width, float height, Color accent)
    {
        var box = new SceneObject("Summary", parent);
        box.RectTransform.TopLeft(x, y, width, height);
        var view = box.AddComponent<LessonSummaryView>();
        view.accent = accent;
        view.caption = Ui.Label(box, "Caption", "", Theme.Small, Theme.TextMuted, bold: true, TextAlign.Left);
        view.caption.rectTransform.TopLeft(4, 0, width - 8, 48);
        view.caption.wrap = false;
        view.caption.minFontSize = Theme.Tiny;
        view._rows = new SceneObject("Items", box);
        // The rows area reaches down to the bottom of the box and so overlaps the pager's strip.
        // Show keeps that strip free only when there is more than one page.
        view._rows.RectTransform.TopLeft(0, 60, width, height - 60);

        var pager = new SceneObject("Pager", box);
        pager.RectTransform.TopLeft(0, height - PagerH, width, PagerH);
        var dark = accent.Darker(0.3f);
        view._prev = Ui.IconButton(pager, "PreviousPage", Icons.Kind.Back, Theme.CardSecondary, dark, () => view.Turn(-1));
        // The arrows mirror each other about the middle: this one spans -190 to -126, the next one
        // 126 to 190, with the page number between them from -100 to 100.
        view._prev.rectTransform.TopLeft(width / 2 - 190, 0, PagerH, PagerH);
        view._next = Ui.IconButton(pager, "NextPage", Icons.Kind.Forward, Theme.CardSecondary, dark, () => view.Turn(1));
        view._next.rectTransform.TopLeft(width / 2 + 190 - PagerH, 0, PagerH, PagerH);
        view._pageLabel = Ui.Label(pager, "PageNumber", "", Theme.Small, Theme.TextMuted, bold: true);
        view._pageLabel.rectTransform.TopLeft(width / 2 - 100, 0, 200, PagerH);
        pager.SetActive(false);
        view._pager = pager;
        return view;
    }

    /// <summary>Shows the lesson's items; <paramref name="retried"/> once the retry pass is over.</summary>
    public void Show(LessonSummary summary, bool retried)
    {
        var rows = _rows!;
        // Counts down so that removing a child does not shift the ones still to be visited.
        // Removal is immediate, so old rows are gone before new ones with the same names are made.
        for (int i = rows.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(rows.GetChild(i));
        _pages.Clear();
        _page = 0;
        var items = summary.Items;
        if (caption != null)
            caption.text = items.Count == 0 ? "" : $"In this lesson: {Count(summary.RightCount, "right")}, {Count(summary.MissedCount, "missed")}";

        float width = rows.RectTransform.Width, full = rows.RectTransform.Height;
        var blocks = new List<(SceneObject Block, float Height)>();
        // The grid layout needs a group on every item; a single item with Group 0 puts the whole
        // list into plain rows. The count is tested because All is true for an empty list.
        bool grouped = items.Count > 0 && items.All(i => i.Group > 0);
        if (grouped) BuildGroups(items, width, blocks);
        else for (int i = 0; i < items.Count; i++) blocks.Add(BuildRow(items[i], i + 1, width, retried));

        // pages: as many blocks as fit, the pager's room kept when there is more than one page
        bool paged = blocks.Sum(b => b.Height + RowGap) - RowGap > full;
        float room = paged ? full - PagerH - RowGap : full;
        var page = new List<SceneObject>();
        float y = 0;
        foreach (var (block, h) in blocks)
        {
            // A page with nothing on it accepts any block, so one taller than the room gets a page
            // to itself instead of leaving an empty page before it. With room for 300 and blocks
            // of 140, two fit (150 + 140 = 290) and the third starts a new page.
            if (page.Count > 0 && y + h > room)
            {
                _pages.Add(page);
                page = new List<SceneObject>();
                y = 0;
            }
            // Heights restart at 0 on each page, so blocks of different pages lie on top of each
            // other and rely on ShowPage to keep one page active.
            SetTop(block.RectTransform, y);
            page.Add(block);
            y += h + RowGap;
        }
        // The loop stores a page only when the next block overflows it, so the last page is added
        // here.
        if (page.Count > 0) _pages.Add(page);
        ShowPage(0);
    }

    private static string Count(int n, string what) => n + " " + what;

    /// <summary>Whether the list's buttons take the keyboard focus (held back while the card's own buttons are still to come).</summary>
    public void SetFocusable(bool on)
    {
        // Changes the buttons found at the time of the call. Show creates new look-up buttons, so
        // a setting made before it does not carry over to them.
        var buttons = new List<Button>();
        gameObject.GetComponentsInChildren(buttons);
        foreach (var b in buttons) b.focusable = on;
    }

    /// <summary>Turns to the page <paramref name="delta"/> away, when there is one.</summary>
    public void Turn(int delta)
    {
        // The inner Max keeps the upper bound at 0 when there are no pages; Clamp throws if its
        // maximum is below its minimum. On the last page a step forward clamps back to the same
        // page and returns without a sound.
        int to = Math.Clamp(_page + delta, 0, Math.Max(0, _pages.Count - 1));
        if (to == _page) return;
        MG_GameManager.Play(m => m.clickInterfazClip);
        ShowPage(to);
    }

    /// <summary>
    /// Brings blocks, pager and arrows in line with the given page. Expects an index already in
    /// range, which Turn ensures by clamping.
    /// </summary>
    private void ShowPage(int page)
    {
        _page = page;
        for (int p = 0; p < _pages.Count; p++)
            foreach (var block in _pages[p]) block.SetActive(p == page);
        _pager?.SetActive(_pages.Count > 1);
        if (_pageLabel != null) _pageLabel.text = $"{page + 1} / {_pages.Count}";
        if (_prev != null) _prev.interactable = page > 0;
        if (_next != null) _next.interactable = page < _pages.Count - 1;
        // The alpha is set both ways on each call, so an arrow dimmed at one end of the list
        // brightens again after turning back.
        if (_prev?.GetComponent<Image>() is { } pi) pi.Alpha = page > 0 ? 1 : 0.4f;
        if (_next?.GetComponent<Image>() is { } ni) ni.Alpha = page < _pages.Count - 1 ? 1 : 0.4f;
    }

    // ---- rows

    private (SceneObject, float) BuildRow(LessonItem item, int number, float width, bool retried)
    {
        // The row is filled from the top down, with y holding the bottom of what has been placed.
        // The panel gets its size last, because its height depends on how the texts wrap.
        var row = Ui.Panel(_rows, "Item" + number, Theme.CardSecondary, Theme.ChipRadius, shadow: false);
        row.raycastTarget = false;
        var o = row.gameObject;
        float textW = width - TextX - LookW - 2 * RowPad;

        AddMark(o, item.Right, RowPad + 4, RowPad + 2, Mark);
        var head = Label(o, "Text", item.Text, HeadSize, Theme.Text, true, TextX, RowPad, textW);
        float y = RowPad + Height(head);
        if (item.Extra is { Length: > 0 } extra)
        {
            // This line also uses the column under the look-up button: it gets width - 92, while
            // the headline has to leave the button free and gets width - 308.
            var e = Label(o, "Extra", extra, ExtraSize, Theme.TextMuted, false, TextX, y + 2, width - TextX - RowPad - 8);
            y += 2 + Height(e);
        }
        // The pattern tests for a value, not for true: a failed retry still gets its tag, and an
        // item that was not played again gets none.
        if (retried && item.Retry is { } again)
        {
            var tag = Label(o, "Retry", again ? RetryRight : RetryMissed, TagSize,
                Theme.Deep(again ? Theme.Right : Theme.Wrong), true, TextX, y + 6, textW);
            y += 6 + Height(tag);
        }
        // The minimum is 44 + 24 + 4 = 72, which leaves 14 units above and below the mark in a row
        // with one short line.
        float h = MathF.Max(y + RowPad, Mark + 2 * RowPad + 4);
        row.rectTransform.TopLeft(0, 0, width, h);
        AddLookUp(o, item.LookUp, width - RowPad - LookW, RowPad - 6, LookW, LookH, true);
        return (o, h);
    }

    /// <summary>
    /// Makes one block per grid, so a grid's words stay together on one page. Grids come in the
    /// order in which their first item was played.
    /// </summary>
    private void BuildGroups(IReadOnlyList<LessonItem> items, float width, List<(SceneObject, float)> blocks)
    {
        foreach (var group in items.GroupBy(i => i.Group))
        {
            var list = group.ToList();
            var block = new SceneObject("Grid" + group.Key, _rows);
            var title = Label(block, "Caption", $"Grid {group.Key}" + (list[0].GroupName.Length > 0 ? " · " + list[0].GroupName : ""),
                ExtraSize, Theme.Text, true, 4, 0, width - 8);
            title.wrap = false;
            title.minFontSize = Theme.Tiny;
            float cellW = (width - RowGap) / 2, top = 52;
            for (int i = 0; i < list.Count; i++)
            {
                var cell = Ui.Panel(block, "Item" + (i + 1), Theme.CardSecondary, Theme.ChipRadius, shadow: false);
                cell.raycastTarget = false;
                // Words fill the two columns row by row: the one at index 3 goes to the right
                // column of the second row, at 52 + 82 = 134 from the top.
                cell.rectTransform.TopLeft(i % 2 * (cellW + RowGap), top + i / 2 * (CellH + RowGap), cellW, CellH);
                AddMark(cell.gameObject, list[i].Right, 14, (CellH - 44) / 2, 44);
                // The width leaves out 72 for the mark and 84 for the button (64 wide, 12 from the
                // edge, 8 before it). Only the label is shortened; the look-up button gets the
                // full text.
                var word = Label(cell.gameObject, "Text", Fit(list[i].Text, 38, true, cellW - 72 - 84), 38, Theme.Text, true, 72, 0, cellW - 72 - 84);
                SetHeight(word.rectTransform, CellH);
                word.alignment = TextAlign.Left;
                word.wrap = false;
                word.minFontSize = Theme.Tiny;
                AddLookUp(cell.gameObject, list[i].LookUp, cellW - 12 - 64, (CellH - 64) / 2, 64, 64, false);
            }
            // Rounds up so that an odd last word has its own row: 5 words take 3 rows, and the
            // height is 52 + 3 * 82 - 10 = 288.
            int rows = (list.Count + 1) / 2;
            float h = top + rows * (CellH + RowGap) - RowGap;
            block.RectTransform.TopLeft(0, 0, width, h);
            blocks.Add((block, h));
        }
    }

    /// <summary>A round mark: a white check on green or a white cross on red (the colour is never the only sign).</summary>
    private static void AddMark(SceneObject parent, bool right, float x, float y, float size)
    {
        var mark = new SceneObject(right ? "MarkRight" : "MarkWrong", parent);
        mark.RectTransform.TopLeft(x, y, size, size);
        Ui.Image(mark, (right ? Theme.Right : Theme.Wrong).Darker(0.12f), ImageShape.Circle);
        var glyph = new SceneObject("Glyph", mark);
        // An inset of 22% on each side leaves the glyph 56% of the mark's size, at any size.
        glyph.RectTransform.Fill(size * 0.22f, size * 0.22f, size * 0.22f, size * 0.22f);
        Icons.Add(glyph, right ? Icons.Kind.Check : Icons.Kind.Cross, Theme.TextOnDark);
    }

    /// <summary>
    /// Adds a button that looks the given text up: with its label on a plain row, as an icon alone
    /// in a narrow grid cell. Both forms are styled through child objects found by name ("Label",
    /// "Icon"), so those names must match what Ui creates.
    /// </summary>
    private void AddLookUp(SceneObject parent, string text, float x, float y, float w, float h, bool withLabel)
    {
        var dark = accent.Darker(0.3f);
        Button b;
        if (withLabel)
        {
            b = Ui.TextLink(parent, "LookUpButton", LookUpText, dark, () => ResultScreens.LookUp(text), out var icon);
            var img = b.GetComponent<Image>()!;
            img.color = Theme.Card;
            img.outlineColor = dark.WithAlpha(0.5f);
            img.outlineWidth = 3;
            img.radius = h / 2;
            b.gameObject.Find("Label")!.GetComponent<TextLabel>()!.fontSize = Theme.Tiny;
            Icons.Add(icon, Icons.Kind.Magnifier, dark);
        }
        else
        {
            b = Ui.IconButton(parent, "LookUpButton", Icons.Kind.Magnifier, Theme.Card, dark, () => ResultScreens.LookUp(text));
            b.gameObject.Find("Icon")!.RectTransform.Fill(16, 16, 16, 16);
        }
        b.rectTransform.TopLeft(x, y, w, h);
    }

    /// <summary>The text, cut at the end with an ellipsis when it is wider than the box.</summary>
    internal static string Fit(string text, float size, bool bold, float width)
    {
        // Without a running Runtime the widths come from approximate metrics, so the method still
        // gives a result.
        var metrics = Runtime.Current?.Backend.Fonts ?? new ApproximateFontMetrics();
        var font = bold ? Font.BoldFace : Font.Regular;
        if (metrics.MeasureWidth(text, size, font) <= width) return text;
        // Drops one character at a time until the rest fits with the ellipsis, but keeps at least
        // one however narrow the box. Trimming avoids a space before the ellipsis: "ice cream" cut
        // to four characters gives "ice…".
        int n = text.Length;
        while (n > 1 && metrics.MeasureWidth(text[..n].TrimEnd() + "…", size, font) > width) n--;
        return text[..n].TrimEnd() + "…";
    }

    /// <summary>
    /// The box is made 2000 high so the text can wrap freely; the caller then sets the real height
    /// with Height or SetHeight.
    /// </summary>
    private static TextLabel Label(SceneObject parent, string name, string text, float size, Color color, bool bold, float x, float y, float w)
    {
        var t = Ui.Label(parent, name, text, size, color, bold, TextAlign.TopLeft);
        t.rectTransform.TopLeft(x, y, w, 2000);
        return t;
    }

    /// <summary>Fits the label's box to its wrapped lines.</summary>
    private static float Height(TextLabel t)
    {
        // Text, font and width must be final by now, since the wrapped layout is measured here. A
        // layout of 45.2 gives 46 + 2 = 48.
        float h = MathF.Ceiling(t.Layout.Height) + 2;
        SetHeight(t.rectTransform, h);
        return h;
    }

    /// <summary>A top-left box keeps its top and takes a new height.</summary>
    private static void SetHeight(RectTransform rt, float h)
    {
        // The anchored position is the box's centre, with y growing downwards, so changing the
        // height alone would move the top. A box with its top at 12 and a height of 2000 sits at
        // 1012; at a height of 48 it has to sit at 36.
        float top = rt.AnchoredPosition.Y - rt.SizeDelta.Y / 2;
        rt.SizeDelta = new System.Numerics.Vector2(rt.SizeDelta.X, h);
        rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, top + h / 2);
    }

    /// <summary>
    /// Needs the block's final height, as it places the centre: a block 72 high with its top at 100
    /// goes to 136.
    /// </summary>
    private static void SetTop(RectTransform rt, float y) =>
        rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X, y + rt.SizeDelta.Y / 2);
}
