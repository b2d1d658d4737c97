using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Hangman: a word guessed letter by letter.</summary>
public sealed class HangmanGame : GameDescriptor
{
    public override MG_GameManager.SceneState SceneState => MG_GameManager.SceneState.HG;
    public override string MenuTitle => "Hangman";
    public override Color Accent => Theme.Hangman;
    public override Icons.Kind Icon => Icons.Kind.Gallows;
    public override IReadOnlyList<string> ProgressKeys =>
        ["HG_LessonEasyProgress", "HG_LessonMediumProgress", "HG_LessonHardProgress", "HG_WordsEasyProgress", "HG_WordsMediumProgress", "HG_WordsHardProgress"];
    public override string Leaderboard => "leaderboard_hangman";
    public override string Level5Achievement => "achievement_hangman_level_5";
    public override string? RewardText => "one more letter";
    /// <summary>First: the word-list loader writes the Hangman total while the menu's scene state is HG.</summary>
    public override int LoaderOrder => 0;
    public override Component AttachLoader(SceneObject menuManager) => menuManager.AddComponent<DictionaryLoader>();
    public override GameSceneParts CreateParts() => new HG_SceneParts();
}
