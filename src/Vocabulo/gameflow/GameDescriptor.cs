using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>
/// Everything the app outside a game's folder knows of that game: its code and scene, its names, colour and
/// icon, the keys it stores, its leaderboard and achievement settings, its scene parts and its loader.
/// Each game has one, in its own folder, listed once in <see cref="Games.All"/>.
/// </summary>
public abstract class GameDescriptor
{
    /// <summary>The game's scene state value (the main menu's choice).</summary>
    public abstract MG_GameManager.SceneState SceneState { get; }

    /// <summary>"US", "DE", …: the prefix of the game's scene and stored keys.</summary>
    public string Code => SceneState.ToString();

    /// <summary>The name of the game's scene, e.g. "DE_Game".</summary>
    public string SceneName => Code + "_Game";

    /// <summary>The title on the main menu card and the level picker.</summary>
    public abstract string MenuTitle { get; }

    /// <summary>The game's name on the lesson result screen: written as on the menu, one way everywhere.</summary>
    public string ResultName => MenuTitle;

    /// <summary>The game's colour: its menu card, level picker, timer and buttons.</summary>
    public abstract Color Accent { get; }

    public abstract Icons.Kind Icon { get; }

    /// <summary>The score the main menu shows (entries covered in every level), e.g. "DE_SCORE".</summary>
    public virtual string ScoreKey => Code + "_SCORE";

    /// <summary>The number of entries of every level, written by the game's loader, e.g. "DE_WordCount".</summary>
    public virtual string TotalKey => Code + "_WordCount";

    /// <summary>Prefix of the used-word flags, e.g. "PP_DE_UsedWord".</summary>
    public virtual string UsedWordPrefix => "PP_" + Code + "_UsedWord";

    /// <summary>Lesson keys then words keys, Easy, Medium, Hard.</summary>
    public abstract IReadOnlyList<string> ProgressKeys { get; }

    /// <summary>The setting naming the game's leaderboard (shown on the leaderboards screen).</summary>
    public abstract string Leaderboard { get; }

    /// <summary>Whether the game reports its score to its leaderboard at every save.</summary>
    public virtual bool ReportsScore => true;

    /// <summary>The setting naming the achievement of five lessons at one level.</summary>
    public abstract string Level5Achievement { get; }

    /// <summary>What a rewarded ad gives in the game's scene; null when it offers nothing of its own.</summary>
    public virtual string? RewardText => null;

    /// <summary>
    /// When the first main menu of a run attaches the game's loader, among the others (lowest first): the loaders
    /// fill the totals that the menu cards show.
    /// </summary>
    public abstract int LoaderOrder { get; }

    /// <summary>Attaches the loader that reads the game's lists and writes its total (the main menu's object).</summary>
    public abstract Component AttachLoader(SceneObject menuManager);

    /// <summary>What the game adds to the scene all games share.</summary>
    public abstract GameSceneParts CreateParts();

    public override string ToString() => Code;
}
