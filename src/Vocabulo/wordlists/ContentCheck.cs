using Dictionaries;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>
/// Reads every shipped word and sentence list with the game's own parsers and lists what would break or
/// spoil a puzzle, as "path:line: reason" (path relative to the resources folder; line 0 means the whole file).
/// </summary>
public static class ContentCheck
{
    public const int MinimumSentenceLines = 180;
    /// <summary>The multiple-choice scenes have four option buttons: the answer and three distractors.</summary>
    public const int Distractors = 3;
    public const int MinimumSubjectWords = Dictionary.SubjectPuzzleSize;
    public const LanguageCode PlayedLanguage = DictionaryLoader.PlayedLanguage;

    private enum LineKind { Definition, GapSentence, WordOrder }

    public static List<string> Run(string resourcesFolder)
    {
        var report = new Report();
        var store = new ResourceStore(resourcesFolder);
        foreach (var folder in DictionaryLoader.Folders) CheckWordListFolder(store, folder, report);
        foreach (var game in new[] { SentenceGame.Definitions, SentenceGame.UseOfEnglish, SentenceGame.WordOrder })
            CheckSentenceGame(store, game, report);
        return report.Lines;
    }

    private sealed class Report
    {
        public readonly List<string> Lines = new();
        public void Add(string path, int line, string reason) => Lines.Add($"{path}:{line}: {reason}");
    }

    // ---- word lists ----

    private static void CheckWordListFolder(ResourceStore store, WordListFolder folder, Report report)
    {
        if (!Directory.Exists(Path.Combine(store.Root, folder.Path)))
        {
            report.Add(folder.Path, 0, "missing folder");
            return;
        }
        IReadOnlyList<string> names;
        try { names = store.ListFolder(folder.Path); }
        catch (ResourceException e)
        {
            report.Add(folder.Path, 0, e.Message);
            return;
        }
        bool played = false;
        foreach (string name in names)
        {
            string path = folder.Path + "/" + name;
            if (!WordListFiles.IsListFile(name))
            {
                report.Add(path, 0, PassedOver(store, path, name));
                continue;
            }
            string text;
            try { text = store.LoadText(path); }
            catch (ResourceException e)
            {
                report.Add(path, 0, e.Message);
                continue;
            }
            played |= CheckWordListFile(folder, path, text, report) == PlayedLanguage;
        }
        if (!played)
            report.Add(folder.Path, 0, $"no word list in {PlayedLanguage}, the language the games play (a file {WordListFiles.FileName(PlayedLanguage)})");
    }

    /// <summary>Checks one list file; its language when it is a word list.</summary>
    private static LanguageCode? CheckWordListFile(WordListFolder folder, string path, string text, Report report)
    {
        var trace = new WordListTrace();
        Dictionary dictionary;
        try { dictionary = WordListFiles.Read(path, text, 0, 0, trace); }
        catch (WordListException e)
        {
            report.Add(path, e.Line, "not a word list: " + e.Reason);
            return null;
        }
        CheckWordList(dictionary, trace, folder, path, report);
        return dictionary.language_;
    }

    /// <summary>The problems of one word-list file's text, as <see cref="Run"/> reports them.</summary>
    internal static List<string> CheckWordListText(WordListFolder folder, string path, string text)
    {
        var report = new Report();
        CheckWordListFile(folder, path, text, report);
        return report.Lines;
    }

    /// <summary>The problems of one sentence file's text, as <see cref="Run"/> reports them.</summary>
    internal static List<string> CheckSentenceText(SentenceGame game, string path, string text)
    {
        var report = new Report();
        CheckSentenceFile(text, KindOf(game), path, report);
        return report.Lines;
    }

    private static LineKind KindOf(SentenceGame game) =>
        game == SentenceGame.WordOrder ? LineKind.WordOrder : game == SentenceGame.UseOfEnglish ? LineKind.GapSentence : LineKind.Definition;

    /// <summary>Why a file of a word-list folder is not read; a stray copy of a list says which list the games read instead.</summary>
    private static string PassedOver(ResourceStore store, string path, string name)
    {
        const string Rule = "a folder's lists are named after their language, as EN.txt";
        if (ResourceStore.IsHidden(name)) return $"hidden file, not a word list ({Rule}): passed over";
        string first = "";
        try
        {
            var reader = new LineReader(store.LoadText(path));
            if (reader.Next(out var line, out _)) first = line.Trim().ToString();
        }
        catch (ResourceException) { }
        return Dictionary.TryParseLanguage(first, out var language)
            ? $"a second word list in {language}: the games read only {WordListFiles.FileName(language)}; passed over"
            : $"not a word list file ({Rule}): passed over";
    }

    private static void CheckWordList(Dictionary d, WordListTrace trace, WordListFolder folder, string path, Report report)
    {
        int min = DictionaryLoader.MinimumWordLength, max = folder.MaxWordLength;
        bool Fits(Word w) => w.word_.Length >= min && w.word_.Length <= max;

        var alphabet = new HashSet<char>();
        foreach (var letter in d.letterList_) alphabet.Add(letter[0]);
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < d.wordList_.Count; i++)
        {
            string word = d.wordList_[i].word_;
            int line = trace.WordLines[i];
            if (!Fits(d.wordList_[i]))
                report.Add(path, line, $"word \"{word}\" has {word.Length} letters; the loader keeps {min} to {max}");
            var outside = word.Where(c => !alphabet.Contains(c)).Distinct().ToArray();
            if (outside.Length > 0)
                report.Add(path, line, $"word \"{word}\" has letters outside the alphabet: {string.Join(" ", outside)}");
            if (!firstLine.TryAdd(word, line))
                report.Add(path, line, $"word \"{word}\" is already on line {firstLine[word]}");
        }

        var subjects = new List<(int Line, string Name, int Words)>();
        for (int s = 0; s < d.subjectList_.Count; s++)
            subjects.Add((trace.SubjectLines[s], d.subjectList_[s].name_, d.subjectList_[s].indexes_.Count(i => Fits(d.wordList_[i]))));
        foreach (var (line, name) in trace.EmptyHeadings) subjects.Add((line, name, 0));
        foreach (var (line, name, words) in subjects.OrderBy(s => s.Line))
            if (words < MinimumSubjectWords)
                report.Add(path, line, $"subject \"{name}\" has {words} playable words (at least {MinimumSubjectWords} needed)");

        if (trace.Trailing is { } open)
            report.Add(path, trace.TrailingLine, open.name_.Length > 0
                ? $"the {open.indexes_.Count} words of \"{open.name_}\" belong to no subject: only a heading after them closes it"
                : $"the {open.indexes_.Count} words belong to no subject: the file has no heading after them");
    }

    // ---- sentence lists ----

    private static void CheckSentenceGame(ResourceStore store, SentenceGame game, Report report)
    {
        foreach (string resource in game.Resources)
        {
            string path = resource + ".txt";
            if (!store.Exists(resource))
            {
                report.Add(path, 0, "missing");
                continue;
            }
            string text;
            try { text = store.LoadText(resource); }
            catch (ResourceException e)
            {
                report.Add(path, 0, e.Message);
                continue;
            }
            CheckSentenceFile(text, KindOf(game), path, report);
        }
    }

    private static void CheckSentenceFile(string text, LineKind kind, string path, Report report)
    {
        var sameLine = new Dictionary<string, int>(StringComparer.Ordinal);
        var samePrompt = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        int count = 0;
        var reader = new LineReader(text);
        while (reader.Next(out var span, out int number))
        {
            count++;
            string line = span.ToString();
            bool duplicate = !sameLine.TryAdd(line, number);
            if (duplicate) report.Add(path, number, $"same line as line {sameLine[line]}");
            if (kind == LineKind.WordOrder) CheckWordOrderLine(line, number, path, report);
            else CheckChoiceLine(line, number, kind, duplicate ? null : samePrompt, path, report);
        }
        if (count < MinimumSentenceLines)
            report.Add(path, 0, $"{count} lines (at least {MinimumSentenceLines} needed)");
    }

    private static void CheckChoiceLine(string line, int number, LineKind kind, Dictionary<string, int>? samePrompt, string path, Report report)
    {
        var fields = MultipleChoiceLine.Split(line);
        if (fields.Count < 2)
        {
            report.Add(path, number, $"{fields.Count} field(s) between \"|\": a line needs a prompt and an answer");
            return;
        }
        string prompt = fields[0], answer = fields[1].Trim();
        int distractors = fields.Count - 2;
        if (distractors != Distractors)
            report.Add(path, number, $"{distractors} distractors (exactly {Distractors} needed for the four option buttons)");

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { answer };
        for (int i = 2; i < fields.Count; i++)
        {
            string option = fields[i].Trim();
            if (option.Equals(answer, StringComparison.OrdinalIgnoreCase))
                report.Add(path, number, $"answer \"{answer}\" is among the distractors");
            else if (!seen.Add(option))
                report.Add(path, number, $"option \"{option}\" appears twice");
        }

        if (kind == LineKind.Definition && ContainsWord(prompt, answer))
            report.Add(path, number, $"definition contains its answer \"{answer}\"");
        if (kind == LineKind.GapSentence)
        {
            int gaps = prompt.Count(c => c == '_');
            if (gaps != 1) report.Add(path, number, $"sentence has {gaps} gaps \"_\" (exactly 1 needed)");
        }
        if (samePrompt != null && !samePrompt.TryAdd(prompt.Trim(), number))
            report.Add(path, number, $"same prompt as line {samePrompt[prompt.Trim()]}");
    }

    private static void CheckWordOrderLine(string line, int number, string path, Report report)
    {
        if (char.IsWhiteSpace(line[0]) || char.IsWhiteSpace(line[^1]))
            report.Add(path, number, "white space at the start or end of the sentence (an empty word)");
        for (int i = 1; i < line.Length; i++)
        {
            if (!char.IsWhiteSpace(line[i]) || !char.IsWhiteSpace(line[i - 1])) continue;
            report.Add(path, number, "two spaces in a row (an empty word)");
            break;
        }

        var widths = WordOrderLayout.Words(line).Select(WordOrderLayout.ChipWidth).ToList();
        foreach (string problem in WordOrderLayout.Problems(widths))
            report.Add(path, number, problem);
    }

    /// <summary>Whether the text holds the word as a whole word, ignoring case.</summary>
    internal static bool ContainsWord(string text, string word)
    {
        if (word.Length == 0) return false;
        for (int i = text.IndexOf(word, StringComparison.OrdinalIgnoreCase); i >= 0;
             i = text.IndexOf(word, i + 1, StringComparison.OrdinalIgnoreCase))
        {
            int end = i + word.Length;
            if ((i == 0 || !char.IsLetterOrDigit(text[i - 1])) && (end == text.Length || !char.IsLetterOrDigit(text[end])))
                return true;
        }
        return false;
    }
}
