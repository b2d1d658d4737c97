namespace Vocabulo;

/// <summary>The games, in the main menu's order.</summary>
public static class Games
{
    public static readonly IReadOnlyList<GameDescriptor> All =
    [
        new UseOfEnglishGame(),
        new DefinitionsGame(),
        new WordSearchGame(),
        new HangmanGame(),
        new WordOrderGame(),
    ];

    private static readonly Dictionary<MG_GameManager.SceneState, GameDescriptor> ByState = All.ToDictionary(g => g.SceneState);

    /// <summary>The game of a scene state value; null for a value no game has.</summary>
    public static GameDescriptor? Find(MG_GameManager.SceneState state) => ByState.GetValueOrDefault(state);

    /// <summary>The game of a scene state value.</summary>
    /// <exception cref="ArgumentOutOfRangeException">no game has the value</exception>
    public static GameDescriptor Of(MG_GameManager.SceneState state) =>
        Find(state) ?? throw new ArgumentOutOfRangeException(nameof(state), state, "no game has this scene state");

    /// <summary>The game whose scene has the name; null for any other scene.</summary>
    public static GameDescriptor? OfScene(string scene) => All.FirstOrDefault(g => g.SceneName == scene);
}
