using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>What a game adds to the scene that all games share: its manager and loaders, its board, its fade's events.</summary>
public abstract class GameSceneParts
{
    /// <summary>Adds the game's manager (and the loaders it reads) to the manager object.</summary>
    public abstract GameManagerBase CreateManager(SceneObject managerObject);

    /// <summary>Builds the board of the puzzle screen, under the top bar and the timer.</summary>
    public abstract void BuildBoard(SceneObject screen, GameManagerBase manager, Color accent);

    /// <summary>Adds the fade overlay's component; returns its half-way and end events.</summary>
    public abstract (Action change, Action disable) AddFade(SceneObject fade);
}
