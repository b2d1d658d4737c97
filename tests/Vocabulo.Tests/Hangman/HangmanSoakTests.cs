/*
 * Plays Hangman with random moves for 600 steps and checks the board's invariants after every
 * step. The board gets each turn first; when it has nothing to do, Navigate clicks past a result
 * screen or the level menu, or lets three frames go by. One fixed seed feeds both the game and the
 * moves, so a run can be repeated.
 */
using Vocabulo.Engine.Testing;
using Vocabulo.Tests.Soak;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.Hangman;

public class HangmanSoakTests
{
    /// <summary>Moves on from whatever screen is up that the board does not play.</summary>
    private static void Navigate(HeadlessHost host, Random rng)
    {
        foreach (var path in new[] { "Canvas/GameVictory/Card/ContinueButton", "Canvas/LessonDefeat/Card/ContinueButton", "Canvas/LessonVictory/Card/pantalla2/NextLessonButton" })
        {
            // Waits until no fade is up and the pop-in animation has stopped.
            if (host.Find(path) is { ActiveInHierarchy: true } b && host.Find("Canvas/FadeInOut") is not { ActiveSelf: true }
                && b.GetComponentInParent<Vocabulo.Engine.Animator>() is not { IsPlaying: true })
            {
                host.Click(b);
                return;
            }
        }

        if (host.Find("Canvas/Menu") is { ActiveSelf: true } && host.Find("Canvas/FadeInOut") is not { ActiveSelf: true })
        {
            host.Click(host.Get("Canvas/Menu/Level" + GameDifficultyNames.All[rng.Next(3)]));
            return;
        }
        host.Step(3);
    }

    [Fact]
    public void RandomPlay_KeepsTheBoardConsistent()
    {
        const int seed = 11;
        using var host = AppHost.Start(seed);
        AppHost.GoToGame(host, SceneState.HG);
        var board = new HG_SoakBoard();
        var rng = new Random(seed);
        int acted = 0;
        for (int step = 0; step < 600; step++)
        {
            if (board.Act(host, rng)) acted++;
            else Navigate(host, rng);
            board.CheckInvariants(host);
        }
        // Guards against a run that passes by only navigating.
        Assert.True(acted > 80, $"only {acted} actions on the board");
        Assert.True(HG_GameManager.Instance!.LessonList.Count > 0);
    }
}
