/*
 * Plays the review feature end to end in a headless host and checks both what the screens show and
 * what the review store holds. Tests start from a movable clock set to a fixed Monday, and Missed
 * seeds the data folder with past misses before the app opens it. The due dates follow from that:
 * a miss is due the next day, so its age decides whether and in which order its card comes up.
 * ScreenWalk uses the same clock and seeding for its review screens.
 */
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Learning;
using Vocabulo.Services;
using Vocabulo.Tests.WordSearch;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.Reviews;

/// <summary>The review history as the games write it, the main menu's Review card and the review lesson, through the real scenes.</summary>
public class ReviewLessonTests
{
    /// <summary>
    /// A fixed moment with a fixed offset, so day counts do not depend on when or where the tests
    /// run.
    /// </summary>
    internal static readonly DateTimeOffset Monday = new(2027, 1, 4, 10, 0, 0, TimeSpan.FromHours(1));

    /// <summary>A clock the test moves, for the review history.</summary>
    internal sealed class Clock
    {
        public DateTimeOffset Now = Monday;
        /// <summary>
        /// The lambda reads the field at each call, so a test that assigns Now moves the time of an
        /// app already running.
        /// </summary>
        public ServiceOverrides Services => new() { ReviewClock = () => Now };
    }

    /// <summary>
    /// Looked up at each use, so it follows the host the test has running.
    /// </summary>
    private static ReviewStore Store => AppServices.Current.Reviews;

    private static string CardPath => "Canvas/MainMenu/" + ReviewMenuCard.CardName;

    /// <summary>Writes missed items into the folder's history, as if played <paramref name="daysAgo"/> days before Monday.</summary>
    internal static Action<string> Missed(params (string Game, int Entry, int DaysAgo)[] items) => folder =>
    {
        // The store takes its clock when opened, so each item gets its own store with its own day.
        // It is closed again before the next item, and before the app opens the folder. With
        // daysAgo 3 the miss is booked on Friday and due on Saturday, two days overdue on Monday.
        foreach (var (game, entry, daysAgo) in items)
        {
            using var store = ReviewStore.Open(folder, () => Monday.AddDays(-daysAgo));
            Assert.True(store.Record(game, GameDifficulty.Easy, entry, won: false, stars: 0));
        }
    };

    private static HeadlessHost Start(Clock clock, Action<string>? prepare = null, bool dev = false) =>
        AppHost.Start(services: clock.Services, prepare: prepare, dev: dev);

    /// <summary>
    /// The scene to pass is that of the card due first, since the review opens with it.
    /// </summary>
    private static void TapReviewCard(HeadlessHost host, string scene)
    {
        host.Click(host.Get(CardPath));
        host.RunUntil(() => host.ActiveScene == scene, 5, "the scene " + scene);
        AppHost.WaitFade(host);
    }

    /// <summary>
    /// True when none of the games has a preference key of lesson play: for DE, keys starting with
    /// PP_DE_UsedWord or DESubject_, or starting with DE_ and containing Progress. The &amp;&amp;
    /// binds tighter than the ||, so the Progress condition applies to the middle pattern alone.
    /// </summary>
    private static bool NothingBooked(HeadlessHost host, params string[] games) =>
        !host.Preferences.All.Keys.Any(k => games.Any(g => k.StartsWith("PP_" + g + "_UsedWord", StringComparison.Ordinal)
            || k.StartsWith(g + "_", StringComparison.Ordinal) && k.Contains("Progress", StringComparison.Ordinal)
            || k.StartsWith(g + "Subject_", StringComparison.Ordinal)));

    [Fact]
    public void AMissedDefinition_BecomesACard_DueTheNextDay_AndOneWonAtTheFirstTry_DoesNot()
    {
        var clock = new Clock();
        using var host = Start(clock);
        AppHost.GoToGame(host, SceneState.DE);
        AppHost.StartLevel(host, 0);
        // Read before the tap, to know which entry the wrong answer must turn into a card.
        int missed = AppHost.Choice.LessonList[0];
        AppHost.Tap(host, AppHost.DistractorButton(host));
        // on disk as soon as the puzzle is judged, before its result comes up
        Assert.False(host.Get("Canvas/GameVictory").ActiveSelf);
        Assert.Equal(1, Store.ReviewCount());
        var card = Store.Card("DE", GameDifficulty.Easy, missed);
        Assert.NotNull(card);
        // One review, one lapse, due tomorrow: the state a first miss leaves.
        Assert.Equal((1, 1, Store.Today + 1), (card.Reviews, card.Lapses, card.DueDay));

        Assert.Equal("GameVictory", AppHost.WaitResult(host));
        AppHost.Continue(host);
        int known = AppHost.Choice.LessonList[1];
        AppHost.Tap(host, AppHost.AnswerButton(host));
        // The right answer counts as a review too, yet makes no card: an item known at the first
        // try needs no repetition.
        Assert.Equal(2, Store.ReviewCount());
        Assert.Null(Store.Card("DE", GameDifficulty.Easy, known));

        Assert.Equal(0, Store.DueCount());
        // Nothing is due on the day of the miss. Moving the clock by a day, without a restart,
        // makes the one card due.
        clock.Now = clock.Now.AddDays(1);
        Assert.Equal(1, Store.DueCount());
        Assert.Equal(missed, Assert.Single(Store.DueCards(10)).Entry);
    }

    [Fact]
    public void TheReviewCard_IsHiddenWithNoCard_ShowsTheDueCount_AndSaysWhenNothingIsDue()
    {
        var clock = new Clock();
        using (var none = Start(clock))
        {
            Assert.False(none.Get(CardPath).ActiveSelf);
            // the game cards keep their place at the top of the column
            Assert.Equal(330, none.Get(AppHost.CardPath(SceneState.US)).RectTransform.WorldRect.Y / ScaleOf(none), 1);
        }

        // Three cards, two of them due: DE missed two days ago fell due yesterday, HG missed
        // yesterday is due today, and WO missed today waits until tomorrow.
        using (var due = Start(clock, Missed(("DE", 3, 2), ("HG", 5, 1), ("WO", 2, 0))))
        {
            var card = due.Get(CardPath);
            Assert.True(card.ActiveSelf);
            var texts = AppHost.TextsUnder(due, CardPath);
            Assert.Contains("Review", texts);
            Assert.Contains("2 cards due today", texts);
            Assert.Contains("2", texts);
            Assert.True(card.GetComponent<Button>()!.interactable);
            // the game cards make room under it, and nothing overlaps
            var review = card.RectTransform.WorldRect;
            var first = due.Get(AppHost.CardPath(SceneState.US)).RectTransform.WorldRect;
            Assert.True(first.Y >= review.Y + review.Height, $"the first game card at {first.Y}, the review card ends at {review.Y + review.Height}");
            var last = due.Get(AppHost.CardPath(SceneState.WO)).RectTransform.WorldRect;
            Assert.True(last.Y + last.Height <= due.Get("Canvas/MainMenu/MoreGames").RectTransform.WorldRect.Y);
        }

        // Missed today, so the card exists but is not due: it is shown disabled, and the click on
        // it must leave the main menu in place.
        using var later = Start(clock, Missed(("DE", 3, 0)));
        var texts2 = AppHost.TextsUnder(later, CardPath);
        Assert.Contains("Nothing due today · next tomorrow", texts2);
        Assert.False(later.Get(CardPath).GetComponent<Button>()!.interactable);
        later.Click(later.Get(CardPath));
        later.Run(1);
        Assert.Equal("MainMenu", later.ActiveScene);
    }

    /// <summary>
    /// World pixels per canvas unit; dividing by it makes a measured position independent of the
    /// host's window size.
    /// </summary>
    private static float ScaleOf(HeadlessHost host) =>
        host.Get("Canvas/MainMenu").RectTransform.WorldRect.Width / RectTransform.CanvasWidth;

    [Fact]
    public void AMixedReview_PlaysEachCardOnItsOwnBoard_MostOverdueFirst_AndBooksNothingButTheCards()
    {
        var clock = new Clock();
        // DE has been due since Saturday, US only since Monday, so DE is expected first although
        // it is seeded second.
        using var host = Start(clock, Missed(("US", 4, 1), ("DE", 3, 3)));
        Assert.Contains("2 cards due today", AppHost.TextsUnder(host, CardPath));

        // the Definitions card was due first: it comes first, as a Definitions puzzle of its entry
        TapReviewCard(host, SceneName(SceneState.DE));
        AppHost.WaitPuzzle(host);
        // Kept past the scene change, because the result screen must still list this puzzle's
        // answer.
        var de = (DE_GameManager)GameManagerBase.Current!;
        Assert.True(de.InReview);
        Assert.Equal([3], de.LessonList);
        // Parses entry 3 of the list afresh, so the test proves that the board asks the card's own
        // entry and not just any puzzle.
        Assert.Equal(ChoiceLine.Parse(de._dl!.SentencesFor(GameDifficulty.Easy)[3])!.Value.Answer, de.answer);
        Assert.Equal("Review · Elementary", de.levelLabel!.text);
        Assert.Equal("1 / 2", de.counterLabel!.text);
        Assert.False(host.Get("Canvas/Menu").ActiveSelf);
        AppHost.Tap(host, AppHost.AnswerButton(host));
        Assert.Equal("GameVictory", AppHost.WaitResult(host));
        Assert.Contains("1/2", AppHost.TextsUnder(host, "Canvas/GameVictory"));

        // then the Use of English card, in its own scene and board
        host.Click("Continue");
        host.RunUntil(() => host.ActiveScene == SceneName(SceneState.US), 5, "the Use of English scene");
        AppHost.WaitPuzzle(host);
        var us = (US_GameManager)GameManagerBase.Current!;
        Assert.Equal([4], us.LessonList);
        Assert.Equal(ChoiceLine.Parse(us._dl!.SentencesFor(GameDifficulty.Easy)[4])!.Value.Answer, us.answer);
        Assert.Equal("2 / 2", us.counterLabel!.text);
        AppHost.Tap(host, AppHost.DistractorButton(host));

        host.RunUntil(() => host.Find("Canvas/" + ReviewCompleteScreen.ObjectName) is { ActiveSelf: true }, 10, "the review's result");
        host.Run(1);
        var shown = AppHost.TextsUnder(host, "Canvas/" + ReviewCompleteScreen.ObjectName);
        Assert.Contains(ReviewLesson.CompleteTitle, shown);
        Assert.Contains("1 of 2 remembered", shown);
        Assert.Contains(de.answer, shown);
        Assert.False(host.Get("Canvas/LessonVictory").ActiveSelf);
        Assert.False(host.Get("Canvas/LessonDefeat").ActiveSelf);

        // no used-word flag, no lesson progress: only the two cards moved
        Assert.True(NothingBooked(host, "DE", "US"), string.Join(", ", host.Preferences.All.Keys));
        var deCard = Store.Card("DE", GameDifficulty.Easy, 3)!;
        var usCard = Store.Card("US", GameDifficulty.Easy, 4)!;
        // Each card had one review and one lapse from the seeding. The right answer adds only a
        // review, giving 2 and 1; the wrong one adds both, giving 2 and 2. So DE moves beyond
        // tomorrow while US comes back tomorrow, which the menu line at the end relies on.
        Assert.Equal((2, 1), (deCard.Reviews, deCard.Lapses));
        Assert.Equal((2, 2), (usCard.Reviews, usCard.Lapses));
        Assert.True(deCard.DueDay > Store.Today + 1);
        Assert.Equal(Store.Today + 1, usCard.DueDay);
        Assert.Empty(Store.Check());

        host.Click("Main menu");
        AppHost.WaitMainMenu(host);
        // The finished review must be cleared, or the app would still count as being in one.
        Assert.Null(ReviewLesson.Current);
        Assert.Contains("Nothing due today · next tomorrow", AppHost.TextsUnder(host, CardPath));
    }

    [Fact]
    public void TheFirstMainMenu_DropsTheCardsOfEntriesPastTheEndOfTheirList_AndKeepsTheOthers()
    {
        var clock = new Clock();
        // Two of the three entries lie past the end of their lists. Reaching the first main menu
        // is enough to drop them, so the store is checked straight after the start, and only DE
        // entry 3 stays due.
        using var host = Start(clock, Missed(("DE", 3, 2), ("DE", 50_000, 2), ("WS", 90_000, 1)));
        Assert.NotNull(Store.Card("DE", GameDifficulty.Easy, 3));
        Assert.Null(Store.Card("DE", GameDifficulty.Easy, 50_000));
        Assert.Null(Store.Card("WS", GameDifficulty.Easy, 90_000));
        Assert.Contains(host.Log, l => l.StartsWith("Review card DE Easy entry 50000 dropped: the list has", StringComparison.Ordinal));
        Assert.Contains("1 card due today", AppHost.TextsUnder(host, CardPath));
    }

    [Fact]
    public void LeavingAReview_GoesBackToTheMainMenu_KeepingTheCardsAnsweredSoFar()
    {
        var clock = new Clock();
        // Both cards belong to one game, so the second puzzle needs no wait for another scene.
        // Entry 3 is the more overdue and comes first.
        using var host = Start(clock, Missed(("DE", 3, 3), ("DE", 8, 1)));
        TapReviewCard(host, SceneName(SceneState.DE));
        AppHost.WaitPuzzle(host);
        AppHost.Tap(host, AppHost.AnswerButton(host));
        AppHost.WaitResult(host);
        host.Click("Continue");
        AppHost.WaitPuzzle(host);
        Assert.Equal([8], AppHost.Choice.LessonList);

        host.PressKey(Key.Escape);
        host.Run(0.5f);
        Assert.Contains(ReviewLesson.LeaveTitle, AppHost.TextsUnder(host, "Canvas/LeaveLesson"));
        host.Click("Leave");
        AppHost.WaitMainMenu(host);
        Assert.Null(ReviewLesson.Current);
        // Entry 3 has its seeded review plus the one just answered. Entry 8 was on the board but
        // not answered, so it keeps its single review and is still due.
        Assert.Equal(2, Store.Card("DE", GameDifficulty.Easy, 3)!.Reviews);
        Assert.Equal(1, Store.Card("DE", GameDifficulty.Easy, 8)!.Reviews);
        Assert.Contains("1 card due today", AppHost.TextsUnder(host, CardPath));
        Assert.True(NothingBooked(host, "DE"));
    }

    [Fact]
    public void AWordSearchCard_PlaysAsHangman_OfTheSameWord_WithItsSubjectAsTheHint()
    {
        var clock = new Clock();
        // Started with the developer keys, as the puzzle is won with E below. The card is a WS
        // one, yet the scene awaited is HG.
        using var host = Start(clock, Missed(("WS", 7, 1)), dev: true);
        TapReviewCard(host, SceneName(SceneState.HG));
        // Waits for the timer, not just for the instance: a null instance or a stopped timer both
        // keep the wait going.
        host.RunUntil(() => HG_GameManager.Instance is { timerOn: true }, 10, "the Hangman puzzle");
        var hg = HG_GameManager.Instance!;
        Assert.True(hg.InReview);
        var word = hg.currentDictionary_!.wordList_[7];
        Assert.Equal([7], hg.LessonList);
        Assert.Equal(word.word_, hg.wordToGuess!.word_);
        // Without this check, an empty subject beside an empty hint would pass the comparison that
        // follows.
        Assert.False(string.IsNullOrEmpty(word.subject_));
        Assert.Equal(word.subject_, hg.themeText!.text);

        host.PressKey(Key.E); // the developer's win
        host.RunUntil(() => host.Find("Canvas/" + ReviewCompleteScreen.ObjectName) is { ActiveSelf: true }, 10, "the review's result");
        // the Word search card moved; Hangman's own list is untouched
        Assert.Equal(2, Store.Card("WS", GameDifficulty.Easy, 7)!.Reviews);
        Assert.Null(Store.Card("HG", GameDifficulty.Easy, 7));
        Assert.True(NothingBooked(host, "HG", "WS"));

        // the keyboard: Enter goes on to the main menu
        host.Run(1);
        host.PressKey(Key.Enter);
        AppHost.WaitMainMenu(host);
    }

    [Fact]
    public void AWordSearchGrid_RecordsEachOfItsWords_AndAWordTheClueFound_IsACard()
    {
        var clock = new Clock();
        using var host = Start(clock, dev: true);
        AppHost.GoToGame(host, SceneState.WS);
        WordSearchPlay.StartLevel(host, 0);
        var ws = WordSearchPlay.Ws;
        var dict = ws.currentDictionary_!;
        // A grid may list an entry more than once, while the store is expected to count one review
        // for each distinct word.
        var grid = ws.usedWords.Distinct().ToList();
        // Taken before the click, because the clue is expected to solve the first entry of the
        // list.
        string clued = WordSearchPlay.EntryText(WordSearchPlay.Entries()[0]);
        host.Click("Solve a word");
        // The clue alone books nothing; the reviews are expected once the whole grid is decided.
        Assert.Equal(0, Store.ReviewCount());
        // The list is fixed before the first drag, since finding words may change wordsToGuess
        // while the filter would still be reading it.
        foreach (var placed in ws.WSG!.wordList_.Where(p => ws.wordsToGuess.Contains(p.word_.word_)).ToList())
            WordSearchPlay.DragWord(host, placed);
        Assert.True(ws.PuzzleDecided);

        // one puzzle, one review per word of the grid; only the clued word became a card
        Assert.Equal(grid.Count, Store.ReviewCount());
        Assert.Equal(grid.Select(i => ("WS", GameDifficulty.Easy, i)).ToHashSet(), Store.ReviewedItems().ToHashSet());
        // Checks both directions at once: the clued word must have a card, and a word found by
        // hand must have none.
        foreach (int i in grid)
            Assert.Equal(dict.wordList_[i].word_ == clued, Store.Card("WS", GameDifficulty.Easy, i) != null);
    }
}
