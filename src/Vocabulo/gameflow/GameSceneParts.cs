using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>What a game adds to the scene that all games share: its manager and loaders, its board, its fade's events.</summary>
public abstract class GameSceneParts
{
    /// <summary>Adds the game's manager (and the loaders it reads) to the manager object.</summary>
    public abstract GameManagerBase CreateManager(SceneObject managerObject);

    /// <summary>Builds the board of the puzzle screen, under the top bar and the timer.</summary>
    public abstract void BuildBoard(SceneObject screen, GameManagerBase manager, Color accent);

    /// <summary>Adds the game's fade overlay component, whose animation events change the screen and end the fade.</summary>
    public abstract GameFadeEvents AddFade(SceneObject fade);
}

/// <summary>The animation events of a game's fade overlay: half-way the screen changes, at the end the overlay goes.</summary>
public abstract class GameFadeEvents : Component
{
    public void ChangeLayer() => GameManagerBase.Current?.ChangeLayerFromFade();
    public void Disable() => gameObject.SetActive(false);
}
