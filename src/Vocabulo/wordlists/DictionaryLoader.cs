using Dictionaries;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>One word-list folder: its resource path, difficulty and longest accepted word.</summary>
public sealed record WordListFolder(string Path, GameDifficulty Difficulty, int MaxWordLength);

/// <summary>
/// The list files of a word-list folder: one per language, named after it ("EN.txt", "ES.txt"), whose first
/// line names that same language. Every other file (a README, notes, a copy, hidden files) is passed over.
/// </summary>
public static class WordListFiles
{
    public const string Extension = ".txt";

    public static string FileName(LanguageCode language) => language + Extension;

    /// <summary>Whether the file name is a language code with the list extension, spelled exactly ("EN.txt").</summary>
    public static bool TryLanguageOf(string fileName, out LanguageCode language)
    {
        language = default;
        return fileName.EndsWith(Extension, StringComparison.Ordinal)
            && Dictionary.TryParseLanguage(fileName.AsSpan(0, fileName.Length - Extension.Length), out language);
    }

    public static bool IsListFile(string fileName) => TryLanguageOf(fileName, out _);

    /// <summary>Builds the dictionary of a list file; its first line must name the language of its file name.</summary>
    /// <param name="file">the file's resource path, e.g. "WS/Easy/EN.txt"</param>
    /// <exception cref="WordListException">the text is not a word list, or not one in its file's language</exception>
    public static Dictionary Read(string file, string text, int minWordLength, int maxWordLength) =>
        Read(file, text, minWordLength, maxWordLength, null);

    internal static Dictionary Read(string file, string text, int minWordLength, int maxWordLength, WordListTrace? trace)
    {
        var dictionary = new Dictionary(text, minWordLength, maxWordLength, file, trace);
        if (TryLanguageOf(Path.GetFileName(file), out var named) && dictionary.language_ != named)
        {
            var reader = new LineReader(text);
            reader.Next(out _, out int line);
            throw WordListException.Malformed(file, line,
                $"its first line names {dictionary.language_}, but the file is {FileName(named)}, the list in {named}");
        }
        return dictionary;
    }
}

/// <summary>
/// Word-list loader of Word search and Hangman: one dictionary per list file of each difficulty's folder.
/// Play, use and totals all go by the list in the played language (EN.txt) of each difficulty.
/// </summary>
public class DictionaryLoader : Component
{
    public const int MinimumWordLength = 4;
    public const string GameName = "Word search and Hangman";
    /// <summary>The language the games play (their managers always work in English).</summary>
    public const LanguageCode PlayedLanguage = LanguageCode.EN;

    public static readonly IReadOnlyList<WordListFolder> Folders =
    [
        new("WS/Easy", GameDifficulty.Easy, 8),
        new("WS/Intermediate", GameDifficulty.Medium, 8),
        new("WS/Hard", GameDifficulty.Hard, 10),
    ];

    public int minWordLength;
    public List<Dictionary> dictionariesEasy_ = new();
    public List<Dictionary> dictionariesIntermediate_ = new();
    public List<Dictionary> dictionariesHard_ = new();
    public int wordCount;

    protected override void Awake()
    {
        minWordLength = MinimumWordLength;
        foreach (var folder in Folders)
        {
            var list = ListFor(folder.Difficulty);
            foreach (var (name, text) in LoadFolder(folder.Path))
                list.Add(WordListFiles.Read(name + WordListFiles.Extension, text, minWordLength, folder.MaxWordLength));
        }
        wordCount = 0;
        foreach (var folder in Folders) wordCount += PlayedDictionary(folder.Difficulty)?.wordList_.Count ?? 0;
        Preferences.SetInt(IsHangmanTotal() ? GamePlayerPrefes.PP_HG_WordCount : GamePlayerPrefes.PP_WS_WordCount, wordCount);
        Preferences.Save();
    }

    private static IReadOnlyList<(string Name, string Text)> LoadFolder(string path)
    {
        IReadOnlyList<(string Name, string Text)> files;
        try { files = Resources.LoadAllText(path, WordListFiles.IsListFile); }
        catch (ResourceException e) { throw WordListException.Unavailable(GameName, path, e); }
        if (files.Count == 0)
        {
            throw WordListException.Unavailable(GameName, path, new ResourceException(
                $"no word list in it (a list is named after its language, as {WordListFiles.FileName(PlayedLanguage)})"));
        }

        return files;
    }

    /// <summary>The main menu attaches the Hangman loader while its scene state is HG; a game scene alone counts as not HG.</summary>
    private static bool IsHangmanTotal() =>
        MG_GameManager.Instance is { IsDestroyed: false } menu && menu._sceneState == MG_GameManager.SceneState.HG;

    /// <summary>The dictionaries of a difficulty; an empty list for a value outside 8 to 10.</summary>
    public List<Dictionary> ListFor(GameDifficulty difficulty) => difficulty switch
    {
        GameDifficulty.Easy => dictionariesEasy_,
        GameDifficulty.Medium => dictionariesIntermediate_,
        GameDifficulty.Hard => dictionariesHard_,
        _ => new List<Dictionary>(),
    };

    /// <summary>Rebuilds the unused list of each difficulty's played dictionary from the flags under the prefix.</summary>
    public void RemoveUsedWords(string playerPrefs)
    {
        foreach (var folder in Folders)
        {
            if (PlayedDictionary(folder.Difficulty) is not { } d) continue;
            UsedWordFlags.Rebuild(d.unusedWordIndexes_, d.wordList_.Count, playerPrefs, folder.Difficulty.KeySuffix());
        }
    }

    /// <summary>The list in the played language of a difficulty (its folder's EN.txt): the one played, tracked and counted.</summary>
    public Dictionary? PlayedDictionary(GameDifficulty difficulty) => ChooseDictionary(ListFor(difficulty), PlayedLanguage, null);

    /// <summary>The dictionary of the list in the language (a folder has at most one), or <paramref name="current"/> when none is.</summary>
    public static Dictionary? ChooseDictionary(IReadOnlyList<Dictionary> list, LanguageCode language, Dictionary? current)
    {
        foreach (var d in list)
            if (d.language_ == language) current = d;
        return current;
    }

    /// <summary>The dictionary a Word search or Hangman manager plays at a difficulty.</summary>
    public Dictionary? ChooseDictionary(GameDifficulty difficulty, LanguageCode language, Dictionary? current) =>
        ChooseDictionary(ListFor(difficulty), language, current);
}
