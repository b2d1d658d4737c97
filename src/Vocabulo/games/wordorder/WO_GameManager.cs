using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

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

/// <summary>Animation events of the Word order fade overlay.</summary>
public sealed class WO_FadeInOut : Component
{
    public void ChangeLayer() => WO_GameManager.Instance?.ChangeLayerFromFade();
    public void Disable() => gameObject.SetActive(false);
}

/// <summary>The Word order parts of the game scene.</summary>
public sealed class WO_SceneParts : GameSceneParts
{
    public override GameManagerBase CreateManager(SceneObject managerObject)
    {
        var m = managerObject.AddComponent<WO_GameManager>();
        m._dl = new SceneObject("Loader").AddComponent<WO_DictionaryLoader>();
        return m;
    }

    public override void BuildBoard(SceneObject screen, GameManagerBase manager, Color accent)
    {
        var wo = (WO_GameManager)manager;
        wo.placeholder = PuzzlePlaceholder.Build(screen, accent, "Word order", wo.Win, wo.Lose);
    }

    public override (Action change, Action disable) AddFade(SceneObject fade)
    {
        var f = fade.AddComponent<WO_FadeInOut>();
        return (f.ChangeLayer, f.Disable);
    }
}
