/*
 * Turns marked-up text into positioned pieces that a label can draw and hit-test. RichText.Parse
 * cuts the source into runs of constant style and explicit breaks, collecting link targets in a
 * list that the runs index. TextLayout.Build splits those runs into words, gathers them into
 * lines, and only then shifts the lines by the alignment, since that needs the finished widths and
 * the total height. TextLabel calls Build again at smaller sizes while Overflows is set, and uses
 * LinkAreas to find the link under a point.
 */
using System.Globalization;
using System.Text;

namespace Vocabulo.Engine;

/// <summary>One styled piece of marked-up text.</summary>
public readonly record struct TextRun(string Text, bool Bold, Color? Color, float? Size, int Link, bool LineBreak);

/// <summary>Parses inline markup: &lt;b&gt;, &lt;color=…&gt;, &lt;size=N&gt;, &lt;br&gt;, &lt;link="target"&gt;. A malformed tag stays as text.</summary>
public static class RichText
{
    /// <summary>
    /// Appends to links, and each run's Link is an index into that list, or -1 outside a link. A
    /// style that is not closed lasts to the end of the text.
    /// </summary>
    public static List<TextRun> Parse(string source, List<string> links)
    {
        var runs = new List<TextRun>();
        var text = new StringBuilder();
        // A count rather than a flag, so in nested bold the inner closing tag does not end the
        // outer one.
        var boldStack = 0;
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var linkStack = new Stack<int>();

        // A run takes the style in force when it is flushed, so this must be called before any
        // style changes.
        void Flush()
        {
            if (text.Length == 0) return;
            runs.Add(new TextRun(text.ToString(), boldStack > 0, colors.Count > 0 ? colors.Peek() : null,
                sizes.Count > 0 ? sizes.Peek() : null, linkStack.Count > 0 ? linkStack.Peek() : -1, false));
            text.Clear();
        }

        // where the next '>' and '<' stand, found once and reused until passed: a text of many '<' and no '>'
        // must not search the rest of the text at every '<'
        int close = -1, open = -1;
        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '<')
            {
                // -1 means not searched yet and int.MaxValue means none left. A new search runs
                // only when the known position is no longer ahead of i.
                if (close != int.MaxValue && close <= i) close = source.IndexOf('>', i + 1) is var c && c < 0 ? int.MaxValue : c;
                if (open != int.MaxValue && open <= i) open = source.IndexOf('<', i + 1) is var o && o < 0 ? int.MaxValue : o;
                int end = close == int.MaxValue ? -1 : close;
                int nextOpen = open == int.MaxValue ? -1 : open;
                // A tag counts only if its '>' comes before the next '<'. In "a < b <b>" the first
                // '<' is therefore plain text and the second opens a tag. A refused tag falls
                // through and is added character by character.
                if (end > 0 && (nextOpen < 0 || nextOpen > end))
                {
                    var tag = source.AsSpan(i + 1, end - i - 1);
                    if (TryApplyTag(tag, ref boldStack, colors, sizes, linkStack, links, Flush, runs))
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }
            if (ch == '\n')
            {
                Flush();
                runs.Add(new TextRun("", false, null, null, -1, true));
                i++;
                continue;
            }
            // Dropping '\r' makes "\r\n" a single break.
            if (ch != '\r') text.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>
    /// Returns false before touching any state, so the caller can keep the tag as text. Names match
    /// exactly, including case. Each style has its own stack, so tags may close in a different
    /// order from the one they were opened in.
    /// </summary>
    private static bool TryApplyTag(ReadOnlySpan<char> tag, ref int bold, Stack<Color> colors, Stack<float> sizes,
        Stack<int> linkStack, List<string> links, Action flush, List<TextRun> runs)
    {
        if (tag.SequenceEqual("b")) { flush(); bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold == 0) return false; flush(); bold--; return true; }
        if (tag.SequenceEqual("br") || tag.SequenceEqual("br/") || tag.SequenceEqual("br /"))
        {
            flush();
            runs.Add(new TextRun("", false, null, null, -1, true));
            return true;
        }
        if (tag.SequenceEqual("/color")) { if (colors.Count == 0) return false; flush(); colors.Pop(); return true; }
        if (tag.SequenceEqual("/size")) { if (sizes.Count == 0) return false; flush(); sizes.Pop(); return true; }
        if (tag.SequenceEqual("/link")) { if (linkStack.Count == 0) return false; flush(); linkStack.Pop(); return true; }
        if (tag.StartsWith("color="))
        {
            var v = Unquote(tag[6..]);
            if (!Color.TryParse(v.ToString(), out var c)) return false;
            flush(); colors.Push(c); return true;
        }
        if (tag.StartsWith("size="))
        {
            var v = Unquote(tag[5..]);
            // Zero, negative sizes and sizes above 1000 are refused. The invariant culture keeps
            // "1.5" readable whatever the system's decimal sign.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0 || s > 1000) return false;
            flush(); sizes.Push(s); return true;
        }
        if (tag.StartsWith("link="))
        {
            var v = Unquote(tag[5..]);
            if (v.Length == 0) return false;
            flush();
            links.Add(v.ToString());
            // The index of the target just added. The same target used twice gets two entries.
            linkStack.Push(links.Count - 1);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Removes one pair of matching quotes. The length check stops a lone quote from being taken as
    /// both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string source)
    {
        // Breaks come back as "\n", and malformed tags remain because Parse keeps them as text.
        var sb = new StringBuilder();
        foreach (var r in Parse(source, new List<string>()))
            sb.Append(r.LineBreak ? "\n" : r.Text);
        return sb.ToString();
    }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A laid-out piece of text at a position relative to the label's top-left corner.</summary>
public readonly record struct PlacedText(string Text, float X, float Y, float Size, Font Font, Color? Color, int Link, float Width);

/// <summary>Lines of runs broken to a width.</summary>
public sealed class TextLayout
{
    public readonly List<PlacedText> Pieces = new();
    public readonly List<string> Links = new();
    public float Width, Height;
    /// <summary>
    /// The base size given to Build, not the sizes set by tags.
    /// </summary>
    public float FontSize;
    public int LineCount;
    public bool Overflows;

    /// <summary>Lays the markup out in a box; wrapping breaks at spaces, and a word wider than the box gets a line of its own.</summary>
    public static TextLayout Build(string source, float size, Font regular, Font bold, float boxWidth, float boxHeight,
        TextAlign align, bool wrap, IFontMetrics metrics, float lineSpacing = 1f, float tagScale = 1f)
    {
        var layout = new TextLayout { FontSize = size };
        var runs = RichText.Parse(source, layout.Links);
        var lines = new List<List<PlacedText>>();
        var lineHeights = new List<float>();
        var current = new List<PlacedText>();
        float x = 0, lineMax = 0;

        void NewLine(float minHeight)
        {
            // The minimum height applies only to a line with no pieces, so a blank line still
            // takes up space.
            if (lineMax <= 0) lineMax = minHeight;
            lines.Add(current);
            lineHeights.Add(lineMax);
            current = new List<PlacedText>();
            x = 0; lineMax = 0;
        }

        float HeightOf(PlacedText p) => metrics.LineHeight(p.Size, p.Font) * lineSpacing;

        // Breaks the line; the start of a word split by markup moves down with it, unless it fills the line alone.
        void BreakBefore(bool atSpace)
        {
            // Steps back over pieces that do not end in a space, as they belong to the word being
            // broken. With "ab " and "c" placed and a bold "d" that does not fit, "c" moves down
            // to join it. When that would take the whole line, nothing is carried.
            int from = current.Count;
            if (!atSpace)
                while (from > 0 && !current[from - 1].Text.EndsWith(' ')) from--;
            if (from == 0) from = current.Count;
            var carried = current.GetRange(from, current.Count - from);
            current.RemoveRange(from, carried.Count);
            // Measured again because a carried piece may have been the tallest.
            lineMax = 0;
            foreach (var p in current) lineMax = MathF.Max(lineMax, HeightOf(p));
            NewLine(0);
            foreach (var p in carried)
            {
                current.Add(p with { X = x });
                x += p.Width;
                lineMax = MathF.Max(lineMax, HeightOf(p));
            }
        }

        foreach (var run in runs)
        {
            // The base size arrives already scaled, but tag sizes do not. When TextLabel shrinks
            // 40 to 30 it passes 0.75, so a tagged 20 becomes 15.
            float s = run.Size is { } tagged ? tagged * tagScale : size;
            var font = run.Bold ? bold : regular;
            if (run.LineBreak) { NewLine(metrics.LineHeight(size, regular) * lineSpacing); continue; }
            float lh = metrics.LineHeight(s, font) * lineSpacing;
            // split into words keeping the spaces with the word before
            int start = 0;
            var t = run.Text;
            while (start < t.Length)
            {
                int end = start;
                while (end < t.Length && t[end] != ' ') end++;
                while (end < t.Length && t[end] == ' ') end++;
                var word = t.Substring(start, end - start);
                float w = metrics.MeasureWidth(word, s, font);
                float wTrim = metrics.MeasureWidth(word.AsSpan().TrimEnd(' '), s, font);
                // Trailing spaces may hang over the edge, so only the trimmed width has to fit.
                // The x > 0 test keeps an overlong first word from leaving an empty line above it,
                // and the half unit absorbs rounding.
                if (wrap && x > 0 && x + wTrim > boxWidth + 0.5f) BreakBefore(word[0] == ' ');
                current.Add(new PlacedText(word, x, 0, s, font, run.Color, run.Link, w));
                x += w;
                lineMax = MathF.Max(lineMax, lh);
                start = end;
            }
        }
        // Empty text still yields one line, while a final line break adds no extra one.
        if (current.Count > 0 || lines.Count == 0) NewLine(metrics.LineHeight(size, regular) * lineSpacing);

        float totalH = 0;
        foreach (var h in lineHeights) totalH += h;
        // Goes negative when the text is taller than the box: 140 centred in 100 starts at -20 and
        // spills out equally at both ends.
        float y0 = align switch
        {
            TextAlign.Left or TextAlign.Center or TextAlign.Right => (boxHeight - totalH) / 2,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => boxHeight - totalH,
            _ => 0,
        };
        float y = y0, maxW = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float lw = 0;
            if (line.Count > 0)
            {
                // Trailing spaces are left out of the line's width, otherwise centred and
                // right-aligned lines would sit too far left.
                var last = line[^1];
                lw = last.X + metrics.MeasureWidth(last.Text.AsSpan().TrimEnd(' '), last.Size, last.Font);
            }
            maxW = MathF.Max(maxW, lw);
            float x0 = align switch
            {
                TextAlign.Top or TextAlign.Center or TextAlign.Bottom => (boxWidth - lw) / 2,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => boxWidth - lw,
                _ => 0,
            };
            float h = lineHeights[li];
            foreach (var p in line)
            {
                // align each piece to the baseline of its line
                float pieceH = metrics.LineHeight(p.Size, p.Font) * lineSpacing;
                layout.Pieces.Add(p with { X = p.X + x0, Y = y + (h - pieceH) * 0.8f });
            }
            y += h;
        }
        layout.Width = maxW;
        layout.Height = totalH;
        layout.LineCount = lines.Count;
        // Uses the same half-unit tolerance as wrapping, so a line that was allowed to fit is not
        // reported as too wide.
        layout.Overflows = maxW > boxWidth + 0.5f || totalH > boxHeight + 0.5f;
        return layout;
    }

    /// <summary>The areas of a link's pieces, relative to the label's top-left corner.</summary>
    public IEnumerable<RectF> LinkAreas(int link, IFontMetrics metrics, float lineSpacing = 1f)
    {
        // Gives one area per piece, so a link of several words or lines has several. Widths
        // include trailing spaces, which leaves no gaps between the words of a link.
        foreach (var p in Pieces)
        {
            if (p.Link == link)
                yield return new RectF(p.X, p.Y, p.Width, metrics.LineHeight(p.Size, p.Font) * lineSpacing);
        }
    }
}
