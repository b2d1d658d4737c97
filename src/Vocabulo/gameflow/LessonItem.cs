namespace Vocabulo;

/// <summary>
/// One item of a lesson as its summary shows it: the word or sentence, whether the first try got it, and for a
/// missed item the line that teaches it (a definition, the filled sentence, the sentence in order).
/// </summary>
public sealed record LessonItem(int Entry, string Text, string? Extra, string LookUp, bool Right)
{
    /// <summary>The retry pass's outcome of a missed item: null when it was not played again.</summary>
    public bool? Retry { get; internal set; }

    /// <summary>The grid (Word search) the item belongs to, from 1; 0 for the other games.</summary>
    public int Group { get; init; }

    /// <summary>The caption of the item's group (the grid's subject).</summary>
    public string GroupName { get; init; } = "";
}
