using Vocabulo.Engine.Testing;

namespace Vocabulo.Tests.Soak;

/// <summary>A game's board as the random-play soak plays it; the soak finds every implementation by reflection.</summary>
public interface ISoakBoard
{
    /// <summary>The game whose puzzle screen this board plays.</summary>
    MG_GameManager.SceneState Game { get; }

    /// <summary>One random player action on the running puzzle's board (a tap, a drag, a typed key); false when there is nothing to do.</summary>
    bool Act(HeadlessHost host, Random rng);

    /// <summary>Throws with a clear message when something that must always hold on this board does not.</summary>
    void CheckInvariants(HeadlessHost host);
}
