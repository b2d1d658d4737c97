/*
 * Describes word search to the rest of the program: its scene state, menu look, progress keys,
 * achievement and leaderboard names, and reward text. It holds no state of its own; AttachLoader
 * adds the dictionary loader to the menu's object, and CreateParts returns a new WS_SceneParts on
 * each call.
 */
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Word search: words hidden in a grid of letters.</summary>
public sealed class WordSearchGame : GameDescriptor
{
    public override MG_GameManager.SceneState SceneState => MG_GameManager.SceneState.WS;
    public override string MenuTitle => "Word search";
    public override Color Accent => Theme.WordSearch;
    public override Icons.Kind Icon => Icons.Kind.Magnifier;
    /// <summary>
    /// Two groups, lessons and words, each in the order easy, medium, hard.
    /// </summary>
    public override IReadOnlyList<string> ProgressKeys =>
        ["WS_LessonEasyProgress", "WS_LessonMediumProgress", "WS_LessonHardProgress", "WS_WordsEasyProgress", "WS_WordsMediumProgress", "WS_WordsHardProgress"];
    public override string Leaderboard => "leaderboard_word_search";
    /// <summary>Word search reports no score.</summary>
    public override bool ReportsScore => false;
    public override string Level5Achievement => "achievement_word_search_level_5";
    public override string? RewardText => "the first letter of a word";
    public override int LoaderOrder => 4;
    public override Component AttachLoader(SceneObject menuManager) => menuManager.AddComponent<DictionaryLoader>();
    public override GameSceneParts CreateParts() => new WS_SceneParts();
}
