using System.Text;
using System.Text.Unicode;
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

    /// <summary>
    /// Every problem of the lists under the resources folder. The word lists and each sentence game are checked side
    /// by side (a cold start spends most of its time compiling the checks), then the sentences shared between lists.
    /// </summary>
    public static List<string> Run(string resourcesFolder)
    {
        var fonts = Task.Run(() => (Metrics: LoadFonts(resourcesFolder, out var problem), Problem: problem));
        var metrics = fonts.ContinueWith(t => t.Result.Metrics, TaskContinuationOptions.ExecuteSynchronously);
        var store = new ResourceStore(resourcesFolder);
        var opposites = Task.Run(() => LoadOpposites(resourcesFolder));
        var phases = new List<Task<Report>>
        {
            Task.Run(() =>
            {
                var report = new Report(metrics);
                foreach (var folder in DictionaryLoader.Folders) CheckWordListFolder(store, folder, report);
                return report;
            }),
        };
        foreach (var game in new[] { SentenceGame.Definitions, SentenceGame.UseOfEnglish, SentenceGame.WordOrder })
        {
            foreach (string resource in game.Resources)
            {
                phases.Add(Task.Run(() =>
                {
                    var report = new Report(metrics) { Opposites = opposites.Result.Table };
                    CheckSentenceResource(store, game, resource, report);
                    return report;
                }));
            }
        }

        var all = new Report(metrics);
        if (fonts.Result.Problem is { } fontProblem) all.Add("fonts", 0, fontProblem + "; text sizes and characters not checked");
        if (opposites.Result.Problem is { } oppositesProblem) all.Add(OppositesFile, 0, oppositesProblem);
        foreach (var phase in phases) all.Take(phase.Result);
        all.ReportSharedSentences();
        return all.Lines;
    }

    /// <summary>The shipped family's metrics as the window measures them; null with a reason when they cannot be read.</summary>
    private static FontFileMetrics? LoadFonts(string resourcesFolder, out string? problem)
    {
        string folder = Path.GetFullPath(Path.Combine(resourcesFolder, "fonts"));
        lock (LoadedFonts)
        {
            if (!LoadedFonts.TryGetValue(folder, out var loaded))
                LoadedFonts[folder] = loaded = (FontFileMetrics.Load(folder, out var error), error);
            problem = loaded.Problem;
            return loaded.Metrics;
        }
    }

    /// <summary>The table of opposites the Definitions items are checked against, in the resources folder.</summary>
    public const string OppositesFile = "opposites.txt";

    /// <summary>The shipped table of opposites; an empty one with a reason when it cannot be read.</summary>
    private static (OppositesTable Table, string? Problem) LoadOpposites(string resourcesFolder)
    {
        string path = Path.Combine(resourcesFolder, OppositesFile);
        if (!File.Exists(path)) return (OppositesTable.Parse(""), "missing; Definitions options not checked for opposites");
        try { return (OppositesTable.Parse(File.ReadAllText(path)), null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (OppositesTable.Parse(""), $"cannot be read ({e.Message}); Definitions options not checked for opposites");
        }
    }

    /// <summary>Fonts read once per folder and run: the check of one file's text (the tests, the fuzzer) reads them again otherwise.</summary>
    private static readonly Dictionary<string, (FontFileMetrics? Metrics, string? Problem)> LoadedFonts = new(StringComparer.Ordinal);

    /// <summary>The problems found so far, and the sentences seen whole, for the check across lists.</summary>
    private sealed class Report(Task<FontFileMetrics?> fonts)
    {
        private readonly List<(string Path, int Line, string Reason)> _found = new();
        private readonly List<(string Key, string Sentence, string What, string Path, int Line)> _sentences = new();

        public Report(FontFileMetrics? fonts) : this(Task.FromResult(fonts)) { }

        /// <summary>The shipped family's metrics; null when they could not be read.</summary>
        public FontFileMetrics? Fonts => fonts.Result;

        /// <summary>Hangman's keys: the alphabet of the Easy list it plays (every level plays on that keyboard).</summary>
        public HashSet<char>? HangmanKeys;

        /// <summary>The opposites the Definitions options are checked against.</summary>
        public OppositesTable Opposites = OppositesTable.Parse("");

        /// <summary>The words of the played word lists so far, with where each first stands, for the words of two levels.</summary>
        public readonly Dictionary<string, (string Path, int Line)> LevelWords = new(StringComparer.OrdinalIgnoreCase);

        public void Add(string path, int line, string reason) => _found.Add((path, line, reason));

        public void AddSentence(string key, string sentence, string what, string path, int line) => _sentences.Add((key, sentence, what, path, line));

        public void Take(Report other)
        {
            _found.AddRange(other._found);
            _sentences.AddRange(other._sentences);
        }

        /// <summary>A sentence (by <see cref="ContentRules.SentenceKey"/>) that a second list shows too, reported where it comes again.</summary>
        public void ReportSharedSentences()
        {
            var first = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < _sentences.Count; i++)
            {
                var (key, sentence, what, path, line) = _sentences[i];
                if (!first.TryGetValue(key, out int earlier)) first[key] = i;
                else if (_sentences[earlier].Path != path)
                    Add(path, line, $"{what} \"{ContentRules.Quote(sentence.Trim())}\" is also at {_sentences[earlier].Path}:{_sentences[earlier].Line}: one list shows the other's answer");
            }
        }

        /// <summary>"path:line: reason", the files in the order they were read and each file's lines in order.</summary>
        public List<string> Lines
        {
            get
            {
                // sorted as numbers (file, line, place found): no generic sort to compile at start
                var order = new Dictionary<string, int>(StringComparer.Ordinal);
                var keys = new long[_found.Count];
                for (int i = 0; i < _found.Count; i++)
                {
                    if (!order.TryGetValue(_found[i].Path, out int file)) order[_found[i].Path] = file = order.Count;
                    keys[i] = (long)file << 44 | (long)Math.Clamp(_found[i].Line, 0, (1 << 22) - 1) << 22 | (long)i;
                }
                Array.Sort(keys);
                var lines = new List<string>(keys.Length);
                foreach (long k in keys)
                {
                    var f = _found[(int)(k & ((1 << 22) - 1))];
                    lines.Add($"{f.Path}:{f.Line}: {f.Reason}");
                }
                return lines;
            }
        }
    }

    /// <summary>Reads a file as UTF-8, reporting each line with bytes that are not UTF-8 (they show as "\uFFFD").</summary>
    private static string? ReadText(string root, string path, Report report)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(Path.Combine(root, path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report.Add(path, 0, $"cannot be read: {e.Message}");
            return null;
        }
        ReadOnlySpan<byte> data = bytes;
        if (data.StartsWith("\uFEFF"u8))
        {
            data = data[3..];
        }
        else if (data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || data.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            // read as the game reads it, by its byte order mark
            report.Add(path, 0, "saved as UTF-16: the lists are UTF-8 text; save the file as UTF-8");
            return (data[0] == 0xFF ? Encoding.Unicode : Encoding.BigEndianUnicode).GetString(data[2..]);
        }
        if (!Utf8.IsValid(data)) ReportInvalidUtf8(data, path, report);
        return Encoding.UTF8.GetString(data);
    }

    private static void ReportInvalidUtf8(ReadOnlySpan<byte> data, string path, Report report)
    {
        const int shown = 5;
        int line = 0, pos = 0, bad = 0;
        while (pos < data.Length)
        {
            var rest = data[pos..];
            int end = rest.IndexOfAny((byte)'\r', (byte)'\n');
            var current = end < 0 ? rest : rest[..end];
            line++;
            pos = end < 0 ? data.Length : pos + end + (rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1);
            if (Utf8.IsValid(current) || ++bad > shown) continue;
            int at = 0;
            while (System.Text.Rune.DecodeFromUtf8(current[at..], out _, out int used) == System.Buffers.OperationStatus.Done) at += used;
            report.Add(path, line, $"not UTF-8: byte 0x{current[at]:X2} at byte {at + 1} of the line shows as \"\uFFFD\"; save the file as UTF-8");
        }
        if (bad > shown) report.Add(path, 0, $"not UTF-8 on {bad} lines in all (the first {shown} are listed); save the file as UTF-8");
    }

    /// <summary>Characters the shipped font cannot draw, and American spellings, anywhere in a text.</summary>
    private static void CheckCharactersAndSpelling(string text, string what, string path, int line, Report report)
    {
        if (report.Fonts is { } fonts)
        {
            var missing = ContentRules.Undrawable(text, cp => cp == 0xFFFD || (fonts.CanDraw(cp) && fonts.CanDraw(cp, bold: true)));
            if (missing.Count > 0)
                report.Add(path, line, $"{what} has characters the game's font cannot draw (they show as \"?\"): {string.Join(", ", missing.Select(ContentRules.Describe))}");
        }
        foreach (var (american, british) in ContentRules.AmericanWords(text))
            report.Add(path, line, $"American spelling \"{american}\" (the lists use British: \"{british}\")");
    }

    /// <summary>Reports a text that does not fit its box at the box's smallest size.</summary>
    private static bool CheckFits(TextBox box, string markup, string what, string path, int line, Report report)
    {
        if (report.Fonts is not { } fonts || box.Fits(markup, fonts)) return true;
        string size = box.MinSize > 0 ? $"even at its smallest size, {box.MinSize:0}" : $"at size {box.Size:0}";
        report.Add(path, line, $"{what} is too long for {box.Name} ({box.Width:0} × {box.Height:0}{(box.Wrap ? "" : ", one line")}) {size}");
        return false;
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
            if (ReadText(store.Root, path, report) is not { } text) continue;
            played |= CheckWordListFile(folder, path, text, report) == PlayedLanguage;
        }
        if (!played)
            report.Add(folder.Path, 0, $"no word list in {PlayedLanguage}, the language the games play (a file {WordListFiles.FileName(PlayedLanguage)})");
    }

    /// <summary>Checks one list file; its language when it is a word list.</summary>
    private static LanguageCode? CheckWordListFile(WordListFolder folder, string path, string text, Report report)
    {
        var lines = new LineReader(text);
        while (lines.Next(out var span, out int number)) CheckControlCharacters(span, path, number, report);
        var trace = new WordListTrace();
        Dictionary dictionary;
        try { dictionary = WordListFiles.Read(path, text, 0, 0, trace); }
        catch (WordListException e)
        {
            report.Add(path, e.Line, "not a word list: " + e.Reason);
            return null;
        }
        CheckWordList(dictionary, trace, folder, path, report);
        if (dictionary.wordList_.Count == 0) report.Add(path, 0, NoWords(text));
        return dictionary.language_;
    }

    /// <summary>The problems of one word-list file's text, as <see cref="Run"/> reports them.</summary>
    internal static List<string> CheckWordListText(WordListFolder folder, string path, string text, string? resourcesFolder = null)
    {
        var report = new Report(LoadFonts(resourcesFolder ?? VocabuloGame.DefaultResourcesFolder, out _));
        CheckWordListFile(folder, path, text, report);
        return report.Lines;
    }

    /// <summary>The problems of one sentence file's text, as <see cref="Run"/> reports them.</summary>
    internal static List<string> CheckSentenceText(SentenceGame game, string path, string text, string? resourcesFolder = null)
    {
        string folder = resourcesFolder ?? VocabuloGame.DefaultResourcesFolder;
        var report = new Report(LoadFonts(folder, out _)) { Opposites = LoadOpposites(folder).Table };
        CheckSentenceFile(text, KindOf(game), path, report);
        report.ReportSharedSentences();
        return report.Lines;
    }

    private static LineKind KindOf(SentenceGame game) =>
        game == SentenceGame.WordOrder ? LineKind.WordOrder : game == SentenceGame.UseOfEnglish ? LineKind.GapSentence : LineKind.Definition;

    /// <summary>Why a file of a word-list folder is not read; a stray copy of a list says which list the games read instead.</summary>
    private static string PassedOver(ResourceStore store, string path, string name)
    {
        const string rule = "a folder's lists are named after their language, as EN.txt";
        if (ResourceStore.IsHidden(name)) return $"hidden file, not a word list ({rule}): passed over";
        string first = "";
        try
        {
            var reader = new LineReader(store.LoadText(path));
            if (reader.Next(out var line, out _)) first = line.Trim().ToString();
        }
        catch (ResourceException) { }
        return Dictionary.TryParseLanguage(first, out var language)
            ? $"a second word list in {language}: the games read only {WordListFiles.FileName(language)}; passed over"
            : $"not a word list file ({rule}): passed over";
    }

    private static void CheckWordList(Dictionary d, WordListTrace trace, WordListFolder folder, string path, Report report)
    {
        int min = DictionaryLoader.MinimumWordLength, max = folder.MaxWordLength;
        bool Fits(Word w) => w.word_.Length >= min && w.word_.Length <= max;

        var alphabet = new HashSet<char>();
        foreach (var letter in d.letterList_) alphabet.Add(letter[0]);
        if (d.language_ == PlayedLanguage && folder.Difficulty == GameDifficulty.Easy) report.HangmanKeys = alphabet;
        var keys = d.language_ == PlayedLanguage && folder.Difficulty != GameDifficulty.Easy ? report.HangmanKeys : null;
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < d.wordList_.Count; i++)
        {
            string word = d.wordList_[i].word_;
            int line = trace.WordLines[i];
            string quoted = ContentRules.Quote(word);
            if (!Fits(d.wordList_[i]))
                report.Add(path, line, $"word \"{quoted}\" has {word.Length} letters; the loader keeps {min} to {max}");
            var outside = word.Where(c => !alphabet.Contains(c)).Distinct().Take(8).ToArray();
            if (outside.Length > 0)
                report.Add(path, line, $"word \"{quoted}\" has letters outside the alphabet: {string.Join(" ", outside)}");
            else if (keys != null && word.Where(c => !keys.Contains(c)).Distinct().Take(8).ToArray() is { Length: > 0 } keyless)
                report.Add(path, line, $"word \"{quoted}\" has letters with no Hangman key (its keyboard is the Easy list's alphabet): {string.Join(" ", keyless)}");
            if (!firstLine.TryAdd(word, line))
                report.Add(path, line, $"word \"{quoted}\" is already on line {firstLine[word]}");
            else if (d.language_ == PlayedLanguage && !report.LevelWords.TryAdd(word, (path, line)) && report.LevelWords[word].Path != path)
                report.Add(path, line, $"word \"{quoted}\" is also at {report.LevelWords[word].Path}:{report.LevelWords[word].Line}: a word belongs to one level");
            CheckCharactersAndSpelling(word, $"word \"{quoted}\"", path, line, report);
        }

        for (int s = 0; s < d.subjectList_.Count; s++)
        {
            var subject = d.subjectList_[s];
            int line = trace.SubjectLines[s];
            string quoted = ContentRules.Quote(subject.name_);
            CheckCharactersAndSpelling(subject.name_, $"subject \"{quoted}\"", path, line, report);
            CheckFits(TextBox.HangmanHint, subject.name_, $"subject \"{quoted}\"", path, line, report);
            CheckContainment(d, trace, subject, folder.Difficulty != GameDifficulty.Easy, path, report);
            if (d.language_ == PlayedLanguage)
            {
                foreach (int w in subject.indexes_)
                {
                    if (SubjectNameIn(subject.name_, d.wordList_[w].word_) is { } part)
                    {
                        report.Add(path, trace.WordLines[w], $"word \"{ContentRules.Quote(d.wordList_[w].word_)}\" and its subject \"{quoted}\" share \"{ContentRules.Quote(part)}\": "
                            + "the Hangman hint spells part of the answer");
                    }
                }
            }
        }

        var subjects = new List<(int Line, string Name, int Words)>();
        for (int s = 0; s < d.subjectList_.Count; s++)
            subjects.Add((trace.SubjectLines[s], d.subjectList_[s].name_, d.subjectList_[s].indexes_.Count(i => Fits(d.wordList_[i]))));
        foreach (var (line, name) in trace.EmptyHeadings) subjects.Add((line, name, 0));
        foreach (var (line, name, words) in subjects.OrderBy(s => s.Line))
        {
            if (words < MinimumSubjectWords)
                report.Add(path, line, $"subject \"{ContentRules.Quote(name)}\" has {words} playable words (at least {MinimumSubjectWords} needed)");
        }

        if (trace.Trailing is { } open)
        {
            report.Add(path, trace.TrailingLine, open.name_.Length > 0
                ? $"the {open.indexes_.Count} words of \"{ContentRules.Quote(open.name_)}\" belong to no subject: only a heading after them closes it"
                : $"the {open.indexes_.Count} words belong to no subject: the file has no heading after them");
        }
    }

    /// <summary>
    /// A word inside another word of its subject (RAIN in RAINBOW): the grid generator, which shares letters where it
    /// can, mostly hides the short one in the long one, so finding one finds the other. Where words may also run right
    /// to left (<paramref name="backwards"/>), a word inside another read backwards (RAT in STAR) shares as well.
    /// Reported at the later line.
    /// </summary>
    private static void CheckContainment(Dictionary d, WordListTrace trace, Subject subject, bool backwards, string path, Report report)
    {
        var words = subject.indexes_.OrderBy(i => i).ToList();
        foreach (int a in words)
        {
            foreach (int b in words)
            {
                string inner = d.wordList_[a].word_, outer = d.wordList_[b].word_;
                // a word as long as the other only backwards (STAR, RATS), and then once
                if (a == b || inner.Length == 0 || inner.Length > outer.Length || (inner.Length == outer.Length && (a > b || !backwards))) continue;
                bool forward = inner.Length < outer.Length && outer.Contains(inner, StringComparison.OrdinalIgnoreCase);
                if (!forward && !(backwards && Reversed(outer).Contains(inner, StringComparison.OrdinalIgnoreCase))) continue;
                int later = Math.Max(trace.WordLines[a], trace.WordLines[b]), earlier = Math.Min(trace.WordLines[a], trace.WordLines[b]);
                string contains = forward ? "contains" : "read backwards contains";
                report.Add(path, later, $"word \"{ContentRules.Quote(outer)}\" {contains} \"{ContentRules.Quote(inner)}\" of the same subject "
                    + $"\"{ContentRules.Quote(subject.name_)}\" (lines {earlier} and {later}): finding one finds the other's letters");
            }
        }
    }

    private static string Reversed(string word)
    {
        var letters = word.ToCharArray();
        Array.Reverse(letters);
        return new string(letters);
    }

    /// <summary>Why a word list without a single word is of no use, with its headings counted.</summary>
    private static string NoWords(string text)
    {
        int headings = 0;
        var reader = new LineReader(text);
        while (reader.Next(out var line, out _))
            if (line[0] == '#') headings++;
        return headings > 0
            ? $"headings and no words: {headings} heading(s) with not one word under them (one word a line after its heading)"
            : "no words: the list has a language line and an alphabet, then nothing";
    }

    // ---- sentence lists ----

    private static void CheckSentenceResource(ResourceStore store, SentenceGame game, string resource, Report report)
    {
        string path = resource + ".txt";
        if (!store.Exists(resource))
        {
            report.Add(path, 0, "missing");
            return;
        }
        if (ReadText(store.Root, path, report) is { } text) CheckSentenceFile(text, KindOf(game), path, report);
    }

    private static void CheckSentenceFile(string text, LineKind kind, string path, Report report)
    {
        var sameLine = new Dictionary<string, int>(StringComparer.Ordinal);
        var samePrompt = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        int count = 0;
        var options = kind == LineKind.GapSentence ? new OptionTally() : null;
        var reader = new LineReader(text);
        while (reader.Next(out var span, out int number))
        {
            count++;
            CheckControlCharacters(span, path, number, report);
            string line = span.ToString();
            bool duplicate = !sameLine.TryAdd(line, number);
            if (duplicate) report.Add(path, number, $"same line as line {sameLine[line]}");
            CheckCharactersAndSpelling(line, "the line", path, number, report);
            if (kind == LineKind.WordOrder) CheckWordOrderLine(line, number, path, report);
            else CheckChoiceLine(line, number, kind, duplicate ? null : samePrompt, path, report);
            options?.Count(line, number);
        }
        options?.Report(path, report);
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
                report.Add(path, number, $"answer \"{ContentRules.Quote(answer)}\" is among the distractors");
            else if (!seen.Add(option))
                report.Add(path, number, $"option \"{ContentRules.Quote(option)}\" appears twice");
        }

        if (kind == LineKind.Definition && ContainsWord(prompt, answer))
            report.Add(path, number, $"definition contains its answer \"{ContentRules.Quote(answer)}\"");
        if (kind == LineKind.Definition)
        {
            for (int i = 2; i < fields.Count; i++)
            {
                string option = fields[i].Trim();
                if (!option.Equals(answer, StringComparison.OrdinalIgnoreCase) && ContainsWord(prompt, option))
                    report.Add(path, number, $"definition contains its option \"{ContentRules.Quote(option)}\": a word the definition names is not its answer, which gives the answer away");
            }
        }

        if (kind == LineKind.Definition)
        {
            CheckOpposites(answer, fields, path, number, report);
            for (int i = 2; i < fields.Count; i++)
            {
                if (StemIn(prompt, fields[i].Trim()) is { } word)
                {
                    report.Add(path, number, $"definition word \"{ContentRules.Quote(word)}\" shares its stem with the option \"{ContentRules.Quote(fields[i].Trim())}\": "
                        + "a learner rules the option out by its form");
                }
            }
        }
        if (kind == LineKind.GapSentence)
        {
            int gaps = prompt.Count(c => c == '_');
            if (gaps != 1) report.Add(path, number, $"sentence has {gaps} gaps \"_\" (exactly 1 needed)");
            string filled = prompt.Replace("_", answer);
            NoteSentence(filled, "the sentence with its gap filled", path, number, report);
            if (RepeatedWord(filled) is { } twice)
                report.Add(path, number, $"the sentence with its answer reads \"{ContentRules.Quote(twice)}\": the word by the gap is in the answer too");
        }

        // as the screens show them
        const string quote = "<b><color=#2A94D6>\"</color></b>";
        bool promptFits = kind == LineKind.Definition
            ? CheckFits(TextBox.Definition, quote + Utilities.FirstCharToUpper(prompt) + quote, "the definition", path, number, report)
            : CheckFits(TextBox.GapSentence, US_GameManager.Fill(US_GameManager.WithGaps(prompt), "<size=60><color=#C61B98> ", answer),
                  "the sentence with its answer", path, number, report)
              && CheckFits(TextBox.GapSentence, US_GameManager.WithGaps(prompt), "the sentence", path, number, report);
        for (int i = 1; i < fields.Count; i++)
            CheckFits(TextBox.Option, fields[i], i == 1 ? $"answer \"{ContentRules.Quote(answer)}\"" : $"option \"{ContentRules.Quote(fields[i].Trim())}\"", path, number, report);
        if (kind == LineKind.Definition)
        {
            CheckFits(TextBox.ResultWord, answer, $"answer \"{ContentRules.Quote(answer)}\"", path, number, report);
        }
        else if (promptFits)
        {
            CheckFits(TextBox.ResultWord, US_GameManager.Fill(US_GameManager.WithGaps(prompt), "<size=180><color=#C61B98> ", answer),
                "the sentence with its answer", path, number, report);
        }

        CheckMarkup(line, path, number, report);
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
        var problems = WordOrderLayout.Problems(widths);
        foreach (string problem in problems)
            report.Add(path, number, problem);
        // a chip is 30 wide a letter, more than any letter of the font at the chip's smallest size, and a sentence that
        // fits the rows fits the result card: neither needs measuring
        NoteSentence(line, "the sentence", path, number, report);
        CheckMarkup(line, path, number, report);
    }

    /// <summary>A sentence shown whole in a game: the same sentence in another list gives its answer away there.</summary>
    private static void NoteSentence(string sentence, string what, string path, int number, Report report)
    {
        string key = ContentRules.SentenceKey(sentence);
        if (key.Length > 0) report.AddSentence(key, sentence, what, path, number);
    }

    /// <summary>Text between angle brackets that the screens would read as formatting (bold, colour, size, links).</summary>
    private static void CheckMarkup(string line, string path, int number, Report report)
    {
        if (line.IndexOf('<') < 0) return;
        if (RichText.Strip(line) != line)
            report.Add(path, number, $"markup in the text: the screens read \"<…>\" as formatting and do not show it (\"{ContentRules.Quote(line)}\")");
    }

    /// <summary>The first word written twice in a row ("is is"), ignoring case; null when there is none.</summary>
    private static string? RepeatedWord(string text)
    {
        int prevStart = -1, prevLength = 0;
        for (int i = 0; i < text.Length;)
        {
            while (i < text.Length && !char.IsLetter(text[i])) i++;
            int start = i;
            while (i < text.Length && (char.IsLetter(text[i]) || text[i] == '\'')) i++;
            if (i == start) break;
            if (prevStart >= 0 && i - start == prevLength && text.AsSpan(start, prevLength).Equals(text.AsSpan(prevStart, prevLength), StringComparison.OrdinalIgnoreCase)
                && text.AsSpan(prevStart + prevLength, start - prevStart - prevLength).IsWhiteSpace())
            {
                return text[prevStart..i];
            }

            prevStart = start;
            prevLength = i - start;
        }
        return null;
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
    // ---- rules that read the words ----

    /// <summary>A tab or another control character in a line: the screens draw nothing for it, so the words beside it run together.</summary>
    private static void CheckControlCharacters(ReadOnlySpan<char> line, string path, int number, Report report)
    {
        int at = line.IndexOfAnyInRange('\0', '\u001F');
        if (at < 0) at = line.IndexOfAnyInRange('\u007F', '\u009F');
        else if (line[..at].IndexOfAnyInRange('\u007F', '\u009F') is >= 0 and var earlier) at = earlier;
        if (at < 0) return;
        string what = line[at] == '\t' ? "a tab" : $"the control character U+{(int)line[at]:X4}";
        report.Add(path, number, $"{what} at character {at + 1}: the screens draw nothing for it and the words beside it run together; use a space");
    }

    /// <summary>What a word of a subject's name (four letters or more) and a word of the subject share, when one holds the other; null when neither does.</summary>
    internal static string? SubjectNameIn(string subject, string word)
    {
        foreach (var range in subject.AsSpan().SplitAny(" -,'&/"))
        {
            var part = subject.AsSpan(range.Start.Value, range.End.Value - range.Start.Value).Trim();
            if (part.Length < 4) continue;
            // "Sports" in SPORTSMAN, "Animals" over ANIMAL
            var bare = part.Length > 4 && (part[^1] is 's' or 'S') ? part[..^1] : part;
            if (word.AsSpan().Contains(bare, StringComparison.OrdinalIgnoreCase)) return bare.ToString();
            if (word.Length >= 4 && part.Contains(word, StringComparison.OrdinalIgnoreCase)) return word;
        }
        return null;
    }

    /// <summary>
    /// Two wrong options opposite to one word (the answer, or a word they both stand against): the two are alike, so a
    /// learner picks the odd one out without knowing the word.
    /// </summary>
    private static void CheckOpposites(string answer, List<string> fields, string path, int number, Report report)
    {
        var table = report.Opposites;
        if (table.IsEmpty || fields.Count < 4) return;
        var wrong = new List<string>();
        for (int i = 2; i < fields.Count; i++) wrong.Add(fields[i].Trim());
        var against = wrong.Where(w => table.AreOpposite(answer, w)).ToList();
        if (against.Count >= 2)
        {
            report.Add(path, number, $"options {Listed(against)} are opposites of the answer \"{ContentRules.Quote(answer)}\" ({OppositesFile}): "
                + "the answer is the odd one out; at most one wrong option may be an opposite");
            return;
        }
        for (int a = 0; a < wrong.Count; a++)
        {
            for (int b = a + 1; b < wrong.Count; b++)
            {
                if (table.CommonOpposite(wrong[a], wrong[b]) is { } common)
                {
                    report.Add(path, number, $"options {Listed([wrong[a], wrong[b]])} are both opposites of \"{ContentRules.Quote(common)}\" ({OppositesFile}): "
                        + "two wrong options alike rule each other out");
                    return;
                }
            }
        }
    }

    private static string Listed(List<string> words) =>
        words.Count == 2 ? $"\"{ContentRules.Quote(words[0])}\" and \"{ContentRules.Quote(words[1])}\""
            : string.Join(", ", words.Take(words.Count - 1).Select(w => $"\"{ContentRules.Quote(w)}\"")) + $" and \"{ContentRules.Quote(words[^1])}\"";

    /// <summary>The word of the text that shares its stem with a one-word option ("noise" for "noisy"), not the option itself; null when none.</summary>
    internal static string? StemIn(string text, string option)
    {
        if (option.Length < 4 || option.Contains(' ')) return null;
        string stem = Stem(option);
        if (stem.Length < 4) return null;
        for (int i = 0; i < text.Length;)
        {
            while (i < text.Length && !char.IsLetter(text[i])) i++;
            int start = i;
            while (i < text.Length && char.IsLetter(text[i])) i++;
            if (i - start < 4) continue;
            string word = text[start..i];
            if (!word.Equals(option, StringComparison.OrdinalIgnoreCase) && Stem(word) == stem) return word;
        }
        return null;
    }

    private static readonly string[] Endings =
        ["fully", "ously", "ness", "ment", "less", "able", "ible", "ful", "ous", "ily", "ing", "ies", "ied", "est", "ed", "er", "ly", "es", "s", "y", "e"];

    /// <summary>
    /// A word cut to its stem: lower case, up to two common endings off, a doubled last letter single ("skill",
    /// "skilful": "skil") and a last "f" read as "v" ("belief", "believer": "believ").
    /// </summary>
    internal static string Stem(string word)
    {
        string w = word.ToLowerInvariant();
        for (int round = 0; round < 2; round++)
        {
            string? cut = null;
            foreach (string e in Endings)
                if (w.Length - e.Length >= 4 && w.EndsWith(e, StringComparison.Ordinal)) { cut = w[..^e.Length]; break; }
            if (cut == null) break;
            w = cut;
        }
        if (w.Length > 4 && w[^1] == w[^2]) w = w[..^1];
        return w[^1] == 'f' ? w[..^1] + "v" : w;
    }

    /// <summary>How often each option of a Use of English list is offered wrong and how often it is the answer.</summary>
    private sealed class OptionTally
    {
        /// <summary>An option offered wrong this often or more and right in fewer than one in <see cref="RightShare"/> of its appearances is one learners rule out.</summary>
        public const int MinimumOffered = 6;
        public const int RightShare = 10;

        private readonly Dictionary<string, (int Right, int Wrong, int FirstWrong)> _options = new(StringComparer.OrdinalIgnoreCase);
        private readonly List<string> _order = new();

        public void Count(string line, int number)
        {
            var fields = MultipleChoiceLine.Split(line);
            for (int i = 1; i < fields.Count; i++)
            {
                string option = fields[i].Trim();
                if (!_options.TryGetValue(option, out var n)) _order.Add(option);
                _options[option] = i == 1 ? (n.Right + 1, n.Wrong, n.FirstWrong) : (n.Right, n.Wrong + 1, n.FirstWrong == 0 ? number : n.FirstWrong);
            }
        }

        public void Report(string path, Report report)
        {
            foreach (string option in _order)
            {
                var (right, wrong, first) = _options[option];
                if (wrong >= MinimumOffered && right * RightShare < right + wrong)
                {
                    report.Add(path, first, $"option \"{ContentRules.Quote(option)}\" is offered wrong {wrong} times and right {right} ({100 * right / (right + wrong)} %): "
                        + "learners soon rule it out; offer what they confuse at each gap");
                }
            }
        }
    }
}

/// <summary>
/// The table of opposites the content check reads: a line is two sides cut at "/", each a list of words cut at ","
/// ("flimsy, frail / sturdy, robust"); every word of one side is an opposite of every word of the other. A line
/// starting with "#" is a note.
/// </summary>
public sealed class OppositesTable
{
    private readonly Dictionary<string, HashSet<string>> _opposites = new(StringComparer.OrdinalIgnoreCase);

    public bool IsEmpty => _opposites.Count == 0;

    public static OppositesTable Parse(string text)
    {
        var table = new OppositesTable();
        var reader = new LineReader(text);
        while (reader.Next(out var line, out _))
        {
            if (line.TrimStart().StartsWith('#')) continue;
            int cut = line.IndexOf('/');
            if (cut < 0) continue;
            var left = Words(line[..cut]);
            var right = Words(line[(cut + 1)..]);
            foreach (string a in left)
            {
                foreach (string b in right)
                {
                    table.Add(a, b);
                    table.Add(b, a);
                }
            }
        }
        return table;
    }

    private static List<string> Words(ReadOnlySpan<char> side)
    {
        var words = new List<string>();
        foreach (var range in side.Split(','))
        {
            var word = side[range].Trim();
            if (!word.IsEmpty) words.Add(word.ToString());
        }
        return words;
    }

    private void Add(string word, string opposite)
    {
        if (!_opposites.TryGetValue(word, out var set)) _opposites[word] = set = new(StringComparer.OrdinalIgnoreCase);
        set.Add(opposite);
    }

    public bool AreOpposite(string a, string b) => _opposites.TryGetValue(a, out var set) && set.Contains(b);

    /// <summary>A word both are opposites of; null when there is none.</summary>
    public string? CommonOpposite(string a, string b)
    {
        if (!_opposites.TryGetValue(a, out var first) || !_opposites.TryGetValue(b, out var second)) return null;
        foreach (string word in first)
            if (second.Contains(word)) return word;
        return null;
    }
}
