using System.Globalization;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>The used-word flags of the preference store: prefix + "Easy"/"Medium"/"Hard" + index = 1 once played.</summary>
public static class UsedWordFlags
{
    public static string Key(string prefix, string level, int index) =>
        string.Concat(prefix, level, index.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores 1 under the flag of each index, then writes the store out once.</summary>
    public static void Book(IEnumerable<int> indexes, string prefix, string level)
    {
        foreach (int i in indexes) Preferences.SetInt(Key(prefix, level, i), 1);
        Preferences.Save();
    }

    /// <summary>Refills an unused list with every index 0 … count − 1 whose flag is unset, in increasing order.</summary>
    public static void Rebuild(List<int> unused, int count, string prefix, string level)
    {
        unused.Clear();
        for (int i = 0; i < count; i++)
            if (Preferences.GetInt(Key(prefix, level, i), 0) == 0) unused.Add(i);
    }
}

/// <summary>Drawing the entries of a lesson from an unused list.</summary>
public static class LessonDraw
{
    /// <summary>
    /// Shuffles the unused list in place and returns its first <paramref name="size"/> entries (all of them when fewer).
    /// With nothing unused, returns <paramref name="size"/> distinct indexes of the whole list drawn at random,
    /// or every index in random order when the list has no more than that.
    /// </summary>
    public static List<int> Draw(List<int> unused, int entryCount, int size)
    {
        if (unused.Count > 0)
        {
            unused.Shuffle();
            return unused.GetRange(0, Math.Min(size, unused.Count));
        }
        var result = new List<int>(size);
        if (entryCount <= size)
        {
            for (int i = 0; i < entryCount; i++) result.Add(i);
            result.Shuffle();
            return result;
        }
        var drawn = new HashSet<int>();
        while (result.Count < size)
        {
            int k = Rng.Range(0, entryCount);
            if (drawn.Add(k)) result.Add(k);
        }
        return result;
    }
}
