/*
 * Describes the Definitions game through fixed property values and two factory methods:
 * AttachLoader adds a DE_DictionaryLoader to the menu manager's object, and CreateParts returns a
 * new DE_SceneParts on each call.
 */
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Definitions: a definition and the words it could define.</summary>
public sealed class DefinitionsGame : GameDescriptor
{
    public override MG_GameManager.SceneState SceneState => MG_GameManager.SceneState.DE;
    public override string MenuTitle => "Definitions";
    public override Color Accent => Theme.Definitions;
    public override Icons.Kind Icon => Icons.Kind.Book;
    /// <summary>
    /// Two prefixes, DE_ and DESubject_, each with the same three difficulties, give the six keys.
    /// </summary>
    public override IReadOnlyList<string> ProgressKeys =>
        ["DE_EasyProgress", "DE_MediumProgress", "DE_HardProgress", "DESubject_EasyProgress", "DESubject_MediumProgress", "DESubject_HardProgress"];
    public override string Leaderboard => "leaderboard_definitions";
    public override string Level5Achievement => "achievement_definitions_level_5";
    public override int LoaderOrder => 2;
    public override Component AttachLoader(SceneObject menuManager) => menuManager.AddComponent<DE_DictionaryLoader>();
    public override GameSceneParts CreateParts() => new DE_SceneParts();
}
