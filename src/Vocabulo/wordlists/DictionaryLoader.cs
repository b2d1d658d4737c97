using Dictionaries;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>One word-list folder: its resource path, difficulty and longest accepted word.</summary>
public sealed record WordListFolder(string Path, GameDifficulty Difficulty, int MaxWordLength);

/// <summary>
/// Word-list loader of Word search and Hangman: one dictionary per resource of each difficulty's folder.
/// Use and totals are tracked on the first dictionary of each difficulty.
/// </summary>
public class DictionaryLoader : Component
{
    public const int MinimumWordLength = 4;
    public const string GameName = "Word search and Hangman";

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
                list.Add(new Dictionary(text, minWordLength, folder.MaxWordLength, name));
        }
        wordCount = dictionariesEasy_[0].wordList_.Count + dictionariesIntermediate_[0].wordList_.Count
            + dictionariesHard_[0].wordList_.Count;
        Preferences.SetInt(IsHangmanTotal() ? GamePlayerPrefes.PP_HG_WordCount : GamePlayerPrefes.PP_WS_WordCount, wordCount);
        Preferences.Save();
    }

    private static IReadOnlyList<(string Name, string Text)> LoadFolder(string path)
    {
        try { return Resources.LoadAllText(path); }
        catch (ResourceException e) { throw WordListException.Unavailable(GameName, path, e); }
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

    /// <summary>Rebuilds the unused list of the first dictionary of each difficulty from the flags under the prefix.</summary>
    public void RemoveUsedWords(string playerPrefs)
    {
        foreach (var folder in Folders)
        {
            var list = ListFor(folder.Difficulty);
            if (list.Count == 0) continue;
            var d = list[0];
            UsedWordFlags.Rebuild(d.unusedWordIndexes_, d.wordList_.Count, playerPrefs, folder.Difficulty.KeySuffix());
        }
    }

    /// <summary>The last dictionary of the list in the language, or <paramref name="current"/> when none is.</summary>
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
