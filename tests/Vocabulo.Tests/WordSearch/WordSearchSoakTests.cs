/*
 * Plays seeded random actions on a headless Word search, checks the board's invariants after each
 * action or idle frame outside a fade, and at the end demands both enough actions and some solved
 * word or game.
 */
using Vocabulo.Tests.Soak;

namespace Vocabulo.Tests.WordSearch;

public class WordSearchSoakTests
{
    /// <summary>Random play over whole lessons: every result screen is passed with "Continue", every lesson restarted.</summary>
    [Theory]
    [InlineData(21, 0)]
    [InlineData(34, 2)]
    public void RandomPlay_KeepsTheBoardsInvariants(int seed, int level)
    {
        using var host = WordSearchPlay.Open(seed);
        WordSearchPlay.StartLevel(host, level);
        var board = new WS_SoakBoard();
        var rng = new Random(seed);
        int acted = 0;
        // Stops at 90 actions; the 2000-step cap ends a run where the board accepts too few.
        for (int step = 0; step < 2000 && acted < 90; step++)
        {
            if (board.Act(host, rng))
            {
                acted++;
            }
            else
            {
                host.Step();
                // While the fade is up, this step neither clicks a button nor checks the board.
                if (host.Find("Canvas/FadeInOut") is { ActiveSelf: true }) continue;
                if (host.FindByText("Continue") is { } c) host.Click(c);
                else if (host.FindByText("Next lesson") is { } next) host.Click(next);
            }
            board.CheckInvariants(host);
        }
        Assert.True(acted >= 60, $"only {acted} actions were possible");
        Assert.True(WordSearchPlay.Ws.numberOfGamesSolved > 0 || WordSearchPlay.Ws.SolvedWords_ > 0);
    }
}
