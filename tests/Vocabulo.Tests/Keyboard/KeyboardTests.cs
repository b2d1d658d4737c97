/*
 * Plays the game through a headless host, mostly by key presses, and checks that the focus, the
 * open panels and the stored progress come out as they should. Each test starts its own host and
 * disposes it at the end, and the class keeps no fields, so nothing passes from one test to the
 * next through it. A test presses a key, lets the game run on where a scene, panel or countdown
 * needs time, and then reads the result. Focused and Targets turn the focus state into object
 * names that can be compared, and TabTo walks the ring to a named control.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Platform;
using Vocabulo.Tests.Ads;
using static Vocabulo.MG_GameManager;
using static Vocabulo.Tests.WordSearch.WordSearchPlay;

namespace Vocabulo.Tests.Keyboard;

/// <summary>The game played without the mouse: the focus ring, Tab, the arrows, Enter, and each game's own keys.</summary>
public class KeyboardTests
{
    /// <summary>
    /// Null when nothing has the focus. Two targets on objects of the same name look alike here, as
    /// the two links of the privacy text do.
    /// </summary>
    private static string? Focused(HeadlessHost host) => host.Runtime.Focus.FocusedObject?.Name;

    /// <summary>
    /// Keeps the order and the duplicates of the focus system's own list, so tests can compare the
    /// whole sequence as well as look for single names. The cast relies on the targets being
    /// components.
    /// </summary>
    private static List<string> Targets(HeadlessHost host) =>
        host.Runtime.Focus.Targets().Select(t => ((Component)t).gameObject.Name).ToList();

    /// <summary>Tabs until the named control has the focus (the ring shows); fails after a lap.</summary>
    private static void TabTo(HeadlessHost host, string name)
    {
        // The condition is tested before each press, so a control that already shows the ring
        // costs no Tab. The limit of 40 ends the loop when the name is never reached.
        for (int i = 0; i < 40 && !(host.Runtime.Focus.RingVisible && Focused(host) == name); i++) host.PressKey(Key.Tab);
        // On failure this reports the control the walk stopped at beside the one wanted.
        Assert.Equal(name, Focused(host));
    }

    /// <summary>
    /// Nine puzzles are answered with one mistake, which ends in a defeat screen; continuing brings
    /// one more puzzle, and answering that wins the lesson. The focus is checked on each result
    /// screen, since the next key press depends on it.
    /// </summary>
    [Fact]
    public void ADefinitionsLesson_PlayedByKeyboardOnly_IsBookedLikeOneByMouse()
    {
        using var host = AppHost.Start();
        host.PressKey(Key.Tab);
        Assert.Equal("GameUS", Focused(host)); // the first game card, not the icons above it
        host.PressKey(Key.Down);
        Assert.Equal("GameDE", Focused(host));
        host.PressKey(Key.Enter);
        // The waits go from the scene change to the end of the fade and then one step more, so
        // that the focus read below belongs to the new scene.
        host.RunUntil(() => host.ActiveScene == "DE_Game", 5);
        AppHost.WaitFade(host);
        host.Step();
        Assert.Equal("LevelEasy", Focused(host));
        Assert.True(host.Runtime.Focus.RingVisible);
        host.PressKey(Key.Enter);
        AppHost.WaitPuzzle(host);

        var m = AppHost.Choice;
        // the options show the number keys that choose them
        Assert.Equal(["1", "2", "3", "4"], AppHost.TextsUnder(host, "Canvas/Game/optionsZona").Where(t => t.Length == 1));
        for (int i = 0; i < 9; i++)
        {
            // Copied before the key press, so that the index and the later IsPressed check refer
            // to the options as they stood when the key was chosen.
            var shown = m.ShownOptions.ToList();
            int wrong = shown.FindIndex(b => b.st != m.answer), right = shown.FindIndex(b => b.st == m.answer);
            int pick = i == 3 ? wrong : right; // one mistake, to go through the retry as well
            // The digit keys follow one another, so an option's index is added to D1: index 0
            // presses 1 and index 2 presses 3.
            host.PressKey(Key.D1 + pick);
            Assert.True(shown[pick].GetComponent<Button>()!.IsPressed); // the press look of a click
            string screen = AppHost.WaitResult(host);
            if (i < 8)
            {
                // The wrong answer at i = 3 comes through here too: the screen between puzzles has
                // this name whichever option was picked, and the mistake shows up only at the end
                // of the lesson.
                Assert.Equal("GameVictory", screen);
                Assert.Equal("ContinueButton", Focused(host));
                host.PressKey(Key.Enter);
                AppHost.WaitPuzzle(host);
            }
            else
            {
                // Eight right and one wrong after the ninth puzzle: the lesson is not won until
                // the retry below is answered.
                Assert.Equal("LessonDefeat", screen);
            }
        }
        Assert.Equal("ContinueButton", Focused(host));
        // Space presses the focused button just as Enter does elsewhere in this test.
        host.PressKey(Key.Space);
        AppHost.WaitPuzzle(host);
        host.PressKey(Key.D1 + m.ShownOptions.ToList().FindIndex(b => b.st == m.answer));
        Assert.Equal("LessonVictory", AppHost.WaitResult(host));
        Assert.Equal("NextLessonButton", Focused(host));
        Assert.Equal(2, host.Preferences.GetInt("DE_EasyProgress"));
        // Ten answers were given, nine in the loop and one in the retry, yet 9 is stored: the
        // missed puzzle is not counted twice.
        Assert.Equal(9, host.Preferences.GetInt("DESubject_EasyProgress"));

        TabTo(host, "MainMenuButton");
        host.PressKey(Key.Enter);
        host.RunUntil(() => host.ActiveScene == "MainMenu", 5);
    }

    [Fact]
    public void TheMainMenu_TabsInReadingOrder_AndTheSettingsCardKeepsTheFocus()
    {
        using var host = AppHost.Start();
        host.PressKey(Key.Tab);
        var order = new List<string?>();
        for (int i = 0; i < 10; i++)
        {
            // Recorded before the Tab, so the first entry is the control reached by the press
            // above the loop. Five cards and four icons make nine stops, and the tenth entry is
            // GameUS again.
            order.Add(Focused(host));
            host.PressKey(Key.Tab);
        }
        string[] cards = ["GameUS", "GameDE", "GameWS", "GameHG", "GameWO"];
        Assert.Equal(cards, order.Take(5));
        // the icons at the top come after the last control, as the order wraps
        Assert.Equal(["MoreGames", "LeaderboardButton", "ProgressButton", "SettingsButton", "GameUS"], order.Skip(5).Where(n => !cards.Contains(n) || n == "GameUS"));

        TabTo(host, "SettingsButton");
        host.PressKey(Key.Enter);
        host.Run(0.4f);
        // Read after the card has had time to open. While it is open, the menu behind it must
        // offer no targets, or Tab would leave the card.
        var inCard = Targets(host);
        Assert.Contains("SoundToggle", inCard);
        Assert.Contains("Quit", inCard);
        Assert.Contains("Close", inCard);
        Assert.DoesNotContain("Dim", inCard);
        Assert.DoesNotContain("GameUS", inCard);
        Assert.Contains(Focused(host), inCard);
        // Escape closes the card and the focus goes back to the gear
        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(host.Get("Canvas/Settings").ActiveSelf);
        Assert.Equal("SettingsButton", Focused(host));
    }

    [Fact]
    public void TheLeaveDialog_KeepsTabToItsButtons_AndGivesTheFocusBackToThePuzzle()
    {
        using var host = AppHost.Start();
        AppHost.GoToGame(host, SceneState.DE);
        AppHost.StartLevel(host, 0);
        host.PressKey(Key.Tab);
        // Kept to compare at the end: closing the dialog must return to this very option, not
        // merely to some option.
        var option = Focused(host);
        Assert.StartsWith("Option", option);

        host.PressKey(Key.Escape);
        host.Run(0.35f);
        Assert.True(host.Get("Canvas/LeaveLesson").ActiveSelf);
        Assert.Equal(["KeepPlayingButton", "LeaveButton"], Targets(host));
        Assert.Equal("KeepPlayingButton", Focused(host));
        var seen = new List<string?>();
        // Three presses are enough to show the wrap: with two buttons, the third Tab lands where
        // the first did.
        for (int i = 0; i < 3; i++)
        {
            host.PressKey(Key.Tab);
            seen.Add(Focused(host));
        }
        Assert.Equal(["LeaveButton", "KeepPlayingButton", "LeaveButton"], seen);
        // Stepping back puts the focus on KeepPlayingButton, so the Enter that follows stays in
        // the lesson instead of leaving it.
        host.PressKey(Key.Tab, KeyModifiers.Shift);
        Assert.Equal("KeepPlayingButton", Focused(host));
        host.PressKey(Key.Enter);
        host.Step();
        Assert.False(host.Get("Canvas/LeaveLesson").ActiveSelf);
        // The puzzle's timer must be running again once the dialog is gone.
        Assert.True(AppHost.Choice.timerOn);
        Assert.Equal(option, Focused(host));
    }

    /// <summary>
    /// Opens the dialog three times, once for each way out: Escape, the stay button reached by
    /// arrow, and the quit button, which has the focus from the start. The first two must leave the
    /// game running, or the third would prove nothing.
    /// </summary>
    [Fact]
    public void Escape_OnTheMainMenu_AsksWhetherToQuit_StayKeepsPlaying_QuitSavesAndQuits()
    {
        using var host = AppHost.Start();
        host.PressKey(Key.Escape);
        host.Run(0.35f);
        Assert.Contains(QuitDialog.Title, host.VisibleTexts());
        Assert.Equal(["QuitButton", "StayButton"], Targets(host));
        Assert.Equal("QuitButton", Focused(host));
        host.PressKey(Key.Escape); // stays
        host.Step();
        Assert.False(host.Get("Canvas/" + QuitDialog.ObjectName).ActiveSelf);
        Assert.False(host.Runtime.QuitRequested);

        host.PressKey(Key.Escape);
        host.Run(0.35f);
        host.PressKey(Key.Down);
        Assert.Equal("StayButton", Focused(host));
        host.PressKey(Key.Enter);
        Assert.False(host.Get("Canvas/" + QuitDialog.ObjectName).ActiveSelf);

        host.PressKey(Key.Escape);
        host.Run(0.35f);
        // Set while the dialog is already open and not saved by the test itself. Finding the key
        // in the file afterwards shows that quitting wrote the preferences out.
        host.Preferences.SetInt("kb-unsaved", 1);
        host.PressKey(Key.Enter);
        Assert.True(host.Runtime.QuitRequested);
        Assert.Contains("Quit: saving and quitting", host.Log);
        Assert.Contains("kb-unsaved", File.ReadAllText(Path.Combine(host.DataFolder, "preferences.json")));
    }

    [Fact]
    public void TheSettingsCardsQuit_SavesAndQuits()
    {
        using var host = AppHost.Start();
        host.Click("Canvas/MainMenu/SettingsButton");
        host.Run(0.4f);
        host.Click(host.GetByText(QuitDialog.QuitLabel));
        Assert.True(host.Runtime.QuitRequested);
    }

    /// <summary>
    /// Follows one grid through four cases in turn: a line dropped by Escape, a word found, a line
    /// let go too early, and Escape with no line begun. The counts carry over, so the third case
    /// still expects the one line and one solved word of the second.
    /// </summary>
    [Fact]
    public void AWordSearchWord_FoundByTheGridCursor_IsJudgedAsADragIs_AndEscapeDropsALine()
    {
        using var host = Open();
        host.PressKey(Key.Tab);
        Assert.Equal("LevelEasy", Focused(host));
        host.PressKey(Key.Enter);
        WaitGrid(host);
        var cursor = host.Get("Canvas/Game/zonaDePanelesLetras").GetComponent<WS_GridCursor>()!;
        // The cursor component is itself the focused target, so the grid is a single stop and the
        // arrows move within it.
        Assert.Same(cursor, host.Runtime.Focus.Focused);

        // a line begun and dropped: nothing stays, and Escape did not open the leave dialog
        host.PressKey(Key.Enter);
        Assert.True(Ws.dragging);
        // Steps away from the left edge when the cursor is on it and towards it otherwise, so the
        // press does move the cursor.
        host.PressKey(cursor.Col == 0 ? Key.Right : Key.Left);
        host.PressKey(Key.Escape);
        Assert.False(Ws.dragging);
        Assert.Equal(0, LinesOnGrid);
        Assert.False(host.Get("Canvas/LeaveLesson").ActiveSelf);

        var word = Ws.WSG!.wordList_[0];
        var cells = Cells(word);
        // Moves by rows first, then by columns, reading the cursor again after each press. The
        // loops end only on arrival, so the grid must hold the focus and the target must lie
        // inside it. A diagonal step from row 2, column 3 to row 3, column 4 passes through row 3,
        // column 3.
        void MoveTo(int row, int col)
        {
            while (cursor.Row != row) host.PressKey(cursor.Row < row ? Key.Down : Key.Up);
            while (cursor.Col != col) host.PressKey(cursor.Col < col ? Key.Right : Key.Left);
        }
        MoveTo(cells[0].row_, cells[0].col_);
        host.PressKey(Key.Space);
        Assert.True(Ws.dragging);
        // along the word, a row or column step at a time (a diagonal takes both)
        for (int k = 1; k < cells.Count; k++) MoveTo(cells[k].row_, cells[k].col_);
        // No closing key was pressed: the word counts as soon as the cursor reaches its last
        // letter, and the line ends by itself.
        Assert.Equal(1, Ws.SolvedWords_);
        Assert.True(EntryFound(Entries().First(e => EntryText(e) == word.word_.word_)));
        Assert.Equal(1, LinesOnGrid);
        Assert.False(Ws.dragging);

        // a line let go short of a word is dropped, as a release is
        host.PressKey(Key.Enter);
        host.PressKey(cursor.Col == 0 ? Key.Right : Key.Left);
        host.PressKey(Key.Enter);
        // The one line left is that of the word found above.
        Assert.Equal(1, LinesOnGrid);
        Assert.Equal(1, Ws.SolvedWords_);

        // with no line being made, Escape is the back key again
        host.PressKey(Key.Escape);
        Assert.True(host.Get("Canvas/LeaveLesson").ActiveSelf);
    }

    [Fact]
    public void WordOrderChips_AreTappedByNumberInTheirShownOrder()
    {
        using var host = WordOrder.WordOrderBoard.Open(new Dictionary<string, string> { ["WO/Easy"] = "one two three four five" });
        WordOrder.WordOrderBoard.StartLevel(host, 0);
        var m = WordOrder.WordOrderBoard.Manager;
        var keys = host.Get("Canvas/Game/zonaButtonsPalabras").GetComponent<WO_Keys>()!;
        int mistakesBefore = m.failclicks;
        // Takes the first chip that is not the next word. As the five words differ, this is index
        // 0, or index 1 when the next word happens to be shown first.
        var wrongAt = keys.ShownChips().FindIndex(c => c.wordScritp!.st != m.sentenceToOrder[m.targetWordToGuess]);
        host.PressKey(Key.D1 + wrongAt);
        Assert.Equal(mistakesBefore + 1, m.failclicks);
        while (m.wordsLeft > 0)
        {
            // Looked up afresh in each round, because the numbers count only the chips still
            // shown: once a chip is placed, those after it move down by one. The old list is kept
            // to check the placed chip, which has left the shown ones.
            var shown = keys.ShownChips();
            string next = m.sentenceToOrder[m.targetWordToGuess];
            int at = shown.FindIndex(c => c.wordScritp!.st == next);
            host.PressKey(Key.D1 + at);
            Assert.True(shown[at].Placed);
            Assert.Equal(shown.Count - 1, keys.ShownChips().Count);
        }
        Assert.Equal(["one", "two", "three", "four", "five"], WordOrder.WordOrderBoard.PlacedWords(host));
    }

    /// <summary>
    /// Types the sentence in order and checks the words left after each stage: 6, 5, 4, 3, 2 and 0.
    /// A word is placed once the typed letters fit a single remaining chip, or when a space ends a
    /// whole word.
    /// </summary>
    [Fact]
    public void WordOrderChips_AreTappedByTypingTheirFirstLetters_OnceOnlyOneWordStartsSo()
    {
        using var host = WordOrder.WordOrderBoard.Open(new Dictionary<string, string> { ["WO/Easy"] = "we went west with the wind" });
        WordOrder.WordOrderBoard.StartLevel(host, 0);
        var m = WordOrder.WordOrderBoard.Manager;
        host.Type("w");
        host.Type("e"); // "we", "went" and "west" all start so
        Assert.Equal(6, m.wordsLeft);
        host.Type(" "); // the whole word
        Assert.Equal(5, m.wordsLeft);
        // Waits longer than TypingPause, so that the next letters start a new word instead of
        // adding to those typed before.
        host.Run(WO_Keys.TypingPause + 0.1f);
        host.Type("wen");
        Assert.Equal(4, m.wordsLeft);
        host.Run(WO_Keys.TypingPause + 0.1f);
        host.Type("wes");
        host.Run(WO_Keys.TypingPause + 0.1f);
        host.Type("wi"); // "with" and "wind"
        // This one count checks two things: "wes" has placed "west", bringing 4 down to 3, and
        // "wi" has placed nothing yet.
        Assert.Equal(3, m.wordsLeft);
        host.Type("t");
        // The letters add up to "wit", which leaves out "wind" and places "with".
        Assert.Equal(2, m.wordsLeft);
        host.Run(WO_Keys.TypingPause + 0.1f);
        host.Type("t"); // only "the" starts with t
        host.Run(WO_Keys.TypingPause + 0.1f);
        host.Type("w");
        // Both "the" and "wind" went in on one letter each; "w" is enough by now because the other
        // words starting with it are already placed.
        Assert.Equal(0, m.wordsLeft);
        Assert.Equal(["we", "went", "west", "with", "the", "wind"], WordOrder.WordOrderBoard.PlacedWords(host));
    }

    [Theory]
    [InlineData(TestAdFormat.Interstitial)]
    [InlineData(TestAdFormat.Rewarded)]
    public void AFullScreenTestAd_TakesTheFocus_AndItsCloseWorksByKeyOnlyWhenAllowed(TestAdFormat format)
    {
        using var host = AppHost.Start();
        // Gives the first card the focus before the ad appears, so that there is a place for it to
        // return to at the end.
        host.PressKey(Key.Tab);
        var show = new FakeShow(format, 5);
        TestAdOverlay.Screen.Present(show);
        host.Step(2);
        Assert.Equal("CloseButton", Focused(host));
        Assert.DoesNotContain("GameUS", Targets(host));
        Assert.DoesNotContain("Creative", Targets(host)); // the ad is clicked through its call to action only
        host.PressKey(Key.Enter);
        // an interstitial waits for its countdown; a rewarded ad closes early without its reward
        Assert.Equal(format == TestAdFormat.Rewarded ? 1 : 0, show.Closes);
        if (format == TestAdFormat.Interstitial)
        {
            // Runs just past the 5 given to the show, after which the same key closes the
            // interstitial.
            host.Run(5.2f);
            host.PressKey(Key.Enter);
            Assert.Equal(1, show.Closes);
        }
        // Closing by key must not count as a click on the ad, in either format.
        Assert.Equal(0, show.Clicks);
        host.Step(2);
        Assert.Equal("GameUS", Focused(host));
    }

    [Fact]
    public void ThePrivacyWindow_ByKeyboard_ReachesBothLinksAndItsButtonsOnly_AndEnterAccepts()
    {
        using var host = AppHost.Start(toMainMenu: false, country: "FR");
        // The window may not exist yet when the wait begins; the pattern treats a missing object
        // like an inactive one and keeps waiting.
        host.RunUntil(() => host.Find("Canvas/GDPR/GDPRWindow") is { ActiveSelf: true }, 10, "the privacy window");
        host.Run(0.5f);
        host.PressKey(Key.Tab);
        // Both links sit on the same text object, so its name appears twice. TabTo could not tell
        // them apart, which is why the second link is reached by stepping back from AcceptButton.
        Assert.Equal(["GDPRText", "GDPRText", "AcceptButton", "CancelButton"], Targets(host));
        Assert.Equal("AcceptButton", Focused(host));
        host.PressKey(Key.Tab, KeyModifiers.Shift);
        host.PressKey(Key.Enter); // the second link, before the button
        Assert.Equal(["https://www.vocabulo.example/cookies-policy"], host.Runtime.Device.OpenedUrls);
        // Opening a link must not answer the question: the window stays until a button is pressed.
        Assert.True(host.Get("Canvas/GDPR/GDPRWindow").ActiveSelf);
        TabTo(host, "AcceptButton");
        host.PressKey(Key.Enter);
        Assert.False(host.Get("Canvas/GDPR/GDPRWindow").ActiveSelf);
        // Accepting is also recorded in the preferences, not just shown by the window closing.
        Assert.Equal(1, host.Preferences.GetInt(Vocabulo.Services.GDPR.PP_GDPR_SHOWN));
    }

    [Fact]
    public void ThePauseCard_TakesTheFocus_AndEnterResumesOnce()
    {
        using var host = AppHost.Start();
        AppHost.GoToGame(host, SceneState.DE);
        AppHost.StartLevel(host, 0);
        host.PressKey(Key.Tab);
        var option = Focused(host);
        host.PressKey(Key.P);
        host.Step();
        Assert.True(host.Get("Canvas/Paused").ActiveSelf);
        // Comparing the whole list, not just looking for the button, proves that the options
        // behind the card have left the ring.
        Assert.Equal(["ResumeButton"], Targets(host)); // nothing of the hidden puzzle
        Assert.Equal("ResumeButton", Focused(host));
        host.PressKey(Key.Enter);
        host.Step();
        Assert.False(host.Get("Canvas/Paused").ActiveSelf);
        Assert.True(AppHost.Choice.timerOn);
        // The option focused before the pause has the focus again, so play goes on from the same
        // place.
        Assert.Equal(option, Focused(host));
    }

    [Fact]
    public void TheLeaderboardsScreen_OpensByKeyboard_AndEscapeClosesItWithoutAskingToQuit()
    {
        using var host = AppHost.Start();
        host.PressKey(Key.Tab);
        TabTo(host, "LeaderboardButton");
        host.PressKey(Key.Enter);
        host.Run(0.4f);
        Assert.True(host.Get("Canvas/Leaderboards").ActiveSelf);
        Assert.Contains("BackButton", Targets(host));
        Assert.DoesNotContain("GameUS", Targets(host));
        host.PressKey(Key.Escape); // the topmost panel answers the back key
        host.Step();
        Assert.False(host.Get("Canvas/Leaderboards").ActiveSelf);
        // The same Escape must not go on to the main menu, where it would open this dialog.
        Assert.False(host.Get("Canvas/" + QuitDialog.ObjectName).ActiveSelf);
        Assert.Equal("LeaderboardButton", Focused(host));
    }
}
