namespace Vocabulo;

/// <summary>
/// The Word order game's chip metrics and row breaking: chips are <see cref="ChipSpacing"/> plus
/// <see cref="CharWidth"/> per character wide; slots break rows when the running width passes the row (≤ stays),
/// buttons when it reaches it (&lt; stays). The game and the content check both judge a sentence here.
/// </summary>
public static class WordOrderLayout
{
    public const float RowWidth = 984f;
    public const float CharWidth = 30f;
    public const float ChipSpacing = 60f;
    public const int SentenceRows = 5;
    public const int ButtonRows = 5;

    /// <summary>The words of a sentence: the pieces between white-space characters, empty pieces included.</summary>
    public static string[] Words(string line) => line.Split((char[]?)null);

    public static float ChipWidth(string word) => ChipSpacing + CharWidth * word.Length;

    /// <summary>
    /// Greedy row breaking of chips in order: a chip stays in the current row while the running width is at most
    /// the row width (<paramref name="keepExactFit"/>, the slots) or below it (the buttons); otherwise it starts the
    /// next row. Returns the row of each chip, counted from 0.
    /// </summary>
    public static int[] BreakRows(IReadOnlyList<float> widths, float rowWidth, bool keepExactFit)
    {
        var rows = new int[widths.Count];
        int row = 0;
        double used = 0;
        for (int i = 0; i < widths.Count; i++)
        {
            used += widths[i];
            if (!(keepExactFit ? used <= rowWidth : used < rowWidth))
            {
                row++;
                used = widths[i];
            }
            rows[i] = row;
        }
        return rows;
    }

    /// <summary>The sentence row (from 1) that the last slot lands in.</summary>
    public static int LastSentenceRow(IEnumerable<float> widths) => LastSentenceRow(widths.ToList(), RowWidth);

    public static int LastSentenceRow(IReadOnlyList<float> widths, float rowWidth)
    {
        var rows = BreakRows(widths, rowWidth, keepExactFit: true);
        return rows.Length == 0 ? 1 : rows[^1] + 1;
    }

    /// <summary>
    /// An upper bound of the button rows used over every order of the chips. In the greedy breaking each row
    /// but the last, with the first chip of the next row, reaches the row width; so a row and the next row's
    /// first chip together take at least a row, and each full row holds at least the row width minus the widest chip.
    /// </summary>
    public static int MaxButtonRows(IReadOnlyList<float> widths) => MaxButtonRows(widths, RowWidth);

    public static int MaxButtonRows(IReadOnlyList<float> widths, float rowWidth)
    {
        if (widths.Count == 0) return 0;
        double total = 0, widest = 0, narrowest = double.MaxValue;
        foreach (float w in widths)
        {
            total += w;
            widest = Math.Max(widest, w);
            narrowest = Math.Min(narrowest, w);
        }
        // a first chip as wide as the row leaves row 0 empty
        long bound = widest >= rowWidth ? widths.Count + 1 : widths.Count;
        bound = Math.Min(bound, 2 * (long)Math.Floor(total / rowWidth) + 1);
        if (widest < rowWidth)
            bound = Math.Min(bound, 1 + (long)Math.Floor((total - narrowest) / (rowWidth - widest)));
        return (int)bound;
    }

    /// <summary>
    /// Why chips of these widths cannot be laid out in the rows there are, one reason a line; empty when they fit.
    /// Holds for every shuffle of the buttons.
    /// </summary>
    public static List<string> Problems(IReadOnlyList<float> widths, float rowWidth = RowWidth, int sentenceRows = SentenceRows, int buttonRows = ButtonRows)
    {
        var problems = new List<string>();
        int rows = LastSentenceRow(widths, rowWidth);
        if (rows > sentenceRows)
            problems.Add($"too long for the sentence: its slots need {rows} rows (the game has {sentenceRows})");
        double total = widths.Sum(w => (double)w), budget = (buttonRows - 1) * (double)rowWidth;
        int worst = MaxButtonRows(widths, rowWidth);
        if (total > budget || worst > buttonRows)
        {
            problems.Add($"too long for the buttons: chips {total:0} wide in all (at most {budget:0}), "
                + $"up to {worst} rows in a bad shuffle (the game has {buttonRows})");
        }

        float widest = widths.Count == 0 ? 0 : widths.Max();
        if (widest > rowWidth)
            problems.Add($"a word wider than a row: its chip is {widest:0} wide (the row {rowWidth:0})");
        return problems;
    }
}
