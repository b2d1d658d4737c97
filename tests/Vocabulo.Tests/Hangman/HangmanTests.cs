/*
 * Plays Hangman in a headless host on small word lists written for each test. InFixture writes the
 * lists, opens the level picker, runs the test body and cleans up. The body calls StartLevel
 * before it presses keys, since that waits for the timer and the fade, and WaitPuzzle does the
 * same between puzzles. State is read through M, the current scene's manager, and Played finds the
 * sounds of an action by comparing the audio sources before and after it. Tests that need an
 * untouched word use level 2, where no letter is given.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.Hangman;

public class HangmanTests
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>
    /// Looked up on each use, so it follows the scene that is loaded at the moment and fails with a
    /// clear message when there is none.
    /// </summary>
    private static HG_GameManager M => HG_GameManager.Instance ?? throw new InvalidOperationException("No Hangman scene is loaded.");

    /// <summary>A word list in the shipped format: one subject and its words.</summary>
    private static string List(string subject, params string[] words) => $"EN\n{Alphabet}\n#{subject}\n" + string.Join("\n", words) + "\n";

    /// <summary>Boots on the Hangman level picker with the given word lists (the same list at every level unless given).</summary>
    private static (HeadlessHost Host, string Resources) Open(string easy, string? medium = null, string? hard = null, int seed = 7)
    {
        // Hangman takes its words from the WS lists, although it saves its progress under HG keys.
        var resources = AppHost.ResourcesWith(new Dictionary<string, string>
        {
            ["WS/Easy/EN"] = easy,
            ["WS/Intermediate/EN"] = medium ?? easy,
            ["WS/Hard/EN"] = hard ?? easy,
        });
        var host = AppHost.Start(seed, resourcesFolder: resources);
        AppHost.GoToGame(host, SceneState.HG);
        return (host, resources);
    }

    /// <summary>Clicks a level card and waits until the puzzle takes presses (the fade gone, the start letter given).</summary>
    private static void StartLevel(HeadlessHost host, int level)
    {
        // The level is an index into the difficulty names: 0 is Easy and 2 is Hard.
        host.Click(host.Get("Canvas/Menu/Level" + GameDifficultyNames.All[level]));
        WaitPuzzle(host);
    }

    private static void WaitPuzzle(HeadlessHost host)
    {
        // The timer starts the puzzle, but the fade can still cover the keys, so both are waited
        // for before two more frames settle the board.
        host.RunUntil(() => M.timerOn, 10, "a running puzzle");
        AppHost.WaitFade(host);
        host.Step(2);
    }

    /// <summary>
    /// Single throws when no key or more than one carries the character, so a test cannot press a
    /// key that is not on the keyboard.
    /// </summary>
    private static HG_LetterButton Key(char c) => M.keys.Single(k => k.letter == c.ToString());

    /// <summary>
    /// Goes through the host's click like a player's tap, whereas calling LetterClicked skips that
    /// path.
    /// </summary>
    private static void Press(HeadlessHost host, char c) => host.Click(Key(c).gameObject);

    /// <summary>
    /// Hidden letters read as "_", so BANANA with only A found gives "_A_A_A".
    /// </summary>
    private static string Shown(HG_GameManager m) => new(m.Slots.Select(s => s.text!.ActiveSelf ? s.ch : '_').ToArray());

    /// <summary>
    /// Counts the visible parts of the drawing; each mistake switches on one more child.
    /// </summary>
    private static int PartsShown(HG_GameManager m) => Enumerable.Range(0, m.ahorcado!.ChildCount).Count(i => m.ahorcado.GetChild(i).ActiveSelf);

    /// <summary>The clips started while the action ran.</summary>
    private static List<AudioClip?> Played(Action act)
    {
        // Copied into a set before the action, because the audio manager's own list changes while
        // the action runs. Sources are compared, not clips, so a clip played twice is listed
        // twice.
        var before = AudioManager.Instance!.fxSources_.ToHashSet();
        act();
        return AudioManager.Instance!.fxSources_.Where(s => !before.Contains(s)).Select(s => s.clip).ToList();
    }

    private static void InFixture(string easy, Action<HeadlessHost> play, string? medium = null, string? hard = null, int seed = 7)
    {
        var (host, resources) = Open(easy, medium, hard, seed);
        // The inner using closes the host before the folder it reads from is deleted, and the
        // finally block deletes the folder even when an assertion in the body fails.
        try { using (host) play(host); }
        finally { AppHost.DeleteFolder(resources); }
    }

    [Fact]
    public void TheKeyboard_IsTheEasyAlphabet_SevenKeysARow_AtEveryLevel()
    {
        InFixture(List("Fruit", "BANANA"), host =>
        {
            var rows = host.Get("Canvas/Game/zonaLetras");
            // 26 letters fill three rows of seven and leave five for the last.
            Assert.Equal([7, 7, 7, 5], Enumerable.Range(0, rows.ChildCount).Select(i => rows.GetChild(i).ChildCount));
            Assert.Equal(Alphabet, string.Concat(M.keys.Select(k => k.letter)));
            Assert.Equal("Z", host.Get("Canvas/Game/zonaLetras/Row3/KeyZ").GetComponent<HG_LetterButton>()!.letterText!.text);
            StartLevel(host, 2); // the Hard list's alphabet is "XYZ": the keyboard stays
            // A keyboard rebuilt from the Hard list would have three keys.
            Assert.Equal(26, M.keys.Count);
        }, hard: "EN\nXYZ\n#Fruit\nBANANA\n");
    }

    [Fact]
    public void ARightKey_CarriesACheck_AndAWrongKey_ACross_BesidesTheirColour()
    {
        InFixture(List("Fruit", "BANANA"), host =>
        {
            StartLevel(host, 2);
            // N is in BANANA and Z is not, so one press gives each kind of mark.
            Press(host, 'N');
            Press(host, 'Z');
            var right = Key('N').correctText!.Find("Mark")!;
            var wrong = Key('Z').wrongText!.Find("Mark")!;
            Assert.True(right.ActiveInHierarchy);
            Assert.True(wrong.ActiveInHierarchy);
            Assert.Equal(Icons.Drawer(Icons.Kind.Check), right.GetComponent<Image>()!.customDraw);
            Assert.Equal(Icons.Drawer(Icons.Kind.Cross), wrong.GetComponent<Image>()!.customDraw);
            // A key that was not pressed shows neither mark.
            Assert.False(Key('Q').correctText!.ActiveSelf || Key('Q').wrongText!.ActiveSelf);
        });
    }

    [Fact]
    public void AnAlphabetOf33Letters_NeedsFiveRows()
    {
        InFixture("EN\nABCDEFGHIJKLMNOPQRSTUVWXYZÀÉÍÓÚÑÇ\n#Fruit\nBANANA\n", host =>
        {
            var rows = host.Get("Canvas/Game/zonaLetras");
            // 33 letters are four full rows and five more.
            Assert.Equal([7, 7, 7, 7, 5], Enumerable.Range(0, rows.ChildCount).Select(i => rows.GetChild(i).ChildCount));
            Assert.All(Enumerable.Range(0, 5), i => Assert.True(rows.GetChild(i).ActiveSelf));
            // the rows fit the zone
            Assert.True(rows.GetChild(4).RectTransform.WorldRect.Bottom <= rows.RectTransform.WorldRect.Bottom + 0.5f);
        });
    }

    [Fact]
    public void ARepeatedLetter_IsRevealedEverywhereByOneKey_AndTheLastLetterWins()
    {
        InFixture(List("Fruit", "BANANA"), host =>
        {
            StartLevel(host, 2);
            var m = M;
            Assert.Equal("Fruit", m.themeText!.text);
            Assert.Equal("______", Shown(m));
            // The count is of positions, not of different letters: A takes it from 6 to 3, N from
            // 3 to 1, and B ends it.
            Assert.Equal(6, m.lettersLeft);

            var sounds = Played(() => Press(host, 'A'));
            Assert.Equal("_A_A_A", Shown(m));
            Assert.Equal(3, m.lettersLeft);
            // One sound for the press, although it reveals three letters.
            Assert.Equal([Instance!.aciertopOpcionClip], sounds);
            Assert.True(Key('A').correctText!.ActiveSelf);
            Assert.False(Key('A').wrongText!.ActiveSelf);

            Press(host, 'N');
            Assert.Equal(1, m.lettersLeft);
            // Taken before the winning press, since the letters start to hop after it and must
            // come back to these places.
            var rest = m.Slots.Select(s => s.text!.RectTransform.AnchoredPosition).ToList();
            Press(host, 'B');
            // The puzzle is decided within the press itself; the result screen follows later.
            Assert.True(m.PuzzleDecided);
            Assert.False(m.timerOn);
            Assert.Equal(0, m.mistakesMade);
            host.Run(0.2f);
            Assert.NotEqual(rest, m.Slots.Select(s => s.text!.RectTransform.AnchoredPosition)); // the letters hop
            Assert.Equal("LessonVictory", AppHost.WaitResult(host)); // a lesson of one word
            Assert.Equal(rest, m.Slots.Select(s => s.text!.RectTransform.AnchoredPosition)); // and land where they were
        });
    }

    [Fact]
    public void TenWrongKeys_LeaveThePuzzleRunning_AndTheEleventhLoses_ShowingTheAnswer()
    {
        InFixture(List("Fruit", "BANANA"), host =>
        {
            StartLevel(host, 2);
            var m = M;
            // Eleven letters that are not in BANANA, one for each allowed mistake.
            var wrong = "CDEFGHIJKLM";
            for (int i = 0; i < 10; i++)
            {
                var sounds = Played(() => Press(host, wrong[i]));
                Assert.Equal([Instance!.lapizClip], sounds);
                Assert.Equal(i + 1, PartsShown(m));
                // The parts come in child order, so mistake i shows child i and not just any part.
                Assert.True(m.ahorcado!.GetChild(i).ActiveSelf);
                Assert.True(Key(wrong[i]).wrongText!.ActiveSelf);
            }
            Assert.False(m.PuzzleDecided);
            Assert.True(m.timerOn);
            Assert.Equal("10 / 11", m.mistakesText!.text);
            // A right key after ten mistakes adds none, and it leaves some letters found, so that
            // the missed flags below can differ.
            Press(host, 'A');
            Assert.Equal("_A_A_A", Shown(m));

            Press(host, wrong[10]);
            Assert.True(m.PuzzleDecided);
            Assert.Equal(11, PartsShown(m));
            // Losing also marks the head part as lost, besides showing all eleven parts.
            Assert.True(m.ahorcado!.GetChild(HG_Board.HeadPart).GetComponent<HG_DrawingPart>()!.lost);
            Assert.Equal("BANANA", Shown(m));
            // the letters found keep their look, the others show as missed
            Assert.Equal([true, false, true, false, true, false], m.Slots.Select(s => s.missed));
            Assert.True(host.Get("Canvas/Game/zonaDeCelebracion").ActiveSelf);
            Assert.Equal("LessonDefeat", AppHost.WaitResult(host));
            // The failed word's index is kept so that the lesson can offer it again.
            Assert.Equal([0], m.LeftList);
        });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheStart_GivesTheFirstLetter_ARandomLetter_OrNone(int level)
    {
        // LEVEL has two repeated letters, so a given letter may fill more than one place. Easy
        // gives L and shows "L___L" with three left; on Intermediate a drawn E shows "_E_E_" with
        // three left, and a drawn V "__V__" with four; Hard shows "_____".
        InFixture(List("Words", "LEVEL"), host =>
        {
            StartLevel(host, level);
            var m = M;
            var used = m.keys.Where(k => k.isUsed).Select(k => k.letter[0]).ToList();
            Assert.Equal(level == 2 ? 0 : 1, used.Count);
            if (level == 0) Assert.Equal('L', used[0]);
            // every occurrence of the given letter, and nothing else
            Assert.Equal(new string("LEVEL".Select(c => used.Contains(c) ? c : '_').ToArray()), Shown(m));
            Assert.All(used, c => Assert.True(Key(c).correctText!.ActiveSelf));
            // The given letter goes through the board as a right one and costs no mistake.
            Assert.Equal(0, m.mistakesMade);
            Assert.Equal(Shown(m).Count(c => c == '_'), m.lettersLeft);
            Assert.False(m.PuzzleDecided);
        });
    }

    [Fact]
    public void OnIntermediate_TheGivenLetter_IsDrawnFromTheWordsPositions()
    {
        // over a few seeds more than one letter comes up, each a letter of the word
        var given = new HashSet<char>();
        // Each seed opens a fresh game and adds its one given letter. The seeds are fixed, so the
        // same letters come up in every run.
        for (int seed = 1; seed <= 6; seed++)
        {
            InFixture(List("Words", "LEVEL"), host =>
            {
                StartLevel(host, 1);
                given.Add(M.keys.Single(k => k.isUsed).letter[0]);
            }, seed: seed);
        }

        // Assert.Subset takes the allowed letters first and the observed ones second.
        Assert.Subset(new HashSet<char>("LEV"), given);
        Assert.True(given.Count >= 2, "the given letter is drawn, not always the same one");
    }

    [Fact]
    public void OnEasy_AWordOfOneLetter_IsWonAtOnce()
    {
        InFixture(List("Sounds", "AAAA"), host =>
        {
            // Clicked directly, because StartLevel waits for a running timer. Easy gives the A,
            // which fills all four places, and the puzzle is over as it starts.
            host.Click(host.Get("Canvas/Menu/LevelEasy"));
            Assert.Equal("LessonVictory", AppHost.WaitResult(host));
            Assert.Equal(3, M.stars);
        });
    }

    [Fact]
    public void AReward_OnAPressedKey_DrawsAgain_AndNeverCountsAsAMistake()
    {
        InFixture(List("Fruit", "BANANA"), host =>
        {
            // The open Hangman scene holds one subscription to the static reward event; the end of
            // the test checks that leaving the scene gives it back.
            Assert.Equal(1, AdsManager.RewardSubscriberCount);
            StartLevel(host, 2);
            var m = M;
            Press(host, 'A');
            Press(host, 'N');
            // five of six positions are pressed letters: the draw repeats until it lands on B
            AdsManager.RaiseRewardEarned();
            Assert.Equal("BANANA", Shown(m));
            Assert.True(Key('B').correctText!.ActiveSelf);
            Assert.Equal(0, m.mistakesMade);
            Assert.True(m.PuzzleDecided);
            // A, N and the given B are the used keys, so the repeated draws marked no other key.
            Assert.Equal(3, m.keys.Count(k => k.isUsed));

            // after the win every letter is shown: a reward gives nothing and returns
            AdsManager.RaiseRewardEarned();
            Assert.Equal(3, m.keys.Count(k => k.isUsed));
            Assert.Equal("LessonVictory", AppHost.WaitResult(host));
            host.Click("Main menu");
            AppHost.WaitMainMenu(host);
            Assert.Equal(0, AdsManager.RewardSubscriberCount);
        });
    }

    [Fact]
    public void TheRewardButton_AsksForARewardedAd_WithoutAnAdNoLetterIsGiven()
    {
        InFixture(List("Fruit", "BANANA"), host =>
        {
            StartLevel(host, 2);
            // The request count may already be above zero, so the test compares with its value
            // before the click.
            int before = AdsManager.Instance.RewardedRequests;
            host.Click("Canvas/Game/RewardedClueButton");
            Assert.Equal(before + 1, AdsManager.Instance.RewardedRequests);
            // Asking for an ad is not enough: a letter comes only with the reward event, which
            // nothing raises here.
            host.Step(5);
            Assert.Equal("______", Shown(M));
            Assert.DoesNotContain(M.keys, k => k.isUsed);
        });
    }

    [Fact]
    public void ASecondPress_AndPressesAfterTheEnd_ChangeNothing()
    {
        InFixture(List("Fruit", "BANANA"), host =>
        {
            StartLevel(host, 2);
            var m = M;
            Press(host, 'C');
            Press(host, 'A');
            // Tries the used keys by click, by direct call and by typing; none may play a sound,
            // add a mistake or draw a part.
            var sounds = Played(() =>
            {
                host.Click(Key('C').gameObject);
                host.Click(Key('A').gameObject);
                Key('C').LetterClicked();
                host.Type("ca");
            });
            Assert.Empty(sounds);
            Assert.Equal(1, m.mistakesMade);
            Assert.Equal(1, PartsShown(m));
            Assert.Equal(3, m.lettersLeft);

            Press(host, 'N');
            // Called directly so that no frame passes between the win and the late presses below.
            Key('B').LetterClicked(); // the win
            Assert.True(m.PuzzleDecided);
            // in the frame before the overlay covers the keys: not judged, not ended twice
            var late = Played(() => { Key('D').LetterClicked(); m.CheckLetter('E'); });
            Assert.Empty(late);
            Assert.False(Key('D').isUsed);
            Assert.Equal(1, m.mistakesMade);
            Assert.Equal("LessonVictory", AppHost.WaitResult(host));
            // The lesson's one word is booked once, which a second ending would have raised to
            // two.
            Assert.Equal(1, host.Preferences.GetInt("HG_WordsHardProgress"));
        });
    }

    [Fact]
    public void Typing_PlaysLikeClicking_AndIsIgnoredUnderADialog()
    {
        InFixture(List("Fruit", "BANANA"), host =>
        {
            StartLevel(host, 2);
            var m = M;
            // A small letter finds the capital key, so typing does not depend on the shift key.
            var right = Played(() => host.Type("a"));
            Assert.Equal([Instance!.aciertopOpcionClip], right);
            Assert.True(Key('A').isUsed && Key('A').correctText!.ActiveSelf);
            var wrong = Played(() => host.Type("x"));
            Assert.Equal([Instance!.lapizClip], wrong);
            Assert.True(Key('X').wrongText!.ActiveSelf);
            // A is used already, and the digit, the space and the dash have no keys, so the count
            // stays at the one mistake made with X.
            host.Type("A1 -");
            Assert.Equal(1, m.mistakesMade);

            // The engine's Key needs its full name here because this class has a method called
            // Key.
            host.PressKey(Vocabulo.Engine.Key.Escape); // the leave dialog
            Assert.True(host.Get("Canvas/LeaveLesson").ActiveSelf);
            // One right and one wrong letter, so a press that got through the dialog would show
            // either way.
            host.Type("nq");
            Assert.False(Key('N').isUsed || Key('Q').isUsed);
            host.Click("Keep playing");
            host.Type("N");
            Assert.Equal("_ANANA", Shown(m));
            host.Type("b");
            Assert.True(m.PuzzleDecided);
            Assert.Equal("LessonVictory", AppHost.WaitResult(host));
            host.Type("q");
            Assert.False(Key('Q').isUsed);
        });
    }

    [Fact]
    public void LeavingMidPuzzle_BooksNothing_AndTheNextPuzzleStartsClean()
    {
        InFixture(List("Fruit", "BANANA"), host =>
        {
            StartLevel(host, 2);
            var m = M;
            Press(host, 'A');
            Press(host, 'Z');
            host.Click("Canvas/Game/BackButton");
            host.Click("Leave");
            host.RunUntil(() => host.Get("Canvas/Menu").ActiveSelf && !host.Get("Canvas/FadeInOut").ActiveSelf, 5, "the level picker");
            // Neither the used-word mark nor the progress is written when a puzzle is left, so the
            // same word can come up again.
            Assert.False(host.Preferences.HasKey("PP_HG_UsedWordHard0"));
            Assert.Equal(0, host.Preferences.GetInt("HG_WordsHardProgress"));
            AdsManager.RaiseRewardEarned(); // no puzzle: nothing happens
            // Leaving does not clear the keyboard: the pressed A stays used until the next puzzle
            // starts and resets it.
            Assert.True(Key('A').isUsed);

            StartLevel(host, 2);
            Assert.DoesNotContain(m.keys, k => k.isUsed || k.correctText!.ActiveSelf || k.wrongText!.ActiveSelf);
            Assert.Equal(0, PartsShown(m));
            Assert.Equal("0 / 11", m.mistakesText!.text);
            Assert.Equal("______", Shown(m));
            // Six slots, not twelve: the old ones are gone before the new word's slots are added.
            Assert.Equal(6, m.zonaLetrasToGuess!.ChildCount);
            Assert.True(m.rewardedClueButton!.interactable);
        });
    }

    [Theory]
    [InlineData("ICE CREAM", true)]
    [InlineData("EX-WIFE", false)]
    [InlineData("DON'T", false)]
    public void AWordWithACharacterWithoutAKey_EndsByTheTimerOrTheMistakes(string word, bool byTimer)
    {
        InFixture(List("Odd", word), host =>
        {
            StartLevel(host, 2);
            var m = M;
            // Presses every letter of the word but skips the space, hyphen or apostrophe. That one
            // position stays hidden, so one letter is left and the puzzle cannot be won.
            foreach (char c in word.Where(char.IsLetter).Distinct()) Press(host, c);
            Assert.Equal(1, m.lettersLeft);
            Assert.False(m.PuzzleDecided);
            AdsManager.RaiseRewardEarned(); // nothing left to give: returns
            Assert.Equal(0, m.mistakesMade);
            Assert.False(m.rewardedClueButton!.interactable, "no ad is offered for a letter that cannot be given");
            if (byTimer)
            {
                float start = m.startTime;
                // The flag is true until the warning plays. It comes at 42 s and the time ends at
                // 60 s, so the player has 18 s left.
                host.RunUntil(() => !m.pocoTiempoSound, 70, "the low-time warning");
                Assert.InRange(host.Runtime.Now - start, 41.9f, 42.1f);
                host.RunUntil(() => m.PuzzleDecided, 20, "the end of the time");
                Assert.InRange(host.Runtime.Now - start, 59.9f, 60.1f);
            }
            else
            {
                // Skips the word's own letters and takes eleven others, the number of mistakes
                // that loses a puzzle.
                foreach (char c in Alphabet.Where(c => !word.Contains(c)).Take(11)) Press(host, c);
                Assert.True(m.PuzzleDecided);
            }
            // Losing reveals the whole word, including the character that has no key.
            Assert.Equal(word, Shown(m));
            Assert.Equal("LessonDefeat", AppHost.WaitResult(host));
        });
    }

    [Fact]
    public void ALevelWithoutWords_StartsNoPuzzle_AndSaysWhy()
    {
        InFixture(List("Pets", "CAT", "DOG"), host =>
        {
            host.Click(host.Get("Canvas/Menu/LevelEasy")); // its words are all too short
            host.Run(2);
            Assert.NotNull(host.FindByText(GameScenes.EmptyLessonTitle));
            Assert.False(host.Get("Canvas/Game").ActiveSelf);
            // Longer than the 60 s a puzzle lasts, so a timer started by mistake would have run
            // out by now.
            host.Run(70); // no timer runs out on a puzzle that does not exist
            host.Click("Back to levels");
            host.Run(1);
            Assert.True(host.Get("Canvas/Menu").ActiveSelf);
            // The Hard list has a word that is long enough, so the picker still works after the
            // empty lesson.
            StartLevel(host, 2);
            Assert.Equal("______", Shown(M));
        }, hard: List("Fruit", "BANANA"));
    }

    [Fact]
    public void ALessonOfFiveWords_WithOneFailed_RetriesIt_AndBooksAllFive()
    {
        string[] words = ["APPLE", "GRAPE", "LEMON", "MANGO", "PEACH"];
        InFixture(List("Fruit", words), host =>
        {
            StartLevel(host, 0);
            var m = M;
            // Copied now, to compare with the words as they come up later.
            var lesson = m.indexWordsToGuess.ToList();
            Assert.Equal(5, lesson.Count);
            // The lesson's order may be shuffled, so the indexes are sorted first; each of the
            // five words comes exactly once.
            Assert.Equal([0, 1, 2, 3, 4], lesson.Order());
            for (int i = 0; i < 5; i++)
            {
                string word = m.wordToGuess!.word_;
                Assert.Equal(words[lesson[i]], word);
                Assert.Equal(word[0], Shown(m)[0]); // Easy: the first letter given
                // The third puzzle is lost with eleven wrong keys. The others are won by pressing
                // each remaining letter once, leaving out the key Easy has already used.
                if (i == 2)
                    foreach (char c in Alphabet.Where(c => !word.Contains(c)).Take(11)) Press(host, c);
                else
                    foreach (char c in word.Distinct().Where(c => !Key(c).isUsed)) Press(host, c);
                string screen = AppHost.WaitResult(host);
                if (i < 4)
                {
                    // The lost third puzzle ends on this screen too; GameVictory serves both
                    // outcomes of a single puzzle.
                    Assert.Equal("GameVictory", screen);
                    Assert.Equal(word, RichText.Strip(host.Get("Canvas/GameVictory/Card/word").GetComponent<TextLabel>()!.text));
                    host.Click("Continue");
                    WaitPuzzle(host);
                }
                else
                {
                    // The fifth puzzle itself is won, but the lesson still has a failed word, so
                    // it ends in defeat.
                    Assert.Equal("LessonDefeat", screen);
                }
            }
            Assert.Equal([lesson[2]], m.indexWordsLeft);
            Assert.Equal("1 mistake", RichText.Strip(host.Get("Canvas/LessonDefeat/Card/MistakesText").GetComponent<TextLabel>()!.text));
            // Four words are solved, yet nothing is booked until the failed one has been solved
            // too.
            Assert.Equal(0, host.Preferences.GetInt("HG_WordsEasyProgress"));

            host.Click("Canvas/LessonDefeat/Card/ContinueButton");
            WaitPuzzle(host);
            // The retry plays only the failed word, on a clean board with no mistakes carried
            // over.
            Assert.True(m.repesca);
            Assert.Equal(words[lesson[2]], m.wordToGuess!.word_);
            Assert.Equal(0, m.mistakesMade);
            Assert.Equal(0, PartsShown(m));
            foreach (char c in m.wordToGuess.word_.Distinct().Where(c => !Key(c).isUsed)) Press(host, c);
            Assert.Equal("LessonVictory", AppHost.WaitResult(host));

            var prefs = host.Preferences;
            // Winning the retry books the whole lesson at once, including the four words solved
            // before it.
            Assert.All(Enumerable.Range(0, 5), i => Assert.Equal(1, prefs.GetInt("PP_HG_UsedWordEasy" + i)));
            // The word lists are the WS ones, but the used marks must not touch that game's own
            // keys.
            Assert.False(prefs.HasKey("PP_WS_UsedWordEasy0"));
            Assert.Equal(5, prefs.GetInt("HG_WordsEasyProgress"));
            // Stands at 2 after the first lesson is won, while the word count and the score each
            // rise by five.
            Assert.Equal(2, prefs.GetInt("HG_LessonEasyProgress"));
            Assert.Equal(5, prefs.GetInt("HG_SCORE"));
            Assert.Equal(0, prefs.GetInt("HG_WordsMediumProgress"));
        });
    }
}
