/*
 * Describes Use of English to the code that lists and starts games: menu texts, colour, icon and
 * progress keys, plus two factories, one adding the game's loader to the menu manager's object,
 * the other giving the parts from which its scene is built.
 */
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Use of English: a sentence with a gap and the words that could fill it.</summary>
public sealed class UseOfEnglishGame : GameDescriptor
{
    public override MG_GameManager.SceneState SceneState => MG_GameManager.SceneState.US;
    public override string MenuTitle => "Use of English";
    public override Color Accent => Theme.UseOfEnglish;
    public override Icons.Kind Icon => Icons.Kind.PencilGap;
    public override IReadOnlyList<string> ProgressKeys =>
        ["US_EasyProgress", "US_MediumProgress", "US_HardProgress", "USSubject_EasyProgress", "USSubject_MediumProgress", "USSubject_HardProgress"];
    public override string Leaderboard => "leaderboard_use_of_english";
    public override string Level5Achievement => "achievement_use_of_english_level_5";
    /// <summary>
    /// One above Hangman's 0, since Hangman's loader has to come first.
    /// </summary>
    public override int LoaderOrder => 1;
    public override Component AttachLoader(SceneObject menuManager) => menuManager.AddComponent<US_DictionaryLoader>();
    public override GameSceneParts CreateParts() => new US_SceneParts();
}
