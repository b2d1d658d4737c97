using System.Globalization;
using System.Text;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>
/// A text box of a game screen as the content check measures it: the label's size, font size, smallest best-fit
/// size, weight, wrapping and line spacing. The values are those the screens' builders give their labels.
/// </summary>
public sealed record TextBox(string Name, float Width, float Height, float Size, float MinSize, bool Bold, bool Wrap, float LineSpacing = 1f)
{
    /// <summary>The Definitions card: the definition between two coloured quotation marks.</summary>
    public static readonly TextBox Definition = new("the definition card", 872, 490, 58, 34, true, true, 1.1f);
    /// <summary>The Use of English card: the sentence, its gap filled with the answer at the sentence's size once answered.</summary>
    public static readonly TextBox GapSentence = new("the sentence card", 872, 490, 60, 34, false, true, 1.1f);
    /// <summary>The label of an option button of both multiple-choice games.</summary>
    public static readonly TextBox Option = new("its option button", 764, 160, 52, 32, true, true);
    /// <summary>The word or sentence of the puzzle result card.</summary>
    public static readonly TextBox ResultWord = new("the result card", 904, 300, 72, 30, true, true);
    /// <summary>Hangman's hint: the subject of the word, on one line.</summary>
    public static readonly TextBox HangmanHint = new("the Hangman hint", 604, 104, 50, 30, true, false);

    private Font Regular => Bold ? Font.BoldFace : Font.Regular;

    /// <summary>
    /// Whether the markup fits at the label's smallest size, laid out as the label lays it out. A text whose letters
    /// alone are wider than every line of the box together is refused after measuring only as much of it as that
    /// takes, so a megabyte of text costs no more than a line of it.
    /// </summary>
    public bool Fits(string markup, IFontMetrics metrics)
    {
        // most texts: plain, and on one line at the full size
        if (markup.AsSpan().IndexOfAny('<', '\n') < 0 && markup.Length < 200
            && metrics.LineHeight(Size, Regular) * LineSpacing <= Height + 0.5f
            && metrics.MeasureWidth(markup.AsSpan().TrimEnd(' '), Size, Regular) <= Width + 0.5f)
        {
            return true;
        }

        float size = MinSize > 0 ? MinSize : Size;
        float lineHeight = metrics.LineHeight(size, Regular) * LineSpacing;
        int lines = Wrap ? Math.Max(1, (int)((Height + 0.5f) / lineHeight)) : 1;
        double room = (double)(Width + 0.5f) * lines;
        double used = 0;
        // letters other than spaces and markup: a lower bound of the width that every layout needs
        bool inTag = false;
        for (int i = 0; i < markup.Length;)
        {
            int start = i;
            while (i < markup.Length && i - start < 64)
            {
                char c = markup[i];
                if (c == '<')
                {
                    inTag = true;
                }
                else if (c == '>' && inTag) { inTag = false; start = i + 1; }
                else if (c == ' ' && !inTag)
                {
                    used += metrics.MeasureWidth(markup.AsSpan(start, i - start), size, Regular);
                    start = i + 1;
                }
                i++;
            }
            if (!inTag && i > start) used += metrics.MeasureWidth(markup.AsSpan(start, i - start), size, Regular);
            if (used > room) return false;
        }
        var layout = TextLayout.Build(markup, size, Regular, Font.BoldFace, Width, Height, TextAlign.Center, Wrap, metrics,
            LineSpacing, MinSize > 0 ? MinSize / Size : 1f);
        return !layout.Overflows;
    }
}

/// <summary>The content check's word rules: spelling variety and quoting.</summary>
public static class ContentRules
{
    /// <summary>The most of an offending text a problem line quotes.</summary>
    public const int QuoteLength = 80;

    /// <summary>A text for a problem line: at most <see cref="QuoteLength"/> characters, cut with "…".</summary>
    public static string Quote(string text)
    {
        if (text.Length <= QuoteLength) return text;
        int cut = QuoteLength - 1;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut] + "…";
    }

    /// <summary>American "-or" spellings of British "-our" words, with the endings they take.</summary>
    private static readonly string[] OurStems =
    [
        "color", "favor", "honor", "humor", "labor", "neighbor", "behavior", "flavor", "harbor", "rumor", "savior",
        "odor", "vapor", "armor", "endeavor", "glamor", "parlor", "valor", "vigor", "splendor",
    ];
    private static readonly string[] OurEndings = ["", "s", "ed", "ing", "ful", "fully", "less", "ite", "ites", "able", "ably", "hood", "hoods", "er", "ers", "al", "ism"];

    /// <summary>American spellings whose British form differs in the stem, with the endings they take.</summary>
    private static readonly (string American, string British)[] Stems =
    [
        ("center", "centre"), ("theater", "theatre"), ("liter", "litre"), ("fiber", "fibre"), ("somber", "sombre"),
        ("meager", "meagre"), ("caliber", "calibre"), ("kilometer", "kilometre"), ("centimeter", "centimetre"),
        ("millimeter", "millimetre"), ("gray", "grey"), ("jewelry", "jewellery"), ("catalog", "catalogue"),
        ("dialog", "dialogue"), ("analog", "analogue"), ("defense", "defence"), ("offense", "offence"),
        ("pretense", "pretence"), ("pajama", "pyjama"), ("aluminum", "aluminium"), ("airplane", "aeroplane"),
        ("mustache", "moustache"), ("skeptic", "sceptic"), ("plow", "plough"), ("cozy", "cosy"), ("donut", "doughnut"),
        ("mom", "mum"), ("vacation", "holiday"), ("fulfill", "fulfil"), ("enroll", "enrol"),
        ("installment", "instalment"), ("sidewalk", "pavement"), ("gasoline", "petrol"),
        ("analyz", "analys"), ("paralyz", "paralys"), ("catalyz", "catalys"),
    ];
    private static readonly string[] StemEndings = ["", "s", "es", "e", "ed", "ing", "er", "ers", "est", "al", "ally", "ism", "less"];

    /// <summary>Single forms: inflections that double a letter in British spelling, and words with no ending.</summary>
    private static readonly (string American, string British)[] Forms =
    [
        ("traveled", "travelled"), ("traveling", "travelling"), ("traveler", "traveller"), ("travelers", "travellers"),
        ("canceled", "cancelled"), ("canceling", "cancelling"), ("labeled", "labelled"), ("labeling", "labelling"),
        ("modeled", "modelled"), ("modeling", "modelling"), ("fueled", "fuelled"), ("fueling", "fuelling"),
        ("leveled", "levelled"), ("leveling", "levelling"), ("quarreled", "quarrelled"), ("signaled", "signalled"),
        ("counselor", "counsellor"), ("jeweler", "jeweller"), ("marvelous", "marvellous"), ("woolen", "woollen"),
        ("dialed", "dialled"), ("totaled", "totalled"), ("fulfillment", "fulfilment"), ("enrollment", "enrolment"),
        ("practicing", "practising"), ("practiced", "practised"), ("centered", "centred"), ("centering", "centring"),
        ("math", "maths"), ("gotten", "got"), ("tires", "tyres"), ("checkbook", "chequebook"),
    ];

    private static readonly Dictionary<string, string> American = BuildAmerican();
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> AmericanLookup =
        American.GetAlternateLookup<ReadOnlySpan<char>>();

    private static Dictionary<string, string> BuildAmerican()
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var am in OurStems)
            foreach (var e in OurEndings) map.TryAdd(am + e, am[..^2] + "our" + e);
        foreach (var (am, br) in Stems)
        {
            foreach (var e in StemEndings)
            {
                // the -yze stems take only endings that start with a vowel
                if (!am.EndsWith('z') || (e.Length > 0 && "aei".Contains(e[0])))
                    map.TryAdd(am + e, br.EndsWith('e') && e.StartsWith('e') ? br + e[1..] : br + e);
            }
        }

        foreach (var (am, br) in Forms) map[am] = br;
        // English words that a stem and an ending happen to spell
        foreach (var word in (string[])["literal", "literally", "literals"]) map.Remove(word);
        return map;
    }

    /// <summary>The American words of a text with their British forms, first to last, each once.</summary>
    public static List<(string American, string British)> AmericanWords(string text)
    {
        List<(string, string)>? found = null;
        int i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && !char.IsLetter(text[i])) i++;
            int start = i;
            while (i < text.Length && char.IsLetter(text[i])) i++;
            if (i - start < 3 || i - start > 20) continue;
            var word = text.AsSpan(start, i - start);
            if (AmericanLookup.TryGetValue(word, out var british))
            {
                found ??= new();
                string w = word.ToString();
                if (!found.Exists(f => f.Item1.Equals(w, StringComparison.OrdinalIgnoreCase))) found.Add((w, Cased(w, british)));
            }
        }
        return found ?? [];
    }

    /// <summary>The British form in the case of the American one (WORD, Word, word).</summary>
    private static string Cased(string like, string british)
    {
        if (like.All(c => !char.IsLetter(c) || char.IsUpper(c))) return british.ToUpperInvariant();
        if (char.IsUpper(like[0])) return char.ToUpperInvariant(british[0]) + british[1..];
        return british;
    }

    /// <summary>
    /// The characters of a text that the font cannot draw (shown as "?"), each once, at most four; control
    /// characters other than the tab count too.
    /// </summary>
    public static List<int> Undrawable(string text, Func<int, bool> canDraw)
    {
        List<int>? found = null;
        for (int i = 0; i < text.Length;)
        {
            char c = text[i];
            if (c >= ' ' && c < 0x7F) { i++; continue; }
            int cp;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(c, text[i + 1]); i += 2; }
            else { cp = c; i++; }
            if (char.IsControl(c) || canDraw(cp)) continue; // control characters have a rule of their own
            found ??= new();
            if (!found.Contains(cp)) found.Add(cp);
            if (found.Count == 4) break;
        }
        return found ?? [];
    }

    /// <summary>A character for a problem line: itself (unless invisible) and its code, as "Ж" (U+0416).</summary>
    public static string Describe(int codepoint)
    {
        string code = "U+" + codepoint.ToString("X4", CultureInfo.InvariantCulture);
        var category = CharUnicodeInfo.GetUnicodeCategory(codepoint);
        bool visible = category is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.PrivateUse);
        return visible ? $"\"{char.ConvertFromUtf32(codepoint)}\" ({code})" : code;
    }

    /// <summary>A sentence compared across games: case, spacing and the closing punctuation do not count.</summary>
    public static string SentenceKey(string sentence)
    {
        var sb = new StringBuilder(sentence.Length);
        bool space = false;
        foreach (char c in sentence.Trim())
        {
            if (char.IsWhiteSpace(c)) { space = true; continue; }
            if (space && sb.Length > 0) sb.Append(' ');
            space = false;
            sb.Append(char.ToLowerInvariant(c));
        }
        while (sb.Length > 0 && sb[^1] is '.' or '!' or '?' or ' ') sb.Length--;
        return sb.ToString();
    }
}
