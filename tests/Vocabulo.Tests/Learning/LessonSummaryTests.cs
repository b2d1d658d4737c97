/*
 * Plays whole lessons of multiple choice, word order, hangman and word search on a headless host,
 * then reads the result cards' scene objects to check what they tell the player. Each test starts
 * its own host, notes what every puzzle held before it is decided, misses chosen puzzles, and
 * waits for the lesson's LessonDefeat or LessonVictory card. The notes are then compared with the
 * card's rows by index, so they must be taken in the order of play. The small helpers read a row's
 * parts, and PlayChoiceLesson carries the two multiple-choice tests up to the result card.
 */
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.Learning;

/// <summary>The lesson result cards list the lesson's items as they went, played through the real scenes.</summary>
public class LessonSummaryTests
{
    /// <summary>
    /// Start of the address a look-up button opens; the tests append the escaped word and compare
    /// the whole string with the last URL the device was given.
    /// </summary>
    private const string Dictionary = "https://www.wordreference.com/definition/";

    /// <summary>
    /// Markup is stripped so that assertions compare the words alone, whatever styling the label's
    /// text carries.
    /// </summary>
    private static string Plain(SceneObject o) => RichText.Strip(o.GetComponent<TextLabel>()!.text);

    /// <summary>The summary rows of a result card, on every page, in order.</summary>
    private static List<SceneObject> Rows(HeadlessHost host, string card) =>
        host.Get($"Canvas/{card}/Card/Summary/Items").Children.ToList();

    /// <summary>
    /// For parts a row must have: the exception names the part and the row. Where a part may be
    /// absent, the tests call Find themselves and check for null.
    /// </summary>
    private static SceneObject Part(SceneObject row, string name) =>
        row.Find(name) ?? throw new InvalidOperationException($"no {name} under {row.Name}");

    /// <summary>
    /// Needs the right mark present and the wrong mark absent, so a row with both marks or with
    /// neither counts as not right.
    /// </summary>
    private static bool Right(SceneObject row) => row.Find("MarkRight") != null && row.Find("MarkWrong") == null;

    /// <summary>
    /// Null means the row has no Extra object at all, which is how the tests tell an untaught row
    /// from one with an empty text.
    /// </summary>
    private static string? Extra(SceneObject row) => row.Find("Extra") is { } e ? Plain(e) : null;

    /// <summary>Turns the card's summary pages until the row is shown.</summary>
    private static void ShowRow(HeadlessHost host, string card, SceneObject row)
    {
        // Five turns at most, so a row that never appears ends in the assertion below instead of
        // an endless loop. The loop reads the row's own flag; the assertion also needs its parents
        // to be active.
        for (int i = 0; i < 5 && !row.ActiveSelf; i++)
        {
            host.Click(host.Get($"Canvas/{card}/Card/Summary/Pager/NextPage"));
            host.Step();
        }
        Assert.True(row.ActiveInHierarchy);
    }

    /// <summary>Plays a multiple-choice lesson: the puzzles at <paramref name="miss"/> missed, the others answered.</summary>
    internal static List<(string Prompt, string Answer)> PlayChoiceLesson(HeadlessHost host, int[] miss)
    {
        var played = new List<(string, string)>();
        for (int i = 0; i < 9; i++)
        {
            // The manager and its line are read before the tap, while puzzle i is still the one on
            // screen; the tap may move the lesson on.
            var m = AppHost.Choice;
            var line = ChoiceLine.Parse(m.LessonList[i] is int e ? LineOf(m, e) : "")!.Value;
            played.Add((line.Prompt, line.Answer));
            AppHost.Tap(host, miss.Contains(i) ? AppHost.DistractorButton(host) : AppHost.AnswerButton(host));
            // Only the GameVictory card is clicked away. Any other result is left as it stands,
            // and the caller waits for the lesson's own card.
            if (AppHost.WaitResult(host) == "GameVictory") AppHost.Continue(host);
        }
        return played;
    }

    /// <summary>
    /// An entry is an index into the sentence list of the manager's current difficulty, so the same
    /// number means another line at another level or in another game.
    /// </summary>
    private static string LineOf(MultipleChoiceManager m, int entry) => m switch
    {
        DE_GameManager de => de._dl!.SentencesFor(m.difficulty_)[entry],
        US_GameManager us => us._dl!.SentencesFor(m.difficulty_)[entry],
        _ => "",
    };

    [Fact]
    public void DefinitionsLesson_ListsEveryItem_TheMissedOnesWithTheirDefinition_AndTheRetryOutcome()
    {
        using var host = AppHost.Start();
        AppHost.GoToGame(host, SceneState.DE);
        AppHost.StartLevel(host, 0);
        // Indexes count from zero: the second and fifth puzzles are missed, which leaves the 7
        // right and 2 missed of the caption below.
        var played = PlayChoiceLesson(host, miss: [1, 4]);
        Assert.Equal("LessonDefeat", AppHost.WaitResult(host));

        // the failed-lesson card: nine rows in the lesson's order, the two misses marked and taught
        var rows = Rows(host, "LessonDefeat");
        Assert.Equal(9, rows.Count);
        for (int i = 0; i < 9; i++)
        {
            Assert.Equal(played[i].Answer, Plain(Part(rows[i], "Text")));
            bool missed = i is 1 or 4;
            Assert.Equal(!missed, Right(rows[i]));
            Assert.Equal(missed ? Utilities.FirstCharToUpper(played[i].Prompt) : null, Extra(rows[i]));
            // No row carries a retry outcome yet, because the retry pass starts only when the
            // player continues from this card.
            Assert.Null(rows[i].Find("Retry"));
        }
        Assert.Equal("In this lesson: 7 right, 2 missed", Plain(host.Get("Canvas/LessonDefeat/Card/Summary/Caption")));
        // The time depends on the run, so only its shape is checked: digits, a space and an s.
        Assert.Matches(@"^\d+ s$", Plain(host.Get("Canvas/LessonDefeat/Card/Info/lessonTime")));
        // the card stays until the player goes on
        host.Run(2);
        Assert.True(host.Get("Canvas/LessonDefeat").ActiveSelf);

        // The row may be on a later page, so it is brought into view before its button is clicked.
        ShowRow(host, "LessonDefeat", rows[1]);
        host.Click(Part(rows[1], "LookUpButton"));
        Assert.Equal(Dictionary + Uri.EscapeDataString(played[1].Answer), host.Runtime.Device.OpenedUrls[^1]);

        // the retry pass: the first miss is answered, the second missed again
        AppHost.Continue(host);
        AppHost.Tap(host, AppHost.AnswerButton(host));
        AppHost.WaitResult(host);
        AppHost.Continue(host);
        AppHost.Tap(host, AppHost.DistractorButton(host));
        // The second miss in the retry pass does not fail the lesson again; it ends in
        // LessonVictory and shows only in that row's Retry text.
        Assert.Equal("LessonVictory", AppHost.WaitResult(host));

        // The victory card has rows of its own, so they are fetched again. Retried items keep
        // their first places in the order and are not moved to the end.
        rows = Rows(host, "LessonVictory");
        Assert.Equal(played.Select(p => p.Answer), rows.Select(r => Plain(Part(r, "Text"))));
        Assert.Equal(LessonSummaryView.RetryRight, Plain(Part(rows[1], "Retry")));
        Assert.Equal(LessonSummaryView.RetryMissed, Plain(Part(rows[4], "Retry")));
        Assert.All(rows.Where((_, i) => i is not (1 or 4)), r => Assert.Null(r.Find("Retry")));
        // The retry does not raise the count: item 1 was answered the second time, yet the card
        // still says 7 of 9.
        Assert.Equal("7 / 9", Plain(host.Get("Canvas/LessonVictory/Card/Stats/rightCount")));
        var summary = GameManagerBase.Current!.Summary;
        // Counts the active ones among Star1 to Star3, to compare what is drawn with the number
        // the summary holds.
        int stars = Enumerable.Range(1, 3).Count(i => host.Get($"Canvas/LessonVictory/Card/Stats/Stars/Star{i}").ActiveSelf);
        Assert.Equal(summary.Stars, stars);
        Assert.InRange(stars, 1, 3); // seven quick answers of nine
        Assert.Equal(LessonSummary.FormatTime(summary.Seconds), Plain(host.Get("Canvas/LessonVictory/Card/Stats/lessonTime")));

        // a word with a space or a sign is escaped into the address, never passed as it is
        ShowRow(host, "LessonVictory", rows[8]);
        host.Click(Part(rows[8], "LookUpButton"));
        Assert.Equal(Dictionary + Uri.EscapeDataString(played[8].Answer), host.Runtime.Device.OpenedUrls[^1]);
    }

    [Fact]
    public void UseOfEnglish_MissedItem_ShowsTheFilledSentence()
    {
        using var host = AppHost.Start();
        AppHost.GoToGame(host, SceneState.US);
        AppHost.StartLevel(host, 1);
        var played = PlayChoiceLesson(host, miss: [0]);
        Assert.Equal("LessonDefeat", AppHost.WaitResult(host));
        var rows = Rows(host, "LessonDefeat");
        Assert.False(Right(rows[0]));
        Assert.Equal(played[0].Answer, Plain(Part(rows[0], "Text")));
        // A missed item teaches the whole sentence, the gap filled with the answer: "She _ home"
        // with "went" gives "She went home".
        Assert.Equal(played[0].Prompt.Replace("_", played[0].Answer), Extra(rows[0]));
        Assert.DoesNotContain("_", Extra(rows[0]));
        Assert.All(rows.Skip(1), r => Assert.Null(Extra(r)));
    }

    [Fact]
    public void WordOrder_MissedSentence_ShowsTheDealtWordsThenTheSentenceInOrder()
    {
        using var host = AppHost.Start(dev: true);
        AppHost.GoToGame(host, SceneState.WO);
        host.Click(host.Get("Canvas/Menu/LevelEasy"));
        var wo = WO_GameManager.Instance!;
        var sentences = new List<string>();
        for (int i = 0; i < 9; i++)
        {
            // The sentence is read only once the puzzle takes taps, so that it belongs to this
            // round and not to the one before.
            host.RunUntil(() => wo.AcceptsTaps, 10, "a word order puzzle");
            sentences.Add(wo.currentSentence);
            // The first puzzle is missed by letting its time run out, with no word placed. The E
            // key decides each later one, and the row checks below require those to count as
            // right.
            if (i == 0) host.RunUntil(() => wo.PuzzleDecided, 70, "the time to run out");
            else host.PressKey(Key.E);
            string shown = AppHost.WaitResult(host);
            if (shown == "GameVictory") host.Click("Continue");
        }
        Assert.Equal("LessonDefeat", AppHost.WaitResult(host));
        var rows = Rows(host, "LessonDefeat");
        Assert.False(Right(rows[0]));
        Assert.Equal(sentences[0], Extra(rows[0]));
        // The missed row shows the words as dealt, joined by " / ". Their order is not known here,
        // so both sides are sorted; a lost or doubled word still fails the comparison.
        var dealt = Plain(Part(rows[0], "Text")).Split(" / ");
        Assert.Equal(WordOrderLayout.Words(sentences[0]).Order(), dealt.Order());
        // A sentence that was put in order stands in the row's main text, so there is nothing
        // extra to teach.
        for (int i = 1; i < 9; i++)
        {
            Assert.True(Right(rows[i]));
            Assert.Equal(sentences[i], Plain(Part(rows[i], "Text")));
            Assert.Null(Extra(rows[i]));
        }
    }

    [Fact]
    public void Hangman_MissedWord_ShowsTheWordAlone()
    {
        using var host = AppHost.Start(dev: true);
        AppHost.GoToGame(host, SceneState.HG);
        host.Click(host.Get("Canvas/Menu/LevelEasy"));
        var hg = (HG_GameManager)GameManagerBase.Current!;
        var words = new List<string>();
        host.RunUntil(() => hg.AcceptsPresses && hg.timerOn, 10, "a hangman puzzle");
        // The number of words is taken from the lesson itself once its first puzzle is running, as
        // this test assumes no fixed length.
        int count = hg.LessonList.Count;
        for (int i = 0; i < count; i++)
        {
            host.RunUntil(() => hg.AcceptsPresses && hg.timerOn, 10, "a hangman puzzle");
            string word = hg.wordToGuess!.word_;
            words.Add(word);
            if (i == 0)
            {
                AppHost.WaitFade(host);
                host.Step(2);
                // Keys whose letter is not in the word, in either case, are sure misses. Pressing
                // DrawingParts of them must decide the puzzle; with fewer absent keys the
                // assertion after the clicks would fail.
                var absent = hg.keys.Where(k => !word.Contains(k.letter, StringComparison.OrdinalIgnoreCase)).ToList();
                foreach (var key in absent.Take(HG_GameManager.DrawingParts)) host.Click(key.gameObject);
                Assert.True(hg.PuzzleDecided);
            }
            else
            {
                host.PressKey(Key.E);
            }
            if (AppHost.WaitResult(host) == "GameVictory") host.Click("Continue");
        }
        Assert.Equal("LessonDefeat", AppHost.WaitResult(host));
        var rows = Rows(host, "LessonDefeat");
        // With a single word the checks on the later rows would pass over an empty sequence and
        // prove nothing.
        Assert.True(count > 1);
        Assert.Equal(words, rows.Select(r => Plain(Part(r, "Text"))));
        Assert.False(Right(rows[0]));
        Assert.All(rows.Skip(1), r => Assert.True(Right(r)));
        // Even the missed word has no Extra, since its main text already gives the answer.
        Assert.All(rows, r => Assert.Null(Extra(r)));
    }

    [Fact]
    public void WordSearchLesson_ListsTheWordsOfEachGridUnderItsSubject()
    {
        using var host = AppHost.Start(dev: true);
        AppHost.GoToGame(host, SceneState.WS);
        host.Click(host.Get("Canvas/Menu/LevelEasy"));
        var ws = WS_GameManager.Instance!;
        var grids = new List<List<string>>();
        for (int g = 0; g < 3; g++)
        {
            host.RunUntil(() => ws.timerOn, 10, "a word search grid");
            // The words are copied before the grid is finished, so the record does not hang on
            // what the manager later does with its list.
            grids.Add(ws.wordsToGuess.ToList());
            host.PressKey(Key.E);
            string shown = AppHost.WaitResult(host);
            if (shown == "GameVictory") host.Click("Continue");
        }
        Assert.Equal("LessonVictory", AppHost.WaitResult(host));
        // Here the children of Items are one block per grid, and the word rows lie inside the
        // blocks.
        var blocks = Rows(host, "LessonVictory");
        Assert.Equal(["Grid1", "Grid2", "Grid3"], blocks.Select(b => b.Name));
        for (int g = 0; g < 3; g++)
        {
            // The prefix leaves out the block's other children, such as its Caption. Words are
            // compared sorted, so their order within a grid is left open.
            var cells = blocks[g].Children.Where(c => c.Name.StartsWith("Item")).ToList();
            Assert.Equal(grids[g].Order(), cells.Select(c => Plain(Part(c, "Text"))).Order());
            Assert.All(cells, c => Assert.True(Right(c)));
            Assert.StartsWith($"Grid {g + 1} · ", Plain(Part(blocks[g], "Caption")));
        }
        // Paging is checked on the block; its cells come into view with it.
        ShowRow(host, "LessonVictory", blocks[0]);
        var first = blocks[0].Children.First(c => c.Name == "Item1");
        host.Click(Part(first, "LookUpButton"));
        Assert.Equal(Dictionary + Uri.EscapeDataString(Plain(Part(first, "Text"))), host.Runtime.Device.OpenedUrls[^1]);
    }
}
