/*
 * Plays the word-order game in a headless host and checks its state, scene objects, log and saved
 * preferences. A typical case opens a game with its own sentences, starts a level, taps buttons
 * through the WordOrderBoard helpers, then waits for the result screen. Order matters: the level
 * has to be started before Manager's puzzle, the slots or the buttons are read, and Continue has
 * to finish loading the next puzzle before they are read again. The random-play class drives the
 * same board with seeded taps, and the shuffle class tests ShuffleRow by itself on one host that
 * its cases share.
 */
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;
using static Vocabulo.Tests.WordOrder.WordOrderBoard;

namespace Vocabulo.Tests.WordOrder;

public class WordOrderTests
{
    private static string Text(HeadlessHost host, string path) => RichText.Strip(host.Get(path).GetComponent<TextLabel>()!.text);

    /// <summary>
    /// Counts the active star objects on the victory card, so a test can compare what the player
    /// sees with the manager's own star count.
    /// </summary>
    private static int StarsShown(HeadlessHost host) =>
        Enumerable.Range(1, 3).Count(i => host.Get("Canvas/GameVictory/Card/Stars/Star" + i).ActiveSelf);

    /// <summary>
    /// Reads the words in child order, which is the shuffled order. Each child must carry a
    /// WO_WordScript, or the null-forgiving access throws.
    /// </summary>
    private static List<string> MeasuringOrder(HeadlessHost host)
    {
        var row = host.Get("Canvas/Game/SentenceCard/zonaPalabras/MeasuringRow");
        return Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i).GetComponent<WO_WordScript>()!.st).ToList();
    }

    /// <summary>
    /// Waits for the next puzzle after the click; without the wait, the caller's next lines could
    /// read the slots and buttons of the puzzle just solved.
    /// </summary>
    private static void Continue(HeadlessHost host)
    {
        host.Click("Continue");
        WaitPuzzle(host);
    }

    /// <summary>
    /// Plays nine puzzles without a mistake and checks layout, words, colours and result card on
    /// the way, then what the finished lesson wrote to the preferences.
    /// </summary>
    [Fact]
    public void WholeLesson_TappedInSentenceOrder_WinsEveryPuzzle_AndBooksIt()
    {
        using var host = Open();
        StartLevel(host, 0);
        var m = Manager;
        // A copy, so the loop and the booking check at the end use the same nine indexes even if
        // the manager's list changes during play.
        var lesson = m.indexSentencesToUse.ToList();
        Assert.Equal(9, lesson.Count);
        // Collects the card's top edge from each puzzle. The set compares floats exactly, so a
        // single entry at the end means the card never moved.
        var cardTops = new HashSet<float>();
        for (int i = 0; i < 9; i++)
        {
            string line = m._dl!.easySentences[lesson[i]];
            // the card keeps the page margin and its place, however many rows the sentence takes
            var card = host.Get("Canvas/Game/SentenceCard").RectTransform.WorldRect;
            Assert.Equal(Theme.Margin, card.X, 1);
            Assert.Equal(1080 - Theme.Margin, card.Right, 1);
            cardTops.Add(card.Y);
            Assert.Equal(line.Split(' '), m.sentenceToOrder);
            Assert.Equal(m.sentenceToOrder, Slots(host).Select(s => s.Word));
            // the buttons follow the shuffled measuring row, each coloured by its own draw from the palette (its dark shade: the chips carry white text)
            var buttons = Buttons(host);
            Assert.Equal(MeasuringOrder(host), buttons.Select(Word));
            // Sorting both sides compares them as multisets: no word is lost, added or doubled by
            // the shuffle, and repeated words still count separately.
            Assert.Equal(m.sentenceToOrder.Order(StringComparer.Ordinal), buttons.Select(Word).Order(StringComparer.Ordinal));
            Assert.Equal(m.sentenceToOrder.Length, m.colorIndexes.Count);
            // Button k takes draw k, so the colour list has to stay in the buttons' order and not
            // in the sentence's order.
            for (int k = 0; k < buttons.Count; k++)
                Assert.Equal(Theme.Deep(m.wordColors[m.colorIndexes[k]]), buttons[k].wordScritp!.image!.color);

            Solve(host);
            Assert.Equal(m.sentenceToOrder, PlacedWords(host));
            Assert.Equal(0, m.failclicks);
            string screen = AppHost.WaitResult(host);
            // The ninth win goes straight to LessonVictory with no GameVictory card, so the loop
            // leaves before the card checks and before Continue.
            if (i == 8)
            {
                Assert.Equal("LessonVictory", screen);
                break;
            }
            Assert.Equal("GameVictory", screen);
            Assert.Equal(line, Text(host, "Canvas/GameVictory/Card/word"));
            Assert.Equal($"{i + 1}/9", Text(host, "Canvas/GameVictory/Card/Info/lessonProgress"));
            Assert.Equal(3, StarsShown(host));
            Continue(host);
        }
        Assert.Single(cardTops);
        Assert.Equal("Word order", Text(host, "Canvas/LessonVictory/Card/gameName"));
        var prefs = host.Preferences;
        // The used flags are keyed by sentence index, not by position in the lesson. The score
        // rises by one a sentence, hence 9 below.
        Assert.All(lesson, e => Assert.Equal(1, prefs.GetInt("PP_WO_UsedWordEasy" + e, 0)));
        Assert.Equal(9, prefs.GetInt(GamePlayerPrefes.PP_WO_Score, 0));
    }

    /// <summary>
    /// The game state changes at the tap itself: the chip already belongs to its slot and the
    /// counters have moved on while the chip is still flying. With four words, one right tap gives
    /// target 1 and 3 words left.
    /// </summary>
    [Fact]
    public void RightTap_FliesTheChipIntoItsSlot_OnADampedPath_AndTheButtonTakesNoMoreTaps()
    {
        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = "We like green apples." });
        StartLevel(host, 0);
        var m = Manager;
        var b = Right(host);
        Tap(host, b);
        var slot = m.SlotAt(0)!;
        var chip = b.image!;
        Assert.Same(slot.gameObject, chip.gameObject.Parent);
        Assert.False(b.button!.enabled);
        Assert.False(b._anim!.enabled);
        Assert.Equal(1, m.targetWordToGuess);
        Assert.Equal(3, m.wordsLeft);

        var distances = new List<float>();
        // The cap of 90 frames makes a flight that never ends fail at the next assertion instead
        // of hanging the test.
        for (int f = 0; f < 90 && b.Flying; f++)
        {
            // Measured before the step, so the first entry is the distance at take-off.
            distances.Add(System.Numerics.Vector2.Distance(chip.WorldPosition, slot.rectTransform.WorldPosition));
            host.Step();
        }
        Assert.False(b.Flying);
        Assert.True(distances.Count is > 10 and < 80, $"{distances.Count} frames of flight");
        // The chip may never move away from its slot, so an overshoot fails. The 0.001 allows for
        // float rounding.
        for (int k = 1; k < distances.Count; k++) Assert.True(distances[k] <= distances[k - 1] + 1e-3f, $"frame {k}: {distances[k - 1]} then {distances[k]}");
        Assert.True(System.Numerics.Vector2.Distance(chip.WorldPosition, slot.rectTransform.WorldPosition) < WO_WordButtonScript.ArrivalDistance);

        // the placed button's spot still takes the tap, and nothing is judged
        host.Click(b.gameObject);
        Assert.Equal((1, 0), (m.targetWordToGuess, m.failclicks));
    }

    /// <summary>
    /// Catches the moment when taps are already accepted but the buttons are still growing. Placing
    /// a chip then must not leave it small or half transparent.
    /// </summary>
    [Fact]
    public void ATapWhileTheButtonsPopIn_StillPlacesAWholeChip()
    {
        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = "Birds can fly very high." });
        // Opens the level by hand and stops as soon as AcceptsTaps is true, because a later moment
        // could find the buttons at full size.
        host.Click(host.Get("Canvas/Menu/Level" + GameDifficultyNames.All[0]));
        host.RunUntil(() => Manager.AcceptsTaps, 10, "the puzzle");
        var b = Right(host);
        Assert.True(b.image!.LocalScale.X < 1, "the chip is still popping in");
        b.ClickWord(); // the fade is still lifting over the board: the click handler itself

        host.RunUntil(() => !b.Flying, 2, "the chip to land");
        // Runs on a little after the landing, so a pop-in that was still writing scale or alpha
        // would show up in the two checks below.
        host.Run(0.3f);
        Assert.Equal(System.Numerics.Vector2.One, b.image.LocalScale);
        Assert.Equal(1f, b.image.gameObject.GetComponent<CanvasGroup>()!.alpha);
    }

    /// <summary>
    /// The cases are wrong taps, seconds waited, stars expected. One mistake or a 20-second wait
    /// costs one star, one mistake with a 33-second wait costs two, and five mistakes still leave
    /// one star.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 3)]
    [InlineData(1, 0f, 2)]
    [InlineData(2, 0f, 1)]
    [InlineData(5, 0f, 1)]
    [InlineData(0, 20f, 2)]
    [InlineData(1, 33f, 1)]
    public void WrongTaps_Cost5SecondsAndAMistakeEach_AndTheStarsFollow(int wrong, float wait, int stars)
    {
        // Two sentences, so that solving the first ends in GameVictory, whose card shows the
        // stars, and not in LessonVictory.
        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = "one two three four five\nsix seven eight nine ten" });
        StartLevel(host, 0);
        var m = Manager;
        float start = m.startTime;
        for (int k = 1; k <= wrong; k++)
        {
            var b = Wrong(host);
            Tap(host, b);
            Assert.Equal(k, m.failclicks);
            // The penalty is taken by moving startTime back, which makes more time seem to have
            // passed. After two wrong taps a start of 100 has become 90.
            Assert.Equal(start - 5 * k, m.startTime, 3);
            // A wrong button stays enabled and unplaced, since its word is still needed later in
            // the sentence.
            Assert.True(b.button!.enabled && !b.Placed);
            Assert.Equal("Wrong", b._anim!.CurrentState);
            Assert.Equal($"{k} mistake{(k == 1 ? "" : "s")}", Text(host, "Canvas/Game/MistakesPill/Mistakes"));
        }
        Assert.Equal(wrong, host.Log.Count(l => l == "Wrong"));
        // the bar shows the time left less 5 seconds a wrong tap
        float elapsed = Time.Now - start;
        Assert.Equal(60 - 5 * wrong - elapsed, m.gameTimer!.size * 60, 0.1f);

        // The wait comes before the solving, so it counts towards the time on which the stars are
        // judged.
        host.Run(wait);
        Solve(host);
        Assert.Equal("GameVictory", AppHost.WaitResult(host));
        Assert.Equal(stars, m.stars);
        Assert.Equal(stars, StarsShown(host));
        Assert.Equal(wrong, m.failclicks);
    }

    /// <summary>
    /// "the" belongs in places 0 and 3. Whichever of its two buttons is tapped first must go to
    /// place 0, so a tap has to be judged by the word and not by the button.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void RepeatedWord_EitherButtonFillsTheFirstPlace(int which)
    {
        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = "the cat saw the dog" });
        StartLevel(host, 0);
        var m = Manager;
        var first = Right(host, which);
        // Single also proves that exactly one other button carries the word.
        var other = Buttons(host).Single(b => Word(b) == "the" && b != first);
        Tap(host, first);
        Assert.Same(m.SlotAt(0)!.gameObject, first.image!.gameObject.Parent);
        Tap(host, Right(host));
        Tap(host, Right(host));
        // After "cat" and "saw" the next place is 3, so the second "the" is now the right tap.
        Tap(host, other);
        Assert.Same(m.SlotAt(3)!.gameObject, other.image!.gameObject.Parent);
        Tap(host, Right(host));
        Assert.Equal(["the", "cat", "saw", "the", "dog"], PlacedWords(host));
        Assert.Equal(0, m.failclicks);
        Assert.True(m.PuzzleDecided);
    }

    /// <summary>
    /// With no spacing, a four-letter chip is 4 × mult wide. At 123 two chips take 984, the whole
    /// row: slots accept that and buttons start a new row. At 100 two chips take 800 and fit for
    /// both, while a third would need 1200. Slot rows count from 1 and button rows from 0.
    /// </summary>
    [Theory]
    [InlineData(123f, new[] { 1, 1, 2 }, new[] { 0, 1, 2 })] // 492 + 492 = 984: the slot stays, the button moves on
    [InlineData(100f, new[] { 1, 1, 2 }, new[] { 0, 0, 1 })]
    [InlineData(82f, new[] { 1, 1, 1 }, new[] { 0, 0, 1 })]  // 3 × 328 = 984
    public void Rows_SlotsKeepAnExactFit_ButtonsDoNot(float mult, int[] slotRows, int[] buttonRows)
    {
        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = "abcd efgh ijkl" });
        var m = Manager;
        // Both values are set before the level starts, because the chips are measured and put into
        // rows while the puzzle is being built.
        m.mult = mult;
        m.spacing = 0;
        StartLevel(host, 0);
        Assert.Equal(984f, m.SentenceRow(1).RectTransform.Width);
        Assert.Equal(slotRows, Slots(host).Select(s => s.Row));
        Assert.Equal(buttonRows, ButtonRowsOf(host));
        Assert.All(Buttons(host), b => Assert.Equal(4 * mult, b.wordScritp!.Width));
        Solve(host);
        Assert.Equal(["abcd", "efgh", "ijkl"], PlacedWords(host));
    }

    /// <summary>
    /// Two chips of 510 need 1020, more than the row's 984, so the five words fill all five rows.
    /// This is the tallest board that is accepted, and it must still fit between timer and pill.
    /// </summary>
    [Fact]
    public void ALineFillingEveryRow_StaysOnTheScreen_BetweenTheTimerAndTheMistakes()
    {
        // five chips of 510: one a row, for the slots and for the buttons in any order
        var words = new[] { "abcdefghijklmno", "bcdefghijklmnop", "cdefghijklmnopq", "defghijklmnopqr", "efghijklmnopqrs" };
        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = string.Join(" ", words) });
        StartLevel(host, 0);
        Assert.Equal([1, 2, 3, 4, 5], Slots(host).Select(s => s.Row));
        Assert.Equal([0, 1, 2, 3, 4], ButtonRowsOf(host));
        var card = host.Get("Canvas/Game/SentenceCard").RectTransform.WorldRect;
        var timer = host.Get("Canvas/Game/Timer").RectTransform.WorldRect;
        var pill = host.Get("Canvas/Game/MistakesPill").RectTransform.WorldRect;
        // World Y grows downwards: a larger Y than the timer's bottom means the card lies below
        // it.
        Assert.True(card.Y > timer.Bottom, $"card top {card.Y}, timer bottom {timer.Bottom}");
        foreach (var slot in Enumerable.Range(0, 5).Select(i => Manager.SlotAt(i)!.rectTransform.WorldRect))
            Assert.True(slot.Y >= card.Y && slot.Bottom <= card.Bottom, $"slot {slot} outside the card {card}");
        foreach (var b in Buttons(host).Select(b => b.rectTransform.WorldRect))
            Assert.True(b.Y > card.Bottom && b.Bottom < pill.Y && b.X >= 0 && b.Right <= RectTransform.CanvasWidth, $"button {b}");
    }

    /// <summary>
    /// Covers both halves of the pause: the clock stands still and taps are ignored, and after
    /// "Keep playing" taps count again.
    /// </summary>
    [Fact]
    public void TheLeaveDialog_StopsTheTime_AndTapsBehindItAreNotJudged()
    {
        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = "one two three\nfour five six" });
        StartLevel(host, 0);
        var m = Manager;
        Tap(host, Right(host));
        float left = m.gameTimer!.size;
        host.PressKey(Key.Escape);
        host.Run(0.4f);
        Assert.True(host.Get("Canvas/LeaveLesson").ActiveSelf);
        var b = Right(host);
        // Calls the click handler directly, because a real click would meet the dialog first. A
        // right and a wrong button are both tried, and neither may change the counters.
        b.ClickWord();
        Wrong(host).ClickWord();
        Assert.Equal((1, 0), (m.targetWordToGuess, m.failclicks));
        host.Run(10);
        host.Click("Keep playing");
        host.Step();
        // The tolerance of 0.01 is 0.6 seconds of the 60. A clock left running through the 10.4
        // seconds of the dialog would have taken about 0.17 off the bar.
        Assert.Equal(left, m.gameTimer.size, 0.01f);
        Tap(host, Right(host));
        Assert.Equal(2, m.targetWordToGuess);
    }

    /// <summary>
    /// The smallest sentence. Its first tap is also its last, so it must decide the puzzle and stop
    /// the timer, and as the lesson's one sentence it leads to LessonVictory.
    /// </summary>
    [Fact]
    public void OneWordLine_OneSlotAndOneButton_WinsAtTheFirstTap()
    {
        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = "Hello!" });
        StartLevel(host, 0);
        var m = Manager;
        Assert.Single(Slots(host));
        Tap(host, Assert.Single(Buttons(host)));
        Assert.True(m.PuzzleDecided);
        Assert.False(m.timerOn);
        Assert.Equal("LessonVictory", AppHost.WaitResult(host));
        Assert.Equal(3, m.stars);
    }

    /// <summary>
    /// Splitting "I  run" at each space gives three words, the middle one empty. It gets a slot and
    /// a button like the others, and with no letters its chip is just the spacing wide.
    /// </summary>
    [Fact]
    public void TwoSpaces_GiveAnEmptyWord_OfTheSpacingsWidth_TappedInItsTurn()
    {
        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = "I  run" });
        StartLevel(host, 0);
        var m = Manager;
        Assert.Equal(["I", "", "run"], m.sentenceToOrder);
        var empty = Buttons(host).Single(b => Word(b) == "");
        Assert.Equal(m.spacing, empty.wordScritp!.Width);
        Tap(host, Right(host));
        // The empty word is due now, so tapping "run" is a mistake. The empty word cannot be
        // skipped.
        Tap(host, Buttons(host).Single(b => Word(b) == "run"));
        Assert.Equal(1, m.failclicks);
        Tap(host, empty);
        Tap(host, Right(host));
        Assert.Equal(["I", "", "run"], PlacedWords(host));
        Assert.True(m.PuzzleDecided);
    }

    /// <summary>
    /// After the loss, the board must ignore taps in two ways: the celebration zone covers the
    /// buttons, and the click handler itself refuses.
    /// </summary>
    [Fact]
    public void TapsAfterTheTimeRanOut_AreNotJudged_AndTheLossShowsTheSentence()
    {
        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = "one two three" });
        StartLevel(host, 0);
        var m = Manager;
        Tap(host, Right(host));
        // The limit of 65 leaves a margin over the 60 seconds of play.
        host.RunUntil(() => m.PuzzleDecided, 65, "the time to run out");
        // Saved after the loss, so the comparison below shows that the late tap took no 5-second
        // penalty either.
        float start = m.startTime;
        var b = Right(host);
        var hit = host.Runtime.Events.Raycast(b.rectTransform.WorldCenter);
        Assert.Equal("zonaDeCelebracion", hit?.Name);
        b.ClickWord(); // a tap that got through anyway
        Assert.Equal((1, 0, start), (m.targetWordToGuess, m.failclicks, m.startTime));
        Assert.False(b.Placed);
        Assert.DoesNotContain("Wrong", host.Log);
        // the words not placed show in their slots
        Assert.All(Enumerable.Range(1, 2), i => Assert.True(m.SlotAt(i)!.t!.color.A > 0.9f));
        Assert.Equal("LessonDefeat", AppHost.WaitResult(host));
    }

    /// <summary>
    /// Each row holds a sentence, the reason the game logs, and the content check's reason where it
    /// differs. Chips are 30 a letter plus 60: "word" is 180, five fit in 984, so 60 of them need
    /// 12 rows, and 40 letters give 1260. Nine chips of 480 go two to a row and fill exactly five
    /// slot rows, so that line passes the slot rule and fails on the buttons.
    /// </summary>
    public static TheoryData<string, string, string> BadLines => new()
    {
        { "   ", "no word to tap: the line is only white space", "white space at the start or end of the sentence" },
        { string.Join(" ", Enumerable.Repeat("word", 60)), "too long for the sentence: its slots need 12 rows (the game has 5)", "" },
        { new string('x', 40), "a word wider than a row: its chip is 1260 wide (the row 984)", "" },
        { string.Join(" ", Enumerable.Repeat("abcdefghijklmn", 9)), "too long for the buttons", "" },
    };

    /// <summary>
    /// Puts the bad line first and a good one second. Reports and log count lines from 1, while the
    /// preference keys count from 0, so the bad line is ":1:" in one and "Easy0" in the other.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLines))]
    public void ALineThatCannotBeLaidOut_IsLoggedWithItsResourceAndIndex_AndPassedOver(string bad, string reason, string checkReason)
    {
        // the content check keeps the same lines out, by the same rules
        var resources = AppHost.ResourcesWith(new Dictionary<string, string> { ["WO/Easy"] = bad + "\nWe play." });
        // The finally block removes the temporary folder even when an assertion fails.
        try
        {
            var report = ContentCheck.Run(resources);
            Assert.Contains(report, l => l.StartsWith("WO/Easy.txt:1: " + (checkReason.Length > 0 ? checkReason : reason)));
            Assert.DoesNotContain(report, l => l.StartsWith("WO/Easy.txt:2: "));
        }
        finally { AppHost.DeleteFolder(resources); }

        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = bad + "\nWe play." });
        StartLevel(host, 0);
        var m = Manager;
        // the good line plays whichever comes first, on the screen
        Assert.Equal(["We", "play."], m.sentenceToOrder);
        Assert.All(Buttons(host), b => Assert.InRange(b.rectTransform.WorldRect.Right, 0, RectTransform.CanvasWidth));
        Solve(host);
        // Two endings are accepted: LessonVictory straight after the good line, or GameVictory
        // first and LessonVictory after Continue.
        if (AppHost.WaitResult(host) == "GameVictory")
        {
            host.Click("Continue");
            Assert.Equal("LessonVictory", AppHost.WaitResult(host));
        }
        // Single requires exactly one log entry for the line, so it may not be reported again
        // later in the lesson.
        var error = Assert.Single(host.Log, l => l.StartsWith("WO/Easy.txt:1: ")); // named as the content check names it
        Assert.Contains(reason, error);
        Assert.EndsWith("; sentence passed over", error);
        // only the line played is booked
        Assert.Equal(1, host.Preferences.GetInt(GamePlayerPrefes.PP_WO_Score, 0));
        Assert.Equal(0, host.Preferences.GetInt("PP_WO_UsedWordEasy0", 0));
        Assert.Equal(1, host.Preferences.GetInt("PP_WO_UsedWordEasy1", 0));
    }

    /// <summary>
    /// With no playable line, no puzzle opens, so the test clicks the level and waits for the
    /// notice. Both lines must be logged, and score and progress must stay as they were.
    /// </summary>
    [Fact]
    public void ALessonOfOnlyBadLines_PlaysNothing_BooksNothing_AndSaysSo()
    {
        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = " \t \n" + new string('y', 50) });
        host.Click(host.Get("Canvas/Menu/Level" + GameDifficultyNames.All[0]));
        host.RunUntil(() => host.Find("Canvas/EmptyLesson") is { ActiveSelf: true }, 5, "the notice");
        // The first 14 characters are the resource name and line number. They are sorted because
        // the lesson may meet the lines in either order.
        Assert.Equal(["WO/Easy.txt:1:", "WO/Easy.txt:2:"], host.Log.Where(l => l.EndsWith("passed over")).Select(l => l[..14]).Order());
        Assert.Contains(GameScenes.UnplayableLessonBody("Word order", "Elementary"), AppHost.TextsUnder(host, "Canvas/EmptyLesson"));
        Assert.Equal(0, host.Preferences.GetInt(GamePlayerPrefes.PP_WO_Score, 0));
        Assert.Equal(1, host.Preferences.GetInt("WO_EasyProgress", 1));
    }

    /// <summary>
    /// The good line at index 1 is already marked as used, so the one unplayed line is too wide to
    /// show. The lesson must fall back on the used line and count it as 1 of 1.
    /// </summary>
    [Fact]
    public void WhenOnlyLinesThatCannotBeShownAreLeftUnplayed_TheLessonReplaysPlayedLines()
    {
        var prefs = new Dictionary<string, int> { ["PP_WO_UsedWordEasy1"] = 1, ["WOSubject_EasyProgress"] = 1 };
        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = new string('x', 40) + "\nWe play." }, prefs: prefs);
        StartLevel(host, 0);
        Assert.Equal(["We", "play."], Manager.sentenceToOrder);
        Assert.Equal("1 / 1", Text(host, "Canvas/Game/CounterPill/Counter"));
    }

    [Fact]
    public void ALineThatCannotBeLaidOut_InTheMiddleOfALesson_IsNeitherCountedNorBooked()
    {
        var good = Enumerable.Range(1, 8).Select(i => "We play game " + i + ".").ToList();
        string bad = string.Join(" ", Enumerable.Repeat("word", 60));
        using var host = Open(new Dictionary<string, string> { ["WO/Easy"] = string.Join("\n", good.Take(4).Append(bad).Concat(good.Skip(4))) });
        StartLevel(host, 0);
        var m = Manager;
        Assert.Equal(8, m.indexSentencesToUse.Count);
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal($"{i + 1} / 8", Text(host, "Canvas/Game/CounterPill/Counter"));
            Solve(host);
            string screen = AppHost.WaitResult(host);
            if (i == 7) { Assert.Equal("LessonVictory", screen); break; }
            Assert.Equal($"{i + 1}/8", Text(host, "Canvas/GameVictory/Card/Info/lessonProgress"));
            Continue(host);
        }
        Assert.Single(host.Log, l => l.StartsWith("WO/Easy.txt:5: ") && l.EndsWith("; sentence passed over"));
        Assert.Equal(8, host.Preferences.GetInt(GamePlayerPrefes.PP_WO_Score, 0));
        Assert.Equal(0, host.Preferences.GetInt("PP_WO_UsedWordEasy4", 0));
        Assert.Equal(2, host.Preferences.GetInt("WO_EasyProgress", 1));
    }
}

/// <summary>
/// Plays a whole lesson with seeded random taps and checks the board's invariants after every step,
/// to reach orders of events that the scripted cases do not.
/// </summary>
public class WordOrderRandomPlayTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    public void RandomTaps_RightAndWrong_KeepTheBoardsInvariants_ThroughAWholeLesson(int seed)
    {
        using var host = WordOrderBoard.Open(seed: seed);
        var board = new Soak.WO_SoakBoard();
        var rng = new Random(seed);
        WordOrderBoard.StartLevel(host, 2);
        int taps = 0;
        // The cap turns a lesson that gets stuck into a failure after the loop, since only
        // LessonVictory leaves it early.
        for (int step = 0; step < 4000; step++)
        {
            if (host.Find("Canvas/LessonVictory") is { ActiveSelf: true }) break;
            var cont = host.FindByText("Continue");
            // Continue is clicked only when a player could reach it: no fade is active, and a
            // raycast at the button's centre hits the button or a direct child of it. The text
            // found is a label, so its parent is the button.
            if (cont != null && host.Find("Canvas/FadeInOut") is not { ActiveSelf: true } && host.Runtime.Events.Raycast(cont.Parent!.RectTransform.WorldCenter) is { } hit
                && (hit == cont.Parent || hit.Parent == cont.Parent))
            {
                host.Click(cont.Parent!);
            }
            else if (board.Act(host, rng))
            {
                taps++;
            }
            else
            {
                // Nothing could be tapped, so a few frames pass to let flights, fades and screens
                // move on.
                host.Step(6);
            }

            board.CheckInvariants(host);
        }
        Assert.True(host.Find("Canvas/LessonVictory") is { ActiveSelf: true }, "the lesson did not end");
        // Guards against a run that reaches the end with too few taps to have tested much.
        Assert.True(taps > 40, $"{taps} taps");
    }
}

/// <summary>A booted game, shared by the cases that only need scene objects.</summary>
public sealed class BootedGame : IDisposable
{
    public HeadlessHost Host { get; } = AppHost.Start();
    public void Dispose() => Host.Dispose();
}

/// <summary>
/// xUnit makes a new test object for each case but hands all of them the same fixture, so each case
/// must destroy the row it builds.
/// </summary>
public class WordOrderShuffleTests(BootedGame game) : IClassFixture<BootedGame>
{
    private readonly BootedGame _game = game;

    /// <summary>
    /// Traces by hand: with draws 2, 0, 1, "a" goes to the end (b c a), then "c" at position 1 goes
    /// to the front (c b a), then "a" at position 2 goes to position 1 (c a b).
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2 }, new[] { "a", "b", "c" })] // the sentence order can come back
    [InlineData(new[] { 2, 2, 2 }, new[] { "b", "a", "c" })]
    [InlineData(new[] { 0, 0, 0 }, new[] { "c", "b", "a" })]
    [InlineData(new[] { 2, 0, 1 }, new[] { "c", "a", "b" })]
    [InlineData(new[] { 1, 1, 1 }, new[] { "b", "c", "a" })]
    public void Shuffle_TakesEachPositionOutAndPutsItBackWhereTheDrawSays(int[] draws, string[] expected)
    {
        _game.Host.Step(); // its runtime is the current one on this thread
        var row = new SceneObject("Row");
        foreach (var w in new[] { "a", "b", "c" }) new SceneObject(w, row);
        int d = 0;
        // The bound must be the full count on each draw, not a shrinking one. A fourth draw would
        // run past the array and throw.
        WO_GameManager.ShuffleRow(row, n => { Assert.Equal(3, n); return draws[d++]; });
        Assert.Equal(expected, Enumerable.Range(0, 3).Select(i => row.GetChild(i).Name));
        SceneObject.DestroyImmediate(row);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(11, 5)]
    [InlineData(12, 9)]
    [InlineData(2024, 12)]
    public void Shuffle_OnASeededGenerator_IsTheDescribedProcedure(int seed, int n)
    {
        _game.Host.Step(); // its runtime is the current one on this thread
        var row = new SceneObject("Row");
        var names = Enumerable.Range(0, n).Select(i => "w" + i).ToList();
        foreach (var w in names) new SceneObject(w, row);
        // Rng and the Random below start from the same seed, so the expected order holds only if
        // ShuffleRow draws once per position, in order, with the same range.
        Rng.Seed(seed);
        WO_GameManager.ShuffleRow(row);

        var expected = names.ToList();
        var random = new Random(seed);
        for (int p = 0; p < n; p++)
        {
            var item = expected[p];
            expected.RemoveAt(p);
            expected.Insert(random.Next(0, n), item);
        }
        Assert.Equal(expected, Enumerable.Range(0, n).Select(i => row.GetChild(i).Name));
        SceneObject.DestroyImmediate(row);
    }

    /// <summary>
    /// Three draws of three values give 27 equally likely outcomes, which cannot be shared evenly
    /// among six orders. The exact counts pin the procedure down, so a switch to an even shuffle
    /// would fail here.
    /// </summary>
    [Fact]
    public void Shuffle_OverEveryDrawOfThree_IsNotUniform()
    {
        _game.Host.Step();
        var counts = new Dictionary<string, int>();
        for (int code = 0; code < 27; code++)
        {
            var row = new SceneObject("Row");
            foreach (var w in new[] { "a", "b", "c" }) new SceneObject(w, row);
            // The digits of code in base 3, lowest first: 14 gives 2, 1, 1. Counting from 0 to 26
            // covers each combination once.
            int[] draws = [code % 3, code / 3 % 3, code / 9];
            int d = 0;
            WO_GameManager.ShuffleRow(row, n => draws[d++]);
            string order = string.Concat(Enumerable.Range(0, 3).Select(i => row.GetChild(i).Name));
            counts[order] = counts.GetValueOrDefault(order) + 1;
            SceneObject.DestroyImmediate(row);
        }
        Assert.Equal(new Dictionary<string, int> { ["bac"] = 6, ["bca"] = 5, ["abc"] = 5, ["cba"] = 4, ["acb"] = 4, ["cab"] = 3 }, counts);
    }
}
