namespace Vocabulo;

/// <summary>
/// Cuts a text into lines at every carriage return and every line feed and skips the empty ones,
/// so CR LF, LF and CR endings and blank lines all read the same. Lines are numbered as an editor
/// shows them (CR LF is one break), from 1.
/// </summary>
public ref struct LineReader(ReadOnlySpan<char> text)
{
    private readonly ReadOnlySpan<char> _text = text;
    private int _pos;
    private int _line;

    public bool Next(out ReadOnlySpan<char> line, out int number)
    {
        while (_pos < _text.Length)
        {
            var rest = _text[_pos..];
            int end = rest.IndexOfAny('\r', '\n');
            var current = end < 0 ? rest : rest[..end];
            _line++;
            if (end < 0)
            {
                _pos = _text.Length;
            }
            else
            {
                _pos += end + 1;
                if (rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n') _pos++;
            }
            if (!current.IsEmpty)
            {
                line = current;
                number = _line;
                return true;
            }
        }
        line = default;
        number = 0;
        return false;
    }
}

public static class TextLines
{
    /// <summary>
    /// A line with each tab or other control character as a space: the font draws nothing for them, so the words
    /// beside one would run together on the screen ("Tab\tseparated" as "Tabseparated").
    /// </summary>
    public static string Spaced(ReadOnlySpan<char> line)
    {
        if (line.IndexOfAnyInRange('\0', '\u001F') < 0 && line.IndexOfAnyInRange('\u007F', '\u009F') < 0) return line.ToString();
        var chars = line.ToArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = ' ';
        return new string(chars);
    }

    /// <summary>The non-empty lines of a text, exactly as written (not trimmed).</summary>
    public static List<string> Split(string text)
    {
        var lines = new List<string>();
        var reader = new LineReader(text);
        while (reader.Next(out var line, out _)) lines.Add(line.ToString());
        return lines;
    }
}

/// <summary>A multiple-choice line: fields cut at "|", empty fields dropped; prompt, answer, then distractors.</summary>
public static class MultipleChoiceLine
{
    public static List<string> Split(string line)
    {
        var fields = new List<string>(6);
        foreach (var range in line.AsSpan().Split('|'))
        {
            var field = line.AsSpan(range.Start.Value, range.End.Value - range.Start.Value);
            if (!field.IsEmpty) fields.Add(field.ToString());
        }
        return fields;
    }
}

/// <summary>A word list or sentence list that cannot be loaded or read.</summary>
public sealed class WordListException : Exception
{
    /// <summary>The file or resource, e.g. "WS/Easy/EN.txt" or "DE/Easy".</summary>
    public string Resource { get; }
    /// <summary>The line at fault, or 0 when the fault is the whole resource.</summary>
    public int Line { get; }
    public string Reason { get; }

    private WordListException(string message, string resource, int line, string reason, Exception? inner)
        : base(message, inner)
    {
        Resource = resource;
        Line = line;
        Reason = reason;
    }

    /// <summary>A text that is not in the word-list format: "file:line: not a word list: reason", as the content check says it.</summary>
    public static WordListException Malformed(string file, int line, string reason) =>
        new($"{file}:{line}: not a word list: {reason}", file, line, reason, null);

    /// <summary>A resource that the engine could not find or read.</summary>
    public static WordListException Unavailable(string game, string resource, Exception inner) =>
        new($"{game} cannot load \"{resource}\": {inner.Message}", resource, 0, inner.Message, inner);
}
