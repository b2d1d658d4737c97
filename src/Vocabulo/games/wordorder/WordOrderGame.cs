/*
 * Describes the word order game to code that handles games through GameDescriptor: fixed values
 * give its scene state, title, colour, icon, progress keys, leaderboard and achievement, while
 * AttachLoader adds the dictionary loader to the object it is handed and CreateParts builds new
 * scene parts on each call.
 */
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Word order: the words of a sentence put back in order.</summary>
public sealed class WordOrderGame : GameDescriptor
{
    public override MG_GameManager.SceneState SceneState => MG_GameManager.SceneState.WO;
    public override string MenuTitle => "Word order";
    public override Color Accent => Theme.WordOrder;
    public override Icons.Kind Icon => Icons.Kind.Bars;
    public override IReadOnlyList<string> ProgressKeys =>
        ["WO_EasyProgress", "WO_MediumProgress", "WO_HardProgress", "WOSubject_EasyProgress", "WOSubject_MediumProgress", "WOSubject_HardProgress"];
    public override string Leaderboard => "leaderboard_word_order";
    public override string Level5Achievement => "achievement_word_order_level_5";
    public override int LoaderOrder => 3;
    public override Component AttachLoader(SceneObject menuManager) => menuManager.AddComponent<WO_DictionaryLoader>();
    public override GameSceneParts CreateParts() => new WO_SceneParts();
}
