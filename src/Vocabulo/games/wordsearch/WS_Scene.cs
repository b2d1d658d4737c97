/*
 * Builds the word search screen and styles the pieces that appear on it during play. BuildBoard
 * creates the fixed nodes, stores them in the WS_GameManager it is given, and leaves three
 * templates there from which tiles, word entries and lines are made. The static methods after the
 * builders restyle or place such pieces, and they rely on the child order, child names and
 * component references the builders set up. WS_Colours supplies the contrast figures used to pick
 * a readable text colour for found words.
 */
using System.Numerics;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Builds the Word search board (grid card, word list, clue buttons) and its templates.</summary>
public static class WS_Scene
{
    /// <summary>
    /// The inset leaves 984 - 2 * 52 = 880 units inside the card, exactly the 8 columns of 110 that
    /// BuildBoard gives the grid; change one of these and the others have to follow.
    /// </summary>
    public const float CardTop = 260, CardSize = 984, GridInset = 52;
    public const float WordsTop = 1270, WordsHeight = 410;
    public const float ChipHeight = 92, ChipGap = 18, ChipPadding = 34;

    public static readonly Color TileColor = Color.Hex("#EEF1F8");
    public static readonly Color TileText = Theme.Text;

    /// <summary>
    /// Alpha of a tile's face. The lines are drawn under the faces, and a face this opaque keeps its letter at 4.5:1 or
    /// more over whatever the lines under it add up to, black included: however many lines cross, the letters stay readable.
    /// </summary>
    public const float TileVeil = 0.62f;
    /// <summary>
    /// Static fields initialise in textual order, so this must stay below TileColor; above it, the
    /// face would be made from a default colour.
    /// </summary>
    public static readonly Color TileFace = TileColor.WithAlpha(TileVeil);

    /// <summary>
    /// Fills in the manager's node, button and template references, so it has to run before
    /// anything reads them. No tile, word entry or line is created here.
    /// </summary>
    public static void BuildBoard(SceneObject screen, WS_GameManager m, Color accent)
    {
        var card = Ui.Panel(screen, "zonaDePanelesLetras", Theme.Card);
        card.rectTransform.TopLeft(Theme.Margin, CardTop, CardSize, CardSize);
        m.zonaDePanelesLetras = card.gameObject;
        card.gameObject.AddComponent<WS_GridCursor>().manager = m;

        // the lines first: they are drawn under the tiles' faces and letters
        var lines = Ui.Node(card.gameObject, "linesPanel");
        // The same inset as the grid below, so that lines and tiles share one coordinate area.
        lines.RectTransform.Fill(GridInset, GridInset, GridInset, GridInset);
        m.linesPanel = lines;

        var grid = Ui.Node(card.gameObject, "gamePanel2");
        grid.RectTransform.Fill(GridInset, GridInset, GridInset, GridInset);
        var layout = grid.AddComponent<GridLayout>();
        layout.columnCount = 8;
        layout.cellSize = new Vector2(110, 110);
        m.gamePanel2 = grid;

        var words = Ui.Node(screen, "zonaDePanelesPalabras");
        words.RectTransform.TopLeft(Theme.Margin, WordsTop, CardSize, WordsHeight);
        m.zonaDePanelesPalabras = words;
        var subject = Ui.Label(words, "Subject", "", Theme.Small, Theme.TextOnDarkMuted, bold: true);
        subject.rectTransform.Row(0, 50);
        subject.wrap = false;
        subject.minFontSize = Theme.Tiny;
        m.subjectLabel = subject;
        var list = Ui.Node(words, "wordsPanel");
        // Starts below the 50 high subject row and leaves 410 - 68 = 342 units for the chips, the
        // height LayOutWords has to fit its rows into.
        list.RectTransform.Fill(0, 68, 0, 0);
        m.wordsPanel = list;

        float y = WordsTop + WordsHeight + 34, w = (CardSize - Theme.Gap) / 2;
        m.clueButton = ClueButton(screen, "ClueButton", "Solve a word", accent, m.UseClue, Bulb, secondary: false);
        m.clueButton.rectTransform.TopLeft(Theme.Margin, y, w, 132);
        m.rewardedButton = ClueButton(screen, "RewardedClueButton", "First letter", accent, m.RewardedClue, Video, secondary: true);
        m.rewardedButton.rectTransform.TopLeft(Theme.Margin + w + Theme.Gap, y, w, 132);

        // Only the build methods are handed over; each takes the parent under which its piece is
        // to be created.
        m.letterTemplate = new Template(BuildTile);
        m.wordTemplate = new Template(BuildEntry);
        m.lineTemplate = new Template(BuildLine);
    }

    private static Button ClueButton(SceneObject screen, string name, string label, Color accent, Action onClick,
        Action<IRenderer, RectF, Color> icon, bool secondary)
    {
        var b = Ui.Button(screen, name, label, accent, onClick, Theme.Body, secondary);
        b.gameObject.AddComponent<CanvasGroup>();
        var text = b.gameObject.Find("Label")!.GetComponent<TextLabel>()!;
        // The left margin of 116 keeps the label clear of the icon, which is placed around 72.
        text.rectTransform.Fill(116, 0, 28, 0);
        var i = Ui.Node(b.gameObject, "Icon");
        i.RectTransform.At(0, 0.5f, 72, 0, 68, 68);
        var img = i.AddComponent<Image>();
        img.shape = ImageShape.Custom;
        img.color = secondary ? accent : Theme.TextOnDark;
        // The icon lies over the button, so it must not take the presses meant for it.
        img.raycastTarget = false;
        img.customDraw = icon;
        return b;
    }

    /// <summary>A light bulb.</summary>
    private static void Bulb(IRenderer r, RectF b, Color c)
    {
        // The icon is drawn in the largest centred square that fits the bounds; the other numbers
        // are fractions of its side, so it scales without distortion.
        float s = MathF.Min(b.Width, b.Height);
        var o = new Vector2(b.X + (b.Width - s) / 2, b.Y + (b.Height - s) / 2);
        Vector2 P(float x, float y) => o + new Vector2(x * s, y * s);
        r.FillCircle(P(0.5f, 0.4f), 0.3f * s, c);
        r.FillRoundedRect(new RectF(o.X + 0.34f * s, o.Y + 0.58f * s, 0.32f * s, 0.16f * s), 0.04f * s, c);
        r.FillRoundedRect(new RectF(o.X + 0.37f * s, o.Y + 0.78f * s, 0.26f * s, 0.08f * s), 0.04f * s, c);
        r.FillRoundedRect(new RectF(o.X + 0.42f * s, o.Y + 0.89f * s, 0.16f * s, 0.07f * s), 0.035f * s, c);
        // the shine
        r.FillCircle(P(0.4f, 0.32f), 0.07f * s, new Color(1, 1, 1, 0.45f * c.A).Lerp(c, 0.35f));
    }

    /// <summary>A video frame with a play mark.</summary>
    private static void Video(IRenderer r, RectF b, Color c)
    {
        float s = MathF.Min(b.Width, b.Height);
        var o = new Vector2(b.X + (b.Width - s) / 2, b.Y + (b.Height - s) / 2);
        r.FillRoundedRect(new RectF(o.X + 0.04f * s, o.Y + 0.18f * s, 0.92f * s, 0.64f * s), 0.14f * s, c);
        Span<Vector2> tri = [o + new Vector2(0.42f * s, 0.34f * s), o + new Vector2(0.68f * s, 0.5f * s), o + new Vector2(0.42f * s, 0.66f * s)];
        // White takes the icon's alpha, so the play mark fades together with its frame.
        var white = new Color(1, 1, 1, c.A);
        r.FillFan(o + new Vector2(0.5f * s, 0.5f * s), tri, white);
    }

    // ---- templates

    private static SceneObject BuildTile(SceneObject? parent)
    {
        var root = new SceneObject("Tile", parent);
        root.RectTransform.TopLeft(0, 0, 110, 110);
        // A transparent image that still takes the pointer: the whole 110 cell responds, although
        // the visible face is inset by 5 on each side.
        Ui.Image(root, Color.Clear, raycast: true);
        root.AddComponent<CanvasGroup>();
        var face = Ui.Fill(root, "Text");
        face.RectTransform.Fill(5, 5, 5, 5);
        Ui.Image(face, TileFace, ImageShape.RoundedRect, Theme.ChipRadius - 2);
        var label = face.AddComponent<TextLabel>();
        label.fontSize = 70;
        label.bold = true;
        label.color = TileText;
        label.wrap = false;
        root.AddComponent<WordSearchLetter>();
        var a = root.AddComponent<Animator>();
        // The default state keeps a new tile invisible and at half size until Appear brings it in.
        a.AddState(new AnimationClip("Idle", 0).Key(AnimProperty.Alpha, new Keyframe(0, 0)).Key(AnimProperty.Scale, new Keyframe(0, 0.5f)), true);
        a.AddState(new AnimationClip("Appear", 0.28f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.12f, 1))
            .Key(AnimProperty.Scale, new Keyframe(0, 0.5f), new Keyframe(0.28f, 1f, Ease.OutBack)));
        a.AddState(new AnimationClip("Found", 0.36f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 1))
            .Key("Text", AnimProperty.Scale, new Keyframe(0, 1f), new Keyframe(0.12f, 1.2f), new Keyframe(0.36f, 1f, Ease.OutBack)));
        // The event binds to the WordSearchLetter at once, so that component has to be added
        // before this clip is built.
        a.AddState(new AnimationClip("Win", 1f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.35f, 1), new Keyframe(1f, 0))
            .Event(0, root.GetComponent<WordSearchLetter>()!.StartWinAnimation));
        var warn = Theme.Warning.WithAlpha(TileVeil);
        // Three pulses, peaking at 0.2, 0.7 and 1.2 seconds. The last keys return to TileFace and
        // scale 1, so the hint leaves no trace; the warning colour has the face's own alpha, so
        // the lines beneath show through equally.
        a.AddState(new AnimationClip("Clue", 1.5f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 1))
            .KeyColor("Text", new ColorKey(0, TileFace), new ColorKey(0.2f, warn), new ColorKey(0.5f, TileFace), new ColorKey(0.7f, warn),
                new ColorKey(1f, TileFace), new ColorKey(1.2f, warn), new ColorKey(1.5f, TileFace))
            .Key("Text", AnimProperty.Scale, new Keyframe(0, 1f), new Keyframe(0.2f, 1.18f), new Keyframe(0.5f, 1f), new Keyframe(0.7f, 1.18f),
                new Keyframe(1f, 1f), new Keyframe(1.2f, 1.18f), new Keyframe(1.5f, 1f)));
        a.AddTransition(null, "Appear", "Appear");
        a.AddTransition(null, "Found", "Found");
        a.AddTransition(null, "Win", "Win");
        return root;
    }

    /// <summary>
    /// Child order matters: EntryFound and LayOutWords take child 0 as the chip with its label and
    /// child 1 as the stroke. Insert new children after these two.
    /// </summary>
    private static SceneObject BuildEntry(SceneObject? parent)
    {
        var root = new SceneObject("WordEntry", parent);
        root.RectTransform.TopLeft(0, 0, 300, ChipHeight);
        root.AddComponent<CanvasGroup>();
        var text = Ui.Fill(root, "Text");
        Ui.Image(text, Theme.Card, ImageShape.RoundedRect, -1, shadow: true);
        var label = text.AddComponent<TextLabel>();
        label.fontSize = 60;
        label.bold = true;
        label.color = Theme.Text;
        label.wrap = false;
        var mark = Ui.Node(root, "Image");
        mark.RectTransform.At(0.5f, 0.5f, 0, 0, 200, 8);
        Ui.Image(mark, Theme.Text, ImageShape.RoundedRect, -1);
        // The stroke stays hidden until the Found clip activates it and stretches it from zero to
        // full width. Its 200 width is provisional, as LayOutWords sets it from the measured text.
        mark.SetActive(false);
        // found words carry a check mark besides their colour and the stroke through them
        var check = Ui.Node(root, "Check");
        check.RectTransform.At(1, 0, -8, 8, 44, 44);
        Ui.Image(check, Theme.Text, ImageShape.Circle);
        Icons.Add(Ui.Fill(check, "Mark"), Icons.Kind.Check, Theme.TextOnDark);
        check.SetActive(false);
        // Created ahead of the clips because their events bind to this controller's methods.
        var c = root.AddComponent<WordAnimatorController>();
        var a = root.AddComponent<Animator>();
        a.AddState(new AnimationClip("Idle", 0).Key(AnimProperty.Alpha, new Keyframe(0, 0)).Event(0, c.ChangeColorAlpha0), true);
        a.AddState(new AnimationClip("Appear", 0.25f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 0), new Keyframe(0.2f, 1))
            .Event(0, c.StartAppear).Event(0, c.ChangeColorAlpha1));
        a.AddState(new AnimationClip("Found", 0.4f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 1))
            .Key(AnimProperty.Scale, new Keyframe(0, 1f), new Keyframe(0.14f, 1.1f), new Keyframe(0.4f, 1f, Ease.OutBack))
            .Key("Image", AnimProperty.Active, new Keyframe(0, 1, Ease.Step))
            .Key("Image", AnimProperty.ScaleX, new Keyframe(0, 0), new Keyframe(0.3f, 1f)));
        a.AddState(new AnimationClip("Win", 0.9f)
            .Key(AnimProperty.Alpha, new Keyframe(0, 1), new Keyframe(0.25f, 1), new Keyframe(0.9f, 0))
            .Event(0, c.StartWin));
        a.AddTransition(null, "Appear", "Appear");
        a.AddTransition(null, "Found", "Found");
        a.AddTransition(null, "Win", "Win");
        return root;
    }

    /// <summary>
    /// Only the start cap is active at first; segment and end begin hidden. All parts are white
    /// until ColourLine tints them, and the helpers below reach them through the references stored
    /// in LineBehavior.
    /// </summary>
    private static SceneObject BuildLine(SceneObject? parent)
    {
        var root = new SceneObject("Line", parent);
        var line = root.AddComponent<LineBehavior>();
        var start = Ui.Node(root, "Start");
        Ui.Image(start, Color.White, ImageShape.Circle);
        var segment = Ui.Node(root, "Segment");
        Ui.Image(segment, Color.White, ImageShape.RoundedRect, -1);
        segment.SetActive(false);
        var end = Ui.Node(root, "End");
        Ui.Image(end, Color.White, ImageShape.Circle);
        end.SetActive(false);
        line.start_ = start;
        line.line_ = segment;
        line.end_ = end;
        return root;
    }

    // ---- looks of the line and the entries

    public static void ColourLine(LineBehavior line, Color colour)
    {
        // Every part gets the same alpha. Calling this after LineDrawn makes the caps visible
        // again, and after LineAccepted it takes back the extra strength.
        var c = colour.WithAlpha(WS_GameManager.LineAlpha);
        foreach (var part in new[] { line.start_, line.line_, line.end_ })
            if (part?.GetComponent<Image>() is { } img) img.color = c;
    }

    /// <summary>Once the segment shows, it draws the whole rounded line; the caps only mark the ends.</summary>
    public static void LineDrawn(LineBehavior line)
    {
        var seg = line.line_?.GetComponent<Image>();
        if (seg == null) return;
        // The caps become transparent rather than inactive. Left visible, translucent caps would
        // add to the segment's colour where they overlap it.
        foreach (var cap in new[] { line.start_, line.end_ })
            if (cap?.GetComponent<Image>() is { } img) img.color = seg.color.WithAlpha(0);
    }

    /// <summary>An accepted line: a touch stronger, so found words stand out from a line being drawn.</summary>
    public static void LineAccepted(LineBehavior line)
    {
        // Counted from LineAlpha, not from the current alpha, so a repeated call does not
        // strengthen the line further.
        if (line.line_?.GetComponent<Image>() is { } seg) seg.color = seg.color.WithAlpha(WS_GameManager.LineAlpha + 0.08f);
    }

    /// <summary>The chip of a found word, tinted with its line's colour.</summary>
    public static Color FoundChip(Color colour) => Theme.Card.Lerp(colour.WithAlpha(1), 0.14f);

    /// <summary>The text of a found word: its line's colour, darkened towards the text colour until it reads at 4.5:1 on its chip.</summary>
    public static Color FoundText(Color colour)
    {
        var chip = FoundChip(colour);
        var c = colour.WithAlpha(1);
        // Each step mixes from the original colour, not from the last result: step 3 is 30% text
        // colour. The loop stops at the first mix that reaches 4.5; step 10 is the text colour
        // itself, taken whatever its contrast.
        for (int step = 1; step <= 10 && WS_Colours.Contrast(c, chip) < 4.5f; step++) c = colour.WithAlpha(1).Lerp(Theme.Text, step / 10f);
        return c;
    }

    /// <summary>
    /// Recolours the chip, label and stroke and shows the check mark. The stroke's appearance is
    /// left to the entry's Found clip.
    /// </summary>
    public static void EntryFound(SceneObject entry, Color colour)
    {
        if (entry.GetChild(0).GetComponent<Image>() is { } chip) chip.color = FoundChip(colour);
        var text = FoundText(colour);
        if (entry.GetChild(0).GetComponent<TextLabel>() is { } label) label.color = text;
        if (entry.GetChild(1).GetComponent<Image>() is { } stroke) stroke.color = text;
        entry.Find("Check")?.SetActive(true);
    }

    /// <summary>Places the tiles where the grid layout will keep them (row by row, centred).</summary>
    public static void Arrange(GridLayout g)
    {
        var size = g.rectTransform.Size;
        int cols = Math.Max(1, g.columnCount), n = g.gameObject.ChildCount;
        // Rows round up: 10 tiles in 8 columns give 2 rows. With fewer tiles than columns only the
        // used ones count, so a single short row is centred, while a short last row stays aligned
        // left with those above.
        int rows = (n + cols - 1) / cols, usedCols = Math.Min(cols, n);
        float x0 = (size.X - usedCols * g.cellSize.X) / 2, y0 = (size.Y - rows * g.cellSize.Y) / 2;
        for (int i = 0; i < n; i++)
            g.gameObject.GetChild(i).RectTransform.TopLeft(x0 + i % cols * g.cellSize.X, y0 + i / cols * g.cellSize.Y, g.cellSize.X, g.cellSize.Y);
    }

    /// <summary>Word chips as wide as their words, in centred rows; the type shrinks until every row fits.</summary>
    public static void LayOutWords(SceneObject panel, List<SceneObject> entries, float fontSize)
    {
        var area = panel.RectTransform.Size;
        float size = fontSize;
        var widths = new float[entries.Count];
        List<List<int>> rows;
        while (true)
        {
            for (int i = 0; i < entries.Count; i++)
            {
                var label = entries[i].GetChild(0).GetComponent<TextLabel>()!;
                label.fontSize = size;
                // Each chip gets the full panel width before its text is measured, so a width from
                // an earlier layout plays no part.
                entries[i].RectTransform.TopLeft(0, 0, area.X, ChipHeight);
                widths[i] = MathF.Min(area.X, label.Layout.Width + 2 * ChipPadding);
            }
            rows = new List<List<int>> { new() };
            float x = 0;
            for (int i = 0; i < entries.Count; i++)
            {
                // A row takes its first chip without this test, so no row stays empty. In a width
                // of 984, three chips of 300 take 936 with gaps; a fourth would need 1254 and
                // starts a new row.
                if (rows[^1].Count > 0 && x + ChipGap + widths[i] > area.X)
                {
                    rows.Add(new List<int>());
                    x = 0;
                }
                x += (rows[^1].Count > 0 ? ChipGap : 0) + widths[i];
                rows[^1].Add(i);
            }
            // In a height of 342, three rows need 312 and fit, four need 422 and do not. Smaller
            // type narrows the chips, not their height, so it helps only by putting more on a row.
            // At 36 the loop ends even if the rows still overflow.
            if (rows.Count * (ChipHeight + ChipGap) - ChipGap <= area.Y || size <= 36) break;
            size = MathF.Max(36, size * 0.92f);
        }
        for (int r = 0; r < rows.Count; r++)
        {
            // Starting at minus one gap cancels the gap added after the last chip.
            float total = -ChipGap;
            foreach (int i in rows[r]) total += widths[i] + ChipGap;
            float x = (area.X - total) / 2, y = r * (ChipHeight + ChipGap);
            foreach (int i in rows[r])
            {
                entries[i].RectTransform.TopLeft(x, y, widths[i], ChipHeight);
                var label = entries[i].GetChild(0).GetComponent<TextLabel>()!;
                // The stroke reaches 8 units past the text on either side.
                entries[i].GetChild(1).RectTransform.At(0.5f, 0.5f, 0, 2, label.Layout.Width + 16, 8);
                x += widths[i] + ChipGap;
            }
        }
    }
}

/// <summary>Relative luminance, contrast and blending of colours, as the screen shows them (blended in sRGB).</summary>
public static class WS_Colours
{
    /// <summary>
    /// Undoes the sRGB encoding of one channel, in the range 0 to 1, since luminance is a weighted
    /// sum of linear light.
    /// </summary>
    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>
    /// The order of the colours does not matter: equal ones give 1, black and white 1.05 / 0.05 =
    /// 21. Alpha is ignored, so blend a translucent colour with Over first.
    /// </summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>A colour with its alpha drawn over an opaque one.</summary>
    public static Color Over(Color top, Color below) =>
        new(top.R * top.A + below.R * (1 - top.A), top.G * top.A + below.G * (1 - top.A), top.B * top.A + below.B * (1 - top.A), 1);
}
