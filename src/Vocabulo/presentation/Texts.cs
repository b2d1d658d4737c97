/*
 * Turns a comma-separated table into one key-to-text dictionary per language and answers lookups
 * from it. The first row names the languages from its second cell on, and the first column holds
 * the keys. The constructor checks row widths, then fills one language column at a time, so a
 * malformed table throws before any lookup.
 */
using Vocabulo.Engine;

namespace Vocabulo.Presentation;

/// <summary>The localisation table: key → text per language.</summary>
public sealed class Texts
{
    public readonly Dictionary<LanguageCode, Dictionary<string, string>> texts_ = new();

    /// <exception cref="FormatException">the text is not a table of the languages' texts (every error names its line)</exception>
    public Texts(string csvFile)
    {
        var rows = CSVReader.Read(csvFile);
        var head = rows[0];
        for (int r = 1; r < rows.Length; r++)
        {
            // Longer rows pass, their extra cells unread; a shorter one would break the indexing
            // below.
            if (rows[r].Length < head.Length)
                throw new FormatException($"Text table line {r + 1} has {rows[r].Length} cell(s); the head line has {head.Length}");
        }

        for (int i = 1; i < head.Length; i++)
        {
            var map = new Dictionary<string, string>();
            for (int r = 1; r < rows.Length; r++)
            {
                if (!map.TryAdd(rows[r][0], rows[r][i]))
                    throw new FormatException($"Text table line {r + 1}: key \"{rows[r][0]}\" occurs twice");
            }
            // TryParse also accepts numbers and padded names, so the name must match exactly.
            if (!Enum.TryParse<LanguageCode>(head[i], false, out var lang) || !Enum.IsDefined(lang) || lang.ToString() != head[i])
                throw new FormatException($"Text table line 1: \"{head[i]}\" is not a language code");
            if (!texts_.TryAdd(lang, new Dictionary<string, string>(map)))
                throw new FormatException($"Text table line 1: language {head[i]} occurs twice");
        }
    }

    public string GetText(LanguageCode language, string textCode)
    {
        // A language without a column throws here, while a missing key or empty cell yields
        // placeholder text.
        var map = texts_[language];
        var result = map.TryGetValue(textCode, out var t) ? t : textCode + " Key Not Found";
        return result.Length == 0 ? "NoTextFound" : result;
    }

    public static LanguageCode GetSystemLanguage()
    {
        _ = Device.Info.SystemLanguage;
        return LanguageCode.EN;
    }
}
