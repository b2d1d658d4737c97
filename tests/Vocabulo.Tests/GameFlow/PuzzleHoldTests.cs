/*
 * Holds a running puzzle with the leave dialog, the pause card or a loss of focus, and checks that
 * its time stands still and its words are not drawn. OpenRunning brings a game to the point where
 * its clock runs, and Drawn records the texts of a single frame. Comparing the frames before,
 * during and after the hold shows whether the board is hidden and comes back. The game on screen
 * is reached through the static current game manager, so a scene must be loaded first.
 */
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.GameFlow;

/// <summary>The leave dialog and the pause card hold a puzzle's time, and nothing of the puzzle shows meanwhile.</summary>
public class PuzzleHoldTests
{
    /// <summary>
    /// Read anew at each use, so it follows the scene that is loaded. The exception gives a clear
    /// message where a null would fail later.
    /// </summary>
    private static GameManagerBase M => GameManagerBase.Current ?? throw new InvalidOperationException("No game scene is loaded.");

    /// <summary>Boots on a game's level picker and starts an Elementary lesson; returns once the puzzle's time runs.</summary>
    private static HeadlessHost OpenRunning(SceneState game)
    {
        var host = AppHost.Start();
        AppHost.GoToGame(host, game);
        host.Click(host.Get("Canvas/Menu/LevelEasy"));
        // The timer can be on while the fade still covers the board, so both are waited for. A
        // fade object that does not exist counts as gone.
        host.RunUntil(() => M is { timerOn: true } && host.Find("Canvas/FadeInOut") is not { ActiveSelf: true }, 10, "a running puzzle");
        host.Run(1.5f); // the board's appear animations
        return host;
    }

    /// <summary>The texts drawn in the next frame.</summary>
    private static List<string> Drawn(HeadlessHost host)
    {
        // Recording is switched on for one step only, so the list holds a single frame and not a
        // mixture of several. The copy keeps it from changing when a later frame is recorded.
        var recorder = host.Backend.Recorder;
        recorder.RecordTexts = true;
        host.Step();
        recorder.RecordTexts = false;
        return recorder.Texts.ToList();
    }

    // Hangman and Word order take typed letters: P is a letter there
    private static Key PauseKey(SceneState game) => game is SceneState.HG or SceneState.WO ? Key.Pause : Key.P;

    /// <summary>
    /// Runs each of the five games with both holds, ten cases in all: false stands for the leave
    /// dialog and true for the pause card.
    /// </summary>
    public static TheoryData<SceneState, bool> GamesAndHolds()
    {
        var data = new TheoryData<SceneState, bool>();
        foreach (var g in new[] { SceneState.US, SceneState.DE, SceneState.WS, SceneState.HG, SceneState.WO })
        {
            data.Add(g, false);
            data.Add(g, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GamesAndHolds))]
    public void WhileTheTimeIsHeld_NothingOfThePuzzleIsDrawn_AndTheTimeLeftIsKept(SceneState game, bool pause)
    {
        using var host = OpenRunning(game);
        // Taken before the hold, as the list of words that must not be drawn during it.
        var board = Drawn(host);
        Assert.NotEmpty(board);

        if (pause) host.PressKey(PauseKey(game));
        else host.PressKey(Key.Escape);
        Assert.Equal(pause, host.Get("Canvas/Paused").ActiveSelf);
        Assert.Equal(!pause, host.Get("Canvas/LeaveLesson").ActiveSelf);
        Assert.False(M.timerOn);
        float left = M.gameTimer!.size;

        // words drawn one by one: the puzzle's words that the card does not also say
        var card = AppHost.TextsUnder(host, pause ? "Canvas/Paused" : "Canvas/LeaveLesson").SelectMany(t => t.Split(' ')).ToHashSet();
        // A word that the card says as well would be found in the held frame and look like a leak
        // from the board, so it is taken out.
        board = board.Where(w => !card.Contains(w)).ToList();
        // If no word were left, the checks for an empty intersection would pass without testing
        // anything.
        Assert.NotEmpty(board);
        var held = Drawn(host);
        // Proves that the held frame was really recorded. Words are drawn singly, so one word of
        // the dialog's question is looked for and not the whole sentence.
        Assert.Contains(pause ? "Paused" : "lesson?", held);
        Assert.Empty(held.Intersect(board));
        // A second look after 20 seconds catches a board that comes back later, and a timer that
        // still creeps.
        host.Run(20);
        Assert.Empty(Drawn(host).Intersect(board));
        Assert.Equal(left, M.gameTimer.size);

        host.Click(pause ? "Resume" : "Keep playing");
        Assert.False(M.OnHold);
        Assert.True(M.timerOn);
        // Unlike the check during the hold this one needs a tolerance, because the timer may
        // already have made a step after the click.
        Assert.Equal(left, M.gameTimer.size, 0.003f);
        // The board must come back, otherwise hiding it for good would pass the checks above.
        Assert.NotEmpty(Drawn(host).Intersect(board));
    }

    /// <summary>
    /// Each of these keys closes the card and lets the time go on from where it was.
    /// </summary>
    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Pause)]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void ThePauseCard_ClosesWithItsKeys_AndEscapeThenOpensTheLeaveDialog(Key key)
    {
        using var host = OpenRunning(SceneState.DE);
        host.PressKey(Key.P);
        Assert.True(host.Get("Canvas/Paused").ActiveSelf);
        host.Run(5);
        float left = M.gameTimer!.size;

        host.PressKey(key);
        Assert.False(host.Get("Canvas/Paused").ActiveSelf);
        // The Escape that closes the card must not open the leave dialog in the same press; only
        // the next press does.
        Assert.False(host.Get("Canvas/LeaveLesson").ActiveSelf);
        Assert.True(M.timerOn);
        Assert.Equal(left, M.gameTimer.size, 0.003f);

        host.PressKey(Key.Escape);
        Assert.True(host.Get("Canvas/LeaveLesson").ActiveSelf);
    }

    /// <summary>
    /// Pauses first and loses the focus afterwards. The card already holds the time, so the leave
    /// dialog must not be put on top of it or take its place.
    /// </summary>
    [Fact]
    public void LosingTheFocusWhilePaused_KeepsThePauseCard_AndTheTime()
    {
        using var host = OpenRunning(SceneState.WO);
        host.PressKey(Key.Pause);
        float left = M.gameTimer!.size;
        // Time passes before, during and after the loss of focus, so a timer restarted by any of
        // these steps would show in the last comparison.
        host.Run(3);
        host.Pause();
        host.Run(3);
        host.Resume();
        Assert.True(host.Get("Canvas/Paused").ActiveSelf);
        Assert.False(host.Get("Canvas/LeaveLesson").ActiveSelf);
        host.Click("Resume");
        Assert.True(M.timerOn);
        Assert.Equal(left, M.gameTimer.size, 0.003f);
    }

    [Fact]
    public void LosingTheFocus_HidesThePuzzleAtOnce_BehindTheLeaveDialog()
    {
        using var host = OpenRunning(SceneState.WS);
        host.Pause();
        Assert.True(host.Get("Canvas/LeaveLesson").ActiveSelf);
        // Checked before any further frame is run, which is what "at once" means here: the board
        // may not wait for the next frame to disappear.
        Assert.Equal(0, M.gameCover!.alpha);
        host.Resume();
        host.Click("Keep playing");
        Assert.Equal(1, M.gameCover.alpha);
    }

    /// <summary>
    /// The letter P has to reach the keyboard on screen, so only the Pause key may open the card in
    /// this game.
    /// </summary>
    [Fact]
    public void InHangman_PIsALetter_AndThePauseKeyPauses()
    {
        using var host = OpenRunning(SceneState.HG);
        var hg = HG_GameManager.Instance!;
        var p = hg.keys.Single(k => k.letter == "P");
        // Typed in lower case, while the key on the board carries the capital letter.
        host.Type("p");
        Assert.True(p.isUsed);
        Assert.False(host.Get("Canvas/Paused").ActiveSelf);

        host.PressKey(Key.Pause);
        Assert.True(host.Get("Canvas/Paused").ActiveSelf);
        // The card's text has to name the key that works in this game.
        Assert.Contains("Pause", AppHost.TextsUnder(host, "Canvas/Paused").Single(t => t.StartsWith("The time is paused")));
        // typed letters wait while the puzzle is paused
        var q = hg.keys.Single(k => k.letter == "Q");
        host.Type("q");
        Assert.False(q.isUsed);
    }
}
