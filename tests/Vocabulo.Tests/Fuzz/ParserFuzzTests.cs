/*
 * Feeds mutated seed texts to the parsers of word lists, sentence lists, the text table, rich text
 * and the JSON files, and checks what comes back. Each fuzz test hands Fuzzer.Run a generator
 * built from a seed array, a body that parses and asserts, and a predicate naming the exceptions
 * that count as a proper refusal; a predicate of false means the parser has to cope with the
 * input. Parsers that need a path work in a scratch folder from InFolder. The two timing theories
 * run the same parsers on long inputs through Fuzzer.TimeRatio, and the last test checks the
 * mutator itself.
 */
using System.Text;
using Dictionaries;
using Vocabulo.Engine;
using Vocabulo.Platform;
using Vocabulo.Presentation;
using Xunit.Abstractions;

namespace Vocabulo.Tests.Fuzz;

/// <summary>
/// Every parser of outside text on random and mutated inputs: a result or its own clear error, never another
/// exception, no hang, linear time on a long line. The suite runs a short sample; VOCABULO_FUZZ_INPUTS=1000000 runs
/// the long one (see the README).
/// </summary>
public sealed class ParserFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Runs after the static field initialisers, so the seeds are already read, and before the
    /// first test, so that log lines provoked by broken inputs stay off standard error.
    /// </summary>
    static ParserFuzzTests() => Log.EchoToStandardError = false;

    /// <summary>
    /// Base counts, passed through Fuzzer.Inputs. File inputs are far fewer because each one
    /// creates a folder, writes files and deletes them again.
    /// </summary>
    private const long TextInputs = 1500, FileInputs = 40;

    /// <summary>
    /// Called from static initialisers: a missing resource file fails the initialisation of the
    /// class and with it the tests here, not just the one that uses the seed.
    /// </summary>
    private static string Shipped(string path) => File.ReadAllText(Path.Combine(AppHost.ResourcesFolder, path));

    /// <summary>
    /// The handmade seeds cover what the shipped lists may lack: CRLF line ends, a blank line, a
    /// padded word, a word before the first subject, and a subject (#A) with no words.
    /// </summary>
    private static readonly string[] WordLists =
    [
        Shipped("WS/Easy/EN.txt"), Shipped("WS/Hard/EN.txt"),
        "EN\nABC\n#S\nABCD\nBCDA\n#End\n", "ES\r\nABCDEFGHIJKLMNÑOPQRSTUVWXYZ\r\n\r\n#Animales\r\nPERRO\r\n  GATO  \r\n#Fin",
        "EN\nAB\nLOOSE\n#A\n#B\nWORD\n",
    ];

    /// <summary>
    /// A few lines of each shipped list keep the seeds short. The handmade ones add empty fields
    /// between bars, spaces around bars, and a line with no bar.
    /// </summary>
    private static readonly string[] SentenceLines =
    [
        .. Shipped("DE/Easy.txt").Split('\n').Take(6), .. Shipped("US/Grammar.txt").Split('\n').Take(6), .. Shipped("WO/Easy.txt").Split('\n').Take(4),
        "|prompt||answer|", " a _ b | in | on |at|by ", "no bar",
    ];

    /// <summary>
    /// The first table has a key with empty cells and no line break at its end, the second a single
    /// language, the third nine languages.
    /// </summary>
    private static readonly string[] Tables =
    [
        "Key,EN,ES\r\nhello,Hello,Hola\r\nempty,,\r\nbye,Bye,Adiós", "Key,EN\nhi,Hi\n", "Key,EN,ES,FR,PT,RU,DE,IT,ID,PO\r\nk,a,b,c,d,e,f,g,h,i\r\n",
    ];

    /// <summary>
    /// Well-formed, nested and quoted tags first, then plain text, then angle brackets that are not
    /// tags or close nothing.
    /// </summary>
    private static readonly string[] Markup =
    [
        "<b>Lesson 3</b> complete", "The woman <color=#C61B98> mother </color> is", "<size=40>small</size><br>next line",
        "See <link=\"https://www.wordreference.com/definition/word\">word</link> in the dictionary", "<color=red><b>x</b></color>",
        "plain text with no tags at all, long enough to wrap over two lines of a narrow box", "a < b > c <b", "\"<b>\" and </b> alone",
    ];

    /// <summary>
    /// The third seed holds values that are no 32-bit integer: 3000000000 is above 2147483647, and
    /// the rest are a real, a string, an object, a boolean and a null. The last ones have an empty
    /// or wrong root, or no content at all.
    /// </summary>
    private static readonly string[] PreferenceFiles =
    [
        "{\"PP_sound\": 0, \"DE_SCORE\": 12, \"PP_DE_UsedWordEasy3\": 1}",
        "{\n  \"RateSession\": 4,\n  \"WS_WordCount\": 600,\n  \"HG_SCORE\": -3\n}",
        "{\"big\": 3000000000, \"real\": 1.0, \"PP_sound\": \"0\", \"nested\": {\"a\": [1, 2]}, \"t\": true, \"n\": null}",
        "{}", "[]", "",
    ];

    /// <summary>
    /// The shipped file has to stay first: SettingsFile writes element 0 as the good file and
    /// ShippedKeys is parsed from it. The second seed has a comment and a trailing comma, which
    /// strict JSON refuses.
    /// </summary>
    private static readonly string[] SettingsFiles =
    [
        Shipped("settings.json"), "{\"publisherName\": \"Other\", // a comment\n \"n\": 3, \"o\": {\"x\": [1]},}", "{}",
    ];

    /// <summary>
    /// Besides a filled file, the seeds have sections that are empty, null or absent.
    /// </summary>
    private static readonly string[] GamesServiceFiles =
    [
        "{\"Scores\":{\"leaderboard_definitions\":120},\"Achievements\":{\"achievement_first_lesson_completed\":100}}",
        "{\"Scores\":{},\"Achievements\":{}}", "{\"Scores\":null,\"Achievements\":null}", "{}",
    ];

    private void Report(FuzzResult r) => output.WriteLine(r.ToString());

    // ---- word and sentence lists ----

    [Fact]
    public void WordListParser()
    {
        var folder = DictionaryLoader.Folders[0];
        Report(Fuzzer.Run("word list", Fuzzer.Text(WordLists, 600), text =>
        {
            var d = WordListFiles.Read("WS/Easy/EN.txt", text, DictionaryLoader.MinimumWordLength, folder.MaxWordLength);
            // The number itself does not matter; the loop shows that each index below the subject
            // count can be asked for without an exception.
            for (int s = 0; s < d.GetSubjectCount(); s++) _ = d.GetSubjectWordNumber(s);
            Assert.All(d.wordList_, w => Assert.InRange(w.word_.Length, DictionaryLoader.MinimumWordLength, folder.MaxWordLength));
            // Reached only when Read accepted the text, since a WordListException above ends the
            // body as an expected refusal.
            _ = ContentCheck.CheckWordListText(folder, "WS/Easy/EN.txt", text);
        }, e => e is WordListException, Fuzzer.Inputs(TextInputs), Fuzzer.Show));
    }

    [Fact]
    public void SentenceListsAndTheMultipleChoiceSplitter()
    {
        // The seeds are the single lines plus all of them joined with CRLF, so that the mutator
        // also breaks texts of many lines.
        Report(Fuzzer.Run("sentence lines", Fuzzer.Text(SentenceLines.Append(string.Join("\r\n", SentenceLines)).ToList()), text =>
        {
            var lines = TextLines.Split(text);
            // The parsers below take one line at a time and rely on this: no line is empty or
            // still holds a line break.
            Assert.All(lines, l => Assert.False(l.Length == 0 || l.Contains('\n') || l.Contains('\r')));
            foreach (var line in lines)
            {
                var fields = MultipleChoiceLine.Split(line);
                Assert.All(fields, f => Assert.False(f.Length == 0 || f.Contains('|')));
                // Parse gives null for a line that is no choice question, which is a valid result
                // here; otherwise the right answer has to be the first option.
                if (ChoiceLine.Parse(line) is { } choice) Assert.Equal(choice.Answer, choice.Options[0]);
                // The query is lazy, so without ToList no chip width would be measured.
                _ = WordOrderLayout.Words(line).Select(WordOrderLayout.ChipWidth).ToList();
            }
            // The findings are dropped, because a mutated text may well deserve some; only an
            // exception fails the run.
            foreach (var game in new[] { SentenceGame.Definitions, SentenceGame.UseOfEnglish, SentenceGame.WordOrder })
                _ = ContentCheck.CheckSentenceText(game, "X.txt", text);
        }, _ => false, Fuzzer.Inputs(TextInputs), Fuzzer.Show));
    }

    // ---- the text table ----

    [Fact]
    public void TextTableReader()
    {
        Report(Fuzzer.Run("text table", Fuzzer.Text(Tables), csv =>
        {
            var texts = new Texts(csv);
            foreach (var (language, map) in texts.texts_)
            {
                // Up to five real keys and one missing key per language: a lookup has to give some
                // text in both cases, also for a key whose cells are empty, such as "empty,,".
                foreach (var key in map.Keys.Take(5).Append("no such key"))
                    Assert.False(string.IsNullOrEmpty(texts.GetText(language, key)));
            }
        }, e => e is FormatException, Fuzzer.Inputs(TextInputs), Fuzzer.Show));
    }

    // ---- rich text ----

    private sealed class Metrics : IFontMetrics
    {
        /// <summary>
        /// Fixed widths make the layout depend on the text alone: ten characters at size 46 measure
        /// 230, so 17 fit a 400 wide box (391) and 18 do not (414).
        /// </summary>
        public float MeasureWidth(ReadOnlySpan<char> text, float size, Font font) => text.Length * size * 0.5f;
        public float LineHeight(float size, Font font) => size * 1.2f;
    }

    /// <summary>
    /// The shared body of the rich text fuzz test and of its timing run, so an assertion here
    /// guards both.
    /// </summary>
    private static void LayOut(string markup)
    {
        var links = new List<string>();
        var runs = RichText.Parse(markup, links);
        // Link is an index into the list that Parse fills. With no links collected the range
        // shrinks to -1 alone.
        Assert.All(runs, r => Assert.InRange(r.Link, -1, links.Count - 1));
        _ = RichText.Strip(markup);
        var layout = TextLayout.Build(markup, 46, Font.Regular, Font.BoldFace, 400, 300, TextAlign.Center, true, new Metrics());
        // A mutated size tag must not lead to an infinite or NaN box.
        Assert.True(float.IsFinite(layout.Width) && float.IsFinite(layout.Height));
    }

    [Fact]
    public void RichTextMarkup() =>
        Report(Fuzzer.Run("rich text", Fuzzer.Text(Markup), LayOut, _ => false, Fuzzer.Inputs(TextInputs), Fuzzer.Show));

    // ---- files in the data folder ----

    /// <summary>In memory where the system has such a folder: the stores flush every save to the disk.</summary>
    private static readonly string Scratch = OperatingSystem.IsLinux() && Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();

    /// <summary>A folder of its own for each input, removed afterwards.</summary>
    private static void InFolder(Action<string> body)
    {
        // The random name keeps folders of tests that run at the same time apart.
        var folder = Path.Combine(Scratch, "vocabulo-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The folder goes even when an assertion in the body throws, and the exception still
        // reaches the fuzzer.
        try { body(folder); }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void PreferenceFile()
    {
        // The input is bytes and not text, so the store also meets files that are not valid UTF-8.
        Report(Fuzzer.Run("preference file", Fuzzer.Bytes(PreferenceFiles), bytes => InFolder(folder =>
        {
            var path = Path.Combine(folder, "preferences.json");
            File.WriteAllBytes(path, bytes);
            var store = new PreferenceStore(path);
            // A copy taken before SetInt, so it holds just what was read from the damaged file.
            var kept = store.All.ToDictionary();
            store.SetInt("fuzz", 1);
            store.Save();
            // what the store wrote reads back whole, and a file it set aside is kept as it was
            var again = new PreferenceStore(path);
            Assert.Null(again.SetAsidePath);
            // Both sides are sorted by key, because the order of the entries in the store is not
            // part of the promise.
            Assert.Equal(kept.Append(new("fuzz", 1)).ToDictionary().OrderBy(p => p.Key, StringComparer.Ordinal),
                again.All.OrderBy(p => p.Key, StringComparer.Ordinal));
            if (store.SetAsidePath is { } aside) Assert.Equal(bytes, File.ReadAllBytes(aside));
        }), _ => false, Fuzzer.Inputs(FileInputs), Fuzzer.Show));
    }

    [Fact]
    public void SettingsFile()
    {
        // The boolean of each input chooses which file is damaged, the shipped one or the
        // player's. A SettingsException is a proper refusal.
        Report(Fuzzer.Run("settings files", Gen2(Fuzzer.Bytes(SettingsFiles)), input => InFolder(folder =>
        {
            var (bytes, shipped) = input;
            var resources = Directory.CreateDirectory(Path.Combine(folder, "resources")).FullName;
            // Written first as a good file; the next line overwrites it when the shipped file is
            // the damaged one, and otherwise puts the bytes in the player's folder beside it.
            File.WriteAllText(Path.Combine(resources, "settings.json"), SettingsFiles[0]);
            File.WriteAllBytes(Path.Combine(shipped ? resources : folder, "settings.json"), bytes);
            var errors = new List<string>();
            void Listen(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Text); }
            // Removed in the finally block, also when Load throws, so that no listener of one
            // input lives on into the next.
            Log.AddThreadListener(Listen);
            AppSettings settings;
            try { settings = AppSettings.Load(resources, folder); }
            finally { Log.RemoveThreadListener(Listen); }
            // a broken file of the player's is one error line and is passed over whole
            Assert.False(shipped && errors.Count > 0);
            // Once an error was logged, each key has to read as it does with no player's file,
            // with "(none)" standing for an absent key on both sides. A half applied file would
            // show here.
            if (errors.Count > 0)
                Assert.All(ShippedKeys, k => Assert.Equal(ShippedSettings.Get(k, "(none)"), settings.Get(k, "(none)")));
        }), e => e is SettingsException, Fuzzer.Inputs(FileInputs), i => (i.Item2 ? "shipped " : "player's ") + Fuzzer.Show(i.Item1)));
    }

    /// <summary>
    /// Static fields initialise in the order they are written, so this has to stay below
    /// SettingsFiles. "n" and "o" are keys of the second seed, added to notice values that leak
    /// from a refused file.
    /// </summary>
    private static readonly string[] ShippedKeys = [.. System.Text.Json.JsonDocument.Parse(SettingsFiles[0]).RootElement.EnumerateObject().Select(p => p.Name), "n", "o"];
    /// <summary>
    /// The data folder does not exist, so these are the shipped values with nothing of a player's
    /// over them.
    /// </summary>
    private static readonly AppSettings ShippedSettings = AppSettings.Load(AppHost.ResourcesFolder, Path.Combine(Path.GetTempPath(), "vocabulo-no-such-folder"));

    private static CsCheck.Gen<(byte[], bool)> Gen2(CsCheck.Gen<byte[]> bytes) => CsCheck.Gen.Select(bytes, CsCheck.Gen.Bool);

    [Fact]
    public void GamesServiceFile()
    {
        Report(Fuzzer.Run("games-service file", Fuzzer.Bytes(GamesServiceFiles), bytes => InFolder(folder =>
        {
            File.WriteAllBytes(Path.Combine(folder, "games-service.json"), bytes);
            var service = new LocalGamesService(folder);
            // Whatever the damaged file held, the service has to go on taking reports.
            service.ReportScore(7, "leaderboard_fuzz", _ => { });
            service.ReportProgress("achievement_fuzz", 50, _ => { });
            var again = new LocalGamesService(folder);
            // No save is asked for between the two services, so the report itself must have
            // reached the file. At least 7, and not exactly 7, allows for a higher best already in
            // the file.
            Assert.True(again.Scores.TryGetValue("leaderboard_fuzz", out var best) && best >= 7);
        }), _ => false, Fuzzer.Inputs(FileInputs), Fuzzer.Show));
    }

    // ---- linear time on a long line ----

    public static TheoryData<string> TextParsers => ["word list", "sentence lines", "text table", "rich text"];

    /// <summary>
    /// Gives the parse action, the base size and the pieces that long lines are built from.
    /// Expected refusals are swallowed, so a refused text is timed like any other, and the fixed
    /// header before the text gets the parser past its first lines. A name without an arm of its
    /// own is timed as rich text.
    /// </summary>
    private static (Action<string> Parse, int Size, string[] Pieces) TextParser(string name) => name switch
    {
        "word list" => (text => { try { WordListFiles.Read("WS/Easy/EN.txt", "EN\nABC\n" + text, 4, 8); } catch (WordListException) { } }, 5000, ["#", "#a\n", "ABCD\n"]),
        "sentence lines" => (text =>
        {
            foreach (var line in TextLines.Split(text)) { MultipleChoiceLine.Split(line); ChoiceLine.Parse(line); }
            ContentCheck.CheckSentenceText(SentenceGame.UseOfEnglish, "X.txt", text);
        }, 5000, ["a|", "||", "_", "a _ b|"]),
        "text table" => (text => { try { new Texts("Key,EN,ES\r\n" + text); } catch (FormatException) { } }, 5000, ["a,b,c\r\n", ",,,", "k,"]),
        _ => (LayOut, 5000, ["<color=", "<size=", "<link=\"", "<b>a</b>", "</b>", "<br>", "<<", "<b", "</"]),
    };

    [Theory]
    [MemberData(nameof(TextParsers))]
    public void TextParsersTakeLinearTimeOnALongLine(string parser)
    {
        var (parse, size, pieces) = TextParser(parser);
        // Slow shapes are collected and asserted once at the end, so that one failure names them
        // all.
        var slow = new List<string>();
        foreach (var (shape, make) in Fuzzer.LongLines(pieces))
        {
            // The ratio compares a text with one ten times as long: linear work gives about 10,
            // quadratic work about 100.
            var (linear, ratio, ms, chars) = Fuzzer.TimeRatio(make, parse, size);
            output.WriteLine($"{parser}, {shape}: {ms:0.###} ms for {chars} characters, x{ratio:0.0} for ten times as many");
            if (!linear) slow.Add($"{shape}: x{ratio:0.0} ({ms:0.###} ms at {chars})");
        }
        Assert.True(slow.Count == 0, $"{parser} is not linear on: " + string.Join("; ", slow));
    }

    public static TheoryData<string> FileParsers => ["preference file", "settings file", "games-service file"];

    [Theory]
    [MemberData(nameof(FileParsers))]
    public void FileParsersTakeLinearTimeOnALongLine(string parser)
    {
        // Nothing is caught here, unlike in TextParser, so the loaders have to deal with broken
        // JSON themselves. For the settings, the resources folder "none" does not exist, which
        // leaves the player's file as the only one to read.
        Action<string> parse = parser switch
        {
            "preference file" => text => InFolder(f => { File.WriteAllText(Path.Combine(f, "p.json"), text); new PreferenceStore(Path.Combine(f, "p.json")); }),
            "settings file" => text => InFolder(f => { File.WriteAllText(Path.Combine(f, "settings.json"), text); AppSettings.Load(f + "/none", f); }),
            _ => text => InFolder(f => { File.WriteAllText(Path.Combine(f, "games-service.json"), text); new LocalGamesService(f); }),
        };
        // Each shape makes a text that grows with n. Distinct keys come at n / 10 entries, so n =
        // 10000 gives 1000 keys, k0 to k999. The deep nesting is never closed and is therefore
        // broken JSON as well.
        var shapes = new (string, Func<int, string>)[]
        {
            ("many keys", n => "{" + Fuzzer.Repeat("\"k\":1,", n) + "\"z\":0}"),
            ("many distinct keys", n => "{" + string.Join(",", Enumerable.Range(0, n / 10).Select(i => $"\"k{i}\":{i}")) + "}"),
            ("long string", n => "{\"a\":\"" + new string('x', n) + "\"}"),
            ("long key", n => "{\"" + new string('k', n) + "\":1}"),
            ("deep nesting", n => "{\"a\":" + Fuzzer.Repeat("[", n)),
            ("long number", n => "{\"a\":" + new string('9', n) + "}"),
            ("many scores", n => "{\"Scores\":{" + string.Join(",", Enumerable.Range(0, n / 10).Select(i => $"\"l{i}\":{i}")) + "},\"Achievements\":{}}"),
            ("random specials", n => Fuzzer.LongLines().Last().Make(n)),
        };
        var slow = new List<string>();
        // the short run takes the shapes that have been slow in other parsers; the long run all of them
        foreach (var (shape, make) in Fuzzer.LongRun ? shapes : shapes.Where(s => s.Item1 is "many distinct keys" or "long key" or "deep nesting"))
        {
            var (linear, ratio, ms, chars) = Fuzzer.TimeRatio(make, parse, 10000);
            output.WriteLine($"{parser}, {shape}: {ms:0.###} ms for {chars} characters, x{ratio:0.0} for ten times as many");
            if (!linear) slow.Add($"{shape}: x{ratio:0.0}");
        }
        Assert.True(slow.Count == 0, $"{parser} is not linear on: " + string.Join("; ", slow));
    }

    /// <summary>
    /// Guards the generator: if it repeated itself or handed back the seeds, the fuzz tests would
    /// pass while trying very little.
    /// </summary>
    [Fact]
    public void TheMutatorMakesInputsOfEveryKind()
    {
        var seen = new HashSet<string>();
        CsCheck.Check.Sample(Fuzzer.Text(Markup), s => { lock (seen) seen.Add(s); }, iter: 500, threads: 1);
        Assert.True(seen.Count > 400, $"only {seen.Count} distinct inputs in 500");
        // Equal first five characters with a different whole mark a text as a changed seed; the
        // length checks keep the slices in range.
        Assert.Contains(seen, s => Markup.Any(m => s != m && s.Length > 10 && m.Length > 10 && s[..5] == m[..5])); // mutated, not replaced
        // U+FFFD is what decoding puts in place of invalid bytes. No seed contains it, so it can
        // only come from the mutation.
        Assert.Contains(seen, s => s.Contains('\ufffd'));                                                        // bytes read as UTF-8
        _ = Encoding.UTF8;
    }
}
