using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>The puzzle screen of a game whose board is not built yet: the entry, "Solve" and "Skip".</summary>
public sealed class PuzzlePlaceholder : Component
{
    public TextLabel? entryText;
    public Button? solve, skip;

    public static PuzzlePlaceholder Build(SceneObject parent, Color accent, string gameTitle, Action onSolve, Action? onSkip)
    {
        var card = Ui.Panel(parent, "Puzzle", Theme.Card);
        card.rectTransform.TopLeft(Theme.Margin, 300, 1080 - 2 * Theme.Margin, 900);
        var p = card.gameObject.AddComponent<PuzzlePlaceholder>();
        var note = Ui.Label(card.gameObject, "Note", gameTitle + " board coming soon", Theme.Small, Theme.TextMuted, bold: true);
        note.rectTransform.TopLeft(0, 40, 984, 60);
        p.entryText = Ui.Label(card.gameObject, "Entry", "", 64, Theme.Text, bold: true);
        p.entryText.rectTransform.TopLeft(Theme.Padding, 160, 984 - 2 * Theme.Padding, 560);
        p.entryText.minFontSize = 34;
        p.solve = Ui.Button(parent, "SolveButton", "Solve", accent, onSolve);
        p.solve.rectTransform.TopLeft(Theme.Margin, 1260, onSkip == null ? 984 : 476, Theme.ButtonHeight);
        if (onSkip != null)
        {
            p.skip = Ui.Button(parent, "SkipButton", "Skip", accent, onSkip, secondary: true);
            p.skip.rectTransform.TopLeft(Theme.Margin + 508, 1260, 476, Theme.ButtonHeight);
        }
        return p;
    }
}

/// <summary>Shared by Hangman and Word search: the word lists on the manager's own object.</summary>
public abstract class WordListGameManager : GameManagerBase
{
    public DictionaryLoader? _wordLoader;
    public Dictionaries.Dictionary? currentDictionary_;
    public PuzzlePlaceholder? placeholder;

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

    protected string WordAt(int index) =>
        currentDictionary_ != null && index >= 0 && index < currentDictionary_.wordList_.Count ? currentDictionary_.wordList_[index].word_ : "";
}

/// <summary>Hangman: guess a word letter by letter (its board comes later; the lesson flow is complete).</summary>
public sealed class HG_GameManager : WordListGameManager
{
    public static HG_GameManager? Instance => Current as HG_GameManager;

    public List<int> indexWordsToGuess { get => lessonList; set => lessonList = value; }
    public List<int> indexWordsLeft { get => leftList; set => leftList = value; }
    public int numberWordToGuees { get => puzzleCounter; set => puzzleCounter = value; }

    public HG_GameManager() => totalTime = 60;

    protected override MG_GameManager.SceneState GameCode => MG_GameManager.SceneState.HG;
    protected override string UsedWordPrefix => GamePlayerPrefes.PP_HG_UsedWord;
    protected override string ScoreKey => GamePlayerPrefes.PP_HG_Score;
    protected override string[] ProgressKeys => ["HG_LessonEasyProgress", "HG_LessonMediumProgress", "HG_LessonHardProgress", "HG_WordsEasyProgress", "HG_WordsMediumProgress", "HG_WordsHardProgress"];
    protected override string? LeaderboardSetting => "leaderboard_hangman";
    protected override string Level5Achievement => "achievement_hangman_level_5";

    protected override List<int> DrawLesson() => currentDictionary_?.Get9RandomWords() ?? new List<int>();

    public override void InitGame()
    {
        ResetPuzzle();
        if (placeholder?.entryText != null)
            placeholder.entryText.text = new string('_', WordAt(CurrentEntry()).Length).Replace("_", "_ ").Trim();
        StartTimer();
    }

    protected override void OnLose()
    {
        if (placeholder?.entryText != null) placeholder.entryText.text = WordAt(CurrentEntry());
    }

    protected override System.Collections.IEnumerator LoseRoutine()
    {
        yield return new WaitSeconds(0.7f);
        zonaDeCelebracion?.SetActive(true);
        yield return null;
        LoadDefeat();
    }

    protected override string ResultWord() => WordAt(CurrentEntry());
}

/// <summary>Word search: three grids a lesson (its board comes later; the lesson flow is complete).</summary>
public sealed class WS_GameManager : WordListGameManager
{
    public static WS_GameManager? Instance => Current as WS_GameManager;

    public int numberOfGames = 3, numberOfGamesSolved, numberOfWordsSolved;
    public List<int> indexWordsToGuess = new();
    public List<int> usedWords = new();
    public bool rateAnimationActive_;

    public WS_GameManager() => totalTime = 180;

    protected override MG_GameManager.SceneState GameCode => MG_GameManager.SceneState.WS;
    protected override string UsedWordPrefix => GamePlayerPrefes.PP_WS_UsedWord;
    protected override string ScoreKey => GamePlayerPrefes.PP_WS_Score;
    protected override string[] ProgressKeys => ["WS_LessonEasyProgress", "WS_LessonMediumProgress", "WS_LessonHardProgress", "WS_WordsEasyProgress", "WS_WordsMediumProgress", "WS_WordsHardProgress"];
    protected override string Level5Achievement => "achievement_word_search_level_5";
    protected override bool HasPressNextLevelButton => true;
    protected override int LessonAdds => numberOfWordsSolved;
    protected override List<int> LessonEntries => usedWords;
    protected override int ResultCounter => numberOfGamesSolved;
    protected override int ResultTotal(List<int> current) => numberOfGames;
    protected override List<int> DrawLesson() => new();

    protected override void OnSceneStart()
    {
        difficulty_ = GameDifficulty.Easy;
        base.OnSceneStart();
    }

    public override void StartLesson()
    {
        usedWords.Clear();
        indexWordsToGuess.Clear();
        numberOfGames = 3;
        numberOfGamesSolved = 0;
        numberOfWordsSolved = 0;
        repesca = false;
        InitGame();
    }

    public override void InitGame()
    {
        ResetPuzzle();
        LoadDictionary();
        indexWordsToGuess.Clear();
        var dict = currentDictionary_;
        if (dict != null && dict.GetSubjectCount() > 0)
        {
            int subject = Rng.Range(0, dict.GetSubjectCount());
            var words = dict.GetWordsFromTargetSubject(subject);
            if (words.Count == 0) words = dict.Get9RandomWordsFromSubject(subject);
            indexWordsToGuess.AddRange(words);
            usedWords.AddRange(words);
            if (placeholder?.entryText != null)
            {
                var names = new List<string>();
                foreach (var i in words) names.Add(dict.wordList_[i].word_);
                placeholder.entryText.text = dict.subjectList_[subject].name_ + "<br><size=40>" + string.Join("  ", names) + "</size>";
            }
        }
        if (counterLabel != null) counterLabel.text = (numberOfGamesSolved + 1) + " / " + numberOfGames;
        StartTimer();
    }

    /// <summary>A word search cannot be lost.</summary>
    public override void Lose() { }

    protected override void OnTimeUp() => Win();

    public override void LoadVictory()
    {
        numberOfGamesSolved++;
        numberOfWordsSolved += indexWordsToGuess.Count;
        ChangeScene(numberOfGamesSolved < numberOfGames ? GameAction.OpenGameVictory : GameAction.OpenLessonVictory);
    }

    protected override void BeforePressNextLevel() => MG_GameManager.Play(m => m.clickInterfazClip);

    protected override string ResultWord() => "Well done!";

    public void PressRestartButton()
    {
        if (!rateAnimationActive_) ChangeLayerFromFade();
    }
}

/// <summary>Word order: rebuild a sentence (its board comes later; the lesson flow is complete).</summary>
public sealed class WO_GameManager : SentenceLessonManager
{
    public static WO_GameManager? Instance => Current as WO_GameManager;

    public WO_DictionaryLoader? _dl;
    public PuzzlePlaceholder? placeholder;
    public int failclicks;

    protected override SentenceLoader? Loader => _dl;

    public WO_GameManager() => totalTime = 60;

    protected override MG_GameManager.SceneState GameCode => MG_GameManager.SceneState.WO;
    protected override string UsedWordPrefix => GamePlayerPrefes.PP_WO_UsedWord;
    protected override string ScoreKey => GamePlayerPrefes.PP_WO_Score;
    protected override string[] ProgressKeys => ["WO_EasyProgress", "WO_MediumProgress", "WO_HardProgress", "WOSubject_EasyProgress", "WOSubject_MediumProgress", "WOSubject_HardProgress"];
    protected override string? LeaderboardSetting => "leaderboard_word_order";
    protected override string Level5Achievement => "achievement_word_order_level_5";
    protected override float WinDelay => 0.7f;
    protected override bool HasPressNextLevelButton => true;

    public override void InitGame()
    {
        ResetPuzzle();
        failclicks = 0;
        if (placeholder?.entryText != null)
        {
            var words = CurrentLine().Split(' ');
            words.Shuffle();
            placeholder.entryText.text = string.Join("  ", words);
        }
        StartTimer();
    }

    protected override int StarsFor(float timeLeft) =>
        timeLeft >= 0.7f && failclicks < 1 ? 3 : timeLeft >= 0.4f && failclicks < 2 ? 2 : 1;

    protected override string ResultWord() => CurrentLine();
}

/// <summary>Animation events of the Hangman fade overlay.</summary>
public sealed class HG_FadeInOut : Component
{
    public void ChangeLayer() => HG_GameManager.Instance?.ChangeLayerFromFade();
    public void Disable() => gameObject.SetActive(false);
}

/// <summary>Animation events of the Word order fade overlay.</summary>
public sealed class WO_FadeInOut : Component
{
    public void ChangeLayer() => WO_GameManager.Instance?.ChangeLayerFromFade();
    public void Disable() => gameObject.SetActive(false);
}

/// <summary>Animation events of the Word search fade overlay.</summary>
public sealed class WS_FadeFunction : Component
{
    public void ChangeLayer() => WS_GameManager.Instance?.ChangeLayerFromFade();
    public void Disable() => gameObject.SetActive(false);
}
