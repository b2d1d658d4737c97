/*
 * Plays one Definitions lesson by script to get its summary screens, with a progress page shot
 * before and after. Run creates a temp data folder and hands its path to the driver, because the
 * driver later needs it for FillHistory. The Tour coroutine shoots the empty progress page, plays
 * the lesson through Tap until the victory card shows, and then fills and shows the failed-lesson
 * card by hand. Only after that is the history written, so the first progress shot stays that of a
 * new player.
 */
using System.Collections;
using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Engine.Raylib;
using Vocabulo.Learning;

/// <summary>
/// Shoots the learning screens: the progress page of a new player, the failed-lesson and lesson-complete summaries of
/// a Definitions lesson with two mistakes, then the progress page after four weeks of play.
/// </summary>
static class LearningTour
{
    public static void Run(string output)
    {
        var data = Path.Combine(Path.GetTempPath(), "vocabulo-learning-tour-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        RaylibBackend? backend = null;
        var game = VocabuloGame.Create(new GameOptions { DataFolder = data });
        var tour = game.AfterBoot(() =>
        {
            var driver = new SceneObject("LearningTourDriver");
            driver.KeepAcrossScenes();
            driver.AddComponent<LearningTourDriver>().Setup(backend!, output, data);
        });
        DesktopHost.Run(b => { backend = b; return tour; }, TourWindow.Options());
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>Four weeks of play, a few days off, written through a store of its own whose clock walks the days.</summary>
    public static void FillHistory(string folder)
    {
        // The fixed seed gives the same sequence of games, levels and results on each run; only
        // the dates move with the current day.
        var rng = new Random(21);
        var now = DateTimeOffset.Now;
        var clock = now;
        // The lambda captures the variable, not its value, so each change to clock below sets the
        // time the store reads next.
        using var store = ReviewStore.Open(folder, () => clock);
        string[] games = ["US", "DE", "WS", "HG", "WO"];
        // Counts down from 27 days ago to yesterday, so the records are made in time order and
        // none is dated today.
        for (int back = 27; back >= 1; back--)
        {
            if (back is 19 or 18 or 11) continue; // days off
            // Date drops the time of day, and the result is read as local time, so each day's play
            // starts at 18:00 local.
            clock = now.AddDays(-back).Date.AddHours(18);
            int items = rng.Next(9, 46);
            for (int i = 0; i < items; i++)
            {
                string g = games[rng.Next(games.Length)];
                // Six draws in ten give level 8, the others 9 or 10, since the upper bound of Next
                // is not included.
                var level = (GameDifficulty)(8 + (rng.Next(10) < 6 ? 0 : rng.Next(1, 3)));
                bool won = rng.Next(100) < 78;
                // A won item gets 1 to 3 stars and a lost one gets 0.
                store.Record(g, level, rng.Next(40), won, won ? rng.Next(1, 4) : 0);
                // At most 45 items of 20 seconds make 15 minutes, so a day's play never runs past
                // midnight.
                clock = clock.AddSeconds(20);
            }
        }
    }
}

sealed class LearningTourDriver : TourDriverBase
{
    private string _data = "";

    /// <summary>
    /// Adds the data folder to the base set-up; it must be called before Tour reaches FillHistory.
    /// </summary>
    public void Setup(RaylibBackend backend, string output, string data)
    {
        Setup(backend, output);
        _data = data;
    }

    /// <summary>
    /// Presses the first visible option whose match with the answer equals right, so false picks
    /// the first wrong one. If none fits, nothing is pressed.
    /// </summary>
    private static void Tap(MultipleChoiceManager m, bool right)
    {
        var zone = m.optionsZona!;
        for (int k = 0; k < zone.ChildCount; k++)
        {
            var b = zone.GetChild(k).GetComponent<OptionButton>()!;
            if (zone.GetChild(k).ActiveSelf && (b.st == m.answer) == right) { b.CheckWord(); return; }
        }
    }

    protected override IEnumerator Tour()
    {
        yield return Until(() => Scenes.Active == "MainMenu");
        yield return new WaitSeconds(3f);
        Click("Canvas/MainMenu/ProgressButton");
        yield return new WaitSeconds(0.6f);
        yield return Shot("progress-empty");
        Scenes.Find("Canvas/Progress")!.GetComponent<ProgressPage>()!.Close();
        yield return new WaitSeconds(0.3f);

        Click("Canvas/MainMenu/Cards/GameDE");
        yield return Until(() => Scenes.Active == "DE_Game");
        yield return new WaitSeconds(1f);
        var de = DE_GameManager.Instance!;
        de.LoadLevel(0);
        int puzzle = 0;
        // Zero-based positions in the first pass: puzzles 1, 4 and 6 are missed, while 0, 2, 3 and
        // 5 are answered right.
        int[] fail = [1, 4, 6];
        while (true)
        {
            // The lesson can go on to a new puzzle or end in either card, so all three are waited
            // for and the cards are checked before any tap.
            yield return Until(() => de.AcceptsTaps || de.LessonVictory!.ActiveSelf || de.LessonDefeat!.ActiveSelf);
            if (de.LessonVictory!.ActiveSelf) break;
            if (de.LessonDefeat!.ActiveSelf)
            {
                yield return Until(() => Scenes.Find("Canvas/LessonDefeat/Card/ContinueButton") is { ActiveInHierarchy: true });
                yield return new WaitSeconds(1.2f);
                // Looked up again because the card may have gone during the 1.2 seconds of
                // waiting.
                if (Scenes.Find("Canvas/LessonDefeat/Card/ContinueButton") is { ActiveInHierarchy: true })
                    Click("Canvas/LessonDefeat/Card/ContinueButton");
                yield return new WaitSeconds(0.2f);
                continue;
            }
            // the second retry is missed again
            bool right = de.repesca ? de.PuzzleCounter != 1 : Array.IndexOf(fail, puzzle) < 0;
            yield return new WaitSeconds(right ? 0.8f : 3f);
            Tap(de, right);
            puzzle++;
            yield return Until(() => de.GameVictory!.ActiveSelf || de.LessonVictory!.ActiveSelf || de.LessonDefeat!.ActiveSelf);
            if (de.GameVictory!.ActiveSelf)
            {
                yield return new WaitSeconds(1.4f);
                // a button of a screen no longer shown is not pressed
                if (Scenes.Find("Canvas/GameVictory/Card/ContinueButton") is { ActiveInHierarchy: true })
                    Click("Canvas/GameVictory/Card/ContinueButton");
            }
        }
        yield return new WaitSeconds(3.2f);
        yield return Shot("summary-lesson-victory");

        // the failed-lesson card of the same lesson, shown again over the finished lesson: in the window the retry
        // pass has been seen to take its place before it can be shot
        de.LessonVictory!.SetActive(false);
        // The card is filled from the finished lesson's own summary while still hidden, so it is
        // complete when it appears.
        de._lsd!.InitializeFinalScreen(GameDifficulty.Easy.DisplayName(), 1, 0, de.Summary.MissedCount, de.Summary.Items.Count);
        de._lsd.ShowSummary(de.Summary);
        de.LessonDefeat!.SetActive(true);
        yield return new WaitSeconds(1.6f);
        yield return Shot("summary-failed-lesson");
        de.LessonDefeat.SetActive(false);

        // Written before the menu is loaded and the progress page opened, so the data is on hand
        // for the last shot.
        LearningTour.FillHistory(_data);
        de.ReturnToMain();
        yield return Until(() => Scenes.Active == "MainMenu");
        yield return new WaitSeconds(1.5f);
        Click("Canvas/MainMenu/ProgressButton");
        yield return new WaitSeconds(0.6f);
        yield return Shot("progress-page");
        Runtime.Current!.Quit();
    }
}
