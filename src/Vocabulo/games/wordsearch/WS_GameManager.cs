using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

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

/// <summary>Animation events of the Word search fade overlay.</summary>
public sealed class WS_FadeFunction : Component
{
    public void ChangeLayer() => WS_GameManager.Instance?.ChangeLayerFromFade();
    public void Disable() => gameObject.SetActive(false);
}

/// <summary>The Word search parts of the game scene.</summary>
public sealed class WS_SceneParts : GameSceneParts
{
    public override GameManagerBase CreateManager(SceneObject managerObject)
    {
        managerObject.AddComponent<DictionaryLoader>();
        managerObject.AddComponent<LoadFontFromOs>();
        return managerObject.AddComponent<WS_GameManager>();
    }

    public override void BuildBoard(SceneObject screen, GameManagerBase manager, Color accent)
    {
        var ws = (WS_GameManager)manager;
        ws.placeholder = PuzzlePlaceholder.Build(screen, accent, "Word search", ws.Win, null);
    }

    public override (Action change, Action disable) AddFade(SceneObject fade)
    {
        var f = fade.AddComponent<WS_FadeFunction>();
        return (f.ChangeLayer, f.Disable);
    }
}
