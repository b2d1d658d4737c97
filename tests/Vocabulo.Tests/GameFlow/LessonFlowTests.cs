/*
 * Plays lessons of the Definitions and Use of English games on a headless host and checks the
 * result screens, the stored progress and the running of the time. A test boots a host, goes to a
 * game's level picker, starts a level, taps the answer or a distractor, waits for the result
 * screen and reads the scene by object path. The game's state is reached through the static game
 * managers and AppHost.Choice, so a host has to be started and a game opened before they are read.
 * Progress is checked in the host's preferences, and leaderboard and achievement calls in the
 * reports of the games service.
 */
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.GameFlow;

public class LessonFlowTests
{
    /// <summary>
    /// Prefix of the flags that mark a sentence as used. The entry's index is appended, so entry 5
    /// has the key PP_DE_UsedWordEasy5, and 1 means used.
    /// </summary>
    private const string EasyFlags = "PP_DE_UsedWordEasy";
    /// <summary>
    /// Taken from the sentence data instead of written as a number, so the expected totals follow
    /// the data when sentences are added.
    /// </summary>
    private static readonly int EasyCount = AppHost.LinesOf("DE/Easy");
    /// <summary>
    /// The main menu card shows one score over the three levels, so its total needs all of them.
    /// </summary>
    private static readonly int DefinitionsTotal = AppHost.LinesOf("DE/Easy", "DE/MED", "DE/Hard");

    /// <summary>
    /// Strips the markup so that tests compare plain words. An object without a TextLabel makes
    /// this throw, so a wrong path can't pass as an empty text.
    /// </summary>
    private static string Text(HeadlessHost host, string path) => RichText.Strip(host.Get(path).GetComponent<TextLabel>()!.text);

    /// <summary>
    /// Looks at each star's own switch, not at its parents, so the count is about the stars and not
    /// about whether the card is showing.
    /// </summary>
    private static int StarsShown(HeadlessHost host) =>
        Enumerable.Range(1, 3).Count(i => host.Get("Canvas/GameVictory/Card/Stars/Star" + i).ActiveSelf);

    /// <summary>Boots on the Definitions level picker; <paramref name="prefs"/> seeds the store.</summary>
    private static HeadlessHost OpenDefinitions(Dictionary<string, int>? prefs = null, bool dev = false, int seed = 7)
    {
        // The default seed is fixed, which keeps the sentences drawn for a lesson the same from
        // run to run.
        var host = AppHost.Start(seed, prefs, dev);
        AppHost.GoToGame(host, SceneState.DE);
        return host;
    }

    /// <summary>The answer and options the puzzle of an entry must show.</summary>
    private static void AssertPlays(int entry)
    {
        // A line holds the prompt, the answer and then the distractors, so "a small animal that
        // says meow|cat|dog|cow" gives "cat" at index 1. The easy list is read directly, which
        // ties this check to lessons of the Easy level.
        var fields = DE_GameManager.Instance!._dl!.easySentences[entry].Split('|', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(fields[1], AppHost.Choice.answer);
    }

    /// <summary>
    /// Fails the second and fifth of nine puzzles, then wins one and fails the other in the retry
    /// pass. The lesson still ends in victory and books all nine sentences, because a mistake
    /// delays the end of a lesson but does not take a sentence out of it.
    /// </summary>
    [Fact]
    public void DefinitionsLesson_WithTwoMistakes_RetriesThem_AndBooksTheWholeLesson()
    {
        using var host = OpenDefinitions();
        AppHost.StartLevel(host, 0);
        // Copied, because the checks below need the order of the first pass after the manager has
        // moved on to the retries.
        var lesson = AppHost.Choice.LessonList.ToList();
        Assert.Equal(9, lesson.Count);

        for (int i = 0; i < 9; i++)
        {
            AssertPlays(lesson[i]);
            bool fail = i == 1 || i == 4;
            AppHost.Tap(host, fail ? AppHost.DistractorButton(host) : AppHost.AnswerButton(host));
            string screen = AppHost.WaitResult(host);
            // A lost puzzle uses the GameVictory screen too and only its title differs. The ninth
            // puzzle leads to LessonDefeat although it was won, since two failed entries are still
            // open.
            if (i < 8)
            {
                Assert.Equal("GameVictory", screen);
                Assert.Equal(fail ? "Not this time" : "Well done!", Text(host, "Canvas/GameVictory/Card/Title"));
                Assert.Equal($"{i + 1}/9", Text(host, "Canvas/GameVictory/Card/Info/lessonProgress"));
                AppHost.Continue(host);
            }
            else
            {
                Assert.Equal("LessonDefeat", screen);
            }
        }

        Assert.Equal("2 mistakes", Text(host, "Canvas/LessonDefeat/Card/MistakesText"));
        Assert.Equal("7", Text(host, "Canvas/LessonDefeat/Card/RightChip/aciertos"));
        Assert.Equal("2", Text(host, "Canvas/LessonDefeat/Card/WrongChip/fallos"));
        Assert.Equal("Elementary", Text(host, "Canvas/LessonDefeat/Card/Info/levelName"));
        // The failed entries keep their lesson order, and the retry pass below plays them in that
        // order.
        Assert.Equal([lesson[1], lesson[4]], AppHost.Choice.LeftList);
        // A line is logged for a won puzzle only, with its position counted from 1. The failures
        // at i = 1 and i = 4 are therefore the missing numbers 2 and 5.
        Assert.Equal(["numer sentencesguessed 1", "numer sentencesguessed 3", "numer sentencesguessed 4", "numer sentencesguessed 6",
            "numer sentencesguessed 7", "numer sentencesguessed 8", "numer sentencesguessed 9"], host.Log.Where(l => l.StartsWith("numer ")));

        // the retry pass: the failed entries in order
        AppHost.Continue(host);
        AssertPlays(lesson[1]);
        AppHost.Tap(host, AppHost.AnswerButton(host));
        Assert.Equal("GameVictory", AppHost.WaitResult(host));
        // The retry pass has its own count: two failed entries make this 1 of 2, not 10 of 11.
        Assert.Equal("1/2", Text(host, "Canvas/GameVictory/Card/Info/lessonProgress"));
        AppHost.Continue(host);
        AssertPlays(lesson[4]);
        AppHost.Tap(host, AppHost.DistractorButton(host)); // failed again: not retried a second time
        Assert.Equal("LessonVictory", AppHost.WaitResult(host));

        Assert.Equal("Definitions", Text(host, "Canvas/LessonVictory/Card/gameName"));
        Assert.Equal("1", Text(host, "Canvas/LessonVictory/Card/LessonBadge/lessonNumber1"));
        Assert.Equal($"9 / {EasyCount}", Text(host, "Canvas/LessonVictory/Card/Info/percentage"));
        var prefs = host.Preferences;
        // The entry that was failed twice is flagged as well, so it counts as used like the
        // others.
        Assert.All(lesson, e => Assert.Equal(1, prefs.GetInt(EasyFlags + e)));
        // The prefix leaves out the level, so this also proves that no sentence of another level
        // was flagged.
        Assert.Equal(9, prefs.All.Keys.Count(k => k.StartsWith("PP_DE_UsedWord")));
        // The stored lesson number starts at 1 and moves to 2, the lesson to play next, while
        // DESubject_EasyProgress counts sentences and goes from 0 to 9.
        Assert.Equal(2, prefs.GetInt("DE_EasyProgress"));
        Assert.Equal(9, prefs.GetInt("DESubject_EasyProgress"));
        Assert.Equal(9, prefs.GetInt("DE_SCORE"));
        // Medium stays at its starting values, lesson 1 with no sentences: a lesson books into its
        // own level only.
        Assert.Equal(1, prefs.GetInt("DE_MediumProgress"));
        Assert.Equal(0, prefs.GetInt("DESubject_MediumProgress"));
        Assert.Contains("score leaderboard_definitions 9", GameManagerBase.GamesService.Reports);
        Assert.Contains("achievement achievement_first_lesson_completed 1000.0", GameManagerBase.GamesService.Reports);

        host.Click("Main menu");
        host.RunUntil(() => host.ActiveScene == "MainMenu", 3);
        // Gives the menu scene two frames after it has become active before its card is read.
        host.Step(2);
        Assert.Equal($"9/{DefinitionsTotal}", Text(host, AppHost.CardPath(SceneState.DE) + "/Score"));
    }

    /// <summary>
    /// Lets the time run out without a tap. That counts as a mistake: the answer is shown in the
    /// gap, no star is given and the entry goes to the list of failed ones.
    /// </summary>
    [Fact]
    public void UseOfEnglish_PuzzleLostOnTime_ShowsTheAnswerInTheGap()
    {
        using var host = AppHost.Start();
        AppHost.GoToGame(host, SceneState.US);
        AppHost.StartLevel(host, 0);
        var us = US_GameManager.Instance!;
        Assert.Contains(US_GameManager.GapMarker, us.sentenceToGuess!.text);

        // Longer than the puzzle's time, so the clock decides the puzzle.
        host.Run(31);

        Assert.True(us.PuzzleDecided);
        // at the sentence's own size (60) on the card, at 180 on the result card
        string filled = "<color=#C61B98> " + us.answer;
        Assert.Contains("<size=60>" + filled, us.sentenceToGuess.text);
        Assert.DoesNotContain(US_GameManager.GapMarker, us.sentenceToGuess.text);
        Assert.Contains("<size=180>" + filled, us.finalAnswer);
        Assert.Equal("GameVictory", AppHost.WaitResult(host));
        Assert.Equal("Not this time", Text(host, "Canvas/GameVictory/Card/Title"));
        // Compares the raw text instead of using Text, because the size and colour markup must
        // reach the card too.
        Assert.Equal(us.finalAnswer, host.Get("Canvas/GameVictory/Card/word").GetComponent<TextLabel>()!.text);
        Assert.Equal(0, StarsShown(host));
        Assert.Equal([us.LessonList[0]], us.LeftList);
    }

    /// <summary>
    /// The three ways to open the leave dialog have to stop the time alike. Losing the focus is
    /// played as a pause followed by a resume, and the dialog must still be open after it.
    /// </summary>
    [Theory]
    [InlineData("back button")]
    [InlineData("back key")]
    [InlineData("focus lost")]
    public void LeaveDialog_PausesTheTime(string opener)
    {
        using var host = OpenDefinitions();
        var de = DE_GameManager.Instance!;
        AppHost.StartLevel(host, 0);
        host.Run(5);

        switch (opener)
        {
            case "back button": host.Click("Canvas/Game/BackButton"); break;
            case "back key": host.PressKey(Key.Escape); break;
            default: host.Pause(); host.Resume(); break;
        }
        Assert.True(host.Get("Canvas/LeaveLesson").ActiveSelf);
        // The timer's size is the share of time left, from 1 down to 0. It must be exactly the
        // same after 20 seconds, since a stopped timer takes no steps at all.
        float left = de.gameTimer!.size;
        host.Run(20);
        Assert.False(de.timerOn);
        Assert.Equal(left, de.gameTimer.size);

        host.Click("Keep playing");
        Assert.False(host.Get("Canvas/LeaveLesson").ActiveSelf);
        Assert.True(de.timerOn);
        // A frame may pass while the click is handled, so a small tolerance is needed: 0.003 of 30
        // seconds is 0.09 seconds.
        Assert.Equal(left, de.gameTimer.size, 0.003f);
        host.Run(3);
        // Three of the 30 seconds are a tenth of the bar, which shows that the time goes on from
        // where it stopped.
        Assert.Equal(left - 0.1f, de.gameTimer.size, 0.003f);
    }

    /// <summary>
    /// Wins one puzzle and then leaves the lesson. Flags, lesson number, sentence count, score and
    /// reports must all stay as they were, so a won puzzle alone books nothing.
    /// </summary>
    [Fact]
    public void LeavingALesson_BooksNothing()
    {
        // A player on lesson 3 with two lessons of nine sentences behind them, hence 18. No used
        // flags are seeded, so any flag found later would come from this lesson.
        var prefs = new Dictionary<string, int> { ["DE_EasyProgress"] = 3, ["DESubject_EasyProgress"] = 18, ["DE_SCORE"] = 18 };
        using var host = OpenDefinitions(prefs);
        AppHost.StartLevel(host, 0);
        AppHost.Tap(host, AppHost.AnswerButton(host)); // a won puzzle, then the lesson is abandoned
        AppHost.WaitResult(host);
        AppHost.Continue(host);

        host.PressKey(Key.Escape);
        host.Run(0.4f);
        host.Click("Leave");
        AppHost.WaitFade(host);

        Assert.True(host.Get("Canvas/Menu").ActiveSelf);
        Assert.False(host.Get("Canvas/Game").ActiveSelf);
        Assert.False(host.Get("Canvas/LeaveLesson").ActiveSelf);
        Assert.DoesNotContain(host.Preferences.All.Keys, k => k.StartsWith("PP_DE_UsedWord"));
        Assert.Equal(3, host.Preferences.GetInt("DE_EasyProgress"));
        Assert.Equal(18, host.Preferences.GetInt("DESubject_EasyProgress"));
        Assert.Equal(18, host.Preferences.GetInt("DE_SCORE"));
        // The picker is filled again from the store on return, so it must show the seeded numbers
        // and not those of the abandoned lesson.
        Assert.Equal("3", Text(host, "Canvas/Menu/LevelEasy/LessonBadge/LessonNumber"));
        Assert.Equal($"18 / {EasyCount}", Text(host, "Canvas/Menu/LevelEasy/Total"));
        Assert.Empty(GameManagerBase.GamesService.Reports);

        // the next lesson starts afresh
        AppHost.StartLevel(host, 0);
        // The counter is zero-based while the pill counts from 1, so 0 is shown as "1 / 9".
        Assert.Equal(0, AppHost.Choice.PuzzleCounter);
        Assert.False(AppHost.Choice.repesca);
        Assert.Equal("1 / 9", Text(host, "Canvas/Game/CounterPill/Counter"));
    }

    /// <summary>
    /// Once a lesson is won there is nothing left to abandon, so both the button and the back key
    /// go to the levels without the leave dialog.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AfterALessonVictory_LeavingGoesStraightToTheLevels(bool byBackKey)
    {
        // one unused sentence: a lesson of one puzzle
        using var host = OpenDefinitions(AppHost.PlayedAllBut(EasyFlags, EasyCount, 5));
        AppHost.StartLevel(host, 0);
        Assert.Equal([5], AppHost.Choice.LessonList);
        AppHost.Tap(host, AppHost.AnswerButton(host));
        Assert.Equal("LessonVictory", AppHost.WaitResult(host));

        if (byBackKey) host.PressKey(Key.Escape);
        else host.Click("Levels");
        Assert.False(host.Get("Canvas/LeaveLesson").ActiveSelf);
        AppHost.WaitFade(host);

        Assert.True(host.Get("Canvas/Menu").ActiveSelf);
        Assert.False(host.Get("Canvas/LessonVictory").ActiveSelf);
        // A lesson of a single puzzle still moves the lesson number on, from 1 to 2.
        Assert.Equal("2", Text(host, "Canvas/Menu/LevelEasy/LessonBadge/LessonNumber"));
        // The total is 1 although nearly the whole level is seeded as used: it shows the booked
        // sentence count and is not worked out from the flags.
        Assert.Equal($"1 / {EasyCount}", Text(host, "Canvas/Menu/LevelEasy/Total"));
    }

    /// <summary>
    /// One case for each number of stars a won puzzle can get. The times left of 0.75, 0.50 and
    /// 0.10 mean answers after about 7.5, 15 and 27 of the 30 seconds.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 3)]
    [InlineData(0.50f, 2)]
    [InlineData(0.10f, 1)]
    public void StarsFollowTheTimeLeft(float timeLeft, int stars)
    {
        using var host = OpenDefinitions();
        var de = DE_GameManager.Instance!;
        AppHost.StartLevel(host, 0);
        // The value of timeUsed falls as the time runs, so the wait ends when it has dropped to
        // timeLeft. The limit of 31 seconds covers a whole puzzle.
        host.RunUntil(() => de.timeUsed <= timeLeft, 31);

        AppHost.Tap(host, AppHost.AnswerButton(host));
        AppHost.WaitResult(host);

        Assert.Equal(stars, de.stars);
        Assert.Equal(stars, StarsShown(host));
        Assert.Equal("Well done!", Text(host, "Canvas/GameVictory/Card/Title"));
        // The label holds the number first and then more text, so only its first word is parsed.
        // The invariant culture reads the decimal point the same way on every machine.
        float seconds = float.Parse(Text(host, "Canvas/GameVictory/Card/Info/secondsSpent").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal((1 - timeLeft) * 30, seconds, 0.1f);
    }

    /// <summary>Counts the effects of a clip started while the host runs.</summary>
    private static int CountPlays(HeadlessHost host, AudioClip clip, float seconds, Func<bool>? until = null)
    {
        // Collects sources instead of counting frames, because a clip stays on its source for many
        // frames and must add only one.
        var seen = new HashSet<AudioSource>();
        // Whole frames only; a part of a frame at the end is dropped.
        int frames = (int)(seconds / HeadlessHost.FrameTime);
        for (int i = 0; i < frames && !(until?.Invoke() ?? false); i++)
        {
            host.Step();
            // Checked after every single frame, so a clip is seen even if its source is given
            // another one soon after.
            foreach (var s in AudioManager.Instance!.fxSources_)
                if (s.clip == clip) seen.Add(s);
        }
        return seen.Count;
    }

    /// <summary>
    /// The sound belongs to the moment when 30 % of the time is left, which is 21 seconds into a
    /// puzzle of 30.
    /// </summary>
    [Fact]
    public void LowTimeSound_PlaysOncePerPuzzle()
    {
        using var host = OpenDefinitions();
        var de = DE_GameManager.Instance!;
        var low = Instance!.pocoTiempoClip;
        AppHost.StartLevel(host, 0);

        // After 20.5 seconds about 32 % is left, just above the mark, so nothing may have sounded
        // yet. The next 12 seconds cross both the mark and the end of the time.
        Assert.Equal(0, CountPlays(host, low, 20.5f));
        Assert.Equal(1, CountPlays(host, low, 12)); // at 30 % left, and not again when the time is up
        Assert.True(de.PuzzleDecided);

        AppHost.WaitResult(host);
        AppHost.Continue(host);
        // The second puzzle must sound again. Of the 25 seconds, 21 reach the mark and the rest
        // leaves room for the fade and the dealing before the clock starts.
        Assert.Equal(1, CountPlays(host, low, 25));
    }

    /// <summary>
    /// After a right tap, a second tap on a distractor must change nothing: no wrong sound, no
    /// failed entry and no second step of the counter.
    /// </summary>
    [Fact]
    public void APuzzleIsJudgedOnce()
    {
        using var host = OpenDefinitions();
        var de = DE_GameManager.Instance!;
        var wrongSound = Instance!.falloOpcionClip;
        AppHost.StartLevel(host, 0);
        var answer = AppHost.AnswerButton(host);
        var other = AppHost.DistractorButton(host);

        AppHost.Tap(host, answer);
        Assert.True(de.PuzzleDecided);
        host.Step();
        // the celebration overlay takes the taps, and a tap that got through is not judged
        Assert.Throws<InvalidOperationException>(() => host.Click(other.gameObject));
        // Calls the button's check directly, to get past the overlay that stops the click above.
        other.CheckWord();
        Assert.DoesNotContain(AudioManager.Instance!.fxSources_, s => s.clip == wrongSound);
        Assert.True(answer.right!.ActiveSelf);

        AppHost.WaitResult(host);
        Assert.Equal("Well done!", Text(host, "Canvas/GameVictory/Card/Title"));
        Assert.Empty(de.LeftList);
        // The counter moved once, for the one tap that was judged.
        Assert.Equal(1, de.PuzzleCounter);
    }

    [Fact]
    public void TapsWhileDealing_AreIgnored_AndAnEndedPuzzlesTimerNeverRestarts()
    {
        using var host = OpenDefinitions();
        var de = DE_GameManager.Instance!;
        host.Click("Canvas/Menu/LevelEasy");
        // Waits for the short time in which a tap could do harm: dealing still goes on, the fade
        // no longer covers the options, and at least one option has its text. An option with an
        // empty st has not been dealt yet.
        host.RunUntil(() => de.Dealing && host.Find("Canvas/FadeInOut") is { ActiveSelf: false } && AppHost.Options(host).Any(b => b.st.Length > 0), 3);

        host.Click(AppHost.Options(host).First(b => b.st.Length > 0).gameObject);
        Assert.True(de.Dealing);
        Assert.False(de.PuzzleDecided);
        Assert.False(de.timerOn);

        // the leave dialog opened while dealing keeps the time from starting
        host.PressKey(Key.Escape);
        Assert.True(host.Get("Canvas/LeaveLesson").ActiveSelf);
        // Long enough for the dealing to finish behind the dialog, which is when the time would
        // normally start.
        host.Run(3);
        Assert.False(de.Dealing);
        Assert.False(de.timerOn);
        // Exactly 1, because not a single frame of time may have been spent while the dialog was
        // open.
        Assert.Equal(1, de.gameTimer!.size);
        host.Click("Keep playing");
        Assert.True(de.timerOn);
        host.Run(3);
        // Three of 30 seconds leave 0.9. The tolerance of 0.01 is 0.3 seconds.
        Assert.Equal(0.9f, de.gameTimer.size, 0.01f);

        AppHost.Tap(host, AppHost.DistractorButton(host));
        Assert.False(de.timerOn);
        host.PressKey(Key.Escape); // no dialog over an ended puzzle
        host.Run(0.4f);
        Assert.False(host.Get("Canvas/LeaveLesson").ActiveSelf);
        Assert.False(de.timerOn);
        float size = de.gameTimer.size;
        // A decided puzzle's timer must not move even by one frame, hence the exact comparison.
        host.Run(0.3f);
        Assert.Equal(size, de.gameTimer.size);
    }

    /// <summary>
    /// The same key press runs in both modes. Without dev mode the puzzle has to stay undecided
    /// with its time running, and with it the win goes through the usual result screen.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DevKeyE_WinsAPuzzle_OnlyInDevMode(bool dev)
    {
        using var host = OpenDefinitions(dev: dev);
        var de = DE_GameManager.Instance!;
        AppHost.StartLevel(host, 0);

        host.PressKey(Key.E);

        Assert.Equal(dev, de.PuzzleDecided);
        Assert.Equal(!dev, de.timerOn);
        if (dev)
        {
            AppHost.WaitResult(host);
            Assert.Equal("Well done!", Text(host, "Canvas/GameVictory/Card/Title"));
            // The key is pressed as soon as the puzzle runs, so nearly all the time is left and
            // the win earns three stars.
            Assert.Equal(3, StarsShown(host));
        }
    }
}
