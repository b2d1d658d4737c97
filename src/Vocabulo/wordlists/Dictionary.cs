using System.Globalization;
using System.Text;
using Vocabulo;
using Vocabulo.Engine;

namespace Dictionaries;

/// <summary>One playable word and the subject it was listed under.</summary>
public sealed class Word(string word_, string subject_)
{
    public string word_ = word_;
    public string subject_ = subject_;

    public override string ToString() => word_;
}

/// <summary>A subject heading and the indexes of its words in the dictionary's word list.</summary>
public sealed class Subject
{
    public int ID_;
    public string name_ = "";
    public List<int> indexes_ = new();

    public Subject() { }

    public Subject(int id, string name)
    {
        ID_ = id;
        name_ = name;
    }

    public override string ToString() => $"{ID_} {name_} ({indexes_.Count})";
}

/// <summary>Where the parts of a word list stand in its text; kept only when the content check asks.</summary>
internal sealed class WordListTrace
{
    /// <summary>Line of each word of <c>wordList_</c>.</summary>
    public readonly List<int> WordLines = new();
    /// <summary>Line of each committed subject's heading (its first word's for the words before any heading).</summary>
    public readonly List<int> SubjectLines = new();
    /// <summary>Headings dropped because no word followed them before the next heading.</summary>
    public readonly List<(int Line, string Name)> EmptyHeadings = new();
    /// <summary>The subject still open at the end of the text when it holds words: they belong to no subject.</summary>
    public Subject? Trailing;
    public int TrailingLine;
}

/// <summary>A loaded word list: its language, alphabet, words and subjects.</summary>
public sealed class Dictionary
{
    public const int LessonSize = 5;
    public const int SubjectPuzzleSize = 9;

    public LanguageCode language_;
    public List<Word> wordList_ = new();
    public List<string> letterList_ = new();
    public List<Subject> subjectList_ = new();
    public List<int> unusedWordIndexes_ = new();

    /// <summary>Builds a dictionary from the text of a word-list resource.</summary>
    /// <param name="dictionaryFile">the resource's text</param>
    /// <param name="minWordLength">shortest accepted word</param>
    /// <param name="maxWordLength">longest accepted word; 0 or less accepts any length</param>
    /// <param name="resourceName">names the resource in error messages</param>
    /// <exception cref="WordListException">the text has fewer than two lines or its first line is not a language name</exception>
    public Dictionary(string dictionaryFile, int minWordLength, int maxWordLength, string resourceName = "word list")
        : this(dictionaryFile, minWordLength, maxWordLength, resourceName, null) { }

    internal Dictionary(string dictionaryFile, int minWordLength, int maxWordLength, string resourceName, WordListTrace? trace)
    {
        var reader = new LineReader(dictionaryFile);
        if (!reader.Next(out var first, out int firstLine))
            throw WordListException.Malformed(resourceName, 1, "it is empty; a word list starts with a language line and an alphabet line");
        var languageText = first.Trim();
        if (!TryParseLanguage(languageText, out language_))
        {
            throw WordListException.Malformed(resourceName, firstLine,
                $"its first line \"{ContentRules.Quote(languageText.ToString())}\" is not a language code ({string.Join(", ", Enum.GetNames<LanguageCode>())})");
        }

        if (!reader.Next(out var alphabet, out _))
            throw WordListException.Malformed(resourceName, firstLine, "it has no alphabet line after the language line");
        foreach (char c in alphabet.Trim()) letterList_.Add(c.ToString());

        var open = new Subject();
        int openLine = 0;
        bool openIsHeading = false;
        while (reader.Next(out var line, out int number))
        {
            if (line[0] == '#')
            {
                if (open.indexes_.Count > 0)
                {
                    subjectList_.Add(open);
                    trace?.SubjectLines.Add(openLine);
                }
                else if (openIsHeading)
                {
                    trace?.EmptyHeadings.Add((openLine, open.name_));
                }

                open = new Subject(subjectList_.Count, line[1..].Trim().ToString());
                openLine = number;
                openIsHeading = true;
                continue;
            }
            var word = line.Trim();
            if (word.Length < minWordLength || (maxWordLength > 0 && word.Length > maxWordLength)) continue;
            wordList_.Add(new Word(word.ToString(), open.name_));
            open.indexes_.Add(wordList_.Count - 1);
            if (trace == null) continue;
            trace.WordLines.Add(number);
            if (!openIsHeading && openLine == 0) openLine = number;
        }
        // the subject still open is not committed: only a heading closes one
        if (trace != null && open.indexes_.Count > 0)
        {
            trace.Trailing = open;
            trace.TrailingLine = openLine;
        }
    }

    /// <summary>A member name of <see cref="LanguageCode"/>, spelled exactly.</summary>
    public static bool TryParseLanguage(ReadOnlySpan<char> text, out LanguageCode language)
    {
        // a switch rather than enum reflection: this runs on every start, before anything is warm
        LanguageCode? found = text switch
        {
            nameof(LanguageCode.EN) => LanguageCode.EN,
            nameof(LanguageCode.ES) => LanguageCode.ES,
            nameof(LanguageCode.FR) => LanguageCode.FR,
            nameof(LanguageCode.PT) => LanguageCode.PT,
            nameof(LanguageCode.RU) => LanguageCode.RU,
            nameof(LanguageCode.DE) => LanguageCode.DE,
            nameof(LanguageCode.IT) => LanguageCode.IT,
            nameof(LanguageCode.ID) => LanguageCode.ID,
            nameof(LanguageCode.PO) => LanguageCode.PO,
            _ => null,
        };
        language = found ?? default;
        return found.HasValue;
    }

    /// <summary>The words of one Hangman lesson: up to five unused words, else five distinct words of the whole list.</summary>
    public List<int> Get9RandomWords() => LessonDraw.Draw(unusedWordIndexes_, wordList_.Count, LessonSize);

    /// <summary>Up to nine unused words of a subject, walked in a fresh shuffle of the subject.</summary>
    public List<int> GetWordsFromTargetSubject(int fromSubject)
    {
        var subject = subjectList_[fromSubject];
        subject.indexes_.Shuffle();
        Log.Debug("Number words in index " + fromSubject + " == " + subject.indexes_.Count);
        var unused = new HashSet<int>(unusedWordIndexes_);
        var result = new List<int>(SubjectPuzzleSize);
        foreach (int index in subject.indexes_)
        {
            if (!unused.Contains(index)) continue;
            result.Add(index);
            if (result.Count == SubjectPuzzleSize) break;
        }
        return result;
    }

    /// <summary>Nine words of a subject, used or not (all of them when it has fewer).</summary>
    public List<int> Get9RandomWordsFromSubject(int subject)
    {
        var indexes = subjectList_[subject].indexes_;
        indexes.Shuffle();
        return indexes.GetRange(0, Math.Min(SubjectPuzzleSize, indexes.Count));
    }

    public char GetRandomLetter()
    {
        if (letterList_.Count == 0) throw new InvalidOperationException("The word list has an empty alphabet.");
        return letterList_[Rng.Range(0, letterList_.Count)][0];
    }

    public int GetSubjectCount() => subjectList_.Count;

    public int GetSubjectWordNumber(int subject)
    {
        foreach (var s in subjectList_)
            if (s.ID_ == subject) return s.indexes_.Count;
        return 0;
    }

    public Word GetRandomWord()
    {
        if (wordList_.Count == 0) throw new InvalidOperationException("The word list has no words.");
        return wordList_[Rng.Range(0, wordList_.Count)];
    }

    /// <summary>Books words as played: flag pprefs + level + index = 1 for each, then one save.</summary>
    /// <remarks>The unused list is not touched; the loader rebuilds it from the flags.</remarks>
    public void RemoveWordsFromUnusedList(IEnumerable<int> usedList, string level, string pprefs) =>
        UsedWordFlags.Book(usedList, pprefs, level);
}

public static class RemoveDiacritics
{
    /// <summary>The text without its combining marks: "é" gives "e"; "ß" stays.</summary>
    public static string Remove(string stIn)
    {
        var decomposed = stIn.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (char c in decomposed)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) sb.Append(c);
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }
}
