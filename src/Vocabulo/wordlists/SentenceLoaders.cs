using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>What differs between the sentence games' lists: resources (Easy, Medium, Hard), flag prefix and total key.</summary>
public sealed record SentenceGame(string Name, IReadOnlyList<string> Resources, string UsedWordPrefix, string TotalKey)
{
    public static readonly SentenceGame Definitions = new("Definitions", ["DE/Easy", "DE/MED", "DE/Hard"],
        GamePlayerPrefes.PP_DE_UsedWord, GamePlayerPrefes.PP_DE_WordCount);

    public static readonly SentenceGame UseOfEnglish = new("Use of English", ["US/Prepositions", "US/Grammar", "US/PhrasalVerbs"],
        GamePlayerPrefes.PP_US_UsedWord, GamePlayerPrefes.PP_US_WordCount);

    public static readonly SentenceGame WordOrder = new("Word order", ["WO/Easy", "WO/Intermediate", "WO/Hard"],
        GamePlayerPrefes.PP_WO_UsedWord, GamePlayerPrefes.PP_WO_WordCount);

    public string ResourceFor(GameDifficulty difficulty) => Resources[difficulty.Index()];
}

/// <summary>
/// A sentence loader: each difficulty's resource as a list of lines (kept as read), an unused list per
/// difficulty rebuilt from the used-word flags, and the lesson draw.
/// </summary>
public abstract class SentenceLoader(SentenceGame game) : Component
{
    public const int LessonSize = 9;

    private readonly List<string>[] _sentences = [new(), new(), new()];
    private readonly List<int>[] _unused = [new(), new(), new()];
    private readonly List<int>[] _lineNumbers = [new(), new(), new()];

    public SentenceGame Game { get; } = game;

    /// <summary>Number of lines of the three resources.</summary>
    public int wordCount;

    protected List<string> LinesAt(GameDifficulty d) => _sentences[d.Index()];
    protected List<int> UnusedAt(GameDifficulty d) => _unused[d.Index()];

    /// <summary>The lines of a difficulty; empty for a value outside 8 to 10.</summary>
    public IReadOnlyList<string> SentencesFor(GameDifficulty difficulty) =>
        difficulty.IsValid() ? _sentences[difficulty.Index()] : [];

    /// <summary>The unused line indexes of a difficulty; empty for a value outside 8 to 10.</summary>
    public IReadOnlyList<int> UnusedFor(GameDifficulty difficulty) =>
        difficulty.IsValid() ? _unused[difficulty.Index()] : [];

    /// <summary>
    /// Where an entry stands, as the content check names it: "DE/Easy.txt:12" (the file and the line as an
    /// editor counts it); the file alone for an entry the list does not have.
    /// </summary>
    public string Where(GameDifficulty difficulty, int entry)
    {
        if (!difficulty.IsValid()) return "sentences";
        string file = Game.ResourceFor(difficulty) + ".txt";
        var numbers = _lineNumbers[difficulty.Index()];
        return entry >= 0 && entry < numbers.Count ? file + ":" + numbers[entry] : file;
    }

    protected override void Awake()
    {
        wordCount = 0;
        foreach (var d in GameDifficultyNames.All)
        {
            var lines = LinesAt(d);
            var numbers = _lineNumbers[d.Index()];
            var reader = new LineReader(Load(Game.ResourceFor(d)));
            while (reader.Next(out var line, out int number))
            {
                lines.Add(TextLines.Spaced(line));
                numbers.Add(number);
            }
            wordCount += lines.Count;
        }
        Preferences.SetInt(Game.TotalKey, wordCount);
        Preferences.Save();
    }

    private string Load(string path)
    {
        try { return Resources.LoadText(path); }
        catch (ResourceException e) { throw WordListException.Unavailable(Game.Name, path, e); }
    }

    /// <summary>Rebuilds the three unused lists from the flags under the prefix.</summary>
    public void LoadUnusedWords(string playerPrefs)
    {
        foreach (var d in GameDifficultyNames.All)
            UsedWordFlags.Rebuild(UnusedAt(d), LinesAt(d).Count, playerPrefs, d.KeySuffix());
    }

    /// <summary>The line indexes of a new lesson of difficulty 8, 9 or 10: up to nine unused ones, else nine distinct lines of the whole list.</summary>
    public List<int> Get9RandomWords(int level) => Get9RandomWords((GameDifficulty)level);

    public List<int> Get9RandomWords(GameDifficulty level)
    {
        if (!level.IsValid()) return new List<int>();
        var unused = UnusedAt(level);
        int unusedCount = unused.Count;
        var lesson = LessonDraw.Draw(unused, LinesAt(level).Count, LessonSize);
        LogDraw(level, unusedCount, lesson.Count);
        return lesson;
    }

    /// <summary>The game's diagnostic line for a draw, if it writes one.</summary>
    protected virtual void LogDraw(GameDifficulty level, int unusedCount, int drawn) { }

    /// <summary>Books lines of difficulty 8, 9 or 10 as played under <paramref name="pprefs"/>, then rebuilds the unused lists.</summary>
    public void RemoveUsedWords(IEnumerable<int> usedWords, int diff, string pprefs) => RemoveUsedWords(usedWords, (GameDifficulty)diff, pprefs);

    public void RemoveUsedWords(IEnumerable<int> usedWords, GameDifficulty diff, string pprefs)
    {
        if (!diff.IsValid()) return;
        UsedWordFlags.Book(usedWords, pprefs, diff.KeySuffix());
        LoadUnusedWords(Game.UsedWordPrefix);
    }
}

/// <summary>A sentence loader whose lists are named by difficulty (Definitions, Word order).</summary>
public abstract class GradedSentenceLoader(SentenceGame game) : SentenceLoader(game)
{
    public List<string> easySentences => LinesAt(GameDifficulty.Easy);
    public List<int> unusedEasyIndex => UnusedAt(GameDifficulty.Easy);
    public List<string> mediumSentences => LinesAt(GameDifficulty.Medium);
    public List<int> unusedMediumIndex => UnusedAt(GameDifficulty.Medium);
    public List<string> hardSentences => LinesAt(GameDifficulty.Hard);
    public List<int> unusedhardIndex => UnusedAt(GameDifficulty.Hard);
}

/// <summary>Definitions: "DE/Easy", "DE/MED", "DE/Hard".</summary>
public class DE_DictionaryLoader() : GradedSentenceLoader(SentenceGame.Definitions)
{
    protected override void LogDraw(GameDifficulty level, int unusedCount, int drawn)
    {
        if (level != GameDifficulty.Hard) return;
        if (unusedCount > LessonSize) Log.Debug(unusedCount + " wordsLeft Getting 9 random");
        else if (unusedCount >= 1) Log.Debug(unusedCount + " wordsLeft Getting " + unusedCount + " random");
    }
}

/// <summary>Word order: "WO/Easy", "WO/Intermediate", "WO/Hard".</summary>
public class WO_DictionaryLoader() : GradedSentenceLoader(SentenceGame.WordOrder);

/// <summary>Use of English: prepositions, grammar and phrasal verbs.</summary>
public class US_DictionaryLoader() : SentenceLoader(SentenceGame.UseOfEnglish)
{
    public List<string> prepositionSentences => LinesAt(GameDifficulty.Easy);
    public List<int> unusedPrepositionIndex => UnusedAt(GameDifficulty.Easy);
    public List<string> grammarSentences => LinesAt(GameDifficulty.Medium);
    public List<int> unusedGrammarIndex => UnusedAt(GameDifficulty.Medium);
    public List<string> phrasalVerbsSentences => LinesAt(GameDifficulty.Hard);
    public List<int> unusedPhrasalIndex => UnusedAt(GameDifficulty.Hard);

    protected override void LogDraw(GameDifficulty level, int unusedCount, int drawn) => Log.Debug(drawn.ToString());
}
