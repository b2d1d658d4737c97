/*
 * Holds the word list that a word game plays from. The loader on the manager's own object keeps a
 * set of dictionaries per difficulty, and the one in the manager's language becomes
 * currentDictionary_, first on creation and again when a level is chosen. Used words leave the
 * lists at scene start and again after entries are booked.
 */
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>Shared by Hangman and Word search: the word lists on the manager's own object.</summary>
public abstract class WordListGameManager : GameManagerBase
{
    public DictionaryLoader? _wordLoader;
    public Dictionaries.Dictionary? currentDictionary_;

    protected override void OnCreated()
    {
        _wordLoader = GetComponent<DictionaryLoader>();
        LoadDictionary();
    }

    /// <summary>The last dictionary of the difficulty whose language is the manager's.</summary>
    public void LoadDictionary()
    {
        var list = DictionariesOf(difficulty_);
        if (list == null) return;
        // The loop runs on after a match, so a later dictionary of the same language wins; with no
        // match the earlier choice stays.
        foreach (var d in list)
            if (d.language_ == language_) currentDictionary_ = d;
    }

    protected List<Dictionaries.Dictionary>? DictionariesOf(GameDifficulty d) => d switch
    {
        GameDifficulty.Easy => _wordLoader?.dictionariesEasy_,
        GameDifficulty.Medium => _wordLoader?.dictionariesIntermediate_,
        GameDifficulty.Hard => _wordLoader?.dictionariesHard_,
        _ => null,
    };

    protected override int TotalFor(GameDifficulty d)
    {
        // Uses the same last-match rule as LoadDictionary, so the total counts the list that would
        // be played.
        Dictionaries.Dictionary? found = null;
        foreach (var dict in DictionariesOf(d) ?? new List<Dictionaries.Dictionary>())
            if (dict.language_ == language_) found = dict;
        return found?.wordList_.Count ?? 0;
    }

    protected override void OnLevelChosen() => LoadDictionary();

    protected override void OnSceneStart() => _wordLoader?.RemoveUsedWords(UsedWordPrefix);

    protected override void BookEntries(List<int> entries, GameDifficulty d)
    {
        currentDictionary_?.RemoveWordsFromUnusedList(entries, d.KeySuffix(), UsedWordPrefix);
        _wordLoader?.RemoveUsedWords(UsedWordPrefix);
    }

    /// <summary>
    /// An index outside the list, or no dictionary, gives an empty string instead of an exception.
    /// </summary>
    protected string WordAt(int index) =>
        currentDictionary_ != null && index >= 0 && index < currentDictionary_.wordList_.Count ? currentDictionary_.wordList_[index].word_ : "";
}
