namespace Vocabulo;

/// <summary>
/// The Word order game's chip metrics and row breaking: chips are <see cref="ChipSpacing"/> plus
/// <see cref="CharWidth"/> per character wide; slots break rows when the running width passes the row (≤ stays),
/// buttons when it reaches it (&lt; stays).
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

    /// <summary>The sentence row (from 1) that the last slot lands in.</summary>
    public static int LastSentenceRow(IEnumerable<float> widths)
    {
        int row = 1;
        double used = 0;
        foreach (float w in widths)
        {
            used += w;
            if (used <= RowWidth) continue;
            row++;
            used = w;
        }
        return row;
    }

    /// <summary>
    /// An upper bound of the button rows used over every order of the chips. In the greedy breaking each row
    /// but the last, with the first chip of the next row, reaches the row width; so a row and the next row's
    /// first chip together take at least a row, and each full row holds at least the row width minus the widest chip.
    /// </summary>
    public static int MaxButtonRows(IReadOnlyList<float> widths)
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
        long bound = widest >= RowWidth ? widths.Count + 1 : widths.Count;
        bound = Math.Min(bound, 2 * (long)Math.Floor(total / RowWidth) + 1);
        if (widest < RowWidth)
            bound = Math.Min(bound, 1 + (long)Math.Floor((total - narrowest) / (RowWidth - widest)));
        return (int)bound;
    }
}
