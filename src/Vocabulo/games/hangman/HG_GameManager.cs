using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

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

/// <summary>Animation events of the Hangman fade overlay.</summary>
public sealed class HG_FadeInOut : Component
{
    public void ChangeLayer() => HG_GameManager.Instance?.ChangeLayerFromFade();
    public void Disable() => gameObject.SetActive(false);
}

/// <summary>The Hangman parts of the game scene.</summary>
public sealed class HG_SceneParts : GameSceneParts
{
    public override GameManagerBase CreateManager(SceneObject managerObject)
    {
        managerObject.AddComponent<DictionaryLoader>();
        managerObject.AddComponent<LoadFontFromOs>();
        return managerObject.AddComponent<HG_GameManager>();
    }

    public override void BuildBoard(SceneObject screen, GameManagerBase manager, Color accent)
    {
        var hg = (HG_GameManager)manager;
        hg.placeholder = PuzzlePlaceholder.Build(screen, accent, "Hangman", hg.Win, hg.Lose);
    }

    public override (Action change, Action disable) AddFade(SceneObject fade)
    {
        var f = fade.AddComponent<HG_FadeInOut>();
        return (f.ChangeLayer, f.Disable);
    }
}
