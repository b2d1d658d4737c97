namespace Vocabulo;

/// <summary>What a lesson's puzzles gave: the items in the order played, their stars and time.</summary>
public sealed class LessonSummary
{
    private readonly List<LessonItem> _items = new();
    private readonly List<int> _stars = new();

    public IReadOnlyList<LessonItem> Items => _items;
    /// <summary>Seconds spent on the lesson's puzzles, the retry pass included.</summary>
    public float Seconds { get; private set; }
    /// <summary>Puzzles judged in the main pass (a Word search grid is one puzzle).</summary>
    public int Puzzles => _stars.Count;

    public void Clear()
    {
        _items.Clear();
        _stars.Clear();
        Seconds = 0;
    }

    /// <summary>Notes one judged puzzle of the main pass and its items.</summary>
    public void AddPuzzle(IEnumerable<LessonItem> items, int stars, float seconds)
    {
        _items.AddRange(items);
        _stars.Add(Math.Clamp(stars, 0, 3));
        AddTime(seconds);
    }

    /// <summary>Notes the retry pass's outcome of a missed entry.</summary>
    public void AddRetry(int entry, bool right, float seconds)
    {
        foreach (var item in _items)
            if (item.Entry == entry && !item.Right && item.Retry == null) { item.Retry = right; break; }
        AddTime(seconds);
    }

    private void AddTime(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0) Seconds += seconds;
    }

    public int RightCount => _items.Count(i => i.Right);
    public int MissedCount => _items.Count(i => !i.Right);

    /// <summary>The lesson's stars, 0 to 3: the mean of its puzzles' stars, a missed puzzle counting none.</summary>
    public int Stars => _stars.Count == 0 ? 0 : (int)Math.Round(_stars.Average(), MidpointRounding.AwayFromZero);

    /// <summary>"45 s" under a minute, else "2:05".</summary>
    public static string FormatTime(float seconds)
    {
        int s = (int)MathF.Round(MathF.Max(0, seconds));
        return s < 60 ? s + " s" : $"{s / 60}:{s % 60:00}";
    }
}
