/*
 * Checks how a multiple choice puzzle is built, dealt and judged in the Definitions and Use of
 * English games. Some tests replace the Easy sentence file with three known lines and mark entries
 * as used, so that the lesson is made of chosen entries. These tests own a resources folder as
 * well as a host, and they delete the folder after the host has been disposed. The others use the
 * normal sentences and read the running puzzle through AppHost.Choice.
 */
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.GameFlow;

public class MultipleChoiceTests
{
    /// <summary>
    /// The same marked-up quote stands before and after the definition, so one constant serves for
    /// both ends.
    /// </summary>
    private const string Quote = "<b><color=#2A94D6>\"</color></b>";

    /// <summary>Definitions Easy: a line of three options, a broken line, a line of four options.</summary>
    private const string EasyLines = "a small animal that says meow|cat|dog|cow\n\n|broken line\nthe woman who is your parent|mother|sister|aunt|daughter\n";

    /// <summary>Boots with the lines above as Definitions Easy, of which only <paramref name="unused"/> are left to play.</summary>
    private static (HeadlessHost Host, string Resources) OpenCustomDefinitions(int seed, params int[] unused)
    {
        var resources = AppHost.ResourcesWith(new Dictionary<string, string> { ["DE/Easy"] = EasyLines });
        // Three entries, because the blank line does not count as one: 0 is the cat, 1 the broken
        // line and 2 the mother. Entries not listed in unused are seeded as played and stay out of
        // the lesson.
        var host = AppHost.Start(seed, prefs: AppHost.PlayedAllBut("PP_DE_UsedWordEasy", 3, unused), resourcesFolder: resources);
        AppHost.GoToGame(host, SceneState.DE);
        // The folder is handed back with the host because the caller has to delete it, after
        // disposing the host that reads from it.
        return (host, resources);
    }

    /// <summary>
    /// Only entry 2 is unused, so it must be the puzzle. Its line starts with a small "the", and
    /// the capital letter is made by the game.
    /// </summary>
    [Fact]
    public void Definition_IsShownBetweenBlueBoldQuotes_WithACapitalFirstLetter()
    {
        var (host, resources) = OpenCustomDefinitions(7, 2);
        using (host)
        {
            AppHost.StartLevel(host, 0);
            Assert.Equal(Quote + "The woman who is your parent" + Quote, AppHost.Choice.sentenceToGuess!.text);
            // Sorted, so that the check does not depend on which button got which option.
            Assert.Equal(["aunt", "daughter", "mother", "sister"], AppHost.Options(host).Select(b => b.st).Order());
        }
        AppHost.DeleteFolder(resources);
    }

    /// <summary>
    /// The pause is the time between the board appearing and the first option: none in Definitions,
    /// 1.1 seconds in Use of English. For the latter the options come at about 1.1, 1.35, 1.6 and
    /// 1.85 seconds and the clock starts at about 2.1.
    /// </summary>
    [Theory]
    [InlineData(SceneState.DE, 0f)]
    [InlineData(SceneState.US, 1.1f)]
    public void Options_AreDealtOneByOne_AndTheTimeStartsWhenAllAreOnScreen(SceneState game, float pause)
    {
        using var host = AppHost.Start();
        AppHost.GoToGame(host, game);
        var zone = host.Get("Canvas/Game/optionsZona");
        host.Click("Canvas/Menu/LevelEasy"); // the puzzle is set up when the fade covers the screen
        var m = AppHost.Choice;

        // A value of -1 means not seen yet, since the host's time is not negative.
        float shown = -1, timer = -1;
        var dealt = new Dictionary<OptionButton, float>();
        // The condition runs while the host steps, so it doubles as the measuring point: it notes
        // when the board, each option and the timer are first seen, and ends the wait once the
        // timer is on.
        host.RunUntil(() =>
        {
            float now = host.Runtime.Now;
            if (shown < 0 && host.Get("Canvas/Game").ActiveSelf) shown = now;
            // Both limits are exclusive, so with a pause of 0 no moment qualifies and the check
            // applies to Use of English only.
            if (now > shown && now < shown + pause) Assert.False(zone.ActiveSelf);
            foreach (var b in AppHost.Options(host))
                if (b.st.Length > 0 && !dealt.ContainsKey(b)) dealt[b] = now;
            if (m.timerOn) timer = now;
            return timer >= 0;
        }, 5);

        var times = dealt.Values.Order().ToList();
        Assert.Equal(4, times.Count);
        // The dealing may be a few frames late but never early.
        Assert.InRange(times[0] - shown, pause, pause + 0.05f);
        for (int k = 1; k < 4; k++) Assert.Equal(0.25f, times[k] - times[k - 1], 0.02f);
        Assert.InRange(timer - times[3], 0.25f, 0.3f);
        // The bar is still full when the timer starts: dealing costs the player no time.
        Assert.Equal(1, m.gameTimer!.size);
        // Fails when the answer is missing from the options and also when it is there twice.
        Assert.Equal(m.answer, Assert.Single(AppHost.Options(host), b => b.st == m.answer).st);
    }

    /// <summary>
    /// Entry 0 has an answer and only two distractors. The buttons count from 0, so Option3 is the
    /// fourth.
    /// </summary>
    [Fact]
    public void ALineOfThreeOptions_HidesTheFourthButton()
    {
        var (host, resources) = OpenCustomDefinitions(7, 0);
        using (host)
        {
            AppHost.StartLevel(host, 0);
            Assert.Equal(["cat", "cow", "dog"], AppHost.Options(host).Select(b => b.st).Order());
            Assert.False(host.Get("Canvas/Game/optionsZona/Option3").ActiveSelf);
        }
        AppHost.DeleteFolder(resources);
    }

    /// <summary>
    /// True when the button shows exactly the wanted look. The neutral look must be on when neither
    /// of the others is wanted and off otherwise, so two looks at once fail.
    /// </summary>
    private static bool Looks(OptionButton b, bool right, bool wrong) =>
        b.right!.ActiveSelf == right && b.wrong!.ActiveSelf == wrong && b.notSelected!.ActiveSelf == !(right || wrong);

    /// <summary>
    /// Covers a right and a wrong tap in both games. Either way the answer ends up with its right
    /// look, so the player learns it after a mistake too.
    /// </summary>
    [Theory]
    [InlineData(SceneState.DE, true)]
    [InlineData(SceneState.DE, false)]
    [InlineData(SceneState.US, true)]
    [InlineData(SceneState.US, false)]
    public void ATap_ShowsTheOutcomeOnEveryOption(SceneState game, bool tapAnswer)
    {
        using var host = AppHost.Start();
        AppHost.GoToGame(host, game);
        AppHost.StartLevel(host, 0);
        var m = AppHost.Choice;
        var answer = AppHost.AnswerButton(host);
        var tapped = tapAnswer ? answer : AppHost.DistractorButton(host);
        // Three distractors remain after a right tap, when tapped and answer are the same button,
        // and two after a wrong one.
        var others = AppHost.Options(host).Where(b => b != answer && b != tapped).ToList();
        var menu = Instance!;

        AppHost.Tap(host, tapped);
        // One frame, so that the animators have taken up the states checked below.
        host.Step();

        Assert.True(m.PuzzleDecided);
        Assert.True(Looks(answer, right: true, wrong: false), "the answer shows its right look");
        Assert.Equal("Right", answer._anim!.CurrentState);
        if (!tapAnswer) Assert.True(Looks(tapped, right: false, wrong: true), "the tapped distractor shows its wrong look");
        Assert.All(others, b =>
        {
            Assert.True(Looks(b, right: false, wrong: true));
            Assert.Equal("Disappear", b._anim!.CurrentState);
        });
        var sounds = AudioManager.Instance!.fxSources_.Select(s => s.clip).ToList();
        Assert.Contains(menu.clickOpcionClip, sounds);
        // Exactly one of the two outcome sounds may be on a source, next to the click that a tap
        // makes in either case.
        Assert.Contains(tapAnswer ? menu.aciertoOpcionUSDEClip : menu.falloOpcionClip, sounds);
        Assert.DoesNotContain(tapAnswer ? menu.falloOpcionClip : menu.aciertoOpcionUSDEClip, sounds);
        if (game == SceneState.US)
        {
            // The gap is filled with the answer after a wrong tap as well.
            Assert.Contains("<color=#C61B98> " + m.answer + " </color>", m.sentenceToGuess!.text);
            // Lines starting with "st " are logged only after a wrong tap, one for each distractor
            // that was not tapped.
            Assert.Equal(tapAnswer ? [] : others.Select(b => "st " + b.st).Order(), host.Log.Where(l => l.StartsWith("st ")).Order());
        }
    }

    /// <summary>
    /// The lesson holds the broken entry 1 and the good entry 2. The two seeds put the broken one
    /// first and last, since it has to be skipped both at the start of a lesson and at its end.
    /// </summary>
    [Theory]
    [InlineData(2, 1)] // seed, the entry drawn first
    [InlineData(7, 2)]
    public void ABrokenLine_IsPassedOverWithAMessage_AndTheLessonGoesOn(int seed, int first)
    {
        var (host, resources) = OpenCustomDefinitions(seed, 1, 2);
        using (host)
        {
            var m = AppHost.Choice;
            host.Click("Canvas/Menu/LevelEasy");
            host.RunUntil(() => m.LessonList.Count > 0, 2);
            // Guards the seeds: if the draw ever changes, the test fails here and does not quietly
            // run the same order twice.
            Assert.Equal(first, m.LessonList[0]);
            const string message = "DE/Easy.txt:3: a line needs a prompt and an answer; puzzle skipped"; // entry 1, after a blank line

            AppHost.WaitPuzzle(host);
            // The same puzzle comes up in both orders, because the broken line never becomes one.
            Assert.Equal("mother", m.answer);
            // The message is there already only when the broken line came first; otherwise it has
            // not been reached yet.
            Assert.Equal(first == 1, host.Log.Contains(message));
            AppHost.Tap(host, AppHost.AnswerButton(host));
            if (first == 2)
            {
                Assert.Equal("GameVictory", AppHost.WaitResult(host));
                // The broken line still counts in the length of the lesson, which is why this says
                // 2.
                Assert.Equal("1/2", RichText.Strip(host.Get("Canvas/GameVictory/Card/Info/lessonProgress").GetComponent<TextLabel>()!.text));
                host.Click("Continue");
            }

            // no result screen for the broken line
            Assert.Equal("LessonVictory", AppHost.WaitResult(host));
            // Logged once, not again on later frames or in a retry.
            Assert.Single(host.Log, message);
            // A skipped line is no mistake, so it does not come back in a retry pass.
            Assert.Empty(m.LeftList);
            // The broken line is booked as used like the good one.
            Assert.Equal(1, host.Preferences.GetInt("PP_DE_UsedWordEasy1"));
            Assert.Equal(1, host.Preferences.GetInt("PP_DE_UsedWordEasy2"));
        }
        AppHost.DeleteFolder(resources);
    }

}
