/*
 * Checks label markup at three levels: the runs that RichText parses, the pieces that a TextLabel
 * lays out and the link areas that answer clicks. The parser tests need no game; they turn the
 * runs into one compact string and compare it. The layout and link tests first create an empty
 * headless host, then a label in it, and read label.Layout, the recorded drawing or the clicks it
 * raises. Small builders make the label with a fixed position and top-left alignment, so that a
 * test varies only the text, the box or the size.
 */
namespace Vocabulo.Engine.Tests;

public class RichTextTests
{
    /// <summary>Runs written as "[b][#RRGGBBAA][s60][link:target]text", line breaks as "⏎", joined by " · ".</summary>
    private static string Describe(string source)
    {
        // Parse fills this list with the link targets, and a run's Link is an index into it,
        // negative for a run outside links. The lookup below therefore needs the very list that
        // was passed in.
        var links = new List<string>();
        var runs = RichText.Parse(source, links);
        return string.Join(" · ", runs.Select(r =>
        {
            if (r.LineBreak) return "⏎";
            var s = "";
            if (r.Bold) s += "[b]";
            // The channels are floats from 0 to 1. Rounding matters: 0x80 is 128/255, and
            // multiplying back may give 127.99999, which a bare cast would cut to 7F.
            if (r.Color is { } c) s += $"[#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}]";
            if (r.Size is { } z) s += $"[s{z}]";
            if (r.Link >= 0) s += $"[link:{links[r.Link]}]";
            return s + r.Text;
        }));
    }

    /// <summary>
    /// Spaces belong to the runs, so "a &lt;b&gt;bold&lt;/b&gt; c" gives "a ", "bold" and " c", and
    /// the expected text shows two spaces beside the dots. A colour of six digits gets alpha FF, a
    /// newline counts like a br tag, and a tag that is never closed holds to the end of the text.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("a <b>bold</b> c", "a  · [b]bold ·  c")]
    [InlineData("<color=#FF0000>red</color>", "[#FF0000FF]red")]
    [InlineData("<color=#00FF0080>half</color>", "[#00FF0080]half")]
    [InlineData("<color=blue>x</color><color=Orange>y</color>", "[#0000FFFF]x · [#FFA500FF]y")]
    [InlineData("<color=\"#102030\">q</color>", "[#102030FF]q")]
    [InlineData("<size=60>big</size> small", "[s60]big ·  small")]
    [InlineData("one<br>two\nthree", "one · ⏎ · two · ⏎ · three")]
    [InlineData("<link=\"help\">Help</link> me", "[link:help]Help ·  me")]
    [InlineData("<b><color=red>x</color>y</b>z", "[b][#FF0000FF]x · [b]y · z")]
    [InlineData("<b>never closed", "[b]never closed")]
    public void Markup_is_parsed_into_styled_runs(string source, string expected) =>
        Assert.Equal(expected, Describe(source));

    [Theory]
    [InlineData("<color=#XYZ>text")]
    [InlineData("<color=#12345>text")]
    [InlineData("<color=nocolour>text")]
    [InlineData("<b")]
    [InlineData("a < b")]
    [InlineData("a <b and c")]
    [InlineData("x</b>")]
    [InlineData("</color>y")]
    [InlineData("</link>")]
    [InlineData("<size=abc>z")]
    [InlineData("<size=-4>z")]
    [InlineData("<link=>x")]
    [InlineData("<unknown>w")]
    [InlineData("<>")]
    public void A_malformed_tag_shows_as_text(string source)
    {
        // Describe puts " · " between runs, so equality also proves that the rejected tag and the
        // text around it came back as one unstyled run.
        Assert.Equal(source, Describe(source));
        Assert.Equal(source, RichText.Strip(source));
    }

    /// <summary>
    /// The first bracket opens no tag, yet the parser must try again at the second one. The result
    /// is two runs, a plain "&lt;" and a bold "x".
    /// </summary>
    [Fact]
    public void A_stray_angle_bracket_before_a_tag_stays_text_and_the_tag_still_applies() =>
        Assert.Equal("< · [b]x", Describe("<<b>x</b>"));

    [Fact]
    public void Strip_keeps_the_text_and_line_breaks_without_markup() =>
        Assert.Equal("Hello world\nbye <3", RichText.Strip("<b>Hello</b> <color=#FF0000>world</color><br><size=20>bye</size> <3"));
}

public class TextLayoutTests
{
    /// <summary>
    /// Holds no markup and only single spaces, so the laid-out pieces joined in order must give
    /// exactly this string again.
    /// </summary>
    private const string Sentence = "The quick brown fox jumps over the lazy dog while the cat watches from the warm windowsill";

    private static TextLabel Label(string text, float width, float height = 600, float size = 46)
    {
        var o = new SceneObject("Label");
        o.RectTransform.TopLeft(100, 200, width, height);
        var label = o.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = size;
        label.alignment = TextAlign.TopLeft;
        return label;
    }

    /// <summary>
    /// Rebuilds the lines from the flat list of pieces: an equal rounded Y means the same line, a
    /// growing Y goes down the page, and X orders the pieces within a line. The tests that use it
    /// lay out a single font size, so pieces of one line share their Y.
    /// </summary>
    private static List<List<PlacedText>> Lines(TextLayout layout) =>
        layout.Pieces.GroupBy(p => MathF.Round(p.Y)).OrderBy(g => g.Key).Select(g => g.OrderBy(p => p.X).ToList()).ToList();

    [Theory]
    [InlineData(250f)]
    [InlineData(420f)]
    [InlineData(700f)]
    [InlineData(5000f)]
    public void Wrapping_keeps_every_line_within_the_box_and_the_words_in_order(float width)
    {
        using var host = TestGame.Empty();
        var label = Label(Sentence, width);
        var metrics = host.Backend.Fonts;
        var layout = label.Layout;

        var lines = Lines(layout);
        Assert.Equal(layout.LineCount, lines.Count);
        foreach (var line in lines)
        {
            var last = line[^1];
            // Piece positions count from the left edge of the box, so the label's own offset of
            // 100 does not enter. A line keeps the space it was broken at, which may hang over the
            // edge and is trimmed before measuring; the half unit absorbs rounding.
            Assert.True(last.X + metrics.MeasureWidth(last.Text.TrimEnd(), last.Size, last.Font) <= width + 0.5f, $"a line overflows {width}");
        }
        Assert.Equal(Sentence, string.Join("", lines.SelectMany(l => l).Select(p => p.Text)));
        if (width < 5000) Assert.True(layout.LineCount > 1);
        else Assert.Equal(1, layout.LineCount);
        Assert.False(layout.Overflows);
    }

    [Fact]
    public void Without_wrapping_the_text_stays_on_one_line_and_overflows()
    {
        using var host = TestGame.Empty();
        var label = Label(Sentence, 300);
        label.wrap = false;
        Assert.Equal(1, label.Layout.LineCount);
        Assert.True(label.Layout.Overflows);
    }

    /// <summary>
    /// The roomy label starts at 46 and must end between 20 and 45, so it has to shrink and still
    /// fit. The cramped one holds three sentences in 300 by 100, too much even at 20, so its size
    /// must stop exactly at the minimum.
    /// </summary>
    [Fact]
    public void Best_fit_shrinks_the_size_until_the_text_fits_but_not_below_the_minimum()
    {
        using var host = TestGame.Empty();
        var roomy = Label(Sentence, 500, height: 200);
        roomy.minFontSize = 20;
        var cramped = Label(Sentence + " " + Sentence + " " + Sentence, 300, height: 100);
        cramped.minFontSize = 20;

        Assert.InRange(roomy.Layout.FontSize, 20, 45);
        Assert.False(roomy.Layout.Overflows);
        Assert.Equal(20, cramped.Layout.FontSize);
    }

    [Fact]
    public void Best_fit_shrinks_sizes_given_by_tags_in_proportion()
    {
        using var host = TestGame.Empty();
        var label = Label("She needs <size=180>charging</size> now, before the long trip", 600, height: 260);
        label.fontSize = 46;
        label.minFontSize = 20;
        var layout = label.Layout;
        Assert.False(layout.Overflows);
        var big = layout.Pieces.Single(p => p.Text.StartsWith("charging"));
        var small = layout.Pieces.First(p => p.Text.StartsWith("She"));
        // Both sizes are scaled by one factor, so their ratio stays 180/46, about 3.913. If the
        // label shrank to 23, the tagged word would have to be 90.
        Assert.Equal(180f / 46f, big.Size / small.Size, 3);
    }

    /// <summary>
    /// The long word is wider than 200 at size 46. It is neither cut nor left beside "a", and "b"
    /// starts afresh below it; each line keeps the space that ended it.
    /// </summary>
    [Fact]
    public void A_word_longer_than_the_box_gets_a_line_of_its_own()
    {
        using var host = TestGame.Empty();
        var layout = Label("a Supercalifragilisticexpialidocious b", 200).Layout;
        Assert.Equal(["a ", "Supercalifragilisticexpialidocious ", "b"], Lines(layout).Select(l => string.Concat(l.Select(p => p.Text))));
    }

    [Fact]
    public void A_word_split_by_markup_wraps_as_one_word()
    {
        using var host = TestGame.Empty();
        var metrics = host.Backend.Fonts;
        float first = metrics.MeasureWidth("aaaa ", 46, Font.Regular);
        float whole = first + metrics.MeasureWidth("bbcc", 46, Font.Regular);
        // The box ends halfway between the width of "aaaa " and that of the whole text. With
        // widths of 100 and 180 it would be 140: the first word fits, both do not. The only
        // permitted break is the space, not the change of colour inside "bbcc".
        var layout = Label("aaaa bb<color=red>cc</color>", (first + whole) / 2).Layout;

        Assert.Equal(["aaaa ", "bbcc"], Lines(layout).Select(l => string.Concat(l.Select(p => p.Text))));
    }

    [Fact]
    public void Styles_reach_the_laid_out_pieces()
    {
        using var host = TestGame.Empty();
        var layout = Label("plain <b>bold</b> <color=#00FF00>green</color> <size=92>big</size>", 2000).Layout;
        // Pieces made only of spaces are left out, because they would share the empty key after
        // trimming and ToDictionary throws on a duplicate.
        var byText = layout.Pieces.Where(p => p.Text.Trim().Length > 0).ToDictionary(p => p.Text.TrimEnd());

        Assert.False(byText["plain"].Font.Bold);
        Assert.True(byText["bold"].Font.Bold);
        Assert.Equal(Color.Hex("#00FF00"), byText["green"].Color);
        // Null means that no tag gave the piece a colour.
        Assert.Null(byText["plain"].Color);
        Assert.Equal(92f, byText["big"].Size);
        Assert.Equal(46f, byText["plain"].Size);
        Assert.True(byText["bold"].X > byText["plain"].X);
    }

    [Fact]
    public void A_line_break_starts_a_new_line_below()
    {
        using var host = TestGame.Empty();
        var layout = Label("first<br>second", 2000).Layout;
        Assert.Equal(2, layout.LineCount);
        var first = layout.Pieces.Single(p => p.Text == "first");
        var second = layout.Pieces.Single(p => p.Text == "second");
        Assert.Equal(first.X, second.X);
        // The lines must lie at least one font size apart, 46 here, so that they do not overlap.
        Assert.True(second.Y >= first.Y + 46);
    }

    /// <summary>
    /// The layout is read after a first frame and before each change, so a layout kept from that
    /// frame would still show the regular font or the wrapped lines and fail the test.
    /// </summary>
    [Fact]
    public void Changing_bold_or_wrap_after_a_frame_lays_the_text_out_again()
    {
        using var host = TestGame.Empty();
        var label = Label(Sentence, 400);
        host.Step();
        Assert.False(label.Layout.Pieces[0].Font.Bold);
        int wrapped = label.Layout.LineCount;

        label.bold = true;
        host.Step();
        Assert.True(label.Layout.Pieces[0].Font.Bold);

        label.wrap = false;
        host.Step();
        Assert.True(wrapped > 1);
        Assert.Equal(1, label.Layout.LineCount);
    }

    [Fact]
    public void A_malformed_tag_is_drawn_as_text()
    {
        using var host = TestGame.Empty();
        Label("<color=#XYZ>odd a < b", 2000);
        host.Backend.Recorder.RecordTexts = true;
        host.Step();
        // Text reaches the backend word by word without the spaces, and the broken tag forms one
        // word with the "odd" that follows it.
        Assert.Equal(["<color=#XYZ>odd", "a", "<", "b"], host.Backend.Recorder.Texts);
    }
}

public class TextLinkTests
{
    private const string Markup = "Read the <link=\"terms\">terms</link> and the <link=\"privacy\">privacy policy of this app</link> today.";

    /// <summary>
    /// At the default width the second link has to wrap, which the area test relies on. Clicked
    /// collects the raised targets in order, so a target raised twice would show up as a second
    /// entry.
    /// </summary>
    private static (TextLabel Label, List<string> Clicked) Build(float width = 520)
    {
        var o = new SceneObject("Legal");
        o.RectTransform.TopLeft(200, 300, width, 500);
        var label = o.AddComponent<TextLabel>();
        label.text = Markup;
        label.alignment = TextAlign.TopLeft;
        var clicked = new List<string>();
        label.LinkClicked += clicked.Add;
        return (label, clicked);
    }

    [Fact]
    public void Each_link_has_areas_on_the_label_that_answer_its_target()
    {
        using var host = TestGame.Empty();
        var (label, _) = Build();
        host.Step();

        var terms = label.LinkWorldAreas("terms");
        var privacy = label.LinkWorldAreas("privacy");
        Assert.Single(terms);
        Assert.True(privacy.Count >= 2, "the long link should wrap over two lines");
        var box = label.rectTransform.WorldRect;
        foreach (var a in terms.Concat(privacy))
        {
            Assert.True(a.X >= box.X - 0.5f && a.Right <= box.Right + 0.5f && a.Y >= box.Y - 0.5f);
            // Terms has a single area, checked above, so comparing with terms[0] is enough to tell
            // which target the centre of an area must answer.
            Assert.Equal(a == terms[0] ? "terms" : "privacy", label.LinkAt(a.Center));
        }
        Assert.Null(label.LinkAt(new Vector2(box.X + 5, terms[0].Center.Y))); // "Read"
        Assert.Null(label.LinkAt(new Vector2(box.X - 50, terms[0].Center.Y)));
        // An unknown target gives an empty list, not null or an exception.
        Assert.Empty(label.LinkWorldAreas("nothing"));
    }

    /// <summary>
    /// The button behind fills the screen and is created before the label, so a click that the
    /// label does not take lands on it. Its counter thus tells a link click, which must stop at the
    /// label, from a click on plain text, which must pass through.
    /// </summary>
    [Fact]
    public void Clicking_a_link_raises_its_target_once_and_plain_text_lets_the_click_through()
    {
        using var host = TestGame.Empty();
        var behind = TestGame.Box("Behind", 0, 0, 1080, 1920);
        int behindClicks = 0;
        behind.AddComponent<Button>().onClick += () => behindClicks++;
        var (label, clicked) = Build();
        host.Step();

        var privacy = label.LinkWorldAreas("privacy");
        // Presses the last area, the part of the link on its lower line, so a wrapped link has to
        // answer beyond its first line too.
        TestGame.Press(host, privacy[^1].Center);
        Assert.Equal(["privacy"], clicked);
        Assert.Equal(0, behindClicks);

        TestGame.Press(host, new Vector2(label.rectTransform.WorldRect.X + 5, label.LinkWorldAreas("terms")[0].Center.Y));
        Assert.Equal(["privacy"], clicked);
        Assert.Equal(1, behindClicks);
    }
}
