/*
 * Drives whole lessons through a headless host and checks the moments where a key press, a lost
 * focus or an empty list could book a result twice, lose time or open the wrong dialog. A test
 * usually seeds preferences, goes to a game, starts a level and steps frames, then compares the
 * screen with the stored preferences. Game time moves only through the host, so the order of
 * pause, step and click in each test decides which state is hit.
 */
using System.Globalization;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.GameFlow;

/// <summary>The moments between a puzzle's states: its result pending, its options dealt, the window away, a list with nothing in it.</summary>
public class LessonEdgeTests
{
    /// <summary>
    /// The index of a sentence is appended to this prefix: PP_DE_UsedWordEasy5 is 1 once entry 5
    /// has been played.
    /// </summary>
    private const string EasyFlags = "PP_DE_UsedWordEasy";
    private static readonly int EasyCount = AppHost.LinesOf("DE/Easy");

    /// <summary>
    /// Markup is stripped, so the comparison is with the words the player reads.
    /// </summary>
    private static string Text(HeadlessHost host, string path) => RichText.Strip(host.Get(path).GetComponent<TextLabel>()!.text);

    /// <summary>
    /// Counts the active star objects and not the manager's field, which shows whether the card
    /// agrees with the rating.
    /// </summary>
    private static int StarsShown(HeadlessHost host) =>
        Enumerable.Range(1, 3).Count(i => host.Get("Canvas/GameVictory/Card/Stars/Star" + i).ActiveSelf);

    private static bool LeaveDialogOpen(HeadlessHost host) => host.Get("Canvas/LeaveLesson").ActiveSelf;

    [Theory]
    [InlineData("back key", true)]
    [InlineData("focus lost", true)]
    [InlineData("back key", false)]
    [InlineData("focus lost", false)]
    public void AfterTheLastPuzzleIsDecided_NoLeaveDialogOpens_AndTheLessonIsBookedOnce(string how, bool won)
    {
        // one unused sentence: the decided puzzle is the lesson's last
        using var host = AppHost.Start(prefs: AppHost.PlayedAllBut(EasyFlags, EasyCount, 5));
        AppHost.GoToGame(host, SceneState.DE);
        AppHost.StartLevel(host, 0);
        AppHost.Tap(host, won ? AppHost.AnswerButton(host) : AppHost.DistractorButton(host));
        Assert.True(AppHost.Choice.PuzzleDecided);

        // Three rounds while the result is pending: a repeated key or pause must neither open the
        // dialog nor start a second booking.
        for (int i = 0; i < 3; i++)
        {
            if (how == "back key")
            {
                host.PressKey(Key.Escape);
            }
            else { host.Pause(); host.Run(0.1f); host.Resume(); }
            Assert.False(LeaveDialogOpen(host));
            // the back button is under the celebration overlay; pressed all the same, it does nothing
            AppHost.Choice.LoadLevelPicker();
            Assert.False(LeaveDialogOpen(host));
            host.Run(0.1f);
        }

        string screen = AppHost.WaitResult(host);
        // A wrong answer ends in the defeat screen, and Continue offers a puzzle again. The right
        // answer then opens a second pending moment, where the back key is tried once more.
        if (!won)
        {
            Assert.Equal("LessonDefeat", screen);
            AppHost.Continue(host);
            AppHost.Tap(host, AppHost.AnswerButton(host));
            host.PressKey(Key.Escape);
            Assert.False(LeaveDialogOpen(host));
            screen = AppHost.WaitResult(host);
        }
        Assert.Equal("LessonVictory", screen);
        Assert.Equal(1, host.Preferences.GetInt(EasyFlags + 5));
        // The lesson number starts at 1 and the count of played sentences at 0, so one booking
        // gives 2 and 1; a second one would show as higher numbers.
        Assert.Equal(2, host.Preferences.GetInt("DE_EasyProgress"));
        Assert.Equal(1, host.Preferences.GetInt("DESubject_EasyProgress"));
    }

    [Fact]
    public void AChangeRequestedBehindTheLeaveDialog_WaitsForItsAnswer_AndLeavingDropsIt()
    {
        using var host = AppHost.Start(prefs: AppHost.PlayedAllBut(EasyFlags, EasyCount, 5));
        AppHost.GoToGame(host, SceneState.DE);
        AppHost.StartLevel(host, 0);
        var de = AppHost.Choice;
        host.PressKey(Key.Escape);
        Assert.True(LeaveDialogOpen(host));

        // a game's board that ends its puzzle while the dialog is up (no board does so today)
        de.Win();
        // Three seconds are time enough for a result to appear, yet the action, the screen and the
        // used flag have to stay as they were while the dialog is open.
        host.Run(3);
        Assert.Equal(GameAction.StartLesson, de.action_);
        Assert.False(host.Get("Canvas/LessonVictory").ActiveSelf);
        Assert.False(host.Preferences.HasKey(EasyFlags + 5));

        host.Click("Leave");
        AppHost.WaitFade(host);
        host.Run(1);
        Assert.True(host.Get("Canvas/Menu").ActiveSelf);
        Assert.False(host.Get("Canvas/LessonVictory").ActiveSelf);
        Assert.False(host.Preferences.HasKey(EasyFlags + 5));
        // The default of 1 covers a key that was never written: either way the player is still on
        // lesson 1.
        Assert.Equal(1, host.Preferences.GetInt("DE_EasyProgress", 1));
    }

    [Fact]
    public void AnInstantRightAnswer_IsRatedOnTheNewPuzzlesFullTime()
    {
        using var host = AppHost.Start();
        AppHost.GoToGame(host, SceneState.DE);
        AppHost.StartLevel(host, 0);
        var de = AppHost.Choice;
        // Despite its name, timeUsed falls as the puzzle runs. Waiting until 0.1 is left makes
        // this answer a late one, worth a single star, which the next puzzle must not inherit.
        host.RunUntil(() => de.timeUsed <= 0.1f, 31);
        AppHost.Tap(host, AppHost.AnswerButton(host));
        AppHost.WaitResult(host);
        Assert.Equal(1, StarsShown(host));

        host.Click("Continue");
        // the finger is on the answer while it is dealt and lifts in the first frame of the puzzle's time
        var dealt = (List<OptionButton>)typeof(MultipleChoiceManager).GetField("inUse", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(de)!;
        // Waits until the list of dealt options, read by reflection because it is private, is as
        // long as the options on screen and the answer is among them, all while the time is still
        // off.
        host.RunUntil(() => de.Dealing && dealt.Count == AppHost.Options(host).Count && AppHost.Options(host).Any(b => b.st == de.answer), 10);
        host.Backend.Pointer = AppHost.AnswerButton(host).gameObject.RectTransform.WorldCenter;
        host.Backend.PointerDown = true;
        // The pointer stays down until the time starts and is released for the single step that
        // follows, so the answer lands in the first frame.
        host.RunUntil(() => de.timerOn, 10);
        host.Backend.PointerDown = false;
        host.Step();
        Assert.True(de.PuzzleDecided);
        AppHost.WaitResult(host);

        Assert.Equal("Well done!", Text(host, "Canvas/GameVictory/Card/Title"));
        // Three stars show that the rating uses the new puzzle's full time; the late answer before
        // would have given one.
        Assert.Equal(3, de.stars);
        Assert.Equal(3, StarsShown(host));
        Assert.Equal("0.00 seconds", Text(host, "Canvas/GameVictory/Card/Info/secondsSpent"));
    }

    [Theory]
    [InlineData("while the options are dealt")]
    [InlineData("behind the fade")]
    [InlineData("before the puzzle is set up")]
    public void FocusLost_BeforeThePuzzleTimeRuns_PausesIt(string when)
    {
        using var host = AppHost.Start();
        AppHost.GoToGame(host, SceneState.DE);
        var de = AppHost.Choice;
        host.Click("Canvas/Menu/LevelEasy");
        switch (when)
        {
            case "while the options are dealt":
                // The fade has to be gone, which sets this case apart from the next one, where
                // dealing has begun but the fade is still up.
                host.RunUntil(() => de.Dealing && host.Find("Canvas/FadeInOut") is { ActiveSelf: false }, 3);
                host.Pause();
                host.Resume();
                break;
            case "behind the fade":
                host.RunUntil(() => de.Dealing, 3);
                Assert.True(host.Get("Canvas/FadeInOut").ActiveSelf);
                host.Pause();
                host.Resume();
                break;
            default:
                // the window is left while the fade still covers the level picker, and stays away
                host.Pause();
                break;
        }

        host.RunUntil(() => LeaveDialogOpen(host), 2, "the leave dialog");
        // Five seconds in which nothing may move: the dealing is over, the time is off and the
        // gauge is still full.
        host.Run(5);
        Assert.False(de.Dealing);
        Assert.False(de.timerOn);
        Assert.Equal(1, de.gameTimer!.size);
        host.Resume();
        host.Click("Keep playing");
        Assert.True(de.timerOn);
        host.Run(3);
        // Three seconds of play take a tenth off the gauge, as 3 / 30 does for a puzzle of 30
        // seconds. Time lost behind the dialog would push it below 0.9.
        Assert.Equal(0.9f, de.gameTimer.size, 0.01f);
    }

    [Fact]
    public void APuzzleWhoseTimeStartsAtItsSetUp_WaitsBehindTheDialog_WhenSetUpWhileTheWindowIsAway()
    {
        using var host = AppHost.Start();
        AppHost.GoToGame(host, SceneState.WO);
        host.Click("Canvas/Menu/LevelEasy");
        // The window goes away right after the click, before the puzzle is set up, and stays away
        // through the loop.
        host.Pause();
        var m = GameManagerBase.Current!;
        // Steps one frame at a time, so that a timer running for a single frame is caught as well.
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            Assert.False(m.timerOn, "the time runs while the window is away");
        }
        Assert.True(LeaveDialogOpen(host));
        Assert.Equal(1, m.gameTimer!.size);
        host.Resume();
        host.Click("Keep playing");
        Assert.True(m.timerOn);
    }

    /// <summary>
    /// Each game with the list its first level reads; HG and WS share the same word list.
    /// </summary>
    public static TheoryData<SceneState, string> EmptyLists => new()
    {
        { SceneState.DE, "DE/Easy" },
        { SceneState.US, "US/Prepositions" },
        { SceneState.WO, "WO/Easy" },
        { SceneState.HG, "WS/Easy/EN" },
        { SceneState.WS, "WS/Easy/EN" },
    };

    [Theory]
    [MemberData(nameof(EmptyLists))]
    public void ALessonOfAnEmptyList_BooksNothing_AndSaysSo(SceneState game, string list)
    {
        // A word list keeps its language line and alphabet and has no words; a sentence list is an
        // empty file. The changed resources are a folder of their own, deleted in the finally
        // block.
        var resources = AppHost.ResourcesWith(new Dictionary<string, string> { [list] = list.StartsWith("WS") ? "EN\nABCDEFGHIJKLMNOPQRSTUVWXYZ\n" : "" });
        try
        {
            using var host = AppHost.Start(resourcesFolder: resources);
            AppHost.GoToGame(host, game);
            // A copy taken before the level is clicked; the same content afterwards proves that
            // nothing was booked.
            var before = host.Preferences.All.ToDictionary();
            host.Click("Canvas/Menu/LevelEasy");
            AppHost.WaitFade(host);
            host.Run(2);

            Assert.True(host.Get("Canvas/EmptyLesson").ActiveSelf);
            Assert.NotNull(host.FindByText(GameScenes.EmptyLessonTitle));
            Assert.NotNull(host.FindByText(GameScenes.EmptyLessonBody(MenuTitle(game), "Elementary")));
            Assert.True(host.Get("Canvas/Menu").ActiveSelf);
            Assert.False(host.Get("Canvas/Game").ActiveSelf);
            Assert.False(GameManagerBase.Current!.timerOn);
            Assert.Equal(before, host.Preferences.All.ToDictionary());
            Assert.Empty(GameManagerBase.GamesService.Reports);
            Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Warning && e.Text.Contains("no lesson to play"));

            host.Click("Back to levels");
            host.Run(0.5f);
            Assert.False(host.Get("Canvas/EmptyLesson").ActiveSelf);
            Assert.Equal("1", Text(host, "Canvas/Menu/LevelEasy/LessonBadge/LessonNumber"));
            // the other levels still play
            AppHost.StartLevel(host, 1);
            // An empty level must not leave the scene stuck: after the message is closed, the next
            // level runs as usual.
            Assert.True(GameManagerBase.Current!.timerOn);
        }
        finally { AppHost.DeleteFolder(resources); }
    }

    [Theory]
    [InlineData(false)] // two entries left and the stored count one short of the total: the lesson passes it
    [InlineData(true)] // every entry played: lessons of nine go on, the counters stay
    public void ALessonThatCompletesTheLevel_CountsToTheTotalOnly_AndNamesNoNextLesson(bool allPlayed)
    {
        // Either no sentence is unused, or entries 0 and 1 are, which makes a lesson of two.
        var prefs = allPlayed ? AppHost.PlayedAllBut(EasyFlags, EasyCount) : AppHost.PlayedAllBut(EasyFlags, EasyCount, 0, 1);
        prefs["DE_EasyProgress"] = 7;
        // With two entries left the count starts at the total less one, so adding both would give
        // the total plus one; it has to stop at the total.
        prefs["DESubject_EasyProgress"] = allPlayed ? EasyCount : EasyCount - 1;
        using var host = AppHost.Start(prefs: prefs, dev: true);
        AppHost.GoToGame(host, SceneState.DE);
        AppHost.StartLevel(host, 0);
        int puzzles = AppHost.Choice.LessonList.Count;
        Assert.Equal(allPlayed ? 9 : 2, puzzles);
        // Stops one short, because the last puzzle leads to the lesson's victory screen and has no
        // Continue of its own to press here.
        for (int i = 0; i < puzzles - 1; i++)
        {
            host.PressKey(Key.E);
            AppHost.WaitResult(host);
            AppHost.Continue(host);
        }
        host.PressKey(Key.E);

        var counts = new List<int>();
        // Reads the shown count in every frame while it runs up, so that a number above the total
        // is caught even if the final text is right. "12 / 40" gives 12.
        host.RunUntil(() =>
        {
            if (host.Find("Canvas/LessonVictory") is { ActiveSelf: true })
                counts.Add(int.Parse(Text(host, "Canvas/LessonVictory/Card/Info/percentage").Split(' ')[0], CultureInfo.InvariantCulture));
            return host.Get("Canvas/LessonVictory/Card/pantalla2").ActiveSelf;
        }, 10);
        Assert.Equal(EasyCount, counts.Max());
        Assert.Equal($"{EasyCount} / {EasyCount}", Text(host, "Canvas/LessonVictory/Card/Info/percentage"));
        Assert.Equal(EasyCount, host.Preferences.GetInt("DESubject_EasyProgress"));
        // Finishing the level leaves the lesson number at 7, because there is no next lesson to
        // move on to.
        Assert.Equal(7, host.Preferences.GetInt("DE_EasyProgress"));
        Assert.NotNull(host.FindByText(LessonVictorySetter.LevelCompleteText));
        Assert.Null(host.FindByText("Up next: Lesson"));
        Assert.Equal("7", Text(host, "Canvas/LessonVictory/Card/LessonBadge/lessonNumber1"));
    }

    [Fact]
    public void UseOfEnglish_WonWithTheDevKey_ShowsEachPuzzlesFilledGap()
    {
        using var host = AppHost.Start(dev: true);
        AppHost.GoToGame(host, SceneState.US);
        AppHost.StartLevel(host, 0);
        var us = US_GameManager.Instance!;
        // Two rounds, so that the second card is seen to show its own answer and not the first
        // one's.
        for (int i = 0; i < 2; i++)
        {
            // Read before the key is pressed, while this puzzle is surely the current one.
            string answer = us.answer;
            host.PressKey(Key.E);
            Assert.DoesNotContain(US_GameManager.GapMarker, us.sentenceToGuess!.text);
            Assert.Equal("GameVictory", AppHost.WaitResult(host));
            // The raw text is taken and not the stripped one, because the colour tag around the
            // answer is part of the check.
            var word = host.Get("Canvas/GameVictory/Card/word").GetComponent<TextLabel>()!.text;
            Assert.Contains("<color=#C61B98> " + answer + " </color>", word);
            Assert.DoesNotContain(US_GameManager.GapMarker, word);
            AppHost.Continue(host);
        }
    }
}
