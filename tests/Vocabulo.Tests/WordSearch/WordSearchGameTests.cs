/*
 * Plays whole word search lessons in a headless host and checks what the player sees, hears and
 * has saved. A test opens the host, starts a level, drags lines or calls the game through Ws, and
 * then reads game state, scene texts and preferences. Game time moves only as the host runs
 * frames, so pointer and key input, sounds and results need steps before they can be checked.
 * Tests with their own word list write it to a resource folder, which they delete at the end.
 */
using System.Globalization;
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;
using static Vocabulo.Tests.WordSearch.WordSearchPlay;

namespace Vocabulo.Tests.WordSearch;

public class WordSearchGameTests
{
    /// <summary>
    /// Counts the sources that start to carry the clip while the given time runs. Sources that
    /// existed at the start are left out, even if they hold the clip, and the set keeps a sound
    /// that lasts many frames from being counted again.
    /// </summary>
    private static int CountPlays(HeadlessHost host, AudioClip clip, float seconds)
    {
        var before = AudioManager.Instance!.fxSources_.ToHashSet();
        var seen = new HashSet<AudioSource>();
        // Rounding matters because the float division can land just under a whole number, and
        // truncating would then drop a frame.
        for (int i = 0; i < (int)MathF.Round(seconds / HeadlessHost.FrameTime); i++)
        {
            host.Step();
            foreach (var s in AudioManager.Instance!.fxSources_)
                if (s.clip == clip && !before.Contains(s)) seen.Add(s);
        }
        return seen.Count;
    }

    /// <summary>Moves the puzzle's start back so that exactly <paramref name="seconds"/> have passed.</summary>
    private static void Elapse(float seconds) => Ws.startTime = Time.Now - seconds;

    [Fact]
    public void ElementaryLesson_SolvedByDragging_BooksEveryPlacedWord_AndTheMenuShowsIt()
    {
        using var host = Open();
        StartLevel(host, 0);
        int total = host.Preferences.GetInt(GamePlayerPrefes.PP_WS_WordCount);
        int placedInLesson = 0;
        for (int puzzle = 0; puzzle < 3; puzzle++)
        {
            Assert.Equal((puzzle + 1) + " / 3", host.Get("Canvas/Game/CounterPill/Counter").GetComponent<TextLabel>()!.text);
            var words = Ws.WSG!.wordList_.ToList();
            Assert.InRange(words.Count, 1, 9);
            Assert.Equal(words.Select(w => w.word_.word_), Entries().Select(EntryText));
            for (int k = 0; k < words.Count; k++)
            {
                // Words at odd positions are dragged from their last letter, so both directions
                // are covered. The entries keep the order of the word list, which is why index k
                // serves for both.
                DragWord(host, words[k], fromLast: k % 2 == 1);
                Assert.Equal(k + 1, Ws.SolvedWords_);
                Assert.True(EntryFound(Entries()[k]));
                Assert.Equal(k + 1, LinesOnGrid); // accepted lines stay
            }
            placedInLesson += words.Count;
            Assert.True(Ws.PuzzleDecided);
            string shown = AppHost.WaitResult(host);
            if (puzzle < 2)
            {
                Assert.Equal("GameVictory", shown);
                Assert.Contains("Well done!", AppHost.TextsUnder(host, "Canvas/GameVictory"));
                host.Click("Continue");
                WaitGrid(host);
            }
            else
            {
                Assert.Equal("LessonVictory", shown);
            }
        }

        // An index could be in usedWords more than once. The distinct count equals the sum over
        // the three grids only if no word was placed in two of them.
        var booked = Ws.usedWords.Distinct().ToList();
        Assert.Equal(placedInLesson, booked.Count);
        Assert.All(booked, i => Assert.Equal(1, host.Preferences.GetInt("PP_WS_UsedWordEasy" + i)));
        Assert.Equal(placedInLesson, host.Preferences.GetInt("WS_WordsEasyProgress"));
        Assert.Equal(2, host.Preferences.GetInt("WS_LessonEasyProgress"));
        Assert.Equal(0, host.Preferences.GetInt("WS_WordsMediumProgress"));
        Assert.Equal(placedInLesson, host.Preferences.GetInt(GamePlayerPrefes.PP_WS_Score));
        Assert.Contains(placedInLesson + " / " + Ws.currentDictionary_!.wordList_.Count, AppHost.TextsUnder(host, "Canvas/LessonVictory"));

        host.Click("Main menu");
        AppHost.WaitMainMenu(host);
        // The total was read before play, so this also shows that the lesson changed the played
        // count and not the size of the list.
        Assert.Equal(placedInLesson + "/" + total, host.Get(AppHost.CardPath(MG_GameManager.SceneState.WS) + "/Score").GetComponent<TextLabel>()!.text);
    }

    /// <summary>Plays the three grids of a lesson with the free clue and waits for the lesson result.</summary>
    private static void PlayLesson(HeadlessHost host)
    {
        // Expects a grid ready for play and stops with LessonVictory on screen. Only the first two
        // results lead on to another grid, so Continue is clicked twice.
        for (int puzzle = 0; puzzle < 3; puzzle++)
        {
            SolveAll();
            string shown = AppHost.WaitResult(host);
            if (puzzle == 2) { Assert.Equal("LessonVictory", shown); return; }
            host.Click("Continue");
            WaitGrid(host);
        }
    }

    /// <summary>
    /// The first line is the language, the second the alphabet, and then come subjects opened by
    /// '#'. The used-word flags number the words from 0 through the whole list, across subjects:
    /// here 0 to 7.
    /// </summary>
    private const string TwoSubjects = "EN\nABCDEFGHIJKLMNOPQRSTUVWXYZ\n#Animals\nLION\nBEAR\nWOLF\nDEER\n#Food\nRICE\nBEAN\nMILK\nCORN\n#End\n";
    private const string ThreeSubjects = "EN\nABCDEFGHIJKLMNOPQRSTUVWXYZ\n#Animals\nLION\nBEAR\n#Food\nRICE\nMILK\n#Tools\nRAKE\nHOSE\n#End\n";

    /// <summary>
    /// The words counter follows the flags, not the placements. In the second case 6 of 8 words are
    /// played and the two missing ones are placed in three grids: the counter ends at 8, not at 6 +
    /// 3 * 2 = 12. The lesson number stays at 5 there, while the third case, which fills the level
    /// exactly, moves from 1 to 2.
    /// </summary>
    [Theory]
    [InlineData("a complete level", TwoSubjects, new int[0], 42, 8, 42)]
    [InlineData("two unplayed words, placed in all three grids", TwoSubjects, new[] { 6, 7 }, 5, 8, 5)]
    [InlineData("a lesson that reaches the total exactly", ThreeSubjects, new[] { 0, 1, 2, 3, 4, 5 }, 1, 6, 2)]
    public void TheLessonNumber_StaysOnceTheLevelIsComplete_AndTheWordsCounterFollowsTheFlags(
        string what, string list, int[] unplayed, int lessonBefore, int wordsAfter, int lessonAfter)
    {
        // Counts the lines that are neither empty nor headings, less the language and alphabet
        // lines. TwoSubjects has 10 such lines and so 8 words; ThreeSubjects has 8 and so 6.
        int total = list.Split('\n').Count(l => l.Length > 0 && !l.StartsWith('#')) - 2;
        var prefs = AppHost.PlayedAllBut("PP_WS_UsedWordEasy", total, unplayed);
        prefs["WS_LessonEasyProgress"] = lessonBefore;
        // The saved counter has to agree with the flags set above, or the test would start from a
        // state that play does not produce.
        prefs["WS_WordsEasyProgress"] = total - unplayed.Length;
        var res = AppHost.ResourcesWith(new Dictionary<string, string> { ["WS/Easy/EN"] = list });
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it was given.
            using var host = Open(prefs: prefs, resources: res);
            StartLevel(host, 0);
            PlayLesson(host);
            // Confirms the premise of the second case: both missing words really came up in all
            // three grids. The other cases do not have two unplayed words and skip it.
            if (unplayed.Length == 2) Assert.All(unplayed, i => Assert.Equal(3, Ws.usedWords.Count(u => u == i)));

            Assert.True(Enumerable.Range(0, total).All(i => host.Preferences.GetInt("PP_WS_UsedWordEasy" + i) == 1), what);
            Assert.Equal(wordsAfter, host.Preferences.GetInt("WS_WordsEasyProgress"));
            Assert.Equal(lessonAfter, host.Preferences.GetInt("WS_LessonEasyProgress"));
            host.Click("Levels");
            // The pattern also accepts a fade object that is not found. Waiting for it to go means
            // the picker is read once the transition is over.
            host.RunUntil(() => host.Get("Canvas/Menu").ActiveSelf && host.Find("Canvas/FadeInOut") is not { ActiveSelf: true }, 5, "the level picker");
            Assert.Equal(lessonAfter.ToString(), host.Get("Canvas/Menu/LevelEasy/LessonBadge/LessonNumber").GetComponent<TextLabel>()!.text);
            Assert.Equal(wordsAfter + " / " + total, host.Get("Canvas/Menu/LevelEasy/Total").GetComponent<TextLabel>()!.text);
        }
        finally { AppHost.DeleteFolder(res); }
    }

    [Fact]
    public void Intermediate_AWordIsFoundFromItsLastLetter_AndItsFirstTileStaysUnmarked()
    {
        using var host = Open(seed: 3);
        StartLevel(host, 1);
        var word = Ws.WSG!.wordList_[0];
        var cells = Cells(word);

        DragWord(host, word, fromLast: true);

        Assert.Equal(1, Ws.SolvedWords_);
        Assert.DoesNotContain(word.word_.word_, Ws.wordsToGuess);
        // The mark belongs to the tile where the accepted line began. The drag began at the word's
        // last letter, so that tile is marked and the word's own first tile is not.
        Assert.True(Ws.letters_[cells[^1].row_, cells[^1].col_].isFirstLetterWin);
        Assert.False(Ws.letters_[cells[0].row_, cells[0].col_].isFirstLetterWin);
        host.Run(0.6f);
        Assert.All(cells, c => Assert.Equal("Found", Tile(c.row_, c.col_).GetComponent<Animator>()!.CurrentState));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void ALineOneLetterLongerOrShorter_IsRefused_LeavesNoLine_AndUsesNoColour(int extra)
    {
        using var host = Open(seed: 11);
        StartLevel(host, 0);
        var ws = Ws;
        // Copied before any drag, so the check at the end compares with the colours as they stood
        // at the start.
        var colours = ws.lineColor.ToArray();
        // a word whose line, one cell longer or shorter, stays on the grid and spells no other placed word
        var (word, from, to) = ws.WSG!.wordList_.Select(p =>
        {
            var cells = Cells(p);
            var last = cells[^1];
            // The signs give the word's direction as one cell. A word from (2,1) to (2,5) has dr =
            // 0 and dc = 1, so the line ends at (2,6) for extra 1 and at (2,4) for extra -1.
            int dr = Math.Sign(last.row_ - cells[0].row_), dc = Math.Sign(last.col_ - cells[0].col_);
            var end = new RowCol(last.row_ + dr * extra, last.col_ + dc * extra);
            // The end has to lie on the 8 x 8 grid, and a length over 2 leaves at least two cells
            // in the shortened line.
            return (p, cells[0], end);
        }).First(t => t.Item3.row_ is >= 0 and < 8 && t.Item3.col_ is >= 0 and < 8 && t.p.word_.word_.Length > 2);

        // A single step matters for the longer line: a stop on the word's last letter would find
        // the word on the way, as happens with PLAN inside PLANT.
        DragLine(host, from, to, steps: 1);

        Assert.Equal(0, ws.SolvedWords_);
        Assert.Contains(word.word_.word_, ws.wordsToGuess);
        Assert.Equal(0, LinesOnGrid);
        Assert.False(ws.dragging);
        // The index moves on only with an accepted line. If a refused line used up a colour, the
        // drag below would get the second one.
        Assert.Equal(0, ws.lineColorIndex_);

        // the next accepted line takes the first colour
        DragWord(host, word);
        var entry = Entries().First(e => EntryText(e) == word.word_.word_);
        Assert.Equal(WS_Scene.FoundText(colours[0]), entry.GetChild(0).GetComponent<TextLabel>()!.color);
        Assert.Equal(1, ws.lineColorIndex_);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void AWordSpelledRightToLeft_IsFoundOnlyWhereLeftwardReadingIsAllowed(int level, bool accepted)
    {
        using var host = Open(seed: 2);
        StartLevel(host, level);
        var word = Ws.WSG!.wordList_.First(p => p.word_.word_.Length >= 4).word_.word_;
        // the same letters elsewhere count as the word: here they are written backwards along the bottom row
        for (int c = 0; c < word.Length; c++) Ws.letters_[7, c].letter_ = word[word.Length - 1 - c];

        DragLine(host, new RowCol(7, 0), new RowCol(7, word.Length - 1), steps: 1);

        Assert.Equal(accepted, !Ws.wordsToGuess.Contains(word));
        Assert.Equal(accepted ? 1 : 0, LinesOnGrid);
    }

    [Fact]
    public void AWordInsideALongerOne_IsFoundFirst_AndTheLongerByASecondLine()
    {
        var res = AppHost.ResourcesWith(new Dictionary<string, string> { ["WS/Easy/EN"] = "EN\nABCDEFGHIJKLMNOPQRSTUVWXYZ\n#Garden\nPLANT\nPLAN\n#End\n" });
        try
        {
            using var host = Open(seed: 1, resources: res);
            StartLevel(host, 0);
            var plant = Placed("PLANT");
            var plan = Placed("PLAN");
            // the grid that shares the most letters puts PLAN on the first four cells of PLANT
            Assert.Equal(Cells(plant).Take(4).Select(c => (c.row_, c.col_)), Cells(plan).Select(c => (c.row_, c.col_)));

            DragWord(host, plant); // passes over N on its way to T
            // PLAN is gone although the drag was meant for PLANT: a word is accepted as soon as
            // the line covers it, not on release. With PLAN out of the list, the same drag can
            // reach T the second time.
            Assert.Equal(["PLANT"], Ws.wordsToGuess);
            DragWord(host, plant);
            Assert.Empty(Ws.wordsToGuess);
            Assert.Equal(2, LinesOnGrid);
        }
        finally { AppHost.DeleteFolder(res); }
    }

    [Fact]
    public void ATapWithoutAMove_MakesALineThatGoesOnRelease()
    {
        using var host = Open();
        StartLevel(host, 0);
        var tile = Tile(0, 0);
        host.Backend.Pointer = Centre(tile);
        host.Backend.PointerDown = true;
        // The game reads the pointer while a frame runs, so the press and the release each need a
        // step of their own. Setting both before one step would lose the press.
        host.Step();
        Assert.Equal(1, LinesOnGrid);
        Assert.True(Ws.dragging);
        host.Backend.PointerDown = false;
        host.Step();
        Assert.Equal(0, LinesOnGrid);
    }

    [Fact]
    public void FreeClue_SolvesTheFirstUnfoundWordOfTheList()
    {
        using var host = Open(seed: 5);
        StartLevel(host, 0);
        var words = Ws.WSG!.wordList_.ToList();
        Assert.True(words.Count >= 4);
        // Finding the words at 0 and 2 leaves gaps, so the clue has to take 1 and then pass over 2
        // to reach 3. A clue that merely counted found words would pick wrongly.
        DragWord(host, words[0]);
        DragWord(host, words[2]);

        host.Click("Solve a word");
        Assert.True(EntryFound(Entries()[1]));
        Assert.False(EntryFound(Entries()[3]));
        host.Click("Solve a word");
        Assert.True(EntryFound(Entries()[3]));
        Assert.Equal(4, Ws.SolvedWords_);
        Assert.Equal(4, LinesOnGrid);

        // once every word is found the clues are unavailable
        SolveAll();
        Assert.False(Ws.clueButton!.interactable);
        Assert.False(Ws.rewardedButton!.interactable);
        int solved = Ws.SolvedWords_;
        // Called directly because the button is disabled by now. The method itself also has to
        // leave the count alone.
        Ws.UseClue();
        Assert.Equal(solved, Ws.SolvedWords_);
    }

    [Theory]
    [InlineData("the free clue")]
    [InlineData("the rewarded clue")]
    [InlineData("a press on a tile")]
    public void EachAction_ClicksOnce(string action)
    {
        using var host = Open(seed: 5);
        StartLevel(host, 0);
        var m = MG_GameManager.Instance!;
        // The three click clips are counted together, so an action that played two different ones
        // would give 2 and fail.
        var clicks = new[] { m.clickOpcionClip, m.clickInterfazClip, m.clickJuegoClip };
        var before = AudioManager.Instance!.fxSources_.ToHashSet();
        switch (action)
        {
            case "the free clue": host.Click("Solve a word"); break;
            case "the rewarded clue": host.Click("First letter"); break;
            default:
                var cells = Cells(Ws.WSG!.wordList_[0]);
                host.Backend.Pointer = Centre(Tile(cells[0].row_, cells[0].col_));
                host.Backend.PointerDown = true;
                host.Step();
                break;
        }
        // One more frame runs before counting. In the tile case the pointer is still held, so a
        // click repeated on each held frame would show up here.
        host.Step();
        Assert.Equal(1, AudioManager.Instance!.fxSources_.Count(s => !before.Contains(s) && clicks.Contains(s.clip)));
    }

    [Fact]
    public void RewardedClue_AsksForAVideo_AndAReward_FlashesAnUnmarkedFirstLetter()
    {
        using var host = Open(seed: 9);
        StartLevel(host, 1);
        Assert.Equal(1, AdsManager.RewardSubscriberCount);
        // Taken as a baseline, so the check is for one more request, whatever the count was
        // before.
        int asked = AdsManager.Instance.RewardedRequests;
        host.Click("First letter");
        Assert.Equal(asked + 1, AdsManager.Instance.RewardedRequests);

        // every word but one found from its first letter: the reward can only point at the one left
        var words = Ws.WSG!.wordList_.ToList();
        // Picks a word that shares its start cell with no other. Otherwise dragging the other word
        // would mark that cell too, and no unmarked first letter would be left for the clue.
        var left = words.First(w => !words.Any(o => !o.Equals(w) && o.startSquare_.GetIndex(8) == w.startSquare_.GetIndex(8)));
        foreach (var w in words.Where(w => !w.Equals(left))) DragWord(host, w);
        var lastStart = Tile(left.startSquare_.row_, left.startSquare_.col_);
        for (int i = 0; i < 5; i++)
        {
            AdsManager.RaiseRewardEarned();
            host.Step();
            Assert.Equal("Clue", lastStart.GetComponent<Animator>()!.CurrentState);
            // Puts the tile back in another state, so the next round passes only if the new reward
            // sets Clue again.
            lastStart.GetComponent<Animator>()!.Play("Appear");
        }
        Assert.Equal(words.Count - 1, Ws.SolvedWords_); // the clue does not find the word

        Ws.ReturnToMain();
        host.RunUntil(() => host.ActiveScene == "MainMenu", 5);
        // The subscription has to end with the scene; a handler left behind would still answer
        // rewards after the game is gone.
        Assert.Equal(0, AdsManager.RewardSubscriberCount);
    }

    /// <summary>
    /// The shown time stops at the limit: 200 seconds taken are shown as 180 and still earn one
    /// star.
    /// </summary>
    [Theory]
    [InlineData(50f, 3, 50f)]
    [InlineData(100f, 2, 100f)]
    [InlineData(200f, 1, 180f)]
    public void StarsAndSeconds_FollowTheTimeTaken(float taken, int stars, float shown)
    {
        using var host = Open();
        StartLevel(host, 0);
        // the time runs on as if the player had looked for so long (frames of minutes would slow the suite)
        Elapse(taken - 1);
        host.Run(1);
        Assert.False(Ws.PuzzleDecided); // the time running out does not end a word search
        SolveAll();
        Assert.Equal("GameVictory", AppHost.WaitResult(host));

        Assert.Equal(stars, Enumerable.Range(1, 3).Count(i => host.Get("Canvas/GameVictory/Card/Stars/Star" + i).ActiveSelf));
        var text = AppHost.TextsUnder(host, "Canvas/GameVictory").Single(t => t.EndsWith(" seconds"));
        // Cuts the suffix, so "50.00 seconds" is parsed as 50.00. The invariant culture keeps the
        // point a decimal sign on any machine.
        float seconds = float.Parse(text[..^" seconds".Length], CultureInfo.InvariantCulture);
        Assert.InRange(seconds, shown - 0.05f, shown + 0.05f);
    }

    [Fact]
    public void AGridSolvedJustAsItsTimeRestartsAfterTheCascade_IsRatedOnThatTime_NotTheCascades()
    {
        using var host = Open();
        host.Click(host.Get("Canvas/Menu/LevelEasy"));
        // the tiles cascade in with the time running; once they are in, the time starts again from nought
        host.RunUntil(() => Ws is { WSG: not null, Appearing: false, timerOn: true }, 10, "the cascade to end");
        SolveAll(); // before the next frame reads the time
        Assert.Equal("GameVictory", AppHost.WaitResult(host));
        var text = AppHost.TextsUnder(host, "Canvas/GameVictory").Single(t => t.EndsWith(" seconds"));
        Assert.Equal("0.00 seconds", text);
        Assert.Equal(3, Enumerable.Range(1, 3).Count(i => host.Get("Canvas/GameVictory/Card/Stars/Star" + i).ActiveSelf));
    }

    [Fact]
    public void TheLowTimeWarning_SoundsOnce_126SecondsIn_AndThePuzzleGoesOn()
    {
        using var host = Open();
        StartLevel(host, 0);
        var low = MG_GameManager.Instance!.pocoTiempoClip;
        Assert.Equal(0, CountPlays(host, low, 2));
        // Brackets the moment: 125 + 0.9 = 125.9 seconds is still silent, and another 0.2 passes
        // 126.
        Elapse(125);
        Assert.Equal(0, CountPlays(host, low, 0.9f));
        Assert.Equal(1, CountPlays(host, low, 0.2f)); // 126 s in
        // Jumps past the 180 seconds. The warning must not sound again, the bar rests at 0 and the
        // puzzle stays open.
        Elapse(186);
        Assert.Equal(0, CountPlays(host, low, 2));
        Assert.False(Ws.PuzzleDecided);
        Assert.Equal(0, Ws.gameTimer!.size);
    }

    [Fact]
    public void TheLeaveDialog_OpenedDuringTheCascade_HoldsTheTimeUntilThePlayerGoesBack()
    {
        using var host = Open();
        host.Click(host.Get("Canvas/Menu/LevelHard"));
        host.RunUntil(() => Ws is { Appearing: true } && host.Find("Canvas/FadeInOut") is not { ActiveSelf: true }, 10, "the cascade");
        host.PressKey(Key.Escape);
        Assert.True(host.Get("Canvas/LeaveLesson").ActiveSelf);
        // Long enough for the cascade to finish behind the dialog, which proves that its end does
        // not start the timer while the dialog is open.
        host.Run(20);
        Assert.False(Ws.Appearing);
        Assert.False(Ws.timerOn); // the list came in behind the dialog; the time waits
        host.Click("Keep playing");
        host.Run(1);
        Assert.True(Ws.timerOn);
        // At most 1.2 of the 180 seconds may be gone, a bar of about 0.993. Had the 20 seconds
        // behind the dialog counted, it would be near 0.88.
        Assert.InRange(Ws.gameTimer!.size, 1 - 1.2f / 180, 1f);

        // leaving takes the line being drawn with it and books nothing
        var cells = Cells(Ws.WSG!.wordList_[0]);
        host.Backend.Pointer = Centre(Tile(cells[0].row_, cells[0].col_));
        host.Backend.PointerDown = true;
        host.Step();
        Assert.True(Ws.dragging);
        // The pointer stays down until the picker is shown, so the line has to be dropped by
        // leaving and not by a release.
        Ws.LoadLevelPicker(); // the back key, with the pointer still held
        Ws.LeaveToLevelPicker();
        host.RunUntil(() => host.Get("Canvas/Menu").ActiveSelf && host.Find("Canvas/FadeInOut") is not { ActiveSelf: true }, 5, "the level picker");
        host.Backend.PointerDown = false;
        host.Step();
        Assert.False(Ws.dragging);
        Assert.Equal(0, LinesOnGrid);
        Assert.Equal(0, host.Preferences.GetInt("WS_WordsHardProgress"));
        // The default of 1 lets the check pass both when no lesson number was saved and when it is
        // still 1.
        Assert.Equal(1, host.Preferences.GetInt("WS_LessonHardProgress", 1));
    }

    /// <summary>
    /// The result without developer mode matters as much: the key must then leave the puzzle
    /// undecided.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEKey_WinsOnlyInDeveloperMode(bool dev)
    {
        using var host = Open(dev: dev);
        StartLevel(host, 0);
        host.PressKey(Key.E);
        Assert.Equal(dev, Ws.PuzzleDecided);
    }

    [Fact]
    public void PressesAfterTheLastWord_AreJudgedButNeverEndThePuzzleTwice()
    {
        using var host = Open(seed: 4);
        StartLevel(host, 0);
        var words = Ws.WSG!.wordList_.ToList();
        SolveAll();
        Assert.True(Ws.PuzzleDecided);
        int lines = LinesOnGrid;
        // Repeats a word already found after the end. Neither the solved count nor the lines may
        // change, and the puzzle must count as solved once only.
        DragWord(host, words[0]);
        Assert.Equal(words.Count, Ws.SolvedWords_);
        Assert.Equal(lines, LinesOnGrid);
        AppHost.WaitResult(host);
        Assert.Equal(1, Ws.numberOfGamesSolved);
    }

    /// <summary>
    /// ELEPHANTS and CROCODILES have 9 and 10 letters and cannot fit a grid of 8 x 8, so the first
    /// case has to move on to the next subject.
    /// </summary>
    [Theory]
    [InlineData("long words and a short subject", "#Long\nELEPHANTS\nCROCODILES\n#Short\nLION\nBEAR\n#End\n", "LION BEAR")]
    [InlineData("a subject of one word", "#One\nZEBRA\n#End\n", "ZEBRA")]
    [InlineData("letters that never occur", "#Cats\nLION\nTIGER\n#End\n", "LION TIGER")]
    public void UnusualLists_GiveAPlayablePuzzle(string what, string subjects, string expected)
    {
        // The alphabet is chosen by the case's description, so changing that text in the
        // InlineData alone would drop the extra letters from the test.
        string alphabet = what == "letters that never occur" ? "ABCDEFGHIJKLMNOPQRSTUVWXYZÆØÅ" : "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        var res = AppHost.ResourcesWith(new Dictionary<string, string> { ["WS/Easy/EN"] = "EN\n" + alphabet + "\n" + subjects });
        try
        {
            using var host = Open(resources: res);
            StartLevel(host, 0);
            // Both sides are sorted because the order of the placed words is not what is being
            // checked.
            Assert.Equal(expected.Split(' ').Order(), Ws.WSG!.wordList_.Select(p => p.word_.word_).Order());
            foreach (var w in Ws.WSG.wordList_.ToList()) DragWord(host, w);
            Assert.True(Ws.PuzzleDecided);
            Assert.Equal("GameVictory", AppHost.WaitResult(host));
        }
        finally { AppHost.DeleteFolder(res); }
    }

    [Fact]
    public void ALetterOutsideTheAlphabet_ShowsWithoutItsAccent_ButMustMatchAccented()
    {
        var res = AppHost.ResourcesWith(new Dictionary<string, string> { ["WS/Easy/EN"] = "EN\nABCDEFGHIJKLMNOPQRSTUVWXYZ\n#Drinks\nCAFÉ\n#End\n" });
        try
        {
            using var host = Open(resources: res);
            StartLevel(host, 0);
            var cafe = Placed("CAFÉ");
            var last = Cells(cafe)[^1];
            // The cell keeps two forms: letter_ holds É, which the word is matched against, while
            // the text shown to the player is E.
            Assert.Equal('É', Ws.letters_[last.row_, last.col_].letter_);
            Assert.Equal("E", Ws.letters_[last.row_, last.col_].textComponent_!.text);
            DragWord(host, cafe);
            Assert.True(Ws.PuzzleDecided);
        }
        finally { AppHost.DeleteFolder(res); }
    }

    [Fact]
    public void AListWithNoWordThatFits_EndsTheLessonCleanly_WithALogLine()
    {
        using var host = Open();
        // words longer than the grid, as a list with other length bounds would give them
        var easy = Ws._wordLoader!.dictionariesEasy_[0];
        // The loaded dictionary is changed before the level is clicked, because the first grid is
        // built from it after that. Twelve letters exceed the grid's 8 in any direction.
        foreach (var w in easy.wordList_) w.word_ = "ABCDEFGHIJKL";
        host.Click(host.Get("Canvas/Menu/LevelEasy"));
        host.RunUntil(() => host.Get("Canvas/Menu").ActiveSelf && host.Find("Canvas/FadeInOut") is not { ActiveSelf: true }, 10, "the level picker");

        Assert.Contains(host.Log, l => l.Contains("fits a 8 x 8 grid; the lesson ends"));
        // One log line for each subject shows that all were tried and that the search ends instead
        // of going round again.
        Assert.Equal(easy.GetSubjectCount(), host.Log.Count(l => l.Contains("the next subject is played")));
        Assert.False(Ws.timerOn);
        Assert.Equal(0, host.Preferences.GetInt("WS_WordsEasyProgress"));
    }
}
